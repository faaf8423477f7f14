/*
 * Keeps its object parallel to the main camera's view, using a camera reference cached at start.
 */
using Engine;

/// <summary>Copies the main camera's facing every frame.</summary>
public class FaceCamera : Behaviour
{
    public Camera? main;

    protected override void Start() => main = Camera.Main;

    protected override void Update()
    {
        // Looks the camera up again once it is missing or destroyed; while none is found, the
        // rotation stays unchanged.
        if (main == null || main.IsDestroyed) main = Camera.Main;
        if (main != null) Transform.Rotation = MathUtil.LookRotation(main.Transform.Forward, System.Numerics.Vector3.UnitY);
    }
}
