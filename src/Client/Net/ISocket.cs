/// <summary>The transport of one session: one connection to one server service.</summary>
public abstract class ISocket
{
    /// <summary>Starts connecting; the outcome arrives later as a connected or disconnected report.</summary>
    public abstract void Connect(string host, ushort port);

    /// <summary>Sends the first <paramref name="length"/> bytes of <paramref name="data"/> as one frame; the bytes are copied or sent before the call returns.</summary>
    public abstract void Send(byte[] data, int length);

    /// <summary>Closes; when a connection or an attempt was open, reports the disconnection before returning.</summary>
    public abstract void Close();

    /// <summary>Called on every network pump, on the main thread.</summary>
    public abstract void Update();
}
