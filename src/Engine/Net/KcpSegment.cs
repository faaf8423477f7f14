namespace Engine.Net;

/// <summary>
/// One KCP segment: the wire header, the sender's retransmission bookkeeping and a payload
/// buffer. Segments are pooled by their <see cref="Kcp"/> and linked intrusively into its
/// four lists, so moving them between queues never allocates.
/// </summary>
internal sealed class KcpSegment
{
    public KcpSegment? Prev;
    public KcpSegment? Next;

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

    public KcpSegment(int capacity) => Data = new byte[capacity];

    public Span<byte> Payload => Data.AsSpan(0, Len);
}
