using Engine;

/// <summary>
/// The line over the upper middle of the HUD that tells the local player what the skill pad he
/// steps on gives: shown with the pad's words, gone after <see cref="Seconds"/> of game time; a
/// pad stepped on while it shows puts its words in their place and starts the time again. It is a
/// part of the HUD, made with it, so that stepping on a pad in a fight makes nothing.
/// </summary>
public class PadTipController : IUIController
{
    /// <summary>How long a tip stays, in seconds of game time (as long as the tip window's).</summary>
    public const float Seconds = 2.5f;

    // The drawn characters the line keeps room for: a pad's words in any of the languages.
    internal const int TextRoom = 96;

    private IngameView? m_View;
    private double m_Ends;

    /// <summary>Whether a tip shows now.</summary>
    internal bool Showing => m_View?.PadTipObj is { ActiveSelf: true };

    public void CreateView(IUIView view)
    {
        m_View = view as IngameView;
        m_View?.PadTipObj?.SetActiveExt(false);
        m_View?.PadTipText?.ReserveCharacters(TextRoom);
    }

    /// <summary>Shows the words of a pad until <see cref="Seconds"/> from now; nothing for no words.</summary>
    public void Show(string? text)
    {
        var v = m_View;
        if (v?.PadTipObj == null || string.IsNullOrEmpty(text)) return;
        if (v.PadTipText != null) v.PadTipText.Value = text;
        v.PadTipObj.SetActiveExt(true);
        m_Ends = Time.TimeAsDouble + Seconds;
    }

    // By the game clock, so that a tip shown while the HUD is hidden (its frame not run) is gone
    // when the HUD comes back after its time.
    public void Update()
    {
        var tip = m_View?.PadTipObj;
        if (tip == null || !tip.ActiveSelf || Time.TimeAsDouble < m_Ends) return;
        tip.SetActiveExt(false);
    }

    public void CloseView() => m_View?.PadTipObj?.SetActiveExt(false);

    public void OnShow()
    {
    }

    public void OnHide()
    {
    }

    public void OnDestroy() => m_View = null;
}
