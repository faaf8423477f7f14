/*
 * Exercises the static Util facade from both sides: Lua snippets go through the fixture's script
 * engine, and C# calls go straight to Util. xunit builds the class anew for each test case, so
 * every case runs on its own WindowFixture, which Dispose tears down. Results that come back
 * through Eval are boxed C# values, so the expected values must match in type as well as in
 * number. Exceptions thrown by facade methods surface as ScriptException when the caller is a
 * script and keep their own type when the caller is C#. A case that provokes an error log
 * announces it with ExpectError before the provoking call.
 */
using System.Numerics;
using Client.Tests.UI;
using Common;
using Engine;
using Engine.Scripting;
using TestSupport;

namespace Client.Tests.Script;

/// <summary>The facade as scripts see it (the table "Util"), its bridge, conversions and helpers.</summary>
[Collection("Engine")]
public sealed class FacadeBridgeTests : IDisposable
{
    private readonly WindowFixture _f = WindowFixture.WithScripts();

    public void Dispose() => _f.Dispose();

    private object? Eval(string expression) => _f.Scripts.Eval(expression);

    /// <summary>
    /// Each row gives the Lua type name expected for one member. Reading a member that is kept from
    /// scripts gives nil instead of raising an error, so a single expression covers visible and
    /// hidden names alike.
    /// </summary>
    [Theory]
    // Functions of every group, with their overloads under one name.
    [InlineData("CallMethod", "function")]
    [InlineData("WrapLuaFunction", "function")]
    [InlineData("GetCSharpFuncBool", "function")]
    [InlineData("DelayCallBack", "function")]
    [InlineData("StartCoroutine", "function")]
    [InlineData("ListRemove", "function")]
    [InlineData("IsSimilarity", "function")]
    [InlineData("GetText", "function")]
    [InlineData("CreateRoutine", "function")]
    [InlineData("AddButtonClickEvent", "function")]
    [InlineData("UIDrapDownAddEvent", "function")]
    [InlineData("TriggerUIEvent", "function")]
    [InlineData("AddUIEvent", "function")]
    [InlineData("FindDescendant_BFS", "function")]
    [InlineData("SetActiveByLocal", "function")]
    [InlineData("AddComponent", "function")]
    [InlineData("Waiting", "function")]
    [InlineData("IsWindowFocus", "function")]
    [InlineData("OnLoginLobby", "function")]
    [InlineData("SendData", "function")]
    [InlineData("GetCurStatePing", "function")]
    [InlineData("SendEnterSceneReq", "function")]
    // Fields and properties.
    [InlineData("atlasPath", "string")]
    [InlineData("atlasCfg", "string")]
    [InlineData("nativeResolution", "userdata")]
    [InlineData("disableObj", "userdata")]
    [InlineData("luaMgr", "userdata")]
    // Kept from scripts: internal functions, routine factories, generic helpers and three fields.
    [InlineData("AddEvent", "nil")]
    [InlineData("RemoveEvent", "nil")]
    [InlineData("DoSwitchTransformNextFrame", "nil")]
    [InlineData("WWWRequest", "nil")]
    [InlineData("BFSVisit", "nil")]
    [InlineData("Add", "nil")]
    [InlineData("Get", "nil")]
    [InlineData("defaultSpriteRendererMat", "nil")]
    [InlineData("luaPaths", "nil")]
    [InlineData("m_CallBackToLua", "nil")]
    [InlineData("ResetState", "nil")]
    public void The_global_table_Util_shows_the_facade(string name, string kind)
    {
        Assert.Equal(kind, Eval($"type(Util.{name})"));
        // In Lua, == binds tighter than or: functions, strings and nil must be equal through both
        // paths, while a userdata member passes on its type alone.
        Assert.Equal(true, Eval($"CS.Util.{name} == Util.{name} or type(Util.{name}) == 'userdata'"));
    }

