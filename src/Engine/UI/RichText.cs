
/*
 * Turns source text into a flat array of coloured characters for layout. Parse walks the text
 * once, keeping the current colour in a local and the enclosing colours on a small stack, while
 * TryParseColour decides whether a tag's value is a colour. Tags that are understood produce no
 * entry; everything else falls through to the character path, and SourceIndex still points into
 * the text with its tags.
 */
namespace Engine.UI;

/// <summary>One character to lay out: its code point, colour and index in the source text.</summary>
public struct TextChar
{
    public int Codepoint;
    public Color32 Color;
    public int SourceIndex;
}

/// <summary>
/// Reads rich colour tags: <c>&lt;color=#rrggbb&gt;</c>, <c>#rrggbbaa</c> or a colour name
/// (optionally in quotes) up to <c>&lt;/color&gt;</c>; tags nest. A tag that is not understood,
/// or a closing tag without an opening one, stays in the text as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Limits the stack-allocated buffer; with 32 tags open, a further opening tag is kept as text.
    /// </summary>
    private const int MaxDepth = 32;

    /// <summary>Fills <paramref name="chars"/> with the visible characters; returns their count.</summary>
    public static int Parse(ReadOnlySpan<char> text, Color32 baseColor, bool rich, ref TextChar[] chars)
    {
        Span<Color32> stack = stackalloc Color32[MaxDepth];
        int depth = 0;
        var colour = baseColor;
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (rich && text[i] == '<')
            {
                // The index is relative to i, and text[i] is '<', so a found '>' is at 1 or more
                // and -1 means none. For "<color=red>" close is 10 and the tag is the 9 characters
                // between the brackets.
                int close = text[i..].IndexOf('>');
                if (close > 0)
                {
                    var tag = text.Slice(i + 1, close - 1);
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        if (depth > 0)
                        {
                            colour = stack[--depth];
                            // Leaves i on the '>', and the loop's own increment steps past it.
                            i += close;
                            continue;
                        }
                    }
                    else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && depth < MaxDepth
                        && TryParseColour(tag[6..], out var c))
                    {
                        // Saves the enclosing colour, which the matching closing tag restores.
                        stack[depth++] = colour;
                        // The tag's alpha is scaled by the base alpha, so fading the whole text
                        // fades tagged parts too: 128 * 128 / 255 gives 64. An enclosing tag's
                        // alpha plays no part.
                        colour = new Color32(c.R, c.G, c.B, (byte)(c.A * baseColor.A / 255));
                        i += close;
                        continue;
                    }
                }
            }
            // Taken before the call below, which gets i by reference and may move it.
            int start = i;
            int cp = Font.NextCodepoint(text, ref i);
            // Replaces the caller's array through the ref parameter, so a reused buffer grows when
            // needed: 0 becomes 16, 16 becomes 32. Entries past the returned count may be left
            // from an earlier call.
            if (n == chars.Length) Array.Resize(ref chars, Math.Max(16, chars.Length * 2));
            chars[n++] = new TextChar { Codepoint = cp, Color = colour, SourceIndex = start };
        }
        return n;
    }

    /// <summary>Parses "#rrggbb", "#rrggbbaa" or a colour name, with or without quotes.</summary>
    public static bool TryParseColour(ReadOnlySpan<char> value, out Color32 colour)
    {
        // Quotes go when the same one stands at both ends. The length check keeps a lone quote
        // from being sliced with its end before its start.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        colour = default;
        if (value.Length > 0 && value[0] == '#')
        {
            // A leading '#' settles the matter: bad hex fails here and is not tried as a name.
            if (!Color.TryParseHex(value, out var c)) return false;
            colour = c;
            return true;
        }
        // Names match in full, ignoring case but not surrounding spaces. Here "green" is the
        // half-bright 0,128,0 and "lime" the full 0,255,0.
        Color32? named = value switch
        {
            _ when value.Equals("red", StringComparison.OrdinalIgnoreCase) => new Color32(255, 0, 0, 255),
            _ when value.Equals("green", StringComparison.OrdinalIgnoreCase) => new Color32(0, 128, 0, 255),
            _ when value.Equals("blue", StringComparison.OrdinalIgnoreCase) => new Color32(0, 0, 255, 255),
            _ when value.Equals("white", StringComparison.OrdinalIgnoreCase) => new Color32(255, 255, 255, 255),
            _ when value.Equals("black", StringComparison.OrdinalIgnoreCase) => new Color32(0, 0, 0, 255),
            _ when value.Equals("yellow", StringComparison.OrdinalIgnoreCase) => new Color32(255, 255, 0, 255),
            _ when value.Equals("cyan", StringComparison.OrdinalIgnoreCase) || value.Equals("aqua", StringComparison.OrdinalIgnoreCase) => new Color32(0, 255, 255, 255),
            _ when value.Equals("magenta", StringComparison.OrdinalIgnoreCase) || value.Equals("fuchsia", StringComparison.OrdinalIgnoreCase) => new Color32(255, 0, 255, 255),
            _ when value.Equals("grey", StringComparison.OrdinalIgnoreCase) || value.Equals("gray", StringComparison.OrdinalIgnoreCase) => new Color32(128, 128, 128, 255),
            _ when value.Equals("orange", StringComparison.OrdinalIgnoreCase) => new Color32(255, 165, 0, 255),
            _ when value.Equals("purple", StringComparison.OrdinalIgnoreCase) => new Color32(128, 0, 128, 255),
            _ when value.Equals("brown", StringComparison.OrdinalIgnoreCase) => new Color32(165, 42, 42, 255),
            _ when value.Equals("lime", StringComparison.OrdinalIgnoreCase) => new Color32(0, 255, 0, 255),
            _ when value.Equals("navy", StringComparison.OrdinalIgnoreCase) => new Color32(0, 0, 128, 255),
            _ when value.Equals("maroon", StringComparison.OrdinalIgnoreCase) => new Color32(128, 0, 0, 255),
            _ when value.Equals("olive", StringComparison.OrdinalIgnoreCase) => new Color32(128, 128, 0, 255),
            _ when value.Equals("teal", StringComparison.OrdinalIgnoreCase) => new Color32(0, 128, 128, 255),
            _ when value.Equals("silver", StringComparison.OrdinalIgnoreCase) => new Color32(192, 192, 192, 255),
            _ => null,
        };
        if (named == null) return false;
        colour = named.Value;
        return true;
    }
}
