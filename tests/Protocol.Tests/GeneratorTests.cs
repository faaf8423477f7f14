using System.Reflection;
using PbProtocol;
using ProtoGen;
using static Protocol.Tests.TestUtil;

namespace Protocol.Tests;

/// <summary>The generator's schema checks, and its model of the schema on disk against the compiled records.</summary>
public class GeneratorTests
{
    private const string Head = "syntax = \"proto2\";\npackage PbProtocol;\n";

    private static List<SchemaProblem> Problems(string proto, string registry, bool allowMissing = false, string? pools = null)
    {
        var inputs = new List<InputFile> { new("a.proto", Head + proto), new("registry-order.txt", registry) };
        if (pools != null) inputs.Add(new InputFile("pools.txt", pools));
        var problems = new List<SchemaProblem>();
        Schema.Build(inputs, allowMissing, problems);
        return problems;
    }

    private static string Errors(List<SchemaProblem> problems) =>
        string.Join(",", problems.Where(p => p.IsError).Select(p => p.Id).Distinct().OrderBy(x => x, StringComparer.Ordinal));

    public static TheoryData<string, string, string, string> Cases() => new()
    {
        // name, schema, registry order, expected error ids
        { "valid", "message A { optional int32 x = 1; optional B b = 2; }\nmessage B { }\nenum E { E_A = 0; }", "A\nB\nE", "" },
        { "type missing from the registry order", "message A { }\nmessage B { }", "A", "PG0008" },
        { "nested type missing from the registry order", "message A { message N { } }", "A", "PG0008" },
        { "registry name without a type", "message A { }", "A\nGhost", "PG0009" },
        { "registry name listed twice", "message A { }", "A\nA", "PG0010" },
        { "duplicate field number", "message A { optional int32 x = 1; optional int32 y = 1; }", "A", "PG0005" },
        { "duplicate field name", "message A { optional int32 x = 1; optional int64 x = 2; }", "A", "PG0006" },
        { "unknown type reference", "message A { optional Missing m = 1; }", "A", "PG0004" },
        { "enum used as a field type", "message A { optional E e = 1; }\nenum E { E_A = 0; }", "A\nE", "PG0007" },
        { "duplicate type", "message A { }\nmessage A { }", "A", "PG0003" },
        { "default that does not fit", "message A { optional int32 x = 1 [default = abc]; }", "A", "PG0011" },
        { "presence on a number", "message A { optional int32 x = 1 [(presence) = true]; }", "A", "PG0012" },
        { "packed list", "message A { repeated int32 x = 1 [packed = true]; }", "A", "PG0001" },
        { "enum values shared between enums", "enum E { X = 0; }\nenum F { X = 1; }", "E\nF", "PG0016" },
        { "field named like its record", "message A { optional int32 A = 1; }", "A", "PG0014" },
        { "field named like a member of every record", "message A { optional int32 ToString = 1; }", "A", "PG0014" },
        { "syntax error", "message A { optional int32 = 1; }", "A", "PG0001" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReportsSchemaProblems(string name, string proto, string registry, string expected)
    {
        Assert.True(expected == Errors(Problems(proto, registry)), name + ": " + Errors(Problems(proto, registry)));
    }

    [Fact]
    public void MissingRegistryTypesCanBeTolerated()
    {
        var problems = Problems("message A { }", "A\nGhost", allowMissing: true, pools: "pool A\npool Ghost");
        Assert.Equal("", Errors(problems));
        Assert.Contains(problems, p => p.Id == "PG0009" && !p.IsError);
        Assert.Equal("PG0015", Errors(Problems("message A { message N { } }", "A\nA.N", pools: "pool A.N")));
    }

    [Fact]
    public void SchemaOnDiskDescribesTheCompiledRecords()
    {
        var dir = Path.Combine(RepoRoot, "src", "Protocol", "Schema");
        var inputs = Directory.GetFiles(dir).Where(f => f.EndsWith(".proto", StringComparison.Ordinal) || f.EndsWith(".txt", StringComparison.Ordinal))
            .Select(f => new InputFile(f, File.ReadAllText(f))).ToList();
        var problems = new List<SchemaProblem>();
        var schema = Schema.Build(inputs, allowMissingRegistryTypes: true, problems);
        Assert.DoesNotContain(problems, p => p.IsError);
        Assert.Equal(schema.Registry.Select(t => t is ProtoMessage m ? m.FullName : ((ProtoEnum)t).FullName),
            GamePBSerializer.RegisteredTypes.Select(SchemaName));

        var assembly = typeof(GamePBSerializer).Assembly;
        foreach (var m in schema.Messages)
        {
            var type = assembly.GetType("PbProtocol." + m.FullName.Replace('.', '+'))!;
            Assert.NotNull(type);
            var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name);
            Assert.Equal(m.Fields.Select(f => f.Name), properties);
        }
        foreach (var e in schema.Enums)
        {
            var type = assembly.GetType("PbProtocol." + e.FullName.Replace('.', '+'))!;
            Assert.Equal(e.Values.Select(v => (v.Name, v.Value)), Enum.GetValues(type).Cast<object>().Select(v => (v.ToString()!, (int)v)).OrderBy(x => e.Values.FindIndex(y => y.Name == x.Item1)));
        }
    }
}
