/*
 * A set of small classes offering different method shapes for hooking: plain, overriding, ref and
 * out, iterator, static, property and generic members, followed by types and members that are to
 * carry no hook. Many bodies write to Log, "base" in base classes and "body" in overrides, so a
 * caller can tell which code ran. Return values differ as well where base and override must be
 * told apart.
 */
using System.Collections;
using Engine.Scripting;

namespace HotfixSamples;

/// <summary>Base class of the overriding samples; records what ran in <see cref="Log"/>.</summary>
public class SampleBase
{
    public List<string> Log { get; } = [];

    /// <summary>
    /// The result shows which version ran: 5 gives 105 here and 6 in Sample, whose override does
    /// not call this one.
    /// </summary>
    public virtual int Compute(int x)
    {
        Log.Add("base");
        return x + 100;
    }

    public virtual void Touch(string tag)
    {
        Log.Add("base " + tag);
    }

    /// <summary>
    /// Not overridden by Sample and writes no log, so only the returned x shows that it ran.
    /// </summary>
    public virtual int Abstractish(int x) => x;
}

public abstract class AbstractBase
{
    public List<string> Log { get; } = [];

    public abstract int Measure(int x);
}

/// <summary>Every kind of hookable method the hook distinguishes.</summary>
public class Sample : SampleBase
{
    public int Counter;

    public void Plain(string text)
    {
        Log.Add("body " + text);
    }

    /// <summary>
    /// Has two exits, and the log is written before both: 3 gives 6, while -4 leaves early with -1.
    /// </summary>
    public int WithResult(int x)
    {
        Log.Add("body");
        if (x < 0)
            return -1;
        return x * 2;
    }

    public override int Compute(int x)
    {
        Log.Add("body");
        return x + 1;
    }

    public override void Touch(string tag)
    {
        Log.Add("body " + tag);
    }

    public int NotAnOverride(int x)
    {
        Log.Add("body");
        return x;
    }

    /// <summary>
    /// An iterator: nothing is logged on the call itself, only at the first MoveNext.
    /// </summary>
    public IEnumerator Routine()
    {
        Log.Add("routine step");
        yield return "own";
    }

    /// <summary>
    /// Returns a finished enumerator instead of being an iterator, so its body runs on the call.
    /// </summary>
    public IEnumerator ScriptRoutine() => new[] { "script" }.GetEnumerator();

    /// <summary>
    /// Covers a return value, an out and a ref together: "abc" with counter 4 returns true, value 3
    /// and counter 5.
    /// </summary>
    public bool TryRead(string text, out int value, ref int counter)
    {
        Log.Add("body");
        counter++;
        value = text.Length;
        return true;
    }

    public void Bump(ref int counter)
    {
        counter += 1;
    }

    public void Empty()
    {
    }

    public static int Static(int a) => a + 1;

    /// <summary>
    /// Getter and setter log separately, while direct access to Counter leaves no trace in Log.
    /// </summary>
    public int Property
    {
        get
        {
            Log.Add("get");
            return Counter;
        }
        set
        {
            Log.Add("set");
            Counter = value;
        }
    }
}

public class Measured : AbstractBase
{
    public override int Measure(int x)
    {
        Log.Add("body");
        return x;
    }
}

/// <summary>Derives from a closed generic class: overrides reach the base method through the generic instance.</summary>
public class GenericBase<T>
{
    public List<string> Log { get; } = [];

    public virtual T Echo(T value)
    {
        Log.Add("base");
        return value;
    }
}

/// <summary>
/// T is fixed to int here, so 5 gives 6 from the override and 5 from the base.
/// </summary>
public class ClosedDerived : GenericBase<int>
{
    public override int Echo(int value)
    {
        Log.Add("body");
        return value + 1;
    }
}

// ---- methods and classes that carry no hook ----

[NoHotfix]
public class ExcludedSupport
{
    public int Work() => 1;

    /// <summary>
    /// Carries no attribute of its own; the exclusion stands on the enclosing class.
    /// </summary>
    public class NestedInExcluded
    {
        public int Work() => 2;
    }
}

/// <summary>
/// The attribute sits on single members here, so excluded ones stand beside Hooked, which has none.
/// </summary>
public class PartlyExcluded
{
    public event EventHandler? Changed;

    public int Hooked() => 1;

    [NoHotfix]
    public int OnWorkerThread() => 2;

    [NoHotfix]
    public int NotHookedProperty => 3;

    /// <summary>
    /// Hooked is called when the returned function runs, not when it is made: MakeClosure(4)()
    /// gives 5.
    /// </summary>
    public Func<int> MakeClosure(int captured) => () => captured + Hooked();

    public IEnumerable<int> Iterate()
    {
        yield return Hooked();
    }

    public T Generic<T>(T value) => value;

    /// <summary>
    /// A span lives only on the stack and cannot be boxed into an object argument.
    /// </summary>
    public int Span(ReadOnlySpan<byte> bytes) => bytes.Length;

    public void Raise() => Changed?.Invoke(this, EventArgs.Empty);

    ~PartlyExcluded()
    {
    }
}

public class GenericBox<T>
{
    public T? Value { get; set; }

    /// <summary>
    /// Declares no type parameter but is still generic, through the T of its enclosing class.
    /// </summary>
    public class Inner
    {
        public int Work() => 1;
    }
}

public struct SampleStruct
{
    public int Work() => 1;
}

/// <summary>
/// A delegate type has no method bodies written in source.
/// </summary>
public delegate int SampleCallback(int x);
