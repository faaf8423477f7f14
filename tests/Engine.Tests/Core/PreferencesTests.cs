
namespace Engine.Tests.Core;

public class PreferencesTests
{
    [Fact]
    public void ValuesSurviveARestartAndKeepTheirTypes()
    {
        using var f = new EngineFixture();
        Preferences.SetInt("graphicSetting", 4);
        Preferences.SetFloat("soundVolume", 0.25f);
        Preferences.SetString("Pref_Localization_Language", "English");
        Preferences.SetString("empty", "");
        f.Restart(); // shutdown saves

        Assert.Equal(4, Preferences.GetInt("graphicSetting"));
        Assert.Equal(0.25f, Preferences.GetFloat("soundVolume"));
        Assert.Equal("English", Preferences.GetString("Pref_Localization_Language"));
        Assert.True(Preferences.HasKey("empty"));
        Assert.Equal(9, Preferences.GetInt("soundVolume", 9)); // a float key read as int gives the default
        Assert.Equal("x", Preferences.GetString("missing", "x"));
        Preferences.DeleteAll();
        Preferences.Save();
        f.Restart();

        Assert.False(Preferences.HasKey("graphicSetting"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    [InlineData("{\"a\": {\"int\": \"seven\"}, \"b\": {\"text\": \"ok\"}}")]
    public void ACorruptFileIsLoggedAndReadAsEmptyOrAsFarAsItIsValid(string content)
    {
        using var f = new EngineFixture();
        File.WriteAllText(Path.Combine(f.DataPath, Preferences.FileName), content);
        Preferences.FilePath = Path.Combine(f.DataPath, Preferences.FileName);
        Assert.Equal(3, Preferences.GetInt("a", 3));
        if (content.Contains("\"ok\"", StringComparison.Ordinal))
        {
            Assert.Equal("ok", Preferences.GetString("b"));
        }
        else
        {
            Assert.Contains(f.Logs, l => l.Type == LogType.Warning && l.Message.Contains("unreadable", StringComparison.Ordinal));
        }
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.FilePath = Path.Combine(f.DataPath, Preferences.FileName); // forces a re-read
        Assert.Equal(1, Preferences.GetInt("a"));
    }

    [Fact]
    public void ChangingThePathWritesUnsavedValuesToTheOldFileFirst()
    {
        using var f = new EngineFixture();
        string first = Path.Combine(f.DataPath, "first.json");
        string second = Path.Combine(f.DataPath, "second.json");
        Preferences.FilePath = first;
        Preferences.SetInt("kept", 7);

        Preferences.FilePath = second;
        Assert.False(Preferences.HasKey("kept"));
        Preferences.SetString("other", "x");

        Preferences.FilePath = first;
        Assert.Equal(7, Preferences.GetInt("kept"));
        Assert.False(Preferences.HasKey("other"));
        Preferences.FilePath = second;
        Assert.Equal("x", Preferences.GetString("other"));
    }

    [Fact]
    public void SavingOnAnotherThreadWhileValuesChangeNeitherThrowsNorTearsTheFile()
    {
        using var f = new EngineFixture();
        Preferences.FilePath = Path.Combine(f.DataPath, "prefs.json");
        Preferences.SetInt("start", 1);
        Exception? failure = null;
        var saver = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < 200; i++)
                {
                    Preferences.SetInt("saver", i);
                    Preferences.Save();
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        saver.Start();
        int last = 0;
        for (int i = 0; saver.IsAlive || i < 100; i++)
        {
            Preferences.SetInt("k" + (i % 50), i);
            if (i % 7 == 0) Preferences.DeleteKey("k" + ((i + 25) % 50));
            last = i;
        }
        saver.Join();
        Assert.Null(failure);
        Preferences.Save();
        Preferences.FilePath = Preferences.FilePath; // re-read
        Assert.Equal(199, Preferences.GetInt("saver"));
        Assert.Equal(last, Preferences.GetInt("k" + (last % 50)));
    }

    [Fact]
    public void AFileThatExistsButCannotBeReadIsNeverOverwritten()
    {
        using var f = new EngineFixture();
        f.ExpectError("could not be read, and saving would replace it");
        string path = Path.Combine(f.DataPath, Preferences.FileName);
        File.WriteAllText(path, "{\"graphicSetting\": {\"int\": 4}}");
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Preferences.FilePath = path;
            Assert.Equal(0, Preferences.GetInt("graphicSetting"));
            Preferences.SetInt("other", 1);
        }
        Preferences.Save();
        Assert.Contains("\"graphicSetting\"", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Contains(f.Logs, l => l.Type == LogType.Error && l.Message.Contains("were not saved", StringComparison.Ordinal));
    }
}
