using System.Numerics;
using Engine;

/// <summary>
/// Turns a head-up group so that it faces along the line of sight from the battle camera, and
/// keeps its size on the screen readable: nearer than <see cref="nearDistance"/> it shrinks with
/// the distance, as big as it shows at that distance, and farther than <see cref="farDistance"/>
/// it grows, as small as it shows there.
/// </summary>
public class PlayerInfoRotation : Behaviour
{
    public Transform? _mainCameraTransform;

    /// <summary>Below this distance from the camera the group shows no bigger than at it.</summary>
    public float nearDistance = 5f;

    /// <summary>Beyond this distance from the camera the group shows no smaller than at it.</summary>
    public float farDistance = 15f;

    private Vector3 _authoredScale;
    private bool _scaleTaken;

    public void Init() => TakeCamera();

    public void Reset() => TakeCamera();

    public void Uinit() => _mainCameraTransform = null;

    private void TakeCamera()
    {
        var fight = Common.Manager.Get<Korvane.ECS.GameCore.FightGame>();
        _mainCameraTransform = fight?.world?.GetSingleEntity()?.sceneComponent?.mainCamera?.Transform;
    }

    // A group switched on again faces the camera in the frame it shows, also when this frame's
    // update pass has gone by.
    protected override void OnEnable() => Turn();

    protected override void Update() => Turn();

    private void Turn()
    {
        var cam = _mainCameraTransform;
        if (cam == null || cam.IsDestroyed) return;
        var delta = Transform.Position - cam.Position;
        if (delta.LengthSquared() < 1e-12f) return;
        float distance = delta.Length();
        var f = delta / distance;
        var up = Vector3.Cross(f, cam.Right);
        Transform.Rotation = MathUtil.LookRotation(f, up);
        if (!_scaleTaken)
        {
            _authoredScale = Transform.LocalScale;
            _scaleTaken = true;
        }
        float scale = 1f;
        if (nearDistance > 0 && distance < nearDistance) scale = distance / nearDistance;
        else if (farDistance > nearDistance && distance > farDistance) scale = distance / farDistance;
        Transform.LocalScale = _authoredScale * scale;
    }
}
