using System.Numerics;
using Engine;
using Lui;
using TestSupport;

namespace Client.Tests.UI.ListKit;

/// <summary>Rich-text markup, line breaking and clicks.</summary>
[Collection("Engine")]
public sealed class RichTextTests
{
    private static LRichText NewRichText() => new SceneObject("rich").AddComponent<LRichText>();

    /// <summary>The elements a markup queues (the built-in tags), without running the layout.</summary>
    private static IReadOnlyList<LRichElement> Queue(string markup)
    {
        var rich = NewRichText();
        rich.parseRichElemString(markup, (name, a) => rich.HandleBuiltinTag(name, a, null));
        return rich.QueuedElements;
    }

    // T(text|size|underline|payload), I(path|payload), A(path|fps), N for a line break.
    private static string Short(LRichElement e) => e switch
    {
        LRichElementText t => $"T({t.txt}|{t.fontSize}|{(t.isUnderLine ? "u" : "")}|{t.data})",
        LRichElementImage i => $"I({i.path}|{i.data})",
        LRichElementAnim a => $"A({a.path}|{a.fs})",
        _ => "N",
    };

    [Theory]
    [InlineData("Hello", "T(Hello|20||)")]
    [InlineData("", "T(|20||)")]
    [InlineData("Gold: <img path=ui/icons/gold_ data=buy />x2", "T(Gold: |20||) I(ui/icons/gold_|buy) T(x2|20||)")]
    [InlineData("<lab txt=Red color=#ff0000 size=24 isUnderLine=true data=link1 />", "T(|20||) T(Red|24|u|link1) T(|20||)")]
    [InlineData("<lab txt=\"Red words\" size=\" 24\" />", "T(|20||) T(Red words|24||) T(|20||)")]
    [InlineData("a<b", "T(a|20||) T(<b|20||)")]
    [InlineData("<anim path=fx/coin />", "T(|20||) A(fx/coin|15) T(|20||)")]
    [InlineData("<anim path=fx/coin fps=7.5 />", "T(|20||) A(fx/coin|7.5) T(|20||)")]
    [InlineData("<newline />", "T(|20||) N T(|20||)")]
    [InlineData("say \"ab\" now", "T(say \"ab\" now|20||)")]
    [InlineData("<icon id=3 />", "T(|20||) T(|20||)")]
    public void Markup_becomes_elements(string markup, string expected)
    {
        using var client = new ClientTestHost();
        Assert.Equal(expected, string.Join(" ", Queue(markup).Select(Short)));
    }

    [Theory]
    [InlineData("<newline/>")] // no blank after the tag name
    [InlineData("<img  path=a />")] // an empty attribute
    [InlineData("x < y />")] // an attribute without "="
    [InlineData("<lab txt=a txt=b />")] // a key twice
    [InlineData("<anim fps=3 />")] // an animation without a path
    [InlineData("<lab size=big />")]
    [InlineData("<lab isOutLine=yes />")]
    [InlineData("<anim path=a fps=fast />")]
    [InlineData("<lab color=#gg00zz />")] // letters g to z go, leaving "00": wrong length, white, no error
    [InlineData("<lab color=#12 45 />")] // a blank inside a colour pair cannot be read
    [InlineData("say \"a b\" now")] // a quoted blank inside text breaks the attribute split
    public void Malformed_markup_is_an_error_and_queues_nothing(string markup)
    {
        using var client = new ClientTestHost();
        var rich = NewRichText();
        bool white = markup.Contains("#gg00zz", StringComparison.Ordinal);
        if (white)
        {
            rich.parseRichDefaultString(markup, null);
            Assert.Equal(Color.White, ((LRichElementText)Queue(markup)[1]).color);
            return;
        }
        Assert.ThrowsAny<FormatException>(() => rich.parseRichDefaultString(markup, null));
        Assert.Empty(rich.QueuedElements);
    }

    [Fact]
    public void Tags_that_are_not_built_in_reach_the_handler_with_their_attributes()
    {
        using var client = new ClientTestHost();
        var seen = new List<string>();
        var rich = NewRichText();
        rich.parseRichDefaultString("<icon id=3 /><x=1 />", (name, a) => seen.Add(name + "{" + string.Join(",", a.Select(kv => kv.Key + "=" + kv.Value)) + "}"));
        Assert.Equal(new[] { "icon{id=3}", "x=1{}" }, seen);
    }

    private static LRenderElement Char(char c, int width = 35, int height = 20, string data = "", Color? color = null) =>
        new() { type = RichType.TEXT, strChar = c.ToString(), width = width, height = height, data = data, color = color ?? Color.White };

    private static List<LRenderElement> Text(string s, int width = 35) => s.Select(c => Char(c, width)).ToList();

