namespace Common;

/// <summary>
/// Base of objects kept by <see cref="ObjectPool{T}"/>. The pool sets <see cref="isFromPool"/>
/// when it hands an object out and counts its holders in <see cref="refcount"/>.
/// </summary>
[Engine.Scripting.NoHotfix]
public abstract class IPoolEnable
{
    /// <summary>Set when a pool handed the object out; never cleared.</summary>
    public bool isFromPool;

    /// <summary>Number of holders: 1 when handed out, 0 once fully returned.</summary>
    public int refcount;

    /// <summary>Clears the object's state before it goes back into the pool.</summary>
    public abstract void CleanUp();
}

/// <summary>What every <see cref="ObjectPool{T}"/> offers to <see cref="ObjectPoolList"/>.</summary>
public interface IPool
{
    void Init();

    void CleanUp();

    string LogPoolInfo();
}
