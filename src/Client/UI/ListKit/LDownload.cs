using System.Text;
using Engine;
using Engine.Scripting;

namespace Lui;

/// <summary>
/// One download of the toolkit: an http or https address, a "file://" address or a plain local
/// path. The transfer runs off the main thread; the result (bytes, text, error text) is set on the
/// main thread, and a routine may yield the download to wait until it is done.
/// </summary>
[NoHotfix]
public sealed class LDownload : CustomWait, IDisposable
{
    /// <summary>The most bytes one download takes.</summary>
    public const long MaxBytes = 256L << 20;

    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    private bool _disposed;

    private LDownload(string url) => Url = url;

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>Empty when the download succeeded.</summary>
    public string error { get; private set; } = string.Empty;

    public byte[]? bytes { get; private set; }

    /// <summary>The bytes as UTF-8 text (a byte-order mark dropped); null when there are none.</summary>
    public string? text => bytes == null ? null : Encoding.UTF8.GetString(StripBom(bytes));

    /// <summary>The file on disk when the address is a local one.</summary>
    public string? LocalPath { get; private set; }

    public override bool KeepWaiting => !IsDone;

    public static LDownload Start(string url)
    {
        var download = new LDownload(url);
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            _ = Task.Run(() => download.FetchAsync());
        }
        else
        {
            string path = url.StartsWith(LGameConfig.LOCAL_URL_PREFIX, StringComparison.OrdinalIgnoreCase) ? url[LGameConfig.LOCAL_URL_PREFIX.Length..] : url;
            download.LocalPath = path;
            _ = Task.Run(() => download.ReadFile(path));
        }
        return download;
    }

    private void ReadFile(string path)
    {
        byte[]? data = null;
        string err = string.Empty;
        try
        {
            // Only a regular file is read, and no further than the limit.
            switch (Engine.StoredFiles.Read(path, MaxBytes, out byte[] bytes, out string? why))
            {
                case Engine.StoredReadResult.Read:
                    data = bytes;
                    break;
                case Engine.StoredReadResult.Missing:
                    err = "file not found: " + path;
                    break;
                case Engine.StoredReadResult.TooLarge:
                    err = "file larger than " + MaxBytes + " bytes: " + path;
                    break;
                default:
                    err = why + ": " + path;
                    break;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            err = e.Message;
        }
        MainThread.Post(() => Finish(data, err));
    }

    private async Task FetchAsync()
    {
        byte[]? data = null;
        string err = string.Empty;
        try
        {
            using var response = await Http.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                err = "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
            }
            else if (response.Content.Headers.ContentLength > MaxBytes)
            {
                err = "answer larger than " + MaxBytes + " bytes";
            }
            else
            {
                await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
                using var memory = new MemoryStream();
                var buffer = new byte[16384];
                int n;
                while ((n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    if (memory.Length + n > MaxBytes) throw new IOException("answer larger than " + MaxBytes + " bytes");
                    memory.Write(buffer, 0, n);
                }
                data = memory.ToArray();
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or InvalidOperationException)
        {
            err = e.Message;
        }
        MainThread.Post(() => Finish(data, err));
    }

    private void Finish(byte[]? data, string err)
    {
        if (_disposed) return;
        bytes = data;
        error = err;
        IsDone = true;
    }

    private static ReadOnlySpan<byte> StripBom(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsSpan(3) : b;

    public void Dispose()
    {
        _disposed = true;
        bytes = null;
    }
}
