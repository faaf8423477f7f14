/*
 * Checks WordSearch along its two ways in. With() feeds it plain words through HandleKeyWords and
 * BuildAcMation, and the masking tests use that; the StartUp tests give it a TextAsset enciphered
 * by Coder, whose key and vector come from the GameSettings filled in by the constructor. The
 * settings therefore have to be in place before anything is enciphered, and changing them between
 * Encrypt and StartUp is how a failed reading is staged.
 */
using Common;
using Engine;
using TestSupport;
using WordsFilter;

namespace Client.Tests.Script.Library;

/// <summary>The sensitive-word filter: masking, its bounds and the enciphered word list.</summary>
[Collection("Engine")]
public sealed class WordFilterTests : IDisposable
{
    private const string Key = "0123456789ABCDEF";
    private const string Iv = "FEDCBA9876543210";
    private readonly ClientTestHost _f = new();
    private readonly GameSettings _settings;

    public WordFilterTests()
    {
        _settings = _f.Add<GameSettings>();
        Assert.True(_f.InitServices());
        _settings.Set(Coder.KeySetting, Key);
        _settings.Set(Coder.IvSetting, Iv);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Words go in one per line, and the build has to follow: a filter that was never built changes
    /// nothing and logs an error.
    /// </summary>
    private static WordSearch With(params string[] words)
    {
        var filter = new WordSearch();
        filter.HandleKeyWords(string.Join("\r\n", words));
        filter.BuildAcMation();
        return filter;
    }

    /// <summary>
    /// The skipped characters count on neither side: the word "a b" matches "ab" and "a_b", and in
    /// a text they stay as they are between the masked letters. A semicolon is not skipped, so
    /// "a;bc" is left alone. For "ab|bc" on "abc" the two matches overlap at b and all three
    /// letters are masked.
    /// </summary>
    [Theory]
    [InlineData("abc", "xabcx", "x***x")]
    [InlineData("abc", "A.b-C", "*.*-*")]
    [InlineData("foo", "FOObar", "***bar")]
    [InlineData("a b", "ab", "**")]
    [InlineData("a b", "a_b", "*_*")]
    [InlineData("ab|bc", "abc", "***")]
    [InlineData("abc", "ab c;", "** *;")]
    [InlineData("abc", "a;bc", "a;bc")]
    [InlineData("坏人", "你是坏人吗", "你是**吗")]
    [InlineData("abc", "clean text", "clean text")]
    public void Masks_every_occurrence_across_skipped_characters_and_case(string words, string text, string expected)
    {
        var filter = With(words.Split('|'));
        // The expected texts hold '*' although '#' is passed, so the mask does not follow the
        // second argument.
        Assert.Equal(expected, filter.Filter(text, '#'));
        // Masking changes the text exactly in the dirty cases, so the comparison gives the answer
        // CheckDirty must agree with.
        Assert.Equal(expected != text, filter.CheckDirty(text));
    }

    /// <summary>
    /// Same compares references, so an equal copy would fail here: where there is nothing to
    /// examine, the caller's own string has to come back.
    /// </summary>
    [Fact]
    public void Empty_and_skip_only_texts_come_back_as_the_same_object()
    {
        var filter = With("abc");
        string empty = string.Empty, dots = "...!!";
        Assert.Same(empty, filter.Filter(empty, '*'));
        Assert.Same(dots, filter.Filter(dots, '*'));
    }

    [Fact]
    public void The_whole_text_is_examined_and_nothing_past_255_units_is_dropped()
    {
        var filter = With("badword");
        // 7 + 293 makes 300 units, with the word at the very start; the 293 behind it must survive
        // uncut.
        string head = "badword" + new string('x', 293);
        string masked = filter.Filter(head, '*');
        Assert.Equal(300, masked.Length);
        Assert.Equal(new string('*', 7) + new string('x', 293), masked);

        // Padding before the word cannot hide it.
        string padded = new string(' ', 270) + "badword" + "tail";
        Assert.Equal(new string(' ', 270) + "*******tail", filter.Filter(padded, '*'));
        Assert.True(filter.CheckDirty(padded));

        // A word that straddles the old 255-unit boundary.
        string straddle = new string('y', 252) + "badword";
        Assert.EndsWith("*******", filter.Filter(straddle, '*'));
    }

    [Fact]
    public void Words_longer_than_256_units_are_left_out()
    {
        // Different letters keep the two long words from matching in each other's text. The
        // 256-unit word is masked whole, the 257-unit one is not, and "ok" after them still works,
        // so a word left out does not end the reading of the list.
        string w256 = new('q', 256), w257 = new('r', 257);
        var filter = With(w256, w257, "ok");
        Assert.Equal(w256.Replace('q', '*'), filter.Filter(w256, '*'));
        Assert.Equal(w257, filter.Filter(w257, '*'));
        Assert.Equal("**", filter.Filter("ok", '*'));
    }

    [Fact]
    public void Before_any_build_texts_stay_and_an_error_is_logged()
    {
        _f.ExpectError("build ac mation fail");
        var filter = new WordSearch();
        Assert.Equal("abc", filter.Filter("abc", '*'));
        Assert.False(filter.CheckDirty("abc"));
    }

    [Fact]
    public void StartUp_reads_the_enciphered_list_and_a_bad_list_or_none_keeps_the_current_words()
    {
        var plain = System.Text.Encoding.UTF8.GetBytes("alpha\r\nbeta\n");
        var filter = new WordSearch();
        filter.StartUp(new TextAsset("Dirtywords", Coder.Encrypt(plain)!));
        Assert.Equal("** ** *****", filter.Filter("be ta alpha", '*'));
        Assert.Equal("*****", filter.Filter("alpha", '*'));
        Assert.Equal(["alpha", "beta"], filter.keyDict!.Select(e => e._kType));
        // beta has number 2 and not 1, which fits a numbering that also counts the empty piece
        // between the carriage return and the line feed.
        Assert.Equal([0, 2], filter.keyDict!.Select(e => e._iID));

        // Mis-keyed: logged, current words kept, no exception to the launcher.
        _f.ExpectError("DirtyWords Text does not decipher");
        // Enciphered while the right key is set; the key is changed only afterwards, so StartUp
        // deciphers with another one. The right key then comes back, and three bytes that Coder
        // never produced are tried as a second bad list.
        var other = new TextAsset("Dirtywords", Coder.Encrypt(System.Text.Encoding.UTF8.GetBytes("gamma\ndelta\nepsilon"))!);
        _settings.Set(Coder.KeySetting, "1111111111111111");
        filter.StartUp(other);
        _settings.Set(Coder.KeySetting, Key);
        filter.StartUp(new TextAsset("Dirtywords", [1, 2, 3]));
        // Both sides are checked: the old word is still masked, and gamma from the refused list
        // has not come in.
        Assert.Equal("*****", filter.Filter("alpha", '*'));
        Assert.Equal("gamma", filter.Filter("gamma", '*'));

        _f.ExpectError("DirtyWords Text is Null.");
        filter.StartUp(null);
        Assert.Equal("****", filter.Filter("beta", '*'));
        Assert.DoesNotContain(_f.Logs, l => l.Message.Contains(Key, StringComparison.Ordinal) || l.Message.Contains(Iv, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_key_setting_the_list_is_not_read_and_a_warning_says_so()
    {
        // The asset has to be made before the key is cleared, since Encrypt uses the same setting.
        var asset = new TextAsset("Dirtywords", Coder.Encrypt([0x61, 0x62])!);
        _settings.Set(Coder.KeySetting, string.Empty);
        var filter = new WordSearch();
        filter.StartUp(asset);
        // The list's one word comes back unmasked, which shows that it was not taken in.
        Assert.Equal("ab", filter.Filter("ab", '*'));
        Assert.Contains(_f.Warnings, w => w.StartsWith("DirtyWords Text is not read", StringComparison.Ordinal));
    }
}
