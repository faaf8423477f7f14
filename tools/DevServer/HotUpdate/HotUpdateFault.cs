namespace DevServer.HotUpdate;

/// <summary>
/// A fault the update server applies to the requests whose path ends with <see cref="PathSuffix"/>
/// (and, when set, whose method is <see cref="Method"/>), for <see cref="Times"/> requests (-1: all).
/// </summary>
public sealed class HotUpdateFault
{
    public HotUpdateFault(string pathSuffix) => PathSuffix = pathSuffix;

    public string PathSuffix { get; }

    /// <summary>"GET" or "HEAD"; null for both.</summary>
    public string? Method { get; set; }

    /// <summary>Requests still to be hit; -1 for every request.</summary>
    public int Times { get; set; } = -1;

    /// <summary>Answer with this status (and an empty body) instead of the file.</summary>
    public int? Status { get; set; }

    /// <summary>
    /// Wait this long before answering; <see cref="Timeout.InfiniteTimeSpan"/> never answers while the
    /// server runs (the request is held until it stops), for a server that stays silent.
    /// </summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Announce the whole length but send only this many body bytes, then close the connection.</summary>
    public long? TruncateAfter { get; set; }

    /// <summary>
    /// Send only this many body bytes, then hold the rest back until <see cref="Resume"/> is
    /// called (or the server stops): the transfer is then caught half-way for as long as needed.
    /// </summary>
    public long? PauseAfter { get; set; }

    /// <summary>Lets every transfer held by <see cref="PauseAfter"/> go on.</summary>
    public void Resume() => _resumed.TrySetResult();

    /// <summary>Whether a transfer has sent its first part and is being held.</summary>
    public bool Holding => Volatile.Read(ref _holding) > 0;

    private readonly TaskCompletionSource _resumed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _holding;

    internal async Task HoldAsync(CancellationToken stop)
    {
        Interlocked.Increment(ref _holding);
        try
        {
            await _resumed.Task.WaitAsync(stop).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _holding);
        }
    }

    /// <summary>Answer a ranged request with 200 and the whole file.</summary>
    public bool IgnoreRange { get; set; }

    /// <summary>Answer 200 with an empty body.</summary>
    public bool EmptyBody { get; set; }

    /// <summary>Leave the "Content-Length" header out (the body then ends with the connection).</summary>
    public bool OmitContentLength { get; set; }

    /// <summary>Send this text as the "Content-Length" header instead of the true length.</summary>
    public string? ContentLengthText { get; set; }

    /// <summary>Answer "302 Found" with this address as the "Location" header instead of the file.</summary>
    public string? RedirectTo { get; set; }

    internal bool Matches(string method, string path) =>
        Times != 0
        && path.EndsWith(PathSuffix, StringComparison.Ordinal)
        && (Method == null || string.Equals(Method, method, StringComparison.OrdinalIgnoreCase));
}
