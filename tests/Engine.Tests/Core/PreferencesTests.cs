/*
 * Checks that Preferences keeps typed values across restarts and loses as little as possible when
 * its file is damaged, oddly encoded, locked, replaced by something else or too large. Most tests
 * put a prepared file or object at a path in the fixture's DataPath and only then assign
 * Preferences.FilePath, since values come from that path from then on. StoredFile supplies a file
 * written by Preferences itself, and Damage spoils its text as a short instruction says. The tests
 * then look at three things together: the members still readable, what was set aside under another
 * name, and what was logged. Preferences is static, so values and path are shared by all code in a
 * test, threads included.
 */
using TestSupport;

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
        // The type is part of what is stored: no conversion of 0.25 to 0 takes place, and the
        // caller's default 9 comes back.
        Assert.Equal(9, Preferences.GetInt("soundVolume", 9)); // a float key read as int gives the default
        Assert.Equal("x", Preferences.GetString("missing", "x"));
        Preferences.DeleteAll();
        // The deletion has to reach the file as well, or the restart would bring the old keys
        // back.
        Preferences.Save();
        f.Restart();

        Assert.False(Preferences.HasKey("graphicSetting"));
    }

    // The file as the program writes it: an account between two other members.
    private static string StoredFile()
    {
        // This fixture ends when the method returns, so callers get only the text and write it
        // into the data folder of their own fixture.
        using var f = new EngineFixture();
        Preferences.FilePath = Path.Combine(f.DataPath, Preferences.FileName);
        Preferences.SetInt("graphicSetting", 4);
        Preferences.SetString("Login_Account", "guest-0000002a0000002b");
        Preferences.SetFloat("soundVolume", 0.25f);
        Preferences.Save();
        return File.ReadAllText(Preferences.FilePath);
    }

    /// <summary>
    /// Each row holds a label for the failure message, an instruction for Damage and the surviving
    /// keys. The instruction is an action, a colon and its argument: "cut:0.25" ends the text just
    /// before 0.25, inside soundVolume, so only the two members ahead of it survive.
    /// </summary>
    public static TheoryData<string, string, string[]> Damages => new()
    {
        // What happens to the stored file, and which members must still be there afterwards.
        { "cut after the account", "cut:soundVolume", ["graphicSetting", "Login_Account"] },
        { "cut inside the last member", "cut:0.25", ["graphicSetting", "Login_Account"] },
        { "garbage over the first member", "over:graphicSetting", ["Login_Account", "soundVolume"] },
        { "a NUL inside the account's value", "nul:guest-", ["graphicSetting", "soundVolume"] },
        { "a member of no known shape", "replace:{\n    \"float\": 0.25\n  }=>[1, 2]", ["graphicSetting", "Login_Account"] },
        { "bytes after the end", "append:}} trailing", ["graphicSetting", "Login_Account", "soundVolume"] },
        { "a damaged separator before an intact member", "first:},=>}#", ["graphicSetting", "Login_Account", "soundVolume"] },
        { "a separator missing before an intact member", "first:},=>}", ["graphicSetting", "Login_Account", "soundVolume"] },
        { "junk before the object", "prepend:\u0001#", ["graphicSetting", "Login_Account", "soundVolume"] },
        { "zeros only", "zeros", [] },
        { "an array", "replace-all:[1,2,3]", [] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileKeepsWhatCanBeReadAndIsKeptAsideBeforeAnythingOverwritesIt(string what, string damage, string[] kept)
    {
        string text = StoredFile();
        string damaged = Damage(text, damage);
        using var f = new EngineFixture();
        string path = Path.Combine(f.DataPath, Preferences.FileName);
        // Written before the path is assigned, so that Preferences meets the damaged text and not
        // an absent file.
        File.WriteAllText(path, damaged);
        Preferences.FilePath = path;

        string[] all = ["graphicSetting", "Login_Account", "soundVolume"];
        // Compares both ways: a listed key must be there, and a key not listed must be gone rather
        // than come back with a made-up value.
        Assert.True(all.All(k => Preferences.HasKey(k) == kept.Contains(k)), what + ": kept " + string.Join(",", Preferences.Keys));
        if (kept.Contains("Login_Account")) Assert.Equal("guest-0000002a0000002b", Preferences.GetString("Login_Account"));

        // The damaged bytes are kept aside, under the name the log gives, before the file is written again.
        string[] aside = Directory.GetFiles(f.DataPath, Preferences.FileName + ".damaged-*");
        Assert.Single(aside);
        // The copy has to match the damaged text in full, including the parts no member could be
        // read from.
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        Assert.Single(f.Warnings, w => w.StartsWith("Stored preferences in " + path + " are damaged", StringComparison.Ordinal) && w.Contains("kept as " + aside[0], StringComparison.Ordinal));

        // The file now holds what was readable; a new account stored later does not replace the kept one.
        Preferences.SetString("other", "x");
        // The restart saves on shutdown and reads again, so the checks below see the rewritten
        // file and not values left in memory.
        f.Restart();
        // The survivors plus "other": three keys after "cut after the account", one after "zeros
        // only".
        Assert.Equal(kept.Length + 1, Preferences.Keys.Count);
        // Still one copy, because the rewritten file is whole and its reading sets nothing more
        // aside.
        Assert.Single(Directory.GetFiles(f.DataPath, Preferences.FileName + ".damaged-*"));
        // The warning of the first read may still be listed, so one that names the known copy is
        // let through; any other would mean the file was found damaged again.
        Assert.DoesNotContain(f.Warnings, w => w.Contains("are damaged", StringComparison.Ordinal) && !w.Contains(aside[0], StringComparison.Ordinal));
    }

    /// <summary>
    /// Turns an instruction from Damages into the spoiled text. The searched words must occur in
    /// the text, since the positions found are used without a check, except in "replace", which
    /// asserts it.
    /// </summary>
    private static string Damage(string text, string how)
    {
        // Splits at the first colon only, because arguments may hold colons of their own, as the
        // "float" member in the "replace" row does.
        string[] parts = how.Split(':', 2);
        string arg = parts.Length > 1 ? parts[1] : "";
        switch (parts[0])
        {
            case "cut":
                return text[..text.IndexOf(arg, StringComparison.Ordinal)];
            case "over":
                // One back from the name is its opening quote, so the quote is overwritten too.
                int at = text.IndexOf(arg, StringComparison.Ordinal) - 1;
                // The garbage is 24 characters long and replaces 24, so the length stays the same.
                // "graphicSetting" with its quotes takes 16 of them, and the other 8 reach past
                // the colon into the start of the value.
                return text[..at] + "#@!%%^&*()_+#@!%%^&*()_+" + text[(at + 24)..];
            case "nul":
                // Three past the start of "guest-" is its "s", which alone becomes a NUL; the
                // quotes and braces around the value stay intact.
                int n = text.IndexOf(arg, StringComparison.Ordinal) + 3;
                return text[..n] + "\0" + text[(n + 1)..];
            case "replace":
                string[] swap = arg.Split("=>");
                // Without a match Replace would return the text unchanged, and the row would test
                // an undamaged file.
                Assert.Contains(swap[0], text, StringComparison.Ordinal);
                return text.Replace(swap[0], swap[1], StringComparison.Ordinal);
            case "first":
                string[] once = arg.Split("=>");
                // Only the first match is changed. For "}," that is the separator after
                // graphicSetting, so the damage sits right before the account.
                int i = text.IndexOf(once[0], StringComparison.Ordinal);
                return text[..i] + once[1] + text[(i + once[0].Length)..];
            case "append":
                return text + arg;
            case "prepend":
                return System.Text.RegularExpressions.Regex.Unescape(arg) + text;
            case "zeros":
                // Keeps the length of the file but none of its content, so no member can be found.
                return new string('\0', text.Length);
            default:
                // Reached by "replace-all", whose argument becomes the whole file.
                return arg;
        }
    }

    [Fact]
    public void ChangingThePathWritesUnsavedValuesToTheOldFileFirst()
    {
        using var f = new EngineFixture();
        string first = Path.Combine(f.DataPath, "first.json");
        string second = Path.Combine(f.DataPath, "second.json");
        Preferences.FilePath = first;
        // Not saved here on purpose: only the change of path below can bring this value to the
        // first file.
        Preferences.SetInt("kept", 7);

        Preferences.FilePath = second;
        // The values belong to their file, so the new path starts without those of the old one.
        Assert.False(Preferences.HasKey("kept"));
        Preferences.SetString("other", "x");

        // Going back does the same in the other direction: "other" is written to the second file
        // before the first is read.
        Preferences.FilePath = first;
        Assert.Equal(7, Preferences.GetInt("kept"));
        // Shows that the two sets were not merged when the path changed.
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
        // An exception that escapes a thread ends the whole process, so the saver stores it here
        // and the test asserts on it after the join.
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
        // Keeps changing values for as long as the saver runs, so the two overlap, and makes at
        // least 100 turns even if the saver finishes early.
        for (int i = 0; saver.IsAlive || i < 100; i++)
        {
            Preferences.SetInt("k" + (i % 50), i);
            // Deletes the key half a round away from the one just set, never the same one: turn 7
            // sets k7 and deletes k32. The key of the last turn is therefore still there for the
            // final check.
            if (i % 7 == 0) Preferences.DeleteKey("k" + ((i + 25) % 50));
            last = i;
        }
        saver.Join();
        Assert.Null(failure);
        // The saver's last save may have come before the last changes of this thread, so one more
        // is made once both are done.
        Preferences.Save();
        Preferences.FilePath = Preferences.FilePath; // re-read
        // The saver counts from 0 to 199, and no other code sets or deletes this key.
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
        // FileShare.None makes a second opening fail while the stream is held, which gives a file
        // that exists but cannot be read.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Preferences.FilePath = path;
            // The stored 4 is out of reach, so the default of 0 comes back instead of an
            // exception.
            Assert.Equal(0, Preferences.GetInt("graphicSetting"));
            Preferences.SetInt("other", 1);
        }
        // The lock is gone by now, so writing would succeed; the save must hold back because the
        // content was never read.
        Preferences.Save();
        // The old member is still in the file, so the single value set in the meantime did not
        // replace it.
        Assert.Contains("\"graphicSetting\"", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Contains(f.Logs, l => l.Type == LogType.Error && l.Message.Contains("were not saved", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("utf-16 with its mark")]
    [InlineData("utf-16 big-endian without a mark")]
    [InlineData("utf-32 with its mark")]
    [InlineData("utf-16 behind a utf-8 mark")]
    [InlineData("utf-16 with its mark behind a utf-8 mark")]
    [InlineData("utf-8 behind two utf-8 marks")]
    [InlineData("utf-8 behind a utf-16 mark")]
    public void AFileSavedInAnotherUnicodeEncodingIsReadWhole(string how)
    {
        string text = StoredFile();
        // GetBytes never writes a mark, so each case puts the marks in front of the encoded text
        // itself.
        byte[] utf8Mark = System.Text.Encoding.UTF8.GetPreamble();
        byte[] utf16 = System.Text.Encoding.Unicode.GetBytes(text);
        // The default arm serves "utf-32 with its mark", the one name not listed.
        byte[] bytes = how switch
        {
            "utf-16 with its mark" => [.. System.Text.Encoding.Unicode.GetPreamble(), .. utf16],
            "utf-16 big-endian without a mark" => System.Text.Encoding.BigEndianUnicode.GetBytes(text),
            "utf-16 behind a utf-8 mark" => [.. utf8Mark, .. utf16],
            "utf-16 with its mark behind a utf-8 mark" => [.. utf8Mark, .. System.Text.Encoding.Unicode.GetPreamble(), .. utf16],
            "utf-8 behind two utf-8 marks" => [.. utf8Mark, .. utf8Mark, .. System.Text.Encoding.UTF8.GetBytes(text)],
            "utf-8 behind a utf-16 mark" => [.. System.Text.Encoding.Unicode.GetPreamble(), .. System.Text.Encoding.UTF8.GetBytes(text)],
            _ => [.. System.Text.Encoding.UTF32.GetPreamble(), .. System.Text.Encoding.UTF32.GetBytes(text)],
        };
        using var f = new EngineFixture();
        string path = Path.Combine(f.DataPath, Preferences.FileName);
        File.WriteAllBytes(path, bytes);
        Preferences.FilePath = path;

        // One value of each type is compared, so a wrong guess at the encoding cannot pass by
        // finding the names alone.
        Assert.Equal(4, Preferences.GetInt("graphicSetting"));
        Assert.Equal("guest-0000002a0000002b", Preferences.GetString("Login_Account"));
        Assert.Equal(0.25f, Preferences.GetFloat("soundVolume"));
        if (how == "utf-8 behind a utf-16 mark")
        {
            // A mark that names the wrong encoding is damage, which costs no member.
            Assert.Single(Directory.GetFiles(f.DataPath, Preferences.FileName + ".damaged-*"));
            return;
        }
        // Nothing was lost, so nothing is kept aside or reported.
        Assert.Empty(Directory.GetFiles(f.DataPath, Preferences.FileName + ".damaged-*"));
        // Reading another encoding correctly must stay silent, or users would be told of damage
        // that did not happen.
        Assert.DoesNotContain(f.Warnings, w => w.Contains("are damaged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a link to an endless device")]
    [InlineData("a link to a file outside the data folder")]
    [InlineData("a file past the limit")]
    public void WhatIsNoRegularFileOrIsPastTheLimit_IsNeitherWaitedOnNorReadWhole_AndNothingIsWrittenOutsideTheDataFolder(string what)
    {
        string text = StoredFile();
        using var f = new EngineFixture();
        string path = Path.Combine(f.DataPath, Preferences.FileName);
        // Lies outside the data folder, so the test has to delete it itself; the random name keeps
        // parallel runs apart.
        string outside = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N") + ".json");
        NamedPipe? pipe = null;
        try
        {
            switch (what)
            {
                case "a named pipe":
                    pipe = new NamedPipe(path);
                    break;
                case "a link to an endless device":
                    // This device delivers zeros without end, so a read up to the end of the file
                    // would never return.
                    File.CreateSymbolicLink(path, "/dev/zero");
                    break;
                case "a link to a file outside the data folder":
                    File.WriteAllText(outside, text);
                    File.CreateSymbolicLink(path, outside);
                    break;
                default:
                    // The limit falls inside the last member.
                    File.WriteAllText(path, text);
                    // Set before the path is assigned, so the limit holds for the first read. The
                    // text is plain ASCII, so a character index serves as a count of bytes.
                    Preferences.MaxFileBytes = text.IndexOf("0.25", StringComparison.Ordinal);
                    break;
            }
            // Only the three things that are no regular file of the data folder are reported as
            // errors; a file past the limit gives a warning.
            if (what != "a file past the limit") f.ExpectError(" stood at " + path + " where a file belongs; it was set aside as " + path + ".blocked-");
            Preferences.FilePath = path;

            // This case ends inside the block, because its file is kept under a ".damaged-" name
            // and the checks for ".blocked-" do not apply. In ordinal order the capital L sorts
            // before the small g.
            if (what == "a file past the limit")
            {
                // The members within the limit are kept; the file is moved aside, not copied.
                Assert.Equal(["Login_Account", "graphicSetting"], Preferences.Keys.Order(StringComparer.Ordinal));
                string kept = Assert.Single(Directory.GetFiles(f.DataPath, Preferences.FileName + ".damaged-*"));
                // The copy holds the full text, also the part past the limit that was not read as
                // members.
                Assert.Equal(text, File.ReadAllText(kept));
                Assert.Single(f.Warnings, w => w.Contains("the limit of its read", StringComparison.Ordinal) && w.Contains("kept as " + kept, StringComparison.Ordinal));
                return;
            }

            // What stood there is set aside as it was (a link as a link), and the preferences start empty.
            Assert.Empty(Preferences.Keys);
            // Listing entries of any kind fits here, as the thing set aside may be a pipe or a
            // link.
            string aside = Assert.Single(Directory.GetFileSystemEntries(f.DataPath, Preferences.FileName + ".blocked-*"));
            LogLine line = Assert.Single(f.Logs, l => l.Type == LogType.Error && l.Message.Contains(" stood at " + path, StringComparison.Ordinal));
            Assert.EndsWith("it was set aside as " + aside, line.Message, StringComparison.Ordinal);
            if (pipe != null)
            {
                Assert.StartsWith("a named pipe stood at", line.Message, StringComparison.Ordinal);
                Assert.True(NamedPipe.IsPipe(aside));
                // Opening a pipe to read can wait for a writer forever, so it has to be recognised
                // and moved without being opened.
                Assert.Equal(0, pipe.Opened);
            }
            else
            {
                Assert.Contains("that leads out of the data folder", line.Message, StringComparison.Ordinal);
                // A link target shows that the link itself was moved, not a copy of what it
                // pointed to.
                Assert.NotNull(new FileInfo(aside).LinkTarget);
            }

            // The account stored now goes to a file of the data folder, not to where a link led.
            Preferences.SetString("Login_Account", "guest-1");
            Preferences.Save();
            // No link target means an ordinary file now stands at the path, so the save did not
            // write through the old link.
            Assert.Null(new FileInfo(path).LinkTarget);
            f.Restart();
            Assert.Equal("guest-1", Preferences.GetString("Login_Account"));
            // The file the link led to must come through unchanged, both by the moving aside and
            // by the later saves.
            if (what == "a link to a file outside the data folder") Assert.Equal(text, File.ReadAllText(outside));
        }
        finally
        {
            pipe?.Dispose();
            // Delete does nothing when the file does not exist, so the cases that never create it
            // can share this line.
            File.Delete(outside);
        }
    }

    [Fact]
    public void AFolderWhereTheFileBelongsIsMovedAsideSoTheAccountIsStoredAndKept()
    {
        using var f = new EngineFixture();
        string path = Path.Combine(f.DataPath, Preferences.FileName);
        // A nested folder with a file in it shows that the content moves along; an empty folder
        // would not prove that.
        Directory.CreateDirectory(Path.Combine(path, "inner"));
        File.WriteAllText(Path.Combine(path, "inner", "note.txt"), "x");
        Preferences.FilePath = path;

        // The folder holds no values, so the preferences start empty rather than fail.
        Assert.False(Preferences.HasKey("Login_Account"));
        string aside = Assert.Single(Directory.GetDirectories(f.DataPath, Preferences.FileName + ".damaged-*"));
        Assert.True(File.Exists(Path.Combine(aside, "inner", "note.txt")));
        Assert.Single(f.Warnings, w => w.StartsWith("Stored preferences in " + path + " were a folder", StringComparison.Ordinal) && w.Contains(aside, StringComparison.Ordinal));

        Preferences.SetString("Login_Account", "guest-1");
        Preferences.Save();
        f.Restart();
        Assert.Equal("guest-1", Preferences.GetString("Login_Account"));
        // The folder is reported as a warning only, and neither the save nor the restart may log
        // an error.
        Assert.DoesNotContain(f.Logs, l => l.Type == LogType.Error);
    }

    [Fact]
    public void FourMegabytesOfJunkFullOfPlacesWhereAMemberMayBeginCostNoExceptionEach_AndTheMemberAfterThemIsKept()
    {
        // Every '"' after a ',' or '{' is a place where a member may begin, and none of these is one.
        var junk = new System.Text.StringBuilder("{\"graphicSetting\": {\"int\": 4}, #");
        while (junk.Length < 4 << 20) junk.Append(",\"x {\"y\" [\"z\\\"\" :");
        // The account closes its own object, but the outer one stays open to the end, so the
        // member must be found without a well-formed whole.
        junk.Append(",\"Login_Account\": {\"text\": \"guest-1\"}");
        using var f = new EngineFixture();
        string path = Path.Combine(f.DataPath, Preferences.FileName);
        File.WriteAllText(path, junk.ToString());
        Preferences.FilePath = path;

        int thread = Environment.CurrentManagedThreadId;
        int exceptions = 0;
        // FirstChanceException is raised for each exception thrown, caught ones included, on the
        // thread that throws it. Comparing thread ids leaves out exceptions of code running
        // elsewhere in the process.
        void Count(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            if (Environment.CurrentManagedThreadId == thread) exceptions++;
        }
        AppDomain.CurrentDomain.FirstChanceException += Count;
        try
        {
            Preferences.Load();
        }
        finally
        {
            // The event belongs to the whole process, so the handler would go on counting after
            // the test if it stayed subscribed.
            AppDomain.CurrentDomain.FirstChanceException -= Count;
        }
        // The reading of the file as a whole stops once, at the damage; the search after it raises nothing.
        Assert.InRange(exceptions, 0, 1);
        // One member from before the junk and one from after it: the search has to get through all
        // four megabytes.
        Assert.Equal(4, Preferences.GetInt("graphicSetting"));
        Assert.Equal("guest-1", Preferences.GetString("Login_Account"));
    }
}
