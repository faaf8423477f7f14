/*
 * Runs the client's network code against a bare KCP block playing the server, in virtual time and
 * without real sockets. Connect routes the client's outgoing datagrams into the lossy link and
 * starts the session. Step then moves the shared clock, delivers what is due, answers handshakes
 * and updates both ends, so traffic advances only while a test keeps stepping. The server's KCP
 * block exists only after a connect request has got through, so tests step until the client is
 * connected before using it. One test streams checked frames both ways; the other tries frames one
 * byte over the limit.
 */
using System.Buffers.Binary;
using Engine.Net;
using TestSupport;
using Xunit.Abstractions;

namespace Client.Tests.Net;

/// <summary>
/// The battle session end to end over a link that loses, duplicates and reorders datagrams: the
/// client's manager, session and KCP transport against a server-side KCP block, on one manual clock.
/// </summary>
[Collection("Engine")]
public sealed class BattleLinkTests(ITestOutputHelper output) : IDisposable
{
    private const uint Conv = 0x5EED;
    /// <summary>
    /// A message is cut into fragments of MTU less KCP header. The sizes used below put this at 127
    /// * 1376 = 174752 bytes, the 12-byte frame header included.
    /// </summary>
    private const int LargestMessage = Kcp.MaxFragments * (Kcp.DefaultMtu - Kcp.Overhead);
    private const int Battle = (int)EServiceType.BattleService;

    private readonly NetFixture _f = new();
    private readonly LossyLink _link = new(seed: 11, loss: 0.10, duplication: 0.05, minDelayMs: 5, maxDelayMs: 45);
    private long _now = 100_000;

    public void Dispose() => _f.Dispose();

    private sealed class Server
    {
        public Kcp? Kcp;
        public int Handshakes;
    }

    private (UdpSocket Socket, Server Server) Connect()
    {
        // The client is end 0 of the link and the server end 1; Send takes the sending end, while
        // Deliver reports the receiving one. Set this before ConnectServer, or the first connect
        // request would miss the link.
        _f.BattleServer.Forward = datagram => _link.Send(0, datagram, _now);
        _f.Platform.MonotonicClock = _now;
        _f.Net.ConnectServer(EServiceType.BattleService, NetFixture.Address, NetFixture.Port);
        return ((UdpSocket)_f.Net.Sessions[EServiceType.BattleService].mSocket!, new Server());
    }

    private void Step(Server server)
    {
        // Ten milliseconds per step matches the update interval given to the server's KCP block.
        // The clock moves before delivery so that replies sent from the callback carry the new
        // time.
        _now += 10;
        _f.Platform.MonotonicClock = _now;
        _link.Deliver(_now, (to, datagram) =>
        {
            if (to == 0)
            {
                _f.BattleServer.Receive(datagram);
                return;
            }
            if (datagram.Length == 4 && BinaryPrimitives.ReadInt32LittleEndian(datagram) == UdpSocket.MAGIC_NUM)
            {
                server.Handshakes++;
                // Connect requests can be repeated or duplicated, so the block is created once and
                // keeps its state. Every request still gets a reply, because an earlier reply may
                // have been lost.
                server.Kcp ??= CreateServerKcp();
                Span<byte> reply = stackalloc byte[4];
                BinaryPrimitives.WriteUInt32LittleEndian(reply, Conv);
                _link.Send(1, reply, _now);
                return;
            }
            server.Kcp?.Input(datagram);
        });
        server.Kcp?.Update((uint)_now);
        _f.Net.Update();
    }

    private Kcp CreateServerKcp()
    {
        var kcp = new Kcp(Conv, (buffer, length) => _link.Send(1, buffer.AsSpan(0, length), _now));
        // No-delay mode, a 10 ms interval, fast resend after two skipping acknowledgements, and no
        // congestion window, so losses don't throttle the run.
        kcp.NoDelay(1, 10, 2, 1);
        // Recv yields a message only when all its fragments are in, so the window must hold the
        // largest message: 127 fragments fit in 128.
        kcp.WndSize(128, 128);
        return kcp;
    }

    // Frame sizes from a 1-byte body up to the largest KCP message, on a log scale, edges included.
    private static int[] FrameSizes(int count, Random random)
    {
        // 13 is a header plus one body byte; the others straddle the limits of one, two, 126 and
        // 127 fragments. For example, 1376 fills one fragment and 1377 needs a second.
        int[] edges = [13, 14, 1375, 1376, 1377, 2752, 2753, 126 * 1376, 126 * 1376 + 1, LargestMessage - 1, LargestMessage];
        var sizes = new int[count];
        for (int i = 0; i < count; i++)
        {
            // A draw of 0.5 gives about the square root of 174753, or 418 bytes, so small frames
            // are as well covered as huge ones. Results below 13 are raised to it.
            sizes[i] = i < edges.Length
                ? edges[i]
                : Math.Clamp((int)Math.Exp(random.NextDouble() * Math.Log(LargestMessage + 1)), 13, LargestMessage);
        }
        random.Shuffle(sizes);
        return sizes;
    }

