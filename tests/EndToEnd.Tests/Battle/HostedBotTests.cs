using System.Numerics;
using Korvane.ECS;
using Korvane.ECS.AI;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;
using TestSupport;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher on the built content, headless, in an arena match against the dev servers:
/// the bots this client hosts get their trees from the sample rows and, with the local player
/// idle, find an enemy, walk the navigation mesh and fire the weapons the actor table gives them.
/// </summary>
[Collection("Engine")]
public sealed class HostedBotTests : RoadTest
{
    private readonly ITestOutputHelper _output;

    public HostedBotTests(ITestOutputHelper output) : base(serversOnDeviceClock: true)
    {
        _output = output;
    }

    private static List<GameEntity> Hosted() => Fight.world!.GetEntities().Where(e => !e.BeDestory && e.isAI).ToList();

    private static AIContextComponent Board(GameEntity bot) => Fight.aIModule!.FindEntity(bot.Index)!.aiContextComponent!;

    /// <summary>
    /// Hands every shot fired in the battle to <paramref name="shot"/> as it is fired (the shoot
    /// cell's local event), until disposed. A bot's trigger can be pulled and let go within one
    /// frame, so a look at it between frames says nothing of whether it fired; the shot itself does.
    /// </summary>
    private static IDisposable OnShots(Action<GameEntity> shot)
    {
        LocalEventManager.OnEventHandler handler = (_, p) =>
        {
            if (p?.eParam is GameEntity shooter) shot(shooter);
        };
        var bus = LocalEventManager.sharedInstance;
        bus.AddEventListener((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, handler);
        return new Unsubscribe(() => bus.RemoveEventListener((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Shooting, handler));
    }

    private sealed class Unsubscribe(Action remove) : IDisposable
    {
        public void Dispose() => remove();
    }

    [Fact]
    public void Hosted_bots_pick_an_enemy_walk_the_navigation_mesh_and_fire_while_the_player_stands_idle()
    {
        Road.SignIn();
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer != null && Hosted().Count == 1, "the local player and the hosted bot");

        // A second hosted bot joins the other camp, so the bots of this client fight each other too.
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.SpawnBot(r.Seats.First(), Servers.Host.Battle.NowMs)));
        StepUntil(() => Hosted().Count == 2, "the second hosted bot");
        var bots = Hosted();
        Assert.NotEqual(bots[0].campComponent!.Camp, bots[1].campComponent!.Camp);

        Client.Step();
        foreach (var bot in bots)
        {
            var ai = Fight.aIModule!.FindEntity(bot.Index)!;
            Assert.IsType<BtreeLoopSequence>(ai.aiLogicComponent!.btreeRoot);
            Assert.IsType<BtreeParallel>(ai.aiLogicComponent.btreeRoot!.nodes[0]);
            // The move areas and the switch belong to the world's single entity, not to a bot.
            Assert.Null(ai.aiWayPointComponent);
            Assert.Null(ai.aiSwtichComponent);
        }
        var single = Fight.aIModule!.GetSingleEntity();
        Assert.True(single.aiSwtichComponent!.Switch);
        Assert.NotEmpty(single.aiWayPointComponent!._moveAreasInfo);

        var start = bots.ToDictionary(b => b.Index, b => b.transformComponent!.root!.Position);
        var targets = new HashSet<(ulong Bot, ulong Target)>();
        var walked = new HashSet<ulong>();
        var fired = new HashSet<ulong>();
        using var shots = OnShots(shooter =>
        {
            if (bots.Contains(shooter)) fired.Add(shooter.Index);
        });
        bool Watch()
        {
            foreach (var bot in bots)
            {
                var board = Board(bot);
                if (board.target != null) targets.Add((bot.Index, board.target.Index));
                var agent = bot.agentComponent!.agent;
                if (agent is { IsOnNavMesh: true } && Vector3.Distance(start[bot.Index], bot.transformComponent!.root!.Position) > 2) walked.Add(bot.Index);
            }
            return targets.Count > 0 && walked.Count == bots.Count && fired.Count > 0;
        }
        Assert.True(StepGameUntil(Watch, 60), $"within a minute of game time: targets {string.Join(",", targets)}, walked {string.Join(",", walked)}, fired {string.Join(",", fired)}");

