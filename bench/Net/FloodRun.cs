using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Log = Engine.Log;
using PbProtocol;

namespace Bench.Net;

/// <summary>
/// `flood [pumps] [rounds] [bytes per pump] [kind]`: the longest network pump while a peer floods one session with
/// frames, for each kind of flood side by side with the control, a flood of valid tiny frames
/// that a native handler takes. Before every pump the session's receive buffer is topped up with
/// whole frames, as far as it has room (as the transports do), so every pump has a full buffer of
/// work, or with at most the given bytes of them (a peer that sends that much per step, so that
/// the clock passes several of the drop log's intervals); between pumps the platform clock moves one fixed step. The kinds run interleaved, one
/// round after the other, so that a noisy neighbour on the machine spreads over all of them.
/// Prints, per kind, the longest pump, the median pump, the frames taken per pump, the ratio of
/// its longest pump to the control's, and the longest of the first round's first pumps (where a
/// kind pays what its first frames cost once in a process: a first exception, a first stack
/// trace). The script floods hand every frame to a script function; "3924" is the lobby's
/// reconnect notice, decoded by the script codec as the lobby scripts do.
/// </summary>
internal static class FloodRun
{
    private const int NativeId = 277;
    private const int ThrowingId = 278;
    private const int TextId = 279;
    private const int ReconnectNoticeId = 3924;

    private sealed record Flood(string Name, Func<int, byte[]> Frame, bool Scripts = false);

    // What the lobby scripts do with a reconnect notice outside a running match: decode it, find
    // nothing to do, and count it as a message no handler takes.
    private const string ScriptSource = """
        local Codec = require("Protocol.Codec")
        local unclaimed = 0
        function OnPeerMsg(service, body, id)
          if id == 3924 then
            local notice = Codec.Decode("Lobby2CReconnectBattleInfo", body)
            if notice.battleStatus ~= 2 then unclaimed = unclaimed + 1 end
          else
            unclaimed = unclaimed + 1
          end
        end
        """;

    private static Engine.Scripting.ScriptEnvironment? s_lua;

