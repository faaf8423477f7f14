namespace Engine;

/// <summary>
/// The engine's own worker threads for value jobs, started once and kept for the life of the
/// process. The .NET thread pool retires workers that sat idle and makes new ones later, on the
/// thread that queues the work, so a job scheduled in a frame after a quiet spell would pay for
/// a thread there; these workers never leave. Jobs wait in a ring that grows only past its room
/// (so queueing allocates nothing), and idle workers sleep on the ring's lock.
/// </summary>
internal static class JobWorkers
{
    private const int InitialRoom = 256;

    private static readonly object Gate = new();
    private static IThreadPoolWorkItem?[] _ring = new IThreadPoolWorkItem?[InitialRoom];
    private static int _head;
    private static int _count;
    private static int _idle;
    private static bool _started;

    /// <summary>How many workers run: half the processors, at least one and at most four.</summary>
    public static int Count { get; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Starts the workers unless they run already.</summary>
    public static void Start()
    {
        lock (Gate)
        {
            if (_started) return;
            _started = true;
            for (int i = 0; i < Count; i++) new Thread(Work) { IsBackground = true, Name = "job worker " + (i + 1) }.Start();
        }
    }

    /// <summary>Hands <paramref name="work"/> to the next free worker (starting the workers the first time).</summary>
    public static void Queue(IThreadPoolWorkItem work)
    {
        lock (Gate)
        {
            if (!_started) Start();
            if (_count == _ring.Length) Grow();
            _ring[(_head + _count) % _ring.Length] = work;
            _count++;
            if (_idle > 0) Monitor.Pulse(Gate);
        }
    }

    // Called under the lock: the waiting jobs move to a ring twice as large, oldest first.
    private static void Grow()
    {
        var larger = new IThreadPoolWorkItem?[_ring.Length * 2];
        for (int i = 0; i < _count; i++) larger[i] = _ring[(_head + i) % _ring.Length];
        _ring = larger;
        _head = 0;
    }

    private static void Work()
    {
        while (true)
        {
            IThreadPoolWorkItem work;
            lock (Gate)
            {
                while (_count == 0)
                {
                    _idle++;
                    Monitor.Wait(Gate);
                    _idle--;
                }
                work = _ring[_head]!;
                _ring[_head] = null;
                _head = (_head + 1) % _ring.Length;
                _count--;
            }
            try
            {
                work.Execute();
            }
            catch (Exception e)
            {
                // A worker must stay: a failure it was not told of is logged and the next job runs.
                Log.Exception(e);
            }
        }
    }
}
