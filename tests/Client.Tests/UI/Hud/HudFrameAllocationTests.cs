/*
 * Measures managed allocations in two HUD situations: a steady battle-ground frame and the canvas
 * update that first draws the rush-hour clock. Each test first builds a match, a local player and
 * a full set of models, then opens the window and lets it settle, so that setup and first-use
 * allocations fall outside the measured span. Both also check the view's state, because a frame
 * that skipped its work would allocate nothing too.
 */
using System.Numerics;
using Common;
using IngameModel;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;

namespace Client.Tests.UI.Hud;

/// <summary>A HUD frame of a running battle-ground match allocates nothing once it is in its steady state.</summary>
[Collection("Engine")]
public sealed class HudFrameAllocationTests
{
    private static FightGame Session => Manager.Get<FightGame>()!;

    private static GameEntity Actor(ClientTestHost client, ulong index, Vector3 at) => HudTestKit.ArmedActor(client, index, at);

    [Fact]
    public void A_hud_frame_with_buffs_poison_and_nine_gun_fire_tips_allocates_nothing_while_the_player_moves()
    {
        using var client = new ClientTestHost();
        client.Boot();
        Session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 9001, sceneTblId = 1005 });
        Session.StartUp();
        var local = Actor(client, 1, Vector3.Zero);
        Session.localPlayer = local;
        long now = TimeManager.GetServerTime();
        var buffs = new BuffListModel();
        // The buffs end far beyond the frames run here; one that expired midway would change the
        // buff list and with it the work being measured.
        foreach (int id in new[] { 601, 602, 603 }) buffs.AddBuff(id, now + 600_000);
        buffs.AddBuff(11, now + 600_000);                     // the poison buff: its overlay runs every frame
        // The poison buff has no icon, and the error logged for it must be announced before the
        // window draws the list.
        client.ExpectError("no icon for buff 11");
        var player = new PlayerDataModel(1, 1, 1, 0, 1f, new());
        var score = new ScoreModel(EScoreType.EScoreType_BattleRoyale, 0, 0, 0, 1, 0, 0);
        var time = new TimeInfoModel(now - 600_000, now + 600_000, true, 30, 10, 0);
        var hud = Assert.IsType<IngameWindow>(Manager.Get<UIManager>()!.CreateWindow(IngameWindow.WindowName, true, new object?[] { player, score, time, null, buffs }));
        Assert.True(client.StepUntil(() => hud.IsShowed(), 50));
        // The shooters stand from (10, 0, 10) to (18, 0, 2), about 14 to 18 units from the local
        // player at the origin. Each has its own index and fires once, so each claims a separate
        // tip and all nine are in use.
        for (int i = 0; i < 9; i++)
        {
            var shooter = Actor(client, (ulong)(10 + i), new Vector3(10 + i, 0, 10 - i));
            var p = LocalEventManager.sharedInstance.GetEventParam();
            p.eParam = shooter;
            LocalEventManager.sharedInstance.TriggerEvent(1, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, p);
        }
        var view = hud.View!;
        Assert.All(view.GunFireTips, t => Assert.True(t!.SceneObject.ActiveSelf));
        client.Step(3);

        // The window's own frame, as its schedule calls it, with the player walking and turning.
        var frame = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), hud, typeof(IngameWindow).GetMethod("Update", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!);
        var root = local.transformComponent!.root!;
        var image = view.MiniMapImage!.SceneObject.GetComponent<Engine.UI.RectTransform>()!;
        int step = 0;
        // The captured step count runs on from call to call, so no frame repeats an earlier
        // position or angle. One call is 20 frames: 2 units of walking and 20 degrees of turning,
        // which keeps the map redrawing.
        void Frames()
        {
            for (int i = 0; i < 20; i++)
            {
                step++;
                root.Position = new Vector3(step * 0.1f, 0, 0);
                root.LocalEulerAngles = new Vector3(0, step, 0);
                frame(0.016f);
            }
        }
        // A first round outside the measurement lets one-time work, such as compiling the code it
        // runs, happen before counting.
        Frames();
        var before = image.AnchoredPosition;
        Assert.Equal(0, Allocations.Fewest(Frames));
        Assert.NotEqual(before, image.AnchoredPosition);       // the frames did redraw the map
        // The overlay and the tips must still be active afterwards, otherwise the measured frames
        // would not have included their work.
        Assert.True(view.PoisonBlood!.ActiveSelf);
        Assert.All(view.GunFireTips, t => Assert.True(t!.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The rush hour's clock first shows in the middle of a team match: the HUD made room for it
    /// with its view, so the canvases' walk that first draws it allocates nothing.
    /// </summary>
    [Fact]
    public void The_rush_hours_first_show_grows_no_canvas_record()
    {
        using var client = new ClientTestHost();
        client.Boot();
        HudTestKit.StartMatch(1001);
        Session.localPlayer = Actor(client, 1, Vector3.Zero);
        long now = TimeManager.GetServerTime();
        var player = new PlayerDataModel(1, 1, 1, 0, 1f, new());
        var score = new ScoreModel(EScoreType.EScoreType_KillEvent, 0, 0, 0, 50, 0, 0);
        var time = new TimeInfoModel(now - 120_000, now + 180_000, true, 30, 10, 0);
        var hud = HudTestKit.OpenHud(client, [player, score, time, null, new BuffListModel()]);
        client.Step(3);
        var view = hud.View!;
        // The clock must still be hidden here, so that the event below is really its first show.
        Assert.False(view.WinTimeObj!.ActiveSelf);

        HudTestKit.Raise(UILocalEvent.Korvane_ECS_UI_RushHour, i1: 1, flag: true);
        Assert.True(view.WinTimeObj.ActiveSelf);
        // The counter is read after the event, so what the handler allocates is left out and only
        // the canvas update is measured. It counts the current thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Engine.UI.CanvasManager.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
