using Common;
using Engine;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;

namespace Client.Tests.UI.Hud;

/// <summary>
/// The throw, jet, skill and fly-mode buttons with their cool-downs, and the windows the HUD's
/// buttons open, in a launcher-booted client on the built HUD layout and the sample tables
/// (skill 501: action 20001, recovery 20 up to 100 energy; secondary weapon 2004, the grenade:
/// magazine 3). The commands are read off the local player's queue before the action system takes
/// them; an action "runs" once the action system has taken its command.
/// </summary>
[Collection("Engine")]
public sealed class ActionButtonTests : IDisposable
{
    private readonly ClientTestHost _client = new();
    private readonly GameEntity _local;
    private readonly IngameView _view;
    private readonly IngameWindow _hud;

    private static FightGame Session => Manager.Get<FightGame>()!;

    public ActionButtonTests()
    {
        _client.Boot();
        _client.ExpectError("not find weapon data from weaponskinid: 0");
        _client.ExpectError("mound_point not find");
        Session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 9001, sceneTblId = 1001 });
        Session.StartUp();
        _local = Session.world!.CreateEntity(3);
        _local.AddComponentByActorType(1);
        if (!_local.HasComponent(GameComponentIndex.ActorData)) _local.AddComponent(GameComponentIndex.ActorData);
        _local.AddComponent(GameComponentIndex.Weapon);
        _local.transformComponent!.SetTransform(new SceneObject("Local"));
        Session.localPlayer = _local;
        _local.weapon!.magazine = 30;
        _local.weapon.SetRemainCount(_local.weapon.currentWeaponFlag, 30);
        _hud = Assert.IsType<IngameWindow>(Manager.Get<UIManager>()!.CreateWindow(IngameWindow.WindowName, true,
            new object?[] { new PlayerDataModel(1, 4, 1, 501, 1f, new()), null, null, new WeaponModel(1, 2001, 2004, 2001, 0), null }));
        Assert.True(_client.StepUntil(() => _hud.IsShowed(), 50));
        _view = _hud.View!;
        Drain();
    }

    public void Dispose() => _client.Dispose();

    private (int Id, int Stage, ActionCommandOption Option)[] Drain()
    {
        var queue = _local.actionContexComponent!.actionArray!;
        var list = new List<(int, int, ActionCommandOption)>();
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c.actionRequestData.actionID != 0) list.Add((c.actionRequestData.actionID, c.actionRequestData.stage, c.option));
            _local.actionContexComponent.FreeActionCommand(c);
        }
        return list.ToArray();
    }

    private static void Down(SceneObject? button) => EventTriggerListener.Get(button!).onDown!(button!);
    private static void Up(SceneObject? button) => EventTriggerListener.Get(button!).onUp!(button!);
    private static void Click(SceneObject? button) => EventTriggerListener.Get(button!).onClick!(button!);
    private bool Running(int id) => GameCoreUtil.ExistAction(id, 0, _local) != null;

    [Fact]
    public void The_throw_takes_the_grenade_on_press_throws_on_release_and_cools_down_ten_seconds()
    {
        // While reloading the press queues nothing, and so the release finds no throw to finish.
        _local.weapon!.isReloading = true;
        Down(_view.ThrowBtn);
        Up(_view.ThrowBtn);
        Assert.Empty(Drain());
        _local.weapon.isReloading = false;

        // Press: trigger and zoom let go, stage 0; once the throw runs, the release sends stage 1.
        _local.weapon.isTrigger = _local.weapon.isTriggerZoom = true;
        Down(_view.ThrowBtn);
        Assert.False(_local.weapon.isTrigger || _local.weapon.isTriggerZoom);
        Assert.True(_client.StepUntil(() => Running(InteractiveController.ThrowActionId), 20), "the throw runs");
        Up(_view.ThrowBtn);
        Up(_view.ThrowBtn);                                        // a second release within the cool-down: nothing more
        var sent = Drain();
        Assert.Equal(1, sent.Count(c => c == (InteractiveController.ThrowActionId, 1, ActionCommandOption.Add)));

        // The grenades left go down in the weapon bar; the cool-down counts on the button and goes.
        Assert.Equal("2", _view.SubDisSelectBulletsTxt!.m_TextStr);
        _client.Step(3);
        Assert.Equal("10", _view.ThrowBtnText!.Value);
        Down(_view.ThrowBtn);                                      // cooling: no new throw
        Assert.DoesNotContain(Drain(), c => c.Id == InteractiveController.ThrowActionId && c.Stage == 0);
        Assert.True(_client.StepUntil(() => _view.ThrowBtnText.Value == string.Empty, 11 * 60), "the count leaves the ready button");
    }

    [Fact]
    public void The_last_grenade_thrown_leaves_no_throw_until_a_recovery_fills_the_magazine()
    {
        var hud = (InteractiveController)typeof(IngameWindow).GetField("m_InteractiveController", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(_hud)!;
        Assert.Equal(3, hud.GrenadesLeft);
        for (int i = 0; i < 3; i++)
        {
            Down(_view.ThrowBtn);
            Assert.True(_client.StepUntil(() => Running(InteractiveController.ThrowActionId), 20), "throw " + i);
            Up(_view.ThrowBtn);
            // Past the cool-down and the throw's own run (the action system takes the release).
            Assert.True(_client.StepUntil(() => _view.ThrowBtnText!.Value == string.Empty && !Running(InteractiveController.ThrowActionId), 12 * 60));
        }
        Assert.Equal(0, hud.GrenadesLeft);
        Assert.Equal("0", _view.SubDisSelectBulletsTxt!.m_TextStr);
        Down(_view.ThrowBtn);
        Assert.Empty(Drain());

        var bus = LocalEventManager.sharedInstance;
        var p = bus.GetEventParam();
        p.eParam = _local;
        bus.TriggerEvent((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_Player_Recover, p);
        Assert.Equal(3, hud.GrenadesLeft);
        Assert.Equal("3", _view.SubDisSelectBulletsTxt.m_TextStr);
    }

    [Fact]
    public void The_jet_and_the_skill_queue_their_actions_once_per_cool_down()
    {
        // The jet's cool-down of 0 still holds for the rest of the frame.
        _hud.UIChangeFromAction(HUDUIChangableBtn.Jet, true, 0);
        Click(_view.JetBtn);
        Click(_view.JetBtn);
        Assert.Equal(new[] { (InteractiveController.JetActionId, 0, ActionCommandOption.Add) }, Drain());
        Assert.True(_view.JetBtnCoverBG!.ActiveSelf);
        _client.Step();
        Assert.False(_view.JetBtnCoverBG.ActiveSelf);              // over at the next update

        // The skill queues its template and cools down by energy; a press while cooling queues nothing.
        Down(_view.SkillBtn);
        Assert.Equal(new[] { (20001, 0, ActionCommandOption.Add) }, Drain());
        Down(_view.SkillBtn);
        Assert.Empty(Drain());
        // A recovery makes it ready again.
        var bus = LocalEventManager.sharedInstance;
        var p = bus.GetEventParam();
        p.eParam = _local;
        bus.TriggerEvent((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_Player_Recover, p);
        Down(_view.SkillBtn);
        Assert.Equal(new[] { (20001, 0, ActionCommandOption.Add) }, Drain());
    }

    [Fact]
    public void In_fly_mode_the_skill_button_starts_the_flight_and_then_lands_it()
    {
        _hud.UIChangeFromAction(HUDUIChangableBtn.Fly, true, 0);
        Drain();
        Down(_view.SkillBtn);
        Assert.Equal(new[] { (InteractiveController.FlyActionId, 0, ActionCommandOption.Add) }, Drain().Where(c => c.Id == InteractiveController.FlyActionId));
        Assert.True(_view.Skill_Fly_Cancel!.ActiveSelf);
        Down(_view.SkillBtn);                                      // the flight has not been taken yet: stage 0 again
        Assert.Equal(0, Drain().Single(c => c.Id == InteractiveController.FlyActionId).Stage);
        Down(_view.SkillBtn);
        Assert.True(_client.StepUntil(() => Running(InteractiveController.FlyActionId), 20), "the flight runs");
        Drain();
        Down(_view.SkillBtn);
        Assert.Equal(new[] { (InteractiveController.FlyActionId, 1, ActionCommandOption.Add) }, Drain().Where(c => c.Id == InteractiveController.FlyActionId));
        Assert.False(_view.Skill_Fly_Cancel.ActiveSelf);
        Assert.True(_view.SkillBtnIcon2!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_joystick_shows_only_while_the_hud_is_on_top_and_the_player_alive()
    {
        if (!_local.HasComponent(GameComponentIndex.Input)) _local.AddComponent(GameComponentIndex.Input);
        var canvas = _local.inputComponent!.thirdPersonObject!.GetComponent<Engine.UI.Canvas>()!;
        var ui = Manager.Get<UIManager>()!;
        ui.DestroyWindow("StartupWindow", false);
        Assert.True(_client.StepUntil(() => canvas.Enabled, 10), "the joystick with the HUD on top");
        ui.CreateWindow("BattleInfoWindow", true, null);
        Assert.True(_client.StepUntil(() => ui.GetWindow("BattleInfoWindow")?.IsShowed() == true, 30));
        _client.Step();
        Assert.False(canvas.Enabled);                              // not over the score board
        ui.DestroyWindow("BattleInfoWindow", false);
        _client.Step(2);
        Assert.True(canvas.Enabled);
        _local.stateComponent!.AddState(ActorState.Dead);          // nor over the death and watch screens
        _client.Step();
        Assert.False(canvas.Enabled);
        _local.stateComponent.RemoveState(ActorState.Dead);
        _client.Step();
        Assert.True(canvas.Enabled);
    }

    [Theory]
    [InlineData("SettingBtn", "InGameSettingsWindow")]
    [InlineData("GuideBtn", "InGameGuideWindow")]
    public void Settings_and_guide_do_nothing_while_zoomed(string button, string window)
    {
        var obj = (SceneObject)typeof(IngameView).GetProperty(button)!.GetValue(_view)!;
        var ui = Manager.Get<UIManager>()!;
        _local.weapon!.isTriggerZoom = true;
        Click(obj);
        _client.Step();
        Assert.Null(ui.GetWindow(window));
        _local.weapon.isTriggerZoom = false;
        Click(obj);
        Assert.True(_client.StepUntil(() => ui.GetWindow(window) is { } w && w.IsShowed(), 60), window);
    }
}
