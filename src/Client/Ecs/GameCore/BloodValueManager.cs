namespace Korvane.ECS.GameCore;

/// <summary>
/// The global table of hit-point bar fills: each world-space bar owns one slot and the bar
/// shader reads its fill from the global float array "_BloodValue".
/// </summary>
public static class BloodValueManager
{
    public const int MAX_BLOOD_VALUE = 41;

    /// <summary>The shared slot that always reads full.</summary>
    public const int DEFAULT_BLOODVALUE_INDEX = 40;

    private const string ShaderName = "_BloodValue";
    private static readonly float[] Values = new float[MAX_BLOOD_VALUE];
    private static readonly bool[] Used = new bool[MAX_BLOOD_VALUE];

    // Until the table is first set up every request shares the full slot.
    private static bool _ready;

    // A new run starts before the table is set up, with no slot taken.
    internal static void ResetState()
    {
        _ready = false;
        Array.Clear(Values);
        Array.Clear(Used);
    }

    /// <summary>Every slot free and full.</summary>
    public static void InitBloodArrary()
    {
        _ready = true;
        for (int i = 0; i < MAX_BLOOD_VALUE; i++)
        {
            Values[i] = 1f;
            Used[i] = false;
        }
    }

    /// <summary>Uploads the slot values as the global shader float array.</summary>
    public static void SetBloodShaderValue() => Engine.ShaderGlobals.SetFloatArray(ShaderName, Values);

    /// <summary>Takes the lowest free slot below 40; the shared full slot 40 when none is free.</summary>
    public static int GetValidIndex()
    {
        if (!_ready) return DEFAULT_BLOODVALUE_INDEX;
        for (int i = 0; i < MAX_BLOOD_VALUE - 1; i++)
        {
            if (Used[i]) continue;
            Used[i] = true;
            return i;
        }
        return DEFAULT_BLOODVALUE_INDEX;
    }

    /// <summary>Writes a fill; the shared slot and indexes out of range are ignored.</summary>
    public static void SetValue(int index, float value)
    {
        if (index >= 0 && index < DEFAULT_BLOODVALUE_INDEX) Values[index] = value;
    }

    /// <summary>The fill of a slot (0 for an index out of range).</summary>
    public static float GetValue(int index) => index >= 0 && index < MAX_BLOOD_VALUE ? Values[index] : 0f;

    /// <summary>Frees a slot and sets it back to full.</summary>
    public static void RecoverIndex(int index)
    {
        if (index < 0 || index >= MAX_BLOOD_VALUE) return;
        Used[index] = false;
        Values[index] = 1f;
    }
}
