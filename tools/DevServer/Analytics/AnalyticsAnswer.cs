namespace DevServer.Analytics;

/// <summary>How the endpoint answers the next posts.</summary>
public enum AnalyticsAnswer
{
    /// <summary>200 with an empty body.</summary>
    Ok,

    /// <summary>500 with a short text body.</summary>
    ServerError,

    /// <summary>Reads the post and never answers until the endpoint stops.</summary>
    Hang,

    /// <summary>Reads the post and closes the connection without an answer.</summary>
    Close,
}
