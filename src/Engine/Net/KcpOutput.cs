namespace Engine.Net;

/// <summary>
/// Receives one datagram produced by <see cref="Kcp"/>: the first <paramref name="length"/>
/// bytes of <paramref name="buffer"/>. The buffer belongs to the KCP block and is reused as
/// soon as the callback returns, so a callback that keeps the bytes must copy them.
/// </summary>
public delegate void KcpOutput(byte[] buffer, int length);
