namespace Engine;

/// <summary>
/// One clip of an <see cref="Animation"/> component with its own play time, speed, weight, wrap mode
/// and enabled flag. An enabled state plays; stopping disables it and puts its time back to 0.
/// </summary>
public sealed class AnimationState
{
    private float _time;

    internal AnimationState(AnimationClip clip, string name)
    {
        Clip = clip;
        Name = name;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Play time in seconds (not wrapped).</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = float.IsFinite(value) ? value : 0f;
            Fresh = true;
        }
    }

    /// <summary>Play time in clip lengths (1 = the end of the first pass).</summary>
    public float NormalizedTime
    {
        get => Clip.Length > 0 ? _time / Clip.Length : 0f;
        set => Time = value * Clip.Length;
    }

    public float Speed { get; set; } = 1f;

    /// <summary>Share of this state when several play at once.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Playing: the state advances and takes part in the pose.</summary>
    public bool Enabled { get; set; }

    /// <summary><see cref="AnimationWrapMode.Default"/> uses the clip's.</summary>
    public AnimationWrapMode WrapMode { get; set; }

    public float Length => Clip.Length;

    internal AnimationWrapMode EffectiveWrapMode => WrapMode == AnimationWrapMode.Default ? Clip.WrapMode : WrapMode;

    /// <summary>Events at the present time are still to come (the state starts or jumped here).</summary>
    internal bool Fresh { get; set; } = true;

    /// <summary>Weight change per second of a running cross-fade (0: none).</summary>
    internal float FadeRate { get; set; }

    internal float FadeTarget { get; set; }

    internal void Rewind()
    {
        _time = 0f;
        Fresh = true;
    }

    internal void AdvanceTime(float seconds) => _time += seconds;
}
