/*
 * Checks bundles fetched over HTTP: loading over frames, reuse from the cache, failed transfers,
 * redirects and refused schemes. The constructor writes three bundles to the local folder, then
 * moves "remote" to a loopback server, so the catalogue still lists a bundle that only a download
 * can supply. Each test points "remote" at an address through ServeFrom before asking for it, then
 * steps frames with Pump until the bundle reports done. The engine fixture and the static Bundles
 * settings are shared state, so the address, limits and expected errors must be set before the
 * load starts.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Common;
using DevServer.HotUpdate;
using Engine;
using TestSupport;
using static Client.Tests.AssetLayer.TestContent;

namespace Client.Tests.AssetLayer;

/// <summary>Bundles whose folder is a web address: downloaded over HTTP into the bundle cache, within bounds.</summary>
[Collection("Engine")]
public sealed class BundleDownloadTests : IDisposable
{
    /// <summary>
    /// Appended to the full address to form the bundle's error, so the spelling has to match the
    /// text that Bundles produces.
    /// </summary>
    private const string Failed = " LoadFromFileAsync falied.";

    private readonly AssetsFixture _f = new();
    private readonly HotUpdateServer _server = new HotUpdateServer("Linux").Start();
    private readonly byte[] _remote;

    public BundleDownloadTests()
    {
        // "remote" depends on "c", which stays in the local folder, so one load mixes a downloaded
        // bundle with a local dependency. "other" supplies a well-formed bundle with the wrong
        // bytes for the digest case.
        new TestContent()
            .Bundle("remote", new[] { "c" }, Text("R/r.txt", "remote text"))
            .Bundle("c", Array.Empty<string>(), Text("C/c.txt", "c"))
            .Bundle("other", Array.Empty<string>(), Text("O/o.txt", "other"))
            .WriteTo(_f.BundleFolder);
        // The bundle is only on the server; its version in the manifest is the digest of these bytes.
        _remote = File.ReadAllBytes(Path.Combine(_f.BundleFolder, "remote"));
        File.Delete(Path.Combine(_f.BundleFolder, "remote"));
        _server.SetFile("remote", _remote);
        // Installed only after the content is written, because the parser reads the catalogue from
        // that folder.
        _f.InstallBundlesParser();
        _f.Step(); // the catalogue bundle goes
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    private string CacheFolder => Path.Combine(_f.DataPath, AssetBundleDownload.CacheFolderName);

    private string[] CachedFiles => Directory.Exists(CacheFolder) ? Directory.GetFiles(CacheFolder) : Array.Empty<string>();

    /// <summary>
    /// Matches on the end of the path, so requests for other files do not disturb the count that
    /// proves the cache was used.
    /// </summary>
    private int RemoteRequests => _server.Requests.Count(r => r.Path.EndsWith("/remote", StringComparison.Ordinal));

    /// <summary>
    /// Returning null for every other name leaves those bundles on the default folder, which is why
    /// "c" still loads from disk.
    /// </summary>
    private static void ServeFrom(string baseUrl) => Bundles.overrideBaseDownloadingURL.Add(name => name == "remote" ? baseUrl : null);

    /// <summary>Steps frames until the condition holds (a transfer ends on a pool thread); fails after the kit's bound.</summary>
    private void Pump(Func<bool> condition, string what) => Wait.Until(condition, what, () => _f.Step());

    [Fact]
    public void A_bundle_from_a_web_address_loads_over_frames_and_comes_from_the_cache_afterwards()
    {
        ServeFrom(_server.BaseUrl);
        var pending = Bundles.Load("remote")!; // asked for at once, loaded over frames all the same
        Assert.IsType<BundleWWW>(pending);
        Assert.Equal(_server.BaseUrl + "remote", pending.path);
        Assert.False(pending.isDone);
        // An object asked for before the transfer ends is null and not a wait, although the same
        // call succeeds once isDone is true.
        Assert.Null(pending.LoadAsset("Assets/Res/R/r.txt", typeof(TextAsset)));
        Assert.Equal(new[] { "c" }, pending.dependencies.Select(d => d.name));
        Bundles.Update(); // still loading: kept whatever its count

        Pump(() => pending.isDone, "the download");
        Assert.Null(pending.error);
        Assert.Equal("remote text", pending.LoadAsset<TextAsset>("Assets/Res/R/r.txt")!.Text);
        // Exactly one file is cached and it equals the served bytes, so no partial or temporary
        // file is left beside it.
        Assert.Equal(_remote, File.ReadAllBytes(Assert.Single(CachedFiles)));

        // The only reference is given back and the pass drops the bundle, so the next load has to
        // open it again and cannot reuse the one in memory.
        pending.Release();
        Bundles.Update();
        Assert.False(Bundles.bundles.ContainsKey("remote"));

        // Through the asset manager: the callback comes once the bundle is open, from the cache now.
        EngineObject? loaded = null;
        bool called = false;
        _f.Manager.LoadAsync<TextAsset>(o => { called = true; loaded = o; }, "R/r");
        Assert.False(called);
        Pump(() => called, "the load callback");
        Assert.Equal("remote text", ((TextAsset)loaded!).Text);
        // Two loads but one request: the second was answered by the cache file.
        Assert.Equal(1, RemoteRequests);
        Assert.Empty(_f.UnexpectedErrors);
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "missing", "the server answered 404" },
        { "announced too large", "more than the limit of" },
        { "unannounced too large", "the bundle is larger than the limit of" },
        { "cut short", "The response ended prematurely" },
        { "announces less", "is not its version" },
        { "other bytes", "is not its version" },
        { "silent", "no answer within 0.2 s" },
    };

    /// <summary>
    /// Each fault must end the same way: bundle done, error set, no objects, one error line and an
    /// empty cache. Only the logged reason differs, and it shows which check stopped the transfer.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_download_is_a_failed_bundle_and_leaves_nothing_in_the_cache(string fault, string reason)
    {
        switch (fault)
        {
            case "missing":
                _server.RemoveFile("remote");
                break;
            case "announced too large":
                // One byte below the real size is the tightest limit that must refuse this bundle,
                // and here the announced length already gives it away.
                Bundles.maxDownloadBytes = _remote.Length - 1;
                break;
            case "unannounced too large":
                // With no Content-Length the size is unknown up front, so the limit can only trip
                // while the body is being read.
                _server.AddFault(new HotUpdateFault("/remote") { OmitContentLength = true });
                Bundles.maxDownloadBytes = _remote.Length - 1;
                break;
            case "cut short":
                _server.AddFault(new HotUpdateFault("/remote") { TruncateAfter = 10 });
                break;
            case "announces less":
                // The client takes the announced length as the whole body and ends five bytes
                // early without a transport error, so only the digest comparison can notice.
                _server.AddFault(new HotUpdateFault("/remote") { ContentLengthText = (_remote.Length - 5).ToString(CultureInfo.InvariantCulture) });
                break;
            case "other bytes":
                // A complete, valid bundle under the wrong name: the transfer succeeds and the
                // digest from the manifest rejects it.
                _server.SetFile("remote", File.ReadAllBytes(Path.Combine(_f.BundleFolder, "other")));
                break;
            case "silent":
                // The answer never comes, so the wait is ended by the client's own timeout,
                // shortened to 0.2 s to keep the test quick.
                _server.AddFault(new HotUpdateFault("/remote") { Delay = Timeout.InfiniteTimeSpan });
                Bundles.downloadTimeoutSeconds = 0.2f;
                break;
        }
        _f.ExpectError(Failed);
        ServeFrom(_server.BaseUrl);
        var bundle = Bundles.LoadAsync("remote")!;
        Pump(() => bundle.isDone, "the bundle to finish");
        // The bundle's error holds only the address and the fixed text; the specific reason is
        // found in the log alone.
        Assert.Equal(_server.BaseUrl + "remote" + Failed, bundle.error);
        Assert.Null(bundle.assetBundle);
        Assert.Null(bundle.LoadAsset("Assets/Res/R/r.txt", typeof(TextAsset)));
        Assert.Equal(1, _f.Count(LogType.Error, "remote" + Failed));
        Assert.True(_f.Logged(LogType.Error, reason), string.Join("\n", _f.Errors));
        Assert.Empty(CachedFiles);
    }

    [Theory]
    [InlineData("moved/", true)]
    [InlineData("away/", false)]
    [InlineData("secure/", false)]
    [InlineData("loop/", false)]
    public void Redirects_are_followed_only_to_the_same_scheme_and_host(string route, bool followed)
    {
        using var server = new RedirectingServer(_remote);
        if (!followed) _f.ExpectError(Failed);
        ServeFrom(server.BaseUrl + route);
        var bundle = Bundles.LoadAsync("remote")!;
        Pump(() => bundle.isDone, "the bundle to finish");
        if (followed)
        {
            Assert.Null(bundle.error);
            Assert.Equal("remote text", bundle.LoadAsset<TextAsset>("Assets/Res/R/r.txt")!.Text);
            // The order shows the redirect was requested first and its relative Location was then
            // resolved against the same server.
            Assert.Equal(new[] { "/moved/remote", "/remote" }, server.Paths);
        }
        else
        {
            Assert.NotNull(bundle.error);
            Assert.True(_f.Logged(LogType.Error, route == "loop/" ? "more than 5 redirects" : "another scheme or host, which is not followed"));
            // For "away/" the target host name leads to this same port, so a followed redirect
            // could show up here as "/remote".
            Assert.DoesNotContain("/remote", server.Paths);
            Assert.Empty(CachedFiles);
        }
    }

    [Theory]
    [InlineData("file:///tmp/bundles/", "file")]
    [InlineData("ftp://127.0.0.1/bundles/", "ftp")]
    public void Only_http_and_https_addresses_are_downloaded(string baseUrl, string scheme)
    {
        _f.ExpectError(Failed);
        ServeFrom(baseUrl);
        var bundle = Bundles.LoadAsync("remote")!;
        Assert.IsType<BundleWWW>(bundle);
        Assert.True(bundle.isDone); // refused at once
        Assert.Equal(baseUrl + "remote" + Failed, bundle.error);
        Assert.True(_f.Logged(LogType.Error, "only http and https addresses are downloaded, not " + scheme));
    }

    /// <summary>
    /// A loopback HTTP server of four routes below its base: "moved/" redirects to the bundle on the
    /// same server, "away/" to the same port under another host name, "secure/" to https, "loop/" to itself.
    /// </summary>
    private sealed class RedirectingServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so it can be read only after Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly byte[] _bundle;
        /// <summary>
        /// Written by the accept loop on a pool thread and read by the test, so both sides lock it
        /// and readers get a copy.
        /// </summary>
        private readonly List<string> _paths = new();
        private readonly Task _loop;

        public RedirectingServer(byte[] bundle)
        {
            _bundle = bundle;
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _loop = Task.Run(AcceptAsync);
        }

        public int Port { get; }

        public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

        public IReadOnlyList<string> Paths
        {
            get
            {
                lock (_paths) return _paths.ToArray();
            }
        }

        /// <summary>
        /// Serves one connection at a time until the listener is stopped. A client that drops its
        /// connection raises an IOException, which ends that answer only and lets the loop go on.
        /// </summary>
        private async Task AcceptAsync()
        {
            while (true)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    // Stopping the listener ends a pending accept with any of these.
                    return;
                }
                using (client)
                {
                    try
                    {
                        await AnswerAsync(client.GetStream()).ConfigureAwait(false);
                    }
                    catch (IOException)
                    {
                    }
                }
            }
        }

        private async Task AnswerAsync(NetworkStream stream)
        {
            var head = new StringBuilder();
            var buffer = new byte[4096];
            // The request head may arrive in several reads, so text is gathered until the blank
            // line that ends it; a read of 0 means the client closed early and gets no answer.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                int n = await stream.ReadAsync(buffer).ConfigureAwait(false);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // The second word of the request line is the path: "GET /moved/remote HTTP/1.1" gives
            // "/moved/remote".
            string path = head.ToString().Split(' ')[1];
            lock (_paths) _paths.Add(path);
            string port = Port.ToString(CultureInfo.InvariantCulture);
            string? location = path switch
            {
                "/moved/remote" => "/remote",
                "/away/remote" => "http://localhost:" + port + "/remote",
                "/secure/remote" => "https://127.0.0.1:" + port + "/remote",
                "/loop/remote" => "/loop/remote",
                _ => null,
            };
            byte[] body = location == null && path == "/remote" ? _bundle : Array.Empty<byte>();
            string status = location != null ? "302 Found" : path == "/remote" ? "200 OK" : "404 Not Found";
            var answer = new StringBuilder().Append("HTTP/1.1 ").Append(status).Append("\r\n");
            if (location != null) answer.Append("Location: ").Append(location).Append("\r\n");
            // Each connection carries one answer and is then disposed, so the client is told not
            // to reuse it for the redirected request.
            answer.Append("Content-Length: ").Append(body.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer.ToString())).ConfigureAwait(false);
            await stream.WriteAsync(body).ConfigureAwait(false);
        }

        public void Dispose()
        {
            // Stopping comes first because it ends the pending accept and so the loop; waiting
            // before it would use up the full five seconds.
            _listener.Stop();
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
    }
}
