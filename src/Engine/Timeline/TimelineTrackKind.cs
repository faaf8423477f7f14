namespace Engine;

/// <summary>What a timeline track drives on the object bound to it.</summary>
public enum TimelineTrackKind
{
    /// <summary>Samples its clips on the bound object and the objects below it (a camera rig, a node).</summary>
    Animation,

    /// <summary>Plays the state each clip names on the bound animator when the clip begins.</summary>
    Animator,

    /// <summary>Runs the behaviour that each clip's playable asset makes; needs no bound object.</summary>
    Playable,
}
