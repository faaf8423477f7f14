using Engine.Scripting;

/// <summary>
/// Bounds on what the peers can make the network layer hold. A peer that goes past one gets a
/// clear error line, and the connection is closed when nothing else keeps the stream intact.
/// Plain values with defaults; a host may change them before it connects.
/// </summary>
public static class NetLimits
{
    public const int DefaultMaxPendingSendBytes = 4 * 1024 * 1024;
    public const int DefaultMaxPendingBattleSegments = 16 * 1024;
    public const int DefaultMaxQueuedDatagramBytes = 2 * 1024 * 1024;
    public const int DefaultMaxFailedFramesPerPump = 8;
    public const int DefaultBattleSilenceMilliseconds = 10_000;
    public const int DefaultMaxScriptMessagesPerPump = 256;

    /// <summary>
    /// Bytes that may wait to be sent to one server: behind the outstanding send of a stream
    /// connection, or not yet acknowledged by the battle server. A server that stops reading
    /// reaches it; the connection is then closed with an error line, so the scripts hear of it.
    /// </summary>
    public static int MaxPendingSendBytes = DefaultMaxPendingSendBytes;

    /// <summary>Battle segments that may wait to be sent or acknowledged; past it the battle connection is closed as above.</summary>
    public static int MaxPendingBattleSegments = DefaultMaxPendingBattleSegments;

    /// <summary>
    /// Bytes of received battle datagrams that may wait for the next network pump (each counted as
    /// at least one datagram buffer of 1,500 bytes). Datagrams beyond it are dropped with an error
    /// line; the battle protocol resends what mattered.
    /// </summary>
    public static int MaxQueuedDatagramBytes = DefaultMaxQueuedDatagramBytes;

    /// <summary>
    /// Frames of one session whose handler or script function may fail (raise an exception) in
    /// one network pump. Past it the session's remaining frames wait for the next pump, so that a
    /// peer whose every frame fails cannot hold the loop: each failure costs some twenty times what
    /// a script call that succeeds costs (its exception, and a script's traceback). Each failure
    /// also takes its part (<see cref="MaxScriptMessagesPerPump"/> divided by this bound) of the
    /// pump's script messages. Frames dropped before their handler (a body the codec refuses, a
    /// compressed body that does not decompress, a reserved id) raise nothing and are no failures:
    /// they count as the frames they would have been (see <see cref="MaxScriptMessagesPerPump"/>).
    /// </summary>
    public static int MaxFailedFramesPerPump = DefaultMaxFailedFramesPerPump;

    /// <summary>
    /// Messages of one session that may go to the script functions (frames no native handler takes,
    /// and the session's connected and disconnected notices) in one network pump; 0: no bound. Each
    /// costs a script call, so a peer that floods the scripts with messages they take, even empty
    /// ones, could hold the loop for a long frame: past the bound the session's remaining frames,
    /// native ones too, wait for the next pump, in their order, and none is dropped. A frame for
    /// the scripts that is dropped before it reaches them (a compressed body that does not
    /// decompress, a reserved id) counts as one of them, as does a failed frame its part (see
    /// <see cref="MaxFailedFramesPerPump"/>). A frame dropped on its way to a native handler
    /// counts as a handled native frame, which this bound does not count: its refusal costs no
    /// more than its decoding would have.
    /// </summary>
    public static int MaxScriptMessagesPerPump = DefaultMaxScriptMessagesPerPump;

    /// <summary>
    /// How long a connected battle server may send nothing at all before the connection is taken
    /// as lost (0: never). While it is quiet the battle transport asks it for its window once a
    /// second, which a live server answers even when it has nothing to say; past the limit the
    /// connection is closed with an error line, and the scripts hear of it as a disconnection.
    /// </summary>
    public static int BattleSilenceMilliseconds = DefaultBattleSilenceMilliseconds;

    /// <summary>Back to the defaults (a new run in the same process).</summary>
    [NoHotfix]
    internal static void Reset()
    {
        MaxPendingSendBytes = DefaultMaxPendingSendBytes;
        MaxPendingBattleSegments = DefaultMaxPendingBattleSegments;
        MaxQueuedDatagramBytes = DefaultMaxQueuedDatagramBytes;
        MaxFailedFramesPerPump = DefaultMaxFailedFramesPerPump;
        BattleSilenceMilliseconds = DefaultBattleSilenceMilliseconds;
        MaxScriptMessagesPerPump = DefaultMaxScriptMessagesPerPump;
    }
}
