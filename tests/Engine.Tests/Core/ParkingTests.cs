namespace Engine.Tests.Core;

/// <summary>
/// Objects parked while they wait in a pool: active and enabled, but out of every pass of the
/// loop until taken out, without a callback; and the loop's lists when many behaviours leave them.
/// </summary>
public class ParkingTests
{
    [Fact]
    public void A_parked_object_and_its_children_stay_active_without_callbacks_and_miss_every_pass_until_taken_out()
    {
        using var f = new EngineFixture();
        var root = new SceneObject("copy");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var own = root.AddComponent<Recorder>();
        var below = child.AddComponent<Recorder>();
        below.Journal = own.Journal;
        below.Label = "child";
        var particles = child.AddComponent<ParticleSystem>();
        particles.EmissionRate = 50;
        var clip = new AnimationClip("rise", 1f, AnimationWrapMode.Loop, [new AnimationCurve("", AnimatedProperty.PositionY, [0f, 1f], [0f, 1f])]);
        var animation = root.AddComponent<Animation>();
        animation.AddClip(clip);
        f.Step(2);
        Assert.True(animation.Play("rise"));
        f.Step();
        int running = EngineLoop.RunningBehaviourCount;
        own.Journal.Clear();
        float clipTime = animation["rise"]!.Time;

        root.SetParked(true);
        f.Step(5);

        Assert.Empty(own.Journal);
        Assert.True(root.ActiveInHierarchy && child.ActiveInHierarchy && own.Enabled && child.IsParked);
        Assert.Equal(running - 4, EngineLoop.RunningBehaviourCount);
        Assert.DoesNotContain(particles, Renderer.AllEnabled);
        Assert.Equal(0, particles.ParticleCount);
        Assert.Equal(clipTime, animation["rise"]!.Time);
        // Enabled again while parked: its own callback runs, the passes still leave it out.
        own.Enabled = false;
        own.Enabled = true;
        f.Step();
        Assert.Equal(["r.OnDisable", "r.OnEnable"], own.Journal);

        own.Journal.Clear();
        root.SetParked(false);
        f.Step();

        Assert.Equal(running, EngineLoop.RunningBehaviourCount);
        Assert.Contains(particles, Renderer.AllEnabled);
        Assert.True(particles.ParticleCount > 0);
        Assert.True(animation["rise"]!.Time > clipTime);
        Assert.Equal(["r.FixedUpdate", "child.FixedUpdate", "r.Update", "child.Update", "r.LateUpdate", "child.LateUpdate", "r.OnGui", "child.OnGui"], own.Journal);
    }

    [Fact]
    public void Objects_moved_under_a_parked_object_wait_with_it_and_those_moved_out_run_again()
    {
        using var f = new EngineFixture();
        var parked = new SceneObject("parked");
        parked.SetParked(true);
        var moved = new SceneObject("moved").AddComponent<Recorder>();
        f.Step();
        moved.Journal.Clear();

        moved.Transform.SetParent(parked.Transform);
        var added = parked.AddComponent<Recorder>();
        f.Step();
        // The added one is awake, enabled and started, but not updated; the moved one hears nothing.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start"], added.Journal);
        Assert.Empty(moved.Journal);
        Assert.True(moved.SceneObject.IsParked);

        moved.Journal.Clear();
        moved.Transform.SetParent(null);
        f.Step();
        Assert.False(moved.SceneObject.IsParked);
        Assert.Equal(["r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnGui"], moved.Journal);
    }

    [Fact]
    public void When_many_behaviours_leave_the_loop_from_anywhere_in_its_lists_the_rest_run_once_each_in_order()
    {
        using var f = new EngineFixture();
        var order = new List<int>();
        var all = new List<Numbered>();
        int others = EngineLoop.RunningBehaviourCount;
        for (int i = 0; i < 400; i++)
        {
            var b = new SceneObject("b" + i).AddComponent<Numbered>();
            b.Number = i;
            b.Order = order;
            all.Add(b);
        }
        f.Step();
        var random = new Random(7);
        var gone = new HashSet<int>();
        for (int round = 0; round < 40; round++)
        {
            // A few leave a frame (fewer than closing the holes waits for), now and then many at once,
            // from the front, the middle and the end; some come back, at the lists' ends.
            int leaving = round % 10 == 9 ? 60 : 3;
            for (int k = 0; k < leaving; k++)
            {
                int n = random.Next(all.Count);
                all[n].Enabled = false;
                gone.Add(n);
            }
            if (round % 4 == 3)
            {
                foreach (int n in gone.Take(5).ToList())
                {
                    all[n].Enabled = true;
                    gone.Remove(n);
                }
            }
            order.Clear();
            f.Step();
            var expected = all.Where(b => b.Enabled).OrderBy(b => b.EnabledAt).ThenBy(b => b.Number).Select(b => b.Number).ToList();
            Assert.Equal(expected, order);
        }
        Assert.Equal(others + all.Count(b => b.Enabled), EngineLoop.RunningBehaviourCount);
    }

    private sealed class Numbered : Behaviour
    {
        private static int s_enables;

        public int Number;
        public List<int> Order = new();
        public int EnabledAt;

        protected override void OnEnable() => EnabledAt = ++s_enables;

        protected override void Update() => Order.Add(Number);
    }
}
