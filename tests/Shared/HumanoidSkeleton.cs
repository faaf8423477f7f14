using System.Numerics;
using Engine;

namespace TestSupport;

/// <summary>
/// A bare humanoid skeleton: empty scene objects with the bone names the actor clips animate, as
/// paths below the model node. Enough for animation to run on without any model.
/// </summary>
internal static class HumanoidSkeleton
{
    public static readonly string[] Bones =
    [
        "Root", "Root/Hips", "Root/Hips/Spine", "Root/Hips/Spine/Chest", "Root/Hips/Spine/Chest/Neck", "Root/Hips/Spine/Chest/Neck/Head",
        "Root/Hips/Spine/Chest/LeftShoulder", "Root/Hips/Spine/Chest/LeftShoulder/LeftUpperArm",
        "Root/Hips/Spine/Chest/LeftShoulder/LeftUpperArm/LeftLowerArm", "Root/Hips/Spine/Chest/LeftShoulder/LeftUpperArm/LeftLowerArm/LeftHand",
        "Root/Hips/Spine/Chest/RightShoulder", "Root/Hips/Spine/Chest/RightShoulder/RightUpperArm",
        "Root/Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm", "Root/Hips/Spine/Chest/RightShoulder/RightUpperArm/RightLowerArm/RightHand",
        "Root/Hips/LeftUpperLeg", "Root/Hips/LeftUpperLeg/LeftLowerLeg", "Root/Hips/LeftUpperLeg/LeftLowerLeg/LeftFoot",
        "Root/Hips/RightUpperLeg", "Root/Hips/RightUpperLeg/RightLowerLeg", "Root/Hips/RightUpperLeg/RightLowerLeg/RightFoot",
    ];

    /// <summary>Adds the bones below <paramref name="root"/>, each a little above its parent, with identity rotations.</summary>
    public static void Add(SceneObject root)
    {
        foreach (var path in Bones)
        {
            int slash = path.LastIndexOf('/');
            var parent = slash < 0 ? root.Transform : root.Transform.Find(path[..slash])!;
            var bone = new SceneObject(path[(slash + 1)..]);
            bone.Transform.SetParent(parent, keepWorldPlacement: false);
            bone.Transform.LocalPosition = new Vector3(0, slash < 0 ? 0 : 0.1f, 0);
        }
    }
}
