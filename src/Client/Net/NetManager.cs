using Common;
using Engine;
using Engine.Net;
using Engine.Scripting;

/// <summary>
/// The client's single network entry point: one session per server service, each pumped once per
/// fixed step (transport update, then parse and dispatch of every whole frame, then the flush of
/// the send queue). Received messages go to a native handler registered for their id, decoded
/// into a record, or else to the scripts. Main thread only.
/// </summary>
public sealed class NetManager : Singleton<NetManager>, IManager
{
    // Sessions in insertion order; a handler that connects a new service during a pump appends
    // here, and the new session is pumped from the next pump on.
    private readonly List<KeyValuePair<EServiceType, Session>> mSessionList = [];
    private readonly Dictionary<EServiceType, Session> mSessions = [];
    private readonly Dictionary<int, MsgCallBackInfo> mCallBackList = [];

    private PeerMsgHandler? mSessionMsgLuaFunc;
    private PeerStatusHandler? mConnectLuaFunc;
    private PeerStatusHandler? mDisConnectLuaFunc;

    // Wire bytes of the frame being flushed; transports copy what they keep.
    private byte[] _frameBuffer = new byte[1024];


    public IReadOnlyDictionary<EServiceType, Session> Sessions => mSessions;

    /// <summary>
    /// Keeps the script functions "OnPeerMsg", "OnPeerConnected" and "OnPeerDisconnected" of the
    /// script host; called when the game is entered, after the entry script has run. A missing
    /// function (or no script host) is kept as none, and unclaimed messages then reach nobody.
    /// </summary>
    public bool Init()
    {
        var lua = Manager.Get<LuaManager>();
        BindScripts(lua?.GetLuaFunc("OnPeerMsg"), lua?.GetLuaFunc("OnPeerConnected"), lua?.GetLuaFunc("OnPeerDisconnected"));
        return true;
    }

    public void Terminate()
    {
    }

