using Engine;
using Engine.UI;

/// <summary>
/// A text label that plays a clip whenever its text changes; the clip's "OnStartChangeText" event
/// shows the new text at the moment the clip wants it (it is also shown at once when played).
/// </summary>
public sealed class AnimationText : Behaviour
{
    public Text? m_Text;
    public Animation? m_Animation;
    public string? m_TextStr;
    public bool m_CanAnimation;

    protected override void Awake()
    {
        m_CanAnimation = false;
        m_Text = GetComponent<Text>();
        m_Animation = GetComponent<Animation>();
        if (m_Animation != null)
        {
            m_Animation.PlayAutomatically = false;
            m_Animation.Rewind();
        }
        var clip = m_Animation?.Clip;
        if (clip == null) Log.Error("AnimationText Error, Animation is Null.", SceneObject);
        else if (!clip.HasEvent(nameof(OnStartChangeText))) Log.Error("AnimationText Error, Animation Event (OnStartChangeText) is not found.", SceneObject);
    }

    protected override void OnEnable()
    {
        m_CanAnimation = true;
        OnStartChangeText();
    }

    protected override void Start() => OnStartChangeText();

    protected override void OnDisable() => m_CanAnimation = false;

    public void Play(string? text) => PlayByName(text, null);

    public void PlayByName(string? text, string? name)
    {
        if (string.Equals(text, m_TextStr, StringComparison.Ordinal)) return;
        m_TextStr = text;
        if (!m_CanAnimation) return;
        if (m_Animation != null)
        {
            m_Animation.Stop();
            if (name == null) m_Animation.Play();
            else m_Animation.Play(name);
        }
        OnStartChangeText();
    }

    public void OnStartChangeText()
    {
        if (m_Text != null) m_Text.Value = m_TextStr ?? string.Empty;
    }
}
