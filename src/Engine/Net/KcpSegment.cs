namespace Engine.Net;

/// <summary>
/// One KCP segment: the wire header, the sender's retransmission bookkeeping and a payload
/// buffer. Segments are pooled by their <see cref="Kcp"/>, which keeps each under its number
/// (<see cref="Id"/>) in its segment store, and linked into its four lists by number, so moving
/// them between queues neither allocates nor stores a reference.
/// </summary>
internal sealed class KcpSegment
{
    /// <summary>The segment's number in its block's store.</summary>
    public readonly int Id;

    /// <summary>Numbers of the neighbours in the segment's list, or -1.</summary>
    public int Prev = -1;
    public int Next = -1;

    public uint Conv;
    public byte Cmd;
    public byte Frg;
    public ushort Wnd;
    public uint Ts;
    public uint Sn;
    public uint Una;
    public int Len;

    public uint ResendTs;
    public int Rto;
    public uint FastAck;
    public uint Xmit;

    /// <summary>Payload storage; only the first <see cref="Len"/> bytes are meaningful.</summary>
    public byte[] Data;

    public KcpSegment(int id, int capacity)
    {
        Id = id;
        Data = new byte[capacity];
    }

    public Span<byte> Payload => Data.AsSpan(0, Len);
}
