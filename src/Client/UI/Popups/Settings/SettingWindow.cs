/*
 * Loads the current settings into widgets and writes them back only on exit. OnCreate takes the
 * fire mode flag, OnCreateView binds the widgets and sets their starting values, and OnShow
 * collects the quality toggles and lights the current one. OnClickExit then applies quality,
 * sliders and fire mode in turn, saves the preferences and reports the result, reading the values
 * back from the shared input, audio and quality state. Closing by the background skips all of
 * that, and as no slider has a listener here, its movements are simply dropped.
 */
using System.Collections;
using System.Globalization;
using Common;
using Engine;
using Engine.UI;
using Korvane;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;

/// <summary>
/// The in-match settings: aim sensitivity of the current weapon, sound and music volumes, the
/// fire mode and the graphics quality. The exit button applies and stores the choices, tells the
/// battle through two local events, reports them to the server and closes the window; a click
/// on the background closes it without applying anything. Made anew for each opening; while it
/// is shown touch drags do not turn the local player.
/// </summary>
public class SettingWindow : Window
{
    public const string ClassName = "SettingWindow";
    public const string WindowName = "InGameSettingsWindow";
    public const string SETTING_FIRE_MODE_CHANGE_EVENT = "SettingFireModeChangeEvent";
    public const string ShowClip = "InGameSettingCanvas_Animation";
    public const string HideClip = "InGameSettingCanvas_Animation_2";

    /// <summary>
    /// Preference key of the fire mode, stored as 1 when the left side of the switch is selected
    /// and 0 otherwise.
    /// </summary>
    private const string FireModeKey = "FireMode";
    private const int UserSettingEventId = 1021;
    private const int BattleReportMessageId = 296;
    private const int LobbyReportMessageId = 3937;

    private Slider? senSlider;
    private Slider? soundSlider;
    private Slider? musicSlider;
    private UISwitch? m_UISwitch;
    private FightGame? game;
    /// <summary>
    /// The quality toggles in child order. Each toggle's object name must be the name of a
    /// QualityEnum member, since both drawing and applying go by that name.
    /// </summary>
    private LinkedList<Toggle> graphicToggleGroup = new();
    private bool m_IsShowFireMode;
    private readonly EventTriggerListener.VoidDelegate _exit;
    private readonly EventTriggerListener.VoidDelegate _close;

    public SettingWindow()
    {
        _exit = go => OnClickExit(go);
        _close = go => OnClose(go);
    }

    internal Slider? SensitivitySlider => senSlider;

    internal Slider? SoundSlider => soundSlider;

    internal Slider? MusicSlider => musicSlider;

    internal UISwitch? FireModeSwitch => m_UISwitch;

    internal LinkedList<Toggle> QualityToggles => graphicToggleGroup;

    protected internal override void OnCreate(object?[]? args)
    {
        // The caller must pass a bool as the first argument; a null or empty array, or another
        // type, throws here.
        m_IsShowFireMode = (bool)args![0]!;
        graphicToggleGroup = new LinkedList<Toggle>();
    }

