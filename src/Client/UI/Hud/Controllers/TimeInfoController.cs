using Engine;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;

/// <summary>
/// Everything on the match clock: the remaining time with its warning form, the big count-down
/// of the last seconds, the rush hour of a priority camp, and the pre-match intro (mode tips,
/// ready-go with the rosters, then the HUD slides in). The battle-ground mode has none of these.
/// </summary>
public class TimeInfoController : IUIController
{
    internal const string RootClip = "IngameWindow_Animation";
    private const float IntroWindowMs = 20000f;

    private TimeInfoModel? m_TimeInfoModel;
    private PlayerDataModel? m_PlayerDataModel;
    private IngameView? m_View;
    private readonly float m_UpdateInternal = 0.5f;
    private float m_LaterUpdateTime;
    private bool isPlayTipsAnimation;
    private bool isPlayReadyGoAnimation;
    private bool isPlayRootAnimation;
    private bool isChangeRedText;
    private int restTimeCountDown;
    private bool isRushHour;
    private float rushHour;
    private float lastTime;
    private float staticRushTime;
    private long restTime;
    private readonly LocalEventManager.OnEventHandler _handler;

    public TimeInfoController(TimeInfoModel? timeInfoModel, PlayerDataModel? playerDataModel)
    {
        m_TimeInfoModel = timeInfoModel;
        m_PlayerDataModel = playerDataModel;
        _handler = _onEventHandler;
    }

    private static int GameMode => Common.Manager.Get<FightGame>()?.world?.GetSingleEntity()?.sceneInfo?.gameModeId ?? 0;

