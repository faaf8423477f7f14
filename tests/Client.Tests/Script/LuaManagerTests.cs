/*
 * Tests the Lua environment from start to termination: the frame functions, lookup of functions by
 * dotted name, conversion of results, script loading, the C# types exposed to scripts, and the
 * binding of network callbacks. Each test gives a `ScriptHost` an in-memory map from asset path to
 * Lua source, starts it, acts from C# and reads script globals back with `Eval`. The init script
 * runs before the entry script, and several tests depend on that order. Logged errors are
 * collected in `host.Fixture.Errors`, whereas exceptions from direct calls reach the test itself.
 */
using Common;
using Engine.Scripting;
using Engine;

namespace Client.Tests.Script;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because the tests
/// touch process-wide state such as `Time.TimeScale` and `NetManager.Instance`.
/// </summary>
[Collection("Engine")]
public class LuaManagerTests
{
    /// <summary>
    /// Keys of the script map. The chunk names that scripts and error messages show lack the
    /// `TLua/` prefix: this one appears as `Script/Init`.
    /// </summary>
    private const string Init = "TLua/Script/Init";
    private const string Main = "TLua/Logic/LuaMain";

    [Fact]
    public void OnlyFrameFunctionsDefinedWhileTheEnvironmentStartsAreCalledEachFrame()
    {
        using var host = new ScriptHost(new Dictionary<string, string>
        {
            [Init] = """
                Calls, Args, Late = 0, {}, 0
                function Update(dt, udt) Calls = Calls + 1; Args[#Args + 1] = { dt, udt } end
                function LateUpdate(...) Late = Late + 1; LateArgs = select("#", ...) end
                """,
            // Redefinitions made by the entry script come after the lookup: they never run.
            [Main] = """
                MainCalls = 0
                function Update() MainCalls = MainCalls + 1 end
                function LateUpdate() MainCalls = MainCalls + 1 end
                """,
        });
        host.Fixture.Host.Step();
        Assert.Null(host.Eval("Calls")); // registered, not started: no handles, no call, no error
        Assert.Empty(host.Fixture.Errors);

        host.Start();
        host.Fixture.Host.Step();
        host.Fixture.Host.Step();
        // Halves only the first argument of `Update`: the third frame gets dt = 0.02 * 0.5 = 0.01,
        // while the unscaled udt stays at 0.02.
        Time.TimeScale = 0.5f;
        host.Fixture.Host.Step();

        // Three frames ran after the start; the one stepped before it does not count.
        Assert.Equal(3L, host.Eval("Calls"));
        Assert.Equal(3L, host.Eval("Late"));
        Assert.Equal(0L, host.Eval("LateArgs"));
        Assert.Equal(0L, host.Eval("MainCalls"));
        Assert.Equal(0.02, (double)host.Eval("Args[1][1]")!, 5);
        Assert.Equal(0.02, (double)host.Eval("Args[1][2]")!, 5);
        Assert.Equal(0.01, (double)host.Eval("Args[3][1]")!, 5);
        Assert.Equal(0.02, (double)host.Eval("Args[3][2]")!, 5);
    }

    [Fact]
    public void WithoutFrameFunctionsTheFramesRunWithNothingCalled()
    {
        using var host = new ScriptHost(new Dictionary<string, string> { [Init] = "", [Main] = "" });
        host.Start();
        host.Fixture.Host.StepFrames(2);
        // Exactly two errors after two frames: a missing function is reported once, at lookup, and
        // not again on each frame. The comparison also fixes the order, `LateUpdate` first.
        Assert.Equal(new[] { "Lua function LateUpdate not exists", "Lua function Update not exists" }, host.Fixture.Errors);
    }

    [Fact]
    public void AFailingUpdateReachesTheCallerAndIsCalledAgainNextFrame()
    {
        using var host = new ScriptHost(new Dictionary<string, string>
        {
            [Init] = "N = 0 function Update() N = N + 1 error('boom ' .. N) end",
            [Main] = "",
        });
        // The errors this test provokes on purpose.
        host.Fixture.ExpectError("Script/Init:1: boom");
        host.Start();
        // Called directly, the error reaches the caller as an exception. `N` is raised before the
        // error, so the message carries the call number.
        var error = Assert.Throws<ScriptException>(() => host.Lua.CallUpdate(0.02f, 0.02f));
        Assert.Contains("boom 1", error.LuaMessage);
        // Calls two and three come from the frame loop, where the error is logged and the frames
        // go on, so `N` ends at 3.
        host.Fixture.Host.StepFrames(2);
        Assert.Equal(3L, host.Eval("N"));
        Assert.Contains(host.Fixture.Errors, e => e.Contains("boom 3", StringComparison.Ordinal));
    }

