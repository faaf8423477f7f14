using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;

namespace ProtoGen
{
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

        public string Namespace = "PbProtocol";
        public List<ProtoFile> Files = new List<ProtoFile>();
        public List<ProtoMessage> Messages = new List<ProtoMessage>();
        public List<ProtoEnum> Enums = new List<ProtoEnum>();

        /// <summary>Registry entries in key order: ProtoMessage or ProtoEnum.</summary>
        public List<object> Registry = new List<object>();

        public List<ProtoMessage> Pooled = new List<ProtoMessage>();
        public HashSet<ProtoField> KeptFields = new HashSet<ProtoField>();
        public Dictionary<ProtoMessage, int> HotfixIndex = new Dictionary<ProtoMessage, int>();
        public string Digest = "";

        public static Schema Build(IReadOnlyList<InputFile> inputs, bool allowMissingRegistryTypes, List<SchemaProblem> problems)
        {
            var schema = new Schema();
            var protoInputs = inputs.Where(f => f.Path.EndsWith(".proto", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f.FileName, StringComparer.Ordinal).ToList();
            InputFile? registry = null, pools = null;
            foreach (var f in inputs)
            {
                if (string.Equals(f.FileName, RegistryFileName, StringComparison.Ordinal)) registry = f;
                else if (string.Equals(f.FileName, PoolsFileName, StringComparison.Ordinal)) pools = f;
            }
            schema.Digest = ComputeDigest(inputs);

            foreach (var input in protoInputs)
                schema.Files.Add(ProtoParser.Parse(input.Path, input.Text, problems));

            // options.proto only declares the options; it has no package-level types.
            string? package = null;
            foreach (var file in schema.Files)
            {
                if (file.Messages.Count == 0 && file.Enums.Count == 0) continue;
                if (file.Package == null)
                {
                    problems.Add(new SchemaProblem("PG0002", "schema file " + file.Path + " has no package", new SourcePos(file.Path, 1, 0, 0, 1)));
                    continue;
                }
                if (package == null) package = file.Package;
                else if (package != file.Package)
                    problems.Add(new SchemaProblem("PG0002", "schema file " + file.Path + " uses package " + file.Package + " but other files use " + package, new SourcePos(file.Path, 1, 0, 0, 1)));
            }
            if (package != null) schema.Namespace = package;

            var byName = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var file in schema.Files)
            {
                foreach (var m in file.Messages) Collect(schema, m, byName, problems);
                foreach (var e in file.Enums) AddEnum(schema, e, byName, problems);
            }

            CheckEnumValueNames(schema, byName, problems);
            foreach (var m in schema.Messages) ResolveAndCheck(schema, m, byName, problems);

            if (schema.Messages.Count + schema.Enums.Count > 0)
            {
                if (registry == null)
                    problems.Add(new SchemaProblem("PG0018", "no " + RegistryFileName + " is given for the schema", null));
                else
                    BuildRegistry(schema, registry.Value, byName, allowMissingRegistryTypes, problems);
            }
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
            foreach (var f in inputs.OrderBy(x => x.FileName, StringComparer.Ordinal))
            {
                string text = f.FileName + "\n" + f.Text.Replace("\r\n", "\n") + "\n";
                foreach (byte b in Encoding.UTF8.GetBytes(text))
                {
                    h ^= b;
                    h *= 1099511628211UL;
                }
            }
            return h.ToString("x16", CultureInfo.InvariantCulture);
        }

        private static void Collect(Schema schema, ProtoMessage m, Dictionary<string, object> byName, List<SchemaProblem> problems)
        {
            if (byName.ContainsKey(m.FullName))
                problems.Add(new SchemaProblem("PG0003", "type " + m.FullName + " is defined twice", m.Pos));
            else
                byName[m.FullName] = m;
            schema.Messages.Add(m);
            foreach (var n in m.Messages) Collect(schema, n, byName, problems);
            foreach (var e in m.Enums) AddEnum(schema, e, byName, problems);
        }

