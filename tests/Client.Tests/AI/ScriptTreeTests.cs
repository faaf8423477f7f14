/*
 * Exercises the script-driven behaviour tree from both sides. One test builds and drives a tree in
 * Lua; the other drives the composites from C# on leaves that record when they are entered and
 * left. A driver calls Evaluate to ask whether a node can run, then Update to run it, and repeats
 * until the status is finished. The nodes are given a null entity throughout, since the leaves
 * here do not use it.
 */
using Client.Tests.UI;
using Korvane.ECS.GameCore;
using static Korvane.ECS.GameCore.BTRunningStatus;

namespace Client.Tests.AI;

/// <summary>The script-driven tree: built and driven from the scripts, and its composites' protocol on recording leaves.</summary>
[Collection("Engine")]
public sealed class ScriptTreeTests : IDisposable
{
    private readonly WindowFixture _f = WindowFixture.WithScripts();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A leaf that plays back its status codes and then answers FINISHED. Entering and leaving go
    /// to the shared trace, so the order across several leaves can be checked; executing leaves no
    /// entry.
    /// </summary>
    private sealed class Leaf(string name, List<string> trace, bool pass = true, params int[] script) : BTActionLeaf
    {
        private readonly Queue<int> _script = new(script);

        public bool Pass { get; set; } = pass;

        protected override bool onEvaluate(GameEntity? entity) => Pass;

        protected override void onEnter(GameEntity? entity) => trace.Add(name + ".enter");

        protected override int onExecute(GameEntity? entity) => _script.Count > 0 ? _script.Dequeue() : FINISHED;

        /// <summary>
        /// The status is part of the entry, so the trace also tells in what state the leaf was
        /// left.
        /// </summary>
        protected override void onExit(GameEntity? entity, int runningStatus) => trace.Add(name + ".exit" + runningStatus);
    }

    [Fact]
    public void Scripts_build_a_loop_of_delays_under_preconditions_and_drive_it_to_its_end()
    {
        // 34 ms fixed steps: a 100 ms delay waits three updates and passes on the fourth; the loop runs it three times.
        object? updates = _f.Scripts.Eval("""
            (function()
              local GC = CS.Korvane.ECS.GameCore
              local loop = GC.BTActionLoop(nil, nil)
              loop:SetLoopCount(3)
              local delay = GC.BTActionDelay(nil, nil)
              delay.DelayTime = 100
              loop:AddChild(delay)
              loop:SetPrecondition(GC.BTPreconditionAND(GC.BTPreconditionTRUE(), GC.BTPreconditionNOT(GC.BTPreconditionFALSE())))
              local n = 0
              while loop:Evaluate(nil) do
                n = n + 1
                local s = loop:Update(nil)
                if GC.BTRunningStatus.IsFinished(s) then break end
                if n > 100 then return -1 end
              end
              local closed = GC.BTActionLoop(nil, nil):SetPrecondition(GC.BTPreconditionXOR(GC.BTPreconditionTRUE(), GC.BTPreconditionTRUE()))
              if closed:Evaluate(nil) then return -2 end
              return n
            end)()
            """);
        // Three rounds of four updates make 12. The script returns -1 if the loop is still going
        // after 100 updates and -2 if an XOR of two true conditions lets its node run, so each
        // failure has its own number.
        Assert.Equal(12L, Convert.ToInt64(updates));
    }

    [Fact]
    public void Selectors_sequences_and_parallels_keep_the_driving_protocol()
    {
        var trace = new List<string>();
        var first = new Leaf("a", trace, pass: false, EXECUTING);
        var second = new Leaf("b", trace, true, EXECUTING, EXECUTING);
        var selector = new BTActionPrioritizedSelector();
        selector.AddChild(first).AddChild(second);
        // The first child refuses, so the second is chosen and keeps running with EXECUTING.
        Assert.True(selector.Evaluate(null));
        Assert.Equal(EXECUTING, selector.Update(null));
        // The first child becomes possible: the running second one is told before the first one starts.
        trace.Clear();
        first.Pass = true;
        Assert.True(selector.Evaluate(null));
        selector.Update(null);
        // The running child is left with status 2 before its replacement is entered; the opposite
        // order would have both active at once.
        Assert.Equal(["b.exit2", "a.enter"], trace);

        // A selector whose only child refuses cannot run either. The result of AddChild is matched
        // as BTAction to reach Evaluate.
        Assert.False(new BTActionPrioritizedSelector().AddChild(new Leaf("x", trace, false)) is BTAction s && s.Evaluate(null));
        Assert.Equal(FINISHED, new BTActionPrioritizedSelector().Update(null));

        trace.Clear();
        var seq = new BTActionSequence();
        // A finished child that is not the last gives EXECUTING, so three updates are needed. The
        // last child's own status, 1000, is passed on unchanged.
        seq.AddChild(new Leaf("1", trace)).AddChild(new Leaf("2", trace)).AddChild(new Leaf("3", trace, true, 1000));
        var results = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            Assert.True(seq.Evaluate(null));
            results.Add(seq.Update(null));
        }
        Assert.Equal([EXECUTING, EXECUTING, 1000], results);

        // With [1, 1] both children must be able to run, so one refusal closes the node although
        // "late" would pass.
        var and = new BTActionParallel([1, 1], null);
        var late = new Leaf("late", trace);
        and.AddChild(new Leaf("no", trace, false)).AddChild(late);
        Assert.False(and.Evaluate(null));
        // Without parameters one willing child is enough to open the node.
        var or = new BTActionParallel(null, null);
        or.AddChild(new Leaf("no", trace, false)).AddChild(new Leaf("yes", trace));
        Assert.True(or.Evaluate(null));
        Assert.Equal(FINISHED, new BTActionParallel([1, 1], null).Update(null));

        // A loop count of 0 means the node cannot run at all.
        Assert.False(new BTActionLoop([0], null).AddChild(new Leaf("l", trace)) is BTAction zero && zero.Evaluate(null));
        // With -1 the loop goes on without a limit: its leaf finishes on each update, yet all 20
        // updates answer EXECUTING.
        var forever = new BTActionLoop([-1], null);
        forever.AddChild(new Leaf("f", trace));
        for (int i = 0; i < 20; i++) Assert.Equal(EXECUTING, forever.Update(null));
        Assert.Equal(FINISHED, new BTActionTimeLoop(null, null).Update(null));
        // A delay of 0 passes on its first update, and so does a time loop without parameters or
        // children.
        Assert.Equal(FINISHED, new BTActionDelay([0], null).Update(null));
        var leaf = new Leaf("p", trace);
        // A precondition takes no children: AddChild can be called, but the count stays 0.
        Assert.Equal(0, new BTPreconditionTRUE().AddChild(leaf).GetChildCount());
    }
}
