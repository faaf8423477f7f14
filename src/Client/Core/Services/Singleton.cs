namespace Common;

/// <summary>
/// Base of plain classes that exist once for the whole run. The object is made on first use,
/// exactly once even when several threads reach it together, and not replaced while the run lasts;
/// <see cref="ClientRuntime.Reset"/> forgets it with every other single instance, so that the next
/// run in the same process starts with a new one.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    public static T Instance => Volatile.Read(ref SingletonCreator.instance) ?? SingletonCreator.Create();

    /// <summary>Holds the object; the first access makes it under a lock, so racing threads all get the one object.</summary>
    public static class SingletonCreator
    {
        internal static T? instance;

        private static readonly object Gate = new();

        internal static T Create()
        {
            lock (Gate)
            {
                if (instance == null)
                {
                    var made = new T();
                    Singletons.Track(Forget);
                    Volatile.Write(ref instance, made);
                }
                return instance;
            }
        }

        private static void Forget()
        {
            lock (Gate) Volatile.Write(ref instance, null);
        }
    }
}

/// <summary>The single instances made so far in this run, so that a reset of the run forgets every one.</summary>
[Engine.Scripting.NoHotfix]
internal static class Singletons
{
    private static readonly List<Action> Forgets = new();

    internal static void Track(Action forget)
    {
        lock (Forgets) Forgets.Add(forget);
    }

    /// <summary>Forgets every single instance; the next access to each makes a new one.</summary>
    internal static void Reset()
    {
        Action[] all;
        lock (Forgets)
        {
            all = Forgets.ToArray();
            Forgets.Clear();
        }
        foreach (var forget in all) forget();
    }
}
