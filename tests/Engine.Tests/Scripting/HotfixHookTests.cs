/*
 * Checks how Lua functions hooked onto sample methods run before, after or in place of the method
 * body. HotfixScripts.Hook finds a method's index from part of its signature and runs a script
 * that registers a function and a mode in HotfixRegistry; calling the sample method then consults
 * that entry. Body and script both write to the sample's log, so the order of its lines shows what
 * ran and when. The registry is shared by the whole process, so both test classes belong to a
 * collection that does not run in parallel, and hooks must be registered before the call under
 * test.
 */
using System.Collections;
using Engine.Scripting;
using HotfixSamples;

namespace Engine.Tests.Scripting;

[Collection(HotfixCollection.Name)]
public sealed class HotfixHookTests : IDisposable
{
    /// <summary>
    /// The variable arguments let one function serve methods with different parameters. 42 differs
    /// from what the sample bodies return here, so it shows whose result won.
    /// </summary>
    private const string LogAndReturn42 = "function(self, ...) self.Log:Add('script') return 42 end";

    private readonly HotfixScripts _scripts = new();

    public void Dispose() => _scripts.Dispose();

    private static List<string> Logged(SampleBase sample) => [.. sample.Log];

    [Theory]
    [InlineData(HotfixMode.None, new[] { "body x" })]
    [InlineData(HotfixMode.After, new[] { "body x", "script x" })]
    [InlineData(HotfixMode.Before, new[] { "script x", "body x" })]
    [InlineData(HotfixMode.Replace, new[] { "script x" })]
    [InlineData(HotfixMode.BaseThenScript, new[] { "script x" })] // no base method: acts as Replace
    [InlineData(HotfixMode.ScriptThenBase, new[] { "script x" })]
    public void Method_without_result(HotfixMode mode, string[] expected)
    {
        _scripts.Hook("Sample::Plain(", mode, "function(self, text) self.Log:Add('script ' .. text) end");
        var sample = new Sample();
        sample.Plain("x");
        Assert.Equal(expected, Logged(sample));
    }

    /// <summary>
    /// After and Before keep the body's result (10 for 5, -1 for -3) and drop the script's 42.
    /// Replace returns the 42, as does ScriptThenBase, which finds no base method here.
    /// </summary>
    [Theory]
    [InlineData(HotfixMode.None, 5, 10, new[] { "body" })]
    [InlineData(HotfixMode.After, 5, 10, new[] { "body", "script" })]
    [InlineData(HotfixMode.After, -3, -1, new[] { "body", "script" })] // the other return path
    [InlineData(HotfixMode.Before, 5, 10, new[] { "script", "body" })]
    [InlineData(HotfixMode.Replace, 5, 42, new[] { "script" })]
    [InlineData(HotfixMode.ScriptThenBase, 5, 42, new[] { "script" })]
    public void Method_with_result(HotfixMode mode, int argument, int expected, string[] log)
    {
        _scripts.Hook("Sample::WithResult(", mode, LogAndReturn42);
        var sample = new Sample();
        Assert.Equal(expected, sample.WithResult(argument));
        Assert.Equal(log, Logged(sample));
    }

    /// <summary>
    /// On an override, the two base modes skip the method's own body but run the base version,
    /// before or after the script. The result is the script's 42 in either order. NotAnOverride has
    /// no base method to run, so only the script appears.
    /// </summary>
    [Theory]
    [InlineData("Sample::Compute(", HotfixMode.After, 6, new[] { "body", "script" })]
    [InlineData("Sample::Compute(", HotfixMode.Before, 6, new[] { "script", "body" })]
    [InlineData("Sample::Compute(", HotfixMode.Replace, 42, new[] { "script" })]
    [InlineData("Sample::Compute(", HotfixMode.BaseThenScript, 42, new[] { "base", "script" })]
    [InlineData("Sample::Compute(", HotfixMode.ScriptThenBase, 42, new[] { "script", "base" })]
    [InlineData("Sample::NotAnOverride(", HotfixMode.BaseThenScript, 42, new[] { "script" })]
    [InlineData("Sample::NotAnOverride(", HotfixMode.ScriptThenBase, 42, new[] { "script" })]
    public void Overriding_method(string method, HotfixMode mode, int expected, string[] log)
    {
        _scripts.Hook(method, mode, LogAndReturn42);
        var sample = new Sample();
        int result = method.Contains("Compute", StringComparison.Ordinal) ? sample.Compute(5) : sample.NotAnOverride(5);
        Assert.Equal(expected, result);
        Assert.Equal(log, Logged(sample));
    }

