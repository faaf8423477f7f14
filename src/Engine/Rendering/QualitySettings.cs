namespace Engine;

/// <summary>
/// The graphics quality the game asked for: a level (an index into the project's quality
/// presets) and the level-of-detail limit shaders draw at. The renderers have one preset and
/// single-level shaders, so both are kept for the game to read back and change nothing drawn.
/// </summary>
public static class QualitySettings
{
    private static int _level;
    private static int _maximumLod = int.MaxValue;

    /// <summary>The current quality level; 0 at start.</summary>
    public static int GetQualityLevel() => _level;

    /// <summary>Switches to the level (negative counts as 0); expensive changes are applied at once when asked.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => _level = Math.Max(0, index);

    /// <summary>The highest shader level of detail drawn; unlimited at start.</summary>
    public static int GlobalMaximumLod
    {
        get => _maximumLod;
        set => _maximumLod = value;
    }

    internal static void Reset()
    {
        _level = 0;
        _maximumLod = int.MaxValue;
    }
}
