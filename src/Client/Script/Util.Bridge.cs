using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Common;
using Engine;
using Engine.Scripting;

/// <summary>
/// The script facade's static state, its calls into the scripts by name, the native callables made
/// from script functions, delayed calls, the list helpers, conversions and small text and
/// geometry helpers. Scripts reach every public static member as the global table "Util".
/// </summary>
public static partial class Util
{
    private static readonly string DataFolder = Application.DataPath.TrimEnd('/', '\\');

    /// <summary>Folder of the atlas sources.</summary>
    public static string atlasPath = string.Format(CultureInfo.InvariantCulture, "{0}/Res/Atlas", DataFolder);

    public static string prefabSpritePath = string.Format(CultureInfo.InvariantCulture, "{0}/Data/UI", DataFolder);

    public static string dynamicSpritePath = string.Format(CultureInfo.InvariantCulture, "{0}/RefToResources", DataFolder);

    public static string matPath = string.Format(CultureInfo.InvariantCulture, "{0}/Res/Material/Atlas", DataFolder);

    /// <summary>Path of the atlas configuration.</summary>
    public static string atlasCfg = string.Format(CultureInfo.InvariantCulture, "{0}/atlas_config.xml", atlasPath);

    public static string atlasTmpCfg = string.Format(CultureInfo.InvariantCulture, "{0}/atlas_tmp_config.xml", atlasPath);

    /// <summary>The screen's resolution at game entry; all zero until the launcher sets it.</summary>
    public static Resolution nativeResolution;

    /// <summary>Cache behind <see cref="luaMgr"/>.</summary>
    public static LuaManager? _luaMgr;

    /// <summary>Shared default material of sprite renderers.</summary>
    [ScriptHidden]
    public static Material? defaultSpriteRendererMat;

    /// <summary>The script search folders.</summary>
    [ScriptHidden]
    public static List<string> luaPaths = new();

    /// <summary>Callback of the one pending level load of the battle entry.</summary>
    [ScriptHidden]
    public static ScriptFunction? m_CallBackToLua;

    /// <summary>Objects hidden by <see cref="SetActiveByLocal"/>; the value is always false.</summary>
    public static Dictionary<SceneObject, bool> disableObj = new();

    /// <summary>Forgets the facade's run state, for a new run of the client in the same process.</summary>
    internal static void ResetState()
    {
        nativeResolution = default;
        _luaMgr = null;
        defaultSpriteRendererMat = null;
        luaPaths = new List<string>();
        m_CallBackToLua = null;
        disableObj = new Dictionary<SceneObject, bool>();
    }

    // ---- calling scripts ----

    /// <summary>
    /// Calls the global script function module + "." + function, every "(Clone)" removed from the
    /// joined name (so an instantiated object's name reaches its template's table); the script's
    /// results, or null without a script host or such a function.
    /// </summary>
    public static object?[]? CallMethod(string module, string function, object?[]? args)
    {
        LuaManager? lua = luaMgr;
        if (lua == null) return null;
        string name = (module + "." + function).Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        return lua.CallLuaFunction(name, args);
    }

    /// <summary>Runs the action; nothing for none.</summary>
    public static void Call(Action? action) => action?.Invoke();

    /// <summary>A native action that calls <paramref name="func"/> with the single argument <paramref name="pack"/>.</summary>
    public static Action WrapLuaFunction(ScriptFunction? func, object? pack) => new ScriptCall(func, pack).Run;

    /// <summary>A native action that calls the script function without arguments.</summary>
    public static Action GetCSharpAction(ScriptFunction? func) => new ScriptCall(func, null).RunBare;

    /// <summary>A native check that calls the script function and returns its first result, which must be a boolean.</summary>
    public static Func<bool> GetCSharpFuncBool(ScriptFunction? func) => new ScriptCall(func, null).Ask;

    /// <summary>Runs the action once after <paramref name="seconds"/> of game time, as a delay action on the frame-spanning task manager's object.</summary>
    public static void DelayCallBack(Action? action, float seconds)
    {
        CoroutineManager tasks = Manager.Get<CoroutineManager>() ?? throw new InvalidOperationException("DelayCallBack needs the frame-spanning task manager");
        CCFunction.Delay(tasks, action, seconds);
    }

