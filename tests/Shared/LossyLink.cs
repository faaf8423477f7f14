namespace TestSupport;

/// <summary>
/// In-process datagram link between two endpoints (0 and 1) on a virtual millisecond clock.
/// Each datagram is dropped, delivered once, or delivered twice, each copy after its own random
/// delay, so datagrams overtake each other. Driven by a seeded generator: same seed, same run.
/// Buffers are pooled, so a steady run allocates nothing.
/// </summary>
internal sealed class LossyLink
{
    private const int BufferSize = 1500;

    private readonly Random _random;
    private readonly double _loss;
    private readonly double _duplication;
    private readonly int _minDelayMs;
    private readonly int _maxDelayMs;
    private readonly PriorityQueue<Entry, (long Due, long Order)> _inFlight = new();
    private readonly Stack<byte[]> _pool = new();
    private readonly long[] _lastDeliveredOrder = [-1, -1];
    private long _order;

    public LossyLink(int seed, double loss, double duplication, int minDelayMs, int maxDelayMs)
    {
        _random = new Random(seed);
        _loss = loss;
        _duplication = duplication;
        _minDelayMs = minDelayMs;
        _maxDelayMs = maxDelayMs;
        // Start with room for a few windows in flight, so the link itself rarely allocates later.
        for (int i = 0; i < 1024; i++) _pool.Push(new byte[BufferSize]);
        _inFlight.EnsureCapacity(1024);
    }

    public long Sent { get; private set; }
    public long Dropped { get; private set; }
    public long Duplicated { get; private set; }

    /// <summary>Datagrams that arrived after one sent later in the same direction.</summary>
    public long Reordered { get; private set; }

    /// <summary>Accepts a datagram from <paramref name="from"/> at time <paramref name="now"/>; the bytes are copied.</summary>
    public void Send(int from, ReadOnlySpan<byte> datagram, long now)
    {
        Sent++;
        if (_random.NextDouble() < _loss)
        {
            Dropped++;
            return;
        }
        Enqueue(1 - from, datagram, now);
        if (_random.NextDouble() < _duplication)
        {
            Duplicated++;
            Enqueue(1 - from, datagram, now);
        }
    }

    /// <summary>Hands every datagram due by <paramref name="now"/> to <paramref name="receive"/>(destination, bytes), earliest first.</summary>
    public void Deliver(long now, Action<int, ReadOnlySpan<byte>> receive)
    {
        while (_inFlight.TryPeek(out Entry entry, out var priority) && priority.Due <= now)
        {
            _inFlight.Dequeue();
            if (entry.SendOrder < _lastDeliveredOrder[entry.To]) Reordered++;
            _lastDeliveredOrder[entry.To] = Math.Max(_lastDeliveredOrder[entry.To], entry.SendOrder);
            receive(entry.To, entry.Buffer.AsSpan(0, entry.Length));
            _pool.Push(entry.Buffer);
        }
    }

    public bool IsIdle => _inFlight.Count == 0;

    private void Enqueue(int to, ReadOnlySpan<byte> datagram, long now)
    {
        if (!_pool.TryPop(out byte[]? buffer) || buffer.Length < datagram.Length) buffer = new byte[Math.Max(datagram.Length, BufferSize)];
        datagram.CopyTo(buffer);
        long due = now + _random.Next(_minDelayMs, _maxDelayMs + 1);
        // Copies of one datagram share its send order, so a duplicate is not counted as reordering.
        _inFlight.Enqueue(new Entry(to, buffer, datagram.Length, Sent), (due, _order++));
    }

    private readonly record struct Entry(int To, byte[] Buffer, int Length, long SendOrder);
}
