/*
 * Supplies a default style for each control kind, which GuiLayout falls back on when a call passes
 * none. The styles are built anew for each skin, so editing one in place does not touch other
 * skins.
 */
namespace Engine;

/// <summary>The styles of every control kind.</summary>
public sealed class GuiSkin
{
    public int DefaultFontSize { get; set; } = 14;
    /// <summary>
    /// Built without Make, so it keeps GuiStyle's own padding of 2 and its middle-left alignment.
    /// </summary>
    public GuiStyle Label { get; set; } = new() { Name = "label", Background = Color.Clear };
    public GuiStyle Button { get; set; } = Make("button", new Color(0.25f, 0.25f, 0.28f, 0.95f), new Color(0.4f, 0.4f, 0.45f, 1f), GuiAlignment.MiddleCenter);
    public GuiStyle TextField { get; set; } = Make("textfield", new Color(0.1f, 0.1f, 0.1f, 0.95f), new Color(0.15f, 0.15f, 0.2f, 1f), GuiAlignment.MiddleLeft);
    public GuiStyle Toggle { get; set; } = Make("toggle", new Color(0.2f, 0.2f, 0.2f, 0.9f), new Color(0.2f, 0.55f, 0.25f, 1f), GuiAlignment.MiddleLeft);
    /// <summary>
    /// Both fills are equal, so the box looks the same whether active or not.
    /// </summary>
    public GuiStyle Box { get; set; } = Make("box", new Color(0f, 0f, 0f, 0.6f), new Color(0f, 0f, 0f, 0.6f), GuiAlignment.UpperCenter);
    public GuiStyle Window { get; set; } = Make("window", new Color(0.12f, 0.12f, 0.14f, 0.92f), new Color(0.12f, 0.12f, 0.14f, 0.92f), GuiAlignment.UpperCenter);
    public GuiStyle HorizontalSlider { get; set; } = Make("horizontalslider", new Color(0.3f, 0.3f, 0.3f, 1f), new Color(0.3f, 0.3f, 0.3f, 1f), GuiAlignment.MiddleLeft);
    public GuiStyle HorizontalSliderThumb { get; set; } = Make("horizontalsliderthumb", new Color(0.8f, 0.8f, 0.85f, 1f), Color.White, GuiAlignment.MiddleCenter);
    public GuiStyle ScrollView { get; set; } = Make("scrollview", Color.Clear, Color.Clear, GuiAlignment.UpperLeft);

    /// <summary>
    /// Sets a padding of 4 and leaves the font size at 0, which stands for the skin's default.
    /// </summary>
    private static GuiStyle Make(string name, Color background, Color active, GuiAlignment alignment) =>
        new() { Name = name, Background = background, ActiveBackground = active, Alignment = alignment, Padding = 4 };
}
