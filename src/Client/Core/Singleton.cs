namespace Common;

/// <summary>
/// Base of plain classes that exist once for the whole run. The object is made on first use,
/// exactly once even when several threads reach it together, and never replaced.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    public static T Instance => SingletonCreator.instance;

    /// <summary>Holds the object; the runtime runs its initialiser once, guarded, on first access.</summary>
    public static class SingletonCreator
    {
        internal static readonly T instance = new();
    }
}
