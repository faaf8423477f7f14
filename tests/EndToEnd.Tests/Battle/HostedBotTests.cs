using System.Numerics;
using Common;
using DevServer;
using Korvane;
using Engine.UI;
using Korvane.ECS.AI;
using Korvane.ECS.GameCore;
using TestSupport;

namespace EndToEnd.Tests.Battle;

/// <summary>
/// The real launcher on the built content, headless, in an arena match against the dev servers:
/// the bots this client hosts get their trees from the sample rows and, with the local player
/// idle, find an enemy, walk the navigation mesh and pull their weapons' triggers.
/// </summary>
[Collection("Engine")]
public sealed class HostedBotTests : IDisposable
{
    private readonly ClientTestHost _client = new();
    private readonly DevServerFixture _servers = new();

    public HostedBotTests()
    {
        GlobalConst.url = DevServerHost.LoopbackAddress;
        GlobalConst.port = _servers.Host.LoginPort;
    }

    public void Dispose()
    {
        _servers.Dispose();
        _client.Dispose();
    }

    private static UIManager UI => Manager.Get<UIManager>()!;

    private static FightGame Fight => Manager.Get<FightGame>()!;

    private void StepUntil(Func<bool> condition, string what) =>
        Wait.Until(condition, what, () => _client.Step(), () => "log: " + string.Join(" | ", _client.Logs.Select(l => l.Message).TakeLast(20)));

    /// <summary>Steps the game up to <paramref name="seconds"/> of its own clock (50 frames a second) until the condition holds.</summary>
    private bool StepGameUntil(Func<bool> condition, float seconds)
    {
        for (int frame = 0; frame < seconds * 50; frame++)
        {
            if (condition()) return true;
            _client.Step();
        }
        return condition();
    }

    private static void Click(Window window, string path) => window.gameObject!.Transform.Find(path)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    private static List<GameEntity> Hosted() => Fight.world!.GetEntities().Where(e => !e.BeDestory && e.isAI).ToList();

    private static AIContextComponent Board(GameEntity bot) => (AIContextComponent)Fight.aIModule!.FindEntity(bot.Index)!.GetComponent(1)!;

    [Fact]
    public void Hosted_bots_pick_an_enemy_walk_the_navigation_mesh_and_fire_while_the_player_stands_idle()
    {
        _client.Boot();
        StepUntil(() => UI.GetWindow("StartupWindow") is { } w && w.IsShowed(), "the start-up screen");
        Click(UI.GetWindow("StartupWindow")!, "BtnStart");
        StepUntil(() => UI.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby screen");
        Click(UI.GetWindow("LobbyWindow")!, "BtnMatch");
        StepUntil(() => Fight.localPlayer != null && Hosted().Count == 1, "the local player and the hosted bot");

        // A second hosted bot joins the other camp, so the bots of this client fight each other too.
        long room = Fight.world!.GetSingleEntity().sceneInfo!.roomID;
        Assert.True(_servers.Host.BattleBehaviour.Inspect(room, r => r.SpawnBot(r.Seats.First(), _servers.Host.Battle.NowMs)));
        StepUntil(() => Hosted().Count == 2, "the second hosted bot");
        var bots = Hosted();
        Assert.NotEqual(bots[0].campComponent!.Camp, bots[1].campComponent!.Camp);

        _client.Step();
        foreach (var bot in bots)
        {
            var logic = (AILogicComponent)Fight.aIModule!.FindEntity(bot.Index)!.GetComponent(2)!;
            Assert.IsType<BtreeParallel>(logic.btreeRoot);
            Assert.Equal(9, logic.btreeRoot!.nodes.Count);
        }

        var start = bots.ToDictionary(b => b.Index, b => b.transformComponent!.root!.Position);
        var targets = new HashSet<(ulong Bot, ulong Target)>();
        var walked = new HashSet<ulong>();
        var triggered = new HashSet<ulong>();
        bool Watch()
        {
            foreach (var bot in bots)
            {
                var board = Board(bot);
                if (board.target != null) targets.Add((bot.Index, board.target.Index));
                var agent = bot.agentComponent!.agent;
                if (agent is { IsOnNavMesh: true } && Vector3.Distance(start[bot.Index], bot.transformComponent!.root!.Position) > 2) walked.Add(bot.Index);
                if (bot.weapon!.isTrigger) triggered.Add(bot.Index);
            }
            return targets.Count > 0 && walked.Count == bots.Count && triggered.Count > 0;
        }
        Assert.True(StepGameUntil(Watch, 60), $"within a minute of game time: targets {string.Join(",", targets)}, walked {string.Join(",", walked)}, fired {string.Join(",", triggered)}");

        // Every target is an enemy: another camp's actor.
        foreach (var (bot, target) in targets) Assert.NotEqual(Fight.world.FindEntity(bot)!.campComponent!.Camp, Fight.world.FindEntity(target)!.campComponent!.Camp);
        Assert.Empty(_client.UnexpectedErrors);
    }
}
