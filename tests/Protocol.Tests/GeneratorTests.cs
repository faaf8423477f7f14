/*
 * Feeds small schemas to Schema.Build and compares the ids of the errors it collects with the
 * expected ones. Problems and Errors turn a schema text into one sorted string of ids, so a table
 * row needs only its inputs and that string. The import cases build their own file lists, since
 * there it matters which file declares what. Two further tests leave the schema texts aside: one
 * checks the numbering of the rules, the other builds the schema on disk and compares it by
 * reflection with the compiled records.
 */
using System.Reflection;
using PbProtocol;
using ProtoGen;
using static Protocol.Tests.TestUtil;

namespace Protocol.Tests;

/// <summary>The generator's schema checks, and its model of the schema on disk against the compiled records.</summary>
public class GeneratorTests
{
    /// <summary>
    /// Put before each short schema text, so the cases hold declarations only.
    /// </summary>
    private const string Head = "syntax = \"proto2\";\npackage PbProtocol;\n";

    /// <summary>
    /// Build reports through the list it is given, and the returned schema is dropped here. With
    /// pools left null there is no pools.txt among the inputs at all, which is not the same as an
    /// empty one.
    /// </summary>
    private static List<SchemaProblem> Problems(string proto, string registry, bool allowMissing = false, string? pools = null)
    {
        var inputs = new List<InputFile> { new("a.proto", Head + proto), new("registry-order.txt", registry) };
        if (pools != null) inputs.Add(new InputFile("pools.txt", pools));
        var problems = new List<SchemaProblem>();
        Schema.Build(inputs, allowMissing, problems);
        return problems;
    }

    /// <summary>
    /// Repeated ids count once and problems that are not errors are left out, so two PG0001 and one
    /// PG0005 give "PG0001,PG0005". A schema without errors gives the empty string.
    /// </summary>
    private static string Errors(List<SchemaProblem> problems) =>
        string.Join(",", problems.Where(p => p.IsError).Select(p => p.Id).Distinct().OrderBy(x => x, StringComparer.Ordinal));

