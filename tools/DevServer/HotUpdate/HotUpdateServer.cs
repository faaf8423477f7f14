/*
 * Answers HTTP/1.1 requests over a raw TCP listener, from a table of in-memory files and
 * optionally a disk folder, with faults that can spoil chosen answers. Start binds the port and
 * runs the accept loop; each connection then gets its own task, where ReadHeadAsync parses and
 * logs the request, AnswerAsync chooses fault and content, and WriteAsync sends the bytes. Content
 * and faults may change while requests run: the file table is a concurrent dictionary, and the
 * fault and request lists are each locked on themselves. Call Start before SetVersion or BaseUrl,
 * since both put the port into addresses. Cancelling the shared stop token ends the pending waits.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace DevServer.HotUpdate;

/// <summary>
/// A local hot-update HTTP server on a loopback port the system picks. It serves version files,
/// digest lists and patch archives under <see cref="BaseUrl"/> in the client's layout
/// (<c>Version/&lt;platform&gt;/&lt;app version&gt;/Version.txt</c>,
/// <c>.../&lt;content version&gt;/DlcZipsMd5.txt</c> and <c>.../&lt;from&gt;_&lt;to&gt;.zip</c>), answers HEAD with
/// the length and ranged GETs with 206, logs every request, and applies fault switches. Each
/// connection carries one request; the server closes it after the answer, which gives exact control
/// of cut transfers.
/// </summary>
public sealed class HotUpdateServer : IDisposable
{
    public const string DefaultPrefix = "/dlc/";

    /// <summary>
    /// Keys are whole decoded request paths with the prefix, compared case-sensitively, such as
    /// "/dlc/Version/Linux/1.0.0/Version.txt".
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Lock the list itself for every access. Order matters: TakeFault uses the first fault that
    /// matches.
    /// </summary>
    private readonly List<HotUpdateFault> _faults = new();
    private readonly List<HotUpdateRequestRecord> _requests = new();
    /// <summary>
    /// Its token goes into the accept, the socket reads and writes, the fault delays and the holds,
    /// so one Cancel releases them all.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    private readonly TcpListener _listener;
    private Task? _acceptLoop;

    /// <summary>
    /// Opens nothing yet; port 0 lets the system choose one when Start binds. The prefix is brought
    /// to a form with a slash at both ends: "dlc" becomes "/dlc/".
    /// </summary>
    public HotUpdateServer(string platform, string prefix = DefaultPrefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(platform);
        Platform = platform;
        Prefix = prefix.EndsWith('/') ? prefix : prefix + "/";
        if (!Prefix.StartsWith('/')) Prefix = "/" + Prefix;
        _listener = new TcpListener(IPAddress.Loopback, 0);
    }

    /// <summary>The version folder's platform name the client asks under.</summary>
    public string Platform { get; }

    /// <summary>
    /// Begins and ends with "/", so a key is made by adding a relative path stripped of its leading
    /// slash.
    /// </summary>
    public string Prefix { get; }

    /// <summary>
    /// Stays 0 until Start has bound the listener.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>The base every served path hangs under, ending with "/": the client's <c>SourceUrl</c>.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + Prefix;

    /// <summary>A folder whose files are served under the base as well (after the files set in memory).</summary>
    public string? RootFolder { get; set; }

    /// <summary>
    /// A copy taken under the lock: it can be enumerated while requests arrive, but does not grow
    /// with them.
    /// </summary>
    public IReadOnlyList<HotUpdateRequestRecord> Requests
    {
        get
        {
            lock (_requests) return _requests.ToArray();
        }
    }

    public HotUpdateServer Start()
    {
        _listener.Start();
        // The endpoint holds the chosen port only after the listener has started, so this cannot
        // move above Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
        return this;
    }

    // ---- content ----

    /// <summary>Serves <paramref name="bytes"/> at the path below the base ("Version/Linux/1.0.0/Version.txt").</summary>
    public void SetFile(string relativePath, byte[] bytes) => _files[Prefix + relativePath.TrimStart('/')] = bytes;

    public void SetText(string relativePath, string text) => SetFile(relativePath, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Removes only the in-memory entry; a file at the same path under RootFolder is served from
    /// then on. An unknown path is ignored.
    /// </summary>
    public void RemoveFile(string relativePath) => _files.TryRemove(Prefix + relativePath.TrimStart('/'), out _);

    /// <summary>
    /// Six values, one per line in this fixed order, without labels, so a value is known only by
    /// its line position.
    /// </summary>
    public static string VersionText(string appVersion, string appUrl, string sourceVersion, string sourceUrl, string loginUrl, string bbsUrl) =>
        string.Join("\n", appVersion, appUrl, sourceVersion, sourceUrl, loginUrl, bbsUrl) + "\n";

    /// <summary>The path of the version file a client of <paramref name="clientAppVersion"/> asks for.</summary>
    public string VersionFilePath(string clientAppVersion) => $"Version/{Platform}/{clientAppVersion}/Version.txt";

    public string DigestListPath(string appVersion, string sourceVersion) => $"Version/{Platform}/{appVersion}/{sourceVersion}/DlcZipsMd5.txt";

    /// <summary>
    /// The archive lies in the folder of the version it leads to: from "1" to "2" under app "1.0.0"
    /// on "Linux" gives "Version/Linux/1.0.0/2/1_2.zip".
    /// </summary>
    public string ArchivePath(string appVersion, string from, string to) => $"Version/{Platform}/{appVersion}/{to}/{from}_{to}.zip";

    /// <summary>
    /// Serves the version file asked for by clients of <paramref name="clientAppVersion"/>: it names
    /// <paramref name="appVersion"/> and <paramref name="sourceVersion"/>, and this server as the base of
    /// every later request. Also serves an empty digest list for that content version unless one exists.
    /// </summary>
    public void SetVersion(string clientAppVersion, string appVersion, string sourceVersion, string? loginUrl = null)
    {
        // The port is written into the stored text here, so a version set before Start would name
        // port 0.
        string root = "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";
        SetText(VersionFilePath(clientAppVersion), VersionText(appVersion, root + "app/", sourceVersion, BaseUrl, loginUrl ?? root + "login/", root + "bbs/"));
        string list = Prefix + DigestListPath(appVersion, sourceVersion);
        // TryAdd keeps a list that AddPatch has already filled, so the two methods can be called
        // in either order.
        _files.TryAdd(list, Array.Empty<byte>());
    }

    /// <summary>
    /// Serves a patch archive from <paramref name="from"/> to <paramref name="to"/> and adds its line to the
    /// digest list of <paramref name="to"/>; <paramref name="digest"/> replaces the true digest when given.
    /// </summary>
    public void AddPatch(string appVersion, string from, string to, byte[] archive, string? digest = null)
    {
        // The archive goes in before its digest line, so a client that reads the line can already
        // fetch the archive.
        SetFile(ArchivePath(appVersion, from, to), archive);
        string line = from + "_" + to + ".zip:" + (digest ?? Md5Hex(archive)) + "\n";
        string key = Prefix + DigestListPath(appVersion, to);
        // The update function may run again if another thread changes the entry meanwhile, so it
        // only builds a new array from the old one. Answers already sending the old array are not
        // disturbed. Adding the same patch twice leaves two lines.
        _files.AddOrUpdate(key, Encoding.UTF8.GetBytes(line), (_, old) => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(old) + line));
    }

    public static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>A zip archive of the given entries (names used exactly as given, so tests can make unsafe ones).</summary>
    public static byte[] MakeArchive(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        using var memory = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so this block must end before
        // ToArray; leaveOpen keeps the memory stream open past that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Fastest);
                // An archive in Create mode allows one open entry at a time; this stream closes at
                // the end of each pass, before the next entry is created.
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    // ---- faults ----

    public HotUpdateFault AddFault(HotUpdateFault fault)
    {
        // Added at the end, so an earlier fault matching the same request wins until its Times
        // runs out.
        lock (_faults) _faults.Add(fault);
        return fault;
    }

    /// <summary>
    /// Affects later requests only: one that has already taken a fault keeps it, and a paused
    /// transfer stays held until Resume or Dispose.
    /// </summary>
    public void ClearFaults()
    {
        lock (_faults) _faults.Clear();
    }

    // ---- serving ----

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                // Outside shutdown, a socket error costs only this one accept; the loop goes on
                // listening.
                continue;
            }
            // Not awaited, so a request held by a delay or pause does not block the next
            // connection.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    /// <summary>
    /// Owns the client: leaving the using block closes the connection on every path, which ends the
    /// answer and makes a truncated body visible as cut off.
    /// </summary>
    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream).ConfigureAwait(false);
                if (head == null) return;
                await AnswerAsync(stream, head.Value.Method, head.Value.Path, head.Value.Range).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server stops; nothing to answer.
            }
        }
    }

    /// <summary>
    /// Reads until the blank line that ends the head. Returns null, and the connection closes
    /// unanswered, when the head does not fit in 8192 bytes, the client closes first, or the
    /// request line has fewer than two words.
    /// </summary>
    private async Task<(string Method, string Path, string? Range)?> ReadHeadAsync(NetworkStream stream)
    {
        var buffer = new byte[8192];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length) return null;
            int n = await stream.ReadAsync(buffer.AsMemory(filled), _stop.Token).ConfigureAwait(false);
            if (n == 0) return null;
            filled += n;
            // Searches everything received so far, because the four end bytes can be split between
            // two reads.
            int end = IndexOfHeadEnd(buffer, filled);
            if (end < 0) continue;
            var lines = Encoding.ASCII.GetString(buffer, 0, end).Split("\r\n");
            var first = lines[0].Split(' ');
            if (first.Length < 2) return null;
            string? range = null;
            for (int i = 1; i < lines.Length; i++)
            {
                int colon = lines[i].IndexOf(':', StringComparison.Ordinal);
                if (colon > 0 && lines[i][..colon].Trim().Equals("Range", StringComparison.OrdinalIgnoreCase)) range = lines[i][(colon + 1)..].Trim();
            }
            // The query is cut off before decoding, so an escaped question mark stays in the path:
            // "/dlc/a%20b.txt?x=1" becomes "/dlc/a b.txt". Files and faults are matched against
            // this decoded form.
            string path = Uri.UnescapeDataString(first[1].Split('?')[0]);
            // Logged before any answer is chosen, so requests that end in a fault or a 404 are
            // recorded too.
            lock (_requests) _requests.Add(new HotUpdateRequestRecord(first[0], path, range, DateTime.UtcNow));
            return (first[0], path, range);
        }
    }

    /// <summary>
    /// Returns where the blank-line sequence starts, or -1: for "AB\r\n\r\n" the match completes at
    /// i = 5 and gives 2, the length of the text before it.
    /// </summary>
    private static int IndexOfHeadEnd(byte[] b, int count)
    {
        for (int i = 3; i < count; i++)
        {
            if (b[i - 3] == '\r' && b[i - 2] == '\n' && b[i - 1] == '\r' && b[i] == '\n') return i - 3;
        }
        return -1;
    }

    /// <summary>
    /// Matching and counting down share one lock, so two simultaneous requests cannot both use up
    /// the same last hit.
    /// </summary>
    private HotUpdateFault? TakeFault(string method, string path)
    {
        lock (_faults)
        {
            foreach (var f in _faults)
            {
                if (!f.Matches(method, path)) continue;
                // -1 stays as it is and means no limit; a fault that reaches 0 no longer matches.
                if (f.Times > 0) f.Times--;
                return f;
            }
        }
        return null;
    }

    /// <summary>
    /// The order of the checks sets which fault wins: delay first, then redirect, then status, and
    /// only then the file. Redirect and status therefore work for paths that have no file, while
    /// EmptyBody still gives 404 for them.
    /// </summary>
    private async Task AnswerAsync(NetworkStream stream, string method, string path, string? range)
    {
        var fault = TakeFault(method, path);
        // InfiniteTimeSpan is -1 ms and fails the first comparison, so it needs its own test.
        // Stopping cancels the wait, and ServeAsync then closes the connection without an answer.
        if (fault != null && (fault.Delay > TimeSpan.Zero || fault.Delay == Timeout.InfiniteTimeSpan)) await Task.Delay(fault.Delay, _stop.Token).ConfigureAwait(false);
        bool head = method.Equals("HEAD", StringComparison.OrdinalIgnoreCase);
        if (!head && !method.Equals("GET", StringComparison.OrdinalIgnoreCase))
        {
            await WriteAsync(stream, 405, "Method Not Allowed", Array.Empty<byte>(), null, head: false, fault: null).ConfigureAwait(false);
            return;
        }
        if (fault?.RedirectTo is string location)
        {
            await WriteAsync(stream, 302, "Found", Array.Empty<byte>(), null, head, fault, location).ConfigureAwait(false);
            return;
        }
        if (fault?.Status is int status)
        {
            await WriteAsync(stream, status, ReasonOf(status), Array.Empty<byte>(), null, head, fault).ConfigureAwait(false);
            return;
        }
        var file = Lookup(path);
        if (file == null)
        {
            await WriteAsync(stream, 404, "Not Found", Encoding.UTF8.GetBytes("not found"), null, head, fault).ConfigureAwait(false);
            return;
        }
        if (fault is { EmptyBody: true }) file = Array.Empty<byte>();
        if (range != null && fault is not { IgnoreRange: true } && TryParseRange(range, file.Length, out long from, out long to))
        {
            if (from >= file.Length)
            {
                await WriteAsync(stream, 416, "Range Not Satisfiable", Array.Empty<byte>(), "bytes */" + file.Length.ToString(CultureInfo.InvariantCulture), head, fault).ConfigureAwait(false);
                return;
            }
            // Both ends are inclusive, hence the + 1: "bytes=100-199" gives 100 bytes. The casts
            // fit, as both ends lie below the array's length.
            var part = file.AsSpan((int)from, (int)(to - from + 1)).ToArray();
            string contentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {from}-{to}/{file.Length}");
            await WriteAsync(stream, 206, "Partial Content", part, contentRange, head, fault).ConfigureAwait(false);
            return;
        }
        await WriteAsync(stream, 200, "OK", file, null, head, fault).ConfigureAwait(false);
    }

    /// <summary>
    /// An in-memory file hides a disk file of the same path. Disk files are read anew for each
    /// request, so edits show at once; null leads to a 404.
    /// </summary>
    private byte[]? Lookup(string path)
    {
        if (_files.TryGetValue(path, out var bytes)) return bytes;
        if (RootFolder == null || !path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        string root = Path.GetFullPath(RootFolder);
        // Without the closing separator, a sibling such as "/data/dlc2" would pass the prefix test
        // for "/data/dlc".
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        // GetFullPath resolves ".." parts first, so the test below compares the real target with
        // the root.
        string full = Path.GetFullPath(Path.Combine(root, path[Prefix.Length..]));
        // Only files inside the served folder.
        if (!full.StartsWith(root, StringComparison.Ordinal) || !File.Exists(full)) return null;
        return File.ReadAllBytes(full);
    }

    /// <summary>
    /// Takes "bytes=a-b" and "bytes=a-", and only the first range of a list; on false the caller
    /// sends the whole file. For 1000 bytes, "bytes=200-" and "bytes=200-5000" both give 200 to
    /// 999. The start is not compared with the length for an open range; the caller does that.
    /// </summary>
    private static bool TryParseRange(string header, long length, out long from, out long to)
    {
        from = 0;
        to = length - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        var spec = header[6..].Split(',')[0].Trim();
        int dash = spec.IndexOf('-', StringComparison.Ordinal);
        // Also refuses the suffix form "bytes=-500", where the dash comes first.
        if (dash <= 0) return false;
        if (!long.TryParse(spec[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out from)) return false;
        string rest = spec[(dash + 1)..];
        if (rest.Length > 0)
        {
            if (!long.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out to)) return false;
            to = Math.Min(to, length - 1);
            if (to < from) return false;
        }
        return true;
    }

    private async Task WriteAsync(NetworkStream stream, int status, string reason, byte[] body, string? contentRange, bool head, HotUpdateFault? fault, string? location = null)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(reason).Append("\r\n");
        if (location != null) sb.Append("Location: ").Append(location).Append("\r\n");
        sb.Append("Content-Type: application/octet-stream\r\n");
        sb.Append("Accept-Ranges: bytes\r\n");
        if (contentRange != null) sb.Append("Content-Range: ").Append(contentRange).Append("\r\n");
        // A given length text wins over OmitContentLength. Otherwise the full body length is
        // announced, even when TruncateAfter sends less or HEAD sends no body.
        if (fault?.ContentLengthText != null) sb.Append("Content-Length: ").Append(fault.ContentLengthText).Append("\r\n");
        else if (fault is not { OmitContentLength: true }) sb.Append("Content-Length: ").Append(body.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        sb.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token).ConfigureAwait(false);
        // HEAD ends here with the headers a GET would get, so TruncateAfter and PauseAfter have no
        // effect on it.
        if (head) return;
        int count = body.Length;
        if (fault?.TruncateAfter is long cut && cut < count) count = (int)Math.Max(0, cut);
        int sent = 0;
        // The pause is measured against the already truncated count: with 1000 bytes,
        // TruncateAfter 600 and PauseAfter 200, it sends 200, holds, sends 400 and closes.
        // PauseAfter 800 would not hold at all.
        if (fault?.PauseAfter is long pause && pause < count)
        {
            sent = (int)Math.Max(0, pause);
            await stream.WriteAsync(body.AsMemory(0, sent), _stop.Token).ConfigureAwait(false);
            await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
            // Holding turns true only after the first part is written and flushed. Once Resume has
            // been called, later transfers with this fault pass straight through.
            await fault.HoldAsync(_stop.Token).ConfigureAwait(false);
        }
        await stream.WriteAsync(body.AsMemory(sent, count - sent), _stop.Token).ConfigureAwait(false);
        await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
    }

    private static string ReasonOf(int status) => status switch
    {
        200 => "OK",
        304 => "Not Modified",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    /// <summary>
    /// A second call returns at once. Cancel comes before Stop so that the accept loop sees the
    /// shutdown when its accept fails. Only that loop is awaited, for at most two seconds; a
    /// connection task still running may meet the disposed token source, and ServeAsync catches
    /// that exception.
    /// </summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _acceptLoop?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
