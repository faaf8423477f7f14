using System.Net.Sockets;
using System.Net;
using Client.Tests.Core;
using Common;
using DevServer.Analytics;
using Engine;
using Korvane.Manager;

namespace Client.Tests.Platform;

public sealed class AnalyticsPostTests : IDisposable
{
    private const string Key = "k3yk3yk3yk3yk3yk3yk3yk3yk3yk3yk3";

    /// <summary>How long a post may take on a loaded machine; a wait ends as soon as its event has happened.</summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    private readonly ClientFixture _f = new();
    private readonly AnalyticsEndpoint _endpoint = new(Key);
    private readonly DataPostManager _poster;

    public AnalyticsPostTests()
    {
        _poster = ConfigurePoster(_endpoint.Port);
        Assert.Equal(_endpoint.Url, _poster.url);
    }

    /// <summary>The poster the client uses, configured as the init files would: a local port, the default scheme.</summary>
    private DataPostManager ConfigurePoster(int port)
    {
        var settings = _f.Add<GameSettings>();
        Assert.True(_f.InitServices());
        settings.Set(DataPostManager.HostSetting, "127.0.0.1");
        settings.Set(DataPostManager.PortSetting, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        settings.Set(DataPostManager.AppIdSetting, "1234");
        settings.Set(DataPostManager.AppKeySetting, Key);
        return DataPostManager.sharedInstance;
    }

    public void Dispose()
    {
        _endpoint.Dispose();
        WaitUntil(() => DataPostManager.PostsInFlight == 0);
        _f.Dispose();
    }

    /// <summary>
    /// Runs frames until the condition holds: posts complete on worker threads and come back to
    /// the main thread in a frame. Ends as soon as it holds, failing only after <see cref="Bound"/>.
    /// </summary>
    private bool WaitUntil(Func<bool> condition) => TestSupport.Wait.Holds(condition, () => _f.Step(), Bound);

    private AnalyticsPost PostAndReceive(int eventId, string text)
    {
        int before = _endpoint.PostCount;
        _poster.PostData(eventId, text, "0", "0", "0");
        Assert.True(WaitUntil(() => _endpoint.PostCount > before && DataPostManager.PostsInFlight == 0));
        return _endpoint.Posts[^1];
    }

    [Fact]
    public void Post_carries_fourteen_fields_in_order_and_a_sign_the_endpoint_recomputes()
    {
        var post = PostAndReceive(1, "VersionCheckErrorState:timeout");
        Assert.Equal("/log.php", post.Path);
        Assert.False(post.Multipart);
        Assert.StartsWith("application/x-www-form-urlencoded", post.ContentType, StringComparison.Ordinal);
        Assert.Equal(
            ["appid", "event", "tagname", "plat", "did", "cid", "uid", "idfa", "dtype", "os", "channel", "value", "value", "sign"],
            post.Fields.Select(f => f.Key));
        var values = post.Fields.Select(f => f.Value).ToArray();
        Assert.Equal(["1234", "1", "VersionCheckErrorState:timeout", "3", DeviceInfo.UniqueIdentifier, "0", "", "0", "Desktop"], values[..9]);
        Assert.Equal(["0", "0", "0"], values[10..13]);
        Assert.True(post.SignValid);

        // Before the lobby login the uid is signed empty; the sign itself is not signed.
        string signing = _poster.Form!.sign.ToString();
        Assert.Contains("uid=&value=0&value=0&" + Key, signing, StringComparison.Ordinal);
        Assert.DoesNotContain("sign=", signing, StringComparison.Ordinal);
        Assert.StartsWith("appid=1234&channel=0&cid=0&did=", signing, StringComparison.Ordinal);

        // A later post starts from an empty field list and carries the player id.
        _poster.playerID = "9001";
        var second = PostAndReceive(1, "again");
        Assert.Equal(14, second.Fields.Count);
        Assert.Equal("9001", second.Fields.Single(f => f.Key == "uid").Value);
        Assert.True(second.SignValid);
        Assert.DoesNotContain(_f.Logs, l => l.Message.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void The_endpoint_rejects_a_sign_made_with_another_key()
    {
        var wrong = new DataPostManager(_endpoint.Url, 1234, "another-key-another-key-another-k");
        wrong.PostData(1, "x", "0", "0", "0");
        Assert.True(WaitUntil(() => _endpoint.PostCount >= 1 && DataPostManager.PostsInFlight == 0));
        Assert.Equal(1, _endpoint.PostCount);
        Assert.False(_endpoint.Posts[0].SignValid);
    }

    [Theory]
    [InlineData(256, false)]
    [InlineData(257, true)]
    public void Values_over_256_characters_make_the_form_multipart(int length, bool multipart)
    {
        string text = ("x&y=z é" + new string('a', length)).Substring(0, length);
        var post = PostAndReceive(1, text);
        Assert.Equal(multipart, post.Multipart);
        Assert.Equal(text, post.Fields.Single(f => f.Key == "tagname").Value);
        Assert.True(post.SignValid);
    }

    [Fact]
    public void Error_status_and_failed_requests_only_write_log_lines()
    {
        // The errors this test provokes on purpose.
        _f.ExpectError("Request Finished with Error! ");
        _endpoint.Answer = AnalyticsAnswer.ServerError;
        PostAndReceive(1, "a");
        Assert.True(WaitUntil(() => _f.Logs.Any(l => l.Message.StartsWith("Request finished Successfully", StringComparison.Ordinal))));
        Assert.Contains((LogType.Log, "Request finished Successfully, but the server sent an error. Status Code: 500-Internal Server Error Message: analytics store unavailable"), _f.Logs);

        _endpoint.Answer = AnalyticsAnswer.Close;
        PostAndReceive(1, "b");
        Assert.Contains(_f.Logs, l => l.Type == LogType.Error && l.Message.StartsWith("Request Finished with Error! ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hanging_endpoint_keeps_the_post_open_until_it_goes_away()
    {
        // The errors this test provokes on purpose.
        _f.ExpectError("Request Finished with Error! ");
        _endpoint.Answer = AnalyticsAnswer.Hang;
        _poster.PostData(1, "slow", "0", "0", "0");
        Assert.True(WaitUntil(() => _endpoint.PostCount >= 1));
        Assert.Equal(1, _endpoint.PostCount);
        _f.Step(5);
        Assert.Equal(1, DataPostManager.PostsInFlight);
        _endpoint.Dispose();
        Assert.True(WaitUntil(() => DataPostManager.PostsInFlight == 0));
        Assert.Contains(_f.Errors, e => e.StartsWith("Request Finished with Error! ", StringComparison.Ordinal));
    }

    [Fact]
    public void Error_forwarder_posts_each_distinct_error_once_and_never_its_own_failures()
    {
        // The errors this test provokes on purpose.
        _f.ExpectError("texture missing");
        _f.ExpectError("not forwarded");
        _f.ExpectError("Request Finished with Error! ");
        _endpoint.Answer = AnalyticsAnswer.Close;
        // Every error line of this test carries its stack trace, whatever lines came before it in
        // the log's interval: the forwarder tells repeats apart by message and stack trace.
        Log.MaxStackTracesPerInterval = int.MaxValue;
        var outLog = new SceneObject("logs").AddComponent<OutLog>();
        _f.Step();

        for (int i = 0; i < 2; i++) Log.Error("texture missing"); // same text and stack: posted once
        Log.Warning("only a warning");
        Log.Exception(new InvalidOperationException("not forwarded"));
        Assert.True(WaitUntil(() => _endpoint.PostCount >= 1 && DataPostManager.PostsInFlight == 0));
        Assert.Equal(1, _endpoint.PostCount);
        var tagname = _endpoint.Posts[0].Fields.Single(f => f.Key == "tagname").Value;
        Assert.StartsWith("Pellit_OutLog:texture missing\n", tagname, StringComparison.Ordinal);
        Assert.Equal(2, outLog.logs.Count);

        // The failed post wrote an error line; it is not posted in turn: the forwarder would have
        // started that post while the line was logged, and none is under way.
        Assert.Contains(_f.Errors, e => e.StartsWith("Request Finished with Error! ", StringComparison.Ordinal));
        Assert.Equal(0, DataPostManager.PostsInFlight);
        Assert.Equal(1, _endpoint.PostCount);

        LogElsewhere("texture missing"); // same text, another stack trace: posted again
        Assert.True(WaitUntil(() => _endpoint.PostCount >= 2 && DataPostManager.PostsInFlight == 0),
            $"posts {_endpoint.PostCount}, in flight {DataPostManager.PostsInFlight}, errors forwarded {outLog.logs.Count / 2}, errors: "
            + string.Join(" | ", _f.Errors));
        Assert.Equal(2, _endpoint.PostCount);
        _f.Step(10);
        Assert.Equal(2, _endpoint.PostCount);
    }

    // An error line logged one call deeper than the test's own, so its stack trace differs in its frames.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void LogElsewhere(string message) => Log.Error(message);

    [Fact]
    public void An_unreachable_endpoint_produces_no_further_posts()
    {
        // The errors this test provokes on purpose.
        _f.ExpectError("first");
        _f.ExpectError("Request Finished with Error! ");
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        _f.Restart(); // a new run, whose settings name the closed port
        Assert.EndsWith($":{port}/log.php", ConfigurePoster(port).url, StringComparison.Ordinal);
        new SceneObject("logs").AddComponent<OutLog>();
        _f.Step();
        Log.Error("first");
        Assert.True(WaitUntil(() => DataPostManager.PostsInFlight == 0 && _f.Errors.Any(e => e.StartsWith("Request Finished", StringComparison.Ordinal))));
        _f.Step(20);
        Assert.Equal(0, DataPostManager.PostsInFlight);
        Assert.Single(_f.Errors, e => e.StartsWith("Request Finished", StringComparison.Ordinal));
    }

    [Fact]
    public void Settings_give_the_endpoint_and_missing_ones_turn_posting_off()
    {
        var settings = new GameSettings();
        settings.Set(DataPostManager.HostSetting, "analytics.example");
        settings.Set(DataPostManager.AppIdSetting, "77");
        settings.Set(DataPostManager.AppKeySetting, Key);
        var configured = DataPostManager.FromSettings(settings);
        Assert.Equal("http://analytics.example:9080/log.php", configured.url);
        Assert.Equal(77, configured.appid);
        Assert.True(configured.IsConfigured);
        settings.Set(DataPostManager.SchemeSetting, "https");
        settings.Set(DataPostManager.PortSetting, "18080");
        Assert.Equal("https://analytics.example:18080/log.php", DataPostManager.FromSettings(settings).url);

        // Hosts and schemes that make no http address leave posting off instead of failing inside the send.
        foreach (var (badHost, badScheme) in new[] { ("bad host", "http"), ("a/b", "http"), ("analytics.example", "ftp"), ("x?y", "https") })
        {
            settings.Set(DataPostManager.HostSetting, badHost);
            settings.Set(DataPostManager.SchemeSetting, badScheme);
            var bad = DataPostManager.FromSettings(settings);
            Assert.False(bad.IsConfigured);
            bad.PostData(1, "x", "0", "0", "0");
        }
        Assert.Single(_f.Warnings, w => w.StartsWith("Analytics endpoint:", StringComparison.Ordinal));

        var off = DataPostManager.FromSettings(null);
        Assert.False(off.IsConfigured);
        off.PostData(1, "x", "0", "0", "0");
        off.PostData(1, "y", "0", "0", "0");
        Assert.True(_f.Warnings.Count(w => w.StartsWith("Analytics posts are off", StringComparison.Ordinal)) <= 1);
        Assert.Equal(0, DataPostManager.PostsInFlight);

        // Used before the settings exist, the shared poster picks them up once they do.
        _f.Restart();
        Assert.False(DataPostManager.sharedInstance.IsConfigured);
        DataPostManager.sharedInstance.playerID = "55";
        var live = _f.Add<GameSettings>();
        Assert.True(_f.InitServices());
        live.Set(DataPostManager.HostSetting, "127.0.0.1");
        live.Set(DataPostManager.AppKeySetting, Key);
        Assert.True(DataPostManager.sharedInstance.IsConfigured);
        Assert.Equal("55", DataPostManager.sharedInstance.playerID);
    }

    [Theory]
    [InlineData("iPhone3,1", "iPhone4")]
    [InlineData("iPhone5,4", "iPhone5c")]
    [InlineData("iPhone6,2", "iPhone5s")]
    [InlineData("iPhone8,4", "iPhone SE")]
    [InlineData("iPhone10,6", "iPhoneX")]
    [InlineData("X64 desktop", "X64 desktop")]
    [InlineData("", "0")]
    public void Device_model_is_mapped_by_the_first_matching_test(string model, string expected) =>
        Assert.Equal(expected, DataPostManager.MapDeviceModel(model));
}