    /// <summary>
    /// Back to the state of a manager that was never used, for a new run of the client in the same
    /// process: every session's transport is closed without any notice reaching the handlers or the
    /// scripts, and the sessions, their queued frames, the native handlers and the script functions
    /// are forgotten, and the network limits go back to their defaults. A late report of a closed
    /// transport reaches only its forgotten session.
    /// </summary>
    [NoHotfix]
    internal void Reset()
    {
        foreach ((EServiceType _, Session session) in mSessionList)
        {
            ISocket? socket = session.mSocket;
            session.mSocket = null;
            try
            {
                socket?.Close();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            while (session.mSendMsgQueue.TryDequeue(out MsgInfo? info)) ObjectPool<MsgInfo>.Instance.DeleteObjectSafe(info);
            session.ResetReceive();
        }
        mSessionList.Clear();
        mSessions.Clear();
        mCallBackList.Clear();
        BindScripts((PeerMsgHandler?)null, null, null);
        NetLimits.Reset();
    }

    /// <summary>Sets the handlers of "OnPeerMsg", "OnPeerConnected" and "OnPeerDisconnected"; a null one is not called.</summary>
    public void BindScripts(PeerMsgHandler? onPeerMsg, PeerStatusHandler? onPeerConnected, PeerStatusHandler? onPeerDisconnected)
    {
        mSessionMsgLuaFunc = onPeerMsg;
        mConnectLuaFunc = onPeerConnected;
        mDisConnectLuaFunc = onPeerDisconnected;
    }

    /// <summary>Binds the script functions "OnPeerMsg", "OnPeerConnected" and "OnPeerDisconnected" as found in the script state; a null one is not called.</summary>
    public void BindScripts(ScriptFunction? onPeerMsg, ScriptFunction? onPeerConnected, ScriptFunction? onPeerDisconnected) =>
        BindScripts(
            onPeerMsg == null ? null : new ScriptPeerCall(onPeerMsg).OnMsg,
            onPeerConnected == null ? null : new ScriptPeerCall(onPeerConnected).OnStatus,
            onPeerDisconnected == null ? null : new ScriptPeerCall(onPeerDisconnected).OnStatus);

    /// <summary>Pumps every session once.</summary>
    public void Update()
    {
        int count = mSessionList.Count;
        for (int i = 0; i < count; i++)
        {
            (EServiceType service, Session session) = mSessionList[i];
            if (session == null) continue;
            try
            {
                session.Update();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            session.FailedThisPump = 0;
            session.ScriptMessagesThisPump = 0;
            session.Drops?.BeginPump();
            _onDispacherMsg(service, session);
            session.Drops?.FlushEnded();
            try
            {
                _flushSessionMsg(service, session);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Encodes <paramref name="record"/> at once and queues it for the next flush; the record belongs to the manager from here on.</summary>
    public void SendMessage(int msgId, object? record, EServiceType service)
    {
        Session? session = _findSession(service);
        if (session == null)
        {
            // A dropped record goes back to its pool like a sent one.
            PbProtocol.ProtoFactory.Recycle(record);
            return;
        }
        EConnectStatus status = session.mStatus;
        if (status != EConnectStatus.EConnectStatus_Connected)
        {
            Log.Info("session not connect: " + service.ToString() + status.ToString());
            PbProtocol.ProtoFactory.Recycle(record);
            return;
        }
        session.mSendMsgQueue.Enqueue(MessagePacker.PackMessage(msgId, record));
    }

    /// <summary>Queues a body the caller encoded; the array is held, not copied, until its frame is sent.</summary>
    public void SendData(int msgId, byte[]? body, EServiceType service)
    {
        MsgInfo? info = NewFrame(msgId, service, out Session? session);
        if (info == null) return;
        info.UseExternalBody(body);
        session!.mSendMsgQueue.Enqueue(info);
    }

    /// <summary>Queues a copy of a body the caller encoded, in the frame's own reused buffer: steady sending allocates nothing.</summary>
    public void SendData(int msgId, ReadOnlySpan<byte> body, EServiceType service)
    {
        MsgInfo? info = NewFrame(msgId, service, out Session? session);
        if (info == null) return;
        body.CopyTo(info.UseOwnBody(body.Length));
        session!.mSendMsgQueue.Enqueue(info);
    }

    // A pooled frame with its id for a connected session; null (and a line) when the session is
    // missing or not connected, so the body is not queued.
    private MsgInfo? NewFrame(int msgId, EServiceType service, out Session? session)
    {
        session = _findSession(service);
        if (session == null) return null;
        if (session.mStatus != EConnectStatus.EConnectStatus_Connected)
        {
            Log.Info("session not connect: " + service.ToString());
            return null;
        }
        MsgInfo info = ObjectPool<MsgInfo>.Instance.NewObjectSafe();
        info.mHead.msgId = msgId;
        return info;
    }

    public void RegisterMsg(int msgId, Action<EServiceType, object?> callBack, Type msgType)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        ArgumentNullException.ThrowIfNull(msgType);
        if (!mCallBackList.TryAdd(msgId, new MsgCallBackInfo(callBack, msgType)))
        {
            Log.Error("Register msgId error! id:" + msgId + ", has aready be registered!");
        }
    }

    public void UnRegisterMsg(int msgId) => mCallBackList.Remove(msgId);

    /// <summary>
    /// (Re)connects a service: a new transport, an emptied receive buffer, then the transport's
    /// connect. An address the service's transport cannot use (no host, a battle server not named
    /// by a numeric IPv4 address, a port outside 1 to 65535) is not tried: the error line says why,
    /// the attempt ends at once as a failed one ("OnPeerDisconnected" at the next pump) and false
    /// is returned, so that a caller can tell an unusable address from a server that does not answer.
    /// </summary>
    public bool ConnectServer(EServiceType service, string host, int port)
    {
        Session session = _createSession(service);
        session.ResetReceive();
        session.AddressUnusable = false;
        string? unusable = ServerAddress.Check(Defines.GetProtocolType(service), host, port);
        if (unusable != null)
        {
            Log.Error("cannot connect " + service.ToString() + " to " + ServerAddress.Printable(host, port) + ": " + unusable);
            if (session.mStatus != EConnectStatus.EConnectStatus_Connected)
            {
                session.mStatus = EConnectStatus.EConnectStatus_Connectting;
                session.OnSocketEvent(NetClientEvent.DisconnectEvent, null, 0, ServerAddress.UnusableReport);
            }
            return false;
        }
        if (session.mStatus != EConnectStatus.EConnectStatus_Connected)
        {
            session.mStatus = EConnectStatus.EConnectStatus_Connectting;
            session.mSocket?.Connect(host, (ushort)port);
        }
        return true;
    }

    /// <summary>
    /// Whether the service's last connection attempt failed because its address cannot be used
    /// (refused by <see cref="ConnectServer"/>, not resolved, or of an address family the machine
    /// cannot connect to), not because the server did not answer.
    /// </summary>
    public bool AddressUnusable(EServiceType service) => _findSession(service)?.AddressUnusable == true;

    /// <summary>Closes a service's transport; a connected session tells the scripts at the next pump.</summary>
    public void DisConnectService(EServiceType service)
    {
        Session? session = _findSession(service);
        if (session?.mSocket == null) return;
        ISocket socket = session.mSocket;
        session.mSocket = null;
        socket.Close();
    }

    private Session? _findSession(EServiceType service) => mSessions.GetValueOrDefault(service);

    private Session _createSession(EServiceType service)
    {
        Session? session = _findSession(service);
        if (session == null)
        {
            session = new Session { Drops = new FrameDrops(service) };
            mSessions.Add(service, session);
            mSessionList.Add(new KeyValuePair<EServiceType, Session>(service, session));
        }
        else if (session.mSocket != null)
        {
            ISocket old = session.mSocket;
            session.mSocket = null;
            old.Close();
        }

        EnumProtocolType kind = Defines.GetProtocolType(service);
        session.mSocket = CreateSocket(kind, session);
        return session;
    }

    // The transports reach the network through the platform: the machine's sockets, or the
    // in-process servers of the headless host.
    private static ISocket? CreateSocket(EnumProtocolType kind, Session session) => kind switch
    {
        EnumProtocolType.TCP => new TcpSocket(session.OnSocketEvent, session.ReceiveRoom),
        EnumProtocolType.UDP => new UdpSocket(session.OnSocketEvent, session.ReceiveRoom),
        _ => null,
    };

    /// <summary>Cuts every whole frame out of the session's receive buffer and dispatches it, in arrival order.</summary>
    private void _onDispacherMsg(EServiceType service, Session session)
    {
        RecvBuffer buffer = session.mRecvBuf;
        byte[] tmp = session.mTmpBuf;
        MsgHead head = session.mMsgHead;
        bool consumed = false;

        while (true)
        {
            // A peer whose frames keep failing gets no more of this pump: the rest waits.
            int failed = session.FailedThisPump;
            if (failed >= NetLimits.MaxFailedFramesPerPump) break;
            // So does one that has used the pump's share of script calls: the scripts take the rest
            // in order later. A failed frame (its exception, a script's traceback) costs as much as
            // some twenty script calls, so each takes its part of that share too: a mix of failing
            // and handled frames then costs a pump no more than a share of either alone.
            int scriptBudget = NetLimits.MaxScriptMessagesPerPump;
            if (scriptBudget > 0 && session.ScriptMessagesThisPump + failed * (scriptBudget / Math.Max(1, NetLimits.MaxFailedFramesPerPump)) >= scriptBudget) break;

            buffer.Snapshot(out int valid, out int beforeMark, out int markId);
            bool hasMark = beforeMark >= 0;
            int available = hasMark ? Math.Min(beforeMark, valid) : valid;

            if (hasMark && available == 0)
            {
                buffer.PopMark();
                _msgCallBack(service, session, markId, tmp, 0);
                continue;
            }

            if (available < Defines.MSG_HEAD_LENGTH)
            {
                if (!hasMark) break;
                DropTruncated(service, buffer, available);
                consumed = true;
                continue;
            }

            buffer.GetData(tmp, Defines.MSG_HEAD_LENGTH);
            head.Decode(tmp);
            if (head.mMsgLen < Defines.MSG_HEAD_LENGTH || head.mMsgLen > (int)EBuffSize.ERecvBuffSize)
            {
                Log.Error("bad frame length " + head.mMsgLen + " (id " + head.mMsgId + ") from " + service.ToString()
                    + "; the stream is out of step, closing the connection");
                CloseBroken(service, session);
                return;
            }

            if (available < head.mMsgLen)
            {
                if (!hasMark) break;
                DropTruncated(service, buffer, available);
                consumed = true;
                continue;
            }

            if (!buffer.PopData(Defines.MSG_HEAD_LENGTH)) break;
            consumed = true;
            int bodyLength = head.mMsgLen - Defines.MSG_HEAD_LENGTH;
            if (bodyLength > 0 && !buffer.PopData(tmp, bodyLength)) break;
            DispatchFrame(service, session, head, tmp);
        }

        if (consumed) buffer.Regroup();

        if (session.StreamBroken)
        {
            Log.Error("received data from " + service.ToString() + " did not fit the receive buffer; closing the connection");
            CloseBroken(service, session);
        }
    }

    private void DispatchFrame(EServiceType service, Session session, MsgHead head, byte[] tmp)
    {
        int bodyLength = head.mMsgLen - Defines.MSG_HEAD_LENGTH;
        FrameDrops drops = session.Drops ??= new FrameDrops(service);
        if (head.mMsgId == (int)ECommonMsgId.MsgId_Connect || head.mMsgId == (int)ECommonMsgId.MsgId_DisConnect)
        {
            // Only the session itself announces connections; a peer's frame with such an id is not trusted.
            CountRefused(session, head.mMsgId);
            if (drops.Describe(FrameDropKind.ReservedId)) Log.Error("dropped a frame with reserved id " + head.mMsgId + " sent by " + service.ToString(), Log.PlainLine);
            return;
        }

        if (head.mLzFlag == 0)
        {
            _msgCallBack(service, session, head.mMsgId, tmp, bodyLength);
            return;
        }

        if (bodyLength == 0)
        {
            CountRefused(session, head.mMsgId);
            if (drops.Describe(FrameDropKind.EmptyCompressedBody))
            {
                Log.Error("dropped a compressed frame with an empty body (id " + head.mMsgId + ") from " + service.ToString(), Log.PlainLine);
            }
            return;
        }

        session.DecompressBuffer ??= new byte[(int)EBuffSize.ERecvBuffSize - Defines.MSG_HEAD_LENGTH];
        if (!QuickLZ.TryDecompress(tmp.AsSpan(0, bodyLength), session.DecompressBuffer, out int length))
        {
            CountRefused(session, head.mMsgId);
            if (drops.Describe(FrameDropKind.BadCompressedBody))
            {
                Log.Error("dropped a frame (id " + head.mMsgId + ", " + bodyLength + " bytes) from " + service.ToString()
                    + " whose compressed body is invalid: " + DecompressionFailure(tmp.AsSpan(0, bodyLength), session.DecompressBuffer), Log.PlainLine);
            }
            return;
        }
        _msgCallBack(service, session, head.mMsgId, session.DecompressBuffer, length);
    }

    // A frame dropped before its handler counts against the pump's bound of the frames it would
    // have been: one for the scripts counts as a script message, one for a native handler as a
    // handled native frame (no bound, since its refusal costs no more than its decoding would).
    // Otherwise a peer whose every frame is dropped would have the whole receive buffer taken in
    // one pump, where the scripts' own frames stop at their share.
    private void CountRefused(Session session, int msgId)
    {
        if (!mCallBackList.ContainsKey(msgId)) session.ScriptMessagesThisPump++;
    }

    // Why a block does not decompress, for the one line that describes it.
    private static string DecompressionFailure(ReadOnlySpan<byte> block, byte[] scratch)
    {
        try
        {
            QuickLZ.Decompress(block, scratch);
            return "it decompresses to more than the receive buffer holds";
        }
        catch (QuickLZException e)
        {
            return e.Message;
        }
    }

    private static void DropTruncated(EServiceType service, RecvBuffer buffer, int count)
    {
        if (count > 0)
        {
            Log.Error("dropped " + count + " bytes of an incomplete frame from " + service.ToString() + " cut off by the end of its connection");
            buffer.PopData(count);
        }
    }

    private static void CloseBroken(EServiceType service, Session session)
    {
        // A disconnection the transport already reported stays pending, so the scripts still hear of it.
        session.DropReceivedData();
        ISocket? socket = session.mSocket;
        if (socket == null) return;
        session.mSocket = null;
        socket.Close();
    }

    /// <summary>Hands one message to its native handler, or else to the matching script function.</summary>
    private void _msgCallBack(EServiceType service, Session session, int msgId, byte[] body, int length)
    {
        if (mCallBackList.TryGetValue(msgId, out MsgCallBackInfo info))
        {
            object? record = null;
            if (length >= 1)
            {
                // The record goes back to its pool after its handler ran, and so comes from there.
                // A body the codec refuses costs no exception; only the first of a run is
                // described, with the codec's own words.
                if (MessagePacker.TryUnpackPooledMessage(body, length, info.mMsgType, out record) != PbProtocol.PbDecodeError.None)
                {
                    FrameDrops drops = session.Drops ??= new FrameDrops(service);
                    if (drops.Describe(FrameDropKind.UndecodableBody))
                    {
                        LogUndecodable(service, msgId, length, info.mMsgType, MessagePacker.DescribeRefusal(body, length, info.mMsgType) ?? "the codec refused it");
                    }
                    return;
                }
            }
            try
            {
                info.mCallBack(service, record);
            }
            catch (Exception e)
            {
                session.FailedThisPump++;
                Log.Exception(e);
            }
            finally
            {
                PbProtocol.ProtoFactory.Recycle(record);
            }
            return;
        }

        session.ScriptMessagesThisPump++;
        try
        {
            switch (msgId)
            {
                // Reserved ids reach this point only as the session's own notices; peer frames with them were dropped.
                case (int)ECommonMsgId.MsgId_DisConnect:
                    mDisConnectLuaFunc?.Invoke((int)service);
                    break;
                case (int)ECommonMsgId.MsgId_Connect:
                    mConnectLuaFunc?.Invoke((int)service);
                    break;
                default:
                    mSessionMsgLuaFunc?.Invoke((int)service, body, length, msgId);
                    break;
            }
        }
        catch (Exception e)
        {
            session.FailedThisPump++;
            Log.Exception(e);
        }
    }

    private static void LogUndecodable(EServiceType service, int msgId, int length, Type type, string why) =>
        Log.Error("dropped message " + msgId + " (" + length + " bytes) from " + service.ToString()
            + ": its body does not decode as " + type.Name + ": " + why, Log.PlainLine);

    /// <summary>Sends the queued frames of a connected session, oldest first.</summary>
    private void _flushSessionMsg(EServiceType service, Session session)
    {
        ISocket? socket = session.mSocket;
        if (session.mStatus != EConnectStatus.EConnectStatus_Connected || socket == null) return;
        Queue<MsgInfo> queue = session.mSendMsgQueue;
        while (queue.TryDequeue(out MsgInfo? info))
        {
            int length = MessagePacker.PackMessage(info, ref _frameBuffer);
            ObjectPool<MsgInfo>.Instance.DeleteObjectSafe(info);
            socket.Send(_frameBuffer, length);
        }
    }
}
