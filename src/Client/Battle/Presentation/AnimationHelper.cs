using Engine;
using Engine.Scripting;

/// <summary>
/// Plays a queue of clips of the object's clip player one after another. A looping clip plays
/// until the next clip is asked for, which then starts at once; a one-shot clip plays to its end.
/// </summary>
public class AnimationHelper : Behaviour
{
    [ScriptHidden]
    public Animation? m_Animation;

    /// <summary>Clip names; the head is the clip playing or about to play.</summary>
    [ScriptHidden]
    public Queue<string>? m_AnimationQueue;

    [ScriptHidden]
    public bool m_IsPlaying;
    [ScriptHidden]
    public bool m_IsLoopAnim;

    /// <summary>Frames to wait before the end of the clip is first tested.</summary>
    [ScriptHidden]
    public int m_DelayFrame = 1;

    protected override void Awake()
    {
        m_AnimationQueue ??= new Queue<string>();
        m_Animation = GetComponent<Animation>();
        m_IsPlaying = false;
        m_IsLoopAnim = false;
    }

    protected override void OnEnable()
    {
        if (m_Animation == null) return;
        m_Animation.Enabled = true;
        PlayAnimationInternal();
    }

    protected override void OnDisable()
    {
        if (m_Animation == null) return;
        if (m_Animation.IsPlaying) m_Animation.Stop();
        m_Animation.Enabled = false;
    }

    /// <summary>Queues a clip; a looping clip at the head gives way to it at once.</summary>
    public void PlayAnimation(string name)
    {
        m_AnimationQueue ??= new Queue<string>();
        if (m_IsLoopAnim && m_AnimationQueue.Count > 0) m_AnimationQueue.Dequeue();
        m_AnimationQueue.Enqueue(name);
        PlayAnimationInternal();
    }

    /// <summary>Starts the head clip; one that plays already goes on without rewinding.</summary>
    [ScriptHidden]
    public void PlayAnimationInternal()
    {
        if (m_Animation == null || !m_Animation.Enabled || m_AnimationQueue == null || m_AnimationQueue.Count == 0) return;
        string name = m_AnimationQueue.Peek();
        if (!m_Animation.IsStatePlaying(name)) m_Animation.Play(name);
        m_IsPlaying = true;
        m_IsLoopAnim = m_Animation.GetClip(name)?.IsLooping == true;
        m_DelayFrame = 1;
    }

    protected override void Update()
    {
        if (!m_IsPlaying || m_IsLoopAnim) return;
        if (m_DelayFrame >= 1) m_DelayFrame--;
        if (m_DelayFrame != 0 || m_Animation == null || m_Animation.IsPlaying) return;
        if (m_AnimationQueue is { Count: > 0 }) m_AnimationQueue.Dequeue();
        PlayAnimationInternal();
    }
}
