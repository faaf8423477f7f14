using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Net;

/// <summary>
/// One endpoint of a KCP conversation: reliable, ordered messages over an unreliable datagram
/// transport. The block never touches a socket or a clock: the owner feeds received datagrams
/// to <see cref="Input"/>, drives time through <see cref="Update"/> and sends whatever the
/// <see cref="KcpOutput"/> callback hands out.
/// </summary>
/// <remarks>
/// The behaviour is kept decision for decision with the published protocol (built-in congestion
/// control, conservative fast-ack counting), so datagrams are byte-identical to those of other
/// implementations given the same calls. All sequence numbers and times are unsigned 32-bit
/// values that wrap; they are only ever compared through <see cref="Diff"/>.
/// Segments are pooled with payload buffers in a few size classes, so a queued segment holds
/// about its payload's size, not a full segment's; once the pool has grown to the traffic's
/// working set, sending, receiving and updating allocate nothing. The pool keeps at most
/// <see cref="PoolLimitBytes"/>, so what a burst made it grow goes back once the queues drain.
/// Not thread-safe; use one thread per block.
/// </remarks>
public sealed class Kcp
{
    /// <summary>Size of a segment header on the wire.</summary>
    public const int Overhead = 24;

    public const byte CmdPush = 81;
    public const byte CmdAck = 82;
    public const byte CmdWask = 83;
    public const byte CmdWins = 84;

    /// <summary><see cref="Probe"/> flag: a window probe (WASK) is due.</summary>
    public const uint AskSend = 1;

    /// <summary><see cref="Probe"/> flag: a window report (WINS) is due.</summary>
    public const uint AskTell = 2;

    /// <summary><see cref="State"/> once a segment has been transmitted <see cref="DeadLink"/> times.</summary>
    public const uint DeadLinkState = 0xFFFFFFFF;

    /// <summary>Default receive window and also the fixed fragment limit of one message.</summary>
    public const int WndRcv = 128;

    public const int DefaultMtu = 1400;

    /// <summary>
    /// Largest number of fragments <see cref="Send"/> accepts for one message (174,752 bytes at
    /// MTU 1400). A receiver only delivers a message once all its fragments sit in its receive
    /// queue, which never holds more than the receive window (at least 128), so a larger message
    /// could never be completed and would block the conversation.
    /// </summary>
    public const int MaxFragments = WndRcv - 1;

    /// <summary><see cref="Send"/> result for a message that needs more than <see cref="MaxFragments"/> fragments.</summary>
    public const int ErrorMessageTooLarge = -2;

    private const int RtoNoDelay = 30;
    private const int RtoMin = 100;
    private const int RtoDefault = 200;
    private const int RtoMax = 60000;
    private const int WndSnd = 32;
    private const int ThreshInit = 2;
    private const int ThreshMin = 2;
    private const int ProbeInit = 5000;
    private const int ProbeLimit = 120000;
    private const int FastAckLimit = 5;
    private const int DeadLinkDefault = 20;
    private const int IntervalDefault = 100;

    /// <summary>Default of <see cref="PoolLimitBytes"/>: a full window each way of full segments, with room to spare.</summary>
    public const int DefaultPoolLimitBytes = 512 * 1024;

    // Payload capacities below a full segment that pooled segments come in (the powers of two
    // from SmallestClass to LargestSmallClass); the class after them holds a full segment (the MSS).
    private const int SmallestClass = 64;
    private const int LargestSmallClass = 1024;
    private const int SmallClassCount = 5;

    // What a pooled segment costs beyond its payload buffer: the segment object and the array's header.
    private const int SegmentObjectBytes = 112;

    // Acknowledgements collected between two flushes, in receive windows: far above what a peer
    // can cause by sending within the window, and the bound for one that repeats segments on purpose.
    private const int AckLimitWindows = 8;

    private readonly KcpOutput _output;
    private KcpSegmentList _sndQueue = new();
    private KcpSegmentList _sndBuf = new();
    private KcpSegmentList _rcvBuf = new();
    private KcpSegmentList _rcvQueue = new();
    // Every segment the block holds (queued or pooled) under its number: the lists link numbers,
    // so that moving a segment stores no reference. Numbers of segments let go are reused.
    private KcpSegment?[] _store = new KcpSegment?[64];
    private int _storeUsed;
    private int[] _freeIds = new int[16];
    private int _freeCount;
    // Per size class, the number of the first pooled segment (a list through their Next links,
    // -1 when empty), and its length.
    private ClassInts _pools;
    private ClassInts _poolCounts;
    private long _pooledBytes;
    private long _sndBytes;

    // Pending acknowledgements as (sn, ts) pairs in arrival order; sized for a full window per
    // flush, grows up to AckLimitWindows windows; acknowledgements beyond that are not sent, and
    // the peer resends those segments.
    private uint[] _ackList = new uint[2 * WndRcv];
    private int _ackCount;

    // Datagram assembly area of flush.
    private byte[] _buffer;

    // What the last flush left in snd_buf: no segment is due before this time (the earliest
    // resend time then), and none has the fast acks for a fast resend unless this is set (by
    // that flush, or by an input that counted one). Acknowledged segments only leave, so the
    // time stays a safe lower bound until the next flush.
    private uint _earliestResend;
    private bool _fastResendDue;

    /// <summary>Creates a block for conversation <paramref name="conv"/>; every datagram it produces goes to <paramref name="output"/>.</summary>
    public Kcp(uint conv, KcpOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        Conv = conv;
        _output = output;
        Mtu = DefaultMtu;
        Mss = Mtu - Overhead;
        _buffer = new byte[Mtu];
        ((Span<int>)_pools).Fill(-1);
    }

