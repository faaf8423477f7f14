namespace TestSupport;

/// <summary>Stands in for the scripts: records every call of the three peer functions in order.</summary>
internal sealed class ScriptRecorder
{
    public List<string> Calls { get; } = [];
    public List<(int Service, int MsgId, byte[] Body)> Messages { get; } = [];

    public void Bind(NetManager manager) => manager.BindScripts(OnPeerMsg, OnPeerConnected, OnPeerDisconnected);

    public void OnPeerMsg(int service, byte[] body, int length, int msgId)
    {
        Calls.Add($"msg {service} {msgId} {length}");
        Messages.Add((service, msgId, body.AsSpan(0, length).ToArray()));
    }

    public void OnPeerConnected(int service) => Calls.Add($"connected {service}");

    public void OnPeerDisconnected(int service) => Calls.Add($"disconnected {service}");
}
