using Engine;

/// <summary>
/// A one-shot collect effect: the opening clip, then the tweens of the currency icons, and the
/// object hides itself once <see cref="lifeTime"/> seconds of real time have passed since the play.
/// </summary>
public sealed class CurrencyCollectAnim : Behaviour
{
    public Animation? m_OpenAnimation;
    public Transform?[] m_Currencys = [];
    public int m_OpenAnimationAnimFrame = -1;
    public float lifeTime = 1f;
    public float startTime;

    public void Play()
    {
        startTime = (float)Time.UnscaledTime;
        if (m_OpenAnimation != null)
        {
            m_OpenAnimation.Rewind();
            m_OpenAnimation.Play();
            m_OpenAnimationAnimFrame = Time.FrameCount;
        }
        else
        {
            StartMoveTweens();
        }
    }

    private void StartMoveTweens()
    {
        foreach (var t in m_Currencys)
        {
            if (t == null || t.IsDestroyed) continue;
            NodeTween.RestartAll(t.SceneObject);
        }
    }

    protected override void Update()
    {
        if (m_OpenAnimationAnimFrame >= 0 && Time.FrameCount > m_OpenAnimationAnimFrame && m_OpenAnimation != null && !m_OpenAnimation.IsPlaying)
        {
            m_OpenAnimationAnimFrame = -1;
            StartMoveTweens();
        }
        if (Time.UnscaledTime - startTime > lifeTime) Util.SetActiveExt(SceneObject, false);
    }
}
