/*
 * Accepts loopback TCP clients for a dev service and turns their byte streams into dispatched
 * messages. Start opens the listener and a background accept thread; an accepted client becomes a
 * Peer with its own number and reading thread. The reader feeds what arrives to its
 * FrameAssembler, whose frames go to the service's Dispatch, while answers leave through Send.
 * Stop ends accepting first, then closes the peers.
 */
using System.Net;
using System.Net.Sockets;

namespace DevServer;

/// <summary>A dev service over TCP (the login and lobby servers), listening on loopback.</summary>
public sealed class TcpDevService : DevService
{
    private readonly int _requestedPort;
    private TcpListener? _listener;
    private Thread? _acceptThread;
    private int _nextPeerId;
    private volatile bool _running;

    public TcpDevService(string name, int port, Action<string> log)
        : base(name, log)
    {
        _requestedPort = port;
    }

    /// <summary>
    /// With a requested port of 0 the system picks one, so the number is read from the live
    /// listener; it is 0 while stopped.
    /// </summary>
    public override int Port => _listener == null ? 0 : ((IPEndPoint)_listener.LocalEndpoint).Port;

    public override void Start()
    {
        if (_listener != null) return;
        _listener = new TcpListener(IPAddress.Loopback, _requestedPort);
        _listener.Start();
        _running = true;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = Name + " accept" };
        _acceptThread.Start();
        Log($"{Name}: listening on 127.0.0.1:{Port}");
    }

    public override void Stop()
    {
        if (_listener == null) return;
        // Cleared before the listener stops, so that the exception this raises in the blocked
        // accept counts as a shutdown and is not logged as a failure.
        _running = false;
        _listener.Stop();
        _acceptThread?.Join(TimeSpan.FromSeconds(2));
        CloseAll();
        // Cleared last, because the accept thread reads the field on each turn; once it is null,
        // Start can open a new listener.
        _listener = null;
    }

    private void AcceptLoop()
    {
        while (_running)
        {
            TcpClient client;
            try
            {
                client = _listener!.AcceptTcpClient();
            }
            catch (Exception) when (!_running)
            {
                return;
            }
            catch (SocketException e)
            {
                Log($"{Name}: accept failed: {e.Message}");
                continue;
            }
            client.NoDelay = true;
            var peer = new Peer(this, Interlocked.Increment(ref _nextPeerId), client);
            // Added before its reader starts: the reader may end at once and call RemovePeer,
            // which has to come after AddPeer.
            AddPeer(peer);
            peer.StartReading();
        }
    }

    private sealed class Peer(TcpDevService service, int id, TcpClient client) : IDevPeer
    {
        /// <summary>
        /// Keeps the bytes of two senders from mixing and guards the change of _open. The thread
        /// that holds it may take it again, which SendRaw needs when it calls Close after a failed
        /// write.
        /// </summary>
        private readonly Lock _sendLock = new();
        private readonly FrameAssembler _assembler = new();
        private volatile bool _open = true;

        public int Id { get; } = id;

        public bool IsOpen => _open;

        public void StartReading() => new Thread(ReadLoop) { IsBackground = true, Name = service.Name + " peer " + Id }.Start();

        public void Send(int msgId, ReadOnlySpan<byte> body, int lzFlag = 0) => SendRaw(FrameHeader.Build(msgId, body, lzFlag));

        public void SendRaw(ReadOnlySpan<byte> bytes)
        {
            lock (_sendLock)
            {
                if (!_open) return;
                try
                {
                    client.GetStream().Write(bytes);
                    client.GetStream().Flush();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
                {
                    service.Log($"{service.Name}: send to peer {Id} failed: {e.Message}");
                    Close();
                }
            }
        }

        public void Close()
        {
            lock (_sendLock)
            {
                if (!_open) return;
                _open = false;
                client.Close();
            }
            service.RemovePeer(this);
        }

        private void ReadLoop()
        {
            var buffer = new byte[64 * 1024];
            try
            {
                NetworkStream stream = client.GetStream();
                while (_open)
                {
                    int count = stream.Read(buffer, 0, buffer.Length);
                    if (count == 0) break;
                    if (!_assembler.Append(buffer.AsSpan(0, count), (msgId, lzFlag, body) => service.Dispatch(this, msgId, lzFlag, body)))
                    {
                        service.Log($"{service.Name}: peer {Id} sent a frame header with a bad length; closing");
                        break;
                    }
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // When Close on another thread makes the blocked read throw, _open is already
                // false, so that case is not logged.
                if (_open) service.Log($"{service.Name}: peer {Id} read failed: {e.Message}");
            }
            Close();
        }
    }
}