    [Fact]
    public void Random_is_always_the_float_form_fields_write_properties_do_not_and_the_constructor_makes_a_stateless_object()
    {
        // The bounds 1 and 3 are integers in Lua, so an integer overload would be picked here if
        // one were exposed. All 200 draws must be of the float subtype and lie within 1 to 3.
        Assert.Equal(true, Eval("(function() for i = 1, 200 do local r = Util.Random(1, 3) if math.type(r) ~= 'float' or r < 1 or r > 3 then return false end end return true end)()"));
        // Whole-valued floats would pass the check above, so at least one of 200 draws must have a
        // fractional part.
        Assert.Equal(true, Eval("(function() for i = 1, 200 do if Util.Random(1, 3) % 1 ~= 0 then return true end end return false end)()"));

        // Assigning a field from a script writes the C# static itself, which the next line reads
        // directly.
        _f.Scripts.Run("Util.atlasPath = 'somewhere'");
        Assert.Equal("somewhere", Util.atlasPath);
        Assert.Same(Manager.Get<LuaManager>(), Eval("Util.luaMgr"));
        // luaMgr can be read but not assigned. The failed write names the member, so a script
        // author can find it.
        var write = Assert.Throws<ScriptException>(() => _f.Scripts.Run("Util.luaMgr = nil"));
        Assert.Contains("'Util.luaMgr' is read-only", write.Message);
        // Calling the table constructs an object. It holds nothing of its own, so reading
        // atlasPath through it gives the static value set above.
        Assert.Equal("somewhere", Eval("Util().atlasPath"));
    }

    /// <summary>
    /// Lua integers arrive as long, hence the L suffixes. Halves round to the even neighbour: 2.5
    /// gives 2 and 3.5 gives 4. IsNumber and IsNumeric disagree twice: only IsNumber takes the
    /// empty string, and only IsNumeric takes full-width digits. ReplaceStr turns both a backslash
    /// followed by n (string.char(92) is the backslash) and a slash followed by n into a line feed.
    /// </summary>
    [Theory]
    [InlineData("Util.Int(2.5)", 2L)]
    [InlineData("Util.Int(3.5)", 4L)]
    [InlineData("Util.Int(nil)", 0L)]
    [InlineData("Util.Int(true)", 1L)]
    [InlineData("Util.Int(' -42 ')", -42L)]
    [InlineData("Util.Long(2^40 + 0.5)", 1099511627776L)]
    [InlineData("string.format('%.2f', Util.Float(0.125))", "0.12")]
    [InlineData("Util.PrintIntWithSign(0)", "-0")]
    [InlineData("Util.PrintIntWithSign(5)", "+5")]
    [InlineData("Util.PrintIntWithSign(-5)", "-5")]
    [InlineData("Util.IsNumber('')", true)]
    [InlineData("Util.IsNumeric('')", false)]
    [InlineData("Util.IsNumber('12a')", false)]
    [InlineData("Util.IsNumeric('12a')", false)]
    [InlineData("Util.IsNumeric('１２')", true)]
    [InlineData("Util.IsNumber('１２')", false)]
    [InlineData("Util.Uid('a_b_c')", "c")]
    [InlineData("Util.Uid('abc')", "abc")]
    [InlineData("Util.Decode(Util.Encode('匹配 ok'))", "匹配 ok")]
    [InlineData("Util.ReplaceStr('a' .. string.char(92) .. 'nb/nc') == 'a\\nb\\nc'", true)]
    [InlineData("Util.WorldPositionToGrid({ x = 3.5, y = -2.2, z = 9 }, 1, 0)", 2L * 65536 + 2)]
    [InlineData("Util.Vector3ToString({ x = 1.5, y = -2, z = 0 })", "(1.5,-2,0)")]
    [InlineData("Util.IsSimilarity({ x = 1, y = 2 }, { x = 1.0000001, y = 2 })", true)]
    [InlineData("Util.IsSimilarity({ x = 1, y = 2, z = 3 }, { x = 1, y = 2, z = 3.001 })", false)]
    [InlineData("Util.GetCurStatePing()", 10L)]
    public void Conversions_and_helpers_give_the_stated_results(string expression, object expected) => Assert.Equal(expected, Eval(expression));

