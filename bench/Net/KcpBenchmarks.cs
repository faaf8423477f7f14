using BenchmarkDotNet.Attributes;
using Engine.Net;

namespace Bench.Net;

/// <summary>
/// CPU cost per message of two KCP endpoints with the client's settings over an in-process
/// link (10 ms ticks, one tick latency), with and without loss. Times are per message; the
/// link-time figures (ticks a batch or a round trip took) are printed at the end of each run.
/// </summary>
[MemoryDiagnoser]
public class KcpBenchmarks
{
    private const int BatchMessages = 256;
    private const int RoundTrips = 64;
    private const uint Conv = 0x12345678;

    private BenchLink _link = null!;
    private Kcp _a = null!;
    private Kcp _b = null!;
    private Func<ReadOnlySpan<byte>, int> _inputA = null!;
    private Func<ReadOnlySpan<byte>, int> _inputB = null!;
    private byte[] _message = null!;
    private byte[] _inbox = null!;
    private uint _now;
    private long _ticks;
    private long _units;
    private string _unitName = "";

    [Params(0, 10)]
    public int LossPercent { get; set; }

    [Params(64, 16384)]
    public int MessageSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _link = new BenchLink(seed: 1, loss: LossPercent / 100.0);
        _a = Create(0);
        _b = Create(1);
        _inputA = _a.Input;
        _inputB = _b.Input;
        _message = new byte[MessageSize];
        new Random(2).NextBytes(_message);
        _inbox = new byte[Math.Max(MessageSize, 65536)];
        _now = 0;
    }

    private Kcp Create(int side)
    {
        var kcp = new Kcp(Conv, (buffer, length) => _link.Send(side, buffer, length));
        kcp.NoDelay(1, 10, 2, 1);
        kcp.WndSize(128, 128);
        return kcp;
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_units > 0) Console.WriteLine($"// link time: {_ticks * 10.0 / _units:F1} ms per {_unitName} (over {_units})");
    }

    private void Tick()
    {
        _link.Deliver(0, _inputA);
        _link.Deliver(1, _inputB);
        _a.Update(_now);
        _b.Update(_now);
        _link.Advance();
        _now += 10;
        _ticks++;
    }

    /// <summary>A batch of messages from A to B; done when B has read them all.</summary>
    [Benchmark(OperationsPerInvoke = BatchMessages)]
    public int Throughput()
    {
        int sent = 0;
        int received = 0;
        while (received < BatchMessages)
        {
            while (sent < BatchMessages && _a.WaitSnd < 256)
            {
                _a.Send(_message);
                sent++;
            }
            Tick();
            while (_b.Recv(_inbox) >= 0) received++;
        }
        _units++;
        _unitName = $"batch of {BatchMessages}";
        return received;
    }

    /// <summary>One message A to B and B's echo back, each leg flushed at once; cost per round trip.</summary>
    [Benchmark(OperationsPerInvoke = RoundTrips)]
    public int RoundTrip()
    {
        int done = 0;
        for (int i = 0; i < RoundTrips; i++)
        {
            _a.Send(_message);
            _a.Flush();
            int length;
            while ((length = _b.Recv(_inbox)) < 0) Tick();
            _b.Send(_inbox.AsSpan(0, length));
            _b.Flush();
            while (_a.Recv(_inbox) < 0) Tick();
            done++;
        }
        _units += RoundTrips;
        _unitName = "round trip";
        return done;
    }
}
