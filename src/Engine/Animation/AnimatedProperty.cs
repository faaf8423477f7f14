namespace Engine;

/// <summary>What a curve animates on its target object.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    EulerX,
    EulerY,
    EulerZ,
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>The object's own active flag: on at values of 0.5 and above.</summary>
    Active,

    /// <summary>The alpha of the first <see cref="IAnimatedAlpha"/> component of the target.</summary>
    Alpha,

    /// <summary>The components of the local rotation; a clip that has all four blends them as one rotation.</summary>
    RotationX,
    RotationY,
    RotationZ,
    RotationW,
}

/// <summary>A component whose opacity animation clips can drive.</summary>
public interface IAnimatedAlpha
{
    float Alpha { get; set; }
}