    /// <summary>
    /// The same two orders without a result; the argument must reach both the base and the script.
    /// </summary>
    [Theory]
    [InlineData(HotfixMode.BaseThenScript, new[] { "base t", "script t" })]
    [InlineData(HotfixMode.ScriptThenBase, new[] { "script t", "base t" })]
    public void Overriding_method_without_result(HotfixMode mode, string[] log)
    {
        _scripts.Hook("Sample::Touch(", mode, "function(self, tag) self.Log:Add('script ' .. tag) end");
        var sample = new Sample();
        sample.Touch("t");
        Assert.Equal(log, Logged(sample));
    }

    /// <summary>
    /// The base is a generic class with its type argument filled in, so the hook has to call the
    /// method on that exact constructed type.
    /// </summary>
    [Theory]
    [InlineData(HotfixMode.BaseThenScript, 42, new[] { "base", "script" })]
    [InlineData(HotfixMode.ScriptThenBase, 42, new[] { "script", "base" })]
    public void Override_of_a_closed_generic_base_calls_that_base(HotfixMode mode, int expected, string[] log)
    {
        _scripts.Hook("ClosedDerived::Echo(", mode, "function(self, v) self.Log:Add('script') return 42 end");
        var derived = new ClosedDerived();
        Assert.Equal(expected, derived.Echo(1));
        Assert.Equal(log, derived.Log);
    }

    /// <summary>
    /// An abstract base method has no body, so BaseThenScript comes down to Replace instead of
    /// failing on the call.
    /// </summary>
    [Fact]
    public void Override_of_an_abstract_method_has_no_base_to_call()
    {
        _scripts.Hook("Measured::Measure(", HotfixMode.BaseThenScript, LogAndReturn42);
        var measured = new Measured();
        Assert.Equal(42, measured.Measure(1));
        Assert.Equal(["script"], measured.Log);
    }

    /// <summary>
    /// The script is registered but must not run: neither its log line nor its routine shows up.
    /// </summary>
    [Theory]
    [InlineData(HotfixMode.After)]
    [InlineData(HotfixMode.Before)]
    [InlineData(HotfixMode.BaseThenScript)]
    [InlineData(HotfixMode.ScriptThenBase)]
    public void Routine_ignores_every_mode_but_Replace(HotfixMode mode)
    {
        _scripts.Hook("Sample::Routine(", mode, "function(self) self.Log:Add('script') return self:ScriptRoutine() end");
        var sample = new Sample();
        // Drained before the log is read, because a routine does its work only as it is stepped.
        Assert.Equal(["own"], Drain(sample.Routine()));
        Assert.Equal(["routine step"], Logged(sample));
    }

    [Fact]
    public void Routine_under_Replace_returns_the_scripts_routine()
    {
        // The script hands back a routine obtained from the sample itself, which the caller steps
        // like the original; the body's 'routine step' is missing from the log.
        _scripts.Hook("Sample::Routine(", HotfixMode.Replace, "function(self) self.Log:Add('script') return self:ScriptRoutine() end");
        var sample = new Sample();
        Assert.Equal(["script"], Drain(sample.Routine()));
        Assert.Equal(["script"], Logged(sample));
    }

    [Fact]
    public void Out_parameter_and_result_under_Replace_come_from_the_table()
    {
        // A script cannot assign out or ref parameters, so it returns a table: their values in
        // parameter order, then the method's result. Here value becomes 7, counter 99 and the
        // result false.
        _scripts.Hook("Sample::TryRead(", HotfixMode.Replace, "function(self, text, value, counter) self.Log:Add('script') return { 7, 99, false } end");
        var sample = new Sample();
        int counter = 0;
        Assert.False(sample.TryRead("abc", out int value, ref counter));
        Assert.Equal((7, 99), (value, counter));
        Assert.Equal(["script"], Logged(sample));
    }

