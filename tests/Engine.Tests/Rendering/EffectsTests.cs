/*
 * Exercises the effects that change from frame to frame: particle systems, trail and line meshes,
 * and debug rays. Each test sets up its objects, then moves time on through the fixture's Step or
 * StepUntil and reads counts back. The fixture is new for each test, which lets the debug ray test
 * expect an exact total.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class EffectsTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Particles_play_stop_and_clear_with_their_children_and_live_out_their_lifetime()
    {
        var root = new SceneObject("fx");
        var ps = root.AddComponent<ParticleSystem>();
        // Set before the first step, so the system is still stopped when that step has run. With
        // an emission rate of 0 the burst is the only source of particles, which makes 5 an exact
        // count.
        ps.PlayOnAwake = false;
        ps.BurstCount = 5;
        ps.EmissionRate = 0;
        ps.StartLifetime = 0.5f;
        ps.Looping = false;
        ps.Duration = 0.1f;
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        var inner = child.AddComponent<ParticleSystem>();
        inner.PlayOnAwake = false;
        inner.BurstCount = 2;
        _engine.Step();
        Assert.False(ps.IsPlaying);

        ps.Play();
        Assert.True(ps.IsPlaying && inner.IsPlaying);
        Assert.Equal(5, ps.ParticleCount);
        ps.Play(); // a playing system goes on
        Assert.Equal(5, ps.ParticleCount);

        ps.Clear(withChildren: false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(2, inner.ParticleCount);
        ps.Stop();
        Assert.False(ps.IsPlaying || inner.IsPlaying);
        Assert.Equal(2, inner.ParticleCount); // stopping lets live particles finish

        // The count was cleared to 0 and the system stopped, so this is a fresh start that bursts
        // 5 again, unlike the repeated Play above.
        ps.Play();
        Assert.Equal(5, ps.ParticleCount);
        Assert.True(_engine.StepUntil(() => !ps.IsAlive(), 200));
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Trails_and_lines_rebuild_their_meshes_every_frame_without_allocating()
    {
        var mover = new SceneObject("mover");
        var trail = mover.AddComponent<TrailRenderer>();
        trail.Time = 10f;
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0, 0, 5), new Vector3(3, 0, 5) });
        // These 80 frames let the buffers grow before allocations are measured.
        for (int i = 0; i < 80; i++)
        {
            mover.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            _engine.Step();
            trail.BuildMesh(new Vector3(0, 10, -10));
            line.BuildMesh(new Vector3(0, 10, -10));
        }
        // Kept outside the lambda so that a repeated run moves on from where the last ended (80 to
        // 119, then 120 to 159) and the trail never jumps back.
        int next = 80;
        Assert.Equal(0, TestSupport.Allocations.Fewest(() =>
        {
            for (int end = next + 40; next < end; next++)
            {
                mover.Transform.Position = new Vector3(next * 0.5f, 0, 0);
                _engine.Step();
                trail.BuildMesh(new Vector3(0, 10, -10));
                line.BuildMesh(new Vector3(0, 10, -10));
            }
        }));
        Assert.Equal(trail.MaxPoints, trail.PositionCount);

        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        Assert.Null(trail.BuildMesh(Vector3.Zero));
    }

    [Fact]
    public void A_timed_debug_ray_lives_for_its_time_and_an_untimed_one_for_its_frame()
    {
        DebugDraw.DrawRay(Vector3.Zero, Vector3.UnitX, Color.Red, 0.5f);
        DebugDraw.DrawRay(Vector3.Zero, Vector3.UnitY, Color.Green);
        Assert.Equal(2, DebugDraw.Count);
        // One step drops the untimed ray, so the timed one, ending at UnitX, is what index 0
        // holds.
        _engine.Step();
        Assert.Equal(1, DebugDraw.Count);
        Assert.Equal(Vector3.UnitX, DebugDraw.Get(0).End);
        Assert.True(_engine.StepUntil(() => DebugDraw.Count == 0, 100));
    }
}
