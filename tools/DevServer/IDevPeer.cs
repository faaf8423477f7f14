namespace DevServer;

/// <summary>One client connected to a dev service.</summary>
public interface IDevPeer
{
    /// <summary>Number of the peer within its service, from 1.</summary>
    int Id { get; }

    bool IsOpen { get; }

    /// <summary>Sends one frame.</summary>
    void Send(int msgId, ReadOnlySpan<byte> body, int lzFlag = 0);

    /// <summary>Sends bytes as they are: pieces of frames, several frames, or malformed ones.</summary>
    void SendRaw(ReadOnlySpan<byte> bytes);

    void Close();
}
