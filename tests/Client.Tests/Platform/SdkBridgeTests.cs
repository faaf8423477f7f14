/*
 * Tests VelSDK against a fake host bridge, and CrashReporter against the crash files it writes.
 * Calls from the game go through VelSDK to the bridge object, which the fixture's platform offers
 * under a class path and Init looks up; RecordingJavaBridge keeps them in order for the asserts.
 * Messages the other way enter through VelSDK.PostMessage, also from other threads, and wait for
 * the host's next step. So the bridge tests register the object, call Init, post or call, and step
 * before checking what came of a message.
 */
using Client.Tests.Core;
using Engine;

namespace Client.Tests.Platform;

/// <summary>A host bridge object that records every call and answers text queries with their method name.</summary>
internal sealed class RecordingJavaBridge : IHostObject
{
    public readonly List<(string Method, object?[] Args)> Calls = new();

    public void Call(string method, object?[] args) => Calls.Add((method, args));

    public string? CallString(string method, object?[] args)
    {
        Calls.Add((method, args));
        return "answer:" + method;
    }

    /// <summary>
    /// A lazy query: each enumeration reads Calls afresh, so counts taken before and after a log
    /// differ by what was sent between. The first argument must be a string.
    /// </summary>
    public IEnumerable<string> ErrorLogs => Calls.Where(c => c.Method == "postErrorLog").Select(c => (string)c.Args[0]!);
}

public sealed class SdkBridgeTests : IDisposable
{
    private const string BridgeClass = "com.example.game.SdkBridge";
    private readonly ClientFixture _f = new();
    private readonly RecordingJavaBridge _bridge = new();

    public void Dispose() => _f.Dispose();

    /// <summary>The host application offers its bridge object under the class path the build names.</summary>
    private VelSDK InitWithBridge()
    {
        // The object and the path have to be in place before Init, which looks the bridge up by
        // that path and keeps what it finds in pellitCallImpl.
        _f.Platform.AddHostObject(BridgeClass, _bridge);
        VelSDK.BridgeClassPath = BridgeClass;
        VelSDK.Instance.Init();
        Assert.Same(_bridge, VelSDK.Instance.pellitCallImpl);
        return VelSDK.Instance;
    }

    [Fact]
    public void Without_a_bridge_every_operation_is_safe_and_queries_answer_empty_text()
    {
        var sdk = VelSDK.Instance;
        Assert.Equal(string.Empty, sdk.getConfigKeys());
        sdk.showLogin();
        sdk.appLogin(1, "r", 2, 3, 4, "name");
        sdk.startVibrate(100);
        sdk.SetAdListener(_ => { });
        sdk.setExitWindowListen(_ => { });
        // Without a bridge the ad callback is still stored, while the exit callback is not.
        Assert.NotNull(sdk.onadFeedBackAction);
        Assert.Null(sdk.onExitAction);

        // The desktop bridge: initialised, still no host object behind it (another class path is offered).
        _f.Platform.AddHostObject("com.example.Other", _bridge);
        VelSDK.BridgeClassPath = BridgeClass;
        sdk.Init();
        Assert.Null(sdk.pellitCallImpl);
        Assert.Equal(string.Empty, sdk.getPhoneNotchInfo());
        VelSDKBase plain = new VelSDKBase();
        Assert.Equal(string.Empty, plain.getPhoneMessages());
    }

    [Fact]
    public void Init_twice_makes_one_callback_object_and_calls_go_to_the_bridge_in_order()
    {
        var sdk = InitWithBridge();
        sdk.Init();
        _f.Host.Step();
        var objects = new List<SceneObject>();
        SceneManager.KeptScene.GetRootObjects(objects);
        Assert.Single(objects, o => o.Name == "VelSdk");

        sdk.appLogin(7, "role", 30, 2, 9, "not sent");
        sdk.appRegister(7, "role", 30, 2, 9, "not sent");
        sdk.startVibrate(250L);
        sdk.logCompletedTutorialEvent("t1", true);
        Assert.Equal("answer:getConfigKeys", sdk.getConfigKeys());
        // Index 0 is the login call, so neither Init sent anything to the bridge.
        Assert.Equal("login", _bridge.Calls[0].Method);
        Assert.Equal(new object?[] { 7, "role", 30, 2, 9 }, _bridge.Calls[0].Args);
        Assert.Equal("signUp", _bridge.Calls[1].Method);
        Assert.Equal(new object?[] { 7, "role", 30, 2, 9 }, _bridge.Calls[1].Args);
        // The boxed argument must stay a long; an int of the same value would fail here.
        Assert.IsType<long>(_bridge.Calls[2].Args[0]);
        Assert.Equal(new object?[] { "t1", true }, _bridge.Calls[3].Args);
    }

    [Fact]
    public void Sdk_messages_from_any_thread_reach_the_stored_callbacks_on_the_main_thread()
    {
        var sdk = InitWithBridge();
        var got = new List<(string What, string Text, bool Main)>();
        sdk.SetListener(t => got.Add(("login", t, MainThread.IsMainThread)), t => got.Add(("logout", t, MainThread.IsMainThread)), null);
        sdk.SetShareListener(null, t => got.Add(("cancel", t, MainThread.IsMainThread)), null);
        Assert.Equal("setLoginListener", _bridge.Calls[0].Method);

        var worker = new Thread(() =>
        {
            // Both loginSuccess and onLoginSuccess reach the login callback. loginError meets a
            // null callback and onLogoutFailed has no effect, so four of the six messages leave an
            // entry.
            VelSDK.PostMessage("loginSuccess", "{\"uid\":1}");
            VelSDK.PostMessage("onLoginSuccess", "again");
            VelSDK.PostMessage("loginError", "nobody listens");
            VelSDK.PostMessage("onLogoutFailed", "ignored");
            VelSDK.PostMessage("shareCancel", "c");
            VelSDK.PostMessage("logoutSuccess", "bye");
        });
        worker.Start();
        // Join makes sure that all six messages are posted, so an empty list means they are queued
        // and not merely late.
        worker.Join();
        Assert.Empty(got);
        _f.Host.Step();
        Assert.Equal([("login", "{\"uid\":1}", true), ("login", "again", true), ("cancel", "c", true), ("logout", "bye", true)], got);
    }

