using Engine;
using Engine.Scripting;

namespace Lui;

public enum RichType
{
    TEXT = 0,
    IMAGE = 1,
    ANIM = 2,
    NEWLINE = 3,
}

/// <summary>One queued element of a rich text: its kind, colour and click payload.</summary>
[NoHotfix]
public class LRichElement
{
    public RichType type { get; set; }
    public Color color { get; set; }
    public string data { get; set; } = string.Empty;
}

[NoHotfix]
public class LRichElementText : LRichElement
{
    public LRichElementText(Color color, string txt, int fontSize, bool isUnderLine, bool isOutLine, Color outLineColor, string data)
    {
        type = RichType.TEXT;
        this.color = color;
        this.txt = txt;
        this.fontSize = fontSize;
        this.isUnderLine = isUnderLine;
        this.isOutLine = isOutLine;
        this.outLineColor = outLineColor;
        this.data = data;
    }

    public string txt { get; set; }
    public bool isUnderLine { get; set; }
    public bool isOutLine { get; set; }
    public int fontSize { get; set; }
    public Color outLineColor { get; set; }
}

[NoHotfix]
public class LRichElementImage : LRichElement
{
    public LRichElementImage(string path, string data)
    {
        type = RichType.IMAGE;
        this.path = path;
        this.data = data;
    }

    public string path { get; set; }
}

[NoHotfix]
public class LRichElementAnim : LRichElement
{
    public LRichElementAnim(string path, float fs, string data)
    {
        type = RichType.ANIM;
        this.path = path;
        this.fs = fs;
        this.data = data;
    }

    public string path { get; set; }
    public float fs { get; set; }
}

[NoHotfix]
public class LRichElementNewline : LRichElement
{
    public LRichElementNewline()
    {
        type = RichType.NEWLINE;
    }
}

/// <summary>One render piece of a layout: a character (or a merged run), an image, an animation or a line break.</summary>
[NoHotfix]
public class LRenderElement
{
    public RichType type;
    public string? strChar;
    public int width;
    public int height;
    public bool isOutLine;
    public bool isUnderLine;
    public Color outLineColor;
    public Engine.UI.Font? font;
    public int fontSize;
    public Color color;
    public string data = string.Empty;
    public string? path;
    public float fs;
    public bool isNewLine;
    public System.Numerics.Vector2 pos;

    public LRenderElement Clone() => (LRenderElement)MemberwiseClone();

    public bool isSameStyle(LRenderElement elem) =>
        color.Equals(elem.color) && isOutLine == elem.isOutLine && isUnderLine == elem.isUnderLine
        && outLineColor.Equals(elem.outLineColor) && ReferenceEquals(font, elem.font) && fontSize == elem.fontSize
        && string.Equals(data, elem.data, StringComparison.Ordinal);
}

/// <summary>One pooled child of a rich text (or of an atlas label): its object and whether the current layout took it.</summary>
[NoHotfix]
public class LRichCacheElement
{
    public bool isUse;
    public SceneObject node;

    public LRichCacheElement(SceneObject node) => this.node = node;
}

/// <summary>One pooled glyph child of an atlas label.</summary>
[NoHotfix]
public class LCacheElement
{
    public bool isUse;
    public SceneObject node;

    public LCacheElement(SceneObject node) => this.node = node;
}
