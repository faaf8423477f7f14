namespace TableCompiler;

/// <summary>
/// The content that the tables name but that is not made yet, one entry per line of the file
/// "expected-missing.txt" in the content folder. A line holds a content path, or a content path, ':' and
/// a key inside that asset (a localisation key of a language file, an action id of the action template),
/// and may end in a comment after '#'; blank lines and lines that start with '#' are comments.
/// </summary>
/// <remarks>
/// An entry lets the build pass while the asset is missing. Once the asset exists, or once no row names
/// it any more, the entry is stale and reported, so the list only ever shrinks to empty.
/// </remarks>
public sealed class ExpectedMissing
{
    public const string FileName = "expected-missing.txt";

    private readonly Dictionary<string, int> _lineOf = new(StringComparer.Ordinal);
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    /// <summary>Where the entries come from, for messages ("expected-missing.txt").</summary>
    public string Source { get; }

    private ExpectedMissing(string source)
    {
        Source = source;
    }

    /// <summary>Reads the file; a file that does not exist is an empty list. Malformed lines are added to the errors.</summary>
    public static ExpectedMissing Read(string path, List<string> errors) =>
        File.Exists(path) ? Parse(File.ReadAllText(path), Path.GetFileName(path), errors) : new ExpectedMissing(Path.GetFileName(path));

    public static ExpectedMissing Parse(string text, string source, List<string> errors)
    {
        var list = new ExpectedMissing(source);
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            int comment = CommentStart(line);
            var entry = (comment >= 0 ? line[..comment] : line).Trim();
            if (entry.Length == 0) continue;
            if (entry.Any(char.IsWhiteSpace) || entry.Contains('\\') || entry.StartsWith('/'))
            {
                errors.Add($"{source}:{lineNo}: expected one content path ('/' separated, relative, no spaces), found \"{entry}\"");
                continue;
            }
            if (!list._lineOf.TryAdd(entry, lineNo)) errors.Add($"{source}:{lineNo}: {entry} is listed twice (first on line {list._lineOf[entry]})");
        }
        return list;
    }

    // A comment starts at a '#' that begins the line or follows white space, so a '#' inside a key stays part of it.
    private static int CommentStart(string line)
    {
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return i;
        }
        return -1;
    }

    public int Count => _lineOf.Count;

    /// <summary>Whether the reference is listed; a listed one counts as used.</summary>
    public bool Covers(string reference)
    {
        if (!_lineOf.ContainsKey(reference)) return false;
        _used.Add(reference);
        return true;
    }

    /// <summary>The entries that covered no missing reference, with their line numbers, in file order.</summary>
    public IEnumerable<(string Entry, int Line)> Unused =>
        _lineOf.Where(e => !_used.Contains(e.Key)).OrderBy(e => e.Value).Select(e => (e.Key, e.Value));
}
