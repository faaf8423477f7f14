/*
 * Checks the components that hold an input field's text within a limit: two limiters with a
 * settable budget, one that keeps fourteen units, and the emoji filter on the length limiter. The
 * budget tests get their field and limiter from Field, while the name tests wire limiter.input by
 * hand. Handlers are called directly rather than by typing through the UI, so a test opens its
 * fixture, feeds text in and reads back the returned char or the field's Value.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.UI.Widgets;

[Collection("Engine")]
public sealed class InputLimitTests
{
    /// <summary>
    /// The limit is set while the object is inactive, so it is already in place when
    /// SetActive(true) runs. A T that matches neither case gets no limit and raises no error.
    /// </summary>
    private static (InputField Field, T Limit) Field<T>(uint limit = 0) where T : Behaviour, new()
    {
        var obj = new SceneObject("Name");
        obj.SetActive(false);
        var field = obj.AddComponent<InputField>();
        var limiter = obj.AddComponent<T>();
        switch (limiter)
        {
            case InputFieldLengthLimit l: l.CharacterLimit = limit; break;
            case InputFieldValidateLimit v: v.CharacterLimit = limit; break;
        }
        obj.SetActive(true);
        return (field, limiter);
    }

    /// <summary>
    /// The handler answers '\0' for "insert nothing". D83D and DE00 are the two halves of one emoji
    /// and arrive as separate chars, so each half has to be refused by itself.
    /// </summary>
    [Theory]
    [InlineData('\n', '\0')]
    [InlineData('\r', '\0')]
    [InlineData('\uD83D', '\0')]
    [InlineData('\uDE00', '\0')]
    [InlineData('a', 'a')]
    [InlineData('中', '中')]
    public void TypedLineBreaksAndSurrogatesInsertNothing(char typed, char inserted)
    {
        using var f = new WindowFixture();
        var (field, _) = Field<InputFieldLengthLimit>(10);
        Assert.Equal(inserted, field.OnValidateInput!("", 0, typed));
        var (other, _) = Field<InputFieldValidateLimit>(10);
        Assert.Equal(inserted, other.OnValidateInput!("", 0, typed));
    }

    /// <summary>
    /// An ASCII letter counts 1 and a Chinese character 2, so six of the latter make 12 and five
    /// stay within 10. For ab😀 with a budget of 5, the first half would still fit at 4 but the
    /// whole needs 6, and the pair goes as one.
    /// </summary>
    [Theory]
    [InlineData(10u, "ABCDEFGHIJX", "ABCDEFGHIJ", true)]
    [InlineData(10u, "ABCDEFGHIJ", "ABCDEFGHIJ", false)]
    [InlineData(10u, "一二三四五", "一二三四五", false)]
    [InlineData(10u, "一二三四五六", "一二三四五", true)]
    [InlineData(10u, "ab😀", "ab😀", false)] // each half of the pair counts 2
    [InlineData(5u, "ab😀", "ab", true)]
    [InlineData(0u, "anything at all", "", true)] // a budget of 0 keeps nothing
    [InlineData(0u, "", "", false)]
    public void EndOfEditCutsToTheWidthBudgetAndTellsTheUser(uint limit, string typed, string kept, bool tip)
    {
        using var f = new WindowFixture(WindowFixture.Window("TipsWindow"));
        f.View("TipsWindow");
        var (field, limiter) = Field<InputFieldLengthLimit>(limit);
        Assert.Equal(InputFieldLengthLimit.DefaultTipKey, limiter.tipKey);
        // Value is not set beforehand, so even text that needs no cut has to be written to it by
        // way of this event.
        field.OnEndEdit.Invoke(typed);
        Assert.Equal(kept, field.Value);
        Assert.Equal(tip, f.UI.GetWindow("TipsWindow") != null);

        // Only the text is compared for this limiter, since a tip window opened by the first one
        // may still be there.
        var (quiet, _) = Field<InputFieldValidateLimit>(limit);
        quiet.OnEndEdit.Invoke(typed);
        Assert.Equal(kept, quiet.Value);
    }

    /// <summary>
    /// The same character weighs differently by rule: é counts 2 under ASCII and UTF8 but 1 under
    /// Unicode, and '?' counts 2 under ASCII but 1 under GB. Under UTF8 twelve letters and a
    /// four-byte emoji make 16, so the emoji is dropped whole.
    /// </summary>
    [Theory]
    [InlineData(InputFieldCharacterLimit.SplitType.ASCII, "abcdefghijklmnopqrst", "abcdefghijklmn")]
    [InlineData(InputFieldCharacterLimit.SplitType.ASCII, "????????", "???????")]
    [InlineData(InputFieldCharacterLimit.SplitType.ASCII, "éééééééé", "ééééééé")]
    [InlineData(InputFieldCharacterLimit.SplitType.Unicode, "éééééééééééééééé", "éééééééééééééé")]
    [InlineData(InputFieldCharacterLimit.SplitType.UTF8, "éééééééé", "ééééééé")]
    [InlineData(InputFieldCharacterLimit.SplitType.GB, "一二三四五六七八", "一二三四五六七")]
    [InlineData(InputFieldCharacterLimit.SplitType.GB, "a?cdefghijklmnop", "a?cdefghijklmn")]
    [InlineData(InputFieldCharacterLimit.SplitType.UTF8, "abcdefghijkl😀", "abcdefghijkl")]
    [InlineData(InputFieldCharacterLimit.SplitType.Unicode, "short", "short")]
    public void NameLimiterKeepsFourteenUnitsUnderEachRule(InputFieldCharacterLimit.SplitType rule, string typed, string kept)
    {
        using var f = new WidgetFixture();
        var obj = new SceneObject("Name");
        var limiter = obj.AddComponent<InputFieldCharacterLimit>();
        limiter.input = obj.AddComponent<InputField>();
        limiter.m_SplitType = rule;
        limiter.input.Value = typed;
        limiter.Check();
        Assert.Equal(kept, limiter.input.Value);
    }

    [Fact]
    public void AnUnknownCountingRuleEmptiesTheName()
    {
        using var f = new WidgetFixture();
        var obj = new SceneObject("Name");
        var limiter = obj.AddComponent<InputFieldCharacterLimit>();
        limiter.input = obj.AddComponent<InputField>();
        limiter.input.Value = "abcdefghijklmnopqrst";
        Assert.Equal("", limiter.GetSplitName(0));
        Assert.Equal("", limiter.GetSplitName(5));
        Assert.True(f.Logged(LogType.Warning, "unknown counting rule"));
        // C# lets an enum variable hold a number with no named member, so this cast succeeds and
        // Check has to cope with the value; it writes the empty result back to the field.
        limiter.m_SplitType = (InputFieldCharacterLimit.SplitType)5;
        limiter.Check();
        Assert.Equal("", limiter.input.Value);
    }

    [Theory]
    [InlineData("a\u2B50\uFE0Fb", "ab")]
    [InlineData("#\uFE0F", "#\uFE0F")]
    [InlineData("1\uFE0F\u20E3x", "x")]
    [InlineData("hi\uD83D\uDE00!", "hi!")]
    [InlineData("\u2934\uFE0F\u303D\uFE0F", "")]
    [InlineData("plain 中文", "plain 中文")]
    public void EmojiFilterTakesTheMarkedUnitsOut(string typed, string kept)
    {
        using var f = new WindowFixture();
        var (field, limiter) = Field<InputFieldLengthLimit>(20);
        field.Value = typed;
        limiter.OnValChange(field.Value);
        Assert.Equal(kept, field.Value);
        Assert.DoesNotContain('\0', field.Value);
        limiter.OnValChange(field.Value);
        Assert.Equal(kept, field.Value);
    }
}
