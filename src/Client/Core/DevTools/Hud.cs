#if DEVELOPER_BUILD
using System.Collections;
using System.Globalization;
using Common;
using Engine;

/// <summary>
/// A developer overlay: the frame rate in a corner button that opens a panel of sliders for the
/// aim-assist and sensitivity settings of the operator controller. Built into developer builds only.
/// </summary>
public sealed class Hud : Behaviour
{
    private GuiRect m_ShowButtonRect = new(Screen.Width - 0.05f * Screen.Width, 0, 0.05f * Screen.Width, 0.0375f * Screen.Width);
    private GuiRect m_BackRect;
    private GuiRect m_PanelRect;
    private bool m_IsShowPanel;
    private GuiStyle? m_GUIStyle;
    private GuiStyle? m_SelectStyle;
    private GuiStyle? m_SelectGridStyle;
    private Behaviour? eventSystem;
    private bool _enabledOnce;

    internal bool IsShowPanel => m_IsShowPanel;
    internal GuiRect ShowButtonRect => m_ShowButtonRect;

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        m_BackRect = new GuiRect(0, 0, Screen.Width, Screen.Height);
        m_PanelRect = m_BackRect.Inset(10);
        m_GUIStyle = new GuiStyle(Gui.Skin.Label) { FontSize = 48, TextColor = Color.White };
    }

    protected override void OnGui()
    {
        m_SelectGridStyle ??= new GuiStyle(Gui.Skin.Button) { FontSize = 36, TextColor = Color.White };
        if (!m_IsShowPanel)
        {
            if (Gui.Button(m_ShowButtonRect, FpsText(FPS.Value), m_SelectGridStyle))
            {
                eventSystem = Engine.UI.EventSystem.Current;
                if (eventSystem != null && !eventSystem.IsDestroyed) eventSystem.Enabled = false;
                m_IsShowPanel = true;
            }
            return;
        }

        m_SelectStyle ??= new GuiStyle(Gui.Skin.Toggle) { FontSize = 36, TextColor = Color.White };
        Gui.Box(m_BackRect, string.Empty);
        GuiLayout.BeginArea(m_PanelRect);
        float w = m_PanelRect.Width;
        float h = 0.08f * m_PanelRect.Height;
        // The sliders edit the live settings of the single operator controller: each writes at once.
        var s = Singleton<OperatorController>.Instance;
        s.moveAccelerateEnabled = GuiLayout.Toggle(s.moveAccelerateEnabled, "加速", m_SelectStyle, w, h);
        GuiLayout.FlexibleSpace();
        GuiLayout.Label("加速因子：" + Text(s.moveAccelerate), m_GUIStyle, w, h);
        s.moveAccelerate = GuiLayout.HorizontalSlider(s.moveAccelerate, 0, 1, w, h);
        GuiLayout.FlexibleSpace();
        GuiLayout.Label("灵敏度：" + Text(s.horizontalValue), m_GUIStyle, w, h);
        s.horizontalValue = GuiLayout.HorizontalSlider(s.horizontalValue, s.minhorizontalValue, s.maxhorizontalValue, w, h);
        GuiLayout.FlexibleSpace();
        GuiLayout.Label("削减倍率：" + Text(s.sensitiveOffset), m_GUIStyle, w, h);
        s.sensitiveOffset = GuiLayout.HorizontalSlider(s.sensitiveOffset, 0, 1, w, h);
        GuiLayout.FlexibleSpace();
        GuiLayout.Label("吸引阈值：" + Text(s.maxDistanceAttraction), m_GUIStyle, w, h);
        s.maxDistanceAttraction = GuiLayout.HorizontalSlider(s.maxDistanceAttraction, 0, 1000, w, h);
        GuiLayout.Label("吸引速率：" + Text(s.attractionSpeed), m_GUIStyle, w, h);
        s.attractionSpeed = GuiLayout.HorizontalSlider(s.attractionSpeed, 0, 10, w, h);
        GuiLayout.FlexibleSpace();
        if (GuiLayout.Button("Hide", m_SelectGridStyle, w, h))
        {
            if (eventSystem != null && !eventSystem.IsDestroyed) eventSystem.Enabled = true;
            m_IsShowPanel = false;
        }
        GuiLayout.EndArea();
    }

    /// <summary>Sets the screen to the width and the width × <paramref name="_div"/> height, full screen, then waits for the end of the frame.</summary>
    public IEnumerator ChangeScreenResolution(int _width, float _div)
    {
        Screen.SetResolution(_width, (int)(_div * _width), true);
        yield return WaitForEndOfFrame.Instance;
    }

    private static readonly string[] SmallNumbers = MakeNumbers();

    private static string[] MakeNumbers()
    {
        var texts = new string[241];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    private static string FpsText(int value) => (uint)value < SmallNumbers.Length ? SmallNumbers[value] : value.ToString(CultureInfo.InvariantCulture);

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
#endif