        private static void AddEnum(Schema schema, ProtoEnum e, Dictionary<string, object> byName, List<SchemaProblem> problems)
        {
            if (byName.ContainsKey(e.FullName))
                problems.Add(new SchemaProblem("PG0003", "type " + e.FullName + " is defined twice", e.Pos));
            else
                byName[e.FullName] = e;
            schema.Enums.Add(e);
            if (e.Values.Count == 0)
                problems.Add(new SchemaProblem("PG0016", "enum " + e.FullName + " has no values", e.Pos));
        }

        // Enum values share the scope of their enum's parent (as the standard compiler
        // sees it), so two enums of one scope cannot share a value name; one enum
        // cannot give one number two names.
        private static void CheckEnumValueNames(Schema schema, Dictionary<string, object> byName, List<SchemaProblem> problems)
        {
            var seen = new Dictionary<string, ProtoEnum>(StringComparer.Ordinal);
            foreach (var e in schema.Enums)
            {
                string scope = e.Parent == null ? "" : e.Parent.FullName + ".";
                var numbers = new HashSet<int>();
                foreach (var v in e.Values)
                {
                    string key = scope + v.Name;
                    if (seen.TryGetValue(key, out var other))
                        problems.Add(new SchemaProblem("PG0016", "enum value " + v.Name + " of " + e.FullName + " is also a value of " + other.FullName, v.Pos));
                    else
                        seen[key] = e;
                    if (byName.ContainsKey(key))
                        problems.Add(new SchemaProblem("PG0016", "enum value " + v.Name + " of " + e.FullName + " has the name of a type", v.Pos));
                    if (!numbers.Add(v.Value))
                        problems.Add(new SchemaProblem("PG0016", "enum " + e.FullName + " gives the number " + v.Value.ToString(CultureInfo.InvariantCulture) + " two names", v.Pos));
                }
            }
        }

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
                byName.TryGetValue(name.Substring(schema.Namespace.Length + 1), out var qualified)) return qualified;
            return null;
        }

        private static readonly HashSet<string> ReservedMemberNames = new HashSet<string>(StringComparer.Ordinal)
        {
            "extensionObject", "Equals", "GetHashCode", "GetType", "ToString", "MemberwiseClone", "Finalize", "ReferenceEquals",
        };

        private static void ResolveAndCheck(Schema schema, ProtoMessage m, Dictionary<string, object> byName, List<SchemaProblem> problems)
        {
            var numbers = new Dictionary<int, ProtoField>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var f in m.Fields)
            {
                if (numbers.TryGetValue(f.Number, out var other))
                    problems.Add(new SchemaProblem("PG0005", "field number " + f.Number.ToString(CultureInfo.InvariantCulture) + " of " + m.FullName + " is used by " + other.Name + " and " + f.Name, f.Pos));
                else
                    numbers[f.Number] = f;
                if (!names.Add(f.Name))
                    problems.Add(new SchemaProblem("PG0006", "field name " + f.Name + " is used twice in " + m.FullName, f.Pos));
                if (f.Number >= 19000 && f.Number <= 19999)
                    problems.Add(new SchemaProblem("PG0017", "field number " + f.Number.ToString(CultureInfo.InvariantCulture) + " of " + m.FullName + " lies in the reserved range 19000-19999", f.Pos));
                if (f.Label == FieldLabel.Required)
                    problems.Add(new SchemaProblem("PG0013", "field " + m.FullName + "." + f.Name + ": use optional, not required", f.Pos));
                if (ReservedMemberNames.Contains(f.Name))
                    problems.Add(new SchemaProblem("PG0014", "field name " + f.Name + " of " + m.FullName + " would clash with a member every record class has", f.Pos));
                if (f.Name == m.Name)
                    problems.Add(new SchemaProblem("PG0014", "field " + f.Name + " has the name of its record, which a C# class cannot hold", f.Pos));
                if (m.Messages.Any(n => n.Name == f.Name) || m.Enums.Any(n => n.Name == f.Name))
                    problems.Add(new SchemaProblem("PG0014", "field " + f.Name + " of " + m.FullName + " has the name of a nested type", f.Pos));

                f.Kind = ScalarKind(f.TypeName);
                if (f.Kind == FieldKind.Unsupported)
                {
                    problems.Add(new SchemaProblem("PG0012", "field type " + f.TypeName + " is not supported by the codec", f.Pos));
                    continue;
                }
                if (f.Kind == FieldKind.Message)
                {
                    var target = Lookup(schema, m, f.TypeName, byName);
                    if (target == null)
                    {
                        problems.Add(new SchemaProblem("PG0004", "unknown type " + f.TypeName + " of field " + m.FullName + "." + f.Name, f.Pos));
                        continue;
                    }
                    if (target is ProtoEnum)
                    {
                        f.Kind = FieldKind.Enum;
                        problems.Add(new SchemaProblem("PG0007", "field " + m.FullName + "." + f.Name + " has an enum type; record fields hold enumeration values as int32", f.Pos));
                        continue;
                    }
                    f.MessageType = (ProtoMessage)target;
                }
                CheckOptions(m, f, problems);
            }
            foreach (var n in m.Messages)
                if (n.Name == m.Name)
                    problems.Add(new SchemaProblem("PG0014", "nested type " + n.FullName + " has the name of its parent", n.Pos));
        }

        private static void CheckOptions(ProtoMessage m, ProtoField f, List<SchemaProblem> problems)
        {
            string where = m.FullName + "." + f.Name;
            if (f.Presence && f.Kind != FieldKind.String)
                problems.Add(new SchemaProblem("PG0012", "(presence) applies to text fields only (" + where + ")", f.Pos));
            if (f.Presence && f.IsRepeated)
                problems.Add(new SchemaProblem("PG0012", "(presence) cannot apply to a list (" + where + ")", f.Pos));
            if (f.AlwaysWrite && (f.IsRepeated || f.Kind == FieldKind.Message || f.Kind == FieldKind.Bytes || f.Presence))
                problems.Add(new SchemaProblem("PG0012", "(always_write) applies to single number, bool and text fields only (" + where + ")", f.Pos));
            if (f.DefaultText == null) return;
            if (f.IsRepeated || f.Kind == FieldKind.Message || f.Kind == FieldKind.Bytes || f.Presence)
            {
                problems.Add(new SchemaProblem("PG0011", "field " + where + " cannot have a default", f.Pos));
                return;
            }
            if (DefaultLiteral(f) == null)
                problems.Add(new SchemaProblem("PG0011", "default '" + f.DefaultText + "' does not fit field " + where, f.Pos));
        }

        /// <summary>The C# literal of a field's default value, or null when the schema text does not fit the field.</summary>
        public static string? DefaultLiteral(ProtoField f)
        {
            string? t = f.DefaultText;
            switch (f.Kind)
            {
                case FieldKind.Int32:
                    if (t == null) return "0";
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
                        if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return null;
                        return d.ToString("R", CultureInfo.InvariantCulture) + suffix;
                    }
                case FieldKind.String:
                    if (t == null) return f.Presence ? "null" : "\"\"";
                    return f.DefaultIsString ? CSharp.StringLiteral(t) : null;
                default:
                    return null;
            }
        }

        public static bool HasNonZeroDefault(ProtoField f)
        {
            if (f.DefaultText == null || f.IsRepeated) return false;
            string? lit = DefaultLiteral(f);
            return lit != null && lit != "0" && lit != "0L" && lit != "0U" && lit != "false" && lit != "0F" && lit != "0D" && lit != "\"\"";
        }

        private static IEnumerable<(string text, int line, int offset)> Lines(string text)
        {
            int line = 0, offset = 0;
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
            var listed = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (name, line, offset) in Lines(registry.Text))
            {
                if (name.Length == 0) continue;
                var pos = new SourcePos(registry.Path, line, 0, offset, name.Length);
                if (!listed.Add(name))
                {
                    problems.Add(new SchemaProblem("PG0010", "type " + name + " is listed twice in " + RegistryFileName, pos));
                    continue;
                }
                if (byName.TryGetValue(name, out var type))
                    schema.Registry.Add(type);
                else if (allowMissing)
                    problems.Add(new SchemaProblem("PG0009", "type " + name + " of " + RegistryFileName + " is not in the schema", pos, isError: false));
                else
                    problems.Add(new SchemaProblem("PG0009", "type " + name + " of " + RegistryFileName + " is not in the schema", pos));
            }
            foreach (var m in schema.Messages)
                if (!listed.Contains(m.FullName))
                    problems.Add(new SchemaProblem("PG0008", "record " + m.FullName + " is missing from " + RegistryFileName, m.Pos));
            foreach (var e in schema.Enums)
                if (!listed.Contains(e.FullName))
                    problems.Add(new SchemaProblem("PG0008", "enum " + e.FullName + " is missing from " + RegistryFileName, e.Pos));
        }

        private static void ReadPools(Schema schema, InputFile pools, Dictionary<string, object> byName, bool allowMissing, List<SchemaProblem> problems)
        {
            var pooled = new HashSet<ProtoMessage>();
            foreach (var (text, line, offset) in Lines(pools.Text))
            {
                if (text.Length == 0) continue;
                var pos = new SourcePos(pools.Path, line, 0, offset, text.Length);
                var parts = text.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
                void Missing(string what)
                {
                    problems.Add(new SchemaProblem("PG0015", what + " of " + PoolsFileName + " is not in the schema", pos, isError: !allowMissing));
                }
                switch (parts[0])
                {
                    case "pool" when parts.Length == 2:
                        {
                            if (!byName.TryGetValue(parts[1], out var t) || !(t is ProtoMessage m)) { Missing("record " + parts[1]); break; }
                            if (m.Parent != null) { problems.Add(new SchemaProblem("PG0015", "nested record " + m.FullName + " cannot have a pool", pos)); break; }
                            if (!pooled.Add(m)) { problems.Add(new SchemaProblem("PG0015", "record " + m.FullName + " is pooled twice", pos)); break; }
                            if (byName.ContainsKey(m.Name + "Pool")) { problems.Add(new SchemaProblem("PG0015", "the pool class of " + m.FullName + " would take the name of the type " + m.Name + "Pool", pos)); break; }
                            schema.Pooled.Add(m);
                            break;
                        }
                    case "keep" when parts.Length == 2:
                        {
                            int dot = parts[1].LastIndexOf('.');
                            string typeName = dot < 0 ? parts[1] : parts[1].Substring(0, dot);
                            string fieldName = dot < 0 ? "" : parts[1].Substring(dot + 1);
                            if (!byName.TryGetValue(typeName, out var t) || !(t is ProtoMessage m)) { Missing("record " + typeName); break; }
                            var f = m.Fields.FirstOrDefault(x => x.Name == fieldName);
                            if (f == null) { problems.Add(new SchemaProblem("PG0015", "record " + typeName + " has no field " + fieldName, pos)); break; }
                            schema.KeptFields.Add(f);
                            break;
                        }
                    case "hotfix" when parts.Length == 3:
                        {
                            if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                            {
                                problems.Add(new SchemaProblem("PG0015", "bad hot-fix index '" + parts[2] + "'", pos));
                                break;
                            }
                            if (!byName.TryGetValue(parts[1], out var t) || !(t is ProtoMessage m)) { Missing("record " + parts[1]); break; }
                            schema.HotfixIndex[m] = index;
                            break;
                        }
                    default:
                        problems.Add(new SchemaProblem("PG0015", "cannot read line '" + text + "' of " + PoolsFileName, pos));
                        break;
                }
            }
            var usedIndices = new Dictionary<int, ProtoMessage>();
            foreach (var pair in schema.HotfixIndex)
            {
                // Each hooked pool takes two indices: RecycleChildren, then ClearNetData.
                foreach (int index in new[] { pair.Value, pair.Value + 1 })
                {
                    if (usedIndices.TryGetValue(index, out var other))
                        problems.Add(new SchemaProblem("PG0015", "hot-fix index " + index.ToString(CultureInfo.InvariantCulture) + " is given to the pools of " + other.FullName + " and " + pair.Key.FullName, pair.Key.Pos));
                    else
                        usedIndices[index] = pair.Key;
                }
            }
            foreach (var m in schema.HotfixIndex.Keys)
                if (!pooled.Contains(m))
                    problems.Add(new SchemaProblem("PG0015", "record " + m.FullName + " has a hot-fix index but no pool", m.Pos));
        }
    }
}
