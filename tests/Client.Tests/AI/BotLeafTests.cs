using System.Numerics;
using Client.Tests.Battle;
using Engine;
using Korvane.ECS.AI;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using static Korvane.ECS.AI.BtreeResult;

namespace Client.Tests.AI;

/// <summary>
/// The leaves on a started match of the built content: actors with capsules on a floor (see
/// <see cref="WeaponWorld"/>), the bot at the origin facing +z, and, for walking, a ring-shaped
/// navigation mesh 24 wide around a hole 8 wide at the centre.
/// </summary>
[Collection("Engine")]
public sealed class BotLeafTests : IDisposable
{
    private readonly WeaponWorld _w = new();
    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public BotLeafTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    public void Dispose() => _w.Dispose();

    private static FightGame Fight => WeaponWorld.Fight;

    /// <summary>A hosted bot and its AI entity; only with <paramref name="tree"/> does the AI world build and tick its sample tree.</summary>
    private static (GameEntity Bot, AIEntity Ai, AIContextComponent Board) Bot(int index, Vector3 at, int camp = 1, int skin = WeaponWorld.Rifle, bool tree = false)
    {
        var bot = WeaponWorld.Actor(index, at, camp, "ai", skin);
        if (!bot.HasComponent(GameComponentIndex.LocalControl)) bot.AddComponent(GameComponentIndex.LocalControl);
        if (tree) bot.agentComponent!.aIInfosData = Common.Manager.Get<ProfileManager>()!.GetAIInfosDataByID(1);
        var ai = Fight.aIModule!.CreateEntity((ulong)index);
        return (bot, ai, ai.aiContextComponent!);
    }

    private static T Leaf<T>(params int[] values) where T : BtreeNodeBase, new()
    {
        var leaf = new T();
        leaf.SetParams(values.Length == 0 ? null : [.. values], null);
        return leaf;
    }

    private static void Ring() => new SceneObject("NavMesh").AddComponent<NavMeshSurface>().Data = TestSupport.RingNavMesh.Build(8);

    [Fact]
    public void Target_leaves_take_the_nearest_enemy_in_their_sector_and_keep_or_switch_as_their_kind_does()
    {
        var (_, ai, board) = Bot(10, Vector3.Zero);
        var far = WeaponWorld.Actor(11, new Vector3(0, 0, 15), 2);
        WeaponWorld.Actor(12, new Vector3(0, 0, -5), 2);                 // behind the bot
        WeaponWorld.Actor(13, new Vector3(3, 0, 3), 1);                  // a team mate
        var wide = WeaponWorld.Actor(14, new Vector3(20, 0, 2), 2);      // outside 120 degrees
        var search = Leaf<SearchEnemy>(120, 20);

        Assert.True(search.Precondition(ai));
        Assert.Equal(Finish, search.Execute(ai));
        Assert.Same(far, board.target);
        Assert.Equal((NavigationType.Enemy, far), (board.navigationType, board.navigateTarget));

        // A nearer enemy comes in: the search keeps its target, the lock switches.
        var near = WeaponWorld.Actor(15, new Vector3(-1, 0, 6), 2);
        search.Execute(ai);
        Assert.Same(far, board.target);
        Leaf<LockEnemy>(120, 20).Execute(ai);
        Assert.Same(near, board.target);

        // A dead target is dropped, with the enemy navigation; the enemy walked to is found again wherever it stands.
        near.stateComponent!.AddState(ActorState.Dead);
        search.Execute(ai);
        Assert.Same(far, board.target);
        Assert.Equal((NavigationType.Enemy, far), (board.navigationType, board.navigateTarget));
        // The target walked to is behind the sector's edge: it leaves the target, not the goal, and is found again.
        board.target = wide;
        board.navigateTarget = wide;
        search.Execute(ai);
        Assert.Same(wide, board.target);

        // The recorded attacker is taken when no farther than the target; one that is no enemy is forgotten.
        board.attackIndex = 12;
        Leaf<LockAttacker>(360, 20).Execute(ai);
        Assert.Equal(12ul, board.target!.Index);
        board.attackIndex = 13;
        Leaf<LockAttacker>(360, 20).Execute(ai);
        Assert.Equal((-1, 12ul), (board.attackIndex, board.target!.Index));
    }

