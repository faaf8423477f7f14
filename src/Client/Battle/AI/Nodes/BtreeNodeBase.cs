using Common;

namespace Korvane.ECS.AI;

/// <summary>The result of one tick of a behaviour-tree node.</summary>
public enum BtreeResult
{
    Finish = 0,
    Running = 1,
}

/// <summary>
/// A node of a bot's behaviour tree. A tick answers Running (tick me again next frame) or Finish
/// (this activation is over); conditions are asked separately through <see cref="Precondition"/>.
/// A composite never resets a child: a child it stops executing keeps its state.
/// </summary>
public abstract class BtreeNodeBase : IPoolEnable
{
    protected readonly List<BtreeNodeBase> _nodes = new();

    /// <summary>The children in table order.</summary>
    public List<BtreeNodeBase> nodes => _nodes;

    /// <summary>Dismantles the subtree for reuse; the client's own trees are never pooled.</summary>
    public override void CleanUp()
    {
        CleanUpSelf();
        for (int i = 0; i < _nodes.Count; i++) _nodes[i].CleanUp();
        _nodes.Clear();
    }

    /// <summary>Takes the row's integer list (null when the row has none) once all children are attached.</summary>
    public virtual void SetParams(List<int>? values, string? special)
    {
    }

    public virtual bool Precondition(AIEntity aIEntity) => true;

    public abstract BtreeResult Execute(AIEntity entity);

    public virtual void CleanUpSelf()
    {
    }

    /// <summary>Brings the node's own run state back to the start of an activation; children are untouched.</summary>
    public virtual void ResetSelf()
    {
    }

    /// <summary>The node and its whole subtree.</summary>
    public virtual void ResetAll()
    {
        ResetSelf();
        for (int i = 0; i < _nodes.Count; i++) _nodes[i].ResetAll();
    }

    public void AddNode(BtreeNodeBase node) => _nodes.Add(node);

    /// <summary>Ends the activation: resets the node's own state and answers Finish.</summary>
    public BtreeResult Complete()
    {
        ResetSelf();
        return BtreeResult.Finish;
    }
}

/// <summary>The uniform draws and the real-time clock that every node shares.</summary>
public static class BtreeClock
{
    /// <summary>Seconds of real time since start-up: neither scaled nor paused.</summary>
    public static float Now => (float)Engine.Time.UnscaledTime;

    /// <summary>A uniform integer with min ≤ r &lt; max; min itself when the range is empty or reversed.</summary>
    public static int Range(int min, int max) => max <= min ? min : Random.Shared.Next(min, max);

    /// <summary>A uniform point of the unit disc.</summary>
    public static System.Numerics.Vector2 InsideUnitCircle()
    {
        float angle = (float)(Random.Shared.NextDouble() * Math.PI * 2);
        float r = MathF.Sqrt((float)Random.Shared.NextDouble());
        return new System.Numerics.Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
    }
}
