using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Log = Engine.Log;
using PbProtocol;

namespace Bench.Net;

/// <summary>
/// `flood [pumps] [rounds] [bytes per pump] [kind]`: the longest network pump while a peer floods
/// one session with frames, for each kind of flood side by side with its control: a flood of valid
/// frames of the same kind (for a native handler, or for the scripts) and size. Before every pump
/// the session's receive buffer is topped up with whole frames, as far as it has room (as the
/// transports do), so every pump has a full buffer of work, or with at most the given bytes of them
/// (a peer that sends that much per step); between pumps the platform clock moves one fixed step.
/// Each kind runs the first second of the clock unmeasured, then the given number of pumps. The
/// kinds run interleaved, one round after the other, so that a noisy neighbour on the machine
/// spreads over all of them. Prints, per kind, the longest pump in elapsed time and in the main
/// thread's processor time, the median pump, the frames taken per pump, the ratios of its longest
/// pump to its control's, round by round (their median, lowest and highest), and the longest pump
/// of the first round's first second (where a kind pays what its first frames cost once in a
/// process: a first exception, a first stack trace). The script floods hand every frame to a
/// script function; "3924" is the lobby's reconnect notice and "259" the capture notice, decoded
/// by the script codec as the scripts do.
/// </summary>
internal static class FloodRun
{
    private const int NativeId = 277;
    private const int ThrowingId = 278;
    private const int TextId = 279;
    private const int ReconnectNoticeId = 3924;
    private const int RecordsId = 280;
    private const int ContendNoticeId = 259;

    // Control: the name of the flood of valid frames of the same kind and size that this one is measured against.
    private sealed record Flood(string Name, Func<int, byte[]> Frame, bool Scripts = false, string? Control = null);

