using System.Collections.Concurrent;
using Engine.Scripting;

/// <summary>The answer to an update request: status, headers, and the body as text or as streamed fragments.</summary>
[NoHotfix]
public sealed class UpdateHttpResponse
{
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    internal readonly ConcurrentQueue<byte[]> Fragments = new();

    public int StatusCode { get; internal set; }
    public string Message { get; internal set; } = string.Empty;

    /// <summary>A status from 200 to 299, or 304.</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299 or 304;

    /// <summary>The whole body as UTF-8 text (requests that do not stream); null when there was none.</summary>
    public string? DataAsText { get; internal set; }

    /// <summary>False when the body held bytes that are no UTF-8 (they read as replacement characters in <see cref="DataAsText"/>).</summary>
    public bool IsValidText { get; internal set; } = true;

    /// <summary>True when a streamed body arrived to its end (all the bytes the server announced).</summary>
    public bool IsStreamingFinished { get; internal set; }

    public string? GetFirstHeaderValue(string name) => _headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>The fragments received since they were last taken, in order; null when there are none.</summary>
    public List<byte[]>? GetStreamedFragments()
    {
        if (Fragments.IsEmpty) return null;
        var list = new List<byte[]>();
        while (Fragments.TryDequeue(out var f)) list.Add(f);
        return list;
    }

    internal void SetHeader(string name, string value) => _headers[name] = value;
}
