namespace Bench.Net;

/// <summary>
/// Datagram link for the KCP benchmarks: every datagram is either lost (seeded, fixed rate) or
/// delivered one tick later, in order. Buffers are pooled so the link adds no allocation.
/// </summary>
internal sealed class BenchLink
{
    private readonly Random _random;
    private readonly double _loss;
    private readonly Queue<(byte[] Buffer, int Length)>[] _pending = [new(), new()];
    private readonly Queue<(byte[] Buffer, int Length)>[] _due = [new(), new()];
    private readonly Stack<byte[]> _pool = new();

    public BenchLink(int seed, double loss)
    {
        _random = new Random(seed);
        _loss = loss;
    }

    /// <summary>Takes a datagram sent by endpoint <paramref name="from"/> (0 or 1) during the current tick.</summary>
    public void Send(int from, byte[] buffer, int length)
    {
        if (_random.NextDouble() < _loss) return;
        if (!_pool.TryPop(out byte[]? copy) || copy.Length < length) copy = new byte[Math.Max(length, 1500)];
        Buffer.BlockCopy(buffer, 0, copy, 0, length);
        _pending[1 - from].Enqueue((copy, length));
    }

    /// <summary>Ends a tick: what was sent during it becomes deliverable.</summary>
    public void Advance()
    {
        for (int to = 0; to < 2; to++)
        {
            while (_pending[to].TryDequeue(out var d)) _due[to].Enqueue(d);
        }
    }

    /// <summary>Hands every deliverable datagram for endpoint <paramref name="to"/> to <paramref name="input"/>.</summary>
    public void Deliver(int to, Func<ReadOnlySpan<byte>, int> input)
    {
        while (_due[to].TryDequeue(out var d))
        {
            input(d.Buffer.AsSpan(0, d.Length));
            _pool.Push(d.Buffer);
        }
    }
}
