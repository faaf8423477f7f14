/*
 * Tests the in-match settings window from opening to exit. A match is started with a local player,
 * the controller and quality get known values, the window is opened, its controls are changed, and
 * it is left by the confirm button or the background. Confirming stores the values in Preferences,
 * raises events 1 and 2 where they apply and reports to the lobby, while the background click
 * drops the changes. The static conversions behind the report and the sensitivity slider are
 * tested on their own.
 */
using Client.Tests.Ecs;
using Common;
using Engine;
using Engine.UI;
using Korvane;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;

namespace Client.Tests.UI.Popups;

/// <summary>The in-match settings window on a booted client over the sample tables (weapon skin 2001: the rifle, which fires by itself).</summary>
[Collection("Engine")]
public sealed class SettingWindowTests : IDisposable
{
    private const long LocalId = 700;
    private readonly ClientTestHost _client = new();
    private readonly List<string> _events = new();
    /// <summary>
    /// Kept in a field because Dispose has to remove the same delegate that the constructor added.
    /// </summary>
    private readonly LocalEventManager.OnEventHandler _listener;

    public SettingWindowTests()
    {
        _client.Boot();
        Session.localPlayerId = LocalId;
        // Event 1 is recorded with its bool, as in 1:False, and event 2 as 2:none when it comes
        // without a parameter. A parameter on event 2 would give a bare 2 and fail the comparison.
        _listener = (e, p) => _events.Add(e + (e == 1 ? ":" + p!.bParam : p == null ? ":none" : ""));
        LocalEventManager.sharedInstance.AddEventListener(0, 1, _listener);
        LocalEventManager.sharedInstance.AddEventListener(0, 2, _listener);
    }

    public void Dispose()
    {
        // The event manager is a shared instance that outlives the test, so listeners left on it
        // would go on recording in later tests.
        LocalEventManager.sharedInstance.RemoveEventListener(0, 1, _listener);
        LocalEventManager.sharedInstance.RemoveEventListener(0, 2, _listener);
        _client.Dispose();
    }

    private static FightGame Session => Manager.Get<FightGame>()!;

