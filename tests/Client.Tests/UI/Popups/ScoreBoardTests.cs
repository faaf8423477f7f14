using Common;
using Korvane.ECS.GameCore;
using PbProtocol;
using TestSupport;
using static Client.Tests.Battle.ActorMessages;

namespace Client.Tests.UI.Popups;

/// <summary>The score board on a booted client: scene 1001 (team match), five rows per column in the built layout.</summary>
[Collection("Engine")]
public sealed class ScoreBoardTests : IDisposable
{
    private const long LocalId = 700;
    private readonly ClientTestHost _client = new();

    public ScoreBoardTests()
    {
        _client.Boot();
        Session.localPlayerId = LocalId;
        Session.OnEnterFight(new Battle2CRoomInfoNotify { sceneId = 5, sceneTblId = 1001, camp = 1 });
        Session.StartUp();
    }

    public void Dispose() => _client.Dispose();

    private static FightGame Session => Manager.Get<FightGame>()!;

    private static ActorInfo Actor(int index, long id, int camp, string name)
    {
        var info = new ActorInfo
        {
            index = index,
            id = id,
            controlId = id,
            actorBaseData = new ActorBaseData { camp = camp, actorTblId = 1, actorName = name, actorItemId = 4001, actorType = 1, actorFlag = 1, actorIcon = 2 },
            posData = new ActorPositionData { pos = new vector3 { x = 100 } },
            equipData = new ActorEquipWeaponData { weaponSkinId = 2001 },
            actorStatus = new ActorStatusData { status = 2 },
        };
        info.propertyData.Add(new ActorPropertyData { propertyType = 3, @base = 1000000, now = 1000000, maxValue = 1000000 });
        info.propertyData.Add(new ActorPropertyData { propertyType = 7, @base = 50000, now = 50000, maxValue = 50000 });
        return info;
    }

    private static void Stats(params (int Index, int Kills, int Deaths)[] rows)
    {
        var stats = new Battle2CActorBattleInfoNotify();
        foreach (var (i, k, d) in rows) stats.actorBattleInfos.Add(new PbProtocol.ActorBattleInfo { index = i, killCount = k, deadCount = d });
        Session.GetModule<SceneInfoModule>()!.notifyEvents!.OfType<ActorBattleNotifyEvent>().Single().MsgHandle(EServiceType.BattleService, stats);
    }

    private static BattleInfoWindow Board()
    {
        var ui = Manager.Get<UIManager>()!;
        // The scripts made it, hidden, with the HUD when the local player arrived.
        return Assert.IsType<BattleInfoWindow>(ui.GetWindow("BattleInfoWindow"));
    }

    private static string[] Column(BattleInfoWindow board, int column) =>
        board.Rows!.playerInfoItems![column].Where(r => !r.isEmpty).Select(r => (r.Gobj_Player_Frame_Self!.ActiveSelf ? "*" : "") + Name(r) + " " + Kills(r)).ToArray();

    private static string Name(PlayerInfoItem r) => (r.Gobj_Player_Frame_Self!.ActiveSelf ? r.Txt_PlayerName_Self : r.Txt_PlayerName_Others)!.Value;

    private static string Kills(PlayerInfoItem r) => (r.Gobj_Player_Frame_Self!.ActiveSelf ? r.Txt_PlayerName_KillsNum_Self : r.Txt_PlayerName_KillsNum_Others)!.Value;

    [Fact]
    public void Columns_follow_the_actor_group_order_and_rows_redraw_on_their_events_only_while_shown()
    {
        // Own camp 1: the local player and two more; camp 2: six players, one more than its rows.
        Send(Actor(3, 3, 2, "R3"), Actor(5, LocalId, 1, "Me"), Actor(6, 6, 1, "B6"), Actor(7, 7, 2, "R7"));
        Send(Actor(8, 8, 2, "R8"), Actor(9, 9, 1, "B9"), Actor(10, 10, 2, "R10"), Actor(11, 11, 2, "R11"), Actor(12, 12, 2, "R12"));
        Stats((5, 4, 1), (3, 2, 2));
        var board = Board();
        Manager.Get<UIManager>()!.ShowWindow("BattleInfoWindow");
        _client.Step(2);
        Assert.True(board.IsShowed());
        var v = board.View!;
        Assert.Equal(Manager.Get<LocalizationManager>()!.Get("Arena01", "Ingame"), v.Txt_MapInfo_MapName!.Value);
        Assert.NotEqual("Arena01", v.Txt_MapInfo_MapName.Value);             // the map's localised name, not its key
        Assert.Equal(new[] { "*Me 4", "B6 0", "B9 0" }, Column(board, 0));
        Assert.Equal(new[] { "R3 2", "R7 0", "R8 0", "R10 0", "R11 0" }, Column(board, 1));
        Assert.False(Session.localPlayer!.forwardComponent!.enable);         // no turning by touch drags meanwhile

        // A statistics entry redraws that player's row; a player without a row changes nothing.
        Stats((6, 3, 0), (12, 9, 9));
        Assert.Equal("B6 3", Column(board, 0)[1]);
        Assert.DoesNotContain(Column(board, 1), r => r.StartsWith("R12", StringComparison.Ordinal));

        // Pressing the mask hides the board with its clip; the rows stop following and turning is back.
        EventTriggerListener.Get(v.Button_Mask!).onDown!(v.Button_Mask!);
        Assert.True(_client.StepUntil(() => !board.IsShowed(), 100));
        Assert.True(Session.localPlayer.forwardComponent.enable);
        Stats((9, 5, 0));
        Assert.Equal("B9 0", Column(board, 0)[2]);
        Manager.Get<UIManager>()!.ShowWindow("BattleInfoWindow");
        _client.Step();
        Assert.Equal("B9 5", Column(board, 0)[2]);                           // the next showing reads the stored stats
    }
}
