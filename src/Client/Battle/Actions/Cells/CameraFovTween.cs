using Engine;

namespace Korvane.ECS.Action;

/// <summary>
/// Eases a camera's field of view toward an end value over a duration. A camera has one: a new
/// tween replaces the running one, so a short zoom-out is never overwritten afterwards by the
/// rest of a longer zoom-in.
/// </summary>
public sealed class CameraFovTween : Behaviour
{
    private Camera? _camera;
    private float _from;
    private float _to;
    private float _duration;
    private float _elapsed;
    private bool _running;

    public bool IsRunning => _running;

    /// <summary>Starts the tween on the camera from <paramref name="from"/> to <paramref name="to"/>, replacing any running one.</summary>
    public static void Start(Camera camera, float from, float to, float duration)
    {
        var tween = camera.SceneObject.GetComponent<CameraFovTween>() ?? camera.SceneObject.AddComponent<CameraFovTween>();
        tween._camera = camera;
        tween._from = from;
        tween._to = to;
        tween._duration = duration;
        tween._elapsed = 0;
        tween._running = true;
        // A tween without a duration lands at once; otherwise its first step writes the start value.
        tween.Step(0);
    }

    protected override void Update() => Step(Time.DeltaTime);

    private void Step(float delta)
    {
        if (!_running) return;
        if (_camera == null || _camera.IsDestroyed)
        {
            _running = false;
            return;
        }
        _elapsed += delta;
        float t = _duration > 0 ? Math.Clamp(_elapsed / _duration, 0f, 1f) : 1f;
        _camera.FieldOfView = _from + (_to - _from) * t;
        if (t >= 1f) _running = false;
    }
}