    public static int Run(string[] args)
    {
        int pumps = args.Length > 1 && int.TryParse(args[1], out int p) ? p : 40;
        int rounds = args.Length > 2 && int.TryParse(args[2], out int r) ? r : 5;
        // At most this many bytes reach the session before each pump (the default: a full buffer).
        int perPump = args.Length > 3 && int.TryParse(args[3], out int b) && b > 0 ? b : (int)EBuffSize.ERecvBuffSize;
        var random = new Random(7);
        var floods = new List<Flood>
        {
            new("control: valid tiny frames (14 bytes)", _ => Frame(NativeId, [0x08, 0x05], 0)),
            new("control: valid header-only frames (12 bytes)", _ => Frame(NativeId, [], 0)),
            new("bodies that are no encoding (0xFF 0xFF)", _ => Frame(NativeId, [0xFF, 0xFF], 0)),
            new("random bodies (2 bytes)", _ => Frame(NativeId, [(byte)random.Next(256), (byte)random.Next(256)], 0)),
            new("bodies the record type refuses (wrong wire type)", _ => Frame(NativeId, [0x0A, 0x00], 0)),
            new("reserved ids (2 and 3 in turn)", i => Frame(2 + i % 2, [0x08, 0x05], 0)),
            new("empty compressed bodies, each another id", i => Frame(5000 + i, [], 1)),
            new("compressed bodies that are no block", i => Frame(5000 + i % 100, [0x00, 0x00], 1)),
            new("truncated varints (0x08 0x80)", _ => Frame(NativeId, [0x08, 0x80], 0)),
            new("texts that are no UTF-8 (0xFF in a string)", _ => Frame(TextId, [0x1A, 0x01, 0xFF], 0)),
            new("a handler that throws", _ => Frame(ThrowingId, [0x08, 0x05], 0)),
            new("scripts: empty reconnect notices (3924)", _ => Frame(ReconnectNoticeId, [], 0), Scripts: true),
        };

        // With a text, only the controls and the kinds whose name holds it run: in a fresh process
        // each, the kind's first pumps show what its first frames cost there.
        if (args.Length > 4) floods = floods.Where(f => f.Name.StartsWith("control", StringComparison.Ordinal) || f.Name.Contains(args[4], StringComparison.Ordinal)).ToList();

        TextWriter output = Log.Output;
        Log.Output = TextWriter.Null;
        var longest = new double[floods.Count];
        var medians = new List<double>[floods.Count];
        var framesPerPump = new long[floods.Count];
        var first = new double[floods.Count];
        for (int k = 0; k < floods.Count; k++) medians[k] = [];
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                for (int k = 0; k < floods.Count; k++)
                {
                    (double max, double median, long frames, double warm) = RunFlood(floods[k], pumps, round == 0, perPump);
                    longest[k] = Math.Max(longest[k], max);
                    if (round == 0) first[k] = warm;
                    medians[k].Add(median);
                    framesPerPump[k] = frames;
                }
            }
        }
        finally
        {
            Log.Output = output;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rounds} rounds of {pumps} pumps per kind, 20 ms of the clock apart, each pump with up to {perPump} bytes of frames (the receive buffer holds {(int)EBuffSize.ERecvBuffSize})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load average {LoadAverage()}"));
        Console.WriteLine($"{"flood",-52} {"longest ms",11} {"median ms",10} {"frames/pump",12} {"longest ÷ control",18} {"first pumps ms",15}");
        for (int k = 0; k < floods.Count; k++)
        {
            medians[k].Sort();
            double median = medians[k][medians[k].Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{floods[k].Name,-52} {longest[k],11:F2} {median,10:F2} {framesPerPump[k],12} {longest[k] / longest[0],18:F2} {first[k],15:F2}"));
        }
        return 0;
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Trim();
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    private static Engine.Scripting.ScriptEnvironment Scripts()
    {
        if (s_lua != null) return s_lua;
        string? content = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && content == null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "TLua"))) content = Path.Combine(dir.FullName, "content");
        }
        if (content == null) throw new InvalidOperationException("no content/TLua folder above " + AppContext.BaseDirectory);
        var lua = new Engine.Scripting.ScriptEnvironment();
        lua.InstallModuleSearcher(path => path == "TLua/Protocol/Descriptors"
            ? System.Text.Encoding.UTF8.GetBytes(GamePBSerializerLuaModule.Source)
            : File.Exists(Path.Combine(content, path + ".lua")) ? File.ReadAllBytes(Path.Combine(content, path + ".lua")) : null);
        lua.DoChunk(System.Text.Encoding.UTF8.GetBytes(ScriptSource), "flood scripts");
        return s_lua = lua;
    }

    private static (double Longest, double Median, long FramesPerPump, double First) RunFlood(Flood flood, int pumps, bool warm, int perPump)
    {
        using var host = new HeadlessHost();
        host.Platform.AddDatagramPeer("127.0.0.1", 1, new SilentServer());
        var net = new NetManager();
        long taken = 0;
        if (flood.Scripts) net.BindScripts(Scripts().GetFunction("OnPeerMsg"), null, null);
        else net.BindScripts((_, _, _, _) => taken++, null, null);
        net.RegisterMsg(NativeId, (_, _) => taken++, typeof(C2BattlePhysicMoveReq));
        net.RegisterMsg(TextId, (_, _) => taken++, typeof(Lobby2CReconnectBattleInfo));
        net.RegisterMsg(ThrowingId, (_, _) => throw new InvalidOperationException("the handler fails"), typeof(C2BattlePhysicMoveReq));
        net.ConnectServer(EServiceType.BattleService, "127.0.0.1", 1);
        Session session = net.Sessions[EServiceType.BattleService];
        session.OnSocketEvent(NetClientEvent.ConnectedEvent, null, 0, null);
        net.Update();

        // A chunk of the flood's frames as long as the receive buffer.
        var frames = new List<byte[]>();
        int total = 0;
        for (int i = 0; total + 16 <= (int)EBuffSize.ERecvBuffSize; i++)
        {
            byte[] frame = flood.Frame(i);
            frames.Add(frame);
            total += frame.Length;
        }
        var chunk = new byte[total];
        var ends = new int[frames.Count];
        int at = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            frames[i].CopyTo(chunk, at);
            at += frames[i].Length;
            ends[i] = at;
        }

        var times = new List<double>(pumps);
        double firstPumps = 0;
        long framesSeen = 0;
        int start = 0;
        for (int pump = 0; pump < pumps + (warm ? 5 : 0); pump++)
        {
            // Whole frames, from where the last top-up ended, as far as the buffer has room.
            int room = Math.Min(session.ReceiveRoom(), perPump);
            int end = start;
            int index = Array.BinarySearch(ends, start + room);
            int last = index >= 0 ? index : ~index - 1;
            if (last >= 0 && ends[last] > start) end = ends[last];
            if (end > start) session.OnSocketEvent(NetClientEvent.RcvMsgEvent, chunk[start..end], end - start, null);
            start = end >= chunk.Length ? 0 : end;

            int before = session.mRecvBuf.GetBuffValidSize();
            long t0 = Stopwatch.GetTimestamp();
            net.Update();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            framesSeen += (before - session.mRecvBuf.GetBuffValidSize()) / Math.Max(1, frames[0].Length);
            host.Platform.MonotonicClock += 20;
            if (warm && pump < 5)
            {
                firstPumps = Math.Max(firstPumps, ms);
                continue;
            }
            times.Add(ms);
        }
        times.Sort();
        return (times[^1], times[times.Count / 2], framesSeen / (pumps + (warm ? 5 : 0)), firstPumps);
    }

    private static byte[] Frame(int msgId, byte[] body, int lzFlag)
    {
        var frame = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, frame.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), msgId);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), lzFlag);
        body.CopyTo(frame, 12);
        return frame;
    }
}
