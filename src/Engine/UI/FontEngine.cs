namespace Engine.UI;

/// <summary>The glyph provider in use.</summary>
public static class FontEngine
{
    private static IGlyphProvider _provider = new FixedGlyphProvider();

    public static IGlyphProvider Provider
    {
        get => _provider;
        set
        {
            _provider = value ?? new FixedGlyphProvider();
            Version++;
        }
    }

    /// <summary>Bumped when the provider changes, so texts lay themselves out again.</summary>
    public static int Version { get; private set; }

    // The built-in provider, as at program start; no text of an earlier run is left to lay out.
    internal static void Reset()
    {
        _provider = new FixedGlyphProvider();
        Version = 0;
    }
}
