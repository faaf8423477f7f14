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

    [Fact]
    public void AFloodOfMessagesForTheScriptsIsTakenAPumpsShareAtATime_InOrder_WithNothingLost()
    {
        // Empty reconnect notices, each of which the scripts take, with a native frame among them.
        NetLimits.MaxScriptMessagesPerPump = 100;
        var order = new List<string>();
        _f.Net.RegisterMsg(3990, (_, _) => order.Add("native after " + _f.Scripts.Calls.Count), typeof(PbProtocol.C2BattlePhysicMoveReq));
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        _f.Scripts.Calls.Clear();
        var frames = new List<byte>();
        for (int i = 0; i < 250; i++) frames.AddRange(Frames.Build(i == 150 ? 3990 : 3924 + i % 3, i == 150 ? [0x08, 0x01] : []));
        server.Send([.. frames]);

        var perPump = new List<int>();
        for (int pump = 0; pump < 10 && (_f.Scripts.Calls.Count < 249 || server.Unreceived > 0); pump++)
        {
            int before = _f.Scripts.Calls.Count;
            _f.Net.Update();
            perPump.Add(_f.Scripts.Calls.Count - before);
        }

        // A share per pump; the native frame waits behind the held script messages, so nothing is reordered.
        Assert.Equal([100, 100, 49], perPump);
        Assert.Equal(["native after 150"], order);
        var expected = Enumerable.Range(0, 250).Where(i => i != 150).Select(i => "msg 15 " + (3924 + i % 3) + " 0");
        Assert.Equal(expected, _f.Scripts.Calls);
    }

    [Theory]
    [InlineData("reserved ids", 12, "dropped a frame with reserved id")]
    [InlineData("empty compressed bodies", 12, "dropped a compressed frame with an empty body")]
    [InlineData("compressed bodies that are no block", 15, "whose compressed body is invalid")]
    [InlineData("one failing script call in ten", 12, "the script fails")]
    public void FramesForTheScriptsThatAreDroppedOrFail_CostAPumpWhatTheScriptCallsCost_AndTheFramesBehindThemFollowInOrder(string flood, int size, string line)
    {
        // A share of 100 script calls a pump, of which a failure takes 100 / 10 = 10 besides itself.
        NetLimits.MaxScriptMessagesPerPump = 100;
        NetLimits.MaxFailedFramesPerPump = 10;
        _f.ExpectError(line);
        int calls = 0;
        var order = new List<string>();
        _f.Net.RegisterMsg(3990, (_, _) => order.Add("native after " + calls), typeof(PbProtocol.C2BattlePhysicMoveReq));
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        _f.Net.BindScripts((_, _, _, id) =>
        {
            calls++;
            if (id == 3901) throw new InvalidOperationException("the script fails");
        }, null, null);
        byte[] Frame(int i) => flood switch
        {
            "reserved ids" => Frames.Build(2 + i % 2, []),
            "empty compressed bodies" => Frames.Build(5000 + i, [], lzFlag: 1),
            "compressed bodies that are no block" => Frames.Build(3900, [0x00, 0x00, 0x00], lzFlag: 1),
            _ => Frames.Build(i % 10 == 0 ? 3901 : 3902, []),
        };
        server.Send([.. Enumerable.Range(0, 250).SelectMany(Frame), .. Frames.Build(3990, [0x08, 0x01])]);

        Session session = _f.Net.Sessions[EServiceType.LobbyService];
        var perPump = new List<int>();
        while (order.Count == 0)
        {
            Assert.True(perPump.Count < 10, "the frames were not taken");
            int before = session.mRecvBuf.GetBuffValidSize();
            _f.Net.Update();
            perPump.Add(before - session.mRecvBuf.GetBuffValidSize());
        }

        // Dropped frames count as the script calls they would have been: 100 a pump. With one
        // failure in ten, five failures (5 × 11) and 45 calls that succeed fill the share, so the
        // last 50 fill the fifth pump and the native frame comes in the sixth.
        int[] expected = flood == "one failing script call in ten" ? [600, 600, 600, 600, 600, 14] : [100 * size, 100 * size, 50 * size + 14];
        Assert.Equal(expected, perPump);
        Assert.Equal(["native after " + (flood == "one failing script call in ten" ? 250 : 0)], order);
    }

    [Theory]
    [InlineData("reserved ids in turn", 60_000, "dropped a frame with reserved id", "a reserved id")]
    [InlineData("empty compressed bodies, each with another id", 60_000, "dropped a compressed frame with an empty body", "a compressed frame with an empty body")]
    [InlineData("compressed bodies that are no block", 60_000, "whose compressed body is invalid: QuickLZ level 0 is not supported", "a compressed body that does not decompress")]
    [InlineData("bodies that are no encoding", 60_000, "its body does not decode as C2BattlePhysicMoveReq", "a body that does not decode")]
    [InlineData("bodies the record type refuses", 60_000, "its body does not decode as C2BattlePhysicMoveReq: field 1", "a body that does not decode")]
    [InlineData("truncated numbers", 60_000, "its body does not decode as C2BattlePhysicMoveReq: the input ends inside a value", "a body that does not decode")]
    [InlineData("texts that are no UTF-8", 60_000, "its body does not decode as Lobby2CReconnectBattleInfo: a text is no valid UTF-8", "a body that does not decode")]
    public void AFloodOfDroppedFramesCostsNoExceptionAndNoTextAfterTheFirstAndEveryDropIsCounted(string flood, int count, string first, string reason)
    {
        _f.ExpectError(first);
        _f.ExpectError("were dropped for the same reason: " + reason);
        _f.Net.RegisterMsg(3990, (_, _) => Assert.Fail("a dropped frame reached its handler"), typeof(PbProtocol.C2BattlePhysicMoveReq));
        _f.Net.RegisterMsg(3991, (_, _) => Assert.Fail("a dropped frame reached its handler"), typeof(PbProtocol.Lobby2CReconnectBattleInfo));
        FakeStreamConnection server = _f.Connect(EServiceType.LobbyService);
        byte[] Frame(int i) => flood switch
        {
            "reserved ids in turn" => Frames.Build(2 + i % 2, [0x08, 0x01]),
            "empty compressed bodies, each with another id" => Frames.Build(5000 + i, [], lzFlag: 1),
            "compressed bodies that are no block" => Frames.Build(3990, [0x00, 0x00, 0x00], lzFlag: 1),
            "bodies that are no encoding" => Frames.Build(3990, [0xFF, 0xFF]),
            "truncated numbers" => Frames.Build(3990, [0x08, 0x80]), // field 1, a number whose last byte says more follow
            "texts that are no UTF-8" => Frames.Build(3991, [0x1A, 0x01, 0xFF]), // field 3, the address, one byte that starts no character
            _ => Frames.Build(3990, [0x0A, 0x00]), // field 1, a number, sent as a length-delimited field
        };
        server.Send([.. Enumerable.Range(0, count).SelectMany(Frame)]);

        // No dropped frame costs an exception (those for the scripts are taken a pump's share at a time).
        int thread = Environment.CurrentManagedThreadId;
        int exceptions = 0;
        void Count(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            if (Environment.CurrentManagedThreadId == thread) exceptions++;
        }
        Session session = _f.Net.Sessions[EServiceType.LobbyService];
        int lines = _f.Logs.Count;
        int pumps = 0;
        long allocated = 0;
        AppDomain.CurrentDomain.FirstChanceException += Count;
        try
        {
            while (session.mRecvBuf.GetBuffValidSize() > 0 || server.Unreceived > 0)
            {
                Assert.True(++pumps < 1_000, "the flood was not taken");
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                _f.Net.Update();
                if (pumps > 1) allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            }
        }
        finally
        {
            AppDomain.CurrentDomain.FirstChanceException -= Count;
        }
        // Not even the line that describes the first drop costs an exception, except that the
        // decompressor is asked why once; nor does it take a stack trace.
        Assert.InRange(exceptions, 0, flood == "compressed bodies that are no block" ? 1 : 0);
        Assert.InRange(allocated, 0, 16 * 1024);
        LogLine described = Assert.Single(_f.Logs.Skip(lines), l => l.Message.Contains(first, StringComparison.Ordinal));
        Assert.Equal(string.Empty, described.Stack);
        Assert.Equal(1, _f.Logs.Count - lines);

        // Once the interval has ended, one line counts every other dropped frame.
        _f.Step(51);
        _f.Net.Update();
        LogLine counted = Assert.Single(_f.Logs, l => l.Message.Contains("were dropped for the same reason", StringComparison.Ordinal));
        Assert.Equal("… " + (count - 1) + " more frames from LobbyService were dropped for the same reason: " + reason, counted.Message);
        Assert.Equal(string.Empty, counted.Stack);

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
