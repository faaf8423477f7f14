using PbProtocol;
using TableCompiler;

namespace Client.Tests.Tables;

/// <summary>Table files held in memory, served to the store by asset path; records the paths asked for.</summary>
public sealed class TableFiles
{
    private static readonly GamePBSerializer Codec = new();
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public List<string> Asked { get; } = new();

    /// <summary>Encodes a container record as its table file, "Profile/" and the container's name.</summary>
    public TableFiles Put(object container)
    {
        _files["Profile/" + container.GetType().Name] = Codec.ToArray(container);
        return this;
    }

    public TableFiles PutBytes(string path, byte[] bytes)
    {
        _files[path] = bytes;
        return this;
    }

    public byte[]? Load(string path)
    {
        Asked.Add(path);
        return _files.TryGetValue(path, out var bytes) ? bytes : null;
    }

    /// <summary>A store given these files (and, when given, these draws), initialised.</summary>
    public ProfileManager NewStore(IRandomSource? random = null)
    {
        var store = new TestTableStore(this, random);
        Assert.True(store.Init());
        return store;
    }
}

/// <summary>
/// A table store whose table files come from memory instead of the asset service, and whose spread draws
/// come from the test when it gives a source; everything else is the real store.
/// </summary>
public sealed class TestTableStore : ProfileManager
{
    private readonly TableFiles? _files;
    private readonly IRandomSource? _random;

    public TestTableStore(TableFiles? files = null, IRandomSource? random = null)
    {
        _files = files;
        _random = random;
    }

    protected override byte[]? ReadTableFile(string path) => _files == null ? base.ReadTableFile(path) : _files.Load(path);

    protected override IRandomSource RandomSource => _random ?? base.RandomSource;
}

/// <summary>The sample tables of the repository's content folder.</summary>
public static class SampleTables
{
    /// <summary>The repository's folder (the one with the solution file).</summary>
    public static string RepositoryRoot => TestSupport.RepoRoot.Path;

    public static string SourceFolder => TestSupport.RepoRoot.Combine("content", "tables");

    /// <summary>Copies the sample sources into a new temporary folder, for tests that change them.</summary>
    public static string CopyToTemp()
    {
        var target = Path.Combine(Path.GetTempPath(), "tables-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(SourceFolder, "*.json")) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
        return target;
    }

    /// <summary>The sample set compiled, served to a store as its table files.</summary>
    public static TableFiles CompiledFiles(out TableBuildResult result)
    {
        result = TableBuild.Compile(SourceFolder);
        var files = new TableFiles();
        foreach (var table in result.Tables) files.PutBytes(table.AssetPath, table.Bytes);
        return files;
    }
}

/// <summary>A random source whose rolls are given in turn; the point and distance draws come from a seeded generator.</summary>
public sealed class ScriptedRolls : IRandomSource
{
    private readonly SystemRandomSource _rest;
    private readonly Queue<int> _rolls = new();

    public ScriptedRolls(int seed)
    {
        _rest = new SystemRandomSource(new Random(seed));
    }

    public int Draws { get; private set; }

    public void Next(int roll) => _rolls.Enqueue(roll);

    public int Range(int minInclusive, int maxExclusive)
    {
        Draws++;
        Assert.Equal((0, 100), (minInclusive, maxExclusive));
        return _rolls.Dequeue();
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        Draws++;
        return _rest.Range(minInclusive, maxInclusive);
    }

    public System.Numerics.Vector2 InsideUnitCircle()
    {
        Draws++;
        return _rest.InsideUnitCircle();
    }
}
