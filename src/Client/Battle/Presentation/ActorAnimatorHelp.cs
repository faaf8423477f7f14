using Engine;
using Engine.Scripting;

/// <summary>
/// Plays a rest animation of a character model now and then while it stands idle: a countdown,
/// advanced once a tick while the model's controller is in its "idle" state, sets the trigger
/// "Rest1" and starts again at a random length. Scripts switch it on and set its bounds.
/// </summary>
public class ActorAnimatorHelp : Behaviour
{
    [ScriptHidden]
    public Animator? m_Animator;

    /// <summary>0 or less: off; above 0 the countdown runs, and only 1 and 2 let it set the trigger.</summary>
    public int m_EnableRandom;

    /// <summary>Shortest countdown, in ticks.</summary>
    public int m_IdleMinValue = 3;

    /// <summary>Longest countdown, in ticks (included).</summary>
    public int m_IdleMaxValue = 10;

    /// <summary>Seconds of real time between two ticks.</summary>
    [ScriptHidden]
    public double m_UpdateInternal = 1.0;

    [ScriptHidden]
    public double m_LastUpdate;
    [ScriptHidden]
    public int m_RandomToPlayIdle;

    /// <summary>The helper already on the object, or a new one.</summary>
    public static ActorAnimatorHelp? AddComponent(SceneObject? obj)
    {
        if (obj == null) return null;
        return obj.GetComponent<ActorAnimatorHelp>() ?? obj.AddComponent<ActorAnimatorHelp>();
    }

    /// <summary>Sets "Rest1" when the helper is switched to a playing mode (1 or 2).</summary>
    [ScriptHidden]
    public void TriggerAnimator()
    {
        if (m_Animator != null && m_EnableRandom is 1 or 2) m_Animator.SetTrigger("Rest1");
    }

    protected override void Start()
    {
        m_Animator = GetComponent<Animator>();
        if (m_EnableRandom <= 0) return;
        m_RandomToPlayIdle = NextCountdown();
        TriggerAnimator();
    }

    protected override void Update()
    {
        if (m_EnableRandom <= 0) return;
        double now = Time.UnscaledTime;
        if (now - m_LastUpdate <= m_UpdateInternal) return;
        m_LastUpdate = now;
        if (m_Animator == null || !m_Animator.IsInState(0, "idle")) return;
        if (m_RandomToPlayIdle != 0)
        {
            m_RandomToPlayIdle--;
            return;
        }
        TriggerAnimator();
        m_RandomToPlayIdle = NextCountdown();
    }

    // Both bounds included; a maximum below the minimum counts as the minimum.
    private int NextCountdown() => Random.Shared.Next(m_IdleMinValue, Math.Max(m_IdleMinValue, m_IdleMaxValue) + 1);
}
