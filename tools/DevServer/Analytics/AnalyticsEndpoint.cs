/*
 * Listens on a loopback socket with its own small HTTP reader. The constructor starts the listener
 * and a background accept loop, which hands each connection to its own Serve task. Serve reads one
 * request, records it and then answers, so a connection carries a single post. The tasks share the
 * post list under a lock, and a stop token that ends accepting, reading and hanging alike.
 * Disposing cancels that token and waits for the accept loop to end.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace DevServer.Analytics;

/// <summary>
/// A local stand-in for the analytics server: accepts form posts on 127.0.0.1, reads urlencoded
/// and multipart bodies, recomputes the MD5 "sign" over the other fields sorted by lower-cased
/// name with the application key appended, records every post and answers as
/// <see cref="Answer"/> says.
/// </summary>
public sealed class AnalyticsEndpoint : IAsyncDisposable, IDisposable
{
    /// <summary>
    /// 1,048,576 bytes; ReadRequest refuses a larger Content-Length before it allocates the body.
    /// </summary>
    private const int MaxBodyBytes = 1 << 20;
    private readonly string _appKey;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Doubles as its own lock, because Serve tasks add to it while callers read.
    /// </summary>
    private readonly List<AnalyticsPost> _posts = new();
    private readonly Task _acceptLoop;
    /// <summary>
    /// 0 until the first dispose, then 1; an int so that Interlocked.Exchange can let just one
    /// caller through.
    /// </summary>
    private int _disposed;

    /// <param name="appKey">The signing key the client is configured with.</param>
    /// <param name="port">Loopback port; 0 picks a free one.</param>
    public AnalyticsEndpoint(string appKey, int port = 0)
    {
        _appKey = appKey ?? throw new ArgumentNullException(nameof(appKey));
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Read after Start, since a requested port of 0 becomes a real number only once the socket
        // is bound.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>How the next posts are answered; may change at any time.</summary>
    public AnalyticsAnswer Answer { get; set; } = AnalyticsAnswer.Ok;

    public string Url => $"http://127.0.0.1:{Port}/log.php";

    public int PostCount
    {
        get
        {
            lock (_posts) return _posts.Count;
        }
    }

    public IReadOnlyList<AnalyticsPost> Posts
    {
        get
        {
            // A copy, so the caller can walk it while further posts arrive.
            lock (_posts) return _posts.ToArray();
        }
    }

    /// <summary>The signature the endpoint expects for these fields ("sign" itself left out).</summary>
    public static string ComputeSign(IEnumerable<KeyValuePair<string, string>> fields, string appKey)
    {
        var text = new StringBuilder();
        // Lower-casing affects the order only; names are written as received. Fields b=2, A=1 and
        // sign=x with the key "k" give the text "A=1&b=2&k". The sort is stable, so names that
        // compare equal keep their body order.
        foreach (var pair in fields.Where(f => f.Key != "sign").OrderBy(f => f.Key.ToLowerInvariant(), StringComparer.Ordinal))
        {
            text.Append(pair.Key).Append('=').Append(pair.Value).Append('&');
        }
        text.Append(appKey);
#pragma warning disable CA5351 // the endpoint's signature is defined as MD5
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
#pragma warning restore CA5351
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a connection left hanging does not keep the loop from accepting the
            // next one.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream, _stop.Token).ConfigureAwait(false);
                if (request == null)
                {
                    await Respond(stream, 400, "Bad Request", "bad request").ConfigureAwait(false);
                    return;
                }
                // Recorded before the answer goes out, so a client that has its response can
                // already be found in Posts, and hung or closed posts are kept too.
                Record(request.Value.Path, request.Value.ContentType, request.Value.Body);
                switch (Answer)
                {
                    case AnalyticsAnswer.Ok:
                        await Respond(stream, 200, "OK", string.Empty).ConfigureAwait(false);
                        break;
                    case AnalyticsAnswer.ServerError:
                        await Respond(stream, 500, "Internal Server Error", "analytics store unavailable").ConfigureAwait(false);
                        break;
                    case AnalyticsAnswer.Hang:
                        // Ends only by cancellation; the exception is swallowed below and the
                        // using block closes the connection.
                        await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
                        break;
                    default:
                        // Lingering for zero seconds makes the close a connection reset instead of
                        // an orderly shutdown, so the client sees a failure.
                        client.Client.LingerState = new LingerOption(true, 0);
                        break;
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
        }
    }

    private void Record(string path, string contentType, byte[] body)
    {
        bool multipart = contentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase);
        var fields = multipart ? ParseMultipart(contentType, body) : ParseUrlEncoded(Encoding.UTF8.GetString(body));
        string expected = ComputeSign(fields, _appKey);
        // The default pair has a null Value, so a post without "sign" never matches and is
        // recorded as invalid. If "sign" is repeated, the last one counts. The comparison is
        // exact, so upper-case hex digits fail.
        string? given = fields.LastOrDefault(f => f.Key == "sign").Value;
        var post = new AnalyticsPost(path, contentType, multipart, fields, expected, given == expected);
        lock (_posts) _posts.Add(post);
    }

    internal static List<KeyValuePair<string, string>> ParseUrlEncoded(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var part in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first '=' only: "a=b=c" gives "a" and "b=c", and a bare "a" gets an
            // empty value. Decoding comes after the splitting, so an escaped '&' or '=' stays
            // inside its field.
            int eq = part.IndexOf('=');
            string name = eq < 0 ? part : part[..eq];
            string value = eq < 0 ? string.Empty : part[(eq + 1)..];
            fields.Add(new(WebUtility.UrlDecode(name), WebUtility.UrlDecode(value)));
        }
        return fields;
    }

    internal static List<KeyValuePair<string, string>> ParseMultipart(string contentType, byte[] body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        string? boundary = null;
        foreach (var piece in contentType.Split(';'))
        {
            var p = piece.Trim();
            if (p.StartsWith("boundary=", StringComparison.OrdinalIgnoreCase)) boundary = p[9..].Trim('"');
        }
        // Without a boundary the post is still recorded, but with no fields.
        if (string.IsNullOrEmpty(boundary)) return fields;
        string text = Encoding.UTF8.GetString(body);
        foreach (var section in text.Split("--" + boundary))
        {
            // The closing delimiter is the boundary followed by "--", so the section after it
            // starts with those dashes and whatever follows is ignored.
            if (section.StartsWith("--", StringComparison.Ordinal)) break;
            int headerEnd = section.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            // Also skips the text before the first boundary, which is normally empty.
            if (headerEnd < 0) continue;
            string headers = section[..headerEnd];
            string value = section[(headerEnd + 4)..];
            // This one line break belongs to the next delimiter, not to the value; any earlier
            // ones are the value's own and stay.
            if (value.EndsWith("\r\n", StringComparison.Ordinal)) value = value[..^2];
            string? name = null;
            foreach (var line in headers.Split("\r\n"))
            {
                if (!line.StartsWith("Content-Disposition:", StringComparison.OrdinalIgnoreCase)) continue;
                foreach (var attr in line.Split(';'))
                {
                    var a = attr.Trim();
                    // Matching the start of the trimmed attribute keeps "filename=" from being
                    // taken for the name.
                    if (a.StartsWith("name=", StringComparison.OrdinalIgnoreCase)) name = a[5..].Trim('"');
                }
            }
            if (name != null) fields.Add(new(name, value));
        }
        return fields;
    }

    private static async Task<(string Path, string ContentType, byte[] Body)?> ReadRequest(NetworkStream stream, CancellationToken token)
    {
        var head = new List<byte>(1024);
        // Reading single bytes stops exactly after the blank line, so no body byte is consumed
        // with the head.
        var one = new byte[1];
        while (true)
        {
            int n = await stream.ReadAsync(one, token).ConfigureAwait(false);
            if (n == 0) return null;
            head.Add(one[0]);
            int c = head.Count;
            if (c >= 4 && head[c - 4] == '\r' && head[c - 3] == '\n' && head[c - 2] == '\r' && head[c - 1] == '\n') break;
            if (c > 16 * 1024) return null;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length < 2 || requestLine[0] != "POST") return null;
        // Stays -1 when no Content-Length parses, which refuses the request; 0 is accepted and
        // gives an empty body.
        int length = -1;
        string contentType = string.Empty;
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            string name = line[..colon].Trim();
            string value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) && int.TryParse(value, out int l)) length = l;
            if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) contentType = value;
        }
        if (length < 0 || length > MaxBodyBytes) return null;
        var body = new byte[length];
        int read = 0;
        // One read may return only part of the body, so it repeats until the announced length is
        // there; a connection that ends early gives null and thus a 400 attempt.
        while (read < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(read), token).ConfigureAwait(false);
            if (n == 0) return null;
            read += n;
        }
        return (requestLine[1], contentType, body);
    }

    private static async Task Respond(NetworkStream stream, int status, string reason, string body)
    {
        // Encoded first because Content-Length counts bytes, not characters.
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head).ConfigureAwait(false);
        await stream.WriteAsync(bytes).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        // Later calls return at once, without waiting for the first to finish.
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        try
        {
            // The loop uses the token source, so it must have ended before the source is disposed.
            await _acceptLoop.ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        _stop.Dispose();
    }

    /// <summary>
    /// Blocks the calling thread until the asynchronous dispose is done.
    /// </summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
