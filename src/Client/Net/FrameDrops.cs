using System.Globalization;
using Engine;
using Engine.Scripting;

/// <summary>Why a received frame was dropped, one line of the log for each.</summary>
public enum FrameDropKind
{
    ReservedId,
    EmptyCompressedBody,
    BadCompressedBody,
    UndecodableBody,
}

/// <summary>
/// The log of one session's dropped frames. The first frame of each kind is described in full;
/// the ones after it within <see cref="Log.RepeatIntervalMilliseconds"/> are only counted (no
/// text, no exception), and one line gives their number when the interval has ended. A peer that
/// floods the client with frames it must drop thus costs a counter per frame.
/// </summary>
[NoHotfix]
public sealed class FrameDrops
{
    private static readonly int KindCount = Enum.GetValues<FrameDropKind>().Length;

    private readonly EServiceType _service;
    private readonly long[] _since = new long[KindCount];
    private readonly int[] _counted = new int[KindCount];
    private readonly bool[] _open = new bool[KindCount];

    // The clock as the current pump began: a pump is far shorter than an interval, so its drops
    // need not read the clock each.
    private long _now;

    public FrameDrops(EServiceType service) => _service = service;

    /// <summary>Reads the clock for the drops of the pump that begins; the network pump calls it once per session pump.</summary>
    public void BeginPump() => _now = Platform.Current.MonotonicMilliseconds;

    /// <summary>
    /// True when this drop is to be described: the first of its kind since the last interval
    /// ended (by the clock as the pump began). Otherwise the drop is counted and false returned.
    /// </summary>
    public bool Describe(FrameDropKind kind)
    {
        int k = (int)kind;
        long now = _now;
        if (_open[k] && now - _since[k] < Log.RepeatIntervalMilliseconds)
        {
            _counted[k]++;
            return false;
        }
        Flush(k);
        _open[k] = true;
        _since[k] = now;
        return true;
    }

    /// <summary>Writes the counts of the kinds whose interval has ended; the network pump calls it once per session pump.</summary>
    public void FlushEnded()
    {
        long now = Platform.Current.MonotonicMilliseconds;
        for (int k = 0; k < KindCount; k++)
        {
            if (_open[k] && now - _since[k] >= Log.RepeatIntervalMilliseconds) Flush(k);
        }
    }

    /// <summary>Writes every count still due and starts afresh (the session's connection is replaced or reset).</summary>
    public void FlushAll()
    {
        for (int k = 0; k < KindCount; k++) Flush(k);
    }

    private void Flush(int k)
    {
        int count = _counted[k];
        _counted[k] = 0;
        _open[k] = false;
        if (count == 0) return;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "… {0} more {1} from {2} were dropped for the same reason: {3}",
            count, count == 1 ? "frame" : "frames", _service.ToString(), Reason((FrameDropKind)k)), Log.PlainLine);
    }

    private static string Reason(FrameDropKind kind) => kind switch
    {
        FrameDropKind.ReservedId => "a reserved id",
        FrameDropKind.EmptyCompressedBody => "a compressed frame with an empty body",
        FrameDropKind.BadCompressedBody => "a compressed body that does not decompress",
        _ => "a body that does not decode",
    };
}
