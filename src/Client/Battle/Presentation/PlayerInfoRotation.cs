using System.Numerics;
using Engine;

/// <summary>Turns a head-up group so that it faces along the line of sight from the battle camera.</summary>
public class PlayerInfoRotation : Behaviour
{
    public Transform? _mainCameraTransform;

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
        var f = Vector3.Normalize(delta);
        var up = Vector3.Cross(f, cam.Right);
        Transform.Rotation = MathUtil.LookRotation(f, up);
    }
}
