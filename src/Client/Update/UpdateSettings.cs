/// <summary>
/// The update's configuration: the request time-outs, the bounds on what it receives and unpacks,
/// and the update server a host chooses in place of the installed record's. Plain values, set once
/// by the host before the update starts.
/// </summary>
public static class UpdateSettings
{
    public const float DefaultVersionRequestTimeoutSeconds = 2f;
    public const float DefaultConnectTimeoutSeconds = 10f;
    public const float DefaultTransferStallSeconds = 30f;
    public const int DefaultMaxTextBytes = 1 << 20;
    public const int DefaultMaxFileListBytes = 16 << 20;
    public const long DefaultMaxDownloadBytes = 1L << 30;
    public const long DefaultMaxUnpackedBytes = 2L << 30;
    public const int DefaultMaxArchiveEntries = 20_000;
    public const int DefaultMaxExpansionRatio = 100;

    /// <summary>Time-out of each request of the version check, in seconds.</summary>
    public static float VersionRequestTimeoutSeconds = DefaultVersionRequestTimeoutSeconds;

    /// <summary>Time-out of establishing a connection, in seconds.</summary>
    public static float ConnectTimeoutSeconds = DefaultConnectTimeoutSeconds;

    /// <summary>A request that waits this long for its answer, or for the next byte of a streamed body, ends as timed out, in seconds.</summary>
    public static float TransferStallSeconds = DefaultTransferStallSeconds;

    /// <summary>The largest version file or digest list read, from the server or from disk, in bytes.</summary>
    public static int MaxTextBytes = DefaultMaxTextBytes;

    /// <summary>The largest "filelist.txt" read, in bytes.</summary>
    public static int MaxFileListBytes = DefaultMaxFileListBytes;

    /// <summary>The largest patch archive downloaded, in bytes (below 2 GiB: the resumption offset is a 32-bit number).</summary>
    public static long MaxDownloadBytes = DefaultMaxDownloadBytes;

    /// <summary>The most a patch archive may expand to, all entries together, in bytes.</summary>
    public static long MaxUnpackedBytes = DefaultMaxUnpackedBytes;

    /// <summary>The most entries a patch archive may hold.</summary>
    public static int MaxArchiveEntries = DefaultMaxArchiveEntries;

    /// <summary>
    /// The most a patch archive may expand relative to its own size (content bundles hardly shrink
    /// in an archive); archives below one megabyte count as one megabyte here.
    /// </summary>
    public static int MaxExpansionRatio = DefaultMaxExpansionRatio;

    /// <summary>
    /// When set, the update server's base URL used in place of the installed record's
    /// <c>SourceUrl</c> for the first request (the desktop's "--update-server", or the local
    /// server it starts on a port chosen at run time). The server's record then names the URLs of
    /// every later request.
    /// </summary>
    public static string? SourceUrlOverride;

    /// <summary>The archive bounds in force, for the unpacking worker.</summary>
    internal static ArchiveLimits ArchiveLimits => new(MaxUnpackedBytes, MaxArchiveEntries, MaxExpansionRatio);

    /// <summary>Back to the defaults (a new run in the same process).</summary>
    internal static void Reset()
    {
        VersionRequestTimeoutSeconds = DefaultVersionRequestTimeoutSeconds;
        ConnectTimeoutSeconds = DefaultConnectTimeoutSeconds;
        TransferStallSeconds = DefaultTransferStallSeconds;
        MaxTextBytes = DefaultMaxTextBytes;
        MaxFileListBytes = DefaultMaxFileListBytes;
        MaxDownloadBytes = DefaultMaxDownloadBytes;
        MaxUnpackedBytes = DefaultMaxUnpackedBytes;
        MaxArchiveEntries = DefaultMaxArchiveEntries;
        MaxExpansionRatio = DefaultMaxExpansionRatio;
        SourceUrlOverride = null;
    }
}

/// <summary>The bounds an archive must keep before anything of it is written.</summary>
public readonly record struct ArchiveLimits(long MaxUnpackedBytes, int MaxEntries, int MaxExpansionRatio);
