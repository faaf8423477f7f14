/*
 * Drives the behaviour-tree composites by hand and checks the result of each tick. Each test
 * builds a node over scripted Probe leaves through Probe.With, calls Execute on one shared bot
 * entity, and then reads the results, the trace and the probes' counters. Tick advances the host
 * by a frame after each call, so timed nodes see 20 ms pass between results. Random nodes are held
 * to ranges, or given weights and chances that leave one outcome. Errors a node should log are
 * announced with ExpectError before the call that causes them.
 */
using Korvane.ECS.AI;
using TestSupport;
using static Korvane.ECS.AI.BtreeResult;

namespace Client.Tests.AI;

/// <summary>The composites' result tables on scripted children; timers run on the host's clock (50 frames per second).</summary>
[Collection("Engine")]
public sealed class BtreeCompositeTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly AIEntity _bot = new AIModule().CreateEntity(7);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Executes before it steps, so result i was taken i × 20 ms after the first one; the timing
    /// tests below turn indexes into milliseconds this way.
    /// </summary>
    private List<BtreeResult> Tick(BtreeNodeBase node, int ticks)
    {
        var results = new List<BtreeResult>();
        for (int i = 0; i < ticks; i++)
        {
            results.Add(node.Execute(_bot));
            _host.Step();
        }
        return results;
    }

    [Fact]
    public void Sequences_run_one_child_per_tick_and_differ_in_what_a_running_child_does()
    {
        var trace = new List<string>();
        // Each probe finishes at once, yet the sequence answers Running until its last child has
        // finished: a, b and c give Running, Running, Finish.
        var seq = Probe.With(new BtreeSequence(), null, new Probe("a", trace), new Probe("b", trace), new Probe("c", trace));
        Assert.Equal([Running, Running, Finish], Tick(seq, 3));
        Assert.Equal(["a", "b", "c"], trace);

        trace.Clear();
        // B answers Running twice before it finishes, and each Running sends the sequence back to
        // A. The ticks go A, B (Running), A, B (Running), A, B (Finish), so only the sixth ends
        // it.
        var trySeq = Probe.With(new BtreeTrySequence(), null, new Probe("A", trace), new Probe("B", trace, Finish, true, Running, Running));
        Assert.Equal([Running, Running, Running, Running, Running, Finish], Tick(trySeq, 6));
        Assert.Equal(["A", "B", "A", "B", "A", "B"], trace);

        // Two children that finish at once would end a plain sequence on tick 2; the loop starts
        // over and still answers Running on tick 7.
        var loop = Probe.With(new BtreeLoopSequence(), null, new Probe(), new Probe());
        Assert.All(Tick(loop, 7), r => Assert.Equal(Running, r));

        // The two messages differ in the case of their first letter and in the node they name. A
        // loop sequence without children reports BtreeRoot on each tick, hence the count of two;
        // the plain sequence reports its own name.
        _host.ExpectError("there is no child in root.    BtreeRoot");
        _host.ExpectError("There is no child in root.    BtreeSequence");
        Assert.Equal([Finish, Finish], Tick(new BtreeLoopSequence(), 2));
        Assert.Equal(2, _host.Count(Engine.LogType.Error, "there is no child in root.    BtreeRoot"));
        Assert.Equal([Finish], Tick(new BtreeSequence(), 1));
    }

    [Fact]
    public void Resetting_a_sequence_resets_only_its_first_child_and_the_others_keep_their_state()
    {
        var a = new Probe();
        var b = new Probe();
        var c = new Probe(fallback: Running);
        var seq = Probe.With(new BtreeSequence(), null, a, b, c);
        // Three ticks finish a and b and leave c running, so the reset comes while the sequence
        // stands on its third child.
        Tick(seq, 3);
        Assert.Equal(1, c.Ticks);
        seq.ResetAll();
        Assert.Equal((1, 0, 0), (a.Resets, b.Resets, c.Resets));
        // The next tick goes to a again (2 ticks) and not to c (still 1), so the reset also moved
        // the sequence back to its start.
        Tick(seq, 1);
        Assert.Equal((2, 1), (a.Ticks, c.Ticks));
    }

    [Fact]
    public void Condition_nodes_choose_by_precondition_on_every_tick()
    {
        var yes = new Probe("yes", pre: true);
        var no = new Probe("no", pre: false);
        // The value 0 picks the child whose precondition is false, so "no" runs although "yes"
        // comes first.
        var onFalse = Probe.With(new BtreeCondition(), [0], yes, no);
        onFalse.Execute(_bot);
        Assert.Equal((0, 1), (yes.Ticks, no.Ticks));
        Assert.Equal(Finish, Probe.With(new BtreeCondition(), [1], new Probe(pre: false)).Execute(_bot));

        var test = new Probe(pre: true);
        var then = new Probe(fallback: Running);
        var otherwise = new Probe();
        // The first child serves only as a question: its Precondition is read and its Execute is
        // not called, which is why test.Ticks stays 0.
        var binary = Probe.With(new BtreeConditionBinary(), null, test, then, otherwise);
        Assert.Equal(Running, binary.Execute(_bot));
        // The branch is chosen anew each tick: "then" was still Running, but once the test turns
        // false "otherwise" runs in its place.
        test.Pre = false;
        Assert.Equal(Finish, binary.Execute(_bot));
        Assert.Equal((0, 1, 1), (test.Ticks, then.Ticks, otherwise.Ticks));

        _host.ExpectError("BtreeConditionBinary must have three children");
        var two = Probe.With(new BtreeConditionBinary(), null, new Probe(), new Probe());
        Assert.Equal([Finish, Finish], Tick(two, 2));
        Assert.Equal(2, _host.Count(Engine.LogType.Error, "BtreeConditionBinary must have three children"));
    }

    [Fact]
    public void Weighted_choices_never_take_a_child_of_weight_zero_and_keep_a_running_choice()
    {
        var zero = new Probe();
        var five = new Probe(fallback: Running);
        var selector = Probe.With(new BtreeWeightSelector(), [0, 5], zero, five);
        Tick(selector, 20);
        Assert.Equal((0, 20), (zero.Ticks, five.Ticks));

        _host.ExpectError("weight not enough in index = ");
        // With [0, 0] the total weight is zero, and with [] both weights are missing and count as
        // 0 after an error. Either way no child is run and the node finishes.
        foreach (var weights in new List<int>?[] { [0, 0], [] })
        {
            var x = new Probe();
            var y = new Probe();
            Assert.Equal(Finish, Probe.With(new BtreeWeightSelector(), weights, x, y).Execute(_bot));
            Assert.Equal(0, x.Ticks + y.Ticks);
        }
        Assert.True(_host.Logged(Engine.LogType.Error, "weight not enough in index = 1, so default weight value = 0."));

        // Only children whose precondition holds are candidates, and only when a choice is made.
        var closed = new Probe(pre: false);
        var open = new Probe(fallback: Running);
        // The closed child holds 9 of the 10 weight points but is no candidate, so the choice
        // falls on the open one whatever is drawn.
        var conditional = Probe.With(new BtreeConditionWeightSelector(), [9, 1], closed, open);
        conditional.Execute(_bot);
        closed.Pre = true;
        open.Pre = false;
        // Both preconditions are now swapped, yet the running choice is kept: 1 tick before the
        // swap and 5 after make 6.
        Tick(conditional, 5);
        Assert.Equal((0, 6), (closed.Ticks, open.Ticks));
        Assert.Equal(Finish, Probe.With(new BtreeConditionWeightSelector(), null, new Probe(pre: false)).Execute(_bot));
    }

    [Fact]
    public void A_parallel_node_ends_by_its_relationship_and_leaves_its_children_as_they_are()
    {
        var done = new Probe();
        var busy = new Probe(fallback: Running);
        // With the value 2 one finished child is enough to end the node. The busy child is neither
        // waited for nor reset.
        var or = Probe.With(new BtreeParallel(), [2], done, busy);
        Assert.Equal(Finish, or.Execute(_bot));
        Assert.Equal(0, busy.Resets);

        // With the value 1 all children must finish: the second probe answers Running once, which
        // holds the node for one tick. The name passed to that probe plays no part.
        var and = Probe.With(new BtreeParallel(), [1], new Probe(), new Probe(Running.ToString(), null, Finish, true, Running));
        Assert.Equal([Running, Finish], Tick(and, 2));
        Assert.Equal(Finish, Probe.With(new BtreeParallel(), null).Execute(_bot));
        // With the value 3 the node stays Running although its only child has finished.
        Assert.Equal([Running, Running], Tick(Probe.With(new BtreeParallel(), [3], new Probe()), 2));
    }

    [Fact]
    public void A_delay_waits_its_real_time_before_it_runs_its_child_to_the_end()
    {
        var child = new Probe(fallback: Finish, script: [Running]);
        var delay = Probe.With(new BtreeDelay(), [500], child);
        // 20 ms per frame: 0, 20, ..., 480 ms are under 500; at 500 the child runs (Running), then finishes.
        var results = Tick(delay, 28);
        Assert.All(results.Take(26), r => Assert.Equal(Running, r));
        // Indexes 0 to 24 are the wait, 25 is the child's Running and 26 its Finish. Index 27
        // starts a new wait, so the child still has 2 ticks.
        Assert.Equal(Finish, results[26]);
        Assert.Equal(2, child.Ticks);
        Assert.Equal(Running, results[27]);

        _host.ExpectError("BtreeDelay Error. _delayMin > _delayMax, _delayMin = 300,_delayMax = 100");
        var reversed = Probe.With(new BtreeDelay(), [300, 100], new Probe());
        // Twenty ticks reach 380 ms, past the longest wait. A wait ends on the first frame at or
        // after its length, so 290 ms shows up as 300; the upper bound allows that one extra
        // frame.
        var waits = Tick(reversed, 20);
        int first = waits.IndexOf(Finish);
        Assert.InRange(first * 20, 100, 299 + 20);
    }

    [Fact]
    public void A_duration_keeps_the_length_it_drew_on_its_first_activation()
    {
        var child = new Probe(fallback: Running);
        var duration = Probe.With(new BtreeDuration(), [200, 400], child);
        // Counts the Execute calls up to and including the one that finishes, so the time elapsed
        // is (ticks - 1) × 20 ms. The step after the loop puts the next activation on a new frame.
        int Activation()
        {
            int ticks = 1;
            while (duration.Execute(_bot) == Running)
            {
                _host.Step();
                ticks++;
            }
            _host.Step();
            return ticks;
        }
        // Real time is a float clock, so a length on a frame boundary may end one frame either side.
        var lengths = Enumerable.Range(0, 8).Select(_ => Activation()).ToList();
        Assert.InRange((lengths[0] - 1) * 20, 200 - 20, 400 + 20);
        // A fresh draw from 200 to 400 ms on each activation could differ by up to ten frames; a
        // spread of at most one shows the first draw is reused.
        Assert.InRange(lengths.Max() - lengths.Min(), 0, 1);
    }

    [Fact]
    public void A_counter_runs_its_child_on_every_third_visit_and_a_chance_node_keeps_its_draw()
    {
        var child = new Probe(fallback: Finish, script: [Running]);
        var counter = Probe.With(new BtreeMarkNum(), [3], child);
        // Visits 1 and 2 finish without the child. Visit 3 runs it (Running), visit 4 lets it
        // finish, and the count starts again, so visits 5 and 6 skip it.
        Assert.Equal([Finish, Finish, Running, Finish, Finish, Finish], Tick(counter, 6));
        Assert.Equal(2, child.Ticks);

        var never = new Probe();
        Tick(Probe.With(new BtreeRandomCall(), [0], never), 10);
        Assert.Equal(0, never.Ticks);

        // A chance node that won runs its child to its end without drawing again in between.
        var runs = new Probe(fallback: Running);
        var chance = Probe.With(new BtreeRandomCall(), [50], runs);
        // Each win costs exactly three child ticks: the draw, one more Running and the Finish.
        // Default goes back to Running afterwards, because Running is how the next win is
        // recognised.
        for (int i = 0; i < 200; i++)
        {
            int before = runs.Ticks;
            if (chance.Execute(_bot) == Running)
            {
                Assert.Equal(before + 1, runs.Ticks);
                Assert.Equal(Running, chance.Execute(_bot));
                Assert.Equal(before + 2, runs.Ticks);
                runs.Default = Finish;
                Assert.Equal(Finish, chance.Execute(_bot));
                runs.Default = Running;
            }
        }
        // Dividing by the three ticks per win, this accepts 50 to 150 wins in 200 draws around an
        // expected 100, wide enough for chance not to fail it.
        Assert.InRange(runs.Ticks, 3 * 50, 3 * 150);
    }
}
