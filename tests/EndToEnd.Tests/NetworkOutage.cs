using System.Net;
using Engine.Net;

namespace EndToEnd.Tests;

/// <summary>
/// The headless client's network to one server, which a test can take away and give back: put at
/// the server's address on the headless platform, every datagram path the client opens there is a
/// real UDP path, except while the network is down. Then nothing arrives, and every send fails as
/// it does on a machine whose network is gone.
/// </summary>
internal sealed class NetworkOutage : IDatagramPeer
{
    private volatile bool _down;

    /// <summary>Whether the network is gone.</summary>
    public bool Down
    {
        get => _down;
        set => _down = value;
    }

    /// <summary>Paths the client opened so far.</summary>
    public int Opened { get; private set; }

    /// <summary>Sends that failed because the network was down.</summary>
    public int FailedSends { get; private set; }

    public IDatagramLink Open(IPEndPoint server, Action<ReadOnlySpan<byte>> received)
    {
        Opened++;
        return new Link(this, new UdpDatagramLink(server, datagram =>
        {
            if (!_down) received(datagram);
        }));
    }

    private sealed class Link(NetworkOutage outage, UdpDatagramLink path) : IDatagramLink
    {
        public EndPoint? LocalEndPoint => path.LocalEndPoint;

        public bool Send(ReadOnlySpan<byte> datagram)
        {
            if (outage._down)
            {
                outage.FailedSends++;
                return false;
            }
            return path.Send(datagram);
        }

        public void Close() => path.Close();
    }
}
