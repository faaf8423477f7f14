/// <summary>The script side's "OnPeerConnected" or "OnPeerDisconnected": the service number.</summary>
public delegate void PeerStatusHandler(int service);
