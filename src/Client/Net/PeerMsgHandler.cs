/// <summary>
/// The script side's "OnPeerMsg": service number, body bytes (the first <paramref name="length"/>
/// bytes of <paramref name="body"/>, valid only during the call, so the callee copies them) and
/// message id.
/// </summary>
public delegate void PeerMsgHandler(int service, byte[] body, int length, int msgId);
