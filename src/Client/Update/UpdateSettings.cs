/// <summary>
/// The update's configuration: the request time-outs and the update server a host chooses in
/// place of the installed record's. Plain values, set once by the host before the update starts.
/// </summary>
public static class UpdateSettings
{
    public const float DefaultVersionRequestTimeoutSeconds = 2f;
    public const float DefaultConnectTimeoutSeconds = 10f;
    public const float DefaultTransferStallSeconds = 30f;

    /// <summary>Time-out of each request of the version check, in seconds.</summary>
    public static float VersionRequestTimeoutSeconds = DefaultVersionRequestTimeoutSeconds;

    /// <summary>Time-out of establishing a connection, in seconds.</summary>
    public static float ConnectTimeoutSeconds = DefaultConnectTimeoutSeconds;

    /// <summary>A request that waits this long for its answer, or for the next byte of a streamed body, ends as timed out, in seconds.</summary>
    public static float TransferStallSeconds = DefaultTransferStallSeconds;

    /// <summary>
    /// When set, the update server's base URL used in place of the installed record's
    /// <c>SourceUrl</c> for the first request (the desktop's "--update-server", or the local
    /// server it starts on a port chosen at run time). The server's record then names the URLs of
    /// every later request.
    /// </summary>
    public static string? SourceUrlOverride;

    /// <summary>Back to the defaults (a new run in the same process).</summary>
    internal static void Reset()
    {
        VersionRequestTimeoutSeconds = DefaultVersionRequestTimeoutSeconds;
        ConnectTimeoutSeconds = DefaultConnectTimeoutSeconds;
        TransferStallSeconds = DefaultTransferStallSeconds;
        SourceUrlOverride = null;
    }
}