    /// <summary>Starts the web request routine on the frame-spanning task manager; nothing without it.</summary>
    public static void StartCoroutine(Action<string>? callback, Action<string>? errCallback, string? path)
    {
        CoroutineManager? tasks = Manager.Get<CoroutineManager>();
        if (tasks == null) return;
        tasks.StartCoroutine(WWWRequest(callback, errCallback, path ?? string.Empty, tasks), null);
    }

    /// <summary>A script function with an optional argument, run by the native callables of the facade.</summary>
    private sealed class ScriptCall(ScriptFunction? function, object? pack)
    {
        private ScriptFunction Function => function ?? throw new InvalidOperationException("the script function is missing");

        public void Run() => Function.Call(pack);

        public void RunBare() => Function.Call(null);

        public bool Ask()
        {
            object?[]? results = Function.Call(null);
            return results is { Length: > 0 } && results[0] is bool answer
                ? answer
                : throw new InvalidCastException("the script function did not return a boolean");
        }
    }

    // ---- lists ----

    public static List<Vector2> NewList(Vector2 a, Vector2 b) => [a, b];

    public static Vector2[] ListToArray(List<Vector2> list) => list.ToArray();

    public static void ListAdd(List<long> list, long value) => list.Add(value);

    /// <summary>Appends a copy of the bytes: a script's byte string lives only for the call.</summary>
    public static void ListAdd(List<ScriptBytes?> list, ScriptBytes? bytes) => list.Add(bytes == null ? null : new ScriptBytes(bytes.ToArray()));

    public static void ListRemove(List<long> list, long value) => list.Remove(value);

    /// <summary>Removes the first element with the same bytes; nothing when <paramref name="bytes"/> has no array.</summary>
    public static void ListRemove(List<ScriptBytes?> list, ScriptBytes? bytes)
    {
        if (bytes == null) return;
        ReadOnlySpan<byte> wanted = bytes.Span;
        for (int i = 0; i < list.Count; i++)
        {
            ScriptBytes? element = list[i];
            if (element == null || element.Length != wanted.Length) continue;
            if (element.Span.SequenceEqual(wanted))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    public static void ListClear(IList list) => list.Clear();

    // ---- conversions ----

    /// <summary>
    /// A 32-bit integer by the standard conversion of a value: nothing 0, numbers to the nearest
    /// with ties to even (an overflow error outside the range), booleans 1 or 0, texts parsed as
    /// decimal integers (a format error otherwise).
    /// </summary>
    public static int Int(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    /// <summary>A 64-bit integer by the same conversion as <see cref="Int"/>.</summary>
    public static long Long(object? value) => Convert.ToInt64(value, CultureInfo.InvariantCulture);

    /// <summary>The value as a 32-bit float, rounded to 2 decimals with ties to even.</summary>
    public static float Float(object? value) =>
        (float)Math.Round((double)Convert.ToSingle(value, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>A uniformly drawn float from min to max, both ends included.</summary>
    public static float Random(float min, float max) =>
        min + (max - min) * (System.Random.Shared.NextInt64(0, (1L << 24) + 1) / (float)(1 << 24));

    /// <summary>A uniformly drawn integer from min included to max excluded; scripts always get the float form.</summary>
    [ScriptHidden]
    public static int Random(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>The part after the last "_"; the whole text when it has none.</summary>
    public static string Uid(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text[(text.LastIndexOf('_') + 1)..];
    }

    public static string Encode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
    }

    public static string Decode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Encoding.UTF8.GetString(Convert.FromBase64String(text));
    }

    /// <summary>Whether every character is a number character of any script; false for none or empty.</summary>
    public static bool IsNumeric(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsNumber(text, i)) return false;
            if (char.IsHighSurrogate(text[i])) i++;
        }
        return true;
    }

    /// <summary>Whether the text holds nothing but the ASCII digits; true for the empty text.</summary>
    public static bool IsNumber(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return !NonDigit().IsMatch(text);
    }

    [GeneratedRegex("[^0-9]")]
    private static partial Regex NonDigit();

    /// <summary>"+5" for 5, "-5" for -5 and "-0" for zero.</summary>
    public static string PrintIntWithSign(int value) => value.ToString("+#;-#;-0", CultureInfo.InvariantCulture);

    /// <summary>Backslash-n, then slash-n, become line feeds; none or empty come back unchanged.</summary>
    public static string? ReplaceStr(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return text.Replace("\\n", "\n", StringComparison.Ordinal).Replace("/n", "\n", StringComparison.Ordinal);
    }

    public static string Vector3ToString(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0},{1},{2})", v.X, v.Y, v.Z);

    public static string Vector2ToString(Vector2 v) => string.Format(CultureInfo.InvariantCulture, "({0},{1})", v.X, v.Y);

    public static bool IsSimilarity(Vector2 a, Vector2 b) => Approximately(a.X, b.X) && Approximately(a.Y, b.Y);

    public static bool IsSimilarity(Vector3 a, Vector3 b) => Approximately(a.X, b.X) && Approximately(a.Y, b.Y) && Approximately(a.Z, b.Z);

    // Equal within one millionth of the larger magnitude, with a floor of eight times the float epsilon.
    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>The grid key floor(x - factorX) x 65536 + floor(factorY - y) in 32-bit integer arithmetic.</summary>
    public static int WorldPositionToGrid(Vector3 position, float factorX, float factorY) =>
        unchecked((int)MathF.Floor(position.X - factorX) * 65536 + (int)MathF.Floor(factorY - position.Y));

    /// <summary>Whether segment p1-p2 meets segment p3-p4; touching end points meet, parallel segments never do.</summary>
    public static bool FasterLineSegmentIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        Vector2 a = p2 - p1;
        Vector2 b = p3 - p4;
        Vector2 c = p1 - p3;
        float denominator = a.Y * b.X - a.X * b.Y;
        float alpha = b.Y * c.X - b.X * c.Y;
        float beta = a.X * c.Y - a.Y * c.X;
        if (denominator == 0) return false;
        if (denominator > 0) return alpha >= 0 && alpha <= denominator && beta >= 0 && beta <= denominator;
        return alpha <= 0 && alpha >= denominator && beta <= 0 && beta >= denominator;
    }

