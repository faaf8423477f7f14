using System.Numerics;

namespace ContentBuilder.Generators;

/// <summary>
/// How the humanoid holds a weapon in both hands: the right hand on the grip in front of the
/// right side of the chest, the left hand under the fore-end, the weapon level and pointing ahead
/// (+Z). The arm rotations are solved from the rest skeleton of <see cref="HumanoidModels"/> (every
/// bone unrotated, arms hanging down, hands straight along the forearms), so the clips that hold a
/// weapon and the weapon mounts under the hands agree: a model on the right-hand mount, held at
/// its grip with its barrel along its own +Z, points along the actor's +Z in this pose.
/// </summary>
public static class WeaponHold
{
    /// <summary>Distance from the wrist (the hand bone) to the middle of the palm, along the hand.</summary>
    public const float Palm = 0.06f;

    // Where the palms go, in the model's space with the body upright and unturned.
    private static readonly Vector3 GripPoint = new(0.13f, 1.24f, 0.3f);
    private static readonly Vector3 ForeEndPoint = new(0.09f, 1.2f, 0.52f);
    private static readonly Vector3 PouchPoint = new(-0.12f, 1.0f, 0.17f);

    /// <summary>The left shoulder brought forward, so the left hand reaches across to the fore-end.</summary>
    public static readonly Quaternion LeftShoulder = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 35f * MathF.PI / 180f);

    public static readonly Quaternion RightUpperArm;
    public static readonly Quaternion RightLowerArm;
    public static readonly Quaternion LeftUpperArm;
    public static readonly Quaternion LeftLowerArm;

    /// <summary>The left arm (from an unturned shoulder) reaching to the magazine pouch on the front of the belt.</summary>
    public static readonly Quaternion LeftUpperArmToPouch;
    public static readonly Quaternion LeftLowerArmToPouch;

    /// <summary>Local rotation of the right-hand mount: a held model points ahead, upright, in the hold.</summary>
    public static readonly Quaternion RightMount;

    /// <summary>Local rotation of the left-hand mount: a model held there is upright and faces ahead in the hold.</summary>
    public static readonly Quaternion LeftMount;

    /// <summary>Local position of both mounts: the middle of the palm.</summary>
    public static Vector3 MountOffset => new(0, -Palm, 0);

    static WeaponHold()
    {
        (RightUpperArm, RightLowerArm) = Reach("Right", Quaternion.Identity, GripPoint, new Vector3(0.8f, -1f, -0.2f));
        (LeftUpperArm, LeftLowerArm) = Reach("Left", LeftShoulder, ForeEndPoint, new Vector3(-0.4f, -1f, 0f));
        (LeftUpperArmToPouch, LeftLowerArmToPouch) = Reach("Left", Quaternion.Identity, PouchPoint, new Vector3(-1f, -0.3f, -0.6f));
        RightMount = Quaternion.Normalize(Quaternion.Inverse(RightUpperArm * RightLowerArm));
        LeftMount = Quaternion.Normalize(Quaternion.Inverse(LeftShoulder * LeftUpperArm * LeftLowerArm));
    }

    /// <summary>
    /// Two-bone reach: the upper and lower arm rotations (local to their parents) that put the palm
    /// of one side at <paramref name="target"/>, the elbow bent towards <paramref name="pole"/>. The
    /// lower arm bends about its own X axis towards the upper arm's front (+Z), as the clips bend it.
    /// A target out of reach gets the arm nearly straight towards it.
    /// </summary>
    private static (Quaternion Upper, Quaternion Lower) Reach(string side, Quaternion shoulderTurn, Vector3 target, Vector3 pole)
    {
        var shoulderBone = HumanoidModels.RestPosition(side + "Shoulder");
        var joint = shoulderBone + Vector3.Transform(HumanoidModels.RestPosition(side + "UpperArm") - shoulderBone, shoulderTurn);
        float upper = Vector3.Distance(HumanoidModels.RestPosition(side + "UpperArm"), HumanoidModels.RestPosition(side + "LowerArm"));
        float lower = Vector3.Distance(HumanoidModels.RestPosition(side + "LowerArm"), HumanoidModels.RestPosition(side + "Hand")) + Palm;

        var toTarget = target - joint;
        var u = Vector3.Normalize(toTarget);
        float d = Math.Clamp(toTarget.Length(), MathF.Abs(upper - lower) + 0.01f, (upper + lower) * 0.995f);
        float cosA = Math.Clamp((upper * upper + d * d - lower * lower) / (2 * upper * d), -1f, 1f);
        float sinA = MathF.Sqrt(1 - cosA * cosA);
        var p = Vector3.Normalize(pole - Vector3.Dot(pole, u) * u);
        var elbow = joint + upper * (cosA * u + sinA * p);
        var upperDir = Vector3.Normalize(elbow - joint);
        var foreDir = Vector3.Normalize(joint + u * d - elbow);

        // The upper arm's frame: -Y along the bone, +Z towards where the forearm bends.
        var y = -upperDir;
        var z = Vector3.Normalize(foreDir - Vector3.Dot(foreDir, upperDir) * upperDir);
        var x = Vector3.Cross(y, z);
        var basis = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        var upperWorld = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        float bend = MathF.Acos(Math.Clamp(Vector3.Dot(upperDir, foreDir), -1f, 1f));
        return (Quaternion.Normalize(Quaternion.Inverse(shoulderTurn) * upperWorld), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -bend));
    }
}