    public uint Conv { get; }
    public int Mtu { get; private set; }
    public int Mss { get; private set; }

    /// <summary>0, or <see cref="DeadLinkState"/> once a segment reached <see cref="DeadLink"/> transmissions.</summary>
    public uint State { get; private set; }

    public uint SndUna { get; private set; }
    public uint SndNxt { get; private set; }
    public uint RcvNxt { get; private set; }
    public uint Ssthresh { get; private set; } = ThreshInit;
    public int RxSrtt { get; private set; }
    public int RxRttVal { get; private set; }
    public int RxRto { get; private set; } = RtoDefault;
    public int RxMinRto { get; private set; } = RtoMin;
    public uint SndWnd { get; private set; } = WndSnd;
    public uint RcvWnd { get; private set; } = WndRcv;
    public uint RmtWnd { get; private set; } = WndRcv;
    public uint Cwnd { get; private set; }
    public uint Incr { get; private set; }

    /// <summary>Pending probe flags (<see cref="AskSend"/>, <see cref="AskTell"/>).</summary>
    public uint Probe { get; private set; }

    /// <summary>
    /// Asks the peer for its window at the next flush (a window probe, which every peer answers
    /// with its window): a way to hear from a peer that has nothing else to send.
    /// </summary>
    public void AskWindow() => Probe |= AskSend;

    /// <summary>Time passed to the most recent <see cref="Update"/> (0 before the first).</summary>
    public uint Current { get; private set; }

    /// <summary>Flush interval in milliseconds, clamped to 10..5000 when set.</summary>
    public int Interval
    {
        get => _interval;
        set => _interval = Math.Clamp(value, 10, 5000);
    }

    private int _interval = IntervalDefault;

    public uint TsFlush { get; private set; } = IntervalDefault;

    /// <summary>Number of timeout retransmissions so far.</summary>
    public uint Xmit { get; private set; }

    /// <summary>The nodelay setting (0 = off).</summary>
    public int NoDelayMode { get; private set; }

    /// <summary>True once <see cref="Update"/> has been called; flushing does nothing before.</summary>
    public bool Updated { get; private set; }

    public uint TsProbe { get; private set; }
    public uint ProbeWait { get; private set; }

    /// <summary>Transmission count at which <see cref="State"/> becomes <see cref="DeadLinkState"/>.</summary>
    public uint DeadLink { get; set; } = DeadLinkDefault;

    /// <summary>Fast-ack count that triggers a fast resend; 0 = off.</summary>
    public int FastResend { get; private set; }

    /// <summary>Fast resend only while a segment's transmissions are at most this; &lt;= 0 = no limit.</summary>
    public int FastLimit { get; set; } = FastAckLimit;

    /// <summary>True when the congestion window is ignored for sending.</summary>
    public bool NoCwnd { get; private set; }

    /// <summary>Stream mode: messages are coalesced and every segment has frg 0.</summary>
    public bool Stream { get; set; }

    public int SndQueueCount => _sndQueue.Count;
    public int SndBufCount => _sndBuf.Count;
    public int RcvBufCount => _rcvBuf.Count;
    public int RcvQueueCount => _rcvQueue.Count;

    /// <summary>Segments waiting to be sent or acknowledged.</summary>
    public int WaitSnd => _sndBuf.Count + _sndQueue.Count;

    /// <summary>Payload bytes of the segments waiting to be sent or acknowledged.</summary>
    public long WaitSndBytes => _sndBytes;

    /// <summary>Most bytes (payload buffers and segment objects) the segment pool keeps; a released segment beyond it is left to the collector.</summary>
    public long PoolLimitBytes { get; set; } = DefaultPoolLimitBytes;

    /// <summary>Bytes (payload buffers and segment objects) the segment pool holds now.</summary>
    public long PooledBytes => _pooledBytes;

    /// <summary>Segments the block's store holds now (queued and pooled).</summary>
    internal int StoredSegments => _storeUsed - _freeCount;

    /// <summary>Segments the pool holds now.</summary>
    public int PooledSegments
    {
        get
        {
            int n = 0;
            foreach (int count in (ReadOnlySpan<int>)_poolCounts) n += count;
            return n;
        }
    }

    /// <summary>
    /// Makes up to <paramref name="count"/> segments ahead, in the pool of the size class that
    /// holds <paramref name="payloadBytes"/>, as far as <see cref="PoolLimitBytes"/> allows, with
    /// room in the block's store for them: a burst of sends or arrivals up to that many of such
    /// payloads then takes pooled segments and makes none while it runs. Returns how many the
    /// pool holds of that class afterwards.
    /// </summary>
    public int ReserveSegments(int count, int payloadBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        int sizeClass = ClassOf(Math.Max(payloadBytes, 1));
        if (sizeClass < 0) throw new ArgumentOutOfRangeException(nameof(payloadBytes), payloadBytes, "larger than a segment's payload (" + Mss + " bytes)");
        int capacity = ClassCapacity(sizeClass);
        long cost = capacity + SegmentObjectBytes;
        int wanted = 0;
        while (wanted < count - _poolCounts[sizeClass] && _pooledBytes + (wanted + 1) * cost <= PoolLimitBytes) wanted++;
        int needed = _storeUsed + Math.Max(0, wanted - _freeCount);
        if (needed > _store.Length) Array.Resize(ref _store, Math.Max(needed, 2 * _store.Length));
        // Every stored segment may be let go at once (a pool past its limit), each number then free.
        if (_freeIds.Length < _store.Length) Array.Resize(ref _freeIds, _store.Length);
        for (int i = 0; i < wanted; i++) Release(NewSegment(capacity));
        return _poolCounts[sizeClass];
    }