    [Fact]
    public void NamesResolveThroughTablesWithRawAccessOnTheLastKey()
    {
        using var host = new ScriptHost(new Dictionary<string, string>
        {
            [Init] = "",
            [Main] = """
                function Top(...) return "top", select("#", ...) end
                A = { B = { C = function(x, y) return "a.b.c", x, y end, Text = "no function" } }
                WaitingWnd = { SetLock = function(wnd, lock) return lock end }
                Inherited = setmetatable({}, { __index = { F = function() return "via index" end } })
                Deep = setmetatable({}, { __index = { T = { F = function() return "deep" end } } })
                """,
        });
        // The errors this test provokes on purpose.
        host.Fixture.ExpectError("not exists");
        host.Start();

        // A null `Expected` means that the name must not resolve. The null in `[1, "x", null]`
        // still counts, giving 3 from `select("#")`, and integers come back as long. `Deep.T.F`
        // resolves because `T` may come through `__index` and holds `F` itself; `Inherited.F` does
        // not, because `F` exists only behind `__index`.
        var cases = new (string Name, object?[]? Args, object?[]? Expected)[]
        {
            ("Top", null, ["top", 0L]),
            ("Top", [1, "x", null], ["top", 3L]),
            ("A.B.C", [5, true], ["a.b.c", 5L, true]),
            ("WaitingWnd.SetLock", [null, false], [false]),
            ("Deep.T.F", null, ["deep"]), // only the last key is read raw
            ("A.B.Text", null, null),
            ("A.X.C", null, null),
            ("Missing", null, null),
            ("Missing.F", null, null),
            ("Inherited.F", null, null),
        };
        foreach (var (name, args, expected) in cases)
        {
            Assert.Equal(expected, host.Lua.CallLuaFunction(name, args));
            // The pattern is false for null as well as for a dead handle, so `GetLuaFunc` has to
            // agree with `CallLuaFunction` in every case.
            Assert.Equal(expected != null, host.Lua.GetLuaFunc(name) is { IsAlive: true });
        }
        // Each failed lookup has to name the full dotted path, not just the key at which it
        // stopped.
        foreach (var name in new[] { "A.B.Text", "A.X.C", "Missing", "Missing.F", "Inherited.F" })
            Assert.Contains($"Lua function {name} not exists", host.Fixture.Errors);
    }

    [Fact]
    public void CallResultsBecomeArraysAndNoResultsBecomeNull()
    {
        using var host = new ScriptHost(new Dictionary<string, string>
        {
            [Init] = "",
            [Main] = """
                function Nothing() end
                function NilAndFive() return nil, 5 end
                function Values() return 1.5, "text", false, {}, Nothing end
                function Fails() error("script failed") end
                """,
        });
        host.Start();

        // A function without return values gives null rather than an empty array, so callers must
        // check before indexing.
        Assert.Null(host.Lua.CallLuaFunction("Nothing", null));
        // A leading nil keeps its slot, so the positions of later results do not shift.
        Assert.Equal(new object?[] { null, 5L }, host.Lua.CallLuaFunction("NilAndFive", null));
        var values = host.Lua.CallLuaFunction("Values")!;
        Assert.Equal(5, values.Length);
        // Plain values compare directly, whereas the table and the function arrive as wrapper
        // objects and are checked by type below.
        Assert.Equal(new object?[] { 1.5, "text", false }, values[..3]);
        Assert.IsType<ScriptTable>(values[3]);
        Assert.IsType<ScriptFunction>(values[4]);

        var error = Assert.Throws<ScriptException>(() => host.Lua.CallLuaFunction("Fails"));
        Assert.Contains("script failed", error.LuaMessage);
        Assert.Equal(new object?[] { null, 5L }, host.Lua.CallLuaFunction("NilAndFive")); // the stack was restored
    }

