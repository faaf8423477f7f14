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

    /// <summary>The fill of every slot, uploaded as "_BloodValue".</summary>
    public static float[] bloodValue = new float[MAX_BLOOD_VALUE];

    /// <summary>True where a slot is free. Until the table is first set up every slot counts as taken, so requests share slot 40.</summary>
    public static bool[] bloodValid = new bool[MAX_BLOOD_VALUE];

    /// <summary>Kept for scripts; the slot search does not use it.</summary>
    public static int index_;

    /// <summary>Every slot free and full.</summary>
    public static void InitBloodArrary()
    {
        for (int i = 0; i < MAX_BLOOD_VALUE; i++)
        {
            bloodValue[i] = 1f;
            bloodValid[i] = true;
        }
    }

    /// <summary>Uploads the slot values as the global shader float array.</summary>
    public static void SetBloodShaderValue() => Engine.ShaderGlobals.SetFloatArray(ShaderName, bloodValue);

    /// <summary>Takes the lowest free slot below 40; the shared full slot 40 when none is free.</summary>
    public static int GetValidIndex()
    {
        for (int i = 0; i < MAX_BLOOD_VALUE - 1; i++)
        {
            if (!bloodValid[i]) continue;
            bloodValid[i] = false;
            return i;
        }
        return DEFAULT_BLOODVALUE_INDEX;
    }

    /// <summary>Writes a fill; the shared slot and indexes out of range are ignored.</summary>
    public static void SetValue(int index, float value)
    {
        if (index >= 0 && index < DEFAULT_BLOODVALUE_INDEX) bloodValue[index] = value;
    }

    /// <summary>The fill of a slot (0 for an index out of range).</summary>
    public static float GetValue(int index) => index >= 0 && index < MAX_BLOOD_VALUE ? bloodValue[index] : 0f;

    /// <summary>Back to the table of a program that has just started: every slot taken and empty.</summary>
    internal static void ResetState()
    {
        Array.Clear(bloodValue);
        Array.Clear(bloodValid);
        index_ = 0;
    }

    /// <summary>Frees a slot and sets it back to full, also before the table was first set up.</summary>
    public static void RecoverIndex(int index)
    {
        if (index < 0 || index >= MAX_BLOOD_VALUE) return;
        bloodValid[index] = true;
        bloodValue[index] = 1f;
    }
}
