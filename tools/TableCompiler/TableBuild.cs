using System.Text.Json;
using PbProtocol;

namespace TableCompiler;

/// <summary>One compiled table: its name, its asset path, the container record and the file's bytes.</summary>
public sealed class CompiledTable
{
    public CompiledTable(string name, Type containerType, object container, byte[] bytes)
    {
        Name = name;
        ContainerType = containerType;
        Container = container;
        Bytes = bytes;
    }

    public string Name { get; }

    /// <summary>"Profile/" and the table's name: the path the client asks the asset service for.</summary>
    public string AssetPath => TableCatalog.AssetPath(Name);

    /// <summary>The file's path below the content root, with its extension.</summary>
    public string FilePath => AssetPath + TableCatalog.FileExtension;

    public Type ContainerType { get; }

    /// <summary>The container as decoded back from <see cref="Bytes"/>.</summary>
    public object Container { get; }

    public int RowCount => ((System.Collections.ICollection)ContainerType.GetProperty("infos")!.GetValue(Container)!).Count;

    public byte[] Bytes { get; }
}

/// <summary>What a build produced: the tables, the errors that fail it and the warnings that do not.</summary>
public sealed class TableBuildResult
{
    public List<CompiledTable> Tables { get; } = new();
    public List<string> Errors { get; } = new();
    public List<string> Warnings { get; } = new();
    public bool Succeeded => Errors.Count == 0;

    public CompiledTable? Find(string name) => Tables.Find(t => t.Name == name);

    public T? Get<T>() where T : class => Tables.Find(t => t.ContainerType == typeof(T))?.Container as T;
}

/// <summary>
/// Turns the table sources (one JSON file per table, named after the table, holding the list of its
/// rows) into the table files: the container record encoded with the client's codec. Each file is then
/// decoded again and checked against its source, and the whole set is checked for ids that point nowhere.
/// </summary>
public static class TableBuild
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Compiles every "*.json" of the folder. Every table the client loads must have a source.</summary>
    public static TableBuildResult Compile(string sourceFolder)
    {
        var result = new TableBuildResult();
        if (!Directory.Exists(sourceFolder))
        {
            result.Errors.Add($"table source folder {sourceFolder} does not exist");
            return result;
        }
        var codec = new GamePBSerializer();
        var names = Directory.GetFiles(sourceFolder, "*.json")
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .OrderBy(n => Order(n))
            .ThenBy(n => n, StringComparer.Ordinal)
            .ToList();
        foreach (var table in TableCatalog.Loaded)
        {
            if (!names.Contains(table)) result.Errors.Add($"{table}.json: missing; the client loads this table at start-up");
        }
        foreach (var name in names)
        {
            var compiled = CompileOne(codec, name, File.ReadAllBytes(Path.Combine(sourceFolder, name + ".json")), result.Errors);
            if (compiled != null) result.Tables.Add(compiled);
        }
        if (result.Errors.Count == 0) TableReferences.Check(result);
        return result;
    }

    private static int Order(string name)
    {
        int i = -1;
        for (int k = 0; k < TableCatalog.Loaded.Count; k++)
        {
            if (TableCatalog.Loaded[k] == name) i = k;
        }
        return i < 0 ? int.MaxValue : i;
    }

    /// <summary>Compiles one table source; null (with the reasons in the errors) when it cannot be compiled.</summary>
    public static CompiledTable? CompileOne(GamePBSerializer codec, string name, byte[] json, List<string> errors)
    {
        var file = name + ".json";
        var containerType = TableCatalog.ContainerType(name);
        if (containerType == null)
        {
            errors.Add($"{file}: no table record is named {name}");
            return null;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            errors.Add($"{file}: not valid JSON: {e.Message}");
            return null;
        }
        using (document)
        {
            var rows = document.RootElement;
            if (rows.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{file}: expected the list of the table's rows");
                return null;
            }
            int before = errors.Count;
            var container = Activator.CreateInstance(containerType)!;
            var list = (System.Collections.IList)containerType.GetProperty("infos")!.GetValue(container)!;
            var rowType = TableCatalog.RowType(containerType);
            int i = 0;
            foreach (var row in rows.EnumerateArray())
            {
                list.Add(RecordJson.ReadRecord(rowType, row, RowPlace(file, i, row), errors));
                i++;
            }
            if (errors.Count > before) return null;

            byte[] bytes;
            object decoded;
            try
            {
                bytes = codec.ToArray(container);
                decoded = codec.Deserialize(containerType, bytes, 0, bytes.Length);
                var again = codec.ToArray(decoded);
                if (!again.AsSpan().SequenceEqual(bytes)) errors.Add($"{file}: decoding the file and encoding it again gives other bytes");
            }
            catch (PbCodecException e)
            {
                errors.Add($"{file}: the codec refused the table: {e.Message}");
                return null;
            }
            var decodedRows = (System.Collections.IList)containerType.GetProperty("infos")!.GetValue(decoded)!;
            if (decodedRows.Count != rows.GetArrayLength())
            {
                errors.Add($"{file}: the source has {rows.GetArrayLength()} rows, the file {decodedRows.Count}");
                return null;
            }
            i = 0;
            foreach (var row in rows.EnumerateArray())
            {
                RecordJson.Compare(row, decodedRows[i]!, RowPlace(file, i, row), errors);
                i++;
            }
            return errors.Count > before ? null : new CompiledTable(name, containerType, decoded, bytes);
        }
    }

    private static string RowPlace(string file, int index, JsonElement row) =>
        row.ValueKind == JsonValueKind.Object && row.TryGetProperty("tblId", out var id) && id.ValueKind == JsonValueKind.Number
            ? $"{file} row {index} (tblId {id.GetRawText()})"
            : $"{file} row {index}";

    /// <summary>Writes each table's file below the output folder ("Profile/ActorInfos.bytes" and so on), only where the bytes changed.</summary>
    public static void Write(TableBuildResult result, string outputFolder)
    {
        foreach (var table in result.Tables)
        {
            var path = Path.Combine(outputFolder, table.FilePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(table.Bytes)) continue;
            File.WriteAllBytes(path, table.Bytes);
        }
    }
}
