/// <summary>
/// A transport's report: for <see cref="NetClientEvent.RcvMsgEvent"/> the first
/// <paramref name="length"/> bytes of <paramref name="data"/>, which belong to the transport and
/// are reused once the handler returns; otherwise no data and length 0.
/// </summary>
public delegate void NetEventHandler(NetClientEvent ev, byte[]? data, int length, string? text);