    /// <summary>
    /// Int rounds a Lua number but parses a string strictly, so 2.5 converts while '2.5' is a
    /// format error. 2^40 does not fit a 32-bit int and is refused instead of being wrapped.
    /// </summary>
    [Theory]
    [InlineData("Util.Int('2.5')", "format")]
    [InlineData("Util.Int(2^40)", "too large")]
    [InlineData("Util.Uid(nil)", "Value cannot be null")]
    [InlineData("Util.Decode('***')", "Base-64")]
    public void Conversions_of_bad_values_fail_in_the_calling_script(string expression, string fragment)
    {
        var error = Assert.Throws<ScriptException>(() => Eval(expression));
        Assert.Contains(fragment, error.Message, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Touching counts as meeting: the third row shares only the point (1,1). In the fourth row the
    /// two lines cross at (2,0), but the first segment already ends at x = 1, so the segments stay
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2, 0, 2, 2, 0, true)]      // crossing
    [InlineData(0, 0, 2, 0, 0, 1, 2, 1, false)]     // parallel
    [InlineData(0, 0, 1, 1, 1, 1, 2, 0, true)]      // sharing an end point
    [InlineData(0, 0, 1, 0, 2, -1, 2, 1, false)]    // apart
    public void Segments_meet_whatever_order_their_end_points_come_in(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, bool meet)
    {
        Vector2 a = new(ax, ay), b = new(bx, by), c = new(cx, cy), d = new(dx, dy);
        // The same pair is tried as given, with each segment reversed in turn, and with the two
        // segments exchanged. A sign or range test that depends on direction would break at least
        // one of these.
        Assert.Equal(meet, Util.FasterLineSegmentIntersection(a, b, c, d));
        Assert.Equal(meet, Util.FasterLineSegmentIntersection(b, a, c, d));
        Assert.Equal(meet, Util.FasterLineSegmentIntersection(a, b, d, c));
        Assert.Equal(meet, Util.FasterLineSegmentIntersection(c, d, a, b));
    }

