using System.Numerics;
using Engine;

/// <summary>Turns its object by fixed angles every frame (so the turn's speed follows the frame rate).</summary>
public class RepeatRotation : Behaviour
{
    public float rotSpeed_x;
    public float rotSpeed_y;
    public float rotSpeed_z;

    /// <summary>A flag for the scripts.</summary>
    public bool left = true;

    public Vector3 temp;
    public bool enable = true;

    protected override void Start() => enable = true;

    protected override void Update()
    {
        if (!enable) return;
        temp = Transform.LocalEulerAngles + new Vector3(rotSpeed_x, rotSpeed_y, rotSpeed_z);
        Transform.LocalEulerAngles = temp;
    }

    protected override void OnDestroy() => enable = false;
}
