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

    /// <summary>Every slot free and full.</summary>
    public static void InitBloodArrary()
    {
        for (int i = 0; i < MAX_BLOOD_VALUE; i++)
        {
            Values[i] = 1f;
            Used[i] = false;
        }
    }

    /// <summary>Uploads the slot values as the global shader float array.</summary>
    public static void SetBloodShaderValue() => Engine.ShaderGlobals.SetFloatArray(ShaderName, Values);
}
