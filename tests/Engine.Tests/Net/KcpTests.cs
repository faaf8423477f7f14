using System.Buffers.Binary;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class KcpTests
{
    private const uint Conv = 0x01020304;

    /// <summary>An endpoint whose datagrams are collected for the test to inspect or deliver.</summary>
    private sealed class Endpoint
    {
        public Endpoint(bool clientSettings = true)
        {
            Kcp = new Kcp(Conv, (buffer, length) => Sent.Add(buffer.AsSpan(0, length).ToArray()));
            if (clientSettings)
            {
                Kcp.NoDelay(1, 10, 2, 1);
                Kcp.WndSize(128, 128);
            }
        }

        public Kcp Kcp { get; }
        public List<byte[]> Sent { get; } = [];

        /// <summary>Gives everything sent so far to <paramref name="peer"/> and forgets it.</summary>
        public void DeliverTo(Endpoint peer)
        {
            foreach (byte[] d in Sent) Assert.Equal(0, peer.Kcp.Input(d));
            Sent.Clear();
        }
    }

    private static byte[] Segment(byte cmd, uint sn, uint ts = 0, uint una = 0, ushort wnd = 128, byte frg = 0,
        uint conv = Conv, byte[]? payload = null, uint? lenField = null)
    {
        payload ??= [];
        var bytes = new byte[Kcp.Overhead + payload.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, conv);
        bytes[4] = cmd;
        bytes[5] = frg;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), ts);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), una);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), lenField ?? (uint)payload.Length);
        payload.CopyTo(bytes, Kcp.Overhead);
        return bytes;
    }

    // (cmd, frg, sn, len) of every segment in a datagram.
    private static List<(byte Cmd, byte Frg, uint Sn, int Len)> Segments(byte[] datagram)
    {
        var result = new List<(byte, byte, uint, int)>();
        for (int offset = 0; offset + Kcp.Overhead <= datagram.Length;)
        {
            int len = BinaryPrimitives.ReadInt32LittleEndian(datagram.AsSpan(offset + 20));
            result.Add((datagram[offset + 4], datagram[offset + 5], BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan(offset + 12)), len));
            offset += Kcp.Overhead + len;
        }
        return result;
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(1376, 1376, 1)]
    [InlineData(1377, 1377, 2)]
    [InlineData(126 * 1376 + 1, 126 * 1376 + 1, 127)]
    [InlineData(127 * 1376, 127 * 1376, 127)]
    [InlineData(127 * 1376 + 1, Kcp.ErrorMessageTooLarge, 0)]
    [InlineData(255 * 1376, Kcp.ErrorMessageTooLarge, 0)]
    [InlineData(1_000_000, Kcp.ErrorMessageTooLarge, 0)]
    public void SendFragmentsUpTo127SegmentsAndRefusesMore(int length, int expectedResult, int expectedSegments)
    {
        var a = new Endpoint();
        Assert.Equal(expectedResult, a.Kcp.Send(new byte[length]));
        Assert.Equal(expectedSegments, a.Kcp.SndQueueCount);

        a.Kcp.Update(0);
        var segments = a.Sent.SelectMany(Segments).ToList();
        Assert.Equal(expectedSegments, segments.Count);
        // Fragments count down to 0 and all but the last are full.
        for (int i = 0; i < segments.Count; i++)
        {
            Assert.Equal(Kcp.CmdPush, segments[i].Cmd);
            Assert.Equal(segments.Count - 1 - i, segments[i].Frg);
            Assert.Equal((uint)i, segments[i].Sn);
            if (i < segments.Count - 1) Assert.Equal(1376, segments[i].Len);
        }
        Assert.Equal(Math.Max(expectedResult, 0), segments.Sum(s => s.Len));
    }

    public static TheoryData<string, byte[], int> MalformedDatagrams() => new()
    {
        { "shorter than a header", Segment(Kcp.CmdPush, 0, payload: [1])[..23], -1 },
        { "other conversation", Segment(Kcp.CmdPush, 0, conv: Conv + 1, payload: [1]), -1 },
        { "length beyond datagram", Segment(Kcp.CmdPush, 0, payload: [1], lenField: 2), -2 },
        { "length above 2^31", Segment(Kcp.CmdPush, 0, payload: [1], lenField: 0x80000001), -2 },
        { "command 80", Segment(80, 0, payload: [1]), -3 },
        { "command 85", Segment(85, 0, payload: [1]), -3 },
    };

    [Theory]
    [MemberData(nameof(MalformedDatagrams))]
    public void MalformedDatagramIsRejectedWithoutEffect(string why, byte[] datagram, int expected)
    {
        Assert.False(string.IsNullOrEmpty(why));
        // The datagram advertises window 7: the receiver must not have taken it.
        BinaryPrimitives.WriteUInt16LittleEndian(datagram.AsSpan(6), 7);
        var b = new Endpoint();
        Assert.Equal(expected, b.Kcp.Input(datagram));
        Assert.Equal(128u, b.Kcp.RmtWnd);
        Assert.Equal(0u, b.Kcp.RcvNxt);
        Assert.Equal(0, b.Kcp.RcvBufCount + b.Kcp.RcvQueueCount);
        b.Kcp.Update(0);
        Assert.Empty(b.Sent); // nothing to acknowledge
    }

    [Fact]
    public void EarlierSegmentsOfADatagramStandWhenALaterOneIsBad()
    {
        var b = new Endpoint();
        byte[] datagram = [.. Segment(Kcp.CmdPush, 0, payload: [42]), .. Segment(85, 1), 0xEE, 0xEE];
        Assert.Equal(-3, b.Kcp.Input(datagram));
        Assert.Equal(1, b.Kcp.PeekSize());

        // A tail shorter than a header is ignored.
        Assert.Equal(0, b.Kcp.Input([.. Segment(Kcp.CmdPush, 1, payload: [43]), 1, 2, 3]));
        var buffer = new byte[4];
        Assert.Equal(1, b.Kcp.Recv(buffer));
        Assert.Equal(42, buffer[0]);
        Assert.Equal(1, b.Kcp.Recv(buffer));
        Assert.Equal(43, buffer[0]);

        Assert.Null(Kcp.GetConv([1, 2, 3]));
        Assert.Equal(Conv, Kcp.GetConv(datagram));
    }

    [Fact]
    public void DamagedDatagramsAreRejectedOrAbsorbedWithoutExceptions()
    {
        // Real datagrams (data, acks, probes) damaged at random with the conversation id kept,
        // so the damage reaches the segment parser and the receive buffers.
        var a = new Endpoint();
        var b = new Endpoint();
        for (int i = 0; i < 20; i++) a.Kcp.Send(new byte[i * 300 + 1]);
        a.Kcp.Update(0);
        b.Kcp.Input(Segment(Kcp.CmdWask, 0));
        b.Kcp.Update(0);
        List<byte[]> samples = [.. a.Sent, .. b.Sent];

        var random = new Random(99);
        var victim = new Endpoint();
        var buffer = new byte[1 << 20];
        int rejected = 0;
        for (int round = 0; round < 5000; round++)
        {
            byte[] datagram = (byte[])samples[random.Next(samples.Count)].Clone();
            int flips = random.Next(1, 6);
            for (int f = 0; f < flips; f++) datagram[random.Next(4, datagram.Length)] = (byte)random.Next(256);
            if (random.Next(4) == 0) datagram = datagram[..random.Next(datagram.Length + 1)];

            int result = victim.Kcp.Input(datagram);
            Assert.InRange(result, -3, 0);
            if (result < 0) rejected++;
            victim.Kcp.Update((uint)round * 10);
            while (victim.Kcp.Recv(buffer) >= 0) { }
            Assert.InRange(victim.Kcp.RcvQueueCount, 0, (int)victim.Kcp.RcvWnd);
        }
        Assert.True(rejected > 100, $"only {rejected} rejected");
    }

    [Fact]
    public void RecvReportsEmptyIncompleteAndTooSmall()
    {
        var a = new Endpoint();
        var b = new Endpoint();
        var buffer = new byte[2000];
        Assert.Equal(-1, b.Kcp.Recv(buffer));

        byte[] message = Enumerable.Range(0, 2000).Select(i => (byte)i).ToArray();
        a.Kcp.Send(message);
        a.Kcp.Update(0);
        Assert.Equal(2, a.Sent.Count);

        Assert.Equal(0, b.Kcp.Input(a.Sent[0]));
        Assert.Equal(-1, b.Kcp.PeekSize());
        Assert.Equal(-2, b.Kcp.Recv(buffer));

        Assert.Equal(0, b.Kcp.Input(a.Sent[1]));
        Assert.Equal(2000, b.Kcp.PeekSize());
        Assert.Equal(-3, b.Kcp.Recv(buffer.AsSpan(0, 1999)));
        Assert.Equal(2000, b.Kcp.Recv(buffer, peek: true));
        Assert.Equal(2, b.Kcp.RcvQueueCount);
        Array.Clear(buffer);
        Assert.Equal(2000, b.Kcp.Recv(buffer));
        Assert.Equal(message, buffer);
        Assert.Equal(-1, b.Kcp.Recv(buffer));
    }

    // A message in one segment takes Recv's short path; it keeps the same answers.
    [Fact]
    public void OneSegmentMessageIsRefusedWhenTooSmallPeekedAndRead()
    {
        var a = new Endpoint();
        var b = new Endpoint();
        var buffer = new byte[16];
        a.Kcp.Send([1, 2, 3, 4, 5, 6, 7, 8, 9]);
        a.Kcp.Send([10]);
        a.Kcp.Update(0);
        a.DeliverTo(b);

        Assert.Equal(-3, b.Kcp.Recv(buffer.AsSpan(0, 8)));
        Assert.Equal(9, b.Kcp.Recv(buffer, peek: true));
        Assert.Equal(2, b.Kcp.RcvQueueCount);
        Array.Clear(buffer);
        Assert.Equal(9, b.Kcp.Recv(buffer));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, buffer[..9]);
        Assert.Equal(1, b.Kcp.Recv(buffer));
        Assert.Equal(10, buffer[0]);
        Assert.Equal(-1, b.Kcp.Recv(buffer));
    }

    [Fact]
    public void ConfigurationIsClampedAndNegativeArgumentsKeepSettings()
    {
        var kcp = new Kcp(Conv, (_, _) => { });
        Assert.Equal((100, 100, 0, false), (kcp.RxMinRto, kcp.Interval, kcp.FastResend, kcp.NoCwnd));

        kcp.NoDelay(1, 10, 2, 1);
        Assert.Equal((30, 10, 2, true), (kcp.RxMinRto, kcp.Interval, kcp.FastResend, kcp.NoCwnd));
        kcp.NoDelay(-1, -1, -1, -1);
        Assert.Equal((30, 10, 2, true), (kcp.RxMinRto, kcp.Interval, kcp.FastResend, kcp.NoCwnd));
        kcp.NoDelay(0, 1, -1, 0);
        Assert.Equal((100, 10, 2, false), (kcp.RxMinRto, kcp.Interval, kcp.FastResend, kcp.NoCwnd));
        kcp.Interval = 6000;
        Assert.Equal(5000, kcp.Interval);
        Assert.Equal(200, kcp.RxRto); // nodelay changes the floor, not the current timeout

        kcp.WndSize(64, 32);
        Assert.Equal((64u, 128u), (kcp.SndWnd, kcp.RcvWnd));
        kcp.WndSize(0, 256);
        Assert.Equal((64u, 256u), (kcp.SndWnd, kcp.RcvWnd));

        Assert.Equal(-1, kcp.SetMtu(49));
        Assert.Equal(1400, kcp.Mtu);
    }

    [Fact]
    public void SmallerMtuSplitsIntoSmallerDatagrams()
    {
        var a = new Endpoint();
        Assert.Equal(0, a.Kcp.SetMtu(576));
        Assert.Equal(552, a.Kcp.Mss);
        a.Kcp.Send(new byte[2000]);
        a.Kcp.Update(0);
        Assert.Equal([576, 576, 576, 2000 - 3 * 552 + 24], a.Sent.Select(d => d.Length));
    }

    [Fact]
    public void SmallSegmentsShareDatagramsUpToTheMtu()
    {
        var a = new Endpoint();
        for (int i = 0; i < 60; i++) a.Kcp.Send(new byte[10]);
        a.Kcp.Update(0);
        // 34 bytes per segment: 41 fit in 1400 bytes (1394), the other 19 follow.
        Assert.Equal([41 * 34, 19 * 34], a.Sent.Select(d => d.Length));
    }

    [Fact]
    public void WindowReportCarriesTheTemplateOfTheLastAck()
    {
        // A data segment (acknowledged) and a window probe arrive together; the answer is one
        // datagram: the ACK, then a WINS that reuses the ACK's sn and ts.
        var b = new Endpoint();
        Assert.Equal(0, b.Kcp.Input([.. Segment(Kcp.CmdPush, 5, ts: 1234, payload: [9]), .. Segment(Kcp.CmdWask, 0)]));
        b.Kcp.Update(2000);
        byte[] expected =
        [
            .. Segment(Kcp.CmdAck, 5, ts: 1234, una: 0, wnd: 128),
            .. Segment(Kcp.CmdWins, 5, ts: 1234, una: 0, wnd: 128),
        ];
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(Assert.Single(b.Sent)));
    }

    [Fact]
    public void ZeroWindowIsProbedAndReopenedByTheReceiver()
    {
        var a = new Endpoint();
        var b = new Endpoint();
        var buffer = new byte[16];
        for (int i = 0; i < 130; i++) a.Kcp.Send([(byte)i]);

        // B never reads: its queue fills to 128 and it advertises a zero window.
        uint now = 0;
        for (; now <= 100; now += 10)
        {
            a.Kcp.Update(now);
            b.Kcp.Update(now);
            a.DeliverTo(b);
            b.DeliverTo(a);
        }
        Assert.Equal(128, b.Kcp.RcvQueueCount);
        Assert.Equal(0u, a.Kcp.RmtWnd);
        Assert.Equal(2, a.Kcp.SndQueueCount);

        // A probes 5 s after it first saw the zero window, then 7.5 s after that.
        var probes = new List<uint>();
        for (; now <= 13_000; now += 10)
        {
            a.Kcp.Update(now);
            if (a.Sent.SelectMany(Segments).Any(s => s.Cmd == Kcp.CmdWask)) probes.Add(now);
            a.DeliverTo(b);
            b.Kcp.Update(now);
            b.DeliverTo(a);
        }
        Assert.Equal(2, probes.Count);
        Assert.Equal(7500u, probes[1] - probes[0]);
        Assert.InRange(probes[0], 5000u, 5100u);
        Assert.Equal(0u, a.Kcp.RmtWnd); // the WINS answers still said 0

        // Reading frees the queue; B announces the window at once and A's last two go out.
        while (b.Kcp.Recv(buffer) > 0) { }
        b.Kcp.Update(now);
        Assert.Contains(b.Sent.SelectMany(Segments), s => s.Cmd == Kcp.CmdWins);
        b.DeliverTo(a);
        Assert.Equal(128u, a.Kcp.RmtWnd);
        for (int i = 0; i < 3; i++, now += 10)
        {
            a.Kcp.Update(now);
            a.DeliverTo(b);
            b.Kcp.Update(now);
            b.DeliverTo(a);
        }
        Assert.Equal(1, b.Kcp.Recv(buffer));
        Assert.Equal(128, buffer[0]);
        Assert.Equal(1, b.Kcp.Recv(buffer));
        Assert.Equal(129, buffer[0]);
        Assert.Equal(0, a.Kcp.WaitSnd);
    }

    // With no acknowledgement, a segment first goes out at 0 and is retransmitted whenever its
    // timeout (initially 200 ms) passes; the timeout grows by x2 (nodelay 0, which also adds an
    // eighth on the first send), x1.5 (nodelay 1) or by half the current RTO (nodelay 2).
    [Theory]
    [InlineData(0, new uint[] { 0, 230, 630, 1430 })]
    [InlineData(1, new uint[] { 0, 200, 500, 950 })]
    [InlineData(2, new uint[] { 0, 200, 500, 900 })]
    public void TimeoutBackoffDependsOnNodelayMode(int nodelay, uint[] expectedTimes)
    {
        var times = new List<uint>();
        uint now = 0;
        var kcp = new Kcp(Conv, (_, _) => times.Add(now));
        kcp.NoDelay(nodelay, 10, 0, 1);
        kcp.Send([1]);
        for (; times.Count < expectedTimes.Length && now < 10_000; now += 10) kcp.Update(now);
        Assert.Equal(expectedTimes, times);
        Assert.Equal((uint)expectedTimes.Length - 1, kcp.Xmit);
    }

    [Fact]
    public void TwoLaterAcksResendALostSegmentAtTheNextUpdateBeforeItsTimeout()
    {
        // Three segments go out at 0; the first is lost and the acks of the other two come back in
        // two datagrams at 10, long before its timeout: the update right after them resends it.
        var a = new Endpoint();
        for (byte i = 1; i <= 3; i++) a.Kcp.Send([i]);
        a.Kcp.Update(0);
        Assert.Equal([0u, 1u, 2u], a.Sent.SelectMany(Segments).Select(s => s.Sn));
        a.Sent.Clear();
        a.Kcp.Update(10);
        Assert.Empty(a.Sent);
        Assert.Equal(0, a.Kcp.Input(Segment(Kcp.CmdAck, sn: 1, ts: 0)));
        Assert.Equal(0, a.Kcp.Input(Segment(Kcp.CmdAck, sn: 2, ts: 0)));
        a.Kcp.Update(20);
        Assert.Equal([(Kcp.CmdPush, (byte)0, 0u, 1)], a.Sent.SelectMany(Segments));
        Assert.Equal(0u, a.Kcp.Xmit);
    }

    [Fact]
    public void LinkIsMarkedDeadAfterTooManyTransmissionsButKeepsTrying()
    {
        var a = new Endpoint();
        a.Kcp.DeadLink = 4;
        a.Kcp.Send([1]);
        uint now = 0;
        for (; a.Kcp.State == 0 && now < 100_000; now += 10) a.Kcp.Update(now);
        Assert.Equal(Kcp.DeadLinkState, a.Kcp.State);
        Assert.Equal(4, a.Sent.Count);
        Assert.Equal(3u, a.Kcp.Xmit);
        for (int i = 0; i < 1000; i++, now += 10) a.Kcp.Update(now);
        Assert.True(a.Sent.Count > 4);
    }

    [Fact]
    public void CheckGivesTheNextUpdateTime()
    {
        var kcp = new Kcp(Conv, (_, _) => { });
        Assert.Equal(777u, kcp.Check(777)); // before the first update: at once
        kcp.NoDelay(1, 5000, 2, 1);

        kcp.Update(1000); // next flush at 6000
        Assert.Equal(6000u, kcp.Check(1000));
        kcp.Send([1]);
        kcp.Flush(); // first transmission with rto 200: due again at 1200
        Assert.Equal(1200u, kcp.Check(1000));
        Assert.Equal(1200u, kcp.Check(1200));
        Assert.Equal(1300u, kcp.Check(1300));

        // Across the 32-bit wrap the answer wraps too, capped at the interval.
        var wrap = new Kcp(Conv, (_, _) => { });
        wrap.Update(uint.MaxValue - 49);
        Assert.Equal(50u, wrap.Check(uint.MaxValue - 49));
        Assert.Equal(50u, wrap.Check(uint.MaxValue));
    }

    [Fact]
    public void StreamModeCoalescesSends()
    {
        var a = new Endpoint();
        var b = new Endpoint();
        a.Kcp.Stream = true;
        b.Kcp.Stream = true;
        Assert.Equal(10, a.Kcp.Send(new byte[10]));
        Assert.Equal(3000, a.Kcp.Send(new byte[3000]));
        Assert.Equal(3, a.Kcp.SndQueueCount); // 1376 + 1376 + 258
        a.Kcp.Update(0);
        Assert.All(a.Sent.SelectMany(Segments), s => Assert.Equal(0, s.Frg));
        a.DeliverTo(b);
        var buffer = new byte[2000];
        Assert.Equal([1376, 1376, 258], new[] { b.Kcp.Recv(buffer), b.Kcp.Recv(buffer), b.Kcp.Recv(buffer) });
    }

    [Fact]
    public void SteadyTrafficAllocatesNothing()
    {
        long now = 0;
        var link = new LossyLink(seed: 5, loss: 0.05, duplication: 0.02, minDelayMs: 5, maxDelayMs: 25);
        var sender = new Kcp(Conv, (buffer, length) => link.Send(0, buffer.AsSpan(0, length), now));
        var receiver = new Kcp(Conv, (buffer, length) => link.Send(1, buffer.AsSpan(0, length), now));
        foreach (Kcp k in new[] { sender, receiver })
        {
            k.NoDelay(1, 10, 2, 1);
            k.WndSize(128, 128);
        }
        var message = new byte[5000];
        var inbox = new byte[8192];
        int inputErrors = 0;
        int received = 0;
        Action<int, ReadOnlySpan<byte>> deliver = (to, d) => inputErrors += (to == 0 ? sender : receiver).Input(d) != 0 ? 1 : 0;

        void Run(int ticks, bool read = true)
        {
            for (int t = 0; t < ticks; t++, now += 10)
            {
                link.Deliver(now, deliver);
                if (sender.WaitSnd < 64)
                {
                    sender.Send(message);
                    sender.Send(message.AsSpan(0, 20));
                }
                while (read && receiver.Recv(inbox) > 0) received++;
                sender.Update((uint)now);
                receiver.Update((uint)now);
            }
        }

        // Warm-up. While the receiver does not read, its queue and buffer fill to the window and
        // its segment pool grows past anything the reading phase needs; the sender never holds
        // more than WaitSnd < 64 plus one tick's sends.
        Run(300, read: false);
        Run(2000);
        int receivedBefore = received;
        long allocated = Allocations.Fewest(() => Run(1000));

        Assert.Equal(0, inputErrors);
        Assert.True(received - receivedBefore > 1000, $"only {received - receivedBefore} messages moved");
        Assert.Equal(0, allocated);
    }
    [Fact]
    public void ReservedSegmentsCarryAFirstBurstWithoutMakingAnyAndStayWithinThePoolLimit()
    {
        var sent = new List<int>();
        Kcp kcp = null!;
        void Reserve()
        {
            kcp = new Kcp(Conv, (_, length) => sent.Add(length));
            kcp.NoDelay(1, 10, 2, 1);
            kcp.WndSize(128, 128);
            Assert.Equal(100, kcp.ReserveSegments(100, 40));
            Assert.Equal(100, kcp.ReserveSegments(60, 64)); // the same class already holds enough
            Assert.Equal(100, kcp.PooledSegments);
            Assert.Equal(100, kcp.StoredSegments);
        }

        // The first burst: 100 small messages queued, then flushed (the window sends them all).
        // Each round is a first burst on a link of its own, made ahead and not measured.
        var message = new byte[40];
        long queued = Allocations.Fewest(Reserve, () =>
        {
            for (int i = 0; i < 100; i++) kcp.Send(message);
        });
        Assert.Equal(0, queued);
        Assert.Equal(0, kcp.PooledSegments);
        kcp.Update(0);
        Assert.NotEmpty(sent);

        // A reservation stops at the pool's limit; a payload above a segment's is refused.
        var small = new Kcp(Conv, (_, _) => { }) { PoolLimitBytes = 10 * (1024 + 112) };
        Assert.Equal(10, small.ReserveSegments(50, 1000));
        Assert.InRange(small.PooledBytes, 1, small.PoolLimitBytes);
        Assert.Throws<ArgumentOutOfRangeException>(() => small.ReserveSegments(1, 5000));
        Assert.Throws<ArgumentOutOfRangeException>(() => small.ReserveSegments(-1, 10));
    }

    [Fact]
    public void ABurstOfQueuedMessagesCostsAboutItsPayloadAndThePoolGivesItBackOnceItDrains()
    {
        bool linkUp = false;
        var toServer = new List<byte[]>();
        var toClient = new List<byte[]>();
        var client = new Kcp(Conv, (buffer, length) =>
        {
            if (linkUp) toServer.Add(buffer.AsSpan(0, length).ToArray());
        });
        var server = new Kcp(Conv, (buffer, length) => toClient.Add(buffer.AsSpan(0, length).ToArray()));
        foreach (Kcp k in new[] { client, server })
        {
            k.NoDelay(1, 10, 2, 1);
            k.WndSize(128, 128);
        }

        // 10,000 small messages while the server cannot be reached: each holds a buffer of its
        // payload's size class, not a full segment's 1,376 bytes.
        var message = new byte[40];
        long before = GC.GetAllocatedBytesForCurrentThread();
        int accepted = 0;
        for (int i = 0; i < 10_000; i++) accepted += client.Send(message);
        long queued = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(400_000, accepted);
        Assert.Equal(10_000, client.WaitSnd);
        Assert.Equal(400_000, client.WaitSndBytes);
        Assert.True(queued < 10_000 * 250, "the burst allocated " + queued + " bytes");

        linkUp = true;
        var inbox = new byte[64];
        int received = 0;
        for (uint now = 0; now < 100_000 && (received < 10_000 || client.WaitSnd > 0); now += 10)
        {
            client.Update(now);
            foreach (byte[] d in toServer) Assert.Equal(0, server.Input(d));
            toServer.Clear();
            while (server.Recv(inbox) == 40) received++;
            server.Update(now);
            foreach (byte[] d in toClient) Assert.Equal(0, client.Input(d));
            toClient.Clear();
        }
        Assert.Equal(10_000, received);
        Assert.Equal((0, 0L), (client.WaitSnd, client.WaitSndBytes));

        // Released segments went back to the pool only up to its limit; the rest is the collector's.
        foreach (Kcp k in new[] { client, server })
        {
            Assert.InRange(k.PooledBytes, 1, Kcp.DefaultPoolLimitBytes);
            Assert.InRange(k.PooledSegments, 1, Kcp.DefaultPoolLimitBytes / (64 + 100));
            // The block's store holds the pooled segments and nothing else: the rest were let go.
            Assert.Equal(k.PooledSegments, k.StoredSegments);
        }
    }

    [Theory]
    [InlineData(300, 300)]
    [InlineData(3000, 8 * 128)]
    public void RepeatedSegmentsAreAcknowledgedUpToABoundPerFlush(int copies, int acknowledged)
    {
        var b = new Endpoint();
        byte[] one = Segment(Kcp.CmdPush, sn: 3, payload: [1]);
        var datagram = new byte[copies * one.Length];
        for (int i = 0; i < copies; i++) one.CopyTo(datagram, i * one.Length);
        Assert.Equal(0, b.Kcp.Input(datagram));
        b.Kcp.Update(0);

        var acks = b.Sent.SelectMany(Segments).Where(seg => seg.Cmd == Kcp.CmdAck).ToList();
        Assert.Equal(acknowledged, acks.Count);
        Assert.All(acks, a => Assert.Equal(3u, a.Sn));
    }
}
