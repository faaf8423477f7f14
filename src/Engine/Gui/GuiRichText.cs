/*
 * Reads colour tags in a string in place, without building a stripped copy. TryTag is the core: at
 * a given index it recognises a tag, updates the caller's State and reports how many characters to
 * skip. MeasureLine uses it to add up the widths of the text runs between tags. State keeps the
 * nested colours, and TryParseColor turns a tag's value into a colour.
 */
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Colour tags in GUI text: "&lt;color=red&gt;…&lt;/color&gt;" and "&lt;color=#rrggbb[aa]&gt;", nested.
/// Any other text in angle brackets is shown as it is.
/// </summary>
internal static class GuiRichText
{
    /// <summary>
    /// Deeper colours are not stored: with eight open, a ninth leaves the eighth in force.
    /// </summary>
    private const int MaxDepth = 8;

    /// <summary>
    /// The inline array keeps the colours inside the struct, so no array is allocated for a State.
    /// </summary>
    [InlineArray(MaxDepth)]
    internal struct ColorStack
    {
        private Color _element;
    }

    /// <summary>
    /// A mutable struct: pass it by reference, or pushes and pops change only a copy.
    /// </summary>
    internal struct State
    {
        private ColorStack _stack;
        private int _depth;
        private readonly Color _base;

        public State(Color baseColor)
        {
            _base = baseColor;
            _depth = 0;
        }

        public readonly Color Current => _depth == 0 ? _base : _stack[_depth - 1];

        public void Push(Color c)
        {
            if (_depth < MaxDepth) _stack[_depth++] = c;
        }

        public void Pop()
        {
            // A closing tag with nothing open leaves the base colour in force.
            if (_depth > 0) _depth--;
        }
    }

    /// <summary>
    /// Counts line breaks plus one, so empty text is one line and a trailing break adds another.
    /// </summary>
    public static int CountLines(string text)
    {
        int n = 1;
        foreach (char c in text) if (c == '\n') n++;
        return n;
    }

    /// <summary>Width of text[start..end) without its tags.</summary>
    public static float MeasureLine(string text, int start, int end, int font, bool tags)
    {
        if (!tags) return Gui.MeasureText(text, start, end - start, font);
        float width = 0;
        // The colour has no effect on the width; TryTag just needs a state to work on.
        var state = new State(Color.White);
        int runStart = start;
        int i = start;
        while (i < end)
        {
            int len = TryTag(text, i, end, ref state, out _);
            if (len == 0)
            {
                i++;
                continue;
            }
            // Measures the run before the tag. In "a<color=red>b</color>" the runs are "a" at 0
            // and "b" at 12, after a tag of 11 characters.
            if (i > runStart) width += Gui.MeasureText(text, runStart, i - runStart, font);
            i += len;
            runStart = i;
        }
        if (end > runStart) width += Gui.MeasureText(text, runStart, end - runStart, font);
        return width;
    }

    /// <summary>
    /// When a colour tag starts at <paramref name="i"/>: applies it to the state, gives the colour
    /// in force before it and returns its length; otherwise 0.
    /// </summary>
    public static int TryTag(string text, int i, int end, ref State state, out Color before)
    {
        before = state.Current;
        if (text[i] != '<') return 0;
        // Cut at end, so a tag that does not close before it counts as ordinary text.
        var rest = text.AsSpan(i, end - i);
        if (rest.StartsWith("</color>", StringComparison.OrdinalIgnoreCase))
        {
            state.Pop();
            return 8;
        }
        if (!rest.StartsWith("<color=", StringComparison.OrdinalIgnoreCase)) return 0;
        int close = rest.IndexOf('>');
        if (close < 0) return 0;
        // Skips the 7 characters of "<color=" and drops quotes around the value.
        var value = rest[7..close].Trim('"');
        // An unknown colour returns 0 with the state untouched, so the tag is shown as text.
        if (!TryParseColor(value, out var color)) return 0;
        state.Push(color);
        // The index is relative to the tag's start: "<color=red>" has its bracket at 10 and a
        // length of 11.
        return close + 1;
    }

    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        // Stays white when parsing fails, so callers must check the result and not the colour.
        color = Color.White;
        // Hex colours read as the UI canvas's rich text reads them; the names keep the console's palette.
        if (value.Length > 0 && value[0] == '#')
        {
            if (!UI.RichText.TryParseColour(value, out var parsed)) return false;
            color = parsed;
            return true;
        }
        Color? named = value switch
        {
            _ when value.Equals("red", StringComparison.OrdinalIgnoreCase) => Color.Red,
            _ when value.Equals("yellow", StringComparison.OrdinalIgnoreCase) => Color.Yellow,
            _ when value.Equals("black", StringComparison.OrdinalIgnoreCase) => Color.Black,
            _ when value.Equals("white", StringComparison.OrdinalIgnoreCase) => Color.White,
            _ when value.Equals("green", StringComparison.OrdinalIgnoreCase) => Color.Green,
            _ when value.Equals("blue", StringComparison.OrdinalIgnoreCase) => Color.Blue,
            _ when value.Equals("grey", StringComparison.OrdinalIgnoreCase) || value.Equals("gray", StringComparison.OrdinalIgnoreCase) => Color.Gray,
            _ when value.Equals("cyan", StringComparison.OrdinalIgnoreCase) => new Color(0, 1, 1),
            _ when value.Equals("magenta", StringComparison.OrdinalIgnoreCase) => new Color(1, 0, 1),
            _ when value.Equals("orange", StringComparison.OrdinalIgnoreCase) => new Color(1, 0.65f, 0),
            _ => null,
        };
        if (named == null) return false;
        color = named.Value;
        return true;
    }
}
