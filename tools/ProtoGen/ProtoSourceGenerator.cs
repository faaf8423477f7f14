/*
 * Runs inside the compiler as an incremental generator that turns schema inputs into C# sources.
 * Initialize sets up a pipeline that collects the matching additional files, reads three build
 * properties into GenSettings and passes both to Generate. Generate has Schema.Build check all
 * inputs together, reports each problem as a diagnostic and, if none is an error, adds the output
 * of Emitter and LuaDescriptorEmitter to the compilation.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace ProtoGen;

/// <summary>
/// Compiles the schema files given as AdditionalFiles (*.proto, registry-order.txt,
/// pools.txt) into C#. Build properties (made visible with CompilerVisibleProperty):
/// ProtoAllowMissingRegistryTypes (true: names of registry-order.txt or pools.txt
/// without a schema type are skipped), ProtoSerializerClass and ProtoPoolRegistryClass
/// (the names of the codec and pool registry classes).
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ProtoSourceGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // Collected into one array because the schema is built from all files at once, so a change
        // to any of them regenerates everything. A file whose text can't be read counts as empty.
        var files = context.AdditionalTextsProvider
            .Where(t => IsSchemaInput(t.Path))
            .Select((t, ct) => new InputFile(t.Path, t.GetText(ct)?.ToString() ?? ""))
            .Collect();
        var options = context.AnalyzerConfigOptionsProvider.Select((p, _) =>
        {
            p.GlobalOptions.TryGetValue("build_property.ProtoAllowMissingRegistryTypes", out var allow);
            p.GlobalOptions.TryGetValue("build_property.ProtoSerializerClass", out var serializer);
            p.GlobalOptions.TryGetValue("build_property.ProtoPoolRegistryClass", out var pools);
            // A property that is missing or blank falls back to the default name. Only "true", in
            // any letter case, allows missing types.
            return new GenSettings(
                string.Equals(allow?.Trim(), "true", StringComparison.OrdinalIgnoreCase),
                string.IsNullOrWhiteSpace(serializer) ? "GamePBSerializer" : serializer!.Trim(),
                string.IsNullOrWhiteSpace(pools) ? "PbProtocolPool" : pools!.Trim());
        });
        context.RegisterSourceOutput(files.Combine(options), (spc, input) => Generate(spc, input.Left, input.Right));
    }

    /// <summary>
    /// The .proto extension matches in any letter case, but the two list files must match their
    /// names exactly.
    /// </summary>
    private static bool IsSchemaInput(string path)
    {
        string name = new InputFile(path, "").FileName;
        return path.EndsWith(".proto", StringComparison.OrdinalIgnoreCase) ||
               name == Schema.RegistryFileName || name == Schema.PoolsFileName;
    }

    /// <summary>
    /// Compared by value because Roslyn skips the later steps when a step's result equals the
    /// previous one. A new setting must also go into Equals, or changing it alone won't trigger a
    /// new run.
    /// </summary>
    private sealed class GenSettings : IEquatable<GenSettings>
    {
        public GenSettings(bool allowMissing, string serializer, string pools)
        {
            AllowMissing = allowMissing;
            Serializer = serializer;
            Pools = pools;
        }

        public bool AllowMissing { get; }
        public string Serializer { get; }
        public string Pools { get; }

        public bool Equals(GenSettings? other) =>
            other != null && AllowMissing == other.AllowMissing && Serializer == other.Serializer && Pools == other.Pools;

        public override bool Equals(object? obj) => Equals(obj as GenSettings);

        public override int GetHashCode() => (AllowMissing ? 1 : 0) ^ Serializer.GetHashCode() ^ Pools.GetHashCode();
    }

    private static void Generate(SourceProductionContext spc, ImmutableArray<InputFile> inputs, GenSettings settings)
    {
        // A project without schema inputs gets neither sources nor diagnostics.
        if (inputs.IsDefaultOrEmpty) return;
        var problems = new List<SchemaProblem>();
        var schema = Schema.Build(inputs.ToList(), settings.AllowMissing, problems);
        foreach (var p in problems)
        {
            Location location = Location.None;
            if (p.Pos.HasValue)
            {
                var pos = p.Pos.Value;
                var start = new LinePosition(Math.Max(0, pos.Line - 1), Math.Max(0, pos.Column));
                var end = new LinePosition(start.Line, start.Character + pos.Length);
                location = Location.Create(pos.Path, new TextSpan(pos.Offset, pos.Length), new LinePositionSpan(start, end));
            }
            // A tolerated problem keeps its rule's id and is shown for information only.
            var severity = p.IsError ? p.Rule.DefaultSeverity : DiagnosticSeverity.Info;
            // The string array is passed as the message arguments themselves, so each element
            // fills its own placeholder.
            spc.ReportDiagnostic(Diagnostic.Create(p.Rule, location, severity, null, null, p.Args));
        }
        // Placed after the loop so that the user sees all problems in one build. Tolerated ones
        // don't stop the output.
        if (problems.Any(p => p.IsError)) return;
        var emitter = new Emitter(schema, new EmitOptions { SerializerClass = settings.Serializer, PoolRegistryClass = settings.Pools });
        foreach (var (name, source) in emitter.Emit())
            spc.AddSource(name, SourceText.From(source, Encoding.UTF8));
        // The class name follows the serializer setting; with the default it is
        // GamePBSerializerLuaModule.
        var (luaName, luaSource) = new LuaDescriptorEmitter(schema, settings.Serializer + "LuaModule").Emit();
        spc.AddSource(luaName, SourceText.From(luaSource, Encoding.UTF8));
    }
}
