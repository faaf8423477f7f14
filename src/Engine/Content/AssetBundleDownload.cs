using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// A bundle loaded from a web address through the bundle cache: a copy cached for the same address
/// and version is opened over a frame; otherwise the file is downloaded over HTTP or HTTPS on a pool
/// thread into the cache and opened on the main thread when the transfer has ended. A bundle's
/// version is the MD5 digest of its file (the content builder writes it so), so a download whose
/// digest differs from the version it was asked for is refused and never cached.
/// <para>
/// Bounds: the transfer never writes more than the length the server announces, nor more than
/// <see cref="MaxBytes"/>; it ends with an error after <see cref="Timeout"/>; a redirect is
/// followed only to the same scheme, host and port (at most <see cref="MaxRedirects"/> times).
/// </para>
/// Poll <see cref="IsDone"/> (or yield the request from a routine); <see cref="Dispose"/> abandons it.
/// </summary>
public sealed class AssetBundleDownload : CustomWait, IAssetBundleLoad, IDisposable
{
    /// <summary>The cache folder's name under the persistent data folder.</summary>
    public const string CacheFolderName = "BundleCache";

    public const int MaxRedirects = SameOriginRedirects.MaxRedirects;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _abort = new();
    private readonly string _cacheFolder;
    private readonly string _cachePath;
    private int _openFrame = -1;
    private bool _done;
    private bool _disposed;
    private AssetBundle? _bundle;

    private AssetBundleDownload(Uri uri, Hash128 version, long maxBytes, TimeSpan timeout, string cacheFolder)
    {
        Uri = uri;
        Version = version;
        MaxBytes = maxBytes;
        Timeout = timeout;
        _cacheFolder = cacheFolder;
        _cachePath = Path.Combine(cacheFolder, CacheKey(uri) + "-" + version);
    }

    public Uri Uri { get; }
    public Hash128 Version { get; }
    public long MaxBytes { get; }
    public TimeSpan Timeout { get; }

    /// <summary>True once the bundle is open or the load has failed (<see cref="Error"/>).</summary>
    public bool IsDone
    {
        get
        {
            if (_done) return true;
            if (_openFrame >= 0 && Time.FrameCount != _openFrame) OpenCached();
            return _done;
        }
    }

    /// <summary>The opened bundle once done; null when the load failed.</summary>
    public AssetBundle? AssetBundle => IsDone ? _bundle : null;

    /// <summary>Why the load failed, once done; null while running and after success.</summary>
    public string? Error { get; private set; }

    /// <summary>Whether the bundle came from the cache without a transfer.</summary>
    public bool FromCache { get; private set; }

    public override bool KeepWaiting => !IsDone;

