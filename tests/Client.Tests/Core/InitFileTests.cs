/*
 * Checks how init text becomes ordered key=value pairs and how stored preferences override what a
 * file holds. The grammar test hands raw text to InitFileHandler.Parse, while the Load tests first
 * create a ClientFixture, which supplies the built-in files and collects the log they then
 * inspect.
 */
using Common;
using Engine;

namespace Client.Tests.Core;

public class InitFileTests
{
    /// <summary>
    /// A run of equals signs before the value counts as one separator, but a later one belongs to
    /// the value. "k=" is dropped, whereas "k= " keeps the key with an empty value. A repeated key
    /// takes the last value at its first position, hence a=3 before b=2.
    /// </summary>
    public static TheoryData<string, string[]> Lines => new()
    {
        // text of the file, expected "key=value" pairs in order ("|" stands for a line feed in a value)
        { "k=v", new[] { "k=v" } },
        { "  k  =  v  ", new[] { "k=v" } },
        { "k==v", new[] { "k=v" } },
        { "k=a=b", new[] { "k=a=b" } },
        { "=v\nk=\nno equals sign", Array.Empty<string>() },
        { "=k=v", new[] { "k=v" } },
        { "k= ", new[] { "k=" } },
        { "// a comment\n //x=1", new[] { "//x=1" } },
        { "k=a\\nb", new[] { "k=a|b" } },
        { "a=1\r\nb=2\r\n", new[] { "a=1", "b=2" } },
        { "a=1\rb=2", new[] { "a=1", "b=2" } },
        { "\t\ta=1\n\n\nb=2", new[] { "a=1", "b=2" } },
        { "a=1\nb=2\na=3", new[] { "a=3", "b=2" } },
        { "port = 5051 // not a comment", new[] { "port=5051 // not a comment" } },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void TheGrammarGivesTheseKeysAndValues(string text, string[] expected)
    {
        var parsed = InitFileHandler.Parse(text);
        Assert.Equal(expected, parsed.Select(p => p.Key + "=" + p.Value.Replace("\n", "|", StringComparison.Ordinal)));
    }

    [Fact]
    public void MalformedLinesAreLoggedWithTheirLineNumber()
    {
        using var fx = new ClientFixture();
        fx.ExpectError("Init file system_init: line ");
        // A CR LF pair must count as one line break: counted separately, the two bad lines would
        // be reported as 3 and 7 instead of 2 and 4.
        InitFileHandler.Parse("a=1\r\n=v\r\nb=2\r\nk=\r\n", "system_init");
        Assert.Equal(
            new[]
            {
                "Init file system_init: line 2 is not a key=value line and was ignored.",
                "Init file system_init: line 4 has no value and was ignored.",
            },
            fx.Errors);
    }

    [Fact]
    public void LoadLetsANonEmptyStoredPreferenceWinAndSkipsMissingFiles()
    {
        using var fx = new ClientFixture();
        // The leading byte order mark must not become part of the first key, or the stored "host"
        // would not match it.
        fx.WriteBuiltin("system_init", "\uFEFFhost=file-host\nport=5051\nname=file-name\n");
        Preferences.SetString("host", "stored-host");
        Preferences.SetString("port", string.Empty);

        var values = InitFileHandler.Load("system_init")!;
        Assert.Equal(new[] { "host=stored-host", "port=5051", "name=file-name" }, values.Select(p => p.Key + "=" + p.Value));
        Assert.Null(InitFileHandler.Load("app_init"));
        Assert.Empty(fx.Logs);
    }

    [Fact]
    public void TheShippedInitFilesParseCleanly()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "Builtin");
        using var fx = new ClientFixture(shipped);
        Assert.NotEmpty(InitFileHandler.Load("system_init")!);
        Assert.NotEmpty(InitFileHandler.Load("app_init")!);
        Assert.Empty(fx.Errors);
        Assert.Empty(fx.Warnings);
    }
}