    // ---- localisation and content ----

    /// <summary>The localised text of the key in the file "Common"; the key itself when missing.</summary>
    public static string GetText(string key) => GetText(key, "Common");

    public static string GetText(string key, string file) => Manager.Get<LocalizationManager>()?.Get(key, file) ?? key;

    /// <summary>The language names of the localisation's language list, in order.</summary>
    public static List<string> GetLocalizationKeys() => Manager.Get<LocalizationManager>() is { } l ? [.. l.GetOptions().Keys] : [];

    /// <summary>The display texts of the same list, in the same order.</summary>
    public static List<string> GetLocalizationValues() => Manager.Get<LocalizationManager>() is { } l ? [.. l.GetOptions().Values] : [];

    /// <summary>The non-empty lines of the text asset "Data/RobotName"; nothing when it is missing or empty.</summary>
    public static List<string>? GetNameList()
    {
        if (Manager.Get<AssetsManager>()?.Load("Data/RobotName", typeof(TextAsset)) is not TextAsset asset || string.IsNullOrEmpty(asset.Text)) return null;
        return [.. asset.Text.Split('\n').Where(static line => line.Length > 0)];
    }

    /// <summary>
    /// Creates the folder chain of <paramref name="path"/> under <paramref name="root"/>: pieces split
    /// at "/" and the backslash; a piece that holds "." names a file and is skipped. The root must
    /// lie inside the game's own folders (persistent data, application data, packaged content);
    /// a script cannot make folders anywhere else.
    /// </summary>
    public static void CreateRoutine(string path, string root)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(root);
        ScriptPaths.RequireInside(root, nameof(CreateRoutine));
        string current = root;
        foreach (string piece in path.Split(['/', '\\'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (piece.Contains('.', StringComparison.Ordinal)) continue;
            current = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", current, piece);
            // In the data folder no folder is made through a link out of it.
            StoredFiles.PrepareWrite(current, folder: true);
            if (!Directory.Exists(current)) Directory.CreateDirectory(current);
        }
    }
}
