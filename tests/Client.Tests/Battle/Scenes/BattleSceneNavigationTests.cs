/*
 * Bakes nothing itself: it loads a finished battle scene into a test host and questions the
 * engine's NavMesh about it. Expected values come from the constants of the scene generators, so a
 * change of layout moves the expectations with it. A test loads its scene first, since queries and
 * agents work on the mesh that is loaded, and then asks for a path, a nearest point or a walking
 * agent. Path answers are checked against the ground colliders by ray as well as by corner count
 * and length.
 */
extern alias builder;

using System.Numerics;
using builder::ContentBuilder.Generators.Scenes;
using Engine;
using TestSupport;

namespace Client.Tests.Battle.Scenes;

/// <summary>Paths, samples and agents on the navigation meshes the content build bakes for the battle scenes.</summary>
[Collection("Engine")]
public sealed class BattleSceneNavigationTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test, so a host and its loaded scene are
    /// never carried from one test to the next.
    /// </summary>
    private readonly ClientTestHost _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void On_the_battle_ground_a_path_goes_around_the_barrier_and_up_the_ramp_onto_the_platform()
    {
        BattleSceneContent.Load(GroundScene.Name);
        var path = new NavPath();
        var ground = Layers.GetMask("Ground");

        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -12), new Vector3(0, 0, -4), path));
        Assert.True(path.CornerCount >= 3, "the way bends around the barrier");
        // Straight through is 8 long, from z -12 to -4; the detour has to add more than 4 to that.
        Assert.True(path.Length > 8 + 4, $"the way is longer than straight through ({path.Length})");
        AssertClear(path, ground);

        var top = GroundScene.WatchPlatform + new Vector3(0, GroundScene.WatchTop, 0);
        Assert.True(NavMesh.CalculatePath(new Vector3(10, 0, -10), top, path));
        var last = path.GetCorner(path.CornerCount - 1);
        Assert.Equal(GroundScene.WatchTop, last.Y, 1);
        // Height was compared on its own above, to one decimal, so here X and Z alone decide: the
        // path must end within half a metre of the platform's middle.
        Assert.True(Vector2.Distance(new Vector2(last.X, last.Z), new Vector2(top.X, top.Z)) < 0.5f);
        // It climbs by the ramp on the platform's west side.
        Assert.Contains(path.Corners.Take(path.CornerCount), c => c.X < GroundScene.WatchPlatform.X - 4 + 0.5f && c.Y < 0.5f);
        AssertClear(path, ground);
    }

    /// <summary>The way stays on walkable ground: under every point of every stretch there is mesh.</summary>
    private static void AssertClear(NavPath path, int mask)
    {
        // Corners are taken in pairs, so a path with fewer than two corners would pass here
        // unchecked; callers assert that a path was found first.
        for (int i = 1; i < path.CornerCount; i++)
        {
            var a = path.GetCorner(i - 1);
            var b = path.GetCorner(i);
            // One step per quarter metre, rounded down: a stretch of 1.1 gives 4 steps and 5
            // points. The minimum of 1 keeps the division by steps valid for two corners that
            // nearly coincide.
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.25f));
            for (int k = 0; k <= steps; k++)
            {
                var p = Vector3.Lerp(a, b, (float)k / steps);
                // A straight stretch can run above or below uneven ground, so the point is first
                // dropped onto the ground by a ray from 10 above to 10 below, and the mesh is
                // sampled there.
                Assert.True(Engine.Physics.Raycast(p + new Vector3(0, 10, 0), -Vector3.UnitY, out var ground, 20, mask));
                Assert.True(NavMesh.SamplePosition(ground.Point, out _, 0.3f), $"stretch {i} leaves the mesh at {ground.Point} (on {ground.SceneObject?.Name})");
            }
        }
    }

    [Fact]
    public void Sampling_finds_the_nearest_walkable_point_within_reach_only()
    {
        BattleSceneContent.Load(GroundScene.Name);
        // The point hangs 1.5 above open ground, inside the reach of 2, so the hit is straight
        // below at height 0 and distance 1.5.
        Assert.True(NavMesh.SamplePosition(new Vector3(5, 1.5f, 5), out var hit, 2));
        Assert.Equal(0f, hit.Position.Y, 1);
        Assert.Equal(1.5f, hit.Distance, 1);
        // The fountain's middle is solid: nothing within half a metre; within three, the mesh's edge
        // an agent's radius (less the baker's cell) out from its rim.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 0.5f));
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0), out hit, 3));
        // The lower bound works out at 1.95 from the middle; the upper one is the search reach.
        Assert.InRange(new Vector2(hit.Position.X, hit.Position.Z).Length(), 1.8f + 0.4f - 0.25f, 3f);
        Assert.False(NavMesh.SamplePosition(new Vector3(200, 0, 0), out _, 5));
        // NaN fails every comparison, so a bad coordinate has to end as a miss and not slip
        // through a range test.
        Assert.False(NavMesh.SamplePosition(new Vector3(float.NaN, 0, 0), out _, 5));
    }

    [Fact]
    public void A_goal_off_the_mesh_or_on_the_tower_gives_no_path()
    {
        BattleSceneContent.Load(GroundScene.Name);
        var path = new NavPath();
        var towerTop = GroundScene.SniperTower + new Vector3(0, GroundScene.TowerTop, 0);
        // Proving that there is mesh up here first means the failed path below is about the way to
        // it, not about a goal without ground.
        Assert.True(NavMesh.SamplePosition(towerTop, out _, 0.5f), "the tower top is walkable");
        Assert.False(NavMesh.CalculatePath(Vector3.Zero + new Vector3(5, 0, 5), towerTop, path));
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        Assert.False(NavMesh.CalculatePath(new Vector3(5, 0, 5), new Vector3(500, 0, 0), path));
        // The goal lies 40 straight above the start: being right in X and Z does not make up for
        // the height.
        Assert.False(NavMesh.CalculatePath(new Vector3(5, 0, 5), new Vector3(5, 40, 5), path));
    }

    [Fact]
    public void An_agent_walks_to_its_destination_on_the_surface_at_its_speed()
    {
        BattleSceneContent.Load(ArenaScene.Name);
        var bot = new SceneObject("Bot");
        var agent = bot.AddComponent<NavAgent>();
        agent.Speed = 4;
        agent.BaseOffset = 0.1f;
        // Warp puts the agent on the mesh and has to come before the destination, which is
        // expected to give a path at once, without a step in between.
        Assert.True(agent.Warp(new Vector3(-21, 0, -7.5f)));
        Assert.True(agent.IsOnNavMesh);
        Assert.False(agent.IsOnOffMeshLink);
        var goal = new Vector3(1.5f, ArenaScene.PlatformTop, -1);
        agent.Destination = goal;
        Assert.True(agent.HasPath);

        var last = bot.Transform.Position;
        float longest = 0;
        // Stopping must hold the agent in place while it keeps its path, so that clearing the flag
        // is enough to set it walking again.
        agent.IsStopped = true;
        _f.Step(10);
        Assert.Equal(last, bot.Transform.Position);
        agent.IsStopped = false;
        // The straight distance is about 23.4, some 6 seconds at speed 4; the 1500 frames only
        // keep a stuck agent from looping forever.
        Assert.True(_f.StepUntil(() => !agent.HasPath, 50 * 30));
        _f.Step(3);
        // Every frame on the surface: the ground under the object is its base offset below it.
        var p = bot.Transform.Position;
        Assert.True(Vector3.Distance(goal + new Vector3(0, 0.1f, 0), p) < 0.05f, $"arrived ({p})");

        Warp();
        agent.Destination = new Vector3(21, 0, 7.5f);
        for (int i = 0; i < 200 && agent.HasPath; i++)
        {
            _f.Step();
            var now = bot.Transform.Position;
            // The stride is measured in X and Z, without the climb.
            longest = MathF.Max(longest, Vector2.Distance(new Vector2(now.X, now.Z), new Vector2(last.X, last.Z)));
            last = now;
            Assert.True(Engine.Physics.Raycast(now + Vector3.UnitY, -Vector3.UnitY, out var below, 3, Layers.GetMask("Ground")));
            Assert.True(MathF.Abs(now.Y - 0.1f - below.Point.Y) < 0.12f, $"on the surface at {now}, ground {below.Point.Y}");
        }
        // At 0.02 s a frame the limit is 0.08 a frame, plus a small allowance for float rounding.
        Assert.True(longest <= 4 * _f.Host.FrameSeconds + 1e-3f, $"at its speed ({longest})");

        void Warp()
        {
            // Resets last together with the agent; otherwise the jump back to the start would
            // count as the longest stride.
            Assert.True(agent.Warp(new Vector3(-21, 0, -7.5f)));
            last = bot.Transform.Position;
        }
    }

    [Fact]
    public void Path_queries_and_samples_allocate_nothing()
    {
        BattleSceneContent.Load(GroundScene.Name);
        var path = new NavPath();
        void Run()
        {
            NavMesh.CalculatePath(new Vector3(-50, 0, -20), new Vector3(50, 0, 20), path);
            NavMesh.SamplePosition(new Vector3(3, 1, 3), out _, 2);
        }
        // Run once before measuring, so that compiling and first-time buffer growth do not count
        // as allocations of the query.
        Run();
        Assert.Equal(0, Allocations.Fewest(Run));
        // Guards against a zero that comes from a query which gave up early.
        Assert.Equal(NavPathStatus.Complete, path.Status);
    }
}
