using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The engine's main thread and a queue of work posted to it from other threads
/// (HTTP completions, platform messages). The queue is drained once per frame.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _threadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    /// <summary>Makes the calling thread the main thread (hosts call this when they start).</summary>
    public static void Claim() => _threadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs the action on the main thread at the start of the next frame.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    internal static void Drain()
    {
        // Work posted while draining (an action that posts again) waits for the next frame,
        // so a self-posting action cannot hold the frame forever.
        int count = Queue.Count;
        for (int i = 0; i < count && Queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal static void Reset() => Queue.Clear();
}
