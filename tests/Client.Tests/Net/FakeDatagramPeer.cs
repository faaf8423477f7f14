using System.Net;
using Engine.Net;

namespace Client.Tests.Net;

/// <summary>
/// An in-process datagram server for the headless platform, and the program's path to it: the
/// program's datagrams are kept (or passed on), the test pushes the server's datagrams to the program.
/// </summary>
internal sealed class FakeDatagramPeer : IDatagramPeer, IDatagramLink
{
    private Action<ReadOnlySpan<byte>>? _received;

    public IPEndPoint? Server { get; private set; }
    public List<byte[]> Sent { get; } = [];
    public bool IsOpen { get; private set; }
    public int Opens { get; private set; }
    public bool FailOpen { get; set; }
    public bool FailSend { get; set; }
    public int Closes { get; private set; }

    /// <summary>Where the program's datagrams go instead of <see cref="Sent"/>.</summary>
    public Action<ReadOnlySpan<byte>>? Forward { get; set; }

    public IDatagramLink Open(IPEndPoint server, Action<ReadOnlySpan<byte>> received)
    {
        if (FailOpen) throw new InvalidOperationException("no sockets here");
        Server = server;
        _received = received;
        IsOpen = true;
        Opens++;
        return this;
    }

    public EndPoint? LocalEndPoint => IsOpen ? new IPEndPoint(IPAddress.Loopback, 50000) : null;

    public bool Send(ReadOnlySpan<byte> datagram)
    {
        if (FailSend) return false;
        if (Forward != null) Forward(datagram);
        else Sent.Add(datagram.ToArray());
        return true;
    }

    public void Close()
    {
        Closes++;
        IsOpen = false;
        _received = null;
    }

    /// <summary>The server sends a datagram to the program.</summary>
    public void Receive(ReadOnlySpan<byte> datagram) => _received?.Invoke(datagram);
}