    [Fact]
    public void Reference_parameters_under_Before_reach_the_body()
    {
        // The counter of 50 goes into the body, which raises it to 51. The 1 for value is
        // overwritten by the body with 3, and the table's false is ignored.
        _scripts.Hook("Sample::TryRead(", HotfixMode.Before, "function(self, text, value, counter) self.Log:Add('script') return { 1, 50, false } end");
        var sample = new Sample();
        int counter = 0;
        Assert.True(sample.TryRead("abc", out int value, ref counter)); // the body's own result stands
        Assert.Equal((3, 51), (value, counter));
        Assert.Equal(["script", "body"], Logged(sample));
    }

    [Fact]
    public void Reference_parameters_under_After_see_the_bodys_values_and_are_overwritten()
    {
        // The script stores its arguments in a global so they can be read back afterwards. It sees
        // what the body left, 4 and 1, and then its own 70 and 80 replace them; the trailing false
        // does not change the result.
        _scripts.Hook("Sample::TryRead(", HotfixMode.After, "function(self, text, value, counter) seen = { text, value, counter } return { 70, 80, false } end");
        var sample = new Sample();
        int counter = 0;
        Assert.True(sample.TryRead("abcd", out int value, ref counter));
        Assert.Equal((70, 80), (value, counter));
        // Lua integers come back as long, hence the L suffixes.
        Assert.Equal(new object?[] { "abcd", 4L, 1L }, _scripts.Env.Run("return seen[1], seen[2], seen[3]"));
    }

    [Fact]
    public void Reference_parameter_of_a_method_without_result()
    {
        // With no result to return, the table holds just the reference parameter: 3 * 10 gives 30.
        _scripts.Hook("Sample::Bump(", HotfixMode.Replace, "function(self, counter) return { counter * 10 } end");
        int counter = 3;
        new Sample().Bump(ref counter);
        Assert.Equal(30, counter);
    }

    /// <summary>
    /// A body with nothing in it must still carry the hook. The count lives in a Lua global, since
    /// the method itself leaves no trace.
    /// </summary>
    [Theory]
    [InlineData(HotfixMode.After)]
    [InlineData(HotfixMode.Before)]
    [InlineData(HotfixMode.Replace)]
    [InlineData(HotfixMode.BaseThenScript)]
    [InlineData(HotfixMode.ScriptThenBase)]
    public void Empty_method_calls_the_script_once(HotfixMode mode)
    {
        _scripts.Env.Run("calls = 0");
        _scripts.Hook("Sample::Empty(", mode, "function(self) calls = calls + 1 end");
        new Sample().Empty();
        Assert.Equal(new object?[] { 1L }, _scripts.Env.Run("return calls"));
    }

    [Fact]
    public void Static_methods_and_property_accessors_are_hooked()
    {
        // A static method passes no self, so the first Lua parameter is the method's own first
        // argument.
        _scripts.Hook("Sample::Static(", HotfixMode.Replace, "function(a) return a * 10 end");
        _scripts.Hook("Sample::get_Property(", HotfixMode.Replace, "function(self) return 9 end");
        _scripts.Hook("Sample::set_Property(", HotfixMode.Before, "function(self, v) self.Log:Add('script ' .. v) end");
        var sample = new Sample();
        Assert.Equal(30, Sample.Static(3));
        Assert.Equal(9, sample.Property);
        sample.Property = 4;
        // Read from Counter, because the hooked getter would answer 9 whatever the setter stored.
        Assert.Equal(4, sample.Counter);
        Assert.Equal(["script 4", "set"], Logged(sample));
    }

    [Fact]
    public void Mode_255_and_a_mode_without_function_leave_the_method_alone()
    {
        _scripts.Hook("Sample::Plain(", HotfixRegistry.Unregistered, "function(self) self.Log:Add('script') end");
        // Registered directly from C#, since Hook passes a Lua function and this case needs null.
        HotfixRegistry.Register(SampleIndex.Of("Sample::WithResult("), (byte)HotfixMode.Replace, null);
        var sample = new Sample();
        sample.Plain("x");
        Assert.Equal(10, sample.WithResult(5));
        // The second call shows that the missing function is reported once, not on each call.
        Assert.Equal(10, sample.WithResult(5));
        Assert.Equal(["body x", "body", "body"], Logged(sample));
        Assert.Single(_scripts.Log, line => line.Contains("no function", StringComparison.Ordinal)); // reported once
    }

