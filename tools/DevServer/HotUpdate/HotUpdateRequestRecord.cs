namespace DevServer.HotUpdate;

/// <summary>One request the update server received: method, path, the "Range" header and when.</summary>
public sealed record HotUpdateRequestRecord(string Method, string Path, string? Range, DateTime ReceivedUtc);