    [Fact]
    public void TenThousandFramesArriveInOrderAndWholeBothWays()
    {
        const int count = 10_000;
        const int upCount = 1_000;
        var random = new Random(2024);
        int[] sizes = FrameSizes(count, random);
        // Bodies start at offsets 0 to 250, so the 251 spare bytes keep the longest one in range.
        // Ids cycle by 200 and offsets by 251, so the pair repeats only after 50,200 frames and a
        // swapped frame can't match both.
        var pattern = new byte[LargestMessage + 251];
        random.NextBytes(pattern);

        // The scripts check each body against the pattern instead of keeping it.
        int received = 0;
        string? fault = null;
        bool connected = false;
        _f.Net.BindScripts(
            (service, body, length, msgId) =>
            {
                int expectedLength = sizes[received] - 12;
                if (fault == null && (service != Battle || msgId != 0x100 + received % 200 || length != expectedLength
                    || !body.AsSpan(0, length).SequenceEqual(pattern.AsSpan(received % 251, expectedLength))))
                {
                    fault = $"frame {received}: id {msgId}, {length} bytes, expected {expectedLength}";
                }
                received++;
            },
            _ => connected = true,
            _ => fault ??= "disconnected");

        (UdpSocket socket, Server server) = Connect();
        int ticks = 0;
        while (!connected)
        {
            Assert.True(++ticks < 10_000, "no handshake");
            Step(server);
        }
        Kcp serverKcp = server.Kcp!;

        var frame = new byte[LargestMessage];
        var inbox = new byte[LargestMessage];
        _f.ExpectError("upd socket buffer is to small");
        int sent = 0;
        int upSent = 0;
        int upReceived = 0;
        for (ticks = 0; received < count || upReceived < upCount; ticks++)
        {
            Assert.True(ticks < 300_000, $"stalled: {received} of {count} down, {upReceived} of {upCount} up");
            // WaitSnd counts segments queued or unacknowledged. The check comes before the send,
            // so one large frame can lift the backlog from 255 to 382.
            while (sent < count && serverKcp.WaitSnd < 256)
            {
                int size = sizes[sent];
                BinaryPrimitives.WriteInt32LittleEndian(frame, size);
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), 0x100 + sent % 200);
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), 0);
                pattern.AsSpan(sent % 251, size - 12).CopyTo(frame.AsSpan(12));
                Assert.Equal(size, serverKcp.Send(frame.AsSpan(0, size)));
                sent++;
            }
            // The client sends too, through its manager; the server checks what arrives.
            while (upSent < upCount && socket.KcpBlock!.WaitSnd < 256)
            {
                _f.Net.SendData(0x200, pattern.AsSpan(upSent % 251, sizes[upSent] - 12).ToArray(), EServiceType.BattleService);
                upSent++;
                // At most eight frames go up per tick, which spreads the client's sends among the
                // server's.
                if (upSent % 8 == 0) break;
            }
            Step(server);
            int length;
            // KCP keeps message boundaries, so one Recv gives one whole frame; the loop drains
            // those completed in this tick.
            while ((length = serverKcp.Recv(inbox)) > 0)
            {
                Assert.Equal(sizes[upReceived], length);
                Assert.Equal(0x200, BinaryPrimitives.ReadInt32LittleEndian(inbox.AsSpan(4)));
                Assert.True(inbox.AsSpan(12, length - 12).SequenceEqual(pattern.AsSpan(upReceived % 251, length - 12)), $"up frame {upReceived} differs");
                upReceived++;
            }
            Assert.Null(fault);
        }

        Assert.Equal(count, received);
        Assert.DoesNotContain(_f.Errors, e => !e.StartsWith("upd socket buffer is to small", StringComparison.Ordinal));
        // Without loss, duplication and reordering in the run, the checks above would prove
        // nothing about recovery.
        Assert.True(_link.Dropped > 0 && _link.Duplicated > 0 && _link.Reordered > 0);
        output.WriteLine($"{ticks} ticks ({ticks * 10 / 1000.0} s virtual), {_link.Sent} datagrams, {_link.Dropped} dropped, "
            + $"{_link.Duplicated} duplicated, {_link.Reordered} reordered, {server.Handshakes} connect requests");
    }

    [Fact]
    public void AFrameAboveTheLargestMessageIsRefusedWithAnErrorAndTheLinkGoesOn()
    {
        _f.ExpectError("battle frame of 174753 bytes not sent");
        var bodies = new List<int>();
        _f.Net.BindScripts((_, _, length, _) => bodies.Add(length), null, null);
        (UdpSocket socket, Server server) = Connect();
        for (int i = 0; i < 2000 && _f.Net.Sessions[EServiceType.BattleService].mStatus != EConnectStatus.EConnectStatus_Connected; i++) Step(server);

        // The 12-byte header brings this body to 174753 bytes, one over the limit. The small frame
        // after it shows that the refusal leaves the session usable.
        _f.Net.SendData(0x200, new byte[LargestMessage - 12 + 1], EServiceType.BattleService);
        _f.Net.SendData(0x201, new byte[5], EServiceType.BattleService);
        Assert.Equal(Kcp.ErrorMessageTooLarge, server.Kcp!.Send(new byte[LargestMessage + 1]));
        server.Kcp.Send(Frames.Build(0x300, [1]));

        var inbox = new byte[LargestMessage];
        int up = 0;
        // Runs until a frame has arrived each way; up stays 0 until the server reads an id.
        for (int i = 0; i < 2000 && (up == 0 || bodies.Count == 0); i++)
        {
            Step(server);
            if (server.Kcp.Recv(inbox) > 0) up = BinaryPrimitives.ReadInt32LittleEndian(inbox.AsSpan(4));
        }

        Assert.Contains(_f.Errors, e => e.StartsWith("battle frame of 174753 bytes not sent", StringComparison.Ordinal));
        // KCP delivers in order, so a refused 0x200 frame that had been queued would have come out
        // before this one.
        Assert.Equal(0x201, up);
        Assert.Equal([1], bodies);
        Assert.True(socket.IsConnected);
    }
}
