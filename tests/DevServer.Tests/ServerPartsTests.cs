/*
 * Tests the servers' building blocks without the game client: the frame assembler and the
 * stored-block compression directly, and the lobby server's handler dispatch through a plain
 * TcpClient. FrameHeader.Build supplies both the input and the expected bytes, each frame being a
 * 12-byte header and its body.
 */
using Engine.Net;
using TestSupport;

namespace DevServer.Tests;

public sealed class ServerPartsTests
{
    [Fact]
    public void TheAssemblerCutsFramesAtEverySplit()
    {
        byte[] stream = [.. FrameHeader.Build(10, [1, 2, 3]), .. FrameHeader.Build(11, []), .. FrameHeader.Build(12, [4], lzFlag: 1)];
        // The three frames take 15, 12 and 13 bytes, so the cut runs from 0 to 40. The two ends
        // append an empty span, and cuts at 15 and 27 fall exactly between frames.
        for (int cut = 0; cut <= stream.Length; cut++)
        {
            var assembler = new FrameAssembler();
            var frames = new List<string>();
            void OnFrame(int id, int flag, ReadOnlyMemory<byte> body) => frames.Add($"{id}/{flag}/{string.Join(",", body.ToArray())}");
            Assert.True(assembler.Append(stream.AsSpan(0, cut), OnFrame));
            Assert.True(assembler.Append(stream.AsSpan(cut), OnFrame));
            Assert.Equal(["10/0/1,2,3", "11/0/", "12/1/4"], frames);
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(819201)]
    public void AHeaderWithABadLengthFaultsTheStream(int length)
    {
        var assembler = new FrameAssembler();
        byte[] bad = FrameHeader.Build(1, []);
        // Overwrites the length at the start of a valid header. 11 is one less than the header
        // alone needs, and 819201 is one more than 800 × 1024.
        BitConverter.TryWriteBytes(bad, length);
        Assert.False(assembler.Append(bad, (_, _, _) => Assert.Fail("no frame expected")));
        Assert.True(assembler.Faulted);
        // The fault is lasting: even a well-formed frame is rejected afterwards and gives no
        // callback.
        Assert.False(assembler.Append(FrameHeader.Build(2, []), (_, _, _) => Assert.Fail("no frame expected")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(252)]
    [InlineData(253)]
    [InlineData(300_000)]
    public void StoredBlocksDecompress(int size)
    {
        var data = new byte[size];
        new Random(size).NextBytes(data);
        Assert.Equal(data, QuickLZ.Decompress(QuickLZStored.Wrap(data)));
    }

    [Fact]
    public void HandlersByIdWithAnEchoFallback()
    {
        using var servers = new DevServerFixture();
        DevServerHost host = servers.Host;
        Assert.True(host.LoginPort > 0 && host.LobbyPort > 0 && host.BattlePort > 0);
        Assert.NotEqual(host.LoginPort, host.LobbyPort);

        host.Lobby.SetHandler(3841, (peer, _, _, body) => peer.Send(3842, body.Span));
        // An exception in a handler must cost only its own message: it is logged, and the two
        // frames behind it on the same connection are still answered.
        host.Lobby.SetHandler(3843, (_, _, _, _) => throw new InvalidOperationException("boom"));
        using var client = new System.Net.Sockets.TcpClient("127.0.0.1", host.LobbyPort);
        var stream = client.GetStream();
        stream.Write([.. FrameHeader.Build(3843, []), .. FrameHeader.Build(3841, [7]), .. FrameHeader.Build(3900, [8, 9])]);
        // Two replies are due, with bodies of one and two bytes behind 12-byte headers; the
        // failing handler sends none.
        var reply = new byte[13 + 14];
        // Only a fault reaches the time-out: the kit's bound, not a guess at a loaded machine's speed.
        stream.ReadTimeout = (int)Wait.Timeout.TotalMilliseconds;
        // A TCP read may return any part of the 27 bytes, so reading goes on until the buffer is
        // full. Zero means the server closed the connection.
        for (int got = 0; got < reply.Length;)
        {
            int n = stream.Read(reply, got, reply.Length - got);
            Assert.True(n > 0, "the server closed the connection after " + got + " bytes");
            got += n;
        }

        Assert.Equal([.. FrameHeader.Build(3842, [7]), .. FrameHeader.Build(3900, [8, 9])], reply);
        Assert.Contains(servers.ServerLog, l => l.Contains("handler of 3843 failed", StringComparison.Ordinal));
        // Received lists the frames in order of arrival, including the one whose handler threw.
        Assert.Equal([3843, 3841, 3900], host.Lobby.Received.Select(f => f.MsgId));
    }
}
