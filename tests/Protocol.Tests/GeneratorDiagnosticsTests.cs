/*
 * Runs the schema generator in an in-memory Roslyn driver and checks the diagnostics it returns
 * for a schema with two mistakes. The nested classes play the part of the build: Text is an
 * additional file, while Settings and Options carry the property that says whether missing
 * registry types are tolerated. Run joins them and returns the diagnostics, which the test reads
 * once in strict and once in tolerant mode.
 */
using System.Collections.Immutable;
using System.Diagnostics.CodeAnalysis;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Diagnostics;
using Microsoft.CodeAnalysis.Text;
using ProtoGen;

namespace Protocol.Tests;

/// <summary>What the build shows for a broken schema: the rule's id, severity, message and place.</summary>
public class GeneratorDiagnosticsTests
{
    /// <summary>
    /// The path is only a label: the text comes from memory and no file is opened. Diagnostics are
    /// expected to carry this path.
    /// </summary>
    private sealed class Text(string path, string text) : AdditionalText
    {
        public override string Path => path;

        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }

    private sealed class Options(Dictionary<string, string> values) : AnalyzerConfigOptions
    {
        public override bool TryGetValue(string key, [NotNullWhen(true)] out string? value) => values.TryGetValue(key, out value);
    }

    private sealed class Settings(bool allowMissing) : AnalyzerConfigOptionsProvider
    {
        /// <summary>
        /// Roslyn hands MSBuild properties to generators under the prefix build_property. The
        /// dictionary compares keys exactly, so a change of spelling or case here would hide the
        /// setting from the generator.
        /// </summary>
        public override AnalyzerConfigOptions GlobalOptions { get; } = new Options(new()
        {
            ["build_property.ProtoAllowMissingRegistryTypes"] = allowMissing ? "true" : "false",
        });

        public override AnalyzerConfigOptions GetOptions(SyntaxTree tree) => GlobalOptions;

        public override AnalyzerConfigOptions GetOptions(AdditionalText textFile) => GlobalOptions;
    }

    /// <summary>
    /// The compilation has no sources or references, so the schema reaches the generator only as
    /// additional files.
    /// </summary>
    private static ImmutableArray<Diagnostic> Run(bool allowMissing, params Text[] files)
    {
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new ProtoSourceGenerator().AsSourceGenerator()], files, optionsProvider: new Settings(allowMissing));
        // Drivers are immutable: RunGenerators returns a new one that holds the results, so
        // without the assignment there would be none to read.
        driver = driver.RunGenerators(CSharpCompilation.Create("schema"));
        return driver.GetRunResult().Diagnostics;
    }

    [Fact]
    public void EachProblemIsReportedWithItsRule()
    {
        var schema = new Text("/schema/a.proto", "syntax = \"proto2\";\npackage PbProtocol;\nmessage A {\n  optional int32 x = 1;\n  optional int32 y = 1;\n}\n");
        var order = new Text("/schema/registry-order.txt", "A\nGhost\n");

        var strict = Run(false, schema, order);
        Diagnostic duplicate = Assert.Single(strict, d => d.Id == "PG0005");
        Assert.Same(SchemaDiagnostics.DuplicateFieldNumber, duplicate.Descriptor);
        Assert.Equal(DiagnosticSeverity.Error, duplicate.Severity);
        Assert.Equal("field number 1 of A is used by x and y", duplicate.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
        FileLinePositionSpan where = duplicate.Location.GetLineSpan();
        Assert.Equal("/schema/a.proto", where.Path);
        Assert.Equal(4, where.StartLinePosition.Line); // line 5, counted from 0
        Diagnostic ghost = Assert.Single(strict, d => d.Id == "PG0009");
        Assert.Equal(DiagnosticSeverity.Error, ghost.Severity);
        Assert.Equal("type Ghost of registry-order.txt is not in the schema", ghost.GetMessage(System.Globalization.CultureInfo.InvariantCulture));

        // Tolerated while the schema is incomplete: the same rule, for information only.
        var tolerant = Run(true, schema, order);
        Assert.Equal(DiagnosticSeverity.Info, Assert.Single(tolerant, d => d.Id == "PG0009").Severity);
        Assert.Equal(DiagnosticSeverity.Error, Assert.Single(tolerant, d => d.Id == "PG0005").Severity);
    }
}
