using System.Collections.Concurrent;

namespace DevServer;

/// <summary>
/// What every dev service shares: a handler table by message id, a fallback for ids without a
/// handler (echo by default), the frames received, and the connected peers.
/// </summary>
public abstract class DevService : IDisposable
{
    private readonly ConcurrentDictionary<int, FrameHandler> _handlers = new();
    private readonly ConcurrentQueue<ReceivedFrame> _received = new();
    private readonly List<IDevPeer> _peers = [];
    private readonly Lock _peersLock = new();

    // Pulsed whenever a peer comes or goes or a frame is received, for the waits below.
    private readonly object _changed = new();

    protected DevService(string name, Action<string> log)
    {
        Name = name;
        Log = log;
        Fallback = Echo;
    }

    public string Name { get; }

    public abstract int Port { get; }

    /// <summary>Called for a frame whose id has no handler.</summary>
    public FrameHandler? Fallback { get; set; }

    /// <summary>Keep received frames in <see cref="Received"/> (on by default).</summary>
    public bool RecordFrames { get; set; } = true;

    public IReadOnlyCollection<ReceivedFrame> Received => _received;

    protected Action<string> Log { get; }

    public IReadOnlyList<IDevPeer> Peers
    {
        get
        {
            lock (_peersLock) return _peers.ToArray();
        }
    }

    /// <summary>Raised on the service's thread when a peer has connected.</summary>
    public event Action<IDevPeer>? PeerConnected;

    /// <summary>Raised on the service's thread when a peer has gone (closed, dropped or idle).</summary>
    public event Action<IDevPeer>? PeerGone;

    /// <summary>Sets or replaces the handler of one message id; null removes it.</summary>
    public void SetHandler(int msgId, FrameHandler? handler)
    {
        if (handler == null) _handlers.TryRemove(msgId, out _);
        else _handlers[msgId] = handler;
    }

    /// <summary>Sends a frame to every connected peer.</summary>
    public void Broadcast(int msgId, ReadOnlySpan<byte> body, int lzFlag = 0)
    {
        foreach (IDevPeer peer in Peers) peer.Send(msgId, body, lzFlag);
    }

    public void CloseAll()
    {
        foreach (IDevPeer peer in Peers) peer.Close();
    }

    /// <summary>Waits until at least <paramref name="count"/> peers are open; false after the time-out.</summary>
    public bool WaitForPeers(int count, TimeSpan timeout) => WaitForChange(() => Peers.Count(p => p.IsOpen) >= count, timeout);

    /// <summary>Waits until a frame matching <paramref name="match"/> has been received; null after the time-out.</summary>
    public ReceivedFrame? WaitForFrame(Func<ReceivedFrame, bool> match, TimeSpan timeout)
    {
        ReceivedFrame? found = null;
        WaitForChange(() =>
        {
            foreach (ReceivedFrame frame in _received)
            {
                if (!match(frame)) continue;
                found = frame;
                return true;
            }
            return false;
        }, timeout);
        return found;
    }

    // Tests the condition at once and again at every change of the peers or the frames, until it
    // holds or the time is up. A peer that closes without going (a TCP peer whose reader ended)
    // is seen at the next change or, at the latest, at a re-check every 50 ms.
    private bool WaitForChange(Func<bool> condition, TimeSpan timeout)
    {
        long end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_changed)
        {
            while (!condition())
            {
                long left = end - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_changed, (int)Math.Min(left, 50));
            }
            return true;
        }
    }

    private void Changed()
    {
        lock (_changed) Monitor.PulseAll(_changed);
    }

    public abstract void Start();

    public abstract void Stop();

    public void Dispose()
    {
        Stop();
        GC.SuppressFinalize(this);
    }

    protected void AddPeer(IDevPeer peer)
    {
        lock (_peersLock) _peers.Add(peer);
        Changed();
        Log($"{Name}: peer {peer.Id} connected");
        PeerConnected?.Invoke(peer);
    }

    protected void RemovePeer(IDevPeer peer)
    {
        lock (_peersLock) _peers.Remove(peer);
        Changed();
        Log($"{Name}: peer {peer.Id} gone");
        PeerGone?.Invoke(peer);
    }

    /// <summary>Dispatches one received frame; a failing handler is logged and the service goes on.</summary>
    protected void Dispatch(IDevPeer peer, int msgId, int lzFlag, ReadOnlyMemory<byte> body)
    {
        if (RecordFrames)
        {
            _received.Enqueue(new ReceivedFrame(peer.Id, msgId, lzFlag, body.ToArray()));
            Changed();
        }
        try
        {
            if (_handlers.TryGetValue(msgId, out FrameHandler? handler)) handler(peer, msgId, lzFlag, body);
            else Fallback?.Invoke(peer, msgId, lzFlag, body);
        }
        catch (Exception e)
        {
            Log($"{Name}: handler of {msgId} failed: {e}");
        }
    }

    private static void Echo(IDevPeer peer, int msgId, int lzFlag, ReadOnlyMemory<byte> body) => peer.Send(msgId, body.Span, lzFlag);
}
