/*
 * Pins down the client's message framing from the bytes up: the 12-byte header, packing with and
 * without a body, records encoded through pools, the receive buffer and the choice of transport
 * per service. Packing goes from a record to a MsgInfo holding the encoded body, then to a byte
 * array with the header in front; unpacking starts from the body alone. Expected frames are
 * written out byte by byte, so a change to the wire layout fails here.
 */
using PbProtocol;
using TestSupport;

namespace Client.Tests.Net;

/// <summary>
/// The tests use process-wide pools, and xUnit doesn't run classes of one collection in parallel,
/// so others in it can't disturb the pool counts and identities checked here.
/// </summary>
[Collection("Engine")]
public sealed class FrameTests
{
    [Fact]
    public void HeaderIsThreeLittleEndianInts()
    {
        // The id 258 is 0x0102, so its low byte 02 comes first, which a big-endian writer would
        // get wrong.
        var head = new MsgHead { mMsgLen = 12, mMsgId = 258, mLzFlag = 0 };
        var bytes = new byte[12];
        head.Encode(bytes);
        Assert.Equal(new byte[] { 0x0C, 0, 0, 0, 0x02, 0x01, 0, 0, 0, 0, 0, 0 }, bytes);

        var decoded = default(MsgHead);
        // The fields are signed: four 0xFF bytes must read as -1.
        decoded.Decode(new byte[] { 0x10, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0 });
        Assert.Equal((16, -1, 1), (decoded.mMsgLen, decoded.mMsgId, decoded.mLzFlag));
    }

    [Fact]
    public void PackComputesTheLengthFromTheBody()
    {
        // The stale msgLen of 9999 must be ignored; the length written is 12 plus the body size.
        var info = new MsgInfo { mHead = { msgId = 258, msgLen = 9999 } };
        Assert.Equal(new byte[] { 12, 0, 0, 0, 2, 1, 0, 0, 0, 0, 0, 0 }, MessagePacker.PackMessage(info));

        // An empty body packs like a missing one, to the header alone.
        info.UseExternalBody([]);
        Assert.Equal(12, MessagePacker.PackMessage(info).Length);

        info.UseExternalBody([7, 8, 9]);
        Assert.Equal(new byte[] { 15, 0, 0, 0, 2, 1, 0, 0, 0, 0, 0, 0, 7, 8, 9 }, MessagePacker.PackMessage(info));

        // A body set directly on the public field goes out whole.
        info.CleanUp();
        info.mHead.msgId = 258;
        info.mBody = [4, 5];
        Assert.Equal(new byte[] { 14, 0, 0, 0, 2, 1, 0, 0, 0, 0, 0, 0, 4, 5 }, MessagePacker.PackMessage(info));
    }

    [Fact]
    public void PackingARecordEncodesItAndReturnsItToItsPool()
    {
        using var host = new EngineTestHost();
        PbProtocolPool.InitPbProtocolPool();
        ProtoFactory.Dispose();
        MsgInfo empty = MessagePacker.PackMessage(276, null);
        Assert.Null(empty.mBody);
        Assert.Equal(12, MessagePacker.PackMessage(empty).Length);

        // Packing takes ownership of the record: it is encoded, cleared and returned to the pool,
        // so a caller must not touch it afterwards. The next Get hands out the same instance.
        var command = ProtoFactory.Get<C2LobbyCommand>();
        command.command = "go";
        MsgInfo info = MessagePacker.PackMessage(Records.CommandId, command);
        // The length 16 is the header plus four body bytes: tag 0x0A for field 1 as
        // length-delimited, the length 2, then the text.
        Assert.Equal(new byte[] { 16, 0, 0, 0, 0x06, 0x0F, 0, 0, 0, 0, 0, 0, 0x0A, 0x02, (byte)'g', (byte)'o' }, MessagePacker.PackMessage(info));
        Assert.Equal("", command.command); // cleared: it is back in its pool
        Assert.Same(command, ProtoFactory.Get<C2LobbyCommand>());

        // Decoding gives "go" although the source record was cleared, so the body holds its own
        // encoded bytes.
        var decoded = (C2LobbyCommand)MessagePacker.UnpackMessage(info.mBody, info.mBodyLength, typeof(C2LobbyCommand))!;
        Assert.Equal("go", decoded.command);
        // A null body gives null whatever length is passed with it.
        Assert.Null(MessagePacker.UnpackMessage(null, 5, typeof(C2LobbyCommand)));

        // What the codec cannot encode fails to the caller, and the frame taken for it goes back.
        int used = Common.ObjectPool<MsgInfo>.Instance.UsedCount;
        Assert.Equal(PbCodecError.UnknownType, Assert.Throws<PbCodecException>(() => MessagePacker.PackMessage(1, "text")).Error);
        Assert.Equal(used, Common.ObjectPool<MsgInfo>.Instance.UsedCount);
    }

