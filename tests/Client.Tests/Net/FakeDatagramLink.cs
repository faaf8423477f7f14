using System.Net;

namespace Client.Tests.Net;

/// <summary>A datagram path in memory: sent datagrams are kept (or passed on), received ones are pushed by the test.</summary>
internal sealed class FakeDatagramLink : IDatagramLink
{
    private Action<ReadOnlySpan<byte>>? _received;

    public IPEndPoint? Server { get; private set; }
    public List<byte[]> Sent { get; } = [];
    public bool IsOpen { get; private set; }
    public bool FailOpen { get; set; }
    public bool FailSend { get; set; }
    public int Closes { get; private set; }

    /// <summary>Where sent datagrams go instead of <see cref="Sent"/>.</summary>
    public Action<ReadOnlySpan<byte>>? Forward { get; set; }

    public void Open(IPEndPoint server, Action<ReadOnlySpan<byte>> received)
    {
        if (FailOpen) throw new InvalidOperationException("no sockets here");
        Server = server;
        _received = received;
        IsOpen = true;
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

    public void Receive(ReadOnlySpan<byte> datagram) => _received?.Invoke(datagram);
}