    public void OnDestroy()
    {
        LocalEventManager.sharedInstance.RemoveEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_RushHour, _handler);
        m_TimeInfoModel = null;
        m_PlayerDataModel = null;
        m_View = null;
    }

    public void CreateView(IUIView view)
    {
        if (Common.Manager.Get<FightGame>() == null) return;
        m_View = view as IngameView;
        int mode = GameMode;
        var v = m_View;
        if (v != null && m_TimeInfoModel != null)
        {
            if (mode == 5)
            {
                SetActive(v.TimeIcon, false);
                SetActive(v.RedTimeTextObj, false);
                SetActive(v.TimeTextObj, false);
                if (v.TimeBoard != null) v.TimeBoard.SceneObject.SetActiveExt(false);
                if (v.TargetTips != null) v.TargetTips.SceneObject.SetActiveExt(false);
                SetActive(v.ReadyGoObject, false);
                PlayRootAnimation();
            }
            else
            {
                long rest = GetRestTime();
                if (rest < m_TimeInfoModel.CountDownTime)
                {
                    SetActive(v.TimeIcon, false);
                    SetActive(v.RedTimeTextObj, false);
                    SetActive(v.TimeTextObj, false);
                }
                else
                {
                    isChangeRedText = rest < m_TimeInfoModel.RedRestTime;
                    SetActive(v.RedTimeTextObj, isChangeRedText);
                    SetActive(v.TimeTextObj, !isChangeRedText);
                }
                // A player who joins late sees no intro.
                if (!NearStart()) PlayRootAnimation();
            }
        }
        staticRushTime = Common.Manager.Get<ProfileManager>()?.GetGameModelInfoByID(mode)?.rushtime ?? 0;
        LocalEventManager.sharedInstance.AddEventListener((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_RushHour, _handler);
    }

    public void CloseView()
    {
        isPlayRootAnimation = false;
        isPlayTipsAnimation = false;
        isPlayReadyGoAnimation = false;
        isRushHour = false;
        if (m_View?.TargetTips != null) m_View.TargetTips.SceneObject.SetActiveExt(false);
        SetActive(m_View?.ReadyGoObject, false);
    }

    public void OnShow()
    {
    }

    public void OnHide() => isRushHour = false;

    public void Update()
    {
        if (Common.Manager.Get<FightGame>() == null || GameMode == 5) return;
        var model = m_TimeInfoModel;
        float now = (float)Time.UnscaledTime;
        if (model != null && now - m_LaterUpdateTime >= m_UpdateInternal)
        {
            if (model.SceneRunning)
            {
                restTime = GetRestTime();
                if (isRushHour)
                {
                    lastTime = rushHour;
                    rushHour = MathF.Max(rushHour - 0.5f, 0f);
                    ShowCountTimeAnim((int)rushHour);
                }
                else if (restTime < model.CountDownTime)
                {
                    ShowCountTimeAnim((int)restTime);
                }
                else
                {
                    ShowClock(model);
                }
                lastTime = restTime;
            }
            m_LaterUpdateTime = now;
        }
        UpdateAnimation();
    }

    private void ShowClock(TimeInfoModel model)
    {
        var v = m_View;
        if (v == null) return;
        Engine.UI.Text? label;
        if (restTime < model.RedRestTime)
        {
            label = v.RedTimeText;
            if (!isChangeRedText)
            {
                SetActive(v.RedTimeTextObj, true);
                SetActive(v.TimeTextObj, false);
                isChangeRedText = true;
            }
        }
        else
        {
            label = v.TimeText;
        }
        if (label != null) label.Value = ClockText(restTime);
    }

    /// <summary>Whole seconds left in the match by the server clock, truncated toward zero.</summary>
    internal long GetRestTime()
    {
        var model = m_TimeInfoModel;
        if (model == null) return 0;
        long ms = model.EndTime - TimeManager.GetServerTime() - model.DeltaTime;
        return (long)(ms * 0.001);
    }

    // The clock's texts by whole seconds, made together the first time a count is shown: the clock
    // changes every second of a match, and a running match must not make a string for each.
    private static string[] s_clockTexts = [];
    private const int MaxCachedClockSeconds = 24 * 3600;

    /// <summary>The text of <see cref="_toShowTime"/>, the same string for the same count.</summary>
    internal static string ClockText(long seconds)
    {
        if (seconds <= 0) return string.Empty;
        if (seconds > MaxCachedClockSeconds) return _toShowTime(seconds);
        if (seconds >= s_clockTexts.Length)
        {
            int from = s_clockTexts.Length;
            Array.Resize(ref s_clockTexts, (int)seconds + 1);
            for (int i = Math.Max(from, 1); i < s_clockTexts.Length; i++) s_clockTexts[i] = _toShowTime(i);
        }
        return s_clockTexts[seconds];
    }

    /// <summary>Minutes and seconds as 2''05'; nothing for a count of 0 or less.</summary>
    internal static string _toShowTime(long seconds)
    {
        if (seconds <= 0) return string.Empty;
        long minutes = seconds / 60;
        long rest = seconds % 60;
        return rest >= 10 ? string.Format("{0}''{1}'", minutes, rest) : string.Format("{0}''0{1}'", minutes, rest);
    }

    internal void ShowCountTimeAnim(int time)
    {
        var v = m_View;
        if (v == null) return;
        // The count ends at 0 with nothing left to count: the number goes rather than stay on
        // screen (at the round's end the clock stops updating and would leave it there).
        if (time <= 0)
        {
            if (v.CountTimeAnimation != null) v.CountTimeAnimation.SceneObject.SetActiveExt(false);
            restTimeCountDown = time;
            return;
        }
        if (v.CountTimeAnimation != null)
        {
            bool banner = v.WinTimeAnim != null && v.WinTimeAnim.IsPlaying;
            v.CountTimeAnimation.SceneObject.SetActiveExt(!banner);
        }
        // Only a falling number is shown, and each number once.
        if (time > lastTime || time < 0 || time == restTimeCountDown) return;
        SetActive(v.TimeTextObj, false);
        SetActive(v.RedTimeTextObj, false);
        SetActive(v.TimeIcon, false);
        if (v.CountTimeText != null) v.CountTimeText.Value = time.ToString();
        restTimeCountDown = time;
        if (v.CountTimeAnimation != null)
        {
            v.CountTimeAnimation.Rewind();
            v.CountTimeAnimation.Play();
        }
    }

    private bool NearStart()
    {
        var model = m_TimeInfoModel;
        if (model == null) return false;
        float diff = model.StartTime - TimeManager.GetServerTime();
        return MathF.Abs(diff) < IntroWindowMs;
    }

    internal void UpdateAnimation()
    {
        var v = m_View;
        if (v == null) return;
        if (NearStart() || isPlayTipsAnimation)
        {
            if (!isPlayTipsAnimation)
            {
                if (v.TargetTips != null)
                {
                    v.TargetTips.SceneObject.SetActiveExt(true);
                    v.TargetTips.Play();
                }
                isPlayTipsAnimation = true;
            }
            if (!isPlayReadyGoAnimation && (v.TargetTips == null || !v.TargetTips.IsPlaying))
            {
                if (v.TargetTips != null) v.TargetTips.SceneObject.SetActiveExt(false);
                SetActive(v.ReadyGoObject, true);
                v.ReadyGo?.Play();
                isPlayReadyGoAnimation = true;
            }
        }
        if (isPlayReadyGoAnimation && !isPlayRootAnimation && (v.ReadyGo == null || !v.ReadyGo.IsPlaying))
        {
            SetActive(v.ReadyGoObject, false);
            if (PlayRootAnimation()) isPlayRootAnimation = true;
        }
    }

    /// <summary>Slides the HUD in; false when the root carries no animation.</summary>
    private bool PlayRootAnimation()
    {
        var anim = m_View?.root?.SceneObject.GetComponent<Animation>();
        if (anim == null) return false;
        anim.Play(RootClip);
        return true;
    }

    private void _onEventHandler(int moduleEvent, EventParam? param)
    {
        if (moduleEvent != (int)UILocalEvent.Korvane_ECS_UI_RushHour || param == null) return;
        isRushHour = param.bParam;
        var v = m_View;
        if (isRushHour)
        {
            // The rush never outlasts the match.
            rushHour = lastTime = restTime - staticRushTime <= 0 ? restTime : staticRushTime;
            if (v == null) return;
            SetActive(v.TimeIcon, false);
            SetActive(v.TimeTextObj, false);
            SetActive(v.RedTimeTextObj, false);
            SetActive(v.WinTimeObj, true);
            v.WinTimeAnim?.Play();
            bool own = m_PlayerDataModel != null && param.iParam == m_PlayerDataModel.LocalPlayerCampId;
            SetActive(v.WinTimeBlueText, own);
            SetActive(v.WinTimeRedText, !own);
            if (v.BlueScoreAnim != null) v.BlueScoreAnim.Enabled = own;
            if (v.RedScoreAnim != null) v.RedScoreAnim.Enabled = !own;
            if (own)
            {
                v.BlueScoreAnim?.Play();
                v.RedScoreAnim?.Stop();
            }
            else
            {
                v.BlueScoreAnim?.Stop();
                v.RedScoreAnim?.Play();
            }
            SetActive(v.BlueScoreLight, own);
            SetActive(v.RedScoreLight, !own);
        }
        else
        {
            if (v == null) return;
            v.BlueScoreAnim?.Stop();
            v.RedScoreAnim?.Stop();
            SetActive(v.BlueScoreLight, false);
            SetActive(v.RedScoreLight, false);
            if (v.CountTimeAnimation != null) v.CountTimeAnimation.SceneObject.SetActiveExt(false);
            // The clock comes back with its time written at once (the rush hid it, so its label
            // still holds the time of before), and not at all once the time is up: an empty box
            // says nothing.
            long rest = GetRestTime();
            var red = m_TimeInfoModel != null && rest < m_TimeInfoModel.RedRestTime;
            bool shown = rest > 0;
            SetActive(v.TimeIcon, shown);
            SetActive(red ? v.RedTimeTextObj : v.TimeTextObj, shown);
            var label = red ? v.RedTimeText : v.TimeText;
            if (label != null) label.Value = ClockText(rest);
            if (red) isChangeRedText = true;
        }
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (obj != null) obj.SetActiveExt(active);
    }

    /// <summary>
    /// The weapon type of the local player's current weapon, with its weapon row; 0 and no row
    /// without a weapon, or with a missing skin or weapon row (each logged).
    /// </summary>
    public static int GetCurrentWeaponType(out PbProtocol.WeaponInfosData? weaponInfo)
    {
        weaponInfo = null;
        var weapon = Common.Manager.Get<FightGame>()?.localPlayer?.weapon;
        var profiles = Common.Manager.Get<ProfileManager>();
        if (weapon == null || profiles == null) return 0;
        var skin = profiles.GetWeaponSkinDataInfoByID(weapon.weaponSkinId);
        if (skin == null)
        {
            Log.Error("not find weapon data from weaponskinid: " + weapon.weaponSkinId);
            return 0;
        }
        var row = profiles.GetWeaponInfoByID(skin.weaponDataId);
        if (row == null)
        {
            Log.Error("not find weapon data from weaponDataid: " + skin.weaponDataId);
            return 0;
        }
        weaponInfo = row;
        return row.type;
    }
}
