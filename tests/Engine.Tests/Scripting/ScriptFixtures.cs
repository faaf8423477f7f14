/*
 * Gives the scripting tests a short way to create an environment and run source text, plus small
 * classes whose members each exercise one kind of conversion or lookup.
 */
using System.Text;
using Engine.Scripting;

namespace Engine.Tests.Scripting
{
    internal static class Scripts
    {
        public static ScriptEnvironment Create(List<string>? log = null) => new(line => log?.Add(line));

        /// <summary>
        /// Returns the chunk's results as DoChunk gives them; the UTF-8 step turns text into the
        /// bytes it takes.
        /// </summary>
        public static object?[]? Run(this ScriptEnvironment env, string source, string name = "test") =>
            env.DoChunk(Encoding.UTF8.GetBytes(source), name);
    }
}

// Classes a test exposes to scripts; the namespace mirrors how the client's own namespaces appear.
namespace Engine.Tests.Scripting.Fixtures.Common
{
    public enum SampleQuality { LOW = 2, MIDDLE = 1, HEIGTH = 0 }

    public class StageManager
    {
        public static int Count = 3;

        public int Level { get; set; } = 7;

        public static string Greet(string who) => "hello " + who;

        public int Twice(int value) => value * 2;

        /// <summary>
        /// Returns -1 for a null array, which keeps a nil argument apart from an empty array, whose
        /// answer is 0.
        /// </summary>
        public int CountArgs(string name, bool open, object?[]? args) => args?.Length ?? -1;

        public static string Describe(byte[] bytes) => bytes.Length + ":" + string.Join(",", bytes);

        public static void Fail() => throw new InvalidOperationException("native failure");

        public static bool Ask(Func<bool> question) => question();

        public static NLua.LuaFunction? Kept { get; private set; }

        public static void Keep(NLua.LuaFunction callback) => Kept = callback;

        public class StageCreateConfig
        {
            public string Name = "cfg";
        }

        public class Hidden
        {
        }
    }
}

/// <summary>
/// Declared outside any namespace, so scripts find it directly under CS.
/// </summary>
public class ScriptExposedGlobalSample
{
    public static string Where => "global";
}