    /// <summary>Each line as "x:text" pieces.</summary>
    private static string Lines(List<LRenderElement> pieces, int max, out int height)
    {
        var lines = LRichText.BreakIntoLines(pieces, max, out height);
        return string.Join(" / ", lines.Select(l => string.Join(" ", l.Select(p => $"{p.pos.X}:{(p.isNewLine ? "NL" : p.type == RichType.TEXT ? p.strChar : p.type.ToString())}"))));
    }

    public static IEnumerable<object[]> LineCases()
    {
        // Ten 35-wide letters: eight fill 280 of 300, the ninth starts line 2 alone (no blank before it).
        yield return new object[] { Text("abcdefghij"), "0:abcdefgh / 0:ij" };
        // A word that reaches the limit moves whole; the blank ends the earlier line.
        yield return new object[] { Text("abc defghi", 35), "0:abc  / 0:defghi" };
        // Chinese characters break where they stop fitting, with no search backwards.
        yield return new object[] { Text("一二三四五六七八九十", 35), "0:一二三四五六七八 / 0:九十" };
        // A blank that does not fit starts the next line.
        yield return new object[] { Text("abcdefgh i", 35), "0:abcdefgh / 0: i" };
        // A word longer than a line is moved once; where it still does not fit it goes on on the next line.
        yield return new object[] { Text("a bcdefghijk", 35), "0:a  / 0:bcdefghi / 0:jk" };
        // A line break takes no room: "ab", a break, "cd".
        var broken = Text("ab");
        broken.Add(new LRenderElement { type = RichType.NEWLINE, isNewLine = true });
        broken.AddRange(Text("cd"));
        yield return new object[] { broken, "0:ab / 0:NL 0:cd" };
        // Equal style merges; a payload or a colour starts a new run.
        var styled = new List<LRenderElement> { Char('a'), Char('B', color: Color.Red), Char('c'), Char('d', data: "x"), Char('e', data: "x") };
        yield return new object[] { styled, "0:a 35:B 70:c 105:de" };
    }

    [Theory]
    [MemberData(nameof(LineCases))]
    public void Lines_break_at_blanks_anywhere_in_Chinese_and_never_split_a_piece(List<LRenderElement> pieces, string expected) =>
        Assert.Equal(expected, Lines(pieces, 300, out _));

    [Fact]
    public void Lines_stack_bottom_aligned_and_an_empty_first_line_costs_a_line_step()
    {
        var image = new LRenderElement { type = RichType.IMAGE, width = 400, height = 50 };
        var lines = LRichText.BreakIntoLines(new List<LRenderElement> { image }, 300, out int height);
        Assert.Equal(77, height);
        Assert.Equal(new Vector2(0, -77), lines.Single().Single().pos);

        var mixed = Text("ab", 10);
        mixed.Add(new LRenderElement { type = RichType.IMAGE, width = 40, height = 40 });
        lines = LRichText.BreakIntoLines(mixed, 300, out height);
        Assert.Equal(40, height);
        Assert.All(lines[0], p => Assert.Equal(-40, p.pos.Y));

        LRichText.BreakIntoLines(Text("ab", 10), 300, out height);
        Assert.Equal(20, height); // a line of 20-unit text is 20 high, not 27
    }

    [Fact]
    public void A_click_on_a_piece_reports_its_payload_and_other_clicks_nothing()
    {
        using var client = new ClientTestHost();
        var rich = NewRichText();
        var clicks = new List<string>();
        rich.parseRichDefaultString("Go <lab txt=here data=link1 /> 前往<lab txt=链接 data=link2 isUnderLine=true />", null);
        var byText = rich.ShownChildren.Keys.ToDictionary(k => k.GetComponent<Engine.UI.Text>()?.Value ?? "bar:" + k.Name, k => k);
        rich.ClickOn(byText["here"]); // no handler yet
        rich.onClickHandler = clicks.Add;
        rich.ClickOn(byText["here"]);
        rich.ClickOn(byText["链接"]);
        rich.ClickOn(byText["Go "]);
        rich.ClickOn(rich.SceneObject);
        Assert.Equal(new[] { "link1", "link2" }, clicks);
        // The headless font: Latin half an em, Chinese a full em, at size 20; children hang from the top-left.
        Assert.Equal(new Vector2(3 * 10 + 4 * 10 + 10 + 2 * 20, -20), Engine.UI.RectTransform.Of(byText["链接"]).AnchoredPosition);
        Assert.Equal(20, rich.realLineHeight);
        Assert.Equal(new Vector2(rich.realLineWidth, 20), Engine.UI.RectTransform.Of(rich.SceneObject).SizeDelta);

        // A later layout with fewer runs reuses the pooled labels and hides the rest.
        int labels = rich.LabelPoolCount;
        rich.parseRichDefaultString("one run", null);
        Assert.Equal(labels, rich.LabelPoolCount);
        Assert.Single(rich.ShownChildren);
    }
}