        // Every target is an enemy: another camp's actor.
        foreach (var (bot, target) in targets) Assert.NotEqual(Fight.world.FindEntity(bot)!.campComponent!.Camp, Fight.world.FindEntity(target)!.campComponent!.Camp);
        Assert.Empty(Client.UnexpectedErrors);
    }

    /// <summary>Counts the ticks of the node it stands for and passes everything on to it.</summary>
    private sealed class Tally(BtreeNodeBase inner, Dictionary<string, (int Ticks, int Running)> counts) : BtreeNodeBase
    {
        public override bool Precondition(AIEntity aIEntity) => inner.Precondition(aIEntity);

        public override BtreeResult Execute(AIEntity entity)
        {
            var result = inner.Execute(entity);
            string kind = inner.GetType().Name;
            var (ticks, running) = counts.GetValueOrDefault(kind);
            counts[kind] = (ticks + 1, running + (result == BtreeResult.Running ? 1 : 0));
            return result;
        }

        public override void ResetSelf() => inner.ResetSelf();

        public override void ResetAll() => inner.ResetAll();

        /// <summary>Puts a tally in front of every node of the tree below <paramref name="node"/>.</summary>
        public static void Wrap(BtreeNodeBase node, Dictionary<string, (int, int)> counts)
        {
            for (int i = 0; i < node.nodes.Count; i++)
            {
                Wrap(node.nodes[i], counts);
                node.nodes[i] = new Tally(node.nodes[i], counts);
            }
        }
    }

    /// <summary>Every composite kind of the sample tree and the leaves that only the wider tree uses.</summary>
    private static readonly string[] SampleKinds =
    [
        nameof(BtreeSequence), nameof(BtreeTrySequence), nameof(BtreeLoopSequence), nameof(BtreeCondition), nameof(BtreeConditionBinary),
        nameof(BtreeWeightSelector), nameof(BtreeConditionWeightSelector), nameof(BtreeParallel), nameof(BtreeDelay), nameof(BtreeDuration),
        nameof(BtreeMarkNum), nameof(BtreeRandomCall), nameof(SearchEnemy), nameof(SearchProp), nameof(RotationAction), nameof(BlockResolver),
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_both_sample_matches_the_hosted_bot_runs_every_composite_and_the_search_look_and_block_leaves(bool battleGround)
    {
        Road.SignIn();
        if (battleGround) Click(UI.GetWindow("LobbyWindow")!, "BtnMode");
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        // The battle ground hands each player several bots: the first one's tree is watched.
        StepUntil(() => Fight.localPlayer != null && Hosted().Count >= 1, "the local player and a hosted bot");
        var bot = Hosted()[0];
        var logic = Fight.aIModule!.FindEntity(bot.Index)!.aiLogicComponent!;
        StepUntil(() => logic.btreeRoot != null, "the hosted bot's tree");
        // The watched bot lives through the test: the bots fight, but their hits and the battle
        // ground's zone hurt nobody (on the battle ground nobody comes back, and a long fight or
        // the closing zone took every bot once). It is wounded from the start instead, so that its
        // wounded branch (the search for an item) runs as after a fight.
        Servers.Host.BattleBehaviour.BotHitsCount = false;
        Servers.Host.BattleBehaviour.ZoneBites = false;
        bot.healthComponent!.curHp = bot.healthComponent.maxHp / 2;
        var counts = new Dictionary<string, (int Ticks, int Running)>();
        // The root is ticked by the run system itself; the tallies stand in front of every node below it.
        Tally.Wrap(logic.btreeRoot!, counts);
        counts[logic.btreeRoot!.GetType().Name] = (1, 1);
        // A look around: the bot stands still (Idle) and its facing turns while no enemy is its goal.
        var board = Board(bot);
        int sweeps = 0;
        float lastYaw = bot.forwardComponent!.EulerAngle.Y;
        bool Looked()
        {
            float yaw = bot.forwardComponent!.EulerAngle.Y;
            if (board.CheckActionState(AIActionState.Idle) && board.navigationType != NavigationType.Enemy && MathF.Abs(yaw - lastYaw) > 0.5f) sweeps++;
            lastYaw = yaw;
            return sweeps > 10;
        }
        StepGameUntil(() => SampleKinds.All(counts.ContainsKey), 60);
        // The look-around is the idle branch's: the other actors but the player lie down for good,
        // so that a bot still in a long fight (bots' hits are soft) finds itself idle.
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        long player = Fight.localPlayerId;
        int botIndex = (int)bot.Index;
        Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r =>
        {
            foreach (var actor in r.Actors.Where(a => a.Id != player && a.Index != botIndex).ToList())
            {
                r.Kill(actor, null, 0, Servers.Host.Battle.NowMs);
                actor.ReviveAt = 0;
            }
        }));
        // On the battle ground every actor plays for himself, the player too: standing idle and never
        // falling to soft hits, he would hold the bot in its fight for good. Here he counts as its
        // team-mate from now on, and the bot forgets him as its target.
        var local = Fight.localPlayer!;
        if (local.campComponent!.Camp != bot.campComponent!.Camp)
        {
            local.campComponent.Camp = bot.campComponent.Camp;
            board.ClearContext();
        }
        // The idle branch's other nodes (the weighted choice of a roam) run then too, if the fight
        // kept the bot from them so far.
        StepGameUntil(() => Looked() && SampleKinds.All(counts.ContainsKey), 60);
        _output.WriteLine($"{(battleGround ? "Ground01" : "Arena01")}: {sweeps} ticks of turning while standing; ticks (running) per kind: "
            + string.Join(", ", counts.OrderBy(c => c.Key, StringComparer.Ordinal).Select(c => $"{c.Key} {c.Value.Ticks} ({c.Value.Running})")));
        Assert.Equal([], SampleKinds.Where(k => !counts.ContainsKey(k)));
        Assert.True(sweeps > 0, "the bot stood still and looked around");
        Assert.Empty(Client.UnexpectedErrors);
    }

    [Fact]
    public void Four_hosted_bots_find_the_idle_player_fire_and_the_server_gets_their_hit_reports()
    {
        Road.SignIn();
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer != null && Hosted().Count == 1, "the local player and the hosted bot");
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        // The player's own bot is his team mate; the three new ones play for the other camp, with the
        // server's bot, so the idle player is the enemy they hunt.
        var player = Fight.localPlayer!;
        int enemyCamp = 3 - player.campComponent!.Camp;
        for (int i = 0; i < 3; i++) Assert.True(Servers.Host.BattleBehaviour.Inspect(room, r => r.SpawnBot(r.Seats.First(), Servers.Host.Battle.NowMs, enemyCamp)));
        StepUntil(() => Hosted().Count == 4, "four hosted bots");
        var bots = Hosted();
        var hosted = bots.Select(b => (long)b.Index).ToHashSet();
        // Each bot holds the weapon the actor table gives its kind: the scout's shotgun, an automatic
        // weapon, which the trigger fires (a bot has no zoom button).
        foreach (var bot in bots)
        {
            Assert.Equal(bot.actorData!.profileData!.default_weaponskin, bot.weapon!.weaponSkinId);
            Assert.True(bot.weapon.autoShoot);
        }

        var found = new HashSet<ulong>();
        var fired = new HashSet<ulong>();
        // A shot at the player: one a hosted bot fires while its board names him as its target.
        using var shots = OnShots(shooter =>
        {
            if (!hosted.Contains((long)shooter.Index) || Fight.aIModule!.FindEntity(shooter.Index)?.aiContextComponent?.target != player) return;
            found.Add(shooter.Index);
            fired.Add(shooter.Index);
        });
        int reports = 0, hitsFromBots = 0, hitsOnPlayer = 0, seen = 0;
        var serializer = new GamePBSerializer();
        // What the server's player has lost to hits: hit points now, and whole lives.
        (int Hp, int Deaths) Lost()
        {
            (int, int) lost = default;
            Servers.Host.BattleBehaviour.Inspect(room, r => lost = (r.Actor((int)player.Index)!.Kind.Hp - r.Actor((int)player.Index)!.Hp, r.Actor((int)player.Index)!.Deaths));
            return lost;
        }
        bool Watch()
        {
            foreach (var bot in bots)
            {
                var board = Board(bot);
                if (board.target == player) found.Add(bot.Index);
            }
            // The server keeps its frames in arrival order; the ones seen before are skipped.
            int at = 0;
            foreach (var frame in Servers.Host.Battle.Received)
            {
                if (at++ < seen) continue;
                seen++;
                if (frame.MsgId != (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_DAMAGEINFO_REQ) continue;
                reports++;
                foreach (var hit in serializer.Deserialize<C2BDamageInfoReq>(frame.Body).damageList)
                {
                    if (!hosted.Contains(hit.srcIndex)) continue;
                    hitsFromBots++;
                    if (hit.desIndex == (long)player.Index) hitsOnPlayer++;
                }
            }
            return found.Count > 0 && fired.Count > 0 && hitsOnPlayer > 0;
        }
        // Game time paces both sides (the battle server keeps the client's clock), so the minute is
        // the match's minute however slowly the machine runs it.
        // The server takes the reports on a thread of its own: those sent within the minute are all
        // in its record once it has taken a turn after the last frame.
        long from = Servers.Host.Battle.NowMs;
        bool done = StepGameUntil(Watch, 60) || (Servers.Host.Battle.WaitForTurn(Wait.Timeout) && Watch());
        _output.WriteLine($"after {(Servers.Host.Battle.NowMs - from) / 1000f:F1} s: {bots.Count} hosted bots (camps {string.Join(",", bots.Select(b => b.campComponent!.Camp))}, player camp {player.campComponent!.Camp}), "
            + $"{found.Count} took the player as target, {fired.Count} fired at him; 286 reports {reports}, hits from the bots {hitsFromBots}, on the player {hitsOnPlayer}; "
            + $"the server's player lost {Lost().Hp} hit points and {Lost().Deaths} lives");
        Assert.True(done, "within a minute of game time the bots found the player, fired at him and reported hits on him");
        // The server applies the reported hits: the player lost hit points (or died and revived).
        StepUntil(() => Lost() is { Hp: > 0 } or { Deaths: > 0 }, "the server's damage to the player");
        Assert.Empty(Client.UnexpectedErrors);
    }
}
