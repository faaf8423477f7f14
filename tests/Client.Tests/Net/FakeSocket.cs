namespace Client.Tests.Net;

/// <summary>A transport double: records what the session asks of it and lets the test raise its reports.</summary>
internal sealed class FakeSocket(Session session) : ISocket
{
    public List<(string Host, ushort Port)> Connects { get; } = [];
    public List<byte[]> Sent { get; } = [];
    public int Closes { get; private set; }
    public int Updates { get; private set; }
    public bool IsOpen { get; private set; }

    /// <summary>Keep copies of sent frames (off for allocation measurements).</summary>
    public bool KeepSent { get; set; } = true;

    public override void Connect(string host, ushort port)
    {
        Connects.Add((host, port));
        IsOpen = true;
    }

    public override void Send(byte[] data, int length)
    {
        if (KeepSent) Sent.Add(data.AsSpan(0, length).ToArray());
    }

    public override void Close()
    {
        Closes++;
        if (!IsOpen) return;
        IsOpen = false;
        session.OnSocketEvent(NetClientEvent.DisconnectEvent, null, 0, string.Empty);
    }

    public override void Update() => Updates++;

    public void RaiseConnected() => session.OnSocketEvent(NetClientEvent.ConnectedEvent, null, 0, string.Empty);

    /// <summary>The transport gives up (a failed attempt, or the connection is lost).</summary>
    public void RaiseDisconnected()
    {
        IsOpen = false;
        session.OnSocketEvent(NetClientEvent.DisconnectEvent, null, 0, string.Empty);
    }

    public void Receive(ReadOnlySpan<byte> bytes)
    {
        byte[] buffer = bytes.ToArray();
        session.OnSocketEvent(NetClientEvent.RcvMsgEvent, buffer, buffer.Length, string.Empty);
    }

    public void Receive(byte[] buffer, int length) => session.OnSocketEvent(NetClientEvent.RcvMsgEvent, buffer, length, string.Empty);
}
