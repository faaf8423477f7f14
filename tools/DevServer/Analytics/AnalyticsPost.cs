namespace DevServer.Analytics;

/// <summary>One post as received: its fields in body order and whether its signature checked out.</summary>
public sealed record AnalyticsPost(
    string Path,
    string ContentType,
    bool Multipart,
    IReadOnlyList<KeyValuePair<string, string>> Fields,
    string ExpectedSign,
    bool SignValid);
