/// <summary>Sizes of the per-session buffers.</summary>
public enum EBuffSize
{
    /// <summary>Receive buffer of a session, and so the largest frame, header included.</summary>
    ERecvBuffSize = 819200,
}
