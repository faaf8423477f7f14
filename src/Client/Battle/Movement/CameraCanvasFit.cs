using System.Numerics;
using Engine;

/// <summary>
/// Keeps a scene camera's picture in step with the UI canvas drawn over it when the window changes
/// shape. The canvas scales with the window by its reference resolution and width-or-height match
/// (those of the UI root by default), while a camera of fixed vertical field of view scales the
/// scene with the window's height alone: on a wider window the scene would crowd towards the middle
/// under the screen's panels, on a narrower one spread out past the edges. The camera's vertical
/// field of view is set each frame so that the scene scales like the canvas; at the reference shape
/// it is the field of view the camera had at start.
/// </summary>
public class CameraCanvasFit : Behaviour
{
    public Vector2 referenceResolution = Common.UIRootBuilder.ReferenceResolution;
    public float matchWidthOrHeight = Common.UIRootBuilder.MatchWidthOrHeight;

    private Camera? _camera;
    private float _referenceFieldOfView;

    protected override void Start()
    {
        _camera = SceneObject.GetComponent<Camera>();
        if (_camera != null) _referenceFieldOfView = _camera.FieldOfView;
        Fit();
    }

    protected override void LateUpdate() => Fit();

    /// <summary>The vertical field of view, in degrees, that scales the scene like the canvas on a view of this width over height.</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || !(aspect > 0) || !float.IsFinite(aspect)) return _referenceFieldOfView;
        // The canvas scale grows as width^(1-m) * height^m; a screen distance in the scene as height / tan(fov/2).
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float referenceAspect = referenceResolution.X / referenceResolution.Y;
        float tan = MathF.Tan(_referenceFieldOfView * MathF.PI / 360f) * MathF.Pow(referenceAspect / aspect, 1f - match);
        return MathF.Atan(tan) * 360f / MathF.PI;
    }

    private void Fit()
    {
        if (_camera == null || _camera.Orthographic || _referenceFieldOfView <= 0) return;
        _camera.FieldOfView = FieldOfViewFor(_camera.Aspect);
    }
}