    [Fact]
    public void After_calls_the_function_fetched_at_entry_even_when_re_registered_meanwhile()
    {
        _scripts.Hook("Reentrant::RunCallback(", HotfixMode.After, "function(self) self.Log:Add('first') end");
        var reentrant = new Reentrant();
        // The callback swaps the registered function while the first call is still inside the
        // body. That call must finish with 'first', the one it fetched on entry; only the next
        // call picks up 'second'.
        reentrant.RunCallback(() => _scripts.Hook("Reentrant::RunCallback(", HotfixMode.After, "function(self) self.Log:Add('second') end"));
        // Lets finalizers of the replaced function run before the hook is used again, so a release
        // that harms the new entry would show.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        reentrant.RunCallback(() => { });
        Assert.Equal(["body", "first", "body", "second"], reentrant.Log);
    }

    [Fact]
    public void Script_errors_reach_the_caller_after_the_body_under_After()
    {
        // The body has finished by the time the script fails, so its log line stays and the caller
        // receives the script's exception instead of a normal return.
        _scripts.Hook("Sample::Plain(", HotfixMode.After, "function(self) error('hotfix broke') end");
        var sample = new Sample();
        var error = Assert.Throws<ScriptException>(() => sample.Plain("x"));
        Assert.Contains("hotfix broke", error.LuaMessage);
        Assert.Equal(["body x"], Logged(sample));
    }

    [Fact]
    public void Hooks_of_a_disposed_environment_read_as_None()
    {
        _scripts.Hook("Sample::WithResult(", HotfixMode.Replace, LogAndReturn42);
        // The registration stays behind while its environment is gone; the call must fall back to
        // the body, giving 10, instead of entering a dead Lua state. The fixture disposes the
        // environment once more at the end.
        _scripts.Env.Dispose();
        Assert.Equal(10, new Sample().WithResult(5));
    }

    /// <summary>
    /// The script's line comes after 'finally' on both paths, so the hook runs outside the try
    /// block. The 99 it returns is dropped, as usual under After.
    /// </summary>
    [Theory]
    [InlineData(5, 5, new[] { "finally", "script" })]
    [InlineData(-2, 2, new[] { "try", "finally", "script" })]
    public void After_runs_once_the_protected_region_has_left(int x, int expected, string[] log)
    {
        _scripts.Hook("Shapes::Guarded(", HotfixMode.After, "function(self, x) self.Log:Add('script') return 99 end");
        var shapes = new Shapes();
        Assert.Equal(expected, shapes.Guarded(x));
        Assert.Equal(log, shapes.Log);
    }

    [Fact]
    public void After_follows_every_branch_of_a_switch()
    {
        _scripts.Env.Run("calls = 0");
        _scripts.Hook("Shapes::Switch(", HotfixMode.After, "function(self, x) calls = calls + 1 end");
        var shapes = new Shapes();
        // Select is lazy: the three calls happen while Assert.Equal walks the sequence, before the
        // count is read below. One input per branch gives a count of 3.
        Assert.Equal(["zero", "one", "many"], new[] { 0, 1, 7 }.Select(shapes.Switch));
        Assert.Equal(new object?[] { 3L }, _scripts.Env.Run("return calls"));
    }

    [Fact]
    public async Task Value_types_nullable_results_and_async_methods_cross_the_hook()
    {
        _scripts.Hook("Shapes::Move(", HotfixMode.Replace, "function(self, point, by) return by end");
        // Swaps null and a value, which tests nullables in both directions: null arrives as nil
        // and gives 3, while 1 gives nil and returns as null.
        _scripts.Hook("Shapes::Maybe(", HotfixMode.Replace, "function(self, v) if v == nil then return 3 end return nil end");
        _scripts.Hook("Shapes::LaterAsync(", HotfixMode.Before, "function(self, x) self.Log:Add('script ' .. x) end");
        var shapes = new Shapes();
        SamplePoint moved = shapes.Move(new SamplePoint(1, 2), new SamplePoint(5, 6));
        Assert.Equal((5, 6), (moved.X, moved.Y));
        Assert.Equal(3, shapes.Maybe(null));
        Assert.Null(shapes.Maybe(1));
        // Under Before the script sees the 5 first, and the awaited 6 is still the body's own
        // result.
        Assert.Equal(6, await shapes.LaterAsync(5));
        Assert.Equal(["script 5"], shapes.Log);
    }

