namespace DevServer;

/// <summary>Handles one received frame; the body is the frame's own copy.</summary>
public delegate void FrameHandler(IDevPeer peer, int msgId, int lzFlag, ReadOnlyMemory<byte> body);