    /// <summary>Wrapping difference of two sequence numbers or times: positive when <paramref name="later"/> is after <paramref name="earlier"/>.</summary>
    public static int Diff(uint later, uint earlier) => unchecked((int)(later - earlier));

    /// <summary>Conversation id of a datagram, or null when it is shorter than a header field.</summary>
    public static uint? GetConv(ReadOnlySpan<byte> datagram) =>
        datagram.Length < 4 ? null : BinaryPrimitives.ReadUInt32LittleEndian(datagram);

    /// <summary>
    /// Sets nodelay mode, flush interval, fast-resend threshold and congestion-control bypass.
    /// A negative argument leaves that setting unchanged.
    /// </summary>
    public void NoDelay(int nodelay, int interval, int resend, int nc)
    {
        if (nodelay >= 0)
        {
            NoDelayMode = nodelay;
            RxMinRto = nodelay != 0 ? RtoNoDelay : RtoMin;
        }
        if (interval >= 0) Interval = interval;
        if (resend >= 0) FastResend = resend;
        if (nc >= 0) NoCwnd = nc != 0;
    }

    /// <summary>Sets the send and receive windows in segments; values &lt;= 0 leave them unchanged, and the receive window is never below 128.</summary>
    public void WndSize(int sndWnd, int rcvWnd)
    {
        if (sndWnd > 0) SndWnd = (uint)sndWnd;
        if (rcvWnd > 0) RcvWnd = (uint)Math.Max(rcvWnd, WndRcv);
    }

    /// <summary>Sets the largest datagram size. Returns 0, or -1 when <paramref name="mtu"/> is below 50. Call before any data is queued.</summary>
    public int SetMtu(int mtu)
    {
        if (mtu < 50 || mtu < Overhead) return -1;
        Mtu = mtu;
        Mss = mtu - Overhead;
        if (_buffer.Length < mtu) _buffer = new byte[mtu];
        return 0;
    }

    /// <summary>
    /// Queues one message (in stream mode: bytes appended to the stream). Returns the number of
    /// bytes queued, or <see cref="ErrorMessageTooLarge"/> when the message would need more than
    /// <see cref="MaxFragments"/> fragments; a refused message leaves the queue unchanged.
    /// Nothing is transmitted until the next flush.
    /// </summary>
    public int Send(ReadOnlySpan<byte> data)
    {
        int sent = 0;
        if (Stream && _sndQueue.Last >= 0 && KcpSegmentList.At(_store, _sndQueue.Last) is var last && last.Len < Mss)
        {
            int extend = Math.Min(data.Length, Mss - last.Len);
            EnsureCapacity(last, last.Len + extend);
            data[..extend].CopyTo(last.Data.AsSpan(last.Len));
            last.Len += extend;
            last.Frg = 0;
            _sndBytes += extend;
            data = data[extend..];
            sent = extend;
            if (data.IsEmpty) return sent;
        }

        int count = data.Length <= Mss ? 1 : (data.Length + Mss - 1) / Mss;
        if (count > MaxFragments) return Stream && sent > 0 ? sent : ErrorMessageTooLarge;

        for (int i = 0; i < count; i++)
        {
            int size = Math.Min(data.Length, Mss);
            KcpSegment seg = Acquire(size);
            CopyPayload(data, size, seg.Data);
            seg.Len = size;
            seg.Frg = Stream ? (byte)0 : (byte)(count - i - 1);
            _sndQueue.AddLast(_store, seg);
            _sndBytes += size;
            data = data[size..];
            sent += size;
        }
        return sent;
    }

    /// <summary>Length of the next complete message, or -1 when none is complete.</summary>
    public int PeekSize()
    {
        int id = _rcvQueue.First;
        if (id < 0) return -1;
        KcpSegment seg = KcpSegmentList.At(_store, id);
        if (seg.Frg == 0) return seg.Len;
        if (_rcvQueue.Count < seg.Frg + 1) return -1;

        int length = 0;
        for (; id >= 0; id = seg.Next)
        {
            seg = KcpSegmentList.At(_store, id);
            length += seg.Len;
            if (seg.Frg == 0) break;
        }
        return length;
    }

    /// <summary>
    /// Copies the next complete message into <paramref name="buffer"/> and removes it (with
    /// <paramref name="peek"/>, leaves it queued). Returns its length, or -1 (nothing queued),
    /// -2 (message incomplete), -3 (buffer too small).
    /// </summary>
    public int Recv(Span<byte> buffer, bool peek = false)
    {
        int first = _rcvQueue.First;
        if (first < 0) return -1;

        // A message in one segment (the usual small one) without the walk over fragments.
        KcpSegment single = KcpSegmentList.At(_store, first);
        if (single.Frg == 0)
        {
            int singleLength = single.Len;
            if (singleLength > buffer.Length) return -3;
            bool singleRecover = _rcvQueue.Count >= RcvWnd;
            CopyPayload(single.Data, singleLength, buffer);
            if (!peek)
            {
                _rcvQueue.Remove(_store, single);
                Release(single);
            }
            if (_rcvBuf.First >= 0) MoveToRcvQueue();
            if (_rcvQueue.Count < RcvWnd && singleRecover) Probe |= AskTell;
            return singleLength;
        }

        int size = PeekSize();
        if (size < 0) return -2;
        if (size > buffer.Length) return -3;

        bool recover = _rcvQueue.Count >= RcvWnd;

        int length = 0;
        int id = _rcvQueue.First;
        while (id >= 0)
        {
            KcpSegment seg = KcpSegmentList.At(_store, id);
            int next = seg.Next;
            CopyPayload(seg.Data, seg.Len, buffer[length..]);
            length += seg.Len;
            byte fragment = seg.Frg;
            if (!peek)
            {
                _rcvQueue.Remove(_store, seg);
                Release(seg);
            }
            if (fragment == 0) break;
            id = next;
        }

        MoveToRcvQueue();

        // The queue was full, so the peer saw a zero window: tell it at once that it reopened.
        if (_rcvQueue.Count < RcvWnd && recover) Probe |= AskTell;
        return length;
    }

