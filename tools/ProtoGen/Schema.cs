/*
 * Turns the generator's input files into one checked model of records and enumerations, from which
 * code can be generated. Build drives the work: it parses the schema files, gathers the types by
 * name, resolves field types, checks imports, then reads the registry order and the pool list
 * against those names. The steps share the Schema instance, the name table and the problem list,
 * and each depends on what earlier ones stored, above all the Kind and MessageType of each field.
 * Bad input is added to the problem list and the work goes on, so a returned schema may be
 * incomplete.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;

namespace ProtoGen;

/// <summary>An input file of the generator: a schema file, the registry order or the pool list.</summary>
public readonly struct InputFile
{
    public InputFile(string path, string text)
    {
        Path = path;
        Text = text;
    }

    public string Path { get; }
    public string Text { get; }

    /// <summary>
    /// Both separators are looked for whatever the platform, so "schemas\item.proto" and
    /// "schemas/item.proto" both give "item.proto". With no separator the path is returned whole.
    /// Build recognises the two list files by this name, and sorting and the digest use it too, so
    /// the directory of a file has no influence on them.
    /// </summary>
    public string FileName
    {
        get
        {
            int i = Math.Max(Path.LastIndexOf('/'), Path.LastIndexOf('\\'));
            return i < 0 ? Path : Path.Substring(i + 1);
        }
    }
}

/// <summary>
/// The whole schema of one assembly: every record and enumeration of its schema
/// files, resolved and checked, in the order of the codec's registry.
/// </summary>
public sealed class Schema
{
    public const string RegistryFileName = "registry-order.txt";
    public const string PoolsFileName = "pools.txt";

    /// <summary>Size of the hot-fix registry: its indices run from 1 to this number minus one.</summary>
    public const int HotfixIndexLimit = 20462;

    /// <summary>
    /// This value stands only until Build finds a package in a schema file. Lookup strips it from
    /// qualified type names, so it must be final before any field is resolved.
    /// </summary>
    public string Namespace = "PbProtocol";
    public List<ProtoFile> Files = new List<ProtoFile>();
    /// <summary>
    /// Filled file by file in file-name order, each record ahead of the records nested in it. Only
    /// Registry follows the order of the registry list. A record with a duplicate name is still
    /// entered here, though the name table holds just the first of that name.
    /// </summary>
    public List<ProtoMessage> Messages = new List<ProtoMessage>();
    public List<ProtoEnum> Enums = new List<ProtoEnum>();

    /// <summary>Registry entries in key order: ProtoMessage or ProtoEnum.</summary>
    public List<object> Registry = new List<object>();

    /// <summary>
    /// Top-level records with an accepted "pool" line, in the order of those lines.
    /// </summary>
    public List<ProtoMessage> Pooled = new List<ProtoMessage>();
    /// <summary>
    /// Fields named by "keep" lines. A field may not also be in ResetToDefaultFields; ReadPools
    /// reports that once it has read the whole list.
    /// </summary>
    public HashSet<ProtoField> KeptFields = new HashSet<ProtoField>();
    /// <summary>Fields that clearing sets to their schema default instead of the zero of their kind.</summary>
    public HashSet<ProtoField> ResetToDefaultFields = new HashSet<ProtoField>();
    /// <summary>
    /// Holds the first of two consecutive indices for each record: a value of 100 also claims 101.
    /// </summary>
    public Dictionary<ProtoMessage, int> HotfixIndex = new Dictionary<ProtoMessage, int>();
    public string Digest = "";

    /// <summary>
    /// Callers must look at the problem list after the call, because a schema is returned whether
    /// or not anything was reported. With allowMissingRegistryTypes set, list entries and imports
    /// that lead to nothing in the schema are still reported, but marked as tolerated.
    /// </summary>
    public static Schema Build(IReadOnlyList<InputFile> inputs, bool allowMissingRegistryTypes, List<SchemaProblem> problems)
    {
        var schema = new Schema();
        // Ordinal sorting by file name makes the order of types, and of most messages, independent
        // of the order in which the build hands over the files. It also settles which of two types
        // with one name is kept.
        var protoInputs = inputs.Where(f => f.Path.EndsWith(".proto", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f.FileName, StringComparer.Ordinal).ToList();
        // Both stay null when the file is absent, which is told apart from an empty file further
        // down. If two inputs carry the same name, the last one is used.
        InputFile? registry = null, pools = null;
        foreach (var f in inputs)
        {
            if (string.Equals(f.FileName, RegistryFileName, StringComparison.Ordinal)) registry = f;
            else if (string.Equals(f.FileName, PoolsFileName, StringComparison.Ordinal)) pools = f;
        }
        // Taken over all the inputs, so a change to the registry order or the pool list alters the
        // digest as well as a change to a schema file.
        schema.Digest = ComputeDigest(inputs);

        foreach (var input in protoInputs)
            schema.Files.Add(ProtoParser.Parse(input.Path, input.Text, problems));

        // options.proto only declares the options; it has no package-level types.
        string? package = null;
        // The first package met in file-name order becomes the reference, and each file that
        // differs from it is reported. Files without types are passed over first, so they need no
        // package. A file that has types but no package is reported at its very start, as it has
        // no package statement to point to.
        foreach (var file in schema.Files)
        {
            if (file.Messages.Count == 0 && file.Enums.Count == 0) continue;
            if (file.Package == null)
            {
                problems.Add(SchemaDiagnostics.PackageMismatch.At(new SourcePos(file.Path, 1, 0, 0, 1), "schema file " + file.Path + " has no package"));
                continue;
            }
            if (package == null) package = file.Package;
            else if (package != file.Package)
                problems.Add(SchemaDiagnostics.PackageMismatch.At(new SourcePos(file.Path, 1, 0, 0, 1), "schema file " + file.Path + " uses package " + file.Package + " but other files use " + package));
        }
        // This has to come before ResolveAndCheck, since Lookup compares type names with the
        // namespace.
        if (package != null) schema.Namespace = package;

        // Maps full names, without the package, to a ProtoMessage or ProtoEnum. Every file is
        // gathered before any field is resolved, so a field can refer to a type declared later or
        // in another file.
        var byName = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var file in schema.Files)
        {
            foreach (var m in file.Messages) Collect(schema, m, byName, problems);
            foreach (var e in file.Enums) AddEnum(schema, e, byName, problems);
        }

        CheckEnumValueNames(schema, byName, problems);
        // Sets Kind and MessageType on the fields. CheckImports below reads MessageType, and
        // ReadPools needs Kind to judge defaults, so neither may be moved ahead of this loop.
        foreach (var m in schema.Messages) ResolveAndCheck(schema, m, byName, problems);
        CheckImports(schema, allowMissingRegistryTypes, problems);

        // A registry list is demanded only when there is at least one type to put in it; a set of
        // inputs with no types passes without one.
        if (schema.Messages.Count + schema.Enums.Count > 0)
        {
            if (registry == null)
                problems.Add(SchemaDiagnostics.NoRegistryOrder.At(null, RegistryFileName));
            else
                BuildRegistry(schema, registry.Value, byName, allowMissingRegistryTypes, problems);
        }
        // The pool list is optional: without it no record is pooled and the kept, reset and
        // hot-fix collections stay empty.
        if (pools != null) ReadPools(schema, pools.Value, byName, allowMissingRegistryTypes, problems);
        return schema;
    }

    /// <summary>
    /// 64-bit FNV-1a over the input files (name, then text with line ends made
    /// uniform), in file-name order: the compiled codec carries it so that a test
    /// can tell whether the assembly was built from the schema files on disk.
    /// </summary>
    public static string ComputeDigest(IEnumerable<InputFile> inputs)
    {
        ulong h = 14695981039346656037UL;
        // The hash depends on the order of the bytes, so the files are sorted first. The same
        // files then give the same digest however they were enumerated.
        foreach (var f in inputs.OrderBy(x => x.FileName, StringComparer.Ordinal))
        {
            // Only CR LF pairs become LF, so a checkout with Windows line ends gives the same
            // digest as one with Unix line ends. The name is hashed too, which makes renaming a
            // file change the result.
            string text = f.FileName + "\n" + f.Text.Replace("\r\n", "\n") + "\n";
            foreach (byte b in Encoding.UTF8.GetBytes(text))
            {
                h ^= b;
                // The product is meant to wrap at 64 bits, as FNV-1a requires, so this must not
                // run in a checked context. The xor comes before the multiplication; swapping them
                // would give the older FNV-1 variant and another digest.
                h *= 1099511628211UL;
            }
        }
        // Padded to 16 lower-case hexadecimal digits, so leading zeros are kept and digests can be
        // compared as text.
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Walks a record and everything nested in it, depth first. On a duplicate name the first type
    /// keeps its place in the name table, so references go to that one, while the second still
    /// enters the list and has its own fields checked.
    /// </summary>
    private static void Collect(Schema schema, ProtoMessage m, Dictionary<string, object> byName, List<SchemaProblem> problems)
    {
        if (byName.ContainsKey(m.FullName))
            problems.Add(SchemaDiagnostics.DuplicateType.At(m.Pos, m.FullName));
        else
            byName[m.FullName] = m;
        schema.Messages.Add(m);
        foreach (var n in m.Messages) Collect(schema, n, byName, problems);
        foreach (var e in m.Enums) AddEnum(schema, e, byName, problems);
    }

    private static void AddEnum(Schema schema, ProtoEnum e, Dictionary<string, object> byName, List<SchemaProblem> problems)
    {
        if (byName.ContainsKey(e.FullName))
            problems.Add(SchemaDiagnostics.DuplicateType.At(e.Pos, e.FullName));
        else
            byName[e.FullName] = e;
        schema.Enums.Add(e);
        if (e.Values.Count == 0)
            problems.Add(SchemaDiagnostics.EnumProblem.At(e.Pos, "enum " + e.FullName + " has no values"));
    }

    // Enum values share the scope of their enum's parent (as the standard compiler
    // sees it), so two enums of one scope cannot share a value name; one enum
    // cannot give one number two names.
    private static void CheckEnumValueNames(Schema schema, Dictionary<string, object> byName, List<SchemaProblem> problems)
    {
        // Keys are the parent's full name plus the value name: a value RED of an enum nested in
        // Item is noted as "Item.RED", and one of a top-level enum as "RED". The same value name
        // in two different records therefore does not collide. The map spans all files, because
        // top-level enums share one scope.
        var seen = new Dictionary<string, ProtoEnum>(StringComparer.Ordinal);
        foreach (var e in schema.Enums)
        {
            string scope = e.Parent == null ? "" : e.Parent.FullName + ".";
            var numbers = new HashSet<int>();
            foreach (var v in e.Values)
            {
                string key = scope + v.Name;
                if (seen.TryGetValue(key, out var other))
                    problems.Add(SchemaDiagnostics.EnumProblem.At(v.Pos, "enum value " + v.Name + " of " + e.FullName + " is also a value of " + other.FullName));
                else
                    seen[key] = e;
                // Types and enum values live in the same scope, so a value "Item.RED" also
                // collides with a record RED nested in Item. This needs the complete name table,
                // so it runs after all types are gathered.
                if (byName.ContainsKey(key))
                    problems.Add(SchemaDiagnostics.EnumProblem.At(v.Pos, "enum value " + v.Name + " of " + e.FullName + " has the name of a type"));
                if (e.Parent != null && e.Parent.Fields.Any(f => f.Name == v.Name))
                    problems.Add(SchemaDiagnostics.EnumProblem.At(v.Pos, "enum value " + v.Name + " of " + e.FullName + " has the name of a field of " + e.Parent.FullName));
                if (!numbers.Add(v.Value))
                    problems.Add(SchemaDiagnostics.EnumProblem.At(v.Pos, "enum " + e.FullName + " gives the number " + v.Value.ToString(CultureInfo.InvariantCulture) + " two names"));
            }
        }
    }

    /// <summary>
    /// Imports that begin with this are accepted without a matching input file. They add nothing to
    /// the files a schema file can see.
    /// </summary>
    private const string WellKnownImportPrefix = "google/protobuf/";

    // Every schema file names the files it takes types and options from, as the standard
    // compiler requires: an import must lead to a schema file, imports do not form a cycle,
    // and a type or custom option of another file is used only where that file is imported.
    private static void CheckImports(Schema schema, bool allowMissing, List<SchemaProblem> problems)
    {
        var files = new Dictionary<string, ProtoFile>(StringComparer.Ordinal);
        foreach (var file in schema.Files)
            if (!files.ContainsKey(file.FileName)) files[file.FileName] = file;

        foreach (var file in schema.Files)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var import in file.Imports)
            {
                // The tests form one chain, so an import gives at most one message: a repeated
                // import of an unknown file is called unknown the first time and a repeat the
                // second.
                if (!seen.Add(import.Name))
                    problems.Add(SchemaDiagnostics.BadImport.At(import.Pos, "schema file " + file.FileName + " imports " + import.Name + " twice"));
                else if (import.Name == file.FileName)
                    problems.Add(SchemaDiagnostics.BadImport.At(import.Pos, "schema file " + file.FileName + " imports itself"));
                else if (!import.Name.StartsWith(WellKnownImportPrefix, StringComparison.Ordinal) && !files.ContainsKey(import.Name))
                    problems.Add(SchemaDiagnostics.BadImport.At(import.Pos, "schema file " + file.FileName + " imports " + import.Name + ", which is not a schema file").ToleratedWhen(allowMissing));
            }
        }
        ReportImportCycles(schema, files, problems);

        // Keyed by the type itself rather than by its name, so a nested type is traced to the file
        // of its outermost record.
        var typeFiles = new Dictionary<object, ProtoFile>();
        foreach (var file in schema.Files)
        {
            foreach (var m in file.Messages) NoteFile(m, file, typeFiles);
            foreach (var e in file.Enums) typeFiles[e] = file;
        }
        // An option may be declared in more than one file, hence a list for each name; seeing any
        // one of those files is enough for a field to use it.
        var declaredIn = new Dictionary<string, List<ProtoFile>>(StringComparer.Ordinal);
        foreach (var file in schema.Files)
        {
            foreach (var option in file.DeclaredFieldOptions)
            {
                if (!declaredIn.TryGetValue(option, out var list)) declaredIn[option] = list = new List<ProtoFile>();
                list.Add(file);
            }
        }

        foreach (var m in schema.Messages)
        {
            if (!typeFiles.TryGetValue(m, out var file)) continue;
            // Worked out at most once for each record, and only when a field refers to another
            // file's type or uses a declared option. Most of the cost of this check is avoided for
            // records that stay within their own file.
            HashSet<ProtoFile>? visible = null;
            foreach (var f in m.Fields)
            {
                string where = m.FullName + "." + f.Name;
                // MessageType is set only for fields that resolved to a record. Scalar, enum and
                // unresolved fields skip this test, the latter two having been reported already.
                if (f.MessageType != null && typeFiles.TryGetValue(f.MessageType, out var other) && other != file)
                {
                    visible = visible ?? VisibleFiles(file, files);
                    if (!visible.Contains(other))
                        problems.Add(SchemaDiagnostics.MissingImport.At(f.Pos, "type " + f.MessageType.FullName + " of field " + where + " is defined in " + other.FileName + ", which " + file.FileName + " does not import"));
                }
                foreach (var option in f.CustomOptions)
                {
                    // The generator knows its options itself; a declaration is needed only by
                    // the other tools that read the schema, so it is checked where one exists.
                    if (!declaredIn.TryGetValue(option, out var declaring)) continue;
                    visible = visible ?? VisibleFiles(file, files);
                    if (!declaring.Any(visible.Contains))
                        problems.Add(SchemaDiagnostics.MissingImport.At(f.Pos, "option (" + option + ") of field " + where + " is declared in " + declaring[0].FileName + ", which " + file.FileName + " does not import"));
                }
            }
        }
    }

    private static void NoteFile(ProtoMessage m, ProtoFile file, Dictionary<object, ProtoFile> typeFiles)
    {
        typeFiles[m] = file;
        foreach (var n in m.Messages) NoteFile(n, file, typeFiles);
        foreach (var e in m.Enums) typeFiles[e] = file;
    }

    // The file itself, the files it imports, and what those pass on through public imports.
    private static HashSet<ProtoFile> VisibleFiles(ProtoFile file, Dictionary<string, ProtoFile> files)
    {
        // Direct imports count whether public or not, but beyond them only public ones are
        // followed. If A imports B, and B imports C publicly and D plainly, A sees A, B and C.
        // Adding to the set before pushing means a file is expanded once, so the loop ends even
        // when imports form a cycle.
        var visible = new HashSet<ProtoFile> { file };
        var pending = new Stack<ProtoFile>();
        foreach (var import in file.Imports)
            if (files.TryGetValue(import.Name, out var imported) && visible.Add(imported)) pending.Push(imported);
        while (pending.Count > 0)
        {
            var next = pending.Pop();
            foreach (var import in next.Imports)
                if (import.IsPublic && files.TryGetValue(import.Name, out var passed) && visible.Add(passed)) pending.Push(passed);
        }
        return visible;
    }

    private static void ReportImportCycles(Schema schema, Dictionary<string, ProtoFile> files, List<SchemaProblem> problems)
    {
        // 1: on the current path, 2: done.
        var state = new Dictionary<ProtoFile, int>();
        var path = new List<ProtoFile>();
        void Visit(ProtoFile file)
        {
            state[file] = 1;
            path.Add(file);
            foreach (var import in file.Imports)
            {
                // A file that imports itself was reported by CheckImports, and a name without a
                // schema file has nothing to visit.
                if (import.Name == file.FileName || !files.TryGetValue(import.Name, out var next)) continue;
                // A file not yet met has no entry, and the failed lookup leaves s at 0, which
                // means unvisited. A file in state 2 is skipped, so two files importing a common
                // third do not count as a cycle.
                state.TryGetValue(next, out int s);
                if (s == 1)
                {
                    // The cycle begins where the file was first met, not where the walk started.
                    // With the path a, b, c and c importing b, the first entry is skipped and the
                    // message reads "b -> c -> b".
                    var cycle = path.Skip(path.IndexOf(next)).Select(x => x.FileName).Concat(new[] { next.FileName });
                    problems.Add(SchemaDiagnostics.BadImport.At(import.Pos, "imports form a cycle: " + string.Join(" -> ", cycle)));
                }
                else if (s == 0)
                {
                    Visit(next);
                }
            }
            // Leaving the path and becoming done go together: a file left in state 1 would make a
            // later import of it look like a cycle.
            path.RemoveAt(path.Count - 1);
            state[file] = 2;
        }
        foreach (var file in schema.Files.OrderBy(f => f.FileName, StringComparer.Ordinal))
            if (!state.ContainsKey(file)) Visit(file);
    }

    /// <summary>
    /// Message is only a provisional answer for any name that is not a scalar; ResolveAndCheck then
    /// looks the name up and may change it to Enum or report it. The scalars the codec lacks are
    /// named here so that they are reported as unsupported and not as unknown types.
    /// </summary>
    private static FieldKind ScalarKind(string typeName)
    {
        switch (typeName)
        {
            case "int32": return FieldKind.Int32;
            case "int64": return FieldKind.Int64;
            case "uint32": return FieldKind.UInt32;
            case "bool": return FieldKind.Bool;
            case "float": return FieldKind.Float;
            case "double": return FieldKind.Double;
            case "string": return FieldKind.String;
            case "bytes": return FieldKind.Bytes;
            case "sint32":
            case "sint64":
            case "fixed32":
            case "fixed64":
            case "sfixed32":
            case "sfixed64":
            case "uint64":
                return FieldKind.Unsupported;
            default:
                return FieldKind.Message;
        }
    }

    /// <summary>
    /// Finds a type as seen from a record, innermost scope first. From Outer.Inner the name B is
    /// tried as "Outer.Inner.B", "Outer.B" and "B", and only then with the namespace removed from
    /// its front. A leading dot skips the scopes: ".PbProtocol.Item" is looked up as "Item" when
    /// that is the namespace. Returns null when nothing matches.
    /// </summary>
    private static object? Lookup(Schema schema, ProtoMessage scope, string typeName, Dictionary<string, object> byName)
    {
        string name = typeName;
        if (name.StartsWith(".", StringComparison.Ordinal))
        {
            name = name.Substring(1);
            if (name.StartsWith(schema.Namespace + ".", StringComparison.Ordinal)) name = name.Substring(schema.Namespace.Length + 1);
            return byName.TryGetValue(name, out var abs) ? abs : null;
        }
        for (var s = scope; s != null; s = s.Parent)
            if (byName.TryGetValue(s.FullName + "." + name, out var found)) return found;
        if (byName.TryGetValue(name, out var top)) return top;
        if (name.StartsWith(schema.Namespace + ".", StringComparison.Ordinal) &&
            byName.TryGetValue(name.Substring(schema.Namespace.Length + 1), out var qualified))
        {
            return qualified;
        }

        return null;
    }

    /// <summary>
    /// Apart from the first, these are members that each C# class inherits from object. The
    /// comparison is case-sensitive, so a field called "equals" is allowed.
    /// </summary>
    private static readonly HashSet<string> ReservedMemberNames = new HashSet<string>(StringComparer.Ordinal)
    {
        "extensionObject", "Equals", "GetHashCode", "GetType", "ToString", "MemberwiseClone", "Finalize", "ReferenceEquals",
    };

    private static void ResolveAndCheck(Schema schema, ProtoMessage m, Dictionary<string, object> byName, List<SchemaProblem> problems)
    {
        // The first field with a number keeps it, so every later field with that number is
        // reported against the first one.
        var numbers = new Dictionary<int, ProtoField>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in m.Fields)
        {
            if (numbers.TryGetValue(f.Number, out var other))
                problems.Add(SchemaDiagnostics.DuplicateFieldNumber.At(f.Pos, f.Number.ToString(CultureInfo.InvariantCulture), m.FullName, other.Name, f.Name));
            else
                numbers[f.Number] = f;
            if (!names.Add(f.Name))
                problems.Add(SchemaDiagnostics.DuplicateFieldName.At(f.Pos, f.Name, m.FullName));
            // The protobuf format reserves this range for its implementations.
            if (f.Number >= 19000 && f.Number <= 19999)
                problems.Add(SchemaDiagnostics.ReservedFieldNumber.At(f.Pos, f.Number.ToString(CultureInfo.InvariantCulture), m.FullName));
            if (f.Label == FieldLabel.Required)
                problems.Add(SchemaDiagnostics.RequiredField.At(f.Pos, m.FullName + "." + f.Name));
            if (ReservedMemberNames.Contains(f.Name))
                problems.Add(SchemaDiagnostics.NameClash.At(f.Pos, "field name " + f.Name + " of " + m.FullName + " would clash with a member every record class has"));
            if (f.Name == m.Name)
                problems.Add(SchemaDiagnostics.NameClash.At(f.Pos, "field " + f.Name + " has the name of its record, which a C# class cannot hold"));
            // A C# class cannot hold a nested type and another member of the same name.
            if (m.Messages.Any(n => n.Name == f.Name) || m.Enums.Any(n => n.Name == f.Name))
                problems.Add(SchemaDiagnostics.NameClash.At(f.Pos, "field " + f.Name + " of " + m.FullName + " has the name of a nested type"));

            f.Kind = ScalarKind(f.TypeName);
            if (f.Kind == FieldKind.Unsupported)
            {
                problems.Add(SchemaDiagnostics.UnsupportedFieldForm.At(f.Pos, "field type " + f.TypeName + " is not supported by the codec"));
                // Fields without a usable type leave here, before CheckOptions, so that a wrong
                // type does not bring further messages about its options.
                continue;
            }
            if (f.Kind == FieldKind.Message)
            {
                var target = Lookup(schema, m, f.TypeName, byName);
                if (target == null)
                {
                    problems.Add(SchemaDiagnostics.UnknownFieldType.At(f.Pos, f.TypeName, m.FullName + "." + f.Name));
                    continue;
                }
                // The name exists but leads to an enum. The field is marked and reported, and
                // MessageType is not set.
                if (target is ProtoEnum)
                {
                    f.Kind = FieldKind.Enum;
                    problems.Add(SchemaDiagnostics.EnumFieldType.At(f.Pos, m.FullName + "." + f.Name));
                    continue;
                }
                // The cast cannot fail, because the name table holds only records and enums and
                // the enum case has left the loop.
                f.MessageType = (ProtoMessage)target;
            }
            CheckOptions(m, f, problems);
        }
        foreach (var n in m.Messages)
        {
            if (n.Name == m.Name)
                problems.Add(SchemaDiagnostics.NameClash.At(n.Pos, "nested type " + n.FullName + " has the name of its parent"));
        }
    }

    /// <summary>
    /// Runs once Kind is final, since each rule here depends on it. The rules are tested one by
    /// one, so a repeated number field marked with presence gets two messages.
    /// </summary>
    private static void CheckOptions(ProtoMessage m, ProtoField f, List<SchemaProblem> problems)
    {
        string where = m.FullName + "." + f.Name;
        if (f.Presence && f.Kind != FieldKind.String)
            problems.Add(SchemaDiagnostics.UnsupportedFieldForm.At(f.Pos, "(presence) applies to text fields only (" + where + ")"));
        if (f.Presence && f.IsRepeated)
            problems.Add(SchemaDiagnostics.UnsupportedFieldForm.At(f.Pos, "(presence) cannot apply to a list (" + where + ")"));
        if (f.AlwaysWrite && (f.IsRepeated || f.Kind == FieldKind.Message || f.Kind == FieldKind.Bytes || f.Presence))
            problems.Add(SchemaDiagnostics.UnsupportedFieldForm.At(f.Pos, "(always_write) applies to single number, bool and text fields only (" + where + ")"));
        if (f.DefaultText == null) return;
        if (f.IsRepeated || f.Kind == FieldKind.Message || f.Kind == FieldKind.Bytes || f.Presence)
        {
            problems.Add(SchemaDiagnostics.BadDefault.At(f.Pos, "field " + where + " cannot have a default"));
            return;
        }
        // The check uses the same method that yields the literal, so a default is accepted exactly
        // when a C# literal can be made from it.
        if (DefaultLiteral(f) == null)
            problems.Add(SchemaDiagnostics.BadDefault.At(f.Pos, "default '" + f.DefaultText + "' does not fit field " + where));
    }

    /// <summary>The C# literal of a field's default value, or null when the schema text does not fit the field.</summary>
    public static string? DefaultLiteral(ProtoField f)
    {
        string? t = f.DefaultText;
        switch (f.Kind)
        {
            case FieldKind.Int32:
                if (t == null) return "0";
                // Parsed as a long and then held to the range of int, so 2147483647 is accepted
                // and 2147483648 gives null. The smallest value is written as a named constant.
                return !f.DefaultIsString && ProtoParser.TryParseInt(t, out long i) && i >= int.MinValue && i <= int.MaxValue
                    ? (i == int.MinValue ? "int.MinValue" : i.ToString(CultureInfo.InvariantCulture)) : null;
            case FieldKind.Int64:
                if (t == null) return "0L";
                return !f.DefaultIsString && ProtoParser.TryParseInt(t, out long l)
                    ? (l == long.MinValue ? "long.MinValue" : l.ToString(CultureInfo.InvariantCulture) + "L") : null;
            case FieldKind.UInt32:
                if (t == null) return "0U";
                return !f.DefaultIsString && ProtoParser.TryParseInt(t, out long u) && u >= 0 && u <= uint.MaxValue
                    ? u.ToString(CultureInfo.InvariantCulture) + "U" : null;
            case FieldKind.Bool:
                if (t == null) return "false";
                return !f.DefaultIsString && (t == "true" || t == "false") ? t : null;
            case FieldKind.Float:
            case FieldKind.Double:
            {
                string suffix = f.Kind == FieldKind.Float ? "F" : "D";
                string type = f.Kind == FieldKind.Float ? "float" : "double";
                if (t == null) return "0" + suffix;
                if (f.DefaultIsString) return null;
                switch (t)
                {
                    case "inf": return type + ".PositiveInfinity";
                    case "-inf": return type + ".NegativeInfinity";
                    case "nan": return type + ".NaN";
                }
                // The text is parsed and written out again with the invariant culture, so "0.50"
                // on a float field becomes "0.5F" whatever the locale of the build machine.
                if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return null;
                return d.ToString("R", CultureInfo.InvariantCulture) + suffix;
            }
            case FieldKind.String:
                // A field with presence has to tell unset from empty, so its literal is null where
                // other text fields get the empty string.
                if (t == null) return f.Presence ? "null" : "\"\"";
                return f.DefaultIsString ? CSharp.StringLiteral(t) : null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Compares the finished literal rather than the schema text, so a default written "0.0" counts
    /// as zero because it becomes "0F" or "0D". A default that does not fit its field gives no
    /// literal and counts as none.
    /// </summary>
    public static bool HasNonZeroDefault(ProtoField f)
    {
        if (f.DefaultText == null || f.IsRepeated) return false;
        string? lit = DefaultLiteral(f);
        return lit != null && lit != "0" && lit != "0L" && lit != "0U" && lit != "false" && lit != "0F" && lit != "0D" && lit != "\"\"";
    }

    private static IEnumerable<(string text, int line, int offset)> Lines(string text)
    {
        int line = 0, offset = 0;
        // Blank and comment-only lines are returned as empty text so that line numbers stay true;
        // callers skip them. The offset marks the start of the raw line. Splitting at LF leaves
        // the CR in raw, so in "a\r\nb" the second line starts at 2 + 1 = 3.
        foreach (var raw in text.Split('\n'))
        {
            line++;
            string s = raw.TrimEnd('\r');
            int hash = s.IndexOf('#');
            if (hash >= 0) s = s.Substring(0, hash);
            yield return (s.Trim(), line, offset);
            offset += raw.Length + 1;
        }
    }

    private static void BuildRegistry(Schema schema, InputFile registry, Dictionary<string, object> byName, bool allowMissing, List<SchemaProblem> problems)
    {
        // Holds every name in the list, including those without a type, and serves twice: to catch
        // repeats and, after the loop, to find types that the list leaves out.
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, line, offset) in Lines(registry.Text))
        {
            if (name.Length == 0) continue;
            var pos = new SourcePos(registry.Path, line, 0, offset, name.Length);
            if (!listed.Add(name))
            {
                problems.Add(SchemaDiagnostics.RegistryNameListedTwice.At(pos, name, RegistryFileName));
                continue;
            }
            // Entries are added in line order, which is what gives the registry its order, so
            // moving a line in the list moves the type. Records and enums share the one sequence.
            if (byName.TryGetValue(name, out var type))
                schema.Registry.Add(type);
            else
                problems.Add(SchemaDiagnostics.RegistryNameWithoutType.At(pos, name, RegistryFileName).ToleratedWhen(allowMissing));
        }
        foreach (var m in schema.Messages)
        {
            if (!listed.Contains(m.FullName))
                problems.Add(SchemaDiagnostics.MissingFromRegistry.At(m.Pos, "record", m.FullName, RegistryFileName));
        }

        foreach (var e in schema.Enums)
        {
            if (!listed.Contains(e.FullName))
                problems.Add(SchemaDiagnostics.MissingFromRegistry.At(e.Pos, "enum", e.FullName, RegistryFileName));
        }
    }

    private static void ReadPools(Schema schema, InputFile pools, Dictionary<string, object> byName, bool allowMissing, List<SchemaProblem> problems)
    {
        // Differs from schema.Pooled on purpose of the check at the end: it also holds a record
        // whose pool was refused for a name clash, which then gets no second message about lacking
        // a pool.
        var pooled = new HashSet<ProtoMessage>();
        foreach (var (text, line, offset) in Lines(pools.Text))
        {
            if (text.Length == 0) continue;
            var pos = new SourcePos(pools.Path, line, 0, offset, text.Length);
            var parts = text.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            // Also used when the name exists but belongs to an enum. Only this problem can be
            // tolerated; a record that exists but lacks the named field is reported in full.
            void Missing(string what)
            {
                problems.Add(SchemaDiagnostics.PoolListProblem.At(pos, what + " of " + PoolsFileName + " is not in the schema").ToleratedWhen(allowMissing));
            }
            // The number of words is part of each case, so "hotfix Item" without an index falls
            // through to the default case and is reported as unreadable.
            switch (parts[0])
            {
                case "pool" when parts.Length == 2:
                {
                    if (!byName.TryGetValue(parts[1], out var t) || !(t is ProtoMessage m)) { Missing("record " + parts[1]); break; }
                    if (m.Parent != null) { problems.Add(SchemaDiagnostics.PoolListProblem.At(pos, "nested record " + m.FullName + " cannot have a pool")); break; }
                    if (!pooled.Add(m)) { problems.Add(SchemaDiagnostics.PoolListProblem.At(pos, "record " + m.FullName + " is pooled twice")); break; }
                    if (byName.ContainsKey(m.Name + "Pool")) { problems.Add(SchemaDiagnostics.PoolListProblem.At(pos, "the pool class of " + m.FullName + " would take the name of the type " + m.Name + "Pool")); break; }
                    schema.Pooled.Add(m);
                    break;
                }
                case "keep" when parts.Length == 2:
                case "default" when parts.Length == 2:
                {
                    // The last dot parts record from field, so "Outer.Item.count" means field
                    // count of record Outer.Item. Without a dot the field name is empty and no
                    // field will match it.
                    int dot = parts[1].LastIndexOf('.');
                    string typeName = dot < 0 ? parts[1] : parts[1].Substring(0, dot);
                    string fieldName = dot < 0 ? "" : parts[1].Substring(dot + 1);
                    if (!byName.TryGetValue(typeName, out var t) || !(t is ProtoMessage m)) { Missing("record " + typeName); break; }
                    var f = m.Fields.FirstOrDefault(x => x.Name == fieldName);
                    if (f == null) { problems.Add(SchemaDiagnostics.PoolListProblem.At(pos, "record " + typeName + " has no field " + fieldName)); break; }
                    if (parts[0] == "keep")
                    {
                        schema.KeptFields.Add(f);
                        break;
                    }
                    // A field whose default is zero is refused, since ordinary clearing already
                    // leaves it at that value.
                    if (!HasNonZeroDefault(f) || f.Presence) { problems.Add(SchemaDiagnostics.PoolListProblem.At(pos, "field " + parts[1] + " has no default of its own that clearing could restore")); break; }
                    schema.ResetToDefaultFields.Add(f);
                    break;
                }
                case "hotfix" when parts.Length == 3:
                {
                    // NumberStyles.None takes digits only, so a sign or a thousands separator
                    // makes the index bad. In the range test that follows, the highest index
                    // allowed is 20460, whose partner 20461 is the last one in the registry.
                    if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                    {
                        problems.Add(SchemaDiagnostics.PoolListProblem.At(pos, "bad hot-fix index '" + parts[2] + "'"));
                        break;
                    }
                    // The pool takes this index and the next; the registry's indices run from 1 to HotfixIndexLimit - 1.
                    if (index < 1 || index >= HotfixIndexLimit - 1)
                    {
                        problems.Add(SchemaDiagnostics.PoolListProblem.At(pos, "hot-fix index " + parts[2] + " must lie between 1 and " + (HotfixIndexLimit - 2).ToString(CultureInfo.InvariantCulture)));
                        break;
                    }
                    if (!byName.TryGetValue(parts[1], out var t) || !(t is ProtoMessage m)) { Missing("record " + parts[1]); break; }
                    schema.HotfixIndex[m] = index;
                    break;
                }
                default:
                    problems.Add(SchemaDiagnostics.PoolListProblem.At(pos, "cannot read line '" + text + "' of " + PoolsFileName));
                    break;
            }
        }
        // Overlaps are sought after all lines are read. A record at 100 takes 100 and 101, so
        // another at 101 collides on 101, while one at 102 is free to use its pair.
        var usedIndices = new Dictionary<int, ProtoMessage>();
        foreach (var pair in schema.HotfixIndex)
        {
            // Each hooked pool takes two indices: RecycleChildren, then ClearNetData.
            foreach (int index in new[] { pair.Value, pair.Value + 1 })
            {
                if (usedIndices.TryGetValue(index, out var other))
                    problems.Add(SchemaDiagnostics.PoolListProblem.At(pair.Key.Pos, "hot-fix index " + index.ToString(CultureInfo.InvariantCulture) + " is given to the pools of " + other.FullName + " and " + pair.Key.FullName));
                else
                    usedIndices[index] = pair.Key;
            }
        }
        foreach (var f in schema.ResetToDefaultFields)
        {
            if (schema.KeptFields.Contains(f))
                problems.Add(SchemaDiagnostics.PoolListProblem.At(f.Pos, "field " + f.Name + " is both kept and reset to its default by clearing"));
        }

        // Checked at the end so that a "hotfix" line may stand before the "pool" line of its
        // record.
        foreach (var m in schema.HotfixIndex.Keys)
        {
            if (!pooled.Contains(m))
                problems.Add(SchemaDiagnostics.PoolListProblem.At(m.Pos, "record " + m.FullName + " has a hot-fix index but no pool"));
        }
    }
}