    [Fact]
    public void The_sector_counts_its_edges_in_and_an_index_0_actor_out()
    {
        var (bot, ai, board) = Bot(10, Vector3.Zero);
        // Exactly at half the angle (60 degrees off +z) and exactly at the range; height does not count.
        var edge = WeaponWorld.Actor(11, new Vector3(MathF.Sin(MathF.PI / 3) * 9.99f, 4, MathF.Cos(MathF.PI / 3) * 9.99f), 2);
        WeaponWorld.Actor(0, new Vector3(0, 0, 1), 2);
        var search = Leaf<SearchEnemy>(120, 10);
        search.Execute(ai);
        Assert.Same(edge, board.target);
        Assert.True(AIUtilities.CheckCurrentTargetStateAndRange(bot, edge, 120, 10));
        Assert.False(AIUtilities.CheckCurrentTargetStateAndRange(bot, edge, 100, 10));
    }

    // Each target leaf's sector has its own default angle (360 for the attacker, 120 for the others)
    // and a radius of 20; a row's list sets both, or neither when it holds only one value. Behind
    // the bot at 10 is inside a 360-degree sector only; ahead at 15 is beyond a radius of 10; ahead
    // at 25 is beyond the default radius.
    [Theory]
    [InlineData("SearchEnemy", new int[0], "behind", false)]
    [InlineData("SearchEnemy", new[] { 360 }, "behind", false)]
    [InlineData("SearchEnemy", new[] { 360, 20 }, "behind", true)]
    [InlineData("LockEnemy", new int[0], "far ahead", false)]
    [InlineData("LockEnemy", new[] { 120, 30 }, "far ahead", true)]
    [InlineData("LockAttacker", new int[0], "behind", true)]
    [InlineData("LockAttacker", new[] { 120, 20 }, "behind", false)]
    [InlineData("SearchProp", new int[0], "ahead", true)]
    [InlineData("SearchProp", new[] { 120, 10 }, "ahead", false)]
    [InlineData("SearchProp", new[] { 360, 20 }, "behind", true)]
    public void Target_leaves_search_their_own_default_sector_unless_a_row_sets_angle_and_range(string kind, int[] values, string where, bool found)
    {
        var (_, ai, board) = Bot(10, Vector3.Zero);
        var at = where switch
        {
            "behind" => new Vector3(0, 0, -10),
            "ahead" => new Vector3(0, 0, 15),
            _ => new Vector3(0, 0, 25),
        };
        var other = WeaponWorld.Actor(11, at, 2);
        if (kind == "SearchProp") other.actorData!.profileData = new PbProtocol.ActorInfosData { actor_type = 5 };
        if (kind == "LockAttacker") board.attackIndex = 11;
        BtreeNodeBase leaf = kind switch
        {
            "SearchEnemy" => Leaf<SearchEnemy>(values),
            "LockEnemy" => Leaf<LockEnemy>(values),
            "LockAttacker" => Leaf<LockAttacker>(values),
            _ => Leaf<SearchProp>(values),
        };

        leaf.Execute(ai);

        var chosen = kind == "SearchProp" ? board.navigateTarget : board.target;
        Assert.Equal(found, ReferenceEquals(chosen, other));
    }

