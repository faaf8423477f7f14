namespace DevServer;

/// <summary>
/// Faults of the link that a test of the client asks for: datagrams outside any conversation
/// (garbage in the client's socket), frames sent to every client, and a share of the
/// conversations' datagrams lost in both directions. Loss is drawn from a seeded generator on the service's thread, so one seed gives
/// one pattern of losses for one order of datagrams.
/// </summary>
public sealed partial class BattleDevService
{
    private Random? _loss;
    private double _lossShare;
    private long _lost;

    private volatile bool _silent;

    /// <summary>
    /// While set, the server sends nothing at all (no handshake answer, no acknowledgement, no
    /// message) and goes on receiving: a server that has stopped talking. What it would have sent
    /// meanwhile is lost.
    /// </summary>
    public bool Silent
    {
        get => _silent;
        set => _silent = value;
    }

    /// <summary>Datagrams of conversations lost so far by <see cref="LoseDatagrams"/>, both directions.</summary>
    public long LostDatagrams => Interlocked.Read(ref _lost);

    /// <summary>
    /// Sends <paramref name="datagram"/> to the peer's address as one datagram of its own, outside
    /// the peer's KCP conversation; false for a peer that is not one of this service's.
    /// </summary>
    public bool SendDatagram(IDevPeer peer, ReadOnlySpan<byte> datagram)
    {
        if (peer is not Peer own || own.Service != this) return false;
        byte[] copy = datagram.ToArray();
        Post(() =>
        {
            if (own.IsOpen) SendTo(own.EndPoint, copy);
        });
        return true;
    }

    /// <summary>
    /// Sends one frame with <paramref name="msgId"/> and <paramref name="body"/> to every open peer,
    /// in its conversation, at the next turn of the service's loop: the notices of a server that
    /// floods its clients (with bodies they refuse, say).
    /// </summary>
    public void SendToEveryPeer(int msgId, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Post(() =>
        {
            foreach (Peer peer in _peersByEndPoint.Values)
            {
                if (peer.IsOpen) peer.Send(msgId, body);
            }
        });
    }

    /// <summary>
    /// From the next turn of the service's loop on, loses each datagram of every conversation, sent
    /// or received, with the chance <paramref name="share"/> (0 stops losing). Connect requests and
    /// their answers are never lost.
    /// </summary>
    public void LoseDatagrams(double share, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(share, 0);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(share, 1);
        Post(() =>
        {
            _lossShare = share;
            _loss = share > 0 ? new Random(seed) : null;
        });
    }

    // On the service's thread: whether this datagram of a conversation is lost.
    private bool DropsThis()
    {
        if (_loss == null || _loss.NextDouble() >= _lossShare) return false;
        Interlocked.Increment(ref _lost);
        return true;
    }
}