    // What the lobby scripts do with a reconnect notice outside a running match: decode it, find
    // nothing to do, and count it as a message no handler takes.
    private const string ScriptSource = """
        local Codec = require("Protocol.Codec")
        local unclaimed = 0
        function OnPeerMsg(service, body, id)
          if id == 3924 then
            local notice = Codec.Decode("Lobby2CReconnectBattleInfo", body)
            if notice.battleStatus ~= 2 then unclaimed = unclaimed + 1 end
          elseif id == 259 then
            local notice = Codec.Decode("Battle2CContendInfoNotify", body)
            if #notice.ContendInfos > 0 then unclaimed = unclaimed + 1 end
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
        const string Tiny = "control: valid tiny frames (14 bytes)";
        const string Records = "control: 8,192 empty records (16 KB)";
        const string ScriptTiny = "control, scripts: empty reconnect notices (3924)";
        const string ScriptRecords = "control, scripts: 8,192 empty records (16 KB, 259)";
        var floods = new List<Flood>
        {
            new(Tiny, _ => Frame(NativeId, [0x08, 0x05], 0)),
            new("control: valid header-only frames (12 bytes)", _ => Frame(NativeId, [], 0)),
            new("bodies that are no encoding (0xFF 0xFF)", _ => Frame(NativeId, [0xFF, 0xFF], 0)),
            new("random bodies (2 bytes)", _ => Frame(NativeId, [(byte)random.Next(256), (byte)random.Next(256)], 0)),
            new("bodies the record type refuses (wrong wire type)", _ => Frame(NativeId, [0x0A, 0x00], 0)),
            new("reserved ids (2 and 3 in turn)", i => Frame(2 + i % 2, [0x08, 0x05], 0)),
            new("truncated varints (0x08 0x80)", _ => Frame(NativeId, [0x08, 0x80], 0)),
            new("texts that are no UTF-8 (0xFF in a string)", _ => Frame(TextId, [0x1A, 0x01, 0xFF], 0)),
            new("a handler that throws", _ => Frame(ThrowingId, [0x08, 0x05], 0)),
            new("native compressed bodies that are no block", _ => Frame(NativeId, [0x00, 0x00], 1)),
            new(Records, _ => Frame(RecordsId, EmptyRecords(8192), 0)),
            new("8,193 empty records, one past the decode's bound (16 KB)", _ => Frame(RecordsId, EmptyRecords(8193), 0), Control: Records),
            new("compressed bodies that fail at their end (about 16 KB)", _ => Frame(RecordsId, NoBlock(), 1), Control: Records),
            new(ScriptTiny, _ => Frame(ReconnectNoticeId, [], 0), Scripts: true),
            new("scripts: empty compressed bodies, each another id", i => Frame(5000 + i, [], 1), Scripts: true, Control: ScriptTiny),
            new("scripts: compressed bodies that are no block", i => Frame(5000 + i % 100, [0x00, 0x00], 1), Scripts: true, Control: ScriptTiny),
            new("scripts: reserved ids (2 and 3 in turn)", i => Frame(2 + i % 2, [], 0), Scripts: true, Control: ScriptTiny),
            new("scripts: notices the script codec refuses (0xFF 0xFF)", _ => Frame(ReconnectNoticeId, [0xFF, 0xFF], 0), Scripts: true, Control: ScriptTiny),
            new(ScriptRecords, _ => Frame(ContendNoticeId, EmptyRecords(8192), 0), Scripts: true),
            new("scripts: 8,193 empty records (16 KB, 259)", _ => Frame(ContendNoticeId, EmptyRecords(8193), 0), Scripts: true, Control: ScriptRecords),
            new("scripts: compressed bodies that fail at their end (about 16 KB)", _ => Frame(ContendNoticeId, NoBlock(), 1), Scripts: true, Control: ScriptRecords),
        };

        // With a text, only the controls and the kinds whose name holds it run: in a fresh process
        // each, the kind's first pumps show what its first frames cost there.
        if (args.Length > 4) floods = floods.Where(f => f.Name.StartsWith("control", StringComparison.Ordinal) || f.Name.Contains(args[4], StringComparison.Ordinal)).ToList();

        // Each kind's control: the named one, else the tiny frames of its side (native or scripts).
        int[] control = new int[floods.Count];
        for (int k = 0; k < floods.Count; k++)
        {
            string name = floods[k].Control ?? (floods[k].Scripts ? ScriptTiny : Tiny);
            control[k] = Math.Max(0, floods.FindIndex(f => f.Name == name));
        }

        TextWriter output = Log.Output;
        Log.Output = TextWriter.Null;
        var results = new Pumps[rounds, floods.Count];
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                for (int k = 0; k < floods.Count; k++) results[round, k] = RunFlood(floods[k], pumps, round == 0, perPump);
            }
        }
        finally
        {
            Log.Output = output;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rounds} rounds of {pumps} pumps per kind, 20 ms of the clock apart, each pump with up to {perPump} bytes of frames (the receive buffer holds {(int)EBuffSize.ERecvBuffSize})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"load average {LoadAverage()}"));
        Console.WriteLine("longest: the longest pump of all rounds, in elapsed time and in the main thread's processor time (which a loaded");
        Console.WriteLine("machine's other work does not lengthen); ratio: a round's longest pump over its control's in the same round, the");
        Console.WriteLine("median of the rounds [lowest–highest]; first: the longest pump of the first round's first second");
        Console.WriteLine($"{"flood",-60} {"longest ms",10} {"CPU ms",8} {"median",7} {"frames/pump",11} {"ratio",19} {"ratio, CPU",19} {"first",7}");
        for (int k = 0; k < floods.Count; k++)
        {
            double longest = 0, longestCpu = 0;
            var medians = new List<double>(rounds);
            for (int round = 0; round < rounds; round++)
            {
                longest = Math.Max(longest, results[round, k].Longest);
                longestCpu = Math.Max(longestCpu, results[round, k].LongestCpu);
                medians.Add(results[round, k].Median);
            }
            medians.Sort();
            bool isControl = k == control[k];
            string ratio = isControl ? "(control)" : Spread(round => results[round, k].Longest / results[round, control[k]].Longest, rounds);
            string ratioCpu = isControl ? "" : Spread(round => results[round, k].LongestCpu / results[round, control[k]].LongestCpu, rounds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{floods[k].Name,-60} {longest,10:F2} {longestCpu,8:F2} {medians[rounds / 2],7:F2} {results[rounds - 1, k].FramesPerPump,11} {ratio,19} {ratioCpu,19} {results[0, k].First,7:F2}"));
        }
        return 0;
    }

    // The median over the rounds, with the lowest and the highest.
    private static string Spread(Func<int, double> ratio, int rounds)
    {
        var values = Enumerable.Range(0, rounds).Select(ratio).Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{values[values.Count / 2]:F2} [{values[0]:F2}–{values[^1]:F2}]");
    }

    private readonly record struct Pumps(double Longest, double LongestCpu, double Median, long FramesPerPump, double First);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;

    // The processor time the calling thread has used, in milliseconds (NaN where the machine cannot tell).
    internal static double ThreadCpuMilliseconds()
    {
        try
        {
            return ClockGetTime(ThreadCpuClock, out TimeSpec t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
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

    private static Pumps RunFlood(Flood flood, int pumps, bool warm, int perPump)
    {
        using var host = new HeadlessHost();
        // The message pools, as the client makes them at start-up: decoded records come from them.
        PbProtocolPool.InitPbProtocolPool();
        host.Platform.AddDatagramPeer("127.0.0.1", 1, new SilentServer());
        var net = new NetManager();
        long taken = 0;
        if (flood.Scripts) net.BindScripts(Scripts().GetFunction("OnPeerMsg"), null, null);
        else net.BindScripts((_, _, _, _) => taken++, null, null);
        net.RegisterMsg(NativeId, (_, _) => taken++, typeof(C2BattlePhysicMoveReq));
        net.RegisterMsg(TextId, (_, _) => taken++, typeof(Lobby2CReconnectBattleInfo));
        net.RegisterMsg(RecordsId, (_, _) => taken++, typeof(Battle2CRoomScoreInfoNotify));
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
        double longestCpu = 0;
        double firstPumps = 0;
        long framesSeen = 0;
        int start = 0;
        // The first second of the clock (50 pumps) is not measured: what a kind's first frames cost
        // once (a first exception, a first stack trace, the pools filling) falls there.
        const int FirstSecond = 50;
        for (int pump = 0; pump < pumps + FirstSecond; pump++)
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
            double cpu0 = ThreadCpuMilliseconds();
            long t0 = Stopwatch.GetTimestamp();
            net.Update();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double cpu = ThreadCpuMilliseconds() - cpu0;
            framesSeen += (before - session.mRecvBuf.GetBuffValidSize()) / Math.Max(1, frames[0].Length);
            host.Platform.MonotonicClock += 20;
            if (pump < FirstSecond)
            {
                if (warm) firstPumps = Math.Max(firstPumps, ms);
                continue;
            }
            times.Add(ms);
            longestCpu = Math.Max(longestCpu, cpu);
        }
        times.Sort();
        return new Pumps(times[^1], longestCpu, times[times.Count / 2], framesSeen / (pumps + FirstSecond), firstPumps);
    }

    // A body of "count" empty records in field 1: two bytes each.
    private static byte[] EmptyRecords(int count)
    {
        var body = new byte[2 * count];
        for (int i = 0; i < count; i++) body[2 * i] = 0x0A;
        return body;
    }

    private static byte[]? s_noBlock;

    // A level-1 block of about 16 KB whose header claims one byte more than it holds: the
    // decompressor does all of its work before it finds that out.
    private static byte[] NoBlock()
    {
        if (s_noBlock != null) return s_noBlock;
        var text = new byte[28 * 1024];
        var random = new Random(11);
        for (int i = 0; i < text.Length; i++) text[i] = (byte)('a' + random.Next(6));
        byte[] block = QuickLZBlockWriter.Compress(text, 1);
        BinaryPrimitives.WriteInt32LittleEndian(block.AsSpan(5), text.Length + 1);
        return s_noBlock = block;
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
