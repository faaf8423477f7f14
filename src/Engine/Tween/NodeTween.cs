using System.Numerics;

namespace Engine;

/// <summary>What a <see cref="NodeTween"/> moves.</summary>
public enum TweenProperty
{
    /// <summary>World position.</summary>
    Position,
    LocalPosition,

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    Rotation,
    LocalScale,

    /// <summary>The alpha of the object's <see cref="IAnimatedAlpha"/> component (the x of the values).</summary>
    Alpha,
}

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum TweenEase
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
}

/// <summary>How a tween repeats.</summary>
public enum TweenLoop
{
    /// <summary>Each repetition starts again from the start value.</summary>
    Restart,

    /// <summary>Repetitions go back and forth.</summary>
    PingPong,
}

/// <summary>
/// A tween authored on a node: moves one property of its object from <see cref="From"/> to
/// <see cref="To"/> over <see cref="Duration"/> seconds after <see cref="Delay"/>, with an ease and
/// optional repetitions. <see cref="Restart"/> puts it back at its start and plays it.
/// </summary>
public sealed class NodeTween : Behaviour
{
    private float _elapsed;
    private bool _playing;

    public TweenProperty Property { get; set; }
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Seconds before the first pass begins.</summary>
    public float Delay { get; set; }

    public TweenEase Ease { get; set; }

    /// <summary>Number of passes; 0 or less repeats for ever.</summary>
    public int Loops { get; set; } = 1;

    public TweenLoop LoopType { get; set; }

    /// <summary>Plays when the component starts.</summary>
    public bool AutoPlay { get; set; } = true;

    /// <summary>Advances with real time, not game time.</summary>
    public bool IgnoreTimeScale { get; set; }

    public bool IsPlaying => _playing;

    /// <summary>Seconds since the start, the delay included.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Plays from where it is.</summary>
    public void Play() => _playing = true;

    public void Pause() => _playing = false;

    /// <summary>Back to the start value, not playing.</summary>
    public void Rewind()
    {
        _playing = false;
        _elapsed = 0f;
        Apply();
    }

    /// <summary>Back to the start value and playing.</summary>
    public void Restart()
    {
        Rewind();
        _playing = true;
    }

    /// <summary>Restarts every tween on the object: its node tweens and the tween components of the layers above.</summary>
    public static void RestartAll(SceneObject obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        for (int i = 0; i < obj.ComponentCount; i++)
        {
            var component = obj.GetComponentAt(i);
            if (component.IsDestroyed) continue;
            if (component is NodeTween tween) tween.Restart();
            else if (component is IRestartableTween other) other.RestartTween();
        }
    }

    protected override void Start()
    {
        if (AutoPlay && !_playing && _elapsed == 0f) Restart();
    }

    protected override void Update()
    {
        if (!_playing) return;
        _elapsed += IgnoreTimeScale ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        float total = Delay + Math.Max(Duration, 0f) * Loops;
        if (Loops > 0 && _elapsed >= total)
        {
            _elapsed = total;
            _playing = false;
        }
        Apply();
    }

    private void Apply()
    {
        if (IsDestroyed || SceneObjectOrNull == null) return;
        float t = Progress();
        var value = Vector3.Lerp(From, To, t);
        var transform = Transform;
        switch (Property)
        {
            case TweenProperty.Position:
                transform.Position = value;
                break;
            case TweenProperty.LocalPosition:
                transform.LocalPosition = value;
                break;
            case TweenProperty.Rotation:
                transform.LocalEulerAngles = value;
                break;
            case TweenProperty.LocalScale:
                transform.LocalScale = value;
                break;
            case TweenProperty.Alpha:
                var alpha = SceneObject.GetComponent<IAnimatedAlpha>();
                if (alpha != null) alpha.Alpha = value.X;
                break;
        }
    }

    /// <summary>The eased share of the way from the start value to the end value at the present time.</summary>
    private float Progress()
    {
        float run = _elapsed - Delay;
        if (run <= 0f) return Eased(0f);
        if (Duration <= 0f) return Eased(LoopType == TweenLoop.PingPong && Loops > 0 && Loops % 2 == 0 ? 0f : 1f);
        float passes = run / Duration;
        if (Loops > 0 && passes >= Loops)
        {
            // The end of the last pass: a ping-pong with an even number of passes ends where it began.
            return Eased(LoopType == TweenLoop.PingPong && Loops % 2 == 0 ? 0f : 1f);
        }
        int pass = (int)passes;
        float k = passes - pass;
        if (LoopType == TweenLoop.PingPong && (pass & 1) == 1) k = 1f - k;
        return Eased(k);
    }

    private float Eased(float k) => Ease switch
    {
        TweenEase.InQuad => k * k,
        TweenEase.OutQuad => k * (2f - k),
        TweenEase.InOutQuad => k < 0.5f ? 2f * k * k : 1f - 2f * (1f - k) * (1f - k),
        _ => k,
    };
}
