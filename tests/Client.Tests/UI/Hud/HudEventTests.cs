/*
 * Raises UI events against an open HUD window and checks what they leave in the view objects and
 * in the models handed to the window. Each test boots its own client host, opens the window
 * through OpenHud and raises events; results asserted right after a Raise come from the handler
 * itself, while ticks, loads and window changes need client steps first. Tests that need a local
 * player call LocalPlayer before opening the HUD. Sessions and windows are reached through the
 * static Manager, so the class sits in the Engine collection, whose test classes xUnit does not
 * run in parallel with one another.
 */
using System.Numerics;
using Common;
using Engine;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using PbProtocol;
using TestSupport;
using static Client.Tests.UI.Hud.HudTestKit;

namespace Client.Tests.UI.Hud;

/// <summary>What the HUD window does on the battle's events, in a launcher-booted client on the built layout.</summary>
[Collection("Engine")]
public sealed class HudEventTests
{
    private static FightGame Session => Manager.Get<FightGame>()!;

    private static UIManager Windows => Manager.Get<UIManager>()!;

    /// <summary>
    /// The window reads its arguments by position: player, score, time, an entry left null here,
    /// buffs. A model put in another slot would reach the window as the wrong type.
    /// </summary>
    private static IngameWindow OpenHud(ClientTestHost client, PlayerDataModel? player = null, TimeInfoModel? time = null, BuffListModel? buffs = null) =>
        HudTestKit.OpenHud(client, new object?[] { player, null, time, null, buffs });

