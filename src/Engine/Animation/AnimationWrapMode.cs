namespace Engine;

/// <summary>What a clip does at its end.</summary>
public enum AnimationWrapMode
{
    /// <summary>For a state: the clip's own mode. For a clip: the same as <see cref="Once"/>.</summary>
    Default,

    /// <summary>Stops at the end (the last pose stays) and goes back to the start.</summary>
    Once,
    Loop,

    /// <summary>Plays forwards and backwards in turn.</summary>
    PingPong,

    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever,
}
