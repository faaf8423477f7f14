/*
 * Covers the typed settings store, the way saved settings mix with init files, and the preferences
 * wipe that spares listed keys. The tests store values, run the class under test and compare the
 * resulting values, key order and warnings. In the override test Save must come before Restart,
 * since the later Load can only see what was persisted.
 */
using Common;
using Engine;

namespace Client.Tests.Core;

public class SettingsTests
{
    [Fact]
    public void TypedReadsConvertStoredValues()
    {
        using var fx = new ClientFixture();
        var s = new GameSettings();
        s.SetString("loud", "TRUE");
        s.SetBool("openAudio", true);
        s.SetString("ratio", "2.5");
        s.SetString("junk", "maybe");
        s.SetNumber("n", 3.25);

        Assert.True(s.Get<bool>("loud"));
        Assert.False(s.Get<bool>("absent"));
        Assert.Null(s.GetString("absent"));
        Assert.Equal("True", s.GetString("openAudio"));
        Assert.Equal(2.5, s.GetNumber("ratio"));
        Assert.Equal(2.5f, s.Get<float>("ratio"));
        Assert.Equal(3.25, s.GetNumber("n"));
        Assert.Empty(fx.Warnings);

        // Each of these three reads fails to convert, gives the default of its type and costs one
        // warning: "maybe" is no bool, "2.5" is not cut down to 2 for an int, and a number is no
        // list.
        Assert.False(s.GetBool("junk"));
        Assert.Equal(0, s.Get<int>("ratio"));
        Assert.Null(s.Get<List<int>>("n"));
        Assert.Equal(3, fx.Warnings.Count());
        Assert.Contains("Unsupported type convert Double -> List`1", fx.Warnings);
    }

    [Fact]
    public void SetKeepsTheKeysPlace()
    {
        var s = new GameSettings();
        s.SetString("a", "1");
        s.SetString("b", "2");
        s.SetBool("a", false);
        Assert.Equal(new[] { "a", "b" }, s.GetAll().Keys);
        Assert.Equal(false, s.GetAll()["a"]);
    }

    [Fact]
    public void SavedSettingsOverrideTheInitFilesAfterARestartUnlessEmpty()
    {
        using var fx = new ClientFixture();
        fx.WriteBuiltin("app_init", "host=file\nport=1\nnote=file\n");
        var s = new GameSettings();
        s.SetString("host", "saved");
        s.SetNumber("port", 2);
        // An empty saved string does not hide the file's value, so note stays "file" while host
        // and port come from the save.
        s.SetString("note", string.Empty);
        s.Save();

        fx.Restart();
        var values = InitFileHandler.Load("app_init")!;
        Assert.Equal(new[] { "host=saved", "port=2", "note=file" }, values.Select(p => p.Key + "=" + p.Value));
    }

    [Fact]
    public void TheWipeKeepsRetainedKeysButNotMarkerValuesOrCarriageReturnLines()
    {
        using var fx = new ClientFixture();
        fx.WriteBuiltin(PlayerPrefsManager.ResourceListFile,
            "level:int\nvolume:float\nname:string\nmarkerInt:int\nmarkerFloat:float\ncrlf:int\r\nmissing:string\nbad:line:here\nlevel:string\n");
        Preferences.SetInt("level", 3);
        Preferences.SetFloat("volume", 0.5f);
        Preferences.SetString("name", "ann");
        // int.MinValue and float.MinValue count as no value here, so both marker keys are wiped
        // although they are listed.
        Preferences.SetInt("markerInt", int.MinValue);
        Preferences.SetFloat("markerFloat", float.MinValue);
        Preferences.SetInt("crlf", 9);
        Preferences.SetString("other", "gone");

        // A key listed twice raises out of Init; the keys before it stay listed.
        var m = new PlayerPrefsManager();
        var duplicate = Assert.Throws<ArgumentException>(() => m.Init());
        Assert.Contains("level is listed twice", duplicate.Message, StringComparison.Ordinal);
        // "bad:line:here" is passed over. crlf is listed, yet the wipe takes its value, as its
        // line ends in a carriage return. The repeated level comes last, so the keys needed by the
        // wipe are already in place when Init throws.
        Assert.Equal(new[] { "level", "volume", "name", "markerInt", "markerFloat", "crlf", "missing" }, m.RetainKeys.Keys);
        m.ClearPrefsExceptRetain();

        Assert.Equal(new[] { "level", "name", "volume" }, Preferences.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(3, Preferences.GetInt("level"));
        Assert.Equal(0.5f, Preferences.GetFloat("volume"));
        Assert.Equal("ann", Preferences.GetString("name"));
    }
}