    [Fact]
    public void AProtocolRecordRoundTripsThroughTheGeneratedCodecAndGoesBackToItsPool()
    {
        PbProtocolPool.InitPbProtocolPool();
        var request = ProtoFactory.Get<C2BattlePhysicMoveReq>();
        // The values cover a negative number, a nested record and a timestamp too large for 32
        // bits.
        request.index = -7;
        request.pos = ProtoFactory.Get<vector3>();
        request.pos.x = 150;
        request.timeStamp = 1_700_000_000_123;

        MsgInfo info = MessagePacker.PackMessage(276, request);
        Assert.Equal(0, request.index); // cleared: it is back in its pool
        // The nested record is detached as well, so a reference to it must not be kept across
        // packing.
        Assert.Null(request.pos);

        var decoded = (C2BattlePhysicMoveReq)MessagePacker.UnpackMessage(info.mBody, info.mBodyLength, typeof(C2BattlePhysicMoveReq))!;
        Assert.Equal((-7, 150, 1_700_000_000_123L), (decoded.index, decoded.pos.x, decoded.timeStamp));
        // 0x08 announces a varint for field 1, but the body ends before its value, so decoding
        // must throw rather than return a half-filled record.
        Assert.Throws<PbCodecException>(() => MessagePacker.UnpackMessage([0x08], 1, typeof(C2BattlePhysicMoveReq)));
        Assert.Throws<PbCodecException>(() => MessagePacker.UnpackMessage([], 0, typeof(string)));
    }

    [Fact]
    public void ReceiveBufferRefusesWhatDoesNotFitAndKeepsItsBytes()
    {
        using var host = new EngineTestHost();
        host.ExpectError("RecvBuffer full,fatal error");
        var buffer = new RecvBuffer();
        buffer.Initialize(819200);
        // Filling to the exact capacity is allowed; only the next byte is refused, and the stored
        // bytes stay.
        Assert.True(buffer.AppendData(new byte[819200], 819200));
        Assert.False(buffer.AppendData([1], 1));
        Assert.Contains("RecvBuffer full,fatal error", host.Errors);
        Assert.Equal(819200, buffer.GetBuffValidSize());
    }

    [Fact]
    public void ReceiveBufferPeeksPopsAndCompacts()
    {
        using var host = new EngineTestHost();
        host.ExpectError("RecvBuff invalid,fatal error");
        host.ExpectError("RecvBuffer full,fatal error");
        var buffer = new RecvBuffer();
        buffer.Initialize(16);
        buffer.AppendData([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], 12);

        var out13 = new byte[16];
        // Asking for 13 of 12 bytes fails as a whole: nothing is consumed, as the size check below
        // shows.
        Assert.False(buffer.PopData(out13, 13));
        Assert.Contains("RecvBuff invalid,fatal error,dataSize=13", host.Errors);
        Assert.Equal(12, buffer.GetBuffValidSize());

        var peek = new byte[3];
        // GetData only peeks. Had it consumed its 3 bytes, 9 would remain and the pop of 10 would
        // fail.
        Assert.True(buffer.GetData(peek, 3));
        Assert.True(buffer.PopData(10));
        Assert.Equal(new byte[] { 1, 2, 3 }, peek);

        // The consumed front is not reusable before compaction.
        Assert.False(buffer.AppendData(new byte[5], 5));
        // Two bytes are left, but only 4 of the 16 are free behind them. Regroup moves the two to
        // the front, which frees 14 and lets the 5 new bytes in.
        buffer.Regroup();
        Assert.True(buffer.AppendData([13, 14, 15, 16, 17], 5));
        var rest = new byte[7];
        Assert.True(buffer.PopData(rest, 7));
        Assert.Equal(new byte[] { 11, 12, 13, 14, 15, 16, 17 }, rest);

        // Once the buffer is empty, compaction makes the full capacity available again.
        buffer.Regroup();
        Assert.Equal(0, buffer.GetBuffValidSize());
        Assert.True(buffer.AppendData(new byte[16], 16));
    }

    [Fact]
    public void ServicesMapToTheirTransports()
    {
        Assert.Equal(EnumProtocolType.TCP, Defines.GetProtocolType(EServiceType.LoginService));
        Assert.Equal(EnumProtocolType.TCP, Defines.GetProtocolType(EServiceType.LobbyService));
        Assert.Equal(EnumProtocolType.UDP, Defines.GetProtocolType(EServiceType.BattleService));
        // A service without a mapping throws instead of falling back to a default transport.
        Assert.Throws<KeyNotFoundException>(() => Defines.GetProtocolType(EServiceType.LogService));
    }
}
