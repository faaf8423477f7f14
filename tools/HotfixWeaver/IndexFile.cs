using System.Globalization;
using System.Text;

namespace HotfixWeaver;

/// <summary>
/// The committed numbering of hookable methods: one "index&lt;TAB&gt;method signature" line per
/// method. Numbers are never moved, reused or removed; new methods get numbers above the highest
/// one so far. The number of a method that no longer exists is retired: its line stays, with
/// <see cref="RetiredPrefix"/> in front of the signature, so the number is never given again. The
/// file is rewritten only when a number was added, so an unchanged build leaves it byte-identical.
/// </summary>
internal sealed class IndexFile
{
    /// <summary>What a retired line's signature starts with; no method signature does.</summary>
    public const string RetiredPrefix = "retired: ";

    /// <summary>Indices run from 1 to <c>Limit - 1</c> (the registry's size).</summary>
    public const int Limit = 20462;

    private readonly Dictionary<string, int> _bySignature = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _byIndex = [];
    private readonly HashSet<int> _reserved = [];
    private readonly List<(int Index, string Signature)> _added = [];
    private int _highest;

    public string Path { get; }

    public bool Existed { get; }

    public int Count => _bySignature.Count;

    public IReadOnlyList<(int Index, string Signature)> Added => _added;

    private IndexFile(string path, bool existed)
    {
        Path = path;
        Existed = existed;
    }

    public static IndexFile Load(string path)
    {
        if (!File.Exists(path))
            return new IndexFile(path, existed: false);
        var file = new IndexFile(path, existed: true);
        Dictionary<int, string> byIndex = file._byIndex;
        string[] lines = File.ReadAllText(path, Encoding.UTF8).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0)
                continue;
            int tab = line.IndexOf('\t');
            if (tab <= 0 || tab == line.Length - 1)
                throw new WeaveException($"{path}:{i + 1}: expected \"index<TAB>method signature\"");
            if (!int.TryParse(line.AsSpan(0, tab), NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index < 1 || index >= Limit)
                throw new WeaveException($"{path}:{i + 1}: index \"{line[..tab]}\" is not a number from 1 to {Limit - 1}");
            string signature = line[(tab + 1)..];
            if (byIndex.TryGetValue(index, out string? other))
                throw new WeaveException($"{path}:{i + 1}: index collision: {index} is given to both \"{other}\" and \"{signature}\"");
            if (file._bySignature.ContainsKey(signature))
                throw new WeaveException($"{path}:{i + 1}: \"{signature}\" has two indices");
            byIndex.Add(index, signature);
            file._bySignature.Add(signature, index);
            file._highest = Math.Max(file._highest, index);
        }
        return file;
    }

    /// <summary>The lines whose signature is not in <paramref name="existing"/>, retired lines left out, in index order.</summary>
    public List<(int Index, string Signature)> WithoutMethod(IReadOnlySet<string> existing) =>
        _byIndex.Where(e => !e.Value.StartsWith(RetiredPrefix, StringComparison.Ordinal) && !existing.Contains(e.Value))
            .OrderBy(e => e.Key).Select(e => (e.Key, e.Value)).ToList();

    /// <summary>The index of the method, adding a new one above the highest so far when it has none.</summary>
    public int IndexOf(string signature)
    {
        if (_bySignature.TryGetValue(signature, out int index))
            return index;
        index = _highest + 1;
        while (_reserved.Contains(index))
            index++;
        if (index >= Limit)
            throw new WeaveException($"{Path}: no free hot-fix index for \"{signature}\": every number below {Limit} is taken");
        _highest = index;
        _bySignature.Add(signature, index);
        _byIndex.Add(index, signature);
        _added.Add((index, signature));
        return index;
    }

    /// <summary>
    /// Notes an index that another assembly's hook already uses: it is never handed out here,
    /// and the file must not give it to a method of its own.
    /// </summary>
    public void Reserve(int index, string signature, string owner)
    {
        if (_byIndex.TryGetValue(index, out string? mine))
            throw new WeaveException($"{Path}: index collision: {index} is given to \"{mine}\" here and to \"{signature}\" in {owner}");
        _reserved.Add(index);
    }

    /// <summary>Appends the new lines (creates the file when it did not exist); untouched otherwise.</summary>
    public void Save()
    {
        if (Existed && _added.Count == 0)
            return;
        var text = new StringBuilder();
        if (Existed)
        {
            string old = File.ReadAllText(Path, Encoding.UTF8);
            text.Append(old);
            if (old.Length > 0 && !old.EndsWith('\n'))
                text.Append('\n');
        }
        foreach ((int index, string signature) in _added)
            text.Append(index.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(signature).Append('\n');
        string? directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(directory))
            Directory.CreateDirectory(directory);
        string temp = Path + ".tmp";
        File.WriteAllText(temp, text.ToString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
        File.Move(temp, Path, overwrite: true);
    }
}

internal sealed class WeaveException(string message) : Exception(message);