    public override void OnCreateView()
    {
        var view = gameObject;
        if (view == null) return;
        var t = view.Transform;
        senSlider = t.Find("Content/SettingContent/Setting_sensibility/Slider")?.SceneObject.GetComponent<Slider>();
        soundSlider = t.Find("Content/SettingContent/Setting_voice/Slider")?.SceneObject.GetComponent<Slider>();
        musicSlider = t.Find("Content/SettingContent/Setting_audio/Slider")?.SceneObject.GetComponent<Slider>();
        m_UISwitch = t.Find("Content/WeaponMode/Switcher")?.SceneObject.GetComponent<UISwitch>();
        game = Manager.Get<FightGame>();
        var input = OperatorController.Instance;
        // Shows the sensitivity as a share of its range; SaveSlider converts it back with
        // SensitivityOf and the same two bounds.
        if (senSlider != null) senSlider.Value = SliderOf(input.horizontalValue, input.minhorizontalValue, input.maxhorizontalValue);
        var audio = Manager.Get<AudioManager>();
        // The stored volume wins, then the manager's current one, then 1. The result is also
        // written to the manager, so opening the window already brings it in line with the stored
        // value. Music follows the same order below.
        float sound = Preferences.GetFloat(AudioManager.PLAYER_PREFS_SOUND_VOLUME, audio?.SoundVolume ?? 1f);
        if (audio != null) audio.SoundVolume = sound;
        if (soundSlider != null) soundSlider.Value = sound;
        float music = Preferences.GetFloat(AudioManager.PLAYER_PREFS_MUSIC_VOLUME, audio?.MusicVolume ?? 1f);
        if (audio != null) audio.MusicVolume = music;
        if (musicSlider != null) musicSlider.Value = music;
        if (m_UISwitch != null)
        {
            m_UISwitch.SceneObject.SetActiveExt(m_IsShowFireMode);
            m_UISwitch.Active = true;
            bool left = input.autoFire != 0;
            var local = game?.localPlayer;
            // A missing weapon or base data yields null, and null != true holds, so it is treated
            // like a weapon without automatic fire. Without a living local player, or with the
            // switch hidden, the current fire mode decides the side.
            if (m_IsShowFireMode && local != null && !local.BeDestory && local.weapon?.baseData?.auto_fire != true)
            {
                // A weapon that cannot fire by itself keeps the fire button.
                m_UISwitch.Active = false;
                // The forced side is also what SaveAutoFire reads when the player leaves by the
                // exit button.
                left = true;
            }
            m_UISwitch.SetSelect(left, false);
        }
        var exit = t.Find("ChangeIconBtn")?.SceneObject;
        if (exit != null) EventTriggerListener.Get(exit).onClick = _exit;
        var bg = t.Find("Bg")?.SceneObject;
        if (bg != null) EventTriggerListener.Get(bg).onClick = _close;
    }

    /// <summary>
    /// Where the sensitivity sits between the bounds, from 0 to 1. Equal (or crossed) bounds
    /// leave no range, and the slider shows its start.
    /// </summary>
    internal static float SliderOf(float value, float min, float max)
    {
        // Written as a negated comparison so that NaN bounds are caught too; max <= min would let
        // them through.
        if (!(max > min)) return 0f;
        float s = (value - min) / (max - min);
        // With bounds 1 and 5, a value of 3 gives 0.5 and a value of 9 is held at 1. Clamp passes
        // NaN on unchanged, hence the separate finite test.
        return float.IsFinite(s) ? Math.Clamp(s, 0f, 1f) : 0f;
    }

    /// <summary>The sensitivity a slider position stands for; without a range the lower bound.</summary>
    internal static float SensitivityOf(float slider, float min, float max)
    {
        if (!(max > min) || !float.IsFinite(slider)) return min;
        // The inverse of SliderOf: with bounds 1 and 5, position 0.5 gives 0.5 * 4 + 1 = 3. The
        // position is clamped first, so the result stays within the bounds.
        return Math.Clamp(slider, 0f, 1f) * (max - min) + min;
    }

    protected override void OnShow()
    {
        base.OnShow();
        var group = gameObject?.Transform.Find("Content/ToggleGroup");
        if (group != null)
        {
            for (int i = 0; i < group.ChildCount; i++)
            {
                var toggle = group.GetChild(i).SceneObject.GetComponent<Toggle>();
                // The Contains test keeps a toggle from being listed twice if the window is shown
                // again.
                if (toggle != null && !graphicToggleGroup.Contains(toggle)) graphicToggleGroup.AddLast(toggle);
            }
        }
        // Must follow the collecting loop, as it draws only the toggles already in the list.
        DrawGraphicSetting();
        _enableSteering(false);
    }

    protected internal override void OnHide()
    {
        base.OnHide();
        _enableSteering(true);
    }

    protected override IEnumerator OnShowAnimation() => WindowClips.Play(gameObject, ShowClip);

