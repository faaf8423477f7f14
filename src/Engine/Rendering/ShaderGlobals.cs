namespace Engine;

/// <summary>
/// Global shader values by name: set once, read by every shader that declares a uniform of
/// that name. The renderer reads them when it draws; headless runs only store them.
/// </summary>
public static class ShaderGlobals
{
    private static readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float[]> FloatArrays = new(StringComparer.Ordinal);

    /// <summary>Number of float-array uploads so far (all names), for renderers that upload on change.</summary>
    public static int FloatArrayVersion { get; private set; }

    public static void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Floats[name] = value;
    }

    /// <summary>The value set under the name, or 0 when none was.</summary>
    public static float GetFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Copies the values into the array kept under the name (no allocation once the name is known at that length).</summary>
    public static void SetFloatArray(string name, ReadOnlySpan<float> values)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!FloatArrays.TryGetValue(name, out var stored) || stored.Length != values.Length)
        {
            stored = new float[values.Length];
            FloatArrays[name] = stored;
        }
        values.CopyTo(stored);
        FloatArrayVersion++;
    }

    /// <summary>The array kept under the name, or null; readers must not change it.</summary>
    public static float[]? GetFloatArray(string name) => FloatArrays.TryGetValue(name, out var v) ? v : null;

    /// <summary>Forgets every value (host reset).</summary>
    public static void Reset()
    {
        Floats.Clear();
        FloatArrays.Clear();
        FloatArrayVersion = 0;
    }
}