    [Fact]
    public void ScriptFilesAndModulesAreReadFromTheirAssetPathsUnderTheirChunkNames()
    {
        using var host = new ScriptHost(new Dictionary<string, string>
        {
            [Init] = "InitSource = debug.getinfo(1, 'S').source",
            [Main] = """
                MainSource = debug.getinfo(1, "S").source
                local helpers = require("Logic.Helpers")
                HelperSource = helpers.source
                SameModule = require("Logic.Helpers") == helpers
                local ok, err = pcall(require, "Nope.Gone")
                MissingError = err
                """,
            ["TLua/Logic/Helpers"] = "return { source = debug.getinfo(1, 'S').source }",
        });
        host.Start();

        // The source name is the path below `TLua/` with Lua's `@` prefix for files; for the
        // module, the dot of `Logic.Helpers` has become a slash.
        Assert.Equal("@Script/Init", host.Eval("InitSource"));
        Assert.Equal("@Logic/LuaMain", host.Eval("MainSource"));
        Assert.Equal("@Logic/Helpers", host.Eval("HelperSource"));
        Assert.Equal(true, host.Eval("SameModule"));
        Assert.Contains("not find file: Nope.Gone", (string)host.Eval("MissingError")!);
        // `TLua/Logic/Helpers` is listed once although it is required twice, because `require`
        // returns the cached module. The missing module was looked up as well, and its failure
        // stayed inside `pcall`.
        Assert.Equal(new[] { Init, Main, "TLua/Logic/Helpers", "TLua/Nope/Gone" }, host.Reads);

        // `DoFile` takes the slash form without the `TLua/` prefix, and a missing script throws
        // instead of being logged.
        var missing = Assert.Throws<ScriptException>(() => host.Lua.DoFile("Logic/Absent"));
        Assert.Contains("Logic/Absent", missing.Message);
    }

    [Fact]
    public void WithoutAnInitScriptTheEnvironmentDoesNotStart()
    {
        using var host = new ScriptHost(new Dictionary<string, string>());
        // An empty map makes the very first script fail to load. `Run` has to throw and leave the
        // hotfix registry uninitialised.
        var error = Assert.Throws<ScriptException>(host.Lua.Run);
        Assert.Contains("Script/Init", error.Message);
        Assert.False(HotfixRegistry.IsInitialised);
    }

    [Fact]
    public void ExposedClassesLiveUnderNamespaceTablesAndLeaveTheGlobalsOfTheSameNamesFree()
    {
        // These two script globals share their names with exposed C# classes; both must remain
        // usable side by side.
        using var host = new ScriptHost(new Dictionary<string, string>
        {
            [Init] = "",
            [Main] = "StageManager = { OnAction = function() end } LuaEventListener = { HandleEvent = function() end }",
        });
        host.Start();
        // Every class of the list answers under its path: ClassListTests.
        Assert.NotNull(host.Eval("CS.Common.StageManager"));
        // Calls the script's own function, which returns nothing, so null shows that the global
        // was not replaced by the class.
        Assert.Null(host.Eval("LuaEventListener.HandleEvent()"));
        Assert.IsType<LuaEventListener>(host.Eval("CS.Common.LuaEventListener('info', 'tag')"));
        // An enum without a namespace sits directly under `CS`. Calling a method on the value
        // shows that scripts get the enum object itself rather than a plain number.
        Assert.Equal((long)(int)QualityEnum.NONE, host.Eval("CS.QualityEnum.NONE:GetHashCode()"));
        Assert.Null(host.Eval("luanet"));

        // The battle namespaces are exposed whole, but for the classes scripts must not reach.
        Assert.Contains(typeof(Korvane.ECS.GameCore.GameEntity), LuaManager.ExposedTypes);
        Assert.NotNull(host.Eval("CS.Korvane.ECS.Entity"));
        // The names are strings because each is checked twice: the type must be absent from the
        // exposed list, and its path under `CS` must yield nil.
        foreach (var hidden in new[] { "Korvane.ECS.GameCore.InputSystem", "Korvane.ECS.GameCore.InputComponent", "Korvane.ECS.AI.AIWayPointSystem" })
        {
            Assert.DoesNotContain(LuaManager.ExposedTypes, t => t.FullName == hidden);
            Assert.Null(host.Eval("CS." + hidden));
        }
        // `IEnumerator` is the one interface allowed in the list, and open generic types are
        // excluded altogether.
        Assert.DoesNotContain(LuaManager.ExposedTypes, t => (t.IsInterface && t != typeof(System.Collections.IEnumerator)) || t.ContainsGenericParameters);
    }

