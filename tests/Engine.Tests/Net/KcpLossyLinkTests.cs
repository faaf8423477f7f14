using Engine.Net;
using TestSupport;
using Xunit.Abstractions;

namespace Engine.Tests.Net;

/// <summary>Two endpoints with the client's settings over a link that loses, duplicates and reorders.</summary>
public sealed class KcpLossyLinkTests(ITestOutputHelper output)
{
    private const uint Conv = 0x0BADF00D;
    private const int MaxMessage = Kcp.MaxFragments * (1400 - Kcp.Overhead);

    private static Kcp CreateEndpoint(LossyLink link, int side, Func<long> clock)
    {
        var kcp = new Kcp(Conv, (buffer, length) => link.Send(side, buffer.AsSpan(0, length), clock()));
        kcp.NoDelay(1, 10, 2, 1);
        kcp.WndSize(128, 128);
        return kcp;
    }

    // Sizes from 1 byte to the largest message, spread evenly on a log scale so that single-segment
    // messages and 100+-fragment ones are both common; the fragment boundaries are always included.
    private static int[] MessageSizes(int count, Random random)
    {
        int[] edges = [1, 2, 1375, 1376, 1377, 2752, 2753, 126 * 1376, 126 * 1376 + 1, MaxMessage - 1, MaxMessage];
        var sizes = new int[count];
        for (int i = 0; i < count; i++)
        {
            sizes[i] = i < edges.Length
                ? edges[i]
                : Math.Clamp((int)Math.Exp(random.NextDouble() * Math.Log(MaxMessage + 1)), 1, MaxMessage);
        }
        random.Shuffle(sizes);
        return sizes;
    }

    [Fact]
    public void TenThousandMessagesArriveInOrderAndWhole()
    {
        const int count = 10_000;
        var random = new Random(4242);
        int[] sizes = MessageSizes(count, random);
        // Message n is the pattern from offset n % 251: cheap to build and to compare, and no two
        // neighbouring messages have equal contents, so a swap or a repeat would be caught.
        var pattern = new byte[MaxMessage + 251];
        random.NextBytes(pattern);

        long now = 0;
        var link = new LossyLink(seed: 77, loss: 0.10, duplication: 0.05, minDelayMs: 5, maxDelayMs: 45);
        Kcp sender = CreateEndpoint(link, 0, () => now);
        Kcp receiver = CreateEndpoint(link, 1, () => now);
        var inbox = new byte[MaxMessage];
        byte[] tooLarge = new byte[MaxMessage + 1];
        int sent = 0;
        int received = 0;
        bool refusalChecked = false;

        long bytes = 0;
        int tick = 0;
        for (; received < count; tick++, now += 10)
        {
            Assert.True(tick < 200_000, $"stalled: {received} of {count} messages after {tick} ticks");

            link.Deliver(now, (to, datagram) => Assert.Equal(0, (to == 0 ? sender : receiver).Input(datagram)));

            // Keep about two windows queued: enough to keep the link busy, bounded memory.
            while (sent < count && sender.WaitSnd < 256)
            {
                if (sent == count / 2 && !refusalChecked)
                {
                    // Mid-stream, a message one byte too large is refused and leaves the stream intact.
                    int waiting = sender.WaitSnd;
                    Assert.Equal(Kcp.ErrorMessageTooLarge, sender.Send(tooLarge));
                    Assert.Equal(waiting, sender.WaitSnd);
                    refusalChecked = true;
                }
                Assert.Equal(sizes[sent], sender.Send(pattern.AsSpan(sent % 251, sizes[sent])));
                sent++;
            }

            int length;
            while ((length = receiver.Recv(inbox)) >= 0)
            {
                Assert.True(received < count, "more messages than were sent");
                Assert.Equal(sizes[received], length);
                Assert.True(inbox.AsSpan(0, length).SequenceEqual(pattern.AsSpan(received % 251, length)),
                    $"message {received} ({length} bytes) is corrupted");
                bytes += length;
                received++;
            }

            sender.Update((uint)now);
            receiver.Update((uint)now);
        }

        output.WriteLine($"{count} messages, {bytes} bytes, {tick} ticks ({now / 1000} s link time); " +
                         $"datagrams {link.Sent}, dropped {link.Dropped}, duplicated {link.Duplicated}, " +
                         $"reordered {link.Reordered}; timeout retransmissions {sender.Xmit}");
        Assert.True(refusalChecked);
        Assert.Equal(-1, receiver.PeekSize());
        // The link really was hostile.
        Assert.True(link.Dropped > link.Sent / 20, $"dropped {link.Dropped} of {link.Sent}");
        Assert.True(link.Duplicated > 0 && link.Reordered > 0, $"duplicated {link.Duplicated}, reordered {link.Reordered}");
        Assert.True(sender.Xmit > 0, "no timeout retransmission happened");
    }
}
