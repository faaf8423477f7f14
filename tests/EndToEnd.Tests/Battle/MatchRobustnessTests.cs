using Common;
using DevServer;
using Korvane.ECS.GameCore;
using Korvane.ECS;
using Korvane.Manager;
using PbProtocol;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher on the built content, headless, in an arena match against the dev servers,
/// while the battle server misbehaves: datagrams outside the conversation, frames that do not
/// decode, messages about actors the client does not have, movement samples out of order, a room
/// notice for a map the tables do not know, and a fifth of all datagrams lost for ten seconds.
/// After each fault the match goes on: the server's next messages still change the world, each
/// fault leaves at most one line in the log (however often it repeats), and nothing escapes a
/// frame as an exception.
/// </summary>
[Collection("Engine")]
public sealed class MatchRobustnessTests : RoadTest
{
    private static readonly GamePBSerializer Codec = new();

    // Energy-cell counts of the server's bot that reached the client: the server itself never sends
    // that property, so each probe's value arrives only as the probe.
    private readonly List<int> _cells = [];
    private int _probe;

    /// <summary>Signs in, enters an arena match and gives the server's side of the client's conversation and the server's bot.</summary>
    private (IDevPeer Peer, GameEntity Driven) EnterMatch()
    {
        // The bots' hits go unanswered: the server's bot stays alive and keeps walking, so its
        // movement keeps coming while the faults are tried.
        Servers.Host.Battle.SetHandler((int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_DAMAGEINFO_REQ, static (_, _, _, _) => { });
        Road.SignIn();
        MatchRoad.Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        Road.StepUntil(() => Fight.localPlayer != null && Actors().Count >= 3, "the local player and two bots");
        Road.StepUntil(() => UI.GetWindow("IngameWindow") is { } w && w.IsShowed(), "the HUD");
        var driven = Assert.Single(Actors(), e => e.HasComponent(GameComponentIndex.PhysicSyncRecive));
        Road.StepUntil(() => driven.physicSyncReciveComponent!.stateCount > 1, "relayed moves of the server's bot");
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        IDevPeer? peer = null;
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => peer = r.Seat(Fight.localPlayerId)!.Peer));
        LocalEventManager.sharedInstance.AddEventListener(0, (int)UILocalEvent.Korvane_ECS_UI_EnergyCellRefresh, (_, p) =>
        {
            if (p?.eParam == driven) _cells.Add(p.iParam);
        });
        return (peer!, driven);
    }

    private static byte[] Notice(params ActorInfo[] actors)
    {
        var notice = new Battle2CActorInfoNotify();
        notice.actorInfoList.AddRange(actors);
        return Codec.ToArray(notice);
    }

    private static ActorInfo Property(int index, int type, int value) => new()
    {
        index = index,
        parseType = 2,
        propertyData = { new ActorPropertyData { propertyType = type, @base = 1000 * 10000, now = value * 10000, maxValue = 1000 * 10000 } },
    };

    private static ActorInfo Hp(int index, int hp) => Property(index, 3, hp);

    private static ActorInfo Cells(int index, int cells) => Property(index, 12, cells);

    /// <summary>The match goes on: an energy-cell update the server sends now reaches the server's bot.</summary>
    private void AssertMatchGoesOn(IDevPeer peer, GameEntity driven, string after)
    {
        int cells = ++_probe;
        peer.Send(262, Notice(Cells((int)driven.Index, cells)));
        Road.StepUntil(() => _cells.Contains(cells), "the server's energy cells for its bot after " + after);
        Assert.False(driven.BeDestory);
        Assert.Equal("BattleStage", Manager.Get<StageManager>()!.GetCurrentStageName());
        Assert.True(NetManager.Instance.Sessions[EServiceType.BattleService].mStatus == EConnectStatus.EConnectStatus_Connected, "the battle connection is still up after " + after);
    }

    private int Lines(string fragment) => Client.Logs.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void Garbage_undecodable_frames_unknown_actors_late_samples_and_an_unknown_map_leave_the_match_running_with_at_most_one_line_each()
    {
        var (peer, driven) = EnterMatch();
        var battle = Servers.Host.Battle;
        int driven32 = (int)driven.Index;
        AssertMatchGoesOn(peer, driven, "entering");

        // Datagrams outside the conversation: too short for a segment, random bytes, a segment
        // header of another conversation. The transport drops them without a line.
        int lines = Client.Logs.Count;
        var random = new Random(27);
        var noise = new byte[64];
        random.NextBytes(noise);
        Assert.True(battle.SendDatagram(peer, [1, 2, 3]));
        Assert.True(battle.SendDatagram(peer, noise));
        noise[0] ^= 0xFF;
        Assert.True(battle.SendDatagram(peer, noise.AsSpan(0, 24)));
        AssertMatchGoesOn(peer, driven, "garbage datagrams");
        Assert.DoesNotContain(Client.Logs.Skip(lines), l => l.IsError);

        // A frame whose body is no actor notice: dropped with one line, the next frame is handled.
        Client.ExpectError("does not decode as Battle2CActorInfoNotify");
        peer.Send(262, [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01]);
        AssertMatchGoesOn(peer, driven, "an undecodable frame");
        Assert.Equal(1, Lines("does not decode as Battle2CActorInfoNotify"));

        // Damage naming an actor the client does not know: that entry and the ones after it are dropped.
        var damage = new Battle2CDamageInfoNotify();
        damage.damageList.Add(new DamageData { srcIndex = 4242, desIndex = driven32, damage = 10, weaponSkinId = 2001 });
        damage.damageList.Add(new DamageData { srcIndex = driven32, desIndex = 4343, damage = 10, weaponSkinId = 2001 });
        peer.Send(282, Codec.ToArray(damage));
        AssertMatchGoesOn(peer, driven, "damage of unknown actors");

        // Parts of actors the client has not been told about: nothing is made from them, one line
        // however many arrive; a full description later makes the actor as usual.
        Client.ExpectError("no actor under index 5151");
        for (int i = 0; i < 3; i++) peer.Send(262, Notice(Hp(5151, 50), new ActorInfo { index = 5151, parseType = 1, posData = new ActorPositionData() }));
        AssertMatchGoesOn(peer, driven, "parts of an actor not yet made");
        Assert.Null(Fight.world!.FindEntity(5151));
        Assert.Equal(1, Lines("no actor under index 5151"));

        // A movement sample older than the newest one held is dropped (with a warning, below the
        // launcher's log level); the server's later samples are taken.
        Assert.True(driven.physicSyncReciveComponent!.stateCount >= 2);
        long newest = driven.physicSyncReciveComponent.stateBuffer![0]!.mTimeStamp;
        peer.Send(277, Codec.ToArray(new C2BattlePhysicMoveReq { index = driven32, timeStamp = newest - 5_000, pos = new vector3 { x = 99_900 } }));
        AssertMatchGoesOn(peer, driven, "a late movement sample");
        Assert.DoesNotContain(driven.physicSyncReciveComponent.stateBuffer, s => s.mTimeStamp == newest - 5_000);
        long before = driven.physicSyncReciveComponent.stateBuffer[0]!.mTimeStamp;
        Road.StepUntil(() => driven.physicSyncReciveComponent.stateBuffer[0]!.mTimeStamp > before, "the server's next sample taken");

        // A room notice for a map the tables do not know, in the middle of the match: not taken.
        var room = new Battle2CRoomInfoNotify { sceneId = Fight.world.GetSingleEntity().sceneInfo!.roomID, sceneTblId = 987_654 };
        peer.Send(258, Codec.ToArray(room));
        AssertMatchGoesOn(peer, driven, "a room notice of an unknown map");
        Assert.Equal(1001, Fight.world.GetSingleEntity().sceneInfo!.sceneTblId);

        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void A_fifth_of_the_datagrams_lost_for_ten_seconds_loses_no_message_and_the_match_goes_on()
    {
        var (peer, driven) = EnterMatch();
        var battle = Servers.Host.Battle;
        var local = Fight.localPlayer!;
        int received = Servers.Host.Battle.Received.Count;

        // One energy-cell update of the server's bot every tenth of a second, each raising its own
        // event, while a fifth of all datagrams are lost in both directions for ten seconds of the
        // client's clock (500 frames).
        int seenBefore = _cells.Count;
        battle.LoseDatagrams(0.2, seed: 27);
        var sent = new List<int>();
        for (int frame = 0; frame < 500; frame++)
        {
            if (frame % 5 == 0)
            {
                int cells = 1000 + frame / 5;
                sent.Add(cells);
                peer.Send(262, Notice(Cells((int)driven.Index, cells)));
            }
            Client.Step();
        }
        battle.LoseDatagrams(0, seed: 0);
        Assert.True(battle.LostDatagrams > 0, "datagrams were lost");

        // Every update arrives, once and in order; the client's own messages reached the server too.
        Road.StepUntil(() => _cells.Count - seenBefore >= sent.Count, "every energy-cell update", () => $"seen {_cells.Count - seenBefore} of {sent.Count}, lost {battle.LostDatagrams}");
        Assert.Equal(sent, _cells.Skip(seenBefore));
        AssertMatchGoesOn(peer, driven, "the lossy ten seconds");
        Assert.Same(local, Fight.localPlayer);
        // The server takes them on a thread of its own, and lost ones come again on the client's timers.
        Road.StepUntil(() => Servers.Host.Battle.Received.Count > received, "the client's messages at the server");
        Assert.Empty(Client.UnexpectedErrors);
    }
}