    [Fact]
    public void TheNetworkManagerBindsThePeerFunctionsOfTheEntryScriptWhenItIsInitialised()
    {
        // Each callback appends one line of text, so the joined string proves both the content and
        // the order of the events. For messages the body is recorded only by its length, `#body`.
        using var host = new ScriptHost(new Dictionary<string, string>
        {
            [Init] = "",
            [Main] = """
                Calls = {}
                function OnPeerMsg(service, body, id) Calls[#Calls + 1] = "msg " .. service .. " " .. id .. " " .. #body end
                function OnPeerConnected(service) Calls[#Calls + 1] = "connected " .. service end
                function OnPeerDisconnected(service) Calls[#Calls + 1] = "disconnected " .. service end
                function Joined() return table.concat(Calls, "; ") end
                """,
        });
        host.Start();

        // The single network manager against the local lobby server.
        using var server = new DevServer.DevServerHost().Start();
        var net = NetManager.Instance;
        // Has to come after `host.Start()`, because the peer functions are taken from the entry
        // script during this call.
        Assert.True(net.Init());
        net.ConnectServer(EServiceType.LobbyService, "127.0.0.1", server.LobbyPort);
        try
        {
            string Joined() => (string)host.Lua.CallLuaFunction("Joined")![0]!;
            // Passes `net.Update` to the wait, since no frames are stepped here and nothing else
            // would process network events.
            void PumpUntil(string expected) => TestSupport.Wait.Until(() => Joined() == expected, "\"" + expected + "\"", net.Update, Joined);

            PumpUntil("connected 15");
            // The server side knows the peer only once it has accepted it.
            Assert.True(server.Lobby.WaitForPeers(1, TestSupport.Wait.Timeout));
            server.Lobby.Broadcast(3842, [1, 2, 3]);
            // Reads as service 15, message id 3842 and a body of 3 bytes, matching the broadcast
            // of `[1, 2, 3]`.
            PumpUntil("connected 15; msg 15 3842 3");
            server.Lobby.CloseAll();
            PumpUntil("connected 15; msg 15 3842 3; disconnected 15");

            // Once the environment is gone, no message reaches it.
            host.Lua.Terminate();
            // Reconnects after the environment has ended. The callbacks can no longer be observed
            // through `Joined`, so the test watches the session status and expects the connection
            // to succeed without the script.
            net.ConnectServer(EServiceType.LobbyService, "127.0.0.1", server.LobbyPort);
            Assert.True(server.Lobby.WaitForPeers(1, TestSupport.Wait.Timeout));
            TestSupport.Wait.Until(() => net.Sessions[EServiceType.LobbyService].mStatus == EConnectStatus.EConnectStatus_Connected, "the new connection", net.Update);
        }
        finally
        {
            // The manager is a shared instance, so the session is closed even when an assertion
            // fails, and before the server is disposed.
            net.DisConnectService(EServiceType.LobbyService);
        }
    }

    [Fact]
    public void TheFrameCallsAllocateNothing()
    {
        using var host = new ScriptHost(new Dictionary<string, string>
        {
            [Init] = "T = 0 function Update(dt, udt) T = T + dt + udt end function LateUpdate() end",
            [Main] = "",
        });
        host.Start();
        var lua = host.Lua;
        // Warm-up: one-time costs such as JIT compilation and first-call setup should fall outside
        // the measured section.
        for (int i = 0; i < 100; i++)
        {
            lua.CallUpdate(0.016f, 0.016f);
            lua.CallLateUpdate();
        }

        // The counter covers only the current thread, so allocations on other threads cannot
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++)
        {
            lua.CallUpdate(0.016f, 0.016f);
            lua.CallLateUpdate();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the calls really ran: 100 warm-up and 10,000 measured calls each add 0.016 +
        // 0.016, or 323.2 in total. The tolerance absorbs the rounding of the float arguments.
        Assert.Equal(10_100 * 0.032, (double)host.Eval("T")!, 3);
    }
}