    /// <summary>
    /// The last column lists all the error ids of a row, so a row also fails when its mistake sets
    /// off a second rule. A new row should therefore break one rule only, with its registry order
    /// naming each declared type unless that is the point of the row.
    /// </summary>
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
        { "enum value named like a field of its record", "message A { enum K { x = 0; } optional int32 x = 1; }", "A\nA.K", "PG0016" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ReportsSchemaProblems(string name, string proto, string registry, string expected)
    {
        // Assert.True is used for its message: a failure then names the row and the ids that were
        // really reported.
        Assert.True(expected == Errors(Problems(proto, registry)), name + ": " + Errors(Problems(proto, registry)));
    }

    [Fact]
    public void MissingRegistryTypesCanBeTolerated()
    {
        // Ghost is missing from the schema but is named by both the registry order and the pools,
        // and neither may count as an error under the flag.
        var problems = Problems("message A { }", "A\nGhost", allowMissing: true, pools: "pool A\npool Ghost");
        Assert.Equal("", Errors(problems));
        Assert.Contains(problems, p => p.Id == "PG0009" && !p.IsError);
        // This one is strict and the registry order is complete, so PG0015 comes from the pool
        // line alone: a nested type is refused there.
        Assert.Equal("PG0015", Errors(Problems("message A { message N { } }", "A\nA.N", pools: "pool A.N")));
    }

    [Fact]
    public void OnlyFieldsWithADefaultOfTheirOwnCanBeResetToIt()
    {
        // x and s state a default, y has none, and z, used below, is not a field at all.
        const string Proto = "message A { optional int32 x = 1 [default = -1]; optional int32 y = 2; optional string s = 3 [default = \"n\"]; }";
        Assert.Equal("", Errors(Problems(Proto, "A", pools: "pool A\ndefault A.x\ndefault A.s")));
        Assert.Equal("PG0015", Errors(Problems(Proto, "A", pools: "pool A\ndefault A.y")));
        Assert.Equal("PG0015", Errors(Problems(Proto, "A", pools: "pool A\ndefault A.z")));
        // The same field may not be both kept and reset.
        Assert.Equal("PG0015", Errors(Problems(Proto, "A", pools: "pool A\nkeep A.x\ndefault A.x")));
    }

    [Fact]
    public void AHookedPoolNeedsTwoFreeIndicesOfTheRegistry()
    {
        // The pool's two operations take the index and the next one; the registry ends at 20461.
        Assert.Equal("", Errors(Problems("message A { }\nmessage B { }", "A\nB", pools: "pool A\npool B\nhotfix A 1\nhotfix B 20460")));
        // Index 1 was accepted above, so 0 lies just below the lowest one allowed.
        Assert.Equal("PG0015", Errors(Problems("message A { }", "A", pools: "pool A\nhotfix A 0")));
        // 20461 would need 20462 as its second index, whereas 20460 still fits with 20461.
        Assert.Equal("PG0015", Errors(Problems("message A { }", "A", pools: "pool A\nhotfix A 20461")));
        // A takes 8 and 9, so B starting at 9 overlaps it even though the two numbers differ.
        Assert.Equal("PG0015", Errors(Problems("message A { }\nmessage B { }", "A\nB", pools: "pool A\npool B\nhotfix A 8\nhotfix B 9")));
        // A hotfix line needs a pool line for the same type.
        Assert.Equal("PG0015", Errors(Problems("message A { }", "A", pools: "hotfix A 8")));
    }

    /// <summary>
    /// A whole file, header included, because the import has to stand before the extend block. Head
    /// must not be put in front of it.
    /// </summary>
    private const string OptionsFile = "syntax = \"proto2\";\npackage PbProtocol;\nimport \"google/protobuf/descriptor.proto\";\n" +
        "extend google.protobuf.FieldOptions { optional bool presence = 51001; }";

    /// <summary>
    /// Visibility follows the imports and not the set of files given: a type or option may be in
    /// the schema and still be refused with PG0019 because the file using it does not import its
    /// file. PG0020 marks faults of the import lines themselves.
    /// </summary>
    public static TheoryData<string, string[], string, string> ImportCases() => new()
    {
        // name, files as "name.proto: text after the package line" (a bare "options.proto" declares the options), registry order, expected error ids
        { "type of an imported file", new[] { "a.proto: import \"b.proto\"; message A { optional B b = 1; }", "b.proto: message B { }" }, "A\nB", "" },
        { "type of a file that is not imported", new[] { "a.proto: message A { optional B b = 1; }", "b.proto: message B { }" }, "A\nB", "PG0019" },
        { "nested type of a file that is not imported", new[] { "a.proto: message A { optional B.N n = 1; }", "b.proto: message B { message N { } }" }, "A\nB\nB.N", "PG0019" },
        { "type passed on by a public import", new[] { "a.proto: import \"c.proto\"; message A { optional B b = 1; }", "c.proto: import public \"b.proto\";", "b.proto: message B { }" }, "A\nB", "" },
        { "a plain import passes nothing on", new[] { "a.proto: import \"c.proto\"; message A { optional B b = 1; }", "c.proto: import \"b.proto\";", "b.proto: message B { }" }, "A\nB", "PG0019" },
        { "import of a file that is not in the schema", new[] { "a.proto: import \"ghost.proto\"; message A { }" }, "A", "PG0020" },
        { "import of a well-known file", new[] { "a.proto: import \"google/protobuf/descriptor.proto\"; message A { }" }, "A", "" },
        { "file importing itself", new[] { "a.proto: import \"a.proto\"; message A { }" }, "A", "PG0020" },
        { "file importing another twice", new[] { "a.proto: import \"b.proto\"; import \"b.proto\"; message A { }", "b.proto: message B { }" }, "A\nB", "PG0020" },
        { "import cycle", new[] { "a.proto: import \"b.proto\"; message A { }", "b.proto: import \"c.proto\"; message B { }", "c.proto: import \"a.proto\";" }, "A\nB", "PG0020" },
        { "option of an imported file", new[] { "a.proto: import \"options.proto\"; message A { optional string s = 1 [(presence) = true]; }", "options.proto" }, "A", "" },
        { "option of a file that is not imported", new[] { "a.proto: message A { optional string s = 1 [(presence) = false]; }", "options.proto" }, "A", "PG0019" },
    };

    [Theory]
    [MemberData(nameof(ImportCases))]
    public void ChecksWhatEachFileImports(string name, string[] files, string registry, string expected)
    {
        var inputs = files.Select(f =>
        {
            // The first colon ends the file name, so "b.proto: message B { }" becomes b.proto with
            // Head and the message. Later colons stay in the text.
            int colon = f.IndexOf(':');
            // Without a colon the whole string is the name and the file gets the options text.
            return colon < 0 ? new InputFile(f, OptionsFile) : new InputFile(f[..colon], Head + f[(colon + 1)..]);
        }).Append(new InputFile("registry-order.txt", registry)).ToList();
        var problems = new List<SchemaProblem>();
        Schema.Build(inputs, false, problems);
        Assert.True(expected == Errors(problems), name + ": " + string.Join("; ", problems.Select(p => p.Id + " " + p.Message)));
    }

    [Fact]
    public void AMissingImportedFileCanBeTolerated()
    {
        // The strict table expects PG0020 as an error for such an import; here only the flag
        // differs.
        var inputs = new List<InputFile> { new("a.proto", Head + "import \"ghost.proto\"; message A { }"), new("registry-order.txt", "A") };
        var problems = new List<SchemaProblem>();
        Schema.Build(inputs, allowMissingRegistryTypes: true, problems);
        Assert.Equal("", Errors(problems));
        // The problem must still be reported, with its full message, so that tolerating it does
        // not hide it.
        Assert.Contains(problems, p => p.Id == "PG0020" && !p.IsError && p.Message == "schema file a.proto imports ghost.proto, which is not a schema file");
    }

    [Fact]
    public void EveryRuleHasItsOwnId()
    {
        // The descriptors are taken in the order reflection returns the fields, and the checks
        // below rely on that order.
        var declared = typeof(SchemaDiagnostics).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(Microsoft.CodeAnalysis.DiagnosticDescriptor))
            .Select(f => (Microsoft.CodeAnalysis.DiagnosticDescriptor)f.GetValue(null)!).ToList();
        // Compares element by element, so a new rule must also be added to All, at the same
        // position as its field.
        Assert.Equal(declared, SchemaDiagnostics.All);
        Assert.Equal(declared.Count, declared.Select(d => d.Id).Distinct().Count());
        // Ids must run without a gap from PG0001 in field order: the twelfth descriptor has to be
        // PG0012.
        Assert.Equal(Enumerable.Range(1, declared.Count).Select(i => "PG" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture)), declared.Select(d => d.Id));
        Assert.All(declared, d => Assert.Equal(Microsoft.CodeAnalysis.DiagnosticSeverity.Error, d.DefaultSeverity));
    }

    [Fact]
    public void SchemaOnDiskDescribesTheCompiledRecords()
    {
        var dir = Path.Combine(RepoRoot, "src", "Protocol", "Schema");
        // Takes the schema files together with the text files that steer the generator, such as
        // the registry order and the pools.
        var inputs = Directory.GetFiles(dir).Where(f => f.EndsWith(".proto", StringComparison.Ordinal) || f.EndsWith(".txt", StringComparison.Ordinal))
            .Select(f => new InputFile(f, File.ReadAllText(f))).ToList();
        var problems = new List<SchemaProblem>();
        // With the flag set, registry names without a type and imports of absent files are no
        // errors, so the next assertion lets them pass but nothing worse.
        var schema = Schema.Build(inputs, allowMissingRegistryTypes: true, problems);
        Assert.DoesNotContain(problems, p => p.IsError);
        // Order matters as much as content: the compiled registry must list the same types at the
        // same positions.
        Assert.Equal(schema.Registry.Select(t => t is ProtoMessage m ? m.FullName : ((ProtoEnum)t).FullName),
            GamePBSerializer.RegisteredTypes.Select(SchemaName));

        var assembly = typeof(GamePBSerializer).Assembly;
        foreach (var m in schema.Messages)
        {
            // Reflection joins nested types with a plus sign, so the schema name A.N is looked up
            // as PbProtocol.A+N.
            var type = assembly.GetType("PbProtocol." + m.FullName.Replace('.', '+'))!;
            Assert.NotNull(type);
            var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name);
            // Compares names in sequence, so a public property that is not a schema field, or one
            // out of order, fails the test.
            Assert.Equal(m.Fields.Select(f => f.Name), properties);
        }
        foreach (var e in schema.Enums)
        {
            var type = assembly.GetType("PbProtocol." + e.FullName.Replace('.', '+'))!;
            // Enum.GetValues sorts by value, while the schema keeps the order of declaration, so
            // the compiled values are put back into schema order before comparing. A compiled name
            // unknown to the schema gets index -1, sorts first and makes the comparison fail.
            Assert.Equal(e.Values.Select(v => (v.Name, v.Value)), Enum.GetValues(type).Cast<object>().Select(v => (v.ToString()!, (int)v)).OrderBy(x => e.Values.FindIndex(y => y.Name == x.Item1)));
        }
    }
}
