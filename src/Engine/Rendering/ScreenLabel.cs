namespace Engine;

/// <summary>A line of text drawn over the scene at a pixel position (top-left origin).</summary>
public sealed class ScreenLabel : Behaviour
{
    private static readonly List<ScreenLabel> Live = new();

    public string Text { get; set; } = string.Empty;
    public System.Numerics.Vector2 Position { get; set; }
    public int FontSize { get; set; } = 20;
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Drawn with the scene, under the screen UI, instead of over everything: for labels that
    /// belong to something in the world (a name above an actor), which a window must cover.
    /// </summary>
    public bool UnderUI { get; set; }

    public static IReadOnlyList<ScreenLabel> AllEnabled => Live;

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}