    [Fact]
    public void Capture_message_writes_only_inside_the_user_folder()
    {
        InitWithBridge();
        ScreenCapture.Reset();
        string inside = Path.Combine(Application.PersistentDataPath, "shot.png");
        VelSDK.PostMessage("getCapture", inside);
        _f.Host.Step();
        Assert.Equal(inside, ScreenCapture.LastRequested);
        Assert.Contains(_bridge.Calls, c => c.Method == "getCaptureCompleted" && (string)c.Args[0]! == inside);

        // A relative path is captured inside the user folder, not beside the working directory.
        VelSDK.PostMessage("getCapture", "rel.png");
        _f.Host.Step();
        Assert.Equal(Path.GetFullPath(Path.Combine(Application.PersistentDataPath, "rel.png")), ScreenCapture.LastRequested);

        // Clears the last path, or the null check below would see the one from the capture above.
        ScreenCapture.Reset();
        VelSDK.PostMessage("getCapture", "/etc/passwd");
        // This path begins with the user folder's text but leads out of it through the "..", so
        // the decision has to rest on the resolved path.
        VelSDK.PostMessage("getCapture", Path.Combine(Application.PersistentDataPath, "..", "escape.png"));
        _f.Host.Step();
        Assert.Null(ScreenCapture.LastRequested);
        Assert.Equal(2, _f.Warnings.Count(w => w.StartsWith("Screenshot refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void Errors_exceptions_and_assertions_are_forwarded_once_in_a_row()
    {
        _f.AllowErrors(); // the test logs errors, exceptions and assertions in bulk to watch them forwarded
        var sdk = InitWithBridge();
        _f.Host.Step();
        // One call site, so the text and the stack trace are the same each time.
        var sentAfter = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            if (i == 2) Log.Warning("a warning"); // not sent, but it becomes the last message
            Log.Error("disk full");
            // Pass 0 sends the error (1), pass 1 repeats the last message and is dropped (1), pass
            // 2 comes after the warning and is sent again (2).
            sentAfter.Add(_bridge.ErrorLogs.Count());
        }
        Assert.Equal([1, 1, 2], sentAfter);
        Assert.StartsWith("Error: disk full\nstack trace: ", _bridge.ErrorLogs.First(), StringComparison.Ordinal);
        Assert.DoesNotContain(_bridge.ErrorLogs, t => t.Contains("a warning", StringComparison.Ordinal));

        Log.Exception(new InvalidOperationException("bad state"));
        // Exceptions are sent with a device header before the text; plain errors and assertions
        // start with their own kind.
        string exception = _bridge.ErrorLogs.Last();
        Assert.StartsWith("device: deviceName: " + DeviceInfo.Name + "\ndeviceModel: ", exception, StringComparison.Ordinal);
        Assert.Contains("\nException: System.InvalidOperationException: bad state\nstack trace: ", exception, StringComparison.Ordinal);

        Log.Assert(false, "invariant");
        Assert.StartsWith("Assert: invariant\nstack trace: ", _bridge.ErrorLogs.Last(), StringComparison.Ordinal);

        var behaviour = VelSDKBehaviour.Instance!;
        string last = behaviour.lastLogString;
        // While collection is off a log is neither sent nor remembered, so lastLogString keeps the
        // value it had before the switch.
        sdk.setIsOpenCollcetLog(false);
        int before = _bridge.ErrorLogs.Count();
        Log.Error("while off");
        Assert.Equal(before, _bridge.ErrorLogs.Count());
        Assert.Equal(last, behaviour.lastLogString);
    }

    [Fact]
    public void Crash_reporter_writes_a_crash_file_with_the_application_id_and_recent_lines()
    {
        // Before Init no report is made and the result is null; after it, the path of the written
        // file comes back.
        Assert.Null(CrashReporter.ReportException(new InvalidOperationException("before init")));
        CrashReporter.Init("app-42");
        CrashReporter.LogLine("entered lobby");
        string path = CrashReporter.ReportException(new InvalidOperationException("lost state"))!;
        Assert.StartsWith(Path.Combine(Application.PersistentDataPath, "Crash"), path, StringComparison.Ordinal);
        string text = File.ReadAllText(path);
        Assert.Contains("appId: app-42\n", text, StringComparison.Ordinal);
        Assert.Contains("lost state", text, StringComparison.Ordinal);
        Assert.Contains("log:\nentered lobby\n", text, StringComparison.Ordinal);

        // The overload for script errors takes kind, message and stack as text and writes them
        // under the same exception heading.
        string scripted = File.ReadAllText(CrashReporter.ReportException("LuaException", "attempt to index nil", "Logic/LuaMain:12")!);
        Assert.Contains("exception: LuaException: attempt to index nil\nLogic/LuaMain:12\n", scripted, StringComparison.Ordinal);
    }
}
