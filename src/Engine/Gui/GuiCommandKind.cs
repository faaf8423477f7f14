namespace Engine;

public enum GuiCommandKind
{
    /// <summary>A filled rectangle.</summary>
    Fill,

    /// <summary>A run of text drawn with its top-left corner at the rectangle's origin.</summary>
    Text,
}
