using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine;
using Engine.Scripting;

/// <summary>
/// One HTTP request of the update over <see cref="HttpClient"/>. The transfer runs on pool
/// threads; the callback always runs on the main thread (<see cref="MainThread.Post"/>): with
/// <see cref="UpdateRequestState.Processing"/> whenever streamed fragments are ready, and once in a
/// final state. A disposed request calls back no more, and disposing twice does nothing.
/// <para>
/// Bounds: a body is never taken beyond the length the answer announces nor beyond
/// <see cref="MaxBodyBytes"/>; an answer that announces or sends more ends in the error state with an
/// <see cref="UpdateLimitException"/>. Redirects are followed only to the same scheme, host and port
/// (<see cref="SameOriginRedirects"/>); any other is an error.
/// </para>
/// </summary>
[NoHotfix]
public sealed class UpdateHttpRequest : IDisposable
{
    private readonly Action<UpdateHttpRequest, UpdateHttpResponse?>? _callback;
    private readonly CancellationTokenSource _abort = new();
    private int _notifyPending;
    private bool _disposed;
    private bool _sent;

    public UpdateHttpRequest(string url, HttpMethod method, Action<UpdateHttpRequest, UpdateHttpResponse?>? callback)
    {
        Url = url;
        Method = method;
        _callback = callback;
    }

    public string Url { get; }
    public HttpMethod Method { get; }

    /// <summary>Time-out of the whole request in seconds; 0 for none.</summary>
    public float TimeoutSeconds { get; set; }

    /// <summary>When 0 or more, asks for the bytes from this offset to the end ("Range: bytes=N-").</summary>
    public long RangeFrom { get; set; } = -1;

    /// <summary>Streams the body in fragments of <see cref="StreamFragmentSize"/> bytes instead of keeping it as text.</summary>
    public bool UseStreaming { get; set; }

    public int StreamFragmentSize { get; set; } = 1024;

    public bool DisableCache { get; set; }

    /// <summary>
    /// The most body bytes taken; 0 or less for the default: <see cref="UpdateSettings.MaxTextBytes"/>
    /// for a body kept as text, <see cref="UpdateSettings.MaxDownloadBytes"/> for a streamed one.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    public UpdateRequestState State { get; private set; } = UpdateRequestState.Initial;
    public UpdateHttpResponse? Response { get; private set; }
    public Exception? Exception { get; private set; }

    public bool IsFinalState => State >= UpdateRequestState.Finished;

    /// <summary>A wait for a routine: resumes once the request is in a final state (or disposed).</summary>
    public CustomWait WaitUntilDone() => new DoneWait(this);

