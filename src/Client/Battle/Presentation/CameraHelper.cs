using System.Numerics;
using Engine;

/// <summary>Placement of the battle camera behind its actor, set on the camera's object.</summary>
public class CameraHelper : Behaviour
{
    /// <summary>Distance from the anchor.</summary>
    public float cameraDist = 4f;

    /// <summary>Pitch offset in degrees.</summary>
    public float cameraAngle;

    /// <summary>Anchor offset in the model's local space.</summary>
    public Vector3 cameraOffset = new(0, 1.6f, 0);

    /// <summary>The distance the camera had when its object woke.</summary>
    public float initcameraDist;

    protected override void Awake() => initcameraDist = cameraDist;

    /// <summary>Back to the distance the camera woke with.</summary>
    public void ResetCameraDist() => cameraDist = initcameraDist;
}
