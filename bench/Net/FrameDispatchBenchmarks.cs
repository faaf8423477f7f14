using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Engine;
using PbProtocol;

namespace Bench.Net;

/// <summary>
/// Cost per received frame of one network pump: the session's receive buffer is handed a chunk of
/// 100 whole frames, then the manager parses and dispatches them (to the scripts' handler, to a
/// native handler with the generated decoder, or through decompression). Times are per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameDispatchBenchmarks
{
    private const int FramesPerChunk = 100;

    private HeadlessHost _host = null!;
    private NetManager _net = null!;
    private Session _session = null!;
    private byte[] _chunk = null!;
    private int _dispatched;

    public enum Route
    {
        Script,
        NativeDecode,
        Compressed,
    }

    [Params(Route.Script, Route.NativeDecode, Route.Compressed)]
    public Route Path { get; set; }

    [Params(64, 4096)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        PbProtocolPool.InitPbProtocolPool();
        // The battle transport talks to a silent server in the process, on a clock that stands still.
        _host = new HeadlessHost();
        _host.Platform.AddDatagramPeer("127.0.0.1", 1, new SilentServer());
        _net = new NetManager();
        _net.BindScripts((_, _, _, _) => _dispatched++, null, null);
        _net.RegisterMsg(277, (_, _) => _dispatched++, typeof(C2BattlePhysicMoveReq));
        _net.ConnectServer(EServiceType.BattleService, "127.0.0.1", 1);
        _session = _net.Sessions[EServiceType.BattleService];
        _session.OnSocketEvent(NetClientEvent.ConnectedEvent, null, 0, null);
        _net.Update();

        byte[] frame = Path switch
        {
            Route.Script => Frame(3900, new byte[BodySize], 0),
            Route.NativeDecode => Frame(277, MoveBody(BodySize), 0),
            _ => Frame(3900, StoredBlock(new byte[BodySize]), 1),
        };
        _chunk = new byte[frame.Length * FramesPerChunk];
        for (int i = 0; i < FramesPerChunk; i++) frame.CopyTo(_chunk, i * frame.Length);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = FramesPerChunk)]
    public int ParseAndDispatch()
    {
        _session.OnSocketEvent(NetClientEvent.RcvMsgEvent, _chunk, _chunk.Length, null);
        _net.Update();
        return _dispatched;
    }

    // A movement request padded with unknown bytes fields up to roughly the body size, as relays carry.
    private static byte[] MoveBody(int size)
    {
        var request = new C2BattlePhysicMoveReq { index = 12, timeStamp = 1_700_000_000_000, moveStatus = 2 };
        request.pos = new vector3 { x = 12345, y = 200, z = -5000 };
        request.velocity = new vector3 { x = 500, y = 0, z = 300 };
        byte[] known = new GamePBSerializer().ToArray(request);
        if (size <= known.Length + 3) return known;
        int pad = size - known.Length - 3;
        var body = new byte[known.Length + 3 + pad];
        known.CopyTo(body, 0);
        // Field 15, length-delimited, kept as an unknown field by the reader.
        body[known.Length] = (15 << 3) | 2;
        body[known.Length + 1] = (byte)(0x80 | (pad & 0x7F));
        body[known.Length + 2] = (byte)(pad >> 7);
        return body;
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

    private static byte[] StoredBlock(byte[] data)
    {
        var block = new byte[9 + data.Length];
        block[0] = 0x46; // level 1, long header, stored
        BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(1), (uint)block.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(5), (uint)data.Length);
        data.CopyTo(block, 9);
        return block;
    }
}
