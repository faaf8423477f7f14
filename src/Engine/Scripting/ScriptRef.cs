namespace Engine.Scripting;

/// <summary>
/// A counted reference to a script value held in the Lua registry. It compares equal to null
/// once it is released (count reached zero) or its environment is gone, so callers can test a
/// kept handle with <c>handle == null</c>.
/// </summary>
public abstract class ScriptRef : IDisposable
{
    private int _count = 1;

    private protected ScriptRef(ScriptEnvironment environment, int reference)
    {
        Environment = environment;
        Reference = reference;
    }

    public ScriptEnvironment Environment { get; }

    /// <summary>The registry slot of the value.</summary>
    public int Reference { get; private set; }

    public int Count => _count;

    public bool IsAlive => _count > 0 && !Environment.IsDisposed;

    /// <summary>Adds one holder.</summary>
    public void AddRef()
    {
        if (_count <= 0)
            throw new InvalidOperationException("the script reference was already released");
        _count++;
    }

    /// <summary>Removes one holder; the last one frees the registry slot.</summary>
    public void Release()
    {
        if (_count <= 0)
            return;
        if (--_count == 0)
        {
            Environment.Unref(Reference);
            Reference = 0;
            GC.SuppressFinalize(this);
        }
    }

    public void Dispose() => Release();

    ~ScriptRef()
    {
        // Finalizers run on another thread: the slot is freed later on the script thread.
        if (_count > 0)
            Environment.QueueUnref(Reference);
    }

    internal void ThrowIfDead()
    {
        if (!IsAlive)
            throw new ObjectDisposedException(GetType().Name, "the script reference was released or its environment disposed");
    }

    /// <summary>Pushes the referenced value on the environment's stack.</summary>
    internal void PushSelf() => Environment.State.RawGetInteger(KeraLua.LuaRegistry.Index, Reference);

    public static bool operator ==(ScriptRef? left, ScriptRef? right)
    {
        bool leftAlive = left is not null && left.IsAlive;
        bool rightAlive = right is not null && right.IsAlive;
        if (!leftAlive || !rightAlive)
            return leftAlive == rightAlive;
        return ReferenceEquals(left, right);
    }

    public static bool operator !=(ScriptRef? left, ScriptRef? right) => !(left == right);

    public override bool Equals(object? obj) => obj is null ? !IsAlive : obj is ScriptRef other && this == other;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
