/*
 * Covers the path from language XML to the text on a label. ReadEntries turns one file into key
 * and text pairs, LocalizationManager reads the register and loads the listed files of one
 * language, and UILocalize copies an entry into the Text beside it. The files are put into the
 * fixture's memory parser, so they have to be there before Init or SwitchLanguage asks for them.
 */
using Common;
using Engine;
using Engine.UI;

namespace Client.Tests.UI;

[Collection("Engine")]
public sealed class LocalizationTests
{
    [Fact]
    public void EntriesKeepEscapesDropCharacterDataMarkersAndJoinLines()
    {
        var entries = UILocalizationConfig.ReadEntries("""
            <?xml version="1.0" encoding="utf-8"?>
            <Common>
              <!-- comments and text between entries are skipped -->
              <Text key="Cdata"><![CDATA[x & y <b>]]></Text>
              <Text key="Escaped">x &amp; y</Text>
              <Text key="Attr" value="a&amp;b&#10;c">ignored content</Text>
              <Text key="Lines">Moves
            	faster  <i>now</i></Text>
              <Text key="Empty"/>
              <Text key="Cdata" value="second entry of a key"/>
              <Other key="AnyName" value="any element name"/>
            </Common>
            """);
        // Of the two entries with the key Cdata the first wins. Its markers go, while the & and
        // <b> inside stay as they are.
        Assert.Equal("x & y <b>", entries["Cdata"]);
        // Element content is kept as raw text, so &amp; is not decoded here. A value attribute,
        // checked next, is decoded, and it takes precedence over the element's content.
        Assert.Equal("x &amp; y", entries["Escaped"]);
        Assert.Equal("a&b\nc", entries["Attr"]);
        // The line break and the tab between the words vanish without leaving a blank, the two
        // spaces stay, and the inner <i> element is kept as plain text.
        Assert.Equal("Movesfaster  <i>now</i>", entries["Lines"]);
        // Indenting blanks stay, tabs and line breaks go.
        Assert.Equal("one  two", UILocalizationConfig.ReadEntries("<C><T key=\"k\">one\r\n  \ttwo</T></C>")["k"]);
        Assert.Equal("", entries["Empty"]);
        Assert.Equal("any element name", entries["AnyName"]);
    }

    // A localisation service whose language files are text assets of the fixture's memory parser.
    private static LocalizationManager Localisation(WindowFixture f, string register)
    {
        // The register has to be in memory before Init, which reads it. The returned manager has
        // not been initialised, so a test can still add language files or a stored preference.
        f.Memory.Text(UILocalizationConfig.RegisterPath, register);
        return new LocalizationManager();
    }

    /// <summary>
    /// Chinese and Common are listed twice on purpose, to show that a repeat neither replaces the
    /// first entry nor adds another.
    /// </summary>
    private const string Register = """
        <LanguageConfig>
          <Languages>
            <Language name="Chinese" text="简体中文" font="a"/>
            <Language name="English" text="English"/>
            <Language name="Chinese" text="duplicate" font="b"/>
          </Languages>
          <Files><File name="Common"/><File name="Ingame"/><File name="Common"/></Files>
        </LanguageConfig>
        """;

    [Fact]
    public void TheRegisterKeepsTheFirstOfEachLanguageAndFileInOrder()
    {
        using var f = new WindowFixture();
        var loc = Localisation(f, Register);
        f.Memory.Text("Language/Chinese/Common", "<C><T key=\"Hello\" value=\"你好\"/></C>")
            .Text("Language/Chinese/Ingame", "<I/>");
        // No language is chosen here, and Init loads Chinese. The empty Ingame file is still
        // supplied because a listed file that is missing makes the load fail.
        Assert.True(loc.Init());
        Assert.Equal(new[] { "Chinese", "English" }, loc.GetOptions().Keys);
        Assert.Equal("简体中文", loc.GetOptions()["Chinese"]);
        Assert.Equal("a", loc.config.dicLanguage["Chinese"].font);
        Assert.Equal(new[] { "Common", "Ingame" }, loc.config.lstFiles);
        Assert.Equal("你好", loc.Get("Hello", "Common"));
        // Actor is not among the listed files and Nope is not in Common. Both lookups fall back to
        // the key itself, not to null or an empty text.
        Assert.Equal("Hello", loc.Get("Hello", "Actor"));
        Assert.Equal("Nope", loc.Get("Nope", "Common"));
    }