    private static List<object?> Drain(IEnumerator routine)
    {
        var items = new List<object?>();
        while (routine.MoveNext())
            items.Add(routine.Current);
        return items;
    }
}

/// <summary>
/// Tests the registry table itself, mostly without calling sample methods. HotfixScripts clears the
/// table on creation, so the entries used here start empty.
/// </summary>
[Collection(HotfixCollection.Name)]
public sealed class HotfixRegistryTests : IDisposable
{
    private readonly HotfixScripts _scripts = new();

    public void Dispose() => _scripts.Dispose();

    /// <summary>
    /// Size is the first index past the end of the table. Registration is tried from a script and
    /// from C#, and neither may throw or leave an entry behind.
    /// </summary>
    [Theory]
    [InlineData(HotfixRegistry.Size)]
    [InlineData(HotfixRegistry.Size + 100)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Indices_outside_the_table_are_ignored(int index)
    {
        _scripts.Env.Run($"CS.Engine.Scripting.HotfixRegistry.Register({index}, 4, function() end)");
        using ScriptFunction function = _scripts.Env.LoadChunk("return 1"u8.ToArray(), "f");
        HotfixRegistry.Register(index, 4, function);
        Assert.Equal(HotfixMode.None, HotfixRegistry.GetMode(index));
        Assert.Null(HotfixRegistry.GetFunction(index));
    }

    [Fact]
    public void Empty_entries_are_marked_once_the_script_side_has_run()
    {
        // Reading an entry before the flag is set must leave its raw byte at 0; otherwise a hook
        // registered later in start-up could be missed.
        Assert.Equal(HotfixMode.None, HotfixRegistry.GetMode(7));
        Assert.Equal(0, HotfixRegistry.ReadRawMode(7)); // not marked before the flag
        HotfixRegistry.MarkInitialised();
        Assert.Equal(HotfixMode.None, HotfixRegistry.GetMode(7));
        // GetMode answers None both before and after, so only the raw byte tells an unused entry
        // from one already marked as having no hook.
        Assert.Equal(HotfixRegistry.Unregistered, HotfixRegistry.ReadRawMode(7));

        // A later registration replaces the mark.
        _scripts.Env.Run("CS.Engine.Scripting.HotfixRegistry.Register(7, CS.Engine.Scripting.HotfixMode.Before, function() end)");
        Assert.Equal(HotfixMode.Before, HotfixRegistry.GetMode(7));
        Assert.NotNull(HotfixRegistry.GetFunction(7));
    }

    [Fact]
    public void Scripts_passing_bad_values_get_a_log_line_and_change_nothing()
    {
        // One bad value per call: a text index, a mode too large for a byte, and a string in place
        // of the function. Three log lines prove that the chunk ran on after each refusal.
        _scripts.Env.Run("""
            local R = CS.Engine.Scripting.HotfixRegistry
            R.Register("x", 4, function() end)
            R.Register(3, 300, function() end)
            R.Register(3, 4, "not a function")
            """);
        Assert.Equal(HotfixMode.None, HotfixRegistry.GetMode(3));
        Assert.Equal(3, _scripts.Log.Count(l => l.StartsWith("HotfixRegistry.Register", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unhooked_entry_check_allocates_nothing()
    {
        HotfixRegistry.MarkInitialised();
        var sample = new Sample();
        for (int i = 0; i < 100; i++)
            sample.WithResult(i);
        // Reserves room up front, since a growing log would allocate and be counted. Clear keeps
        // the capacity, and three rounds of 1000 calls fit in 4096 at one line a call.
        sample.Log.Capacity = 4096;
        sample.Log.Clear();
        Assert.Equal(0, TestSupport.Allocations.Fewest(() =>
        {
            for (int i = 0; i < 1000; i++)
                sample.NotAnOverride(i);
        }));
    }
}