    [Fact]
    public void Aiming_needs_a_clear_sight_line_and_firing_holds_the_trigger_with_pauses()
    {
        var (bot, ai, board) = Bot(10, Vector3.Zero);
        var enemy = WeaponWorld.Actor(11, new Vector3(0, 0, 8), 2);
        board.target = enemy;
        board.navigationType = NavigationType.Enemy;
        var aim = Leaf<AimatTarget>(20);
        var fire = Leaf<FireintheHole>(20);
        var pause = Leaf<StopWeaponFire>(100, 200);

        aim.Execute(ai);
        Assert.True(board.CheckActionState(AIActionState.AimEnemy));
        fire.Execute(ai);
        Assert.True(bot.weapon!.isTrigger);
        Assert.True(board.CheckActionState(AIActionState.Fire));

        // A pause releases the trigger; firing stays off until the pause has run out on a later tick.
        pause.Execute(ai);
        Assert.False(bot.weapon.isTrigger);
        Assert.False(board.canFire);
        var started = Time.UnscaledTime;
        while (!board.canFire)
        {
            fire.Execute(ai);
            Assert.False(bot.weapon.isTrigger);
            _w.Client.Step();
            pause.Execute(ai);
        }
        Assert.InRange((Time.UnscaledTime - started) * 1000, 200, 240);
        fire.Execute(ai);
        Assert.True(bot.weapon.isTrigger);

        // Ground between them blocks the sight line and the shot.
        WeaponWorld.Wall(new Vector3(0, 1, 4), new Vector3(4, 4, 0.5f));
        aim.Execute(ai);
        Assert.False(board.CheckActionState(AIActionState.AimEnemy));
        fire.Execute(ai);
        Assert.False(bot.weapon.isTrigger);
        Assert.False(board.CheckActionState(AIActionState.Fire));

        // A target gone: the trigger is released and the target dropped.
        bot.weapon.isTrigger = true;
        enemy.Destroy();
        fire.Execute(ai);
        Assert.Equal((false, null), (bot.weapon.isTrigger, board.target));
    }

    [Fact]
    public void A_moving_bot_walks_its_path_corner_by_corner_and_drops_a_goal_it_cannot_plan()
    {
        Ring();
        var (bot, ai, board) = Bot(10, new Vector3(-8, 0, -8));
        bot.agentComponent!.ChangeToNavMesh(new Vector3(-8, 0, -8));
        var plan = new MoveToNextPosition();
        var walk = new MovetoPosition();
        board.navigationType = NavigationType.Area;
        board.destination = new Vector3(8, 0, 8);

        Assert.Equal(Finish, plan.Execute(ai));
        Assert.True(board.isNextPosition);
        // The sample actor walks at 1 m/s. Around the hole: the first corner is one of the hole's corners, not the goal.
        var corner = board.nextPosition;
        Assert.True(corner.Y < 1, corner.ToString());
        Assert.True(MathF.Abs(MathF.Abs(corner.X) - 4) < 0.6f && MathF.Abs(MathF.Abs(corner.Z) - 4) < 0.6f, corner.ToString() + " from " + bot.transformComponent!.root!.Position);
        walk.Execute(ai);
        Assert.True(bot.velocityComponent!.Velocity.LengthSquared() > 0);

        var corners = new List<Vector3> { corner };
        for (int frame = 0; frame < 50 * 40 && board.navigationType == NavigationType.Area; frame++)
        {
            plan.Execute(ai);
            walk.Execute(ai);
            if (board.isNextPosition && Vector3.Distance(corners[^1], board.nextPosition) > 0.5f) corners.Add(board.nextPosition);
            _w.Client.Step();
        }
        Assert.True(NavigationType.None == board.navigationType, $"at {bot.transformComponent!.root!.Position} speed {bot.velocityComponent.GetRealSpeed()} agent {bot.agentComponent.agent!.Speed} {bot.agentComponent.agent.IsOnNavMesh} {bot.agentComponent.agent.IsStopped} next {board.nextPosition} corners {string.Join(";", corners)}");
        var at = bot.transformComponent!.root!.Position;
        Assert.True(new Vector2(at.X - 8, at.Z - 8).Length() <= 0.5f + 0.2f, at.ToString());
        Assert.Equal(new Vector3(8, 0, 8), corners[^1], new Vector3Comparer(0.6f));
        Assert.InRange(corners.Count, 2, 3);

        // A goal in the hole cannot be planned: the goal and the target are dropped at once.
        board.navigationType = NavigationType.Patrol;
        board.destination = new Vector3(0, 0, 0);
        board.target = WeaponWorld.Actor(11, new Vector3(5, 0, 5), 2);
        board.SetActionState(AIActionState.Overlap);
        plan.Execute(ai);
        Assert.Equal((NavigationType.None, null, AIActionState.Move, false), (board.navigationType, board.target, board.actionState, board.isNextPosition));
    }

