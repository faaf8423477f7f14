using System.Net;
using Engine.Net;

namespace Bench.Net;

/// <summary>A battle server that takes every datagram and never answers: the session stays as the benchmark set it up.</summary>
internal sealed class SilentServer : IDatagramPeer, IDatagramLink
{
    public EndPoint? LocalEndPoint => null;

    public IDatagramLink Open(IPEndPoint server, Action<ReadOnlySpan<byte>> received) => this;

    public bool Send(ReadOnlySpan<byte> datagram) => true;

    public void Close()
    {
    }
}
