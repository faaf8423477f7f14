namespace DevServer;

/// <summary>A frame a dev service received, kept for inspection.</summary>
public readonly record struct ReceivedFrame(int PeerId, int MsgId, int LzFlag, byte[] Body);