    public void Send()
    {
        if (_sent || _disposed) return;
        _sent = true;
        _ = Task.Run(RunAsync);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private async Task RunAsync()
    {
        var response = new UpdateHttpResponse();
        var outcome = UpdateRequestState.Finished;
        Exception? error = null;
        bool gotResponse = false;
        using var timeout = new CancellationTokenSource();
        using var stall = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token, stall.Token);
        if (TimeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        // No request has an overall limit unless it sets one, but a server that stays silent that long
        // ends it: the wait for the answer counts, and a streamed body restarts the count at each read.
        stall.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.05, UpdateSettings.TransferStallSeconds)));
        long maxBody = MaxBodyBytes > 0 ? MaxBodyBytes : UseStreaming ? UpdateSettings.MaxDownloadBytes : UpdateSettings.MaxTextBytes;
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(Math.Max(0.05, UpdateSettings.ConnectTimeoutSeconds)),
            AutomaticDecompression = DecompressionMethods.None,
        };
        using var client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        try
        {
            long rangeFrom = RangeFrom;
            bool noCache = DisableCache;
            using var http = await SameOriginRedirects.SendAsync(client, Method, new Uri(Url, UriKind.Absolute), message =>
            {
                if (rangeFrom >= 0) message.Headers.Range = new RangeHeaderValue(rangeFrom, null);
                if (noCache) message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
            }, linked.Token).ConfigureAwait(false);
            gotResponse = true;
            response.StatusCode = (int)http.StatusCode;
            response.Message = http.ReasonPhrase ?? string.Empty;
            foreach (var h in http.Headers) response.SetHeader(h.Key, string.Join(",", h.Value));
            foreach (var h in http.Content.Headers) response.SetHeader(h.Key, string.Join(",", h.Value));
            if (UseStreaming && response.IsSuccess)
            {
                await StreamBodyAsync(http, response, stall, maxBody, linked.Token).ConfigureAwait(false);
            }
            else if (Method != HttpMethod.Head)
            {
                var bytes = await ReadBoundedAsync(http, maxBody, linked.Token).ConfigureAwait(false);
                bool valid = true;
                response.DataAsText = bytes.Length == 0 ? null : DecodeText(bytes, out valid);
                response.IsValidText = valid;
            }
        }
        catch (OperationCanceledException e)
        {
            error = e;
            outcome = _abort.IsCancellationRequested ? UpdateRequestState.Aborted
                : timeout.IsCancellationRequested || stall.IsCancellationRequested ? UpdateRequestState.TimedOut
                : UpdateRequestState.ConnectionTimedOut; // the handler's connect time-out is the only other canceller
        }
        catch (HttpRequestException e) when (e.InnerException is TimeoutException)
        {
            error = e;
            outcome = UpdateRequestState.ConnectionTimedOut;
        }
        catch (Exception e)
        {
            error = e;
            outcome = UpdateRequestState.Error;
        }
        var final = outcome;
        var ex = error;
        var resp = gotResponse ? response : null;
        MainThread.Post(() => Complete(final, resp, ex));
    }

    /// <summary>The body as UTF-8 text; a leading byte-order mark belongs to the encoding, not to the text.</summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The body as text; bytes that are no UTF-8 become replacement characters, and valid says whether there were any.
    private static string DecodeText(byte[] bytes, out bool valid)
    {
        int start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        try
        {
            valid = true;
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException)
        {
            valid = false;
            return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
        }
    }

    /// <summary>The whole body, refused when it announces or brings more than <paramref name="max"/> bytes.</summary>
    private static async Task<byte[]> ReadBoundedAsync(HttpResponseMessage http, long max, CancellationToken token)
    {
        long? announced = http.Content.Headers.ContentLength;
        if (announced > max) throw UpdateLimitException.Announced(announced.Value, max);
        await using var body = await http.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[16384];
        while (true)
        {
            int n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            if (memory.Length + n > max) throw UpdateLimitException.Sent(max);
            memory.Write(buffer, 0, n);
        }
        return memory.ToArray();
    }

    private async Task StreamBodyAsync(HttpResponseMessage http, UpdateHttpResponse response, CancellationTokenSource stall, long max, CancellationToken token)
    {
        long expected = http.Content.Headers.ContentLength ?? -1;
        if (expected > max) throw UpdateLimitException.Announced(expected, max);
        long bound = expected >= 0 ? expected : max;
        long received = 0;
        await using var body = await http.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[Math.Max(1, StreamFragmentSize)];
        int filled = 0;
        try
        {
            while (true)
            {
                stall.CancelAfter(TimeSpan.FromSeconds(Math.Max(0.05, UpdateSettings.TransferStallSeconds)));
                int n = await body.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
                if (n == 0) break;
                // Bytes beyond the bound are never handed over.
                if (received + n > bound) throw expected >= 0 ? UpdateLimitException.Sent(expected) : UpdateLimitException.Sent(max);
                filled += n;
                received += n;
                if (filled == buffer.Length)
                {
                    Publish(response, buffer, filled);
                    filled = 0;
                }
            }
        }
        finally
        {
            // Bytes that arrived before a cut are handed over too, so a resumed download starts after them.
            if (filled > 0) Publish(response, buffer, filled);
        }
        response.IsStreamingFinished = expected < 0 || received == expected;
    }

    private void Publish(UpdateHttpResponse response, byte[] buffer, int count)
    {
        response.Fragments.Enqueue(buffer.AsSpan(0, count).ToArray());
        if (Interlocked.Exchange(ref _notifyPending, 1) == 0) MainThread.Post(() => NotifyProcessing(response));
    }

    private void NotifyProcessing(UpdateHttpResponse response)
    {
        Volatile.Write(ref _notifyPending, 0);
        if (_disposed || IsFinalState) return;
        State = UpdateRequestState.Processing;
        Response = response;
        Invoke(response);
    }

    private void Complete(UpdateRequestState state, UpdateHttpResponse? response, Exception? exception)
    {
        if (_disposed) return;
        Response = response;
        Exception = exception;
        State = state;
        _abort.Dispose();
        Invoke(response);
    }

    private void Invoke(UpdateHttpResponse? response)
    {
        if (_callback == null) return;
        try
        {
            _callback(this, response);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private sealed class DoneWait : CustomWait
    {
        private readonly UpdateHttpRequest _request;

        public DoneWait(UpdateHttpRequest request) => _request = request;

        public override bool KeepWaiting => !_request.IsFinalState && !_request._disposed;
    }
}

/// <summary>An answer that announces or sends more than the request takes: nothing beyond the bound is kept.</summary>
[NoHotfix]
public sealed class UpdateLimitException : IOException
{
    public UpdateLimitException(string message)
        : base(message)
    {
    }

    internal static UpdateLimitException Announced(long announced, long max) =>
        new(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the server announces {announced} bytes, more than the limit of {max}"));

    internal static UpdateLimitException Sent(long max) =>
        new(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"the server sends more than {max} bytes"));
}