    [Fact]
    public void CallMethod_reaches_the_template_s_table_and_the_adapters_call_back_into_scripts()
    {
        _f.Scripts.Run("""
            W = { F = function(a, b) return a * b, 'done' end }
            flag = 1
            function Answer() return flag end
            function Remember(v) remembered = v end
            """);
        // The "(Clone)" suffix of an instance name is dropped to find the script table W. Both Lua
        // results come back in order, with 6 * 7 as the long 42.
        Assert.Equal(new object?[] { 42L, "done" }, Util.CallMethod("W(Clone)", "F", [6, 7]));
        // A missing function is logged and gives null; it does not throw.
        _f.ExpectError("Lua function W.G not exists");
        Assert.Null(Util.CallMethod("W", "G", null));

        var lua = Manager.Get<LuaManager>()!;
        // The extra argument is bound when the function is wrapped, so the resulting delegate is
        // called without any.
        Util.WrapLuaFunction(lua.GetLuaFunc("Remember"), "packed")();
        Assert.Equal("packed", Eval("remembered"));
        Func<bool> ask = Util.GetCSharpFuncBool(lua.GetLuaFunc("Answer"));
        // Answer returns the number 1 at this point. Lua would treat that as true, but the adapter
        // demands a real boolean. The script runs again on each call, so the same delegate works
        // once flag is true.
        Assert.Throws<InvalidCastException>(() => ask());
        _f.Scripts.Run("flag = true");
        Assert.True(ask());
        ScriptFunction released = lua.GetLuaFunc("Answer")!;
        Action action = Util.GetCSharpAction(released);
        // The adapter relies on the caller's reference and does not keep the function alive by
        // itself, so releasing that reference makes the delegate fail when invoked.
        released.Release();
        Assert.Throws<ObjectDisposedException>(action);
        Assert.Throws<InvalidOperationException>(() => Util.GetCSharpAction(null)());
        Assert.Throws<InvalidOperationException>(() => new CSInLuaFunction(null).Invoke());
        // Unlike the two adapters above, Call accepts a null function and simply returns.
        Util.Call(null);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_game_time()
    {
        int runs = 0;
        Util.DelayCallBack(() => runs++, 0.5f);
        // The half second must outlast Step(20) and end within the further Step(10). The last
        // Step(50) would expose a callback that repeats.
        _f.Step(20);
        Assert.Equal(0, runs);
        _f.Step(10);
        Assert.Equal(1, runs);
        _f.Step(50);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void Byte_string_lists_compare_contents_and_keep_copies()
    {
        var list = new List<ScriptBytes?>();
        var reused = new ScriptBytes([1, 2, 3]);
        Util.ListAdd(list, reused);
        Util.ListAdd(list, new ScriptBytes([1, 2, 3]));
        Util.ListAdd(list, new ScriptBytes([1, 2, 4]));
        // Changing the buffer after the add shows that ListAdd stored a copy. Had it kept the
        // reference, the first entry would now read 090203 and the removal below would leave
        // 090203 and 010204.
        reused.Buffer[0] = 9;
        // The argument is a new object, so it can match by content only. Two entries are equal to
        // it and just one of them goes.
        Util.ListRemove(list, new ScriptBytes([1, 2, 3]));
        Assert.Equal(["010203", "010204"], list.Select(b => Convert.ToHexString(b!.Span)));
        Util.ListRemove(list, null);
        Assert.Equal(2, list.Count);
    }

    [Fact]
    public void The_robot_names_are_the_non_empty_lines_and_a_missing_list_is_none()
    {
        Assert.Null(Util.GetNameList());
        // The text is split at line feeds only: the empty second line is dropped, and the carriage
        // return stays attached to "b".
        _f.Memory.Text("Data/RobotName", "a\n\nb\r\n");
        Assert.Equal(["a", "b\r"], Util.GetNameList());
    }

    [Fact]
    public void Folders_are_made_inside_the_game_s_folders_only()
    {
        string root = Path.Combine(Application.PersistentDataPath, "made");
        Directory.CreateDirectory(root);
        // The segment that looks like a file name, b.txt, is skipped without ending the walk, so c
        // is created directly under a.
        Util.CreateRoutine("a/b.txt/c", root);
        Assert.True(Directory.Exists(Path.Combine(root, "a", "c")));
        Assert.False(Directory.Exists(Path.Combine(root, "a", "b.txt")));

        // A folder outside the game's own is refused with both a log line and an exception, and
        // nothing is created on disk.
        string outside = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N"));
        _f.ExpectError("CreateRoutine: refused the path");
        Assert.Throws<UnauthorizedAccessException>(() => Util.CreateRoutine("x", outside));
        Assert.False(Directory.Exists(Path.Combine(outside, "x")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/a")]
    [InlineData("relative/path")]
    public void Web_requests_go_to_absolute_http_addresses_only(string path)
    {
        var failures = new List<string>();
        // An empty path goes only to the failure callback. The other rows also log a refusal, and
        // the two kinds have differently worded failure texts.
        if (path.Length > 0) _f.ExpectError("refused a script web request");
        Util.StartCoroutine(_ => Assert.Fail("called back with a text"), failures.Add, path);
        _f.Step(3);
        Assert.Equal([path.Length == 0 ? "request error !!, path = " : "request error !!,path:" + path], failures);
    }

    [Fact]
    public void Script_calls_with_two_numbers_and_with_a_4_KB_byte_string_allocate_nothing_natively()
    {
        var lua = Manager.Get<LuaManager>()!;
        _f.Scripts.Run("""
            local body = string.rep('\255', 4096)
            function RandomCall() return Util.Random(1, 10) end
            function BytesCall() Util.ListRemove(BenchList, body) end
            """);
        // The stored entry is 4096 zero bytes and the script's body is 4096 bytes of 255, so
        // nothing is ever removed and each call meets the same list.
        _f.Scripts.SetGlobal("BenchList", new List<ScriptBytes?> { new(new byte[4096]) });
        ScriptFunction random = lua.GetLuaFunc("RandomCall")!;
        ScriptFunction bytes = lua.GetLuaFunc("BytesCall")!;
        void Run(ScriptFunction f)
        {
            for (int i = 0; i < 200; i++)
            {
                // The three-step call leaves the script's results unread, so no result array is
                // built for them.
                f.BeginCall();
                f.PCall();
                f.EndCall();
            }
        }
        // Both functions run once unmeasured, so first-call costs such as JIT compilation stay out
        // of the figures below.
        Run(random);
        Run(bytes);
        Assert.Equal(0, Allocations.Fewest(() => Run(random)));
        Assert.Equal(0, Allocations.Fewest(() => Run(bytes)));
        random.Release();
        bytes.Release();
    }
}
