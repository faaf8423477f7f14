using Engine.Scripting;

/// <summary>
/// The state of one service's connection: its transport, its status, the bytes received and not
/// yet parsed, and the frames waiting to be sent.
/// </summary>
public sealed class Session
{
    private int _status;

    // Set by a transport thread when a received chunk could not be kept: the stream has a gap, so
    // nothing after it may be parsed. The main thread closes the connection at its next pump.
    private volatile bool _streamBroken;

    // Whether the last connection attempt ended because its address cannot be used.
    private volatile bool _addressUnusable;

    public Session() => Initialize();

    /// <summary>The current transport; null after a disconnect and while a connect replaces it.</summary>
    public ISocket? mSocket { get; set; }

    /// <summary>Connection state: one word written by transport threads and read by the main thread.</summary>
    [NoHotfix]
    public EConnectStatus mStatus
    {
        get => (EConnectStatus)Volatile.Read(ref _status);
        set => Volatile.Write(ref _status, (int)value);
    }

    /// <summary>Scratch area: the peeked header, then the frame being dispatched.</summary>
    public byte[] mTmpBuf { get; set; } = null!;

    /// <summary>The header value each parse pass starts from; it stays zero.</summary>
    public MsgHead mMsgHead { get; set; }

    /// <summary>Read by the transports' worker threads too (see <see cref="OnSocketEvent"/>).</summary>
    [NoHotfix]
    public RecvBuffer mRecvBuf { get; set; } = null!;

    public Queue<MsgInfo> mSendMsgQueue { get; set; } = null!;

    /// <summary>Output area for compressed bodies, made on the first compressed frame.</summary>
    internal byte[]? DecompressBuffer { get; set; }

    /// <summary>The log of this session's dropped frames, made with the session by the network manager.</summary>
    internal FrameDrops? Drops { get; set; }

    /// <summary>Frames of the current pump whose decoding, decompression or handler raised an exception.</summary>
    internal int FailedThisPump { get; set; }

    /// <summary>Messages of the current pump handed to the script functions.</summary>
    internal int ScriptMessagesThisPump { get; set; }

    internal bool StreamBroken => _streamBroken;

    /// <summary>
    /// Whether the last connection attempt failed because its address cannot be used (refused
    /// before trying, not resolved, or of an address family the machine cannot connect to),
    /// rather than because the server did not answer. Cleared by the next attempt.
    /// </summary>
    internal bool AddressUnusable
    {
        get => _addressUnusable;
        set => _addressUnusable = value;
    }

    public void Initialize()
    {
        mRecvBuf ??= new RecvBuffer();
        mTmpBuf ??= new byte[(int)EBuffSize.ERecvBuffSize];
        mRecvBuf.Initialize((int)EBuffSize.ERecvBuffSize);
        mSendMsgQueue = new Queue<MsgInfo>();
        _streamBroken = false;
    }

    /// <summary>Runs the transport's own work (the battle transport does all of its protocol work here).</summary>
    public void Update() => mSocket?.Update();

    /// <summary>The event sink of every transport of this session. May run on a transport's worker thread.</summary>
    [NoHotfix]
    public void OnSocketEvent(NetClientEvent ev, byte[]? data, int length, string? text)
    {
        switch (ev)
        {
            case NetClientEvent.ConnectedEvent:
                mStatus = EConnectStatus.EConnectStatus_Connected;
                PushMsg((int)ECommonMsgId.MsgId_Connect);
                break;
            case NetClientEvent.DisconnectEvent:
                // A lost connection and a failed attempt both end here: the scripts hear of each
                // (a session must not stay connecting for ever in silence). A report in any other
                // status (a transport closed twice) changes nothing.
                if (End(EConnectStatus.EConnectStatus_Connected))
                {
                    PushMsg((int)ECommonMsgId.MsgId_DisConnect);
                }
                else if (End(EConnectStatus.EConnectStatus_Connectting))
                {
                    // Written before the notice, which the main thread reads after it.
                    _addressUnusable = text == ServerAddress.UnusableReport;
                    PushMsg((int)ECommonMsgId.MsgId_DisConnect);
                }
                break;
            case NetClientEvent.RcvMsgEvent:
                if (data == null || length <= 0 || _streamBroken) return;
                if (!mRecvBuf.AppendData(data, length)) _streamBroken = true;
                break;
        }
    }

    [NoHotfix]
    private bool End(EConnectStatus from) =>
        Interlocked.CompareExchange(ref _status, (int)EConnectStatus.EConnectStatus_Disconnect, (int)from) == (int)from;

    /// <summary>How many received bytes can be taken now; transports hold back what does not fit.</summary>
    [NoHotfix]
    public int ReceiveRoom() => mRecvBuf.FreeSpace;

    /// <summary>Records the session's own header-only notice, dispatched in order with the received frames.</summary>
    [NoHotfix]
    public void PushMsg(int msgId) => mRecvBuf.AppendMark(msgId);

    /// <summary>Empties the receive side for a new connection.</summary>
    internal void ResetReceive()
    {
        mRecvBuf.Reset();
        _streamBroken = false;
    }

    /// <summary>Drops the received bytes of a broken stream; the session's own pending notices stay.</summary>
    internal void DropReceivedData()
    {
        mRecvBuf.DropData();
        _streamBroken = false;
    }

    public void Destroy()
    {
        mRecvBuf = null!;
        mTmpBuf = null!;
        mSendMsgQueue = null!;
    }
}