    [Fact]
    public void ALanguageWithAMissingOrBrokenFileLeavesTheLanguageInEffect()
    {
        using var f = new WindowFixture();
        var loc = Localisation(f, Register);
        f.Memory.Text("Language/Chinese/Common", "<C><T key=\"Hello\" value=\"你好\"/></C>")
            .Text("Language/Chinese/Ingame", "<I><T key=\"Map\" value=\"港口\"/></I>")
            .Text("Language/English/Common", "<C><T key=\"Hello\" value=\"Hello!\"/></C>");
        loc.Init();

        // English has Common but no Ingame, so the switch fails as a whole. Hello stays Chinese
        // although its English file could be read, which keeps a mix of two languages off the
        // screen.
        Assert.False(loc.SwitchLanguage("English"));
        Assert.Contains(f.Client.Warnings, w => w == "Localization Language Xml Load Failed : English Ingame");
        Assert.Equal("Chinese", loc.currentLanguage);
        Assert.Equal("你好", loc.Get("Hello", "Common"));
        Assert.Equal("港口", loc.Get("Map", "Ingame"));

        // A file that exists but is not well formed, here with an unclosed Text element, is logged
        // as an error and not as a warning, so it has to be announced to the fixture first.
        f.ExpectError("Localization Language Xml Load Failed : English Ingame: ");
        f.Memory.Text("Language/English/Ingame", "<I><T key=\"Map\"></I>");
        Assert.False(loc.SwitchLanguage("English"));
        Assert.Equal("你好", loc.Get("Hello", "Common"));

        // Replacing the broken text is enough for the same manager to succeed, so a failed switch
        // leaves nothing behind that blocks a later one.
        f.Memory.Text("Language/English/Ingame", "<I><T key=\"Map\" value=\"Harbour\"/></I>");
        Assert.True(loc.SwitchLanguage("English"));
        Assert.Equal(("English", "Hello!", "Harbour"), (loc.currentLanguage, loc.Get("Hello", "Common"), loc.Get("Map", "Ingame")));
    }

    [Fact]
    public void TheStoredLanguageIsLoadedAtInitAndAMissingRegisterLeavesKeys()
    {
        using var f = new WindowFixture();
        // The preference has to be stored before Init. No Chinese files are supplied, so the load
        // passes only if English is taken straight away.
        Preferences.SetString(LocalizationManager.Pref_Localization_Language, "English");
        var loc = Localisation(f, Register);
        f.Memory.Text("Language/English/Common", "<C><T key=\"Hello\" value=\"Hello!\"/></C>")
            .Text("Language/English/Ingame", "<I/>");
        loc.Init();
        Assert.Equal(("English", "Hello!"), (loc.currentLanguage, loc.Get("Hello", "Common")));

        f.Memory.Remove(UILocalizationConfig.RegisterPath);
        f.Client.ExpectError("Localization Register Xml Load Failed ");
        // A second manager is needed because the first has already read its register. Without one,
        // Init logs the error but does not throw, and lookups give back their keys.
        var bare = new LocalizationManager();
        bare.Init();
        Assert.Contains("Localization Register Xml Load Failed ", f.Client.Errors);
        Assert.Equal("Hello", bare.Get("Hello", "Common"));
    }

    [Fact]
    public void ALocalisedLabelTakesItsTextAtStartAndAgainWhenEnabled()
    {
        using var f = new WindowFixture();
        f.Container.RegisterManager<LocalizationManager>("global");
        // The short element names L and F show that entries are found by their place under
        // Languages and Files, not by their own names.
        f.Memory.Text("Language/Config", "<R><Languages><L name=\"Chinese\"/><L name=\"English\"/></Languages><Files><F name=\"Common\"/></Files></R>")
            .Text("Language/Chinese/Common", "<C><T key=\"Start\" value=\"开始\"/></C>")
            .Text("Language/English/Common", "<C><T key=\"Start\" value=\"Start\"/></C>");
        Assert.True(f.Container.Init());
        var loc = Common.Manager.Get<LocalizationManager>()!;

        var obj = new SceneObject("Label");
        var label = obj.AddComponent<Text>();
        label.Value = "before";
        var image = obj.AddComponent<Image>();
        var localize = obj.AddComponent<UILocalize>();
        // The key is set before the first step, in which the component starts and fills the label.
        // The other object's component gets no key and must leave its text alone.
        localize.Key = "Start";
        var blank = new SceneObject("Blank");
        var untouched = blank.AddComponent<Text>();
        untouched.Value = "mine";
        blank.AddComponent<UILocalize>();
        f.Step();
        Assert.Equal(("开始", "mine"), (label.Value, untouched.Value));
        Assert.Null(image.Sprite);

        Assert.True(loc.SwitchLanguage("English"));
        // Switching the language does not push new text to labels already on screen. The label
        // changes when its object is disabled and enabled again.
        Assert.Equal("开始", label.Value);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal("Start", label.Value);
        // Fresh changes the key and redraws at once, with no step between. The unknown key shows
        // up as the text itself.
        localize.Fresh("Missing", "Common");
        Assert.Equal("Missing", label.Value);
    }
}