    protected override IEnumerator OnHideAnimation() => WindowClips.Play(gameObject, HideClip);

    protected internal override void OnCloseView()
    {
        foreach (var toggle in graphicToggleGroup)
        {
            // The listeners hold lambdas that refer to the toggles, so they are released with the
            // view; a toggle already destroyed is left alone.
            if (!toggle.IsDestroyed) toggle.OnValueChanged.RemoveAllListeners();
        }
    }

    /// <summary>Marks the current quality: its toggle on, every other off, each label showing its side.</summary>
    private void DrawGraphicSetting()
    {
        string current = ShownQuality().ToString();
        foreach (var toggle in graphicToggleGroup)
        {
            // Compares with the enum member's exact name, so the object for the top quality has to
            // be called HEIGTH, spelled as in the enum.
            bool on = toggle.SceneObject.Name == current;
            toggle.IsOn = on;
            // Called directly because setting IsOn notifies nobody when the value is unchanged,
            // and the listener that keeps the labels in step is only added below.
            ShowLabels(toggle, on);
            var t = toggle;
            toggle.OnValueChanged.AddListener(v => ShowLabels(t, v));
        }
    }

    /// <summary>
    /// The quality the window lights: the one chosen, or, before any is chosen, the class of the
    /// level the engine runs at, so that one choice is always lit.
    /// </summary>
    internal static QualityEnum ShownQuality() => GlobalConst.CurQuality switch
    {
        QualityEnum.LOW or QualityEnum.MIDDLE or QualityEnum.HEIGTH => GlobalConst.CurQuality,
        _ => QualitySettings.GetQualityLevel() switch
        {
            <= 2 => QualityEnum.LOW,
            <= 4 => QualityEnum.MIDDLE,
            _ => QualityEnum.HEIGTH,
        },
    };

    private static void ShowLabels(Toggle toggle, bool on)
    {
        toggle.Transform.Find("Label")?.SceneObject.SetActive(on);
        toggle.Transform.Find("DisLabel")?.SceneObject.SetActive(!on);
    }

    private void OnClickExit(SceneObject? go)
    {
        // The order matters. The three setters must run before Preferences.Save so that their
        // values are written out, and before the report, which reads the applied state and not the
        // widgets. Destroy comes last because the setters still need the widgets.
        SetGraphicSetting();
        SaveSlider();
        SaveAutoFire();
        // The settings reach the disk as they are taken, not only when the program ends.
        Preferences.Save();
        ReportSettingToServer();
        Destroy(true);
    }

    private void OnClose(SceneObject? go) => Destroy(true);

