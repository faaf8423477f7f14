/*
 * Checks text from markup to drawn lines: colour tags are parsed into coloured characters, then
 * wrapped, aligned, truncated and measured. The parsing tests call RichText directly and compare
 * runs written out by Describe. The layout tests create a label with NewText, step a frame so that
 * it is laid out, and read its lines through LineTexts. They depend on fixed glyph metrics, in
 * which a Latin character is half the font size wide and a Chinese one the full size.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// Turns parser output into one comparable string, so a case checks both which characters
    /// survive and what colour they have.
    /// </summary>
    private static string Describe(string source, bool rich = true)
    {
        // Deliberately small: even "plain" has five characters, so the parser has to replace the
        // array through the ref parameter. Only the first n entries are read afterwards.
        var chars = new TextChar[4];
        int n = RichText.Parse(source, Color32.White, rich, ref chars);
        // Runs of one colour: "text@RRGGBBAA|..."
        var parts = new List<string>();
        int i = 0;
        while (i < n)
        {
            // The run starts at i itself, so it holds at least one character and the outer loop
            // always moves on.
            int j = i;
            var sb = new System.Text.StringBuilder();
            while (j < n && chars[j].Color == chars[i].Color) sb.Append(char.ConvertFromUtf32(chars[j++].Codepoint));
            parts.Add(sb + "@" + chars[i].Color.ToString().TrimStart('#'));
            i = j;
        }
        return string.Join("|", parts);
    }

    /// <summary>
    /// A closing tag returns to the colour outside it, so R, B, R, W come out red, blue, red,
    /// white. A colour that cannot be read leaves its opening and closing tags visible, a closing
    /// tag with nothing open is text, and an unclosed colour runs to the end.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain@FFFFFFFF")]
    [InlineData("a<color=#ff0000>b</color>c", "a@FFFFFFFF|b@FF0000FF|c@FFFFFFFF")]
    [InlineData("<color=#00ff0080>half</color>", "half@00FF0080")]
    [InlineData("<color=red>R<color=blue>B</color>R</color>W", "R@FF0000FF|B@0000FFFF|R@FF0000FF|W@FFFFFFFF")]
    [InlineData("<color=\"yellow\">y</color>", "y@FFFF00FF")]
    [InlineData("<color=#zzzzzz>x</color>", "<color=#zzzzzz>x</color>@FFFFFFFF")]
    [InlineData("</color>x", "</color>x@FFFFFFFF")]
    [InlineData("a<b>c", "a<b>c@FFFFFFFF")]
    [InlineData("<color=#ff0000>open", "open@FF0000FF")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0@FFFFFFFF")]
    [InlineData("<color=#FF0000>红色</color>字", "红色@FF0000FF|字@FFFFFFFF")]
    public void ColourTagsColourTheirTextAndUnknownTagsStayVisible(string source, string expected) =>
        Assert.Equal(expected, Describe(source));

    [Fact]
    public void WithoutRichTextTagsAreText() =>
        Assert.Equal("<color=red>x</color>@FFFFFFFF", Describe("<color=red>x</color>", rich: false));

    /// <summary>
    /// The label is only configured here; callers that want lines must step a frame first.
    /// </summary>
    private static Text NewText(UIFixture ui, string value, Vector2 size, int fontSize = 20)
    {
        var text = UIFixture.Add<Text>("Label", ui.Root.Transform, size);
        text.FontSize = fontSize;
        text.Value = value;
        return text;
    }

    /// <summary>
    /// Line bounds index the parsed characters, not the source string, so tags do not shift them.
    /// End is exclusive.
    /// </summary>
    private static string[] LineTexts(Text text)
    {
        var chars = text.Characters;
        var result = new List<string>();
        foreach (var line in text.Lines)
        {
            var sb = new System.Text.StringBuilder();
            for (int i = line.Start; i < line.End; i++) sb.Append(char.ConvertFromUtf32(chars[i].Codepoint));
            result.Add(sb.ToString());
        }
        return result.ToArray();
    }

    // Fixed metrics at size 20: Latin 10 wide, Chinese 20 wide, lines 20 high.
    [Theory]
    [InlineData("hello world", 200, new[] { "hello world" })]
    [InlineData("hello world", 60, new[] { "hello", "world" })]
    [InlineData("hello   world again", 100, new[] { "hello", "world", "again" })]
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo", 200, new[] { "one", "two" })]
    [InlineData("中文字符测试", 60, new[] { "中文字", "符测试" })]
    [InlineData("ab中文cd", 50, new[] { "ab中", "文cd" })]
    [InlineData("<color=red>red words</color> here", 100, new[] { "red words", "here" })]
    public void TextWrapsAtSpacesAndBetweenWideCharacters(string value, float width, string[] lines)
    {
        // At width 60, "hello" takes 50 and "world" no longer fits, so it wraps and the space
        // between belongs to neither line. In "ab中文cd" at 50, "ab中" takes 40 and the next wide
        // character would make 60. The height of 500 keeps truncation out of the way.
        using var ui = new UIFixture();
        var text = NewText(ui, value, new Vector2(width, 500));
        ui.Step();
        Assert.Equal(lines, LineTexts(text));
    }

    [Fact]
    public void AlignmentPlacesLinesAndTruncationDropsWhatDoesNotFit()
    {
        using var ui = new UIFixture();
        // The pivot is central, so x runs from -50 to 50 and y from -22.5 to 22.5; the line
        // positions below are measured from the centre.
        var text = NewText(ui, "ab\ncdef\ngh", new Vector2(100, 45));
        text.Alignment = TextAnchor.MiddleRight;
        ui.Step();
        Assert.Equal(2, text.VisibleLineCount); // two lines of 20 fit in 45, three do not
        var lines = text.Lines;
        Assert.Equal(50 - 20, lines[0].X); // right edge 50, line 20 wide
        Assert.Equal(50 - 40, lines[1].X);
        // Two lines (40 high) centred in 45: top at 20, first baseline 16 below (ascent 0.8 em).
        Assert.Equal(20 - 16, lines[0].Baseline, 3);
        Assert.Equal(6 * 4, text.Mesh.CurrentVertCount); // the glyphs of the two drawn lines only
    }

    [Fact]
    public void BestFitPicksTheLargestSizeThatFits()
    {
        using var ui = new UIFixture();
        var text = NewText(ui, "abcdefghij", new Vector2(100, 100));
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 8;
        text.ResizeTextMaxSize = 60;
        // Without wrapping the ten glyphs stay on one line, 5 times the font size wide, so 100
        // units allow size 20. If they could wrap, size 40 would also fit, as two lines of five
        // glyphs, 80 high.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        ui.Step();
        Assert.Equal(20, text.UsedFontSize); // ten half-em glyphs in 100 units
    }

    [Fact]
    public void PreferredSizeMeasuresWithoutDisturbingTheDrawnLayout()
    {
        using var ui = new UIFixture();
        var text = NewText(ui, "hello world", new Vector2(60, 100));
        ui.Step();
        // Taken before measuring: an unchanged version after another frame shows that reading the
        // preferred sizes caused no mesh rebuild.
        int version = text.MeshVersion;
        // The width is that of the unwrapped text, 11 characters of 10. The height is for the
        // current width of 60, where it takes two lines of 20.
        Assert.Equal(110, text.PreferredWidth);
        Assert.Equal(40, text.PreferredHeight);
        ui.Step();
        Assert.Equal(version, text.MeshVersion);
        Assert.Equal(new[] { "hello", "world" }, LineTexts(text));
    }
}
