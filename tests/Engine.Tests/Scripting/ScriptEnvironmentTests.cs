/*
 * Covers the script environment from the native side: name lookup, value conversion, module
 * loading, error handling, delegates, exposed classes and the life of handles. Each test gets a
 * new environment whose log lines collect in _log, defines Lua globals with Run, and then reaches
 * them through CallFunction, GetFunction or GetGlobalTable. Several tests record StackTop before
 * an operation and compare it afterwards, because a value left on the Lua stack would pile up over
 * later calls. The allocation-free form of a call is BeginCall, the pushes, PCall and EndCall, in
 * that order.
 */
using System.Text;
using Engine.Scripting;
using Engine.Tests.Scripting.Fixtures.Common;

namespace Engine.Tests.Scripting;

public sealed class ScriptEnvironmentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the list exists when the environment
    /// receives it.
    /// </summary>
    private readonly List<string> _log = [];
    private readonly ScriptEnvironment _env;

    public ScriptEnvironmentTests() => _env = Scripts.Create(_log);

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// A plain name is looked up as a global, and each dot steps into one more table: "a.b.c" goes
    /// through a and b to the function c.
    /// </summary>
    [Theory]
    [InlineData("top", "top")]
    [InlineData("WaitingWnd.SetLock", "lock")]
    [InlineData("a.b.c", "deep")]
    public void Names_resolve_through_table_paths(string name, string expected)
    {
        _env.Run("""
            function top() return "top" end
            WaitingWnd = { SetLock = function() return "lock" end }
            a = { b = { c = function() return "deep" end } }
            """);
        Assert.Equal(new object?[] { expected }, _env.CallFunction(name, null));
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("x.y.z")]
    [InlineData("a.b")]            // a table, not a function
    [InlineData("a.b.value")]      // a number
    [InlineData("proxied.f")]      // only reachable through __index: the last key is read raw
    [InlineData("strictGlobal.f")] // the global table raises on unknown names
    public void Missing_or_non_function_names_give_null_and_a_log_line(string name)
    {
        // The handler on _G is set last and raises on any unknown global, so looking up
        // "strictGlobal.f" has to survive a lookup that itself fails.
        _env.Run("""
            a = { b = { value = 5 } }
            proxied = setmetatable({}, { __index = { f = function() return 1 end } })
            setmetatable(_G, { __index = function(_, k) error("undefined global " .. k) end })
            """);
        // Taken after the setup chunk, so the comparison below covers just the two failed lookups,
        // including values pushed while walking the path.
        int top = _env.StackTop;
        Assert.Null(_env.GetFunction(name));
        Assert.Null(_env.CallFunction(name, [1]));
        // Contains on a list needs an equal element, so the whole log line is fixed here, not just
        // a part of it.
        Assert.Contains($"Lua function {name} not exists", _log);
        Assert.Equal(top, _env.StackTop);
    }

    [Fact]
    public void Results_become_arrays_and_no_results_become_null()
    {
        _env.Run("""
            function nilAndFive() return nil, 5 end
            function nothing() end
            function count(...) return select("#", ...) end
            """);
        // The leading nil keeps its place as a null element, so the array has as many elements as
        // the function returned values. Lua integers arrive as long.
        Assert.Equal(new object?[] { null, 5L }, _env.CallFunction("nilAndFive", null));
        Assert.Null(_env.CallFunction("nothing", [1, 2]));
        Assert.Equal(new object?[] { 0L }, _env.CallFunction("count", null));
        // select("#", ...) counts nils too, so null elements must be pushed as nil and not
        // skipped: three arguments give 3, while the null array above gives 0.
        Assert.Equal(new object?[] { 3L }, _env.CallFunction("count", [null, null, 1]));
    }

    [Fact]
    public void Values_convert_both_ways()
    {
        // The function kinds reports what Lua received. It uses math.type for numbers, because
        // type alone says "number" for both integers and floats.
        _env.Run("""
            function echo(...) return ... end
            function kinds(...)
              local out = {}
              for i = 1, select("#", ...) do
                local v = select(i, ...)
                out[i] = type(v) == "number" and math.type(v) or type(v)
              end
              return table.concat(out, ",")
            end
            """);
        var native = new StageManager();
        var bytes = new ScriptBytes([1, 2, 3]);
        using ScriptTable table = _env.NewTable();
        object?[] args = [null, 5, 7L, 2.5, 1.5f, true, "héllo", bytes, table, native, (byte)9];
        Assert.Equal(new object?[] { "nil,integer,integer,float,float,boolean,string,string,table,userdata,integer" }, _env.CallFunction("kinds", args));

        object?[] back = _env.CallFunction("echo", args)!;
        // Returned values take Lua's own types: the int 5 comes back as long, the float 1.5f as
        // double, and the byte string as text with one character per byte.
        Assert.Equal(new object?[] { null, 5L, 7L, 2.5, 1.5, true, "héllo", "\u0001\u0002\u0003" }, back[..8]);
        Assert.True(back[8] is ScriptTable t && t.Reference != table.Reference); // a new handle to the same table
        // A native object crosses as a userdata that still refers to it, so the same instance must
        // come back, not an equal one.
        Assert.Same(native, back[9]);
        Assert.Equal(9L, back[10]);

        using ScriptFunction echo = _env.GetFunction("echo")!;
        object?[] functionBack = echo.Call(echo)!;
        Assert.IsType<ScriptFunction>(functionBack[0]);
        // Call<int> converts the result: Lua holds 42 as a 64-bit integer, and the caller gets an
        // int.
        Assert.Equal(42, echo.Call<int>(42L));
    }

    [Fact]
    public void Byte_strings_round_trip_without_text_conversion()
    {
        _env.Run("""
            function keep(s) kept = { s, #s, s:byte(1), s:byte(#s) } return kept end
            """);
        byte[] buffer = new byte[300];
        // Counts down from 255 at index 0 to 0 at index 255, so the first 256 bytes hold each byte
        // value once. Index 256 starts again at 255.
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] = (byte)(255 - i % 256);
        var bytes = new ScriptBytes(buffer, 256); // only the first 256 bytes count

        using var kept = (ScriptTable)_env.CallFunction("keep", [bytes])![0]!;
        Assert.Equal(256L, kept.RawGet(2));
        Assert.Equal(255L, kept.RawGet(3));
        // The last byte shows where the string ended: index 255 holds 0, whereas sending all 300
        // bytes would have made it 212 (255 - 299 % 256).
        Assert.Equal(0L, kept.RawGet(4));
        Assert.Equal(buffer[..256], kept.RawGetBytes(1)!.ToArray());
        Assert.Null(kept.RawGetBytes(2)); // a number is not a byte string

        // Scripts hand byte strings to native byte[] parameters unchanged as well.
        _env.ExposeTypes([typeof(StageManager)]);
        // The doubled backslashes leave the escapes for Lua to read, which makes a three-byte
        // string of 0, 1 and 255, with a zero byte that must not end it.
        var text = _env.Run("return CS.Engine.Tests.Scripting.Fixtures.Common.StageManager.Describe('\\0\\1\\255')");
        Assert.Equal("3:0,1,255", text![0]);
    }

    [Fact]
    public void Modules_are_read_through_the_loader_with_slash_paths_and_chunk_names()
    {
        var asked = new List<string>();
        // The searcher asks for "TLua/" plus the module name with its dots turned into slashes.
        // Returning null means not found and becomes the error that require raises.
        _env.InstallModuleSearcher(path =>
        {
            asked.Add(path);
            // The module reports its own chunk name and the argument require passed to it, so both
            // can be checked from the result.
            return path == "TLua/Logic/Helpers" ? Encoding.UTF8.GetBytes("return { source = debug.getinfo(1, 'S').source, arg = ... }") : null;
        });
        object?[] result = _env.Run("""
            local helpers = require("Logic.Helpers")
            local ok, err = pcall(require, "Logic.Missing")
            package.loaded["Logic.Helpers"] = nil
            local fromCoroutine = coroutine.wrap(function() return require("Logic.Helpers").source end)()
            return helpers.source, helpers.arg, ok, err, fromCoroutine
            """)!;
        Assert.Equal("@Logic/Helpers", result[0]);
        Assert.Equal("Logic.Helpers", result[1]);
        Assert.Equal(false, result[2]);
        Assert.Contains("not find file: Logic.Missing", (string)result[3]!);
        Assert.DoesNotContain("no file", (string)result[3]!); // the file-system searchers are gone
        Assert.Equal("@Logic/Helpers", result[4]); // callbacks from a coroutine's own state
        // The second load of Logic.Helpers reaches the loader only because the script cleared its
        // package.loaded entry; otherwise require would return the cached module.
        Assert.Equal(["TLua/Logic/Helpers", "TLua/Logic/Missing", "TLua/Logic/Helpers"], asked);
    }

    [Fact]
    public void Chunks_run_under_their_at_sign_name()
    {
        // Lua treats a chunk name that begins with "@" as a file name, and error messages then
        // show it without the sign.
        Assert.Equal("@Script/Init", _env.Run("return debug.getinfo(1, 'S').source", "Script/Init")![0]);
        var error = Assert.Throws<ScriptException>(() => _env.Run("this is not lua", "Broken/File"));
        Assert.Contains("Broken/File", error.LuaMessage);
    }

    [Fact]
    public void Scripts_compile_source_text_only_and_read_no_chunks_from_files()
    {
        // string.dump produces a precompiled chunk, tried once in the default mode and once with
        // the mode "b" that asks for it. The pcall is not last in the return list, so it gives one
        // value and the later indexes stay fixed.
        object?[] result = _env.Run("""
            local compiled, err = load(string.dump(function() return 1 end))
            local explicit = load(string.dump(function() return 1 end), "x", "b")
            local text = load("return 2")()
            local sealed = load("return x", "y", "t", nil)
            return compiled, err, explicit, text, pcall(sealed), loadfile, dofile, #package.searchers, package.loadlib
            """)!;
        Assert.Null(result[0]);
        Assert.Contains("binary chunk", (string)result[1]!);
        Assert.Null(result[2]);
        Assert.Equal(2L, result[3]);
        Assert.Equal(false, result[4]); // an explicit nil environment stays nil
        Assert.Equal([null, null, 1L, null], result[5..]); // loadfile, dofile, only the preload searcher, loadlib
    }

    [Fact]
    public void Script_errors_become_exceptions_and_restore_the_stack()
    {
        _env.ExposeTypes([typeof(StageManager)]);
        _env.Run("""
            function inner() error("boom") end
            function outer(x) inner() end
            function callsNative() CS.Engine.Tests.Scripting.Fixtures.Common.StageManager.Fail() end
            function Update(a, b) error("frame " .. a) end
            """);
        // One reference height serves all the failures below, so a value leaked by an earlier one
        // would show in the later checks as well.
        int top = _env.StackTop;

        var error = Assert.Throws<ScriptException>(() => _env.CallFunction("outer", [1]));
        Assert.Contains("boom", error.LuaMessage);
        Assert.Contains("stack traceback", error.LuaTraceback);
        // The traceback names the function that raised, so it has to be taken before the stack
        // unwinds.
        Assert.Contains("inner", error.LuaTraceback);
        Assert.Equal(top, _env.StackTop);

        var native = Assert.Throws<ScriptException>(() => _env.CallFunction("callsNative", null));
        // The native message arrives bare, without a script position in front, and the original
        // exception is kept as the inner one.
        Assert.Equal("native failure", native.LuaMessage);
        Assert.IsType<InvalidOperationException>(native.InnerException);
        Assert.Equal(top, _env.StackTop);

        // An argument the reflection bridge cannot convert is a script error, not a crash.
        var conversion = Assert.Throws<ScriptException>(() => _env.Run("local s = CS.Engine.Tests.Scripting.Fixtures.Common.StageManager() s:CountArgs('a', true, nil) return s:CountArgs('a', true, { 'x' })"));
        Assert.Contains("bound call failed", conversion.LuaMessage);
        // The extra parentheses cut pcall's results down to the first, so only the false is
        // compared and not the error value.
        Assert.Equal([false], _env.Run("return (pcall(CS.Engine.Tests.Scripting.Fixtures.Common.StageManager.Greet, {}, {}, {}))"));
        Assert.Equal(top, _env.StackTop);

        using ScriptFunction update = _env.GetFunction("Update")!;
        update.BeginCall();
        update.PushNumber(0.5);
        update.PushNumber(0.25);
        // PCall raises the script error itself. The stack is already back at its height then, and
        // the EndCall that follows must not pop anything more.
        var frame = Assert.Throws<ScriptException>(update.PCall);
        Assert.Contains("frame 0.5", frame.LuaMessage);
        Assert.Equal(top, _env.StackTop);
        update.EndCall();
        Assert.Equal(top, _env.StackTop);
    }

    [Fact]
    public void Script_functions_become_native_delegates()
    {
        _env.Run("""
            calls = 0
            function bump() calls = calls + 1 end
            function yes() return true end
            function remember(s) last = s end
            function add(a, b) return a + b end
            function lastText() return last end
            """);
        using ScriptFunction bump = _env.GetFunction("bump")!;
        using ScriptFunction yes = _env.GetFunction("yes")!;
        using ScriptFunction remember = _env.GetFunction("remember")!;
        using ScriptFunction add = _env.GetFunction("add")!;

        // The delegate type decides what is passed and what is expected back. EventHandler below
        // passes two arguments that bump does not declare, which Lua drops.
        bump.ToDelegate<Action>()();
        bump.ToDelegate<EventHandler>()(this, EventArgs.Empty);
        Assert.True(yes.ToDelegate<Func<bool>>()());
        remember.ToDelegate<Action<string>>()("sdk says hi");
        Assert.Equal(7, add.ToDelegate<Func<int, int, int>>()(3, 4));
        // 1 + 1.5 gives the float 2.5, and with an object result the delegate returns it in its
        // natural type, double.
        Assert.Equal(2.5, add.ToDelegate<Func<double, float, object?>>()(1, 1.5f));

        // Two calls went to bump, one through Action and one through EventHandler, hence 2.
        Assert.Equal(new object?[] { 2L }, _env.Run("return calls"));
        Assert.Equal("sdk says hi", _env.CallFunction("lastText", null)![0]);

        // Native operations that expect a delegate receive script functions through the bridge.
        _env.ExposeTypes([typeof(StageManager)]);
        Assert.Equal(true, _env.Run("return CS.Engine.Tests.Scripting.Fixtures.Common.StageManager.Ask(function() return true end)")![0]);

        // A function handed to a member typed with the bridge's function type becomes a kept handle.
        _env.Run("CS.Engine.Tests.Scripting.Fixtures.Common.StageManager.Keep(function(x) return x + 1 end)");
        using ScriptFunction kept = _env.Adopt(StageManager.Kept)!;
        Assert.Equal(new object?[] { 3L }, kept.Call(2));
    }

    [Fact]
    public void Classes_live_under_namespace_tables_and_leave_same_named_globals_alone()
    {
        // StageCreateConfig has to be listed itself although it is nested in StageManager:
        // exposing the outer class does not expose its nested ones, as the read of Hidden shows.
        _env.ExposeTypes([typeof(StageManager), typeof(StageManager.StageCreateConfig), typeof(SampleQuality), typeof(ScriptExposedGlobalSample)]);
        // This script table has the same name as an exposed class. Both stay usable because the
        // class is reached only through its namespace under CS.
        _env.Run("""
            StageManager = { OnAction = function(what, name) return what .. ":" .. name end }
            """);
        Assert.Equal(new object?[] { "OnEnter:Lobby" }, _env.CallFunction("StageManager.OnAction", ["OnEnter", "Lobby"]));

        object?[] r = _env.Run("""
            local ns = CS.Engine.Tests.Scripting.Fixtures.Common
            local sm = ns.StageManager()
            sm.Level = 9
            return ns.StageManager.Count, ns.StageManager.Greet("you"), sm:Twice(21), sm.Level,
                   ns.SampleQuality.LOW, ns.StageManager.StageCreateConfig().Name,
                   ns.StageManager.Hidden, sm.StageCreateConfig, CS.ScriptExposedGlobalSample.Where, luanet
            """)!;
        Assert.Equal(3L, r[0]);
        Assert.Equal("hello you", r[1]);
        Assert.Equal(42L, r[2]);
        Assert.Equal(9L, r[3]);
        // An enum value crosses as the enum itself, not as its number 2.
        Assert.Equal(SampleQuality.LOW, r[4]);
        Assert.Equal("cfg", r[5]);
        Assert.Null(r[6]); // nested but not exposed
        Assert.Null(r[7]); // a class name read on an instance is no member
        Assert.Equal("global", r[8]);
        Assert.Null(r[9]); // no general type lookup for scripts
    }

    [Fact]
    public void The_frame_call_allocates_nothing()
    {
        _env.Run("""
            total = 0
            function Update(dt, unscaled) total = total + dt + unscaled end
            function LateUpdate() total = total + 1 end
            """);
        using ScriptFunction update = _env.GetFunction("Update")!;
        using ScriptFunction late = _env.GetFunction("LateUpdate")!;
        void Frame()
        {
            update.BeginCall();
            update.PushNumber(0.25);
            update.PushNumber(0.5);
            update.PCall();
            update.EndCall();
            late.BeginCall();
            late.PCall();
            late.EndCall();
        }
        // Warm-up: costs of the first calls fall here, outside the measured part.
        for (int i = 0; i < 100; i++)
            Frame();
        int top = _env.StackTop;
        int frames = 100;
        long allocated = TestSupport.Allocations.Fewest(() =>
        {
            for (int i = 0; i < 1000; i++)
                Frame();
            // Counted inside the measured action, so the total checked below is right however
            // often Fewest runs it.
            frames += 1000;
        });
        Assert.Equal(0, allocated);
        Assert.Equal(top, _env.StackTop);
        // Each frame adds 0.25 + 0.5 + 1 = 1.75, so 100 frames give 175. These sums are exact in
        // binary, so comparing for equality is sound, and it proves that the measured calls really
        // ran.
        Assert.Equal(new object?[] { frames * 1.75 }, _env.Run("return total"));
    }

    [Fact]
    public void Released_references_compare_equal_to_null()
    {
        _env.Run("function f() end t = {}");
        ScriptFunction f = _env.GetFunction("f")!;
        Assert.False(f == null);
        // The handle starts with one reference. AddRef makes it two, the first Release leaves it
        // alive, and the second frees it.
        f.AddRef();
        f.Release();
        Assert.True(f != null);
        f.Release();
        // The operator treats a released handle as null although the variable still holds an
        // object, so callers can test for either with one comparison.
        Assert.True(f == null);
        Assert.True(f!.Equals(null));
        Assert.Throws<ObjectDisposedException>(() => f!.Call(null));

        ScriptTable t = _env.GetGlobalTable("t")!;
        ScriptFunction? absent = null;
        Assert.True(absent == null);
        // Disposing the environment ends handles that were never released. The test class disposes
        // it again afterwards, so a second Dispose has to be harmless.
        _env.Dispose();
        Assert.True(t == null);
    }

    [Fact]
    public void Tables_read_and_write_by_key_and_index()
    {
        _env.Run("""
            base = { inherited = "from base" }
            t = setmetatable({ 10, 20, name = "n" }, { __index = base })
            """);
        using ScriptTable t = _env.GetGlobalTable("t")!;
        Assert.Equal("n", t.Get("name"));
        // Get follows __index to the base table, while RawGet on the next line looks only at the
        // table's own entries.
        Assert.Equal("from base", t.Get("inherited"));
        Assert.Null(t.RawGet("inherited"));
        Assert.Equal(20L, t.RawGet(2));
        // Length counts the sequence 10, 20 and leaves out the entry under the text key "name".
        Assert.Equal(2L, t.Length);
        t.Set("added", 1.5);
        t.RawSet(3, "third");
        t.RawSet("raw", true);
        Assert.Equal(new object?[] { 1.5, "third", true }, _env.Run("return t.added, t[3], t.raw"));
        Assert.Equal(10, t.RawGet<int>(1));
    }
}