    private void SetGraphicSetting()
    {
        var choice = QualityEnum.NONE;
        foreach (var toggle in graphicToggleGroup)
        {
            // TryParse also accepts numeric text that matches no member, so IsDefined is needed to
            // reject it. The first lit toggle with a valid name decides.
            if (toggle.IsOn && Enum.TryParse(toggle.SceneObject.Name, false, out QualityEnum parsed) && Enum.IsDefined(parsed))
            {
                choice = parsed;
                break;
            }
        }
        // Leaves when nothing changed. The second test covers a quality never chosen: with the
        // engine at level 3 the window lights MIDDLE, and leaving it lit does not turn that into
        // an explicit choice.
        if (choice == GlobalConst.CurQuality || choice == ShownQuality()) return;
        Util.SetQuality(choice);
        LocalEventManager.sharedInstance.TriggerEvent((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_SettingGraphChange, null);
    }

    private void SaveSlider()
    {
        var input = OperatorController.Instance;
        if (senSlider != null) input.horizontalValue = SensitivityOf(senSlider.Value, input.minhorizontalValue, input.maxhorizontalValue);
        OperatorController.Instance.SetHorizontalValue(0);
        var audio = Manager.Get<AudioManager>();
        // Without an audio manager no volume is stored, but the sensitivity above has already been
        // applied.
        if (audio == null) return;
        if (soundSlider != null) audio.SoundVolume = soundSlider.Value;
        // Stores what the manager holds after the assignment, not the slider's value, so a missing
        // slider saves the current volume again.
        Preferences.SetFloat(AudioManager.PLAYER_PREFS_SOUND_VOLUME, audio.SoundVolume);
        if (musicSlider != null) audio.MusicVolume = musicSlider.Value;
        Preferences.SetFloat(AudioManager.PLAYER_PREFS_MUSIC_VOLUME, audio.MusicVolume);
    }

    private void SaveAutoFire()
    {
        // A missing switch makes the comparison false and so counts as mode 0.
        int mode = m_UISwitch?.m_CurrentSelectLeft == true ? 1 : 0;
        OperatorController.Instance.autoFire = mode;
        Preferences.SetInt(FireModeKey, mode);
        var bus = LocalEventManager.sharedInstance;
        var param = bus.GetEventParam();
        // Listeners get the mode as a bool, true for mode 1, so they need not read the preference.
        param.bParam = mode == 1;
        bus.TriggerEvent((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_SettingFireModeChange, param);
    }

    private void ReportSettingToServer()
    {
        var fight = Manager.Get<FightGame>();
        if (fight == null) return;
        var input = OperatorController.Instance;
        var audio = Manager.Get<AudioManager>();
        var req = ProtoFactory.Get<C2LobbyAliyunLogReportReq>();
        req.playerId = fight.localPlayerId;
        req.event_id = UserSettingEventId;
        // Missing audio is reported as volume 0.
        req.event_str = SettingReport(input.autoFire, GlobalConst.CurQuality, input.horizontalValue, audio?.MusicVolume ?? 0f, audio?.SoundVolume ?? 0f);
        // The stage name decides both the message id and the service; the two have to change
        // together.
        bool inBattle = Manager.Get<StageManager>()?.GetCurrentStageName() == GlobalConst.BattleStage.StageName;
        if (inBattle) NetManager.Instance.SendMessage(BattleReportMessageId, req, EServiceType.BattleService);
        else NetManager.Instance.SendMessage(LobbyReportMessageId, req, EServiceType.LobbyService);
    }

    /// <summary>The report text: fire mode, quality class, language, and the three values in hundredths rounded half to even.</summary>
    internal static string SettingReport(int autoFire, QualityEnum quality, float sensitivity, float music, float sound)
    {
        // HEIGTH gives 2 and MIDDLE 1; everything else, including a quality not yet chosen, gives
        // 0.
        int q = quality == QualityEnum.HEIGTH ? 2 : quality == QualityEnum.MIDDLE ? 1 : 0;
        // The JSON is put together by hand, which works without escaping because each inserted
        // value is a number. Mode 1, HEIGTH, sensitivity 0.5, music 0.25 and sound 1 give
        // automatic 1, quality 2, sensitivity 50, music 25 and sound 100.
        return string.Concat(
            "{\"automatic\":", autoFire.ToString(CultureInfo.InvariantCulture),
            ",\"quality\":", q.ToString(CultureInfo.InvariantCulture),
            ",\"language\":0,\"sensitivity\":", Hundredths(sensitivity),
            ",\"music\":", Hundredths(music),
            ",\"sound\":", Hundredths(sound), "}");
    }

    private static string Hundredths(float value)
    {
        float scaled = value * 100f;
        // Exact halves go to the even neighbour: 0.125 becomes 12.5 and then 12, while 0.375
        // becomes 37.5 and then 38. The invariant culture below keeps the text independent of the
        // device's language.
        double rounded = Math.Round((double)scaled, MidpointRounding.ToEven);
        return rounded.ToString("0", CultureInfo.InvariantCulture);
    }

    private void _enableSteering(bool enabled)
    {
        var local = Manager.Get<FightGame>()?.localPlayer;
        // Without a living local player there is nothing to switch, as when he is destroyed while
        // the window is open.
        if (local == null || local.BeDestory) return;
        var forward = local.forwardComponent;
        if (forward != null) forward.enable = enabled;
    }
}