    [Fact]
    public void A_bot_that_is_driven_but_does_not_move_is_reported_blocked_for_a_bounded_time()
    {
        var (bot, ai, _) = Bot(10, Vector3.Zero);
        var block = Leaf<BlockResolver>(2000, 3);
        bot.velocityComponent!.Base_velocity = Vector3.UnitZ;
        Assert.Equal(Running, block.Execute(ai));
        int frames = 0;
        while (block.Execute(ai) == Running)
        {
            _w.Client.Step();
            Assert.True(++frames < 200);
        }
        // Whole seconds: the record's time is truncated, so the hold lasts between 1 and 2 seconds.
        Assert.InRange(frames, 50 - 1, 100);

        Assert.Equal(Running, block.Execute(ai));
        bot.transformComponent!.root!.Position += new Vector3(0, 0, 1);
        Assert.Equal(Finish, block.Execute(ai));
        Assert.Equal(Running, block.Execute(ai));
        bot.velocityComponent.Base_velocity = Vector3.Zero;
        Assert.Equal(Finish, block.Execute(ai));
    }

    [Fact]
    public void Move_areas_of_both_sample_scenes_are_loaded_and_choose_the_area_a_point_is_in()
    {
        var areas = AIWayPointSystem.CurrentAreas(Fight)!;
        Assert.Equal(7, areas._infos.Count);
        Assert.Equal(areas._infos.Sum(a => a._weight), areas._totalWeight);
        var single = Fight.aIModule!.GetSingleEntity();
        var all = single.aiWayPointComponent!._moveAreasInfo;
        Assert.Equal(["Arena01", "Ground01"], all.Keys.Order());

        // The first area: centre (-20, 0, 0), 6 by 20.
        Assert.Equal(0, AIUtilities.GetCurrentAreaIndex(areas, new Vector3(-17, 0.49f, 10)));
        Assert.Equal(-1, AIUtilities.GetCurrentAreaIndex(areas, new Vector3(-17, 0.5f, 10)));
        Assert.Equal(-1, AIUtilities.GetCurrentAreaIndex(areas, new Vector3(-16.9f, 0, 0)));
        Assert.Equal(-1, AIUtilities.GetCurrentAreaIndex(null, Vector3.Zero));
        var overlapping = new MoveAreasInfo { _infos = { new() { _size = new(4, 1, 4) }, new() { _size = new(2, 1, 2) } } };
        Assert.Equal(0, AIUtilities.GetCurrentAreaIndex(overlapping, Vector3.Zero));
    }

    [Fact]
    public void The_run_system_ticks_enabled_bots_only_while_the_switch_is_on_and_records_the_first_attacker()
    {
        // The sample tree runs a frame first; the ring does not reach the arena's move areas.
        _w.Client.ExpectError("SamplePostionInNavMesh failed!");
        Ring();
        var (bot, ai, board) = Bot(10, new Vector3(-8, 0, -8), tree: true);
        var (_, idle, _) = Bot(11, new Vector3(8, 0, -8), tree: true);
        idle.SetActive(false);
        _w.Client.Step();
        var logic = ai.aiLogicComponent!;
        Assert.IsType<BtreeLoopSequence>(logic.btreeRoot);
        Assert.NotNull(idle.aiLogicComponent!.btreeRoot);

        var probe = new Probe(fallback: Running);
        logic.SetBtreeRoot(probe);
        var idleProbe = new Probe();
        idle.aiLogicComponent!.SetBtreeRoot(idleProbe);
        _w.Client.Step(3);
        Assert.Equal((3, 0), (probe.Ticks, idleProbe.Ticks));
        var aiSwitch = Fight.aIModule!.GetSingleEntity().aiSwtichComponent!;
        aiSwitch.Switch = false;
        _w.Client.Step(3);
        Assert.Equal(3, probe.Ticks);
        aiSwitch.Switch = true;
        probe.Default = Finish;
        _w.Client.Step();
        Assert.Equal((4, 1), (probe.Ticks, probe.Resets));

        // The server puts the bot somewhere else: its tree starts over.
        var notify = new ActorInfoNotifyEvent();
        Assert.True(notify.Init());
        notify.handlePosition(bot, new PbProtocol.ActorPositionData { pos = new PbProtocol.vector3 { x = -600, y = 0, z = -800 } });
        Assert.Equal(2, probe.Resets);

        void Damage(int source, int target, int amount)
        {
            var p = LocalEventManager.sharedInstance.GetEventParam();
            p.iParam = source;
            p.iParam2 = target;
            p.iParam4 = amount;
            LocalEventManager.sharedInstance.TriggerEvent(0, 13, p);
        }
        WeaponWorld.Actor(20, new Vector3(0, 0, 5), 2);
        Damage(20, 10, 0);
        Assert.Equal(-1, board.attackIndex);
        Damage(20, 10, 5);
        Damage(21, 10, 5);
        Assert.Equal(20, board.attackIndex);
        Assert.Equal((float)Time.UnscaledTime, board.attackTime, 3);
        Assert.NotNull(bot);
    }

