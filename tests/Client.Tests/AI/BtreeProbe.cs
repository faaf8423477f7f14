/*
 * Provides the scripted leaf for the composite tests, and With, which assembles a composite around
 * such leaves. Composites call Precondition and Execute, while the tests read the counters and may
 * change Pre or Default between ticks.
 */
using Korvane.ECS.AI;

namespace Client.Tests.AI;

/// <summary>A leaf that answers a script of results (then its default), with a precondition, and records its ticks and resets.</summary>
internal sealed class Probe : BtreeNodeBase
{
    private readonly Queue<BtreeResult> _script = new();
    private readonly List<string>? _trace;

    public Probe(string name = "", List<string>? trace = null, BtreeResult fallback = BtreeResult.Finish, bool pre = true, params BtreeResult[] script)
    {
        Name = name;
        _trace = trace;
        Default = fallback;
        Pre = pre;
        foreach (var r in script) _script.Enqueue(r);
    }

    public string Name { get; }
    public BtreeResult Default { get; set; }
    public bool Pre { get; set; }
    public int Ticks { get; private set; }
    public int Resets { get; private set; }

    public override bool Precondition(AIEntity aIEntity) => Pre;

    /// <summary>
    /// Scripted results come first, so a changed Default shows only once the queue is empty.
    /// </summary>
    public override BtreeResult Execute(AIEntity entity)
    {
        Ticks++;
        _trace?.Add(Name);
        return _script.Count > 0 ? _script.Dequeue() : Default;
    }

    /// <summary>
    /// Only counts: the script, Ticks and Default survive a reset.
    /// </summary>
    public override void ResetSelf() => Resets++;

    /// <summary>
    /// Adds the children in argument order before SetParams, which is called even when values is
    /// null.
    /// </summary>
    public static T With<T>(T node, List<int>? values, params BtreeNodeBase[] children) where T : BtreeNodeBase
    {
        foreach (var c in children) node.AddNode(c);
        node.SetParams(values, null);
        return node;
    }
}
