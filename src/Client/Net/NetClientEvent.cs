/// <summary>What a transport reports to its session.</summary>
public enum NetClientEvent
{
    ConnectedEvent = 0,
    DisconnectEvent = 1,
    RcvMsgEvent = 2,
}