    /// <summary>
    /// The hit-point check answers for the nearest enemy of its sector in sight: a nearer one behind
    /// a wall is passed over, and none in sight counts as no enemy. A sight ray is cast only while an
    /// enemy left to try could change the answer, and two checks of a tick share one view of the
    /// enemies and the rays cast in it (the shared buffers' hit count shows whether a ray was cast).
    /// </summary>
    [Fact]
    public void The_hit_point_check_answers_for_the_nearest_enemy_in_sight_and_casts_no_ray_that_cannot_change_the_answer()
    {
        var (bot, ai, board) = Bot(10, Vector3.Zero);
        (bot.healthComponent!.maxHp, bot.healthComponent.curHp) = (100, 50);
        // Behind a wall at 3, weaker than the bot; in sight at 8, as strong as the bot; in sight at 12, full.
        WeaponWorld.Wall(new Vector3(0, 1, 1.5f), new Vector3(4, 4, 0.5f));
        var hidden = WeaponWorld.Actor(11, new Vector3(0, 0, 3), 2);
        var seen = WeaponWorld.Actor(12, new Vector3(7, 0, 4), 2);
        var far = WeaponWorld.Actor(13, new Vector3(-12, 0, 0), 2);
        (hidden.healthComponent!.maxHp, hidden.healthComponent.curHp) = (100, 10);
        (seen.healthComponent!.maxHp, seen.healthComponent.curHp) = (100, 50);
        (far.healthComponent!.maxHp, far.healthComponent.curHp) = (100, 100);
        // Lead bands: equal (0 only), a lead of 40 (the hidden one's), trailing by 40 or more (the far one's).
        var level = Leaf<CheckHpWithEnemy>(0, 0, 360, 25);
        var leading = Leaf<CheckHpWithEnemy>(40, 40, 360, 25);
        var trailing = Leaf<CheckHpWithEnemy>(-100, -40, 360, 25);

        AINode.BeginTick();
        Assert.True(level.Precondition(ai));      // the one in sight at 8, not the hidden one at 3
        Assert.False(leading.Precondition(ai));
        var view = board.enemyView!;
        Assert.Equal(3, view.Count);
        // Every enemy but the far one gives "not trailing", as none does, so the far one alone is worth
        // a ray; but it is tried after the nearer ones, whose rays this tick's checks cast already,
        // and the one at 8 is seen first: no ray is cast.
        GameCoreUtil.raycastHitCount = -1;
        Assert.False(trailing.Precondition(ai));
        Assert.Equal(-1, GameCoreUtil.raycastHitCount);
        Assert.Same(view, board.enemyView);

        // The seen one goes: in the next tick the far one answers.
        seen.stateComponent!.AddState(ActorState.Dead);
        _w.Client.Step();
        AINode.BeginTick();
        // Neither enemy left gives a level lead, nor does none: no ray.
        GameCoreUtil.raycastHitCount = -1;
        Assert.False(level.Precondition(ai));
        Assert.Equal(-1, GameCoreUtil.raycastHitCount);
        Assert.True(trailing.Precondition(ai));
        Assert.Equal(2, board.enemyView!.Count);
        // No enemy left in sight: the answer is none's (a lead of 50, out of every band).
        far.stateComponent!.AddState(ActorState.Dead);
        _w.Client.Step();
        AINode.BeginTick();
        Assert.False(leading.Precondition(ai) || level.Precondition(ai) || trailing.Precondition(ai));
        Assert.True(Leaf<CheckHpWithEnemy>(50, 50, 360, 25).Precondition(ai));
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(59, true)]
    [InlineData(61, false)]
    [InlineData(100, false)]
    public void A_bot_of_the_sample_tree_trailing_an_enemy_by_enough_hit_points_leaves_it_for_a_point_away_and_walks_there(int hp, bool retreats)
    {
        var square = new List<Vector3> { new(-32, 0, -32), new(-32, 0, 32), new(32, 0, 32), new(32, 0, -32) };
        new SceneObject("NavMesh").AddComponent<NavMeshSurface>().Data = NavMeshData.Build("Floor", square, [[0, 1, 2, 3]], []);
        var (bot, _, board) = Bot(10, Vector3.Zero, tree: true);
        bot.agentComponent!.ChangeToNavMesh(Vector3.Zero);
        (bot.healthComponent!.maxHp, bot.healthComponent.curHp) = (100, hp);
        var enemy = WeaponWorld.Actor(11, new Vector3(0, 0, 4), 2);
        (enemy.healthComponent!.maxHp, enemy.healthComponent.curHp) = (100, 100);
        var at = AINode.Position(enemy);
        _w.Client.Step(2);
        if (!retreats)
        {
            Assert.Same(enemy, board.target);
            Assert.Equal((NavigationType.Enemy, enemy), (board.navigationType, board.navigateTarget));
            return;
        }
        Assert.Null(board.target);
        Assert.Null(board.navigateTarget);
        Assert.Equal(NavigationType.Area, board.navigationType);
        Assert.InRange(Vector3.Distance(board.destination, at), 7.4f, 30f);
        // The bots of this world walk a unit a second; each point it heads for lies 8 or more from the enemy.
        bool away = false;
        for (int frame = 0; frame < 900 && !away; frame++)
        {
            _w.Client.Step();
            if (board.navigationType == NavigationType.Area) Assert.True(Vector3.Distance(board.destination, at) >= 7.4f, $"a retreat point near the enemy: {board.destination}");
            Assert.Null(board.target);
            away = Vector3.Distance(AINode.Position(bot), at) >= 7f;
        }
        Assert.True(away, $"the bot stayed near the enemy: {AINode.Position(bot)} going to {board.destination}");
        Assert.False(bot.weapon!.isTrigger);
    }