    /// <summary>
    /// Starts loading the bundle at <paramref name="url"/> in <paramref name="version"/>; null with
    /// <paramref name="error"/> set when no load can be started (an address that is not http or https,
    /// or a limit that allows nothing).
    /// </summary>
    public static AssetBundleDownload? Start(string url, Hash128 version, long maxBytes, TimeSpan timeout, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            error = "it is not a valid web address";
            return null;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = "only http and https addresses are downloaded, not " + uri.Scheme;
            return null;
        }
        if (maxBytes <= 0 || timeout <= TimeSpan.Zero)
        {
            error = "the download limits allow nothing";
            return null;
        }
        var request = new AssetBundleDownload(uri, version, maxBytes, timeout, Path.Combine(Application.PersistentDataPath, CacheFolderName));
        if (StoredFiles.FileExists(request._cachePath))
        {
            request.FromCache = true;
            request._openFrame = Time.FrameCount;
        }
        else
        {
            request.BeginDownload();
        }
        return request;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _openFrame = -1;
        try
        {
            _abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    // The cached copy opens a frame after the start, as a bundle file opened over frames does. A copy
    // that no longer opens is dropped and the bundle downloaded again.
    private void OpenCached()
    {
        _openFrame = -1;
        var bundle = AssetBundle.LoadFromFile(_cachePath, out var error);
        if (bundle != null)
        {
            Finish(bundle, null);
            return;
        }
        Log.Warning($"The cached copy of {Uri} cannot be opened ({error}); it is downloaded again.");
        TryDelete(_cachePath);
        FromCache = false;
        BeginDownload();
    }

    private void BeginDownload()
    {
        var token = _abort.Token;
        _ = Task.Run(async () =>
        {
            string? error = await DownloadAsync(token).ConfigureAwait(false);
            MainThread.Post(() => Downloaded(error));
        });
    }

    // On the main thread: open what the transfer put into the cache.
    private void Downloaded(string? error)
    {
        if (_disposed || _done) return;
        if (error != null)
        {
            Finish(null, error);
            return;
        }
        var bundle = AssetBundle.LoadFromFile(_cachePath, out var openError);
        if (bundle == null) TryDelete(_cachePath);
        Finish(bundle, openError);
    }

    private void Finish(AssetBundle? bundle, string? error)
    {
        if (_disposed)
        {
            bundle?.Unload(true);
            return;
        }
        _bundle = bundle;
        Error = bundle == null ? error ?? "the bundle cannot be opened" : null;
        _done = true;
    }

    /// <summary>Downloads into the cache; the reason of the failure, or null.</summary>
    private async Task<string?> DownloadAsync(CancellationToken abort)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timeout.Token);
        string? temp = null;
        try
        {
            using var response = await SameOriginRedirects.SendAsync(Http, HttpMethod.Get, Uri, null, linked.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}";
            }
            long? announced = response.Content.Headers.ContentLength;
            if (announced > MaxBytes)
            {
                return $"the server announces {announced} bytes, more than the limit of {MaxBytes}";
            }
            long limit = announced ?? MaxBytes;
            StoredFiles.PrepareWrite(_cachePath);
            Directory.CreateDirectory(_cacheFolder);
            temp = _cachePath + "." + Guid.NewGuid().ToString("N") + ".part";
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long total = 0;
            await using (var body = await response.Content.ReadAsStreamAsync(linked.Token).ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true))
            {
                var buffer = new byte[81920];
                while (true)
                {
                    int n = await body.ReadAsync(buffer, linked.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (total + n > limit)
                    {
                        return announced != null
                            ? $"the server sends more than the {announced} bytes it announced"
                            : $"the bundle is larger than the limit of {MaxBytes} bytes";
                    }
                    await file.WriteAsync(buffer.AsMemory(0, n), linked.Token).ConfigureAwait(false);
                    md5.AppendData(buffer, 0, n);
                    total += n;
                }
            }
            if (announced != null && total < announced)
            {
                return $"the transfer ended after {total} of {announced} bytes";
            }
            var digest = Hash128.FromBytes(md5.GetHashAndReset());
            if (digest != Version)
            {
                return $"the downloaded file's digest {digest} is not its version {Version}";
            }
            File.Move(temp, _cachePath, overwrite: true);
            temp = null;
            DropOtherVersions();
            return null;
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested && !abort.IsCancellationRequested)
        {
            return $"no answer within {Timeout.TotalSeconds:0.###} s";
        }
        catch (OperationCanceledException)
        {
            return "the download was abandoned";
        }
        catch (RedirectRefusedException e)
        {
            return e.Message;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        finally
        {
            if (temp != null) TryDelete(temp);
        }
    }

    // The cache keeps one version per address.
    private void DropOtherVersions()
    {
        try
        {
            string prefix = CacheKey(Uri) + "-";
            foreach (var path in Directory.EnumerateFiles(_cacheFolder, prefix + "*"))
            {
                if (path != _cachePath && !path.EndsWith(".part", StringComparison.Ordinal)) TryDelete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string CacheKey(Uri uri) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(uri.AbsoluteUri)), 0, 16);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