    /// <summary>
    /// Enters scene 1001 and feeds an actor message to its handler, with no server needed. The
    /// actor carries LocalId, which the constructor gave to the session, and so becomes the local
    /// player.
    /// </summary>
    private void StartMatchWithLocalPlayer(int weaponSkinId)
    {
        Session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 5, sceneTblId = 1001, camp = 1 });
        Session.StartUp();
        var info = new ActorInfo
        {
            index = 5,
            id = LocalId,
            controlId = LocalId,
            actorBaseData = new ActorBaseData { camp = 1, actorTblId = 1, actorName = "Me", actorItemId = 4001, actorType = 1 },
            posData = new ActorPositionData(),
            equipData = new ActorEquipWeaponData { weaponSkinId = weaponSkinId },
            actorStatus = new ActorStatusData { status = 2 },
        };
        info.propertyData.Add(new ActorPropertyData { propertyType = 3, @base = 1000000, now = 1000000, maxValue = 1000000 });
        info.propertyData.Add(new ActorPropertyData { propertyType = 7, @base = 50000, now = 50000, maxValue = 50000 });
        var notify = new Battle2CActorInfoNotify();
        notify.actorInfoList.Add(info);
        Session.GetModule<CharactorModule>()!.GetNotifyEvent<ActorInfoNotifyEvent>()!.MsgHandle(EServiceType.BattleService, notify);
    }

    /// <summary>
    /// Opens the window through the manager, steps two frames and makes sure it is shown. The flag
    /// says whether the fire mode switch is offered.
    /// </summary>
    private SettingWindow Open(bool showFireMode)
    {
        var w = Assert.IsType<SettingWindow>(Manager.Get<UIManager>()!.CreateWindow(SettingWindow.WindowName, true, new object?[] { showFireMode }));
        _client.Step(2);
        Assert.True(w.IsShowed());
        return w;
    }

    private static SceneObject At(SettingWindow w, string path) => w.gameObject!.Transform.Find(path)!.SceneObject;

    /// <summary>
    /// Presses the confirm button and waits until the window is marked as deleting and the manager
    /// has dropped it, so the stored values can be read afterwards.
    /// </summary>
    private void Exit(SettingWindow w)
    {
        var button = At(w, "ChangeIconBtn");
        EventTriggerListener.Get(button).onClick!(button);
        Assert.True(_client.StepUntil(() => w.deleting && Manager.Get<UIManager>()!.GetWindow(SettingWindow.WindowName) == null, 200));
    }

    /// <summary>
    /// Levels are multiplied by 100 and a half goes to the even neighbour: 0.015 gives 1.5 and so
    /// 2, 0.025 gives 2.5 and also 2, 0.035 gives 3.5 and so 4. A sound of 0.005 would be 0.5 and
    /// so 0, as the music in the third row shows. A quality of NONE is reported as 0, the same as
    /// LOW.
    /// </summary>
    [Theory]
    [InlineData(1, QualityEnum.LOW, 0.015f, 0.8f, 1f, "{\"automatic\":1,\"quality\":0,\"language\":0,\"sensitivity\":2,\"music\":80,\"sound\":100}")]
    [InlineData(0, QualityEnum.MIDDLE, 0.025f, 0f, 0.5f, "{\"automatic\":0,\"quality\":1,\"language\":0,\"sensitivity\":2,\"music\":0,\"sound\":50}")]
    [InlineData(0, QualityEnum.HEIGTH, 0.035f, 0.005f, 0.03f, "{\"automatic\":0,\"quality\":2,\"language\":0,\"sensitivity\":4,\"music\":0,\"sound\":3}")]
    [InlineData(1, QualityEnum.NONE, 0f, 1f, 1f, "{\"automatic\":1,\"quality\":0,\"language\":0,\"sensitivity\":0,\"music\":100,\"sound\":100}")]
    public void The_report_text_gives_hundredths_rounded_half_to_even(int auto, QualityEnum quality, float sensitivity, float music, float sound, string text) =>
        Assert.Equal(text, SettingWindow.SettingReport(auto, quality, sensitivity, music, sound));

    /// <summary>
    /// The slider is the share of the range, held between 0 and 1: 0.015 in 0 to 0.03 gives 0.5,
    /// and 0.05 gives 1. Where max equals min or lies below it, the slider is 0, which avoids a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(0.015f, 0f, 0.03f, 0.5f)]
    [InlineData(0.05f, 0f, 0.03f, 1f)]
    [InlineData(0.02f, 0.01f, 0.01f, 0f)]
    [InlineData(0.02f, 0.03f, 0.01f, 0f)]
    public void The_slider_shows_where_the_sensitivity_sits_and_a_range_without_width_shows_its_start(float value, float min, float max, float slider)
    {
        Assert.Equal(slider, SettingWindow.SliderOf(value, min, max), 4);
        float back = SettingWindow.SensitivityOf(slider, min, max);
        Assert.True(float.IsFinite(back));
        // For a range without width, converting back gives exactly the lower bound, whatever the
        // slider says.
        if (!(max > min)) Assert.Equal(min, back);
        // A slider value of NaN falls back to the lower bound, so it cannot spread into the stored
        // sensitivity.
        Assert.Equal(min, SettingWindow.SensitivityOf(float.NaN, min, max));
    }

    [Fact]
    public void Before_any_quality_is_chosen_the_engines_level_is_lit_and_leaving_it_lit_stores_nothing()
    {
        StartMatchWithLocalPlayer(2001);
        // NONE means that no quality has been chosen. The window then lights the toggle that
        // matches the engine's level, and level 3 lights MIDDLE.
        GlobalConst.CurQuality = QualityEnum.NONE;
        QualitySettings.SetQualityLevel(3);
        var w = Open(showFireMode: true);
        Assert.Equal(new[] { false, true, false }, w.QualityToggles.Select(t => t.IsOn));
        Assert.True(At(w, "Content/ToggleGroup/MIDDLE/Label").ActiveSelf && !At(w, "Content/ToggleGroup/LOW/Label").ActiveSelf);
        Exit(w);
        // Lighting a toggle for display is not a choice. Had exit stored MIDDLE, the player would
        // be tied to a quality never picked.
        Assert.Equal(QualityEnum.NONE, GlobalConst.CurQuality);
        Assert.False(Preferences.HasKey(GlobalConst.PLAYER_PREFS_GRAPHIC));
    }

    [Fact]
    public void Exit_applies_and_stores_the_choices_raises_both_events_and_reports_to_the_lobby_outside_the_battle_stage()
    {
        // The report needs a live lobby connection, so a local server is started and the client is
        // stepped until the session is connected.
        using var server = new LocalBattleServer(_client);
        NetManager.Instance.ConnectServer(EServiceType.LobbyService, "127.0.0.1", server.Host.LobbyPort);
        LocalBattleServer.StepUntil(_client, () => NetManager.Instance.Sessions.TryGetValue(EServiceType.LobbyService, out var s) && s.mStatus == EConnectStatus.EConnectStatus_Connected, "the lobby connection");
        StartMatchWithLocalPlayer(2001);
        var input = OperatorController.Instance;
        // The weapon is set first and the range and value after it, so that the test's own numbers
        // hold when the window opens.
        input.ResetWeapon(Manager.Get<ProfileManager>()!.GetWeaponInfoByID(201));
        input.minhorizontalValue = 0f;
        input.maxhorizontalValue = 0.03f;
        input.horizontalValue = 0.015f;
        input.autoFire = 1;
        GlobalConst.CurQuality = QualityEnum.LOW;

        var w = Open(showFireMode: true);
        // 0.015 lies halfway between 0 and 0.03.
        Assert.Equal(0.5f, w.SensitivitySlider!.Value, 4);
        // A value of 1 for autoFire selects the left side, which is captioned as firing by button.
        // The right side stands for 0, the rifle firing by itself.
        Assert.True(w.FireModeSwitch!.Active && w.FireModeSwitch.m_CurrentSelectLeft);
        Assert.Equal(new[] { "LOW", "MIDDLE", "HEIGTH" }, w.QualityToggles.Select(t => t.SceneObject.Name));
        Assert.True(w.QualityToggles.First!.Value.IsOn);
        Assert.True(At(w, "Content/ToggleGroup/LOW/Label").ActiveSelf && !At(w, "Content/ToggleGroup/MIDDLE/Label").ActiveSelf);
        // The player's turning is off while the window is open, so dragging a slider does not also
        // steer.
        Assert.False(Session.localPlayer!.forwardComponent!.enable);

        w.SensitivitySlider.Value = 0.25f;
        w.SoundSlider!.Value = 0.3f;
        w.MusicSlider!.Value = 0.6f;
        w.FireModeSwitch.OnSelectRight(w.FireModeSwitch.SceneObject);
        w.QualityToggles.Skip(1).First().IsOn = true;                     // MIDDLE
        Assert.True(At(w, "Content/ToggleGroup/MIDDLE/Label").ActiveSelf);
        Exit(w);

        // The quality event comes before the fire mode event, whose False matches the right side
        // of the switch.
        Assert.Equal(["2:none", "1:False"], _events);
        Assert.Equal(QualityEnum.MIDDLE, GlobalConst.CurQuality);
        Assert.Equal((int)QualityEnum.MIDDLE, Preferences.GetInt(GlobalConst.PLAYER_PREFS_GRAPHIC));
        Assert.Equal(0, Preferences.GetInt("FireMode", -1));
        // The key starts with the weapon's id, so the sensitivity is stored per weapon. A slider
        // at 0.25 over a range of 0.03 gives 0.0075.
        Assert.Equal(0.0075f, Preferences.GetFloat("201sensitivity0"), 4);
        Assert.Equal((0.3f, 0.6f), (Preferences.GetFloat("soundVolume"), Preferences.GetFloat("musicVolume")));
        // On the disk already, not only at the program's end.
        using (var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Preferences.FilePath)))
        {
            Assert.Equal(0, stored.RootElement.GetProperty("FireMode").GetProperty("int").GetInt32());
            Assert.Equal(0.6, stored.RootElement.GetProperty("musicVolume").GetProperty("float").GetDouble(), 4);
        }
        Assert.True(Session.localPlayer.forwardComponent.enable);

        // The report travels over a real connection, so both ends are stepped until the message
        // has arrived.
        LocalBattleServer.StepUntil(_client, () => server.Host.Lobby.Received.Any(f => f.MsgId == 3937), "the settings report");
        var report = new GamePBSerializer().Deserialize<C2LobbyAliyunLogReportReq>(server.Host.Lobby.Received.Last(f => f.MsgId == 3937).Body);
        Assert.Equal((LocalId, 1021), (report.playerId, report.event_id));
        // The sensitivity of 0.0075 becomes 0.75 hundredths and is rounded to 1. The field
        // automatic carries the autoFire value, so it is 0 although the rifle now fires by itself.
        Assert.Equal("{\"automatic\":0,\"quality\":1,\"language\":0,\"sensitivity\":1,\"music\":60,\"sound\":30}", report.event_str);
    }

    [Fact]
    public void A_weapon_that_cannot_fire_by_itself_forces_the_fire_button_and_a_range_without_width_stores_its_lower_bound()
    {
        StartMatchWithLocalPlayer(2003);                                  // the sniper rifle
        var input = OperatorController.Instance;
        input.ResetWeapon(Manager.Get<ProfileManager>()!.GetWeaponInfoByID(203));
        // With both bounds at 0.01 the slider stands at 0. The current 0.02 lies outside the
        // range, and exit replaces it with 0.01.
        input.minhorizontalValue = 0.01f;
        input.maxhorizontalValue = 0.01f;
        input.horizontalValue = 0.02f;
        input.autoFire = 0;
        GlobalConst.CurQuality = QualityEnum.LOW;
        var w = Open(showFireMode: true);
        Assert.Equal(0f, w.SensitivitySlider!.Value);
        Assert.False(w.FireModeSwitch!.Active);
        // autoFire was set to 0, yet the switch stands on the left and is inactive, because this
        // weapon has to be fired by button.
        Assert.True(w.FireModeSwitch.m_CurrentSelectLeft);
        Exit(w);
        Assert.Equal(["1:True"], _events);                                // quality unchanged: no event 2
        // Exit turns the forced side into a stored 1 and an event with True, although nobody
        // touched the switch.
        Assert.Equal(1, Preferences.GetInt("FireMode"));
        // NaN as the default makes a missing key fail the check instead of passing for a stored
        // value.
        Assert.Equal(0.01f, Preferences.GetFloat("203sensitivity0", float.NaN));
    }

    [Fact]
    public void Every_caption_is_in_the_players_language()
    {
        StartMatchWithLocalPlayer(2001);
        OperatorController.Instance.ResetWeapon(Manager.Get<ProfileManager>()!.GetWeaponInfoByID(201));
        GlobalConst.CurQuality = QualityEnum.LOW;
        var w = Open(showFireMode: true);
        // Each switch side and quality toggle shows one of its two labels; the hidden one gets its text when shown.
        (string Path, string Text)[] captions =
        [
            ("Content/Title", "设置"),
            ("Content/SettingContent/Setting_sensibility/Caption", "瞄准灵敏度"),
            ("Content/SettingContent/Setting_voice/Caption", "音效"),
            ("Content/SettingContent/Setting_audio/Caption", "音乐"),
            ("Content/WeaponMode/Caption", "开火方式"),
            ("Content/ToggleGroup/LOW/Label/Text", "低画质"),
            ("Content/ToggleGroup/MIDDLE/DisLabel/Text", "中画质"),
            ("Content/ToggleGroup/HEIGTH/DisLabel/Text", "高画质"),
            ("ChangeIconBtn/Label", "确定"),
        ];
        // LOW is the chosen quality and so is read from Label, while the other two show their
        // DisLabel.
        foreach (var (path, text) in captions) Assert.Equal(text, At(w, path).GetComponent<Text>()!.Value);
        // For each side, Single demands that exactly one of On and Off is active and throws
        // otherwise, so the check also catches a side showing both labels or none.
        string[] sides = [.. new[] { "Left", "Right" }.Select(side => new[] { "On", "Off" }
            .Select(state => At(w, $"Content/WeaponMode/Switcher/{side}/{state}"))
            .Single(o => o.ActiveSelf).Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Value)];
        Assert.Equal(["按键开火", "自动开火"], sides);
    }

    [Fact]
    public void A_background_click_applies_nothing_and_gives_the_steering_back()
    {
        StartMatchWithLocalPlayer(2001);
        // Deleted first, so that the missing key at the end proves that the background click wrote
        // nothing.
        Preferences.DeleteKey("FireMode");
        var w = Open(showFireMode: false);
        Assert.False(w.FireModeSwitch!.SceneObject.ActiveSelf);
        var bg = At(w, "Bg");
        // This is the handler of the background, not of the confirm button, and it closes the
        // window without applying the controls.
        EventTriggerListener.Get(bg).onClick!(bg);
        Assert.True(_client.StepUntil(() => Manager.Get<UIManager>()!.GetWindow(SettingWindow.WindowName) == null, 200));
        Assert.Empty(_events);
        Assert.False(Preferences.HasKey("FireMode"));
        // Turning has to come back on this way out as well, or the player could not steer after
        // dismissing the window.
        Assert.True(Session.localPlayer!.forwardComponent!.enable);
    }
}