    [Fact]
    public void A_frame_of_the_AI_world_with_31_fighting_and_roaming_bots_allocates_nothing_once_warm()
    {
        // One flat floor under the whole arena, so every move area can be sampled and walked to.
        var square = new List<Vector3> { new(-32, 0, -32), new(-32, 0, 32), new(32, 0, 32), new(32, 0, -32) };
        new SceneObject("NavMesh").AddComponent<NavMeshSurface>().Data = NavMeshData.Build("Floor", square, [[0, 1, 2, 3]], []);
        for (int i = 0; i < 31; i++)
        {
            var at = new Vector3(-15 + i % 8 * 4, 0, -12 + i / 8 * 7);
            var (bot, _, _) = Bot(100 + i, at, camp: 1 + i % 2, tree: true);
            bot.agentComponent!.ChangeToNavMesh(at);
        }
        _w.Client.Step(300);
        long bytes = 0;
        var clock = new System.Diagnostics.Stopwatch();
        const int frames = 300;
        for (int frame = 0; frame < frames; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Start();
            Fight.aIModule!.Update();
            clock.Stop();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            _w.Client.Step();
        }
        _output.WriteLine($"AI world frame with 31 bots: {clock.Elapsed.TotalMilliseconds * 1000 / frames:F1} us on average, {bytes} bytes over {frames} frames");
        Assert.Equal(0, bytes);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
