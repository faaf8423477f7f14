using System.Numerics;

namespace Engine;

/// <summary>A clip placed in a two-dimensional blend.</summary>
public readonly record struct BlendMotion(AnimationClip Clip, Vector2 Position);

/// <summary>
/// A state of a layer: one clip, a two-dimensional blend of clips driven by two float parameters,
/// or nothing (an empty state leaves the layer's channels to the layers below).
/// </summary>
public sealed class AnimatorState
{
    private static readonly BlendMotion[] NoMotions = [];

    public AnimatorState(string name, AnimationClip? clip, float speed = 1f, int speedParameter = -1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Clip = clip;
        Motions = NoMotions;
        Speed = float.IsFinite(speed) ? speed : 1f;
        SpeedParameter = speedParameter;
        BlendParameterX = BlendParameterY = -1;
    }

    public AnimatorState(string name, IReadOnlyList<BlendMotion> motions, int blendParameterX, int blendParameterY, float speed = 1f, int speedParameter = -1)
        : this(name, null, speed, speedParameter)
    {
        ArgumentNullException.ThrowIfNull(motions);
        if (motions.Count == 0) throw new ArgumentException("A blend needs at least one clip.");
        Motions = motions.ToArray();
        BlendParameterX = blendParameterX;
        BlendParameterY = blendParameterY;
    }

    public string Name { get; }

    /// <summary>The clip of a single-clip state; null for a blend or an empty state.</summary>
    public AnimationClip? Clip { get; }

    /// <summary>The clips of a blend state (empty otherwise).</summary>
    public IReadOnlyList<BlendMotion> Motions { get; }

    public bool IsBlend => Motions.Count > 0;

    public bool IsEmpty => Clip == null && Motions.Count == 0;

    /// <summary>Float parameters (indices) that place the blend point; -1 for none.</summary>
    public int BlendParameterX { get; }
    public int BlendParameterY { get; }

    public float Speed { get; }

    /// <summary>A float parameter (index) that multiplies the speed; -1 for none.</summary>
    public int SpeedParameter { get; }

    public IReadOnlyList<AnimatorTransition> Transitions { get; internal set; } = [];

    /// <summary>Every clip the state plays.</summary>
    public IEnumerable<AnimationClip> Clips()
    {
        if (Clip != null) yield return Clip;
        foreach (var m in Motions) yield return m.Clip;
    }
}
