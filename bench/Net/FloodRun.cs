using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Engine;
using Log = Engine.Log;
using PbProtocol;

namespace Bench.Net;

/// <summary>
/// `flood [pumps] [rounds]`: the longest network pump while a peer floods one session with
/// frames, for each kind of flood side by side with the control, a flood of valid tiny frames
/// that a native handler takes. Before every pump the session's receive buffer is topped up with
/// whole frames, as far as it has room (as the transports do), so every pump has a full buffer of
/// work; between pumps the platform clock moves one fixed step. The kinds run interleaved, one
/// round after the other, so that a noisy neighbour on the machine spreads over all of them.
/// Prints, per kind, the longest pump, the median pump, the frames taken per pump and the ratio of
/// its longest pump to the control's.
/// </summary>
internal static class FloodRun
{
    private const int NativeId = 277;
    private const int ThrowingId = 278;

    private sealed record Flood(string Name, Func<int, byte[]> Frame);

    public static int Run(string[] args)
    {
        int pumps = args.Length > 1 && int.TryParse(args[1], out int p) ? p : 40;
        int rounds = args.Length > 2 && int.TryParse(args[2], out int r) ? r : 5;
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
            new("a handler that throws", _ => Frame(ThrowingId, [0x08, 0x05], 0)),
        };

        TextWriter output = Log.Output;
        Log.Output = TextWriter.Null;
        var longest = new double[floods.Count];
        var medians = new List<double>[floods.Count];
        var perPump = new long[floods.Count];
        for (int k = 0; k < floods.Count; k++) medians[k] = [];
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                for (int k = 0; k < floods.Count; k++)
                {
                    (double max, double median, long frames) = RunFlood(floods[k], pumps, round == 0);
                    longest[k] = Math.Max(longest[k], max);
                    medians[k].Add(median);
                    perPump[k] = frames;
                }
            }
        }
        finally
        {
            Log.Output = output;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rounds} rounds of {pumps} pumps per kind, each pump with a full receive buffer ({(int)EBuffSize.ERecvBuffSize} bytes)"));
        Console.WriteLine($"{"flood",-52} {"longest ms",11} {"median ms",10} {"frames/pump",12} {"longest ÷ control",18}");
        for (int k = 0; k < floods.Count; k++)
        {
            medians[k].Sort();
            double median = medians[k][medians[k].Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{floods[k].Name,-52} {longest[k],11:F2} {median,10:F2} {perPump[k],12} {longest[k] / longest[0],18:F2}"));
        }
        return 0;
    }

    private static (double Longest, double Median, long FramesPerPump) RunFlood(Flood flood, int pumps, bool warm)
    {
        using var host = new HeadlessHost();
        host.Platform.AddDatagramPeer("127.0.0.1", 1, new SilentServer());
        var net = new NetManager();
        long taken = 0;
        net.BindScripts((_, _, _, _) => taken++, null, null);
        net.RegisterMsg(NativeId, (_, _) => taken++, typeof(C2BattlePhysicMoveReq));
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
        long framesSeen = 0;
        int start = 0;
        for (int pump = 0; pump < pumps + (warm ? 5 : 0); pump++)
        {
            // Whole frames, from where the last top-up ended, as far as the buffer has room.
            int room = session.ReceiveRoom();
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
            if (warm && pump < 5) continue;
            times.Add(ms);
        }
        times.Sort();
        return (times[^1], times[times.Count / 2], framesSeen / (pumps + (warm ? 5 : 0)));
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
