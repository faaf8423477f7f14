/*
 * Tests a static class exposed to Lua as a plain table. The constructor resets the Facade state
 * and exposes it in a new environment, and most tests then run a short script and compare its
 * results or the static members it changed. The failure tests tell arguments the call glue refuses
 * from exceptions thrown by the method itself. The allocation tests use BeginCall, PCall and
 * EndCall on a script function without arguments, so that only the call from Lua into the native
 * method is measured.
 */
using System.Numerics;
using Engine.Scripting;
using Engine.Tests.Scripting.Fixtures;
using TestSupport;

namespace Engine.Tests.Scripting;

/// <summary>A static class exposed as a plain script table with direct call glue.</summary>
public sealed class StaticTableTests : IDisposable
{
    private readonly ScriptEnvironment _env = Scripts.Create();

    public StaticTableTests()
    {
        // Static members keep their values between tests, so they are put back before any script
        // can see them.
        Facade.Reset();
        _env.ExposeStaticTable(typeof(Facade), "Facade");
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Gives the first result only, or null when the chunk returns nothing.
    /// </summary>
    private object? Eval(string expression) => _env.Run("return " + expression)?[0];

    /// <summary>
    /// The argument count narrows the forms first and the kinds decide among the rest: 1 and 2 are
    /// both integers and pick the int form, while 1.5 fits only the float form.
    /// </summary>
    [Theory]
    [InlineData("Facade.Pick(1, 2)", "int,int")]
    [InlineData("Facade.Pick(1.5, 2)", "float,float")]
    [InlineData("Facade.Pick('a')", "text")]
    [InlineData("Facade.Pick('a', 'b')", "text,text")]
    [InlineData("Facade.Pick(true)", "bool")]
    [InlineData("Facade.Pick(Facade.MakeBox(1))", "box")]
    [InlineData("Facade.Pick()", "none")]
    [InlineData("CS.Engine.Tests.Scripting.Fixtures.Facade.Pick(1, 2)", "int,int")]
    public void Overloads_are_chosen_by_count_and_kind(string call, string expected) => Assert.Equal(expected, Eval(call));

    [Fact]
    public void Hidden_generic_and_non_public_members_are_not_entries()
    {
        // Overloads share one entry, so Pick appears once. Secret and Hidden2 carry the hiding
        // attribute, Generic is generic, Internal is not public, and the nested class Box is no
        // entry either.
        Assert.Equal(["Add", "Callback", "Count", "Echo", "Hidden", "Label", "LastEcho", "MakeBox", "Measure", "Pick", "Pin", "Pinned", "ReadOnly", "Reset", "Split", "Sum", "Text", "TryParse", "Twice", "When"],
            _env.StaticTableNames("Facade").Order(StringComparer.Ordinal));
        Assert.Equal([true, true, true], _env.Run("return Facade.Secret == nil, Facade.Generic == nil, Facade.Internal == nil"));
    }

    [Fact]
    public void Fields_and_properties_read_and_write_through_the_table()
    {
        Assert.Equal("start", Eval("Facade.Label"));
        _env.Run("Facade.Label = 'changed'; Facade.Count = 7");
        Assert.Equal(("changed", 7), (Facade.Label, Facade.Count));
        var readOnly = Assert.Throws<ScriptException>(() => _env.Run("Facade.ReadOnly = 3"));
        Assert.Contains("'Facade.ReadOnly' is read-only", readOnly.Message);
        // The value is checked against the field's type before it is stored, so a wrong type is a
        // script error that names both kinds.
        var wrong = Assert.Throws<ScriptException>(() => _env.Run("Facade.Count = 'x'"));
        Assert.Contains("integer expected, got string", wrong.Message);
        Assert.Equal(5L, Eval("Facade.ReadOnly"));
        // Keys that are no member are the table's own; a made object reads through to the table.
        Assert.Equal([9L, "changed"], _env.Run("Facade.extra = 9; local o = Facade(); return Facade.extra, o.Label"));
    }

    [Fact]
    public void Byte_strings_cross_byte_for_byte_and_results_and_outs_come_back()
    {
        // Holds each byte value once, including 0 and those that are not valid text on their own.
        byte[] all = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        using ScriptFunction echo = _env.Run("return function(b) return Facade.Echo(b) end")![0] as ScriptFunction ?? throw new InvalidOperationException();
        var back = echo.Call(new ScriptBytes(all));
        Assert.NotNull(back);
        Assert.Equal(all, Facade.LastEcho);
        // The out parameter is not passed by the script; its value follows the return value as a
        // second result.
        Assert.Equal([true, 42L], _env.Run("return Facade.TryParse('42')"));
        Assert.Equal([false, 0L], _env.Run("return Facade.TryParse('x')"));
    }

    [Fact]
    public void Functions_become_delegates_and_handles()
    {
        _env.Run("Facade.When(function(n) seen = n end); Facade.Pin(function() return 'pinned' end)");
        Facade.Callback!(5);
        Assert.Equal(5L, Eval("seen"));
        Assert.Equal(["pinned"], Facade.Pinned!.Call());
        Assert.Equal(new Vector3(1, 2, 3), Facade.Add(new Vector3(1, 2, 0), 3));
        // A script table with x, y and z is converted to a Vector3, while the returned vector is
        // read by its native member name Z: 0 + 3 gives 3.
        Assert.Equal(3.0, Eval("Facade.Add({x = 1, y = 2, z = 0}, 3).Z"));
    }

    [Fact]
    public void Errors_reach_scripts_and_native_callers()
    {
        var wrong = Assert.Throws<ScriptException>(() => _env.Run("Facade.Split(true)"));
        Assert.Contains("bad argument #1 to 'Facade.Split'", wrong.Message);
        // Only one form of Pick takes three arguments, and it wants integers, so three tables
        // leave no candidate.
        var noForm = Assert.Throws<ScriptException>(() => _env.Run("Facade.Pick({}, {}, {})"));
        Assert.Contains("no form of 'Facade.Pick'", noForm.Message);
        var fraction = Assert.Throws<ScriptException>(() => _env.Run("Facade.Pick(1, 2.5, 3)"));
        Assert.Contains("Facade.Pick", fraction.Message);

        // Nil is accepted as a null string and reaches the method, which throws. That is why an
        // inner exception exists here, unlike for the refused arguments above.
        var thrown = Assert.Throws<ScriptException>(() => _env.Run("Facade.Split(nil)"));
        Assert.IsType<ArgumentNullException>(thrown.InnerException);
        Assert.Equal([false, true], _env.Run("local ok, e = pcall(Facade.Split, nil) return ok, e ~= nil"));
        // The stack is whole after the failures: calls go on.
        Assert.Equal("int,int", Eval("Facade.Pick(3, 4)"));
    }

    [Fact]
    public void Calls_from_routines_run_on_their_own_thread()
    {
        // The first resume stops at the yield with one call already made. The second finishes and
        // returns true, dropped into _, followed by the results; the length of the echoed 'abc' is
        // 3.
        Assert.Equal(["int,int", "text", 3L], _env.Run("""
            local co = coroutine.create(function()
              local a = Facade.Pick(1, 2)
              coroutine.yield()
              return a, Facade.Pick('x'), #Facade.Echo('abc')
            end)
            coroutine.resume(co)
            local _, a, b, c = coroutine.resume(co)
            return a, b, c
            """));
    }

    [Fact]
    public void A_method_whose_glue_was_prepared_allocates_nothing_at_its_first_call()
    {
        _env.ExposeStaticTable(typeof(FirstCalls), "FirstCalls");
        using ScriptFunction warm = (ScriptFunction)_env.Run("return function() return Facade.Sum(1, 2.5) end")![0]!;
        // Runs the shared call path once through another method, so its one-time costs are not
        // charged to the first measured call.
        warm.BeginCall();
        warm.PCall();
        warm.EndCall();
        // A first call happens once per method, so the rounds are the first calls of three methods,
        // and the fewest bytes of them count: a cost of unprepared glue shows in each, a one-off
        // cost of the runtime in one.
        string[] names = [nameof(FirstCalls.Twice), nameof(FirstCalls.Thrice), nameof(FirstCalls.Negated)];
        long fewest = long.MaxValue;
        foreach (string name in names)
        {
            using ScriptFunction first = (ScriptFunction)_env.Run("return function() return FirstCalls." + name + "(4) end")![0]!;
            // Preparation happens before the byte counter is read, so what it allocates is not
            // counted, and the three calls below are the method's first.
            ScriptEnvironment.PrepareStaticCall(typeof(FirstCalls).GetMethod(name)!);
            long before = GC.GetAllocatedBytesForCurrentThread();
            first.BeginCall();
            first.PCall();
            first.EndCall();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
        // 2 * 4, 3 * 4 and -4 show that the prepared glue is bound to the right methods. It runs
        // after the measuring, since it calls them again.
        Assert.Equal([8L, 12L, -4L], _env.Run("return FirstCalls.Twice(4), FirstCalls.Thrice(4), FirstCalls.Negated(4)"));
        // Only a public static method has glue to prepare.
        Assert.Throws<ArgumentException>(() => ScriptEnvironment.PrepareStaticCall(typeof(object).GetMethod(nameof(ToString))!));
    }

    [Fact]
    public void Calls_with_numbers_and_byte_strings_allocate_nothing()
    {
        using ScriptFunction numbers = (ScriptFunction)_env.Run("return function() return Facade.Sum(1, 2.5) end")![0]!;
        using ScriptFunction bytes = (ScriptFunction)_env.Run("local b = string.rep('x', 4096) return function() Facade.Measure(b) end")![0]!;
        // Repeats the call 100 times, so even a small allocation in each call adds up to a clear
        // difference.
        void Run(ScriptFunction f)
        {
            for (int i = 0; i < 100; i++)
            {
                f.BeginCall();
                f.PCall();
                f.EndCall();
            }
        }
        // Both functions run once unmeasured, so the glue of Sum and Measure exists before
        // counting starts.
        Run(numbers);
        Run(bytes);
        Assert.Equal(0, Allocations.Fewest(() => Run(numbers)));
        // The script holds a 4096-byte string, so copying it to an array on each call would show
        // up here.
        Assert.Equal(0, Allocations.Fewest(() => Run(bytes)));
    }
}