    /// <summary>
    /// Entering the fight and starting the session come first, because the entity is created in
    /// Session.world. The actor type has to be added before the transform and health components are
    /// used. Health 40 of 100 and sp 10 of 50 are chosen so that the recovery test can tell the
    /// refreshed bars from full ones.
    /// </summary>
    private static GameEntity LocalPlayer(ulong index)
    {
        Session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 9001, sceneTblId = 1001 });
        Session.StartUp();
        var e = Session.world!.CreateEntity(index);
        e.AddComponentByActorType(1);
        e.AddComponent(GameComponentIndex.ActorData);
        e.actorData!.actorName = "Me";
        e.transformComponent!.SetTransform(new SceneObject("Local"));
        e.healthComponent!.maxHp = 100;
        e.healthComponent.curHp = 40;
        e.healthComponent.maxSp = 50;
        e.healthComponent.curSp = 10;
        Session.localPlayer = e;
        return e;
    }

    /// <summary>
    /// The roster holds just the local player, keyed by the same index that the model names as
    /// local, so events about index 4 find him and other indexes find no entry.
    /// </summary>
    private static PlayerDataModel Model(int localIndex) =>
        new(1, localIndex, 1, 0, 1f, new Dictionary<int, PlayerDataModel.PlayerData> { [localIndex] = new(localIndex, "Me", 1, false, false, 1, 2001) });

    private static bool[] Layers(IngameView v) => new[] { v.Bloodlayer1!, v.Bloodlayer2!, v.Bloodlayer3! }.Select(a => a.SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void Damage_to_the_local_player_raises_the_blood_level_while_one_overlay_runs()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var hud = OpenHud(client, Model(4));
        var v = hud.View!;
        // Starts from a full bar of 100, the maximum against which the damage sums below are
        // compared: 30 passes 20 and lights two layers, 60 passes 40 and lights the third.
        hud.UpdateHpBar(1f, 100, 100);
        client.Step();
        Assert.Equal(new[] { false, false, false }, Layers(v));

        Raise(UILocalEvent.Korvane_ECS_UI_DamageInfo, i2: 4, i4: 30);   // 30 > 20
        Assert.Equal(new[] { true, true, false }, Layers(v));
        Assert.True(v.Blood!.ActiveSelf);
        Raise(UILocalEvent.Korvane_ECS_UI_DamageInfo, i2: 4, i4: 30);   // 60 > 40
        Assert.Equal(new[] { true, true, true }, Layers(v));
        Assert.True(v.Bloodlayer3!.IsPlaying);

        // No step lies between the two hits and this reading, so it is the time of both. The
        // layers must go out together after one clip length, and the 0.05 s of slack covers the
        // frame in which the end is noticed.
        float hit = Time.TimeSinceStart;
        Assert.True(client.StepUntil(() => !v.Bloodlayer1!.SceneObject.ActiveSelf, 200));
        Assert.InRange(Time.TimeSinceStart - hit, v.Bloodlayer1!.Length, v.Bloodlayer1.Length + 0.05f);
        Assert.Equal(new[] { false, false, false }, Layers(v));
        Assert.True(v.Blood.ActiveSelf);                                // the overlay object itself stays

        // Nothing from no damage, from healing, or from damage to somebody else.
        Raise(UILocalEvent.Korvane_ECS_UI_DamageInfo, i2: 4, i4: 0);
        Raise(UILocalEvent.Korvane_ECS_UI_DamageInfo, i2: 4, i4: -50);
        Raise(UILocalEvent.Korvane_ECS_UI_DamageInfo, i2: 5, i4: 90);
        Assert.Equal(new[] { false, false, false }, Layers(v));
        // If the earlier 60 had been kept, this hit would make 70 and light all three layers; 10
        // alone lights only the first.
        Raise(UILocalEvent.Korvane_ECS_UI_DamageInfo, i2: 4, i4: 10);   // a new sum after the overlay ran out
        Assert.Equal(new[] { true, false, false }, Layers(v));
    }

    [Fact]
    public void The_showdown_banner_goes_after_four_seconds_once_per_window_and_poison_follows_the_poison_buff()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var buffs = new BuffListModel();
        var v = OpenHud(client, buffs: buffs).View!;
        v.ShowDown!.SetActive(true);
        // The test switches the banner on itself, so the four seconds are measured from here. The
        // range allows a little for time passing in whole steps.
        float shown = Time.TimeSinceStart;
        Assert.True(client.StepUntil(() => !v.ShowDown.ActiveSelf, 400));
        Assert.InRange(Time.TimeSinceStart - shown, 3.98f, 4.1f);
        v.ShowDown.SetActive(true);                                    // its time is not reset: gone at the next tick
        client.Step();
        Assert.False(v.ShowDown.ActiveSelf);

        var poison = new[] { v.PoisonBlood1!, v.PoisonBlood2!, v.PoisonBlood3! };
        Assert.False(v.PoisonBlood!.ActiveSelf);
        // The end time of long.MaxValue keeps the buff from running out during the test, so that
        // only RemoveBuff can end the overlay.
        buffs.AddBuff(11, long.MaxValue);
        client.Step();
        Assert.True(v.PoisonBlood.ActiveSelf);
        Assert.All(poison, a => Assert.True(a.SceneObject.ActiveSelf && a.IsPlaying));
        client.Step(80);                                               // the 1 s layer clips start again when they end
        Assert.All(poison, a => Assert.True(a.IsPlaying));
        buffs.RemoveBuff(11);
        client.Step();
        // Removing the buff switches off the three layers but not their parent, which stays
        // active.
        Assert.All(poison, a => Assert.False(a.SceneObject.ActiveSelf));
        Assert.True(v.PoisonBlood.ActiveSelf);
    }

    [Fact]
    public void Game_over_stops_the_clock_a_rename_reaches_the_roster_and_touches_switch_the_joystick_picture()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var local = LocalPlayer(4);
        var model = Model(4);
        var time = new TimeInfoModel(0, long.MaxValue, true, 30, 10, 0);
        var v = OpenHud(client, model, time).View!;

        Raise(UILocalEvent.Korvane_ECS_UI_Player_GameOver);
        Assert.False(time.SceneRunning);

        // The event carries only the entity, so the name has to be changed on it before the raise;
        // the handler then copies it to the roster entry with the same index.
        local.actorData!.actorName = "Renamed";
        Raise(UILocalEvent.Korvane_ECS_UI_PlayerBaseInfoChange, entity: local);
        Assert.Equal("Renamed", model.FindPlayer(4)!.PlayerName);
        // The next raise carries no entity and is answered with a logged error, which has to be
        // announced to the host beforehand.
        client.ExpectError("gameEntity == null || gameEntity.BeDestory");
        Raise(UILocalEvent.Korvane_ECS_UI_PlayerBaseInfoChange);

        Assert.True(v.JoystickStatic!.ActiveSelf);
        Raise(UILocalEvent.Korvane_ECS_UI_OnTouchStart);
        Assert.False(v.JoystickStatic.ActiveSelf);
        Raise(UILocalEvent.Korvane_ECS_UI_OnTouchUp);
        Assert.True(v.JoystickStatic.ActiveSelf);
        Raise(UILocalEvent.Korvane_ECS_UI_BattleGroundGameOver);      // received, no effect
    }

    [Fact]
    public void The_local_players_death_shows_the_respawn_window_and_parks_the_hud_until_he_recovers()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var local = LocalPlayer(4);
        var hud = OpenHud(client, Model(4));
        var root = hud.View!.root!;
        // The first number is the killer and the second the victim, so this is the local player
        // killed by 2.
        Raise(UILocalEvent.Korvane_ECS_UI_KillInfo, 2, 4, 2001);       // no respawn window: the HUD stays
        Assert.Equal(Vector3.Zero, root.LocalPosition);

        // Created without being shown, so that the HUD finds an existing window to show when the
        // local player dies. The check after two steps proves that creation alone does not show
        // it.
        var respawn = Windows.CreateWindow(IngameWindow.CoolDownWindowName, false, null)!;
        client.Step(2);
        Assert.False(respawn.IsShowed());
        Raise(UILocalEvent.Korvane_ECS_UI_KillInfo, 4, 2, 2001);       // somebody else died
        Raise(UILocalEvent.Korvane_ECS_UI_KillInfo, 4, 0, 2001);       // no victim
        client.Step(2);
        Assert.False(respawn.IsShowed());
        Raise(UILocalEvent.Korvane_ECS_UI_KillInfo, 4, 4, 2001);       // killed himself: the window all the same
        // Showing the window takes some frames, hence the wait. By then the HUD root has moved to
        // the pool's default position instead of being hidden.
        Assert.True(client.StepUntil(() => respawn.IsShowed(), 50));
        Assert.Equal(AssetsPool.Instance.defaultPos, root.LocalPosition);

        var other = Session.world!.CreateEntity(9);
        other.AddComponent(GameComponentIndex.ActorData);
        Raise(UILocalEvent.Korvane_ECS_UI_Player_Recover, entity: other);                           // not the local player
        Assert.Equal(AssetsPool.Instance.defaultPos, root.LocalPosition);
        Raise(UILocalEvent.Korvane_ECS_UI_Player_Recover, entity: local);
        Assert.Equal(Vector3.Zero, root.LocalPosition);
        // Recovery rewrites the bars from the entity's health component: 40 and 100 become the
        // text, and sp 10 of 50 gives a shield fill of 0.2.
        Assert.Equal("40/100", hud.View.PlayerHpBarText!.Value);
        Assert.Equal(1f, hud.View.PlayerHpBarImage!.FillAmount);
        Assert.Equal(0.2f, hud.View.PlayerShieldBarImage!.FillAmount);
        Assert.True(client.StepUntil(() => !respawn.IsShowed(), 100));
    }

    [Fact]
    public void Overlay_objects_load_once_lie_over_the_screen_and_a_hide_during_the_load_releases_it()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var hud = OpenHud(client);
        var effects = hud.View!.fullEffectRoot!;
        const string overlay = "Prefab/UI/Common/WaitingWnd";
        // Returns null until the load has put its copy under the effect root, so StepUntil can
        // poll it without asking for a child that does not exist yet.
        SceneObject? Placed() => effects.Transform.ChildCount == 0 ? null : effects.Transform.GetChild(0).SceneObject;

        Raise(UILocalEvent.Korvane_ECS_UI_LoadToDynamic, text: overlay, flag: true);
        Assert.True(client.StepUntil(() => Placed() != null, 100));
        var copy = Placed()!;
        Assert.True(copy.ActiveSelf);
        Assert.Equal(effects.SizeDelta, copy.GetComponent<Engine.UI.RectTransform>()!.SizeDelta);
        Raise(UILocalEvent.Korvane_ECS_UI_LoadToDynamic, text: overlay, flag: false);
        Assert.False(copy.ActiveSelf);
        Raise(UILocalEvent.Korvane_ECS_UI_LoadToDynamic, text: overlay, flag: true);
        Assert.True(copy.ActiveSelf);
        Assert.Equal(1, effects.Transform.ChildCount);                 // no second load

        // Hidden while it loads: the finished load finds no entry, and nothing is placed.
        const string other = "Prefab/UI/Common/ColliderWindow";
        Raise(UILocalEvent.Korvane_ECS_UI_LoadToDynamic, text: other, flag: true);
        Raise(UILocalEvent.Korvane_ECS_UI_LoadToDynamic, text: other, flag: false);
        // Twenty steps give the load time to finish, so an unchanged count means that its result
        // was dropped and not that it is still pending. The one child is the first overlay's copy.
        client.Step(20);
        Assert.Equal(1, effects.Transform.ChildCount);

        // A copy without a rectangle is not laid over the screen; an unknown path leaves nothing behind.
        Raise(UILocalEvent.Korvane_ECS_UI_LoadToDynamic, text: "Prefab/Cube", flag: true);
        client.ExpectError("Prefab/NoSuchOverlay");
        Raise(UILocalEvent.Korvane_ECS_UI_LoadToDynamic, text: "Prefab/NoSuchOverlay", flag: true);
        client.Step(20);
        Assert.Equal(1, effects.Transform.ChildCount);

        // Closing the view destroys the placed copies.
        Windows.DestroyWindow(IngameWindow.WindowName, false);
        // The destruction is checked after two steps, on the reference taken earlier, since the
        // view is gone by then.
        client.Step(2);
        Assert.True(copy.IsDestroyed);
    }
}