    /// <summary>
    /// Processes one received datagram. Returns 0, -1 (too short or another conversation),
    /// -2 (a segment's length exceeds the datagram), -3 (unknown command). On an error the
    /// segments before the faulty one have already taken effect.
    /// </summary>
    public int Input(ReadOnlySpan<byte> data)
    {
        if (data.Length < Overhead) return -1;

        uint prevUna = SndUna;
        bool ackSeen = false;
        uint maxAck = 0;
        uint latestTs = 0;

        ref byte start = ref MemoryMarshal.GetReference(data);
        int offset = 0;
        while (data.Length - offset >= Overhead)
        {
            ref byte h = ref Unsafe.Add(ref start, offset);
            // The loop's condition covers the whole header: plain little-endian loads, each
            // field read where it is used (the header stays in the datagram, not in locals
            // that would outlive the calls below).
            if (LittleEndian(Unsafe.ReadUnaligned<uint>(ref h)) != Conv) return -1;
            byte cmd = Unsafe.Add(ref h, 4);
            uint len = LittleEndian(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref h, 20)));
            if (len > (uint)(data.Length - offset - Overhead)) return -2;
            if (cmd is < CmdPush or > CmdWins) return -3;

            ushort wnd = Unsafe.ReadUnaligned<ushort>(ref Unsafe.Add(ref h, 6));
            RmtWnd = BitConverter.IsLittleEndian ? wnd : BinaryPrimitives.ReverseEndianness(wnd);
            // Segments the peer has received in order leave snd_buf.
            if (_sndBuf.First >= 0)
            {
                uint una = LittleEndian(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref h, 16)));
                if (Diff(una, KcpSegmentList.At(_store, _sndBuf.First).Sn) > 0) ParseUna(una);
            }

            if (cmd == CmdAck)
            {
                uint ts = LittleEndian(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref h, 8)));
                uint sn = LittleEndian(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref h, 12)));
                int rtt = Diff(Current, ts);
                if (rtt >= 0) UpdateAck(rtt);
                if (Diff(sn, SndUna) >= 0 && Diff(sn, SndNxt) < 0) ParseAck(sn);
                // Only an ack that is newer in both sn and send time may drive fast resends,
                // so acks of retransmitted old segments do not trigger spurious ones.
                if (!ackSeen)
                {
                    ackSeen = true;
                    maxAck = sn;
                    latestTs = ts;
                }
                else if (Diff(sn, maxAck) > 0 && Diff(ts, latestTs) > 0)
                {
                    maxAck = sn;
                    latestTs = ts;
                }
            }
            else if (cmd == CmdPush)
            {
                uint sn = LittleEndian(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref h, 12)));
                if (Diff(sn, RcvNxt + RcvWnd) < 0)
                {
                    // Duplicates are acknowledged too: the first ack may have been lost.
                    AddAck(sn, LittleEndian(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref h, 8))));
                    if (Diff(sn, RcvNxt) >= 0) TakeData(ref h, sn, (int)len);
                }
            }
            else if (cmd == CmdWask)
            {
                Probe |= AskTell;
            }

            offset += Overhead + (int)len;
        }

        if (ackSeen && Diff(maxAck, SndUna) >= 0 && Diff(maxAck, SndNxt) < 0) ParseFastAck(maxAck, latestTs);

        if (Diff(SndUna, prevUna) > 0 && Cwnd < RmtWnd) GrowCwnd();
        return 0;
    }

    // A data segment inside the receive window: its header at `h`, its payload after it. The
    // next one expected with nothing held out of order goes straight to rcv_queue (while that
    // has room), as the general path would put it there. Kept out of Input, as ParseUna.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TakeData(ref byte h, uint sn, int len)
    {
        KcpSegment seg = Acquire(len);
        seg.Conv = Conv;
        seg.Cmd = CmdPush;
        seg.Frg = Unsafe.Add(ref h, 5);
        seg.Wnd = (ushort)RmtWnd;
        seg.Ts = LittleEndian(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref h, 8)));
        seg.Sn = sn;
        seg.Una = LittleEndian(Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref h, 16)));
        seg.Len = len;
        CopyPayload(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.Add(ref h, Overhead), len), len, seg.Data);
        if (sn == RcvNxt && _rcvBuf.First < 0 && _rcvQueue.Count < RcvWnd)
        {
            _rcvQueue.AddLast(_store, seg);
            RcvNxt++;
            return;
        }
        ParseData(seg);
    }

    /// <summary>
    /// Advances the clock to <paramref name="current"/> and flushes when the flush interval has
    /// passed. Call it every <see cref="Interval"/> ms, or at the time <see cref="Check"/> returns.
    /// </summary>
    public void Update(uint current)
    {
        Current = current;
        if (!Updated)
        {
            Updated = true;
            TsFlush = current;
        }

        int slap = Diff(current, TsFlush);
        // A clock jump of 10 s or more resynchronises the schedule instead of flushing in a burst.
        if (slap >= 10000 || slap < -10000)
        {
            TsFlush = current;
            slap = 0;
        }

        if (slap >= 0)
        {
            TsFlush += (uint)Interval;
            if (Diff(current, TsFlush) >= 0) TsFlush = current + (uint)Interval;
            Flush();
        }
    }

    /// <summary>Time at which <see cref="Update"/> should next be called; changes nothing.</summary>
    public uint Check(uint current)
    {
        if (!Updated) return current;

        uint tsFlush = TsFlush;
        if (Diff(current, tsFlush) >= 10000 || Diff(current, tsFlush) < -10000) tsFlush = current;
        if (Diff(current, tsFlush) >= 0) return current;

        int tmFlush = Diff(tsFlush, current);
        int tmPacket = int.MaxValue;
        for (int id = _sndBuf.First; id >= 0;)
        {
            KcpSegment seg = KcpSegmentList.At(_store, id);
            id = seg.Next;
            int diff = Diff(seg.ResendTs, current);
            if (diff <= 0) return current;
            if (diff < tmPacket) tmPacket = diff;
        }

        int minimal = Math.Min(tmPacket, tmFlush);
        if (minimal >= Interval) minimal = Interval;
        return current + (uint)minimal;
    }

    /// <summary>
    /// Sends pending acknowledgements, probes, new data and retransmissions now, using the time of
    /// the last <see cref="Update"/>. Does nothing before the first update.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Flush()
    {
        if (!Updated) return;

        // Nothing to acknowledge, probe, send or resend (the state of most flushes between
        // messages, with or without segments waiting for their acknowledgement): only the probe
        // timer and the window floor are kept up.
        if (_ackCount == 0 && Probe == 0 && RmtWnd != 0 && _sndQueue.Count == 0
            && (_sndBuf.Count == 0 || (Diff(Current, _earliestResend) < 0 && !_fastResendDue)))
        {
            TsProbe = 0;
            ProbeWait = 0;
            if (Cwnd < 1)
            {
                Cwnd = 1;
                Incr = (uint)Mss;
            }
            return;
        }

        // Only acknowledgements to send (a receiver's usual flush): no probe, window or queue work.
        if (Probe == 0 && RmtWnd != 0 && _sndQueue.Count == 0 && _sndBuf.Count == 0) FlushAcks();
        else FlushAll();
    }

    // The flush of FlushAll when there is nothing but acknowledgements: the same datagrams and
    // the same state after it (the probe timer cleared, nothing due in snd_buf, the window floor).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void FlushAcks()
    {
        int offset = WriteAcks(WndUnused(), out _, out _);
        TsProbe = 0;
        ProbeWait = 0;
        _earliestResend = 0;
        _fastResendDue = false;
        if (offset > 0) _output(_buffer, offset);
        if (Cwnd < 1)
        {
            Cwnd = 1;
            Incr = (uint)Mss;
        }
    }

    // Writes the pending acknowledgements from the start of the buffer (sending each full
    // datagram) and clears them; returns the bytes left in the buffer, and the sn and ts of the
    // last one (0 when none).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int WriteAcks(ushort wnd, out uint lastSn, out uint lastTs)
    {
        int offset = 0;
        uint sn = 0, ts = 0;
        uint[] acks = _ackList;
        int count = _ackCount;
        if ((uint)(2 * count) > (uint)acks.Length) throw new InvalidOperationException("acknowledgement list overrun");
        ref uint ack = ref MemoryMarshal.GetArrayDataReference(acks);
        for (int i = 0; i < count; i++)
        {
            offset = MakeSpace(offset, Overhead);
            sn = Unsafe.Add(ref ack, 2 * i);
            ts = Unsafe.Add(ref ack, 2 * i + 1);
            EncodeHeader(offset, CmdAck, 0, wnd, ts, sn, RcvNxt, 0);
            offset += Overhead;
        }
        _ackCount = 0;
        lastSn = sn;
        lastTs = ts;
        return offset;
    }

    // The flush that has something to send (or a probe timer to run). Kept apart from the test
    // above, which most flushes end at, so that they do not pay this one's frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void FlushAll()
    {
        uint current = Current;
        ushort wnd = WndUnused();

        // Control segments share one header template. WASK and WINS carry whatever sn and ts the
        // last ack of this flush left in it; peers ignore those fields, but keeping them makes
        // the datagrams identical to other implementations'.
        int offset = WriteAcks(wnd, out uint templateSn, out uint templateTs);

        if (RmtWnd == 0)
        {
            if (ProbeWait == 0)
            {
                ProbeWait = ProbeInit;
                TsProbe = current + ProbeWait;
            }
            else if (Diff(current, TsProbe) >= 0)
            {
                if (ProbeWait < ProbeInit) ProbeWait = ProbeInit;
                ProbeWait += ProbeWait / 2;
                if (ProbeWait > ProbeLimit) ProbeWait = ProbeLimit;
                TsProbe = current + ProbeWait;
                Probe |= AskSend;
            }
        }
        else
        {
            TsProbe = 0;
            ProbeWait = 0;
        }

        if ((Probe & AskSend) != 0)
        {
            offset = MakeSpace(offset, Overhead);
            EncodeHeader(offset, CmdWask, 0, wnd, templateTs, templateSn, RcvNxt, 0);
            offset += Overhead;
        }
        if ((Probe & AskTell) != 0)
        {
            offset = MakeSpace(offset, Overhead);
            EncodeHeader(offset, CmdWins, 0, wnd, templateTs, templateSn, RcvNxt, 0);
            offset += Overhead;
        }
        Probe = 0;

        uint cwndAtStart = Cwnd;
        uint window = Math.Min(SndWnd, RmtWnd);
        if (!NoCwnd) window = Math.Min(Cwnd, window);

        while (Diff(SndNxt, SndUna + window) < 0 && _sndQueue.First >= 0)
        {
            KcpSegment newSeg = KcpSegmentList.At(_store, _sndQueue.First);
            _sndQueue.Remove(_store, newSeg);
            _sndBuf.AddLast(_store, newSeg);
            newSeg.Conv = Conv;
            newSeg.Cmd = CmdPush;
            newSeg.Wnd = wnd;
            newSeg.Ts = current;
            newSeg.Sn = SndNxt++;
            newSeg.Una = RcvNxt;
            newSeg.ResendTs = current;
            newSeg.Rto = RxRto;
            newSeg.FastAck = 0;
            newSeg.Xmit = 0;
        }

        uint resent = FastResend > 0 ? (uint)FastResend : uint.MaxValue;
        int rtoMin = NoDelayMode == 0 ? RxRto >> 3 : 0;
        bool lost = false;
        bool fastResent = false;
        bool earliestSet = false;
        uint earliest = 0;
        bool fastDue = false;

        KcpSegment?[] store = _store;
        for (int id = _sndBuf.First; id >= 0;)
        {
            KcpSegment seg = KcpSegmentList.At(store, id);
            id = seg.Next;
            bool needSend = false;
            if (seg.Xmit == 0)
            {
                needSend = true;
                seg.Xmit++;
                seg.Rto = RxRto;
                seg.ResendTs = current + (uint)seg.Rto + (uint)rtoMin;
            }
            else if (Diff(current, seg.ResendTs) >= 0)
            {
                needSend = true;
                seg.Xmit++;
                Xmit++;
                if (NoDelayMode == 0) seg.Rto += Math.Max(seg.Rto, RxRto);
                else seg.Rto += (NoDelayMode < 2 ? seg.Rto : RxRto) / 2;
                seg.ResendTs = current + (uint)seg.Rto;
                lost = true;
            }
            else if (seg.FastAck >= resent && (seg.Xmit <= FastLimit || FastLimit <= 0))
            {
                needSend = true;
                seg.Xmit++;
                seg.FastAck = 0;
                seg.ResendTs = current + (uint)seg.Rto;
                fastResent = true;
            }

            // The earliest resend time and any fast resend still possible, for the next flushes.
            if (!earliestSet || Diff(seg.ResendTs, earliest) < 0)
            {
                earliest = seg.ResendTs;
                earliestSet = true;
            }
            if (seg.FastAck >= resent) fastDue = true;

            if (!needSend) continue;

            seg.Ts = current;
            seg.Wnd = wnd;
            seg.Una = RcvNxt;

            int need = Overhead + seg.Len;
            offset = MakeSpace(offset, need);
            EncodeHeader(offset, seg.Cmd, seg.Frg, seg.Wnd, seg.Ts, seg.Sn, seg.Una, (uint)seg.Len);
            CopyPayload(seg.Data, seg.Len, _buffer, offset + Overhead);
            offset += need;

            if (seg.Xmit >= DeadLink) State = DeadLinkState;
        }

        _earliestResend = earliest;
        _fastResendDue = fastDue;

        if (offset > 0) _output(_buffer, offset);

        if (fastResent)
        {
            uint inflight = SndNxt - SndUna;
            Ssthresh = Math.Max(inflight / 2, ThreshMin);
            Cwnd = Ssthresh + resent;
            Incr = Cwnd * (uint)Mss;
        }

        if (lost)
        {
            Ssthresh = Math.Max(cwndAtStart / 2, ThreshMin);
            Cwnd = 1;
            Incr = (uint)Mss;
        }

        if (Cwnd < 1)
        {
            Cwnd = 1;
            Incr = (uint)Mss;
        }
    }

    // Outputs the buffered datagram when `need` more bytes would exceed the MTU; returns the new offset.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int MakeSpace(int offset, int need)
    {
        if (offset + need > Mtu || need > _buffer.Length) offset = MakeSpaceSlow(offset, need);
        return offset;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int MakeSpaceSlow(int offset, int need)
    {
        if (offset + need > Mtu)
        {
            _output(_buffer, offset);
            offset = 0;
        }
        // Only reachable when the MTU was lowered while larger segments were queued.
        if (need > _buffer.Length) Array.Resize(ref _buffer, need);
        return offset;
    }

    // One bounds check for the whole header, then plain little-endian stores.
    private void EncodeHeader(int offset, byte cmd, byte frg, ushort wnd, uint ts, uint sn, uint una, uint len)
    {
        byte[] buffer = _buffer;
        if ((uint)offset > (uint)(buffer.Length - Overhead)) throw new ArgumentOutOfRangeException(nameof(offset));
        ref byte h = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), offset);
        Unsafe.WriteUnaligned(ref h, LittleEndian(Conv));
        Unsafe.Add(ref h, 4) = cmd;
        Unsafe.Add(ref h, 5) = frg;
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref h, 6), BitConverter.IsLittleEndian ? wnd : BinaryPrimitives.ReverseEndianness(wnd));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref h, 8), LittleEndian(ts));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref h, 12), LittleEndian(sn));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref h, 16), LittleEndian(una));
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref h, 20), LittleEndian(len));
    }

    // Copies the first `length` bytes of `from` to the start of `to`, which do not overlap. The
    // overloads take the arrays themselves where one side is a segment's buffer or the datagram
    // buffer, so that no span is made for it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyPayload(ReadOnlySpan<byte> from, int length, byte[] to)
    {
        if ((uint)length > (uint)from.Length || (uint)length > (uint)to.Length) throw new ArgumentOutOfRangeException(nameof(length));
        CopyBytes(ref MemoryMarshal.GetReference(from), ref MemoryMarshal.GetArrayDataReference(to), length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyPayload(byte[] from, int length, Span<byte> to)
    {
        if ((uint)length > (uint)from.Length || (uint)length > (uint)to.Length) throw new ArgumentOutOfRangeException(nameof(length));
        CopyBytes(ref MemoryMarshal.GetArrayDataReference(from), ref MemoryMarshal.GetReference(to), length);
    }

    // The same into `to` from position `at`.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyPayload(byte[] from, int length, byte[] to, int at)
    {
        if ((uint)length > (uint)from.Length || (uint)at > (uint)to.Length || (uint)length > (uint)(to.Length - at))
            throw new ArgumentOutOfRangeException(nameof(length));
        CopyBytes(ref MemoryMarshal.GetArrayDataReference(from), ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(to), (nint)(uint)at), length);
    }

    // 8 to 16 bytes, the size of the usual small message, in two moves instead of a call.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CopyBytes(ref byte source, ref byte target, int length)
    {
        if (length is >= 8 and <= 16)
        {
            ulong head = Unsafe.ReadUnaligned<ulong>(ref source);
            ulong tail = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref source, length - 8));
            Unsafe.WriteUnaligned(ref target, head);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref target, length - 8), tail);
            return;
        }
        Unsafe.CopyBlockUnaligned(ref target, ref source, (uint)length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint LittleEndian(uint value) => BitConverter.IsLittleEndian ? value : BinaryPrimitives.ReverseEndianness(value);

    // Free receive window; the receive queue counts against it until the application calls Recv.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ushort WndUnused() =>
        _rcvQueue.Count < RcvWnd ? unchecked((ushort)(RcvWnd - (uint)_rcvQueue.Count)) : (ushort)0;

    private void UpdateAck(int rtt)
    {
        if (RxSrtt == 0)
        {
            RxSrtt = rtt;
            RxRttVal = rtt / 2;
        }
        else
        {
            int delta = rtt - RxSrtt;
            if (delta < 0) delta = -delta;
            RxRttVal = (3 * RxRttVal + delta) / 4;
            RxSrtt = (7 * RxSrtt + rtt) / 8;
            if (RxSrtt < 1) RxSrtt = 1;
        }
        int rto = RxSrtt + Math.Max(Interval, 4 * RxRttVal);
        RxRto = rto < RxMinRto ? RxMinRto : rto > RtoMax ? RtoMax : rto;
    }

    private void ShrinkBuf() => SndUna = _sndBuf.First >= 0 ? KcpSegmentList.At(_store, _sndBuf.First).Sn : SndNxt;

    // Removes the segment `sn` (between SndUna and SndNxt, which the caller checked) from snd_buf.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ParseAck(uint sn)
    {
        for (int id = _sndBuf.First; id >= 0;)
        {
            KcpSegment seg = KcpSegmentList.At(_store, id);
            id = seg.Next;
            if (sn == seg.Sn)
            {
                _sndBuf.Remove(_store, seg);
                _sndBytes -= seg.Len;
                Release(seg);
                ShrinkBuf();
                break;
            }
            if (Diff(sn, seg.Sn) < 0) break;
        }
    }

    // Removes the segments before `una` from snd_buf and moves SndUna past them. Input calls it
    // only when the first segment is among them: SndUna is the first segment's sn (or SndNxt when
    // none is left) at all times, so only a removal moves it. Kept out of Input, whose loop then
    // holds fewer values across the rest.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ParseUna(uint una)
    {
        while (_sndBuf.First >= 0 && KcpSegmentList.At(_store, _sndBuf.First) is var seg && Diff(una, seg.Sn) > 0)
        {
            _sndBuf.Remove(_store, seg);
            _sndBytes -= seg.Len;
            Release(seg);
        }
        ShrinkBuf();
    }

    // Counts a fast ack on the segments sent before `sn` (between SndUna and SndNxt, which the caller checked).
    private void ParseFastAck(uint sn, uint ts)
    {
        for (int id = _sndBuf.First; id >= 0;)
        {
            KcpSegment seg = KcpSegmentList.At(_store, id);
            id = seg.Next;
            if (Diff(sn, seg.Sn) < 0) break;
            if (sn != seg.Sn && Diff(ts, seg.Ts) >= 0 && ++seg.FastAck >= FastResend && FastResend > 0) _fastResendDue = true;
        }
    }

    private void GrowCwnd()
    {
        uint mss = (uint)Mss;
        if (Cwnd < Ssthresh)
        {
            Cwnd++;
            Incr += mss;
        }
        else
        {
            if (Incr < mss) Incr = mss;
            Incr += mss * mss / Incr + mss / 16;
            if ((Cwnd + 1) * mss <= Incr) Cwnd = (Incr + mss - 1) / (mss > 0 ? mss : 1);
        }
        if (Cwnd > RmtWnd)
        {
            Cwnd = RmtWnd;
            Incr = RmtWnd * mss;
        }
    }

    private void AddAck(uint sn, uint ts)
    {
        if (_ackCount >= AckLimitWindows * (long)RcvWnd) return;
        if (2 * _ackCount + 2 > _ackList.Length) Array.Resize(ref _ackList, _ackList.Length * 2);
        _ackList[2 * _ackCount] = sn;
        _ackList[2 * _ackCount + 1] = ts;
        _ackCount++;
    }

    // Stores an accepted data segment in rcv_buf (ascending sn, no duplicates), then moves the
    // in-order prefix to rcv_queue.
    private void ParseData(KcpSegment newSeg)
    {
        uint sn = newSeg.Sn;
        if (Diff(sn, RcvNxt + RcvWnd) >= 0 || Diff(sn, RcvNxt) < 0)
        {
            Release(newSeg);
            return;
        }

        bool repeat = false;
        int anchor = _rcvBuf.Last;
        while (anchor >= 0)
        {
            KcpSegment seg = KcpSegmentList.At(_store, anchor);
            if (seg.Sn == sn)
            {
                repeat = true;
                break;
            }
            if (Diff(sn, seg.Sn) > 0) break;
            anchor = seg.Prev;
        }

        if (repeat) Release(newSeg);
        else _rcvBuf.InsertAfter(_store, anchor, newSeg);

        MoveToRcvQueue();
    }

    private void MoveToRcvQueue()
    {
        while (_rcvBuf.First >= 0 && KcpSegmentList.At(_store, _rcvBuf.First) is var seg && seg.Sn == RcvNxt && _rcvQueue.Count < RcvWnd)
        {
            _rcvBuf.Remove(_store, seg);
            _rcvQueue.AddLast(_store, seg);
            RcvNxt++;
        }
    }

    // A segment whose buffer holds `capacity` bytes: from the pool of its size class, or new in
    // that class's size. A payload above the MSS (only a peer with a larger MTU sends one) gets a
    // buffer of its own size, which is not pooled.
    private KcpSegment Acquire(int capacity)
    {
        int sizeClass = ClassOf(capacity);
        if (sizeClass < 0) return NewSegment(capacity);
        int id = _pools[sizeClass];
        if (id < 0) return NewSegment(ClassCapacity(sizeClass));
        KcpSegment seg = KcpSegmentList.At(_store, id);
        _pools[sizeClass] = seg.Next;
        _poolCounts[sizeClass]--;
        seg.Next = -1;
        _pooledBytes -= seg.Data.Length + SegmentObjectBytes;
        EnsureCapacity(seg, capacity);
        return seg;
    }

    private void EnsureCapacity(KcpSegment seg, int capacity)
    {
        if (seg.Data.Length >= capacity) return;
        int sizeClass = ClassOf(capacity);
        Array.Resize(ref seg.Data, sizeClass < 0 ? capacity : ClassCapacity(sizeClass));
    }

    // A new segment under a free number (one let go before, or the next unused one).
    private KcpSegment NewSegment(int capacity)
    {
        int id;
        if (_freeCount > 0)
        {
            id = _freeIds[--_freeCount];
        }
        else
        {
            if (_storeUsed == _store.Length) Array.Resize(ref _store, 2 * _store.Length);
            id = _storeUsed++;
        }
        var seg = new KcpSegment(id, capacity);
        _store[id] = seg;
        return seg;
    }

    // Lets the segment go: it leaves the store (for the collector) and its number is free again.
    private void Drop(KcpSegment seg)
    {
        _store[seg.Id] = null;
        if (_freeCount == _freeIds.Length) Array.Resize(ref _freeIds, 2 * _freeIds.Length);
        _freeIds[_freeCount++] = seg.Id;
    }

    private void Release(KcpSegment seg)
    {
        seg.Len = 0;
        seg.Prev = -1;
        seg.Next = -1;
        // Only buffers of a class's exact size are kept (an MTU change makes earlier full-size
        // ones odd), and only up to the limit.
        int sizeClass = ClassOf(seg.Data.Length);
        long cost = seg.Data.Length + SegmentObjectBytes;
        if (sizeClass < 0 || seg.Data.Length != ClassCapacity(sizeClass) || _pooledBytes + cost > PoolLimitBytes)
        {
            Drop(seg);
            return;
        }
        seg.Next = _pools[sizeClass];
        _pools[sizeClass] = seg.Id;
        _poolCounts[sizeClass]++;
        _pooledBytes += cost;
    }

    // The classes are the powers of two from 64 to 1024, then the MSS: the class of a capacity
    // is where the highest bit of capacity - 1 stands.
    private int ClassOf(int capacity)
    {
        if (capacity <= SmallestClass) return 0;
        if (capacity <= LargestSmallClass) return BitOperations.Log2((uint)(capacity - 1)) - 5;
        return capacity <= Mss ? SmallClassCount : -1;
    }

    private int ClassCapacity(int sizeClass) => sizeClass < SmallClassCount ? SmallestClass << sizeClass : Mss;

    // One number per size class, inside the block (no array of its own to load).
    [InlineArray(SmallClassCount + 1)]
    private struct ClassInts
    {
        private int _element;
    }
}
