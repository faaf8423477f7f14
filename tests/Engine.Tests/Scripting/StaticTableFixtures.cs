/*
 * Supplies the static classes that the static-table tests expose to scripts. Facade offers
 * overloads, fields, properties, byte strings and callbacks, and its methods return or store what
 * they received so that a test can check it from the native side. Its state is static and outlives
 * a test, so the test class calls Reset before it exposes the class.
 */
using System.Numerics;
using Engine.Scripting;

namespace Engine.Tests.Scripting.Fixtures;

/// <summary>A static facade for the static-table tests: overloads, fields, properties, byte strings, handles.</summary>
public static class Facade
{
    public static string Label = "start";
    public static int Count;

    [ScriptHidden]
    public static int Secret;

    public static int ReadOnly => 5;

    public static string Text { get; set; } = string.Empty;

    public static byte[]? LastEcho { get; private set; }

    public static Action<int>? Callback { get; private set; }

    public static ScriptFunction? Pinned { get; private set; }

    public static void Reset()
    {
        Label = "start";
        Count = 0;
        LastEcho = null;
        Callback = null;
        Pinned = null;
    }

    /// <summary>
    /// Each Pick form returns its own signature as text, so a script's result shows which overload
    /// was chosen.
    /// </summary>
    public static string Pick() => "none";

    public static string Pick(int a, int b) => "int,int";

    public static string Pick(float a, float b) => "float,float";

    public static string Pick(int a, int b, int c) => "three";

    public static string Pick(string a) => "text";

    public static string Pick(string a, string b) => "text,text";

    public static string Pick(bool a) => "bool";

    public static string Pick(Box box) => "box";

    public static double Sum(int a, float b) => a + b;

    /// <summary>Called by one test only, after its glue was prepared.</summary>
    public static int Twice(int a) => 2 * a;

    public static Box MakeBox(int value) => new() { Value = value };

    public static ScriptBytes Echo(ScriptBytes bytes)
    {
        // Copies the bytes into an array that the test can still compare once the call has
        // returned.
        LastEcho = bytes.ToArray();
        return bytes;
    }

    public static int Measure(ScriptBytes bytes)
    {
        int sum = 0;
        foreach (byte b in bytes.Span) sum += b;
        return sum;
    }

    /// <summary>
    /// On text that is no number the out value is 0, so a script gets false and 0.
    /// </summary>
    public static bool TryParse(string text, out long value) => long.TryParse(text, out value);

    /// <summary>
    /// Null is rejected here by the method itself, which lets a test tell an exception from native
    /// code from a failed argument check.
    /// </summary>
    public static string[] Split(string text) => text == null ? throw new ArgumentNullException(nameof(text)) : text.Split(',');

    public static void When(Action<int> callback) => Callback = callback;

    public static void Pin(ScriptFunction function) => Pinned = function;

    public static Vector3 Add(Vector3 v, float z) => v + new Vector3(0, 0, z);

    [ScriptHidden]
    public static void Hidden2()
    {
    }

    /// <summary>
    /// Carries no attribute, so despite its name it does become an entry of the table.
    /// </summary>
    public static void Hidden()
    {
    }

    public static T Generic<T>(T value) => value;

    internal static void Internal()
    {
    }

    public sealed class Box
    {
        public int Value;
    }
}

/// <summary>Methods that only the first-call test calls, each once in a run: their glue is never warm before it.</summary>
public static class FirstCalls
{
    public static int Twice(int a) => 2 * a;

    public static int Thrice(int a) => 3 * a;

    public static int Negated(int a) => -a;
}
