using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>
/// Servers that misbehave on purpose, in process: floods, a stream of frames that are all
/// dropped, a server that stops taking what is sent. What each can make the client hold or do
/// per pump is bounded, and every case is logged.
/// </summary>
[Collection("Engine")]
public sealed partial class HostilePeerTests : IDisposable
{
    private readonly NetFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void ConnectBattle(uint conv = 7)
    {
        _f.Net.ConnectServer(EServiceType.BattleService, NetFixture.Address, NetFixture.Port);
        _f.Net.Update();
        _f.BattleServer.Receive(BitConverter.GetBytes(conv));
        _f.Net.Update();
    }

    [Fact]
    public void TenThousandDatagramsDuringTheHandshakeKeepMemoryFlatAndTheHandshakeStillSucceeds()
    {
        _f.ExpectError("battle datagrams from 127.0.0.1:4000 dropped: more than 2097152 bytes of them wait to be processed");
        _f.ExpectError("inlvaid connect back packet");
        // Each line written once: a written error line costs a stack trace (a few hundred
        // kilobytes of garbage), which would blur what the queue itself takes.
        Log.MaxIdenticalLinesPerInterval = 1;
        _f.Net.ConnectServer(EServiceType.BattleService, NetFixture.Address, NetFixture.Port);
        _f.Net.Update();

        var junk = new byte[1400];
        long Flood()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10_000; i++) _f.BattleServer.Receive(junk);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The queue takes datagrams up to its bound and drops the rest without allocating: a
        // second flood costs nothing.
        long first = Flood();
        long second = Flood();
        Assert.InRange(first, NetLimits.MaxQueuedDatagramBytes - 1500, NetLimits.MaxQueuedDatagramBytes + 1024 * 1024);
        Assert.InRange(second, 0, 64 * 1024);

        // One pump drops every queued invalid reply, so the real one is taken at the next.
        _f.Net.Update();
        _f.BattleServer.Receive(BitConverter.GetBytes(9u));
        _f.Net.Update();
        Assert.Equal(["connected 1"], _f.Scripts.Calls);

        // Each of the two lines was written once; the counts follow when the interval ends.
        _f.Step(51);
        Assert.Equal(4, _f.Logs.Count);
        int queued = NetLimits.MaxQueuedDatagramBytes / 1500;
        Assert.Equal(20_000 - queued, RepeatCount("battle datagrams from") + 1);
        Assert.Equal(queued, RepeatCount("inlvaid connect back packet") + 1);
    }

    [Theory]
    [InlineData("one reserved id")]
    [InlineData("two reserved ids in turn")]
    [InlineData("empty compressed bodies, each with another id")]
    public void AFloodOfDroppedFramesWritesABoundedNumberOfLinesAndCountsTheRest(string flood)
    {
        _f.ExpectError("dropped a frame with reserved id");
        _f.ExpectError("dropped a compressed frame with an empty body");
        _f.ExpectError("more lines were not logged");
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        const int Count = 60_000;
        var chunk = new byte[Count * 12];
        for (int i = 0; i < Count; i++)
        {
            byte[] frame = flood switch
            {
                "one reserved id" => Frames.Build(2, []),
                "two reserved ids in turn" => Frames.Build(2 + i % 2, []),
                _ => Frames.Build(5000 + i, [], lzFlag: 1),
            };
            frame.CopyTo(chunk, i * 12);
        }

        // All of it is parsed and dropped in one pump, which writes few lines and takes few stack traces.
        server.Send(chunk);
        int before = _f.Logs.Count;
        _f.Net.Update();
        Assert.Equal(0, _f.Net.Sessions[EServiceType.LobbyService].mRecvBuf.GetBuffValidSize());
        int written = _f.Logs.Count - before;
        Assert.InRange(written, 10, Log.DefaultMaxLinesPerInterval);
        Assert.InRange(_f.Logs.Skip(before).Count(l => l.Stack.Length > 0), 1, Log.DefaultMaxStackTracesPerInterval);

        // Once the interval ends, the counts account for every frame.
        _f.Step(51);
        Assert.Equal(Count, written + RepeatCount("dropped a") + WithheldCount());

        // The connection stands and the next frame arrives.
        server.Send(Frames.Build(3842, [1]));
        _f.Net.Update();
        Assert.Equal(["connected 15", "msg 15 3842 1"], _f.Scripts.Calls);
    }

    [Theory]
    [InlineData(EServiceType.LobbyService, "the server 127.0.0.1:4000 is not reading")]
    [InlineData(EServiceType.BattleService, "battle server 127.0.0.1:4000 has not acknowledged")]
    public void AServerThatStopsTakingWhatIsSentIsDisconnectedAtTheSendBound(EServiceType service, string error)
    {
        _f.ExpectError(error);
        NetLimits.MaxPendingSendBytes = 64 * 1024;
        if (service == EServiceType.LobbyService)
        {
            _f.Connect(service).HoldSends = true;
        }
        else
        {
            ConnectBattle();
            _f.BattleServer.Forward = _ => { }; // nothing the client sends is acknowledged
        }

        var body = new byte[1000];
        int frames = 0;
        while (_f.Net.Sessions[service].mStatus == EConnectStatus.EConnectStatus_Connected)
        {
            Assert.True(++frames < 1000, "the bound was never reached");
            _f.Net.SendData(3900, body, service);
            _f.Net.Update();
            _f.Step();
        }
        _f.Net.Update();

        // About the bound's worth of frames was taken before the connection was closed.
        Assert.InRange(frames, 60, 70);
        Assert.Single(_f.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Equal(["connected " + (int)service, "disconnected " + (int)service], _f.Scripts.Calls);
    }

    // Sum of the counts of repeats of lines starting with the fragment.
    private int RepeatCount(string fragment) => _f.Logs
        .Select(l => RepeatLine().Match(l.Message))
        .Where(m => m.Success && m.Groups[2].Value.StartsWith(fragment, StringComparison.Ordinal))
        .Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));

    private int WithheldCount() => _f.Logs
        .Select(l => WithheldLine().Match(l.Message))
        .Where(m => m.Success)
        .Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));

    [GeneratedRegex("^… repeated ([0-9]+) times?: (.*)$")]
    private static partial Regex RepeatLine();

    [GeneratedRegex("^… ([0-9]+) more lines? (?:was|were) not logged")]
    private static partial Regex WithheldLine();
}
