using System.Collections.Generic;
using System.Globalization;
using System.Linq;

namespace ProtoGen;

// The codec: registry, dispatch, one writer, size and reader per record, and the enumeration codecs.
public sealed partial class Emitter
{
    private const string Cm = "global::System.Runtime.InteropServices.CollectionsMarshal.AsSpan";

    // The wire writer and reader, and the size functions.
    private const string Wc = "global::PbProtocol.PbWriter";
    private const string Pc = "global::PbProtocol.PbReader";
    private const string Ps = "global::PbProtocol.PbSize";

    private static string Tag(int number, int wireType, out int length) =>
        CSharp.VarintBytes(((uint)number << 3) | (uint)wireType, out length);

    private static uint TagValue(ProtoField f, int wireType) => ((uint)f.Number << 3) | (uint)wireType;

    private static string Lit(uint value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Lit(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static int WireTypeOf(ProtoField f)
    {
        switch (f.Kind)
        {
            case FieldKind.Float: return 5;
            case FieldKind.Double: return 1;
            case FieldKind.String:
            case FieldKind.Bytes:
            case FieldKind.Message: return 2;
            default: return 0;
        }
    }

    private static string Escape(string text) => System.Security.SecurityElement.Escape(text);

    private string EmitCodec()
    {
        var w = new CodeWriter();
        string s = _options.SerializerClass;
        int count = _schema.Registry.Count;
        w.Line(Header.TrimEnd('\n'));
        w.Line();
        w.Line("namespace " + _schema.Namespace);
        w.Line("{");
        w.Line("/// <summary>");
        w.Line("/// The codec of the schema: every registered record and enumeration has a key,");
        w.Line("/// and one writer, size function and reader.");
        w.Line("/// </summary>");
        w.Line("public sealed class " + s + " : " + Rt + "PbTypeModel");
        w.Line("{");
        w.Line("/// <summary>Digest of the schema files this codec was generated from.</summary>");
        w.Line("public const string SchemaDigest = \"" + _schema.Digest + "\";");
        w.Line();
        w.Line("/// <summary>The registered types in key order.</summary>");
        w.Line("internal static readonly global::System.Type[] RegisteredTypes = new global::System.Type[]");
        w.Line("{");
        foreach (var t in _schema.Registry) w.Line("typeof(" + TypeRef(t, this) + "),");
        w.Line("};");
        w.Line();
        w.Line("private static readonly " + Rt + "PbTypeMap knownTypes = CreateKnownTypes();");
        w.Line();
        w.Line("private static " + Rt + "PbTypeMap CreateKnownTypes()");
        w.Line("{");
        w.Line("var types = new " + Rt + "PbTypeMap(" + Lit(count) + ");");
        for (int i = 0; i < count; i++)
            w.Line("types.Add(typeof(" + TypeRef(_schema.Registry[i], this) + "), " + Lit(i) + ");");
        w.Line("return types;");
        w.Line("}");
        w.Line();
        w.Line("/// <summary>The entry of every registered type, by key.</summary>");
        w.Line("private static readonly " + Rt + "PbEntry[] entries = new " + Rt + "PbEntry[]");
        w.Line("{");
        for (int i = 0; i < count; i++) w.Line("new Entry" + Lit(i) + "(),");
        w.Line("};");
        w.Line();
        w.Line("public " + s + "() : base(knownTypes, entries)");
        w.Line("{");
        w.Line("}");

        // One entry per key: the object is checked against the key's type, then the type's own
        // size function, writer (only after its size function has sized, and checked, the same
        // value) and reader are called directly.
        for (int i = 0; i < count; i++)
        {
            var t = _schema.Registry[i];
            w.Line();
            w.Line("private sealed class Entry" + Lit(i) + " : " + Rt + "PbEntry");
            w.Line("{");
            if (t is ProtoMessage m)
            {
                string tr = TypeRef(m);
                w.Line("public override int Size(object value, ref " + Rt + "PbSizeCache sizes) => " + s + ".Size(EncodedRecord<" + tr + ">(value), ref sizes);");
                w.Line();
                w.Line("public override void Write(object value, ref " + Wc + " output) => " + s + ".Write(EncodedRecord<" + tr + ">(value), ref output);");
                w.Line();
                w.Line("public override object Read(object value, ref " + Pc + " input, " + Rt + "PbReadSession session) => " + s + ".Read(CastRecord<" + tr + ">(value), ref input, session);");
            }
            else
            {
                string tr = TypeRef((ProtoEnum)t);
                w.Line("public override int Size(object value, ref " + Rt + "PbSizeCache sizes) => EnumSize(EnumValue<" + tr + ">(value));");
                w.Line();
                w.Line("public override void Write(object value, ref " + Wc + " output) => " + s + ".Write((" + tr + ")EnumValue<" + tr + ">(value), ref output);");
                w.Line();
                w.Line("public override object Read(object value, ref " + Pc + " input, " + Rt + "PbReadSession session) => _" + Lit(i) + "(value, ref input);");
            }
            w.Line("}");
        }

        // The decode state of this thread, kept between decodes.
        w.Line();
        w.Line("[global::System.ThreadStatic]");
        w.Line("private static " + Rt + "PbReadSession threadSession;");
        w.Line();
        w.Line("protected override " + Rt + "PbReadSession TakeReadSession()");
        w.Line("{");
        w.Line("var session = threadSession;");
        w.Line("if (session == null) threadSession = session = new " + Rt + "PbReadSession();");
        w.Line("else if (session.Busy) session = new " + Rt + "PbReadSession();");
        w.Line("return session;");
        w.Line("}");

        foreach (var m in _schema.Messages) EmitRecordCodec(w, m);
        for (int i = 0; i < count; i++)
            if (_schema.Registry[i] is ProtoEnum e) EmitEnumCodec(w, e, i);
        // Enumerations that are not registered still get their value codec.
        foreach (var e in _schema.Enums)
            if (!_keys.ContainsKey(e)) EmitEnumCodec(w, e, -1);

        w.Line("}");
        w.Line("}");
        return w.ToString();
    }

    private void EmitRecordCodec(CodeWriter w, ProtoMessage m)
    {
        string t = TypeRef(m);
        string name = Escape(m.FullName);
        var fields = m.Fields.OrderBy(f => f.Number).ToList();

        // The record's private store of unknown fields, reached without an interface call.
        w.Line();
        w.Line("[global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = \"extensionObject\")]");
        w.Line("private static extern ref " + Rt + "PbUnknownFields ExtensionObject(" + t + " record);");
        if (_schema.Pooled.Contains(m)) EmitFromPool(w, m);

        // Size
        w.Line();
        w.Line("/// <summary>");
        w.Line("/// The number of bytes Write gives for a " + name + "; keeps the sizes of its nested");
        w.Line("/// records for the writing, and refuses what cannot be encoded.");
        w.Line("/// </summary>");
        w.Line("public static int Size(" + t + " record, ref " + Rt + "PbSizeCache sizes)");
        w.Line("{");
        w.Line("if (record.GetType() != typeof(" + t + ")) throw " + Rt + "PbCodecException.SubType(typeof(" + t + "), record.GetType());");
        w.Line("int size = 0;");
        foreach (var f in fields) EmitFieldSize(w, f);
        w.Line("var unknown = ExtensionObject(record);");
        w.Line("if (unknown != null) size += unknown.Length;");
        w.Line("return size;");
        w.Line("}");

        // Writer
        w.Line();
        w.Line("/// <summary>Writes the fields of a " + name + " that Size has sized, then the unknown fields it keeps.</summary>");
        w.Line("public static void Write(" + t + " record, ref " + Wc + " output)");
        w.Line("{");
        foreach (var f in fields) EmitFieldWrite(w, f);
        w.Line("var unknown = ExtensionObject(record);");
        w.Line("if (unknown != null) unknown.WriteTo(ref output);");
        w.Line("}");

        // Reader: every case leaves the next header in tag.
        w.Line();
        w.Line("/// <summary>Reads a " + name + " into the given record, or a new one when none is given.</summary>");
        w.Line("public static " + t + " Read(" + t + " record, ref " + Pc + " input, " + Rt + "PbReadSession session)");
        w.Line("{");
        w.Line("if (record == null) record = " + NewRecord(m) + ";");
        w.Line(Rt + "PbRead.EndOfRecord(ref input, ReadFields(record, ref input, session));");
        w.Line("return record;");
        w.Line("}");

        // The field loop, shared by outermost and nested records of the type.
        w.Line();
        w.Line("/// <summary>Reads fields of a " + name + " up to the end of the record, and returns the header it stopped at: 0 there, or an end-group header.</summary>");
        w.Line("public static uint ReadFields(" + t + " record, ref " + Pc + " input, " + Rt + "PbReadSession session)");
        w.Line("{");
        EmitReadLoop(w, m, fields);
        w.Line("return tag;");
        w.Line("}");
    }

    // A new record of the type for a decode: from the type's pool when the decode asks for pooled
    // records and the type has one, else a new object.
    private string NewRecord(ProtoMessage m) =>
        _schema.Pooled.Contains(m)
            ? "(session.Pooled ? " + FromPoolName(m) + "() : new " + TypeRef(m) + "())"
            : "new " + TypeRef(m) + "()";

    private string FromPoolName(ProtoMessage m) => "FromPool_" + m.FullName.Replace('.', '_');

    // Takes a record from the type's pool and sets every field as the constructor does, whatever
    // the pool's clearing left, so a decode into it gives what it gives into a new record.
    private void EmitFromPool(CodeWriter w, ProtoMessage m)
    {
        string t = TypeRef(m);
        w.Line();
        w.Line("private static " + t + " " + FromPoolName(m) + "()");
        w.Line("{");
        w.Line("if (" + Rt + "ProtoFactory.Get(typeof(" + t + ")) is not " + t + " record || record.GetType() != typeof(" + t + ")) return new " + t + "();");
        foreach (var f in m.Fields.OrderBy(x => x.Number))
        {
            string v = "record." + CSharp.Id(f.Name);
            if (f.IsRepeated)
            {
                w.Line(v + ".Clear();");
                continue;
            }
            switch (f.Kind)
            {
                case FieldKind.Message:
                case FieldKind.Bytes:
                    w.Line(v + " = null;");
                    break;
                case FieldKind.String:
                    w.Line(v + " = " + Schema.DefaultLiteral(f) + ";");
                    break;
                default:
                    w.Line(v + " = " + (Schema.HasNonZeroDefault(f) ? Schema.DefaultLiteral(f) : ZeroOf(f.Kind)) + ";");
                    break;
            }
        }
        w.Line("ExtensionObject(record)?.Clear();");
        w.Line("return record;");
        w.Line("}");
    }

    private static string ZeroOf(FieldKind kind)
    {
        switch (kind)
        {
            case FieldKind.Int64: return "0L";
            case FieldKind.UInt32: return "0U";
            case FieldKind.Bool: return "false";
            case FieldKind.Float: return "0F";
            case FieldKind.Double: return "0D";
            default: return "0";
        }
    }

    // The loop that reads the fields of `record` from `input` up to the end of the record. The
    // first switch takes each known field in its usual wire type, by field number (numbers are
    // dense, so it is one jump) and then its whole header; everything else (other wire types,
    // end-group headers, unknown fields) goes to the part after it. A case either reads one value
    // and goes to `next` for the next header, or reads a run of list occurrences and continues
    // with the header that ended the run.
    private void EmitReadLoop(CodeWriter w, ProtoMessage m, List<ProtoField> fields)
    {
        w.Line("uint tag = input.ReadTag();");
        w.Line("while (tag != 0)");
        w.Line("{");
        if (fields.Count > 0)
        {
            w.Line("switch (tag >> 3)");
            w.Line("{");
            foreach (var f in fields) EmitFieldReadUsual(w, m, f);
            w.Line("}");
        }
        w.Line("if (" + Rt + "PbRead.EndsRecord(ref input, tag)) break;");
        if (fields.Count > 0)
        {
            // Known fields in another wire type their kind takes (or refuses).
            w.Line("switch (tag >> 3)");
            w.Line("{");
            foreach (var f in fields) EmitFieldReadOther(w, f);
            w.Line("}");
        }
        w.Line(Rt + "PbRead.StoreUnknownField(ref ExtensionObject(record), ref input, tag, session);");
        w.Line("next:");
        w.Line("tag = input.ReadTag();");
        w.Line("}");
    }

    private static string WriteCall(FieldKind kind, string value)
    {
        switch (kind)
        {
            case FieldKind.Int32: return "output.WriteInt32(" + value + ");";
            case FieldKind.Int64: return "output.WriteInt64(" + value + ");";
            case FieldKind.UInt32: return "output.WriteUInt32(" + value + ");";
            case FieldKind.Bool: return "output.WriteBool(" + value + ");";
            case FieldKind.Float: return "output.WriteFloat(" + value + ");";
            case FieldKind.Double: return "output.WriteDouble(" + value + ");";
            case FieldKind.String: return "output.WriteString(" + value + ");";
            case FieldKind.Bytes: return "output.WriteBytes(" + value + ");";
            default: return "";
        }
    }

    // The size of a fixed-size value, or null when it depends on the value.
    private static string? FixedSize(FieldKind kind)
    {
        switch (kind)
        {
            case FieldKind.Bool: return "1";
            case FieldKind.Float: return "4";
            case FieldKind.Double: return "8";
            default: return null;
        }
    }

    private static string NumberSize(FieldKind kind, string value)
    {
        switch (kind)
        {
            case FieldKind.Int32: return Ps + ".Int32(" + value + ")";
            case FieldKind.Int64: return Ps + ".Int64(" + value + ")";
            case FieldKind.UInt32: return Ps + ".UInt32(" + value + ")";
            default: return FixedSize(kind)!;
        }
    }

    private static string Condition(ProtoField f, string v)
    {
        if (f.Kind == FieldKind.Bytes || f.Kind == FieldKind.Message) return v + " != null";
        if (f.AlwaysWrite) return "true";
        if (f.Kind == FieldKind.String)
        {
            if (f.Presence) return v + " != null";
            string lit = Schema.DefaultLiteral(f)!;
            return lit == "\"\"" ? "!string.IsNullOrEmpty(" + v + ")" : v + " != null && " + v + " != " + lit;
        }
        // Numbers compare with their default numerically: a negative zero is not written, a NaN is.
        return v + " != " + Schema.DefaultLiteral(f);
    }

    private string ValueExpr(ProtoField f)
    {
        string v = "record." + CSharp.Id(f.Name);
        return f.AlwaysWrite && f.Kind == FieldKind.String ? "(" + v + " ?? \"\")" : v;
    }

    private void EmitFieldSize(CodeWriter w, ProtoField f)
    {
        Tag(f.Number, WireTypeOf(f), out int tagLen);
        string tl = Lit(tagLen);
        string v = "record." + CSharp.Id(f.Name);
        w.Line("{");
        if (f.IsRepeated)
        {
            if (f.Kind == FieldKind.Message || f.Kind == FieldKind.String || f.Kind == FieldKind.Bytes)
            {
                w.Line("foreach (var item in " + Cm + "(" + v + "))");
                w.Line("{");
                w.Line("if (item == null) throw " + Rt + "PbCodecException.NullElement(typeof(" + ElementType(f) + "));");
                if (f.Kind == FieldKind.Message)
                {
                    w.Line("int slot = sizes.Reserve();");
                    w.Line("int n = Size(item, ref sizes);");
                    w.Line("sizes.Set(slot, n);");
                    w.Line("size += " + tl + " + " + Ps + ".Length(n) + n;");
                }
                else if (f.Kind == FieldKind.String)
                {
                    w.Line("int n = " + Rt + "PbSize.Utf8Bytes(item);");
                    w.Line("size += " + tl + " + " + Ps + ".Length(n) + n;");
                }
                else
                {
                    w.Line("size += " + tl + " + " + Rt + "PbSize.Bytes(item);");
                }
                w.Line("}");
            }
            else if (FixedSize(f.Kind) != null)
            {
                w.Line("size += " + v + ".Count * (" + tl + " + " + FixedSize(f.Kind) + ");");
            }
            else
            {
                w.Line("var list = " + Cm + "(" + v + ");");
                w.Line("size += list.Length * " + tl + ";");
                w.Line("foreach (var item in list) size += " + NumberSize(f.Kind, "item") + ";");
            }
            w.Line("}");
            return;
        }
        w.Line("var v = " + ValueExpr(f) + ";");
        string cond = Condition(f, "v");
        string open = cond == "true" ? "" : "if (" + cond + ") ";
        switch (f.Kind)
        {
            case FieldKind.Message:
                if (open.Length > 0) w.Line(open.TrimEnd());
                w.Line("{");
                w.Line("int slot = sizes.Reserve();");
                w.Line("int n = Size(v, ref sizes);");
                w.Line("sizes.Set(slot, n);");
                w.Line("size += " + tl + " + " + Ps + ".Length(n) + n;");
                w.Line("}");
                break;
            case FieldKind.String:
                if (open.Length > 0) w.Line(open.TrimEnd());
                w.Line("{");
                w.Line("int n = " + Rt + "PbSize.Utf8Bytes(v);");
                w.Line("size += " + tl + " + " + Ps + ".Length(n) + n;");
                w.Line("}");
                break;
            case FieldKind.Bytes:
                w.Line(open + "size += " + tl + " + " + Rt + "PbSize.Bytes(v);");
                break;
            default:
                w.Line(open + "size += " + tl + " + " + NumberSize(f.Kind, "v") + ";");
                break;
        }
        w.Line("}");
    }

    // The field's header as raw bytes, computed here once.
    private static string WriteTag(ProtoField f) => "output.WriteRawTag(" + Tag(f.Number, WireTypeOf(f), out _) + ");";

    // The writer's call for a header of one byte and a value of this kind in one, or null.
    private static string? FieldCall(FieldKind kind)
    {
        switch (kind)
        {
            case FieldKind.Int32: return "WriteInt32Field";
            case FieldKind.Int64: return "WriteInt64Field";
            case FieldKind.UInt32: return "WriteUInt32Field";
            case FieldKind.Bool: return "WriteBoolField";
            case FieldKind.Float: return "WriteFloatField";
            case FieldKind.Double: return "WriteDoubleField";
            default: return null;
        }
    }

    private void EmitValueWrite(CodeWriter w, ProtoField f, string value)
    {
        string tag = Tag(f.Number, WireTypeOf(f), out int tagLength);
        string? fused = FieldCall(f.Kind);
        if (tagLength == 1 && fused != null)
        {
            w.Line("output." + fused + "(" + tag + ", " + value + ");");
            return;
        }
        w.Line(WriteTag(f));
        if (f.Kind == FieldKind.Message)
        {
            // The length from the sizing pass; the writer checks the record ends there.
            w.Line("int end = output.BeginNested();");
            w.Line("Write(" + value + ", ref output);");
            w.Line("output.EndNested(end);");
        }
        else
        {
            w.Line(WriteCall(f.Kind, value));
        }
    }

    private void EmitFieldWrite(CodeWriter w, ProtoField f)
    {
        string v = "record." + CSharp.Id(f.Name);
        w.Line("{");
        if (f.IsRepeated)
        {
            w.Line("foreach (var item in " + Cm + "(" + v + "))");
            w.Line("{");
            EmitValueWrite(w, f, "item");
            w.Line("}");
            w.Line("}");
            return;
        }
        w.Line("var v = " + ValueExpr(f) + ";");
        string cond = Condition(f, "v");
        if (cond != "true") w.Line("if (" + cond + ")");
        w.Line("{");
        EmitValueWrite(w, f, "v");
        w.Line("}");
        w.Line("}");
    }

    // A value in its usual wire type, through the wire reader.
    private static string UsualRead(FieldKind kind)
    {
        switch (kind)
        {
            case FieldKind.Int32: return "input.ReadInt32()";
            case FieldKind.Int64: return "input.ReadInt64()";
            case FieldKind.UInt32: return "input.ReadUInt32()";
            case FieldKind.Bool: return Rt + "PbRead.Bool(ref input)";
            case FieldKind.Float: return "input.ReadFloat()";
            case FieldKind.Double: return "input.ReadDouble()";
            case FieldKind.String: return "input.ReadString()";
            default: return Rt + "PbRead.Bytes(ref input)";
        }
    }

    private static string TaggedReader(FieldKind kind)
    {
        switch (kind)
        {
            case FieldKind.Int32: return "Int32";
            case FieldKind.Int64: return "Int64";
            case FieldKind.UInt32: return "UInt32";
            case FieldKind.Bool: return "Bool";
            case FieldKind.Float: return "Float";
            default: return "Double";
        }
    }

    private static bool IsNumber(FieldKind kind) =>
        kind != FieldKind.String && kind != FieldKind.Bytes && kind != FieldKind.Message;

    private void EmitFieldReadUsual(CodeWriter w, ProtoMessage m, ProtoField f)
    {
        string v = "record." + CSharp.Id(f.Name);
        string usual = Lit(TagValue(f, WireTypeOf(f)));
        w.Line("case " + Lit(f.Number) + ":");
        w.Line("{");
        if (f.IsRepeated && IsNumber(f.Kind))
        {
            // Single and packed occurrences of a list of numbers, in any mix; the run's reader
            // returns the header after the run.
            w.Line("if (tag != " + usual + " && tag != " + Lit(TagValue(f, 2)) + ") break;");
            w.Line("tag = " + Rt + "PbRead." + TaggedReader(f.Kind) + "List(ref input, " + v + ", tag, session);");
            w.Line("continue;");
            w.Line("}");
            return;
        }
        w.Line("if (tag != " + usual + ") break;");
        if (f.IsRepeated)
        {
            // This occurrence and the directly following ones in the same form.
            w.Line("var list = " + v + ";");
            w.Line(Rt + "PbRead.StartRun(list);");
            if (f.Kind == FieldKind.Message)
            {
                // Each record of the run is added to the list, then read in place.
                w.Line("do");
                w.Line("{");
                w.Line("input.CountRecord();");
                w.Line("var item = " + NewRecord(f.MessageType!) + ";");
                w.Line("list.Add(item);");
                w.Line("int outer = input.EnterNested();");
                w.Line("input.LeaveNested(outer, ReadFields(item, ref input, session));");
                w.Line("}");
            }
            else
            {
                w.Line("do list.Add(" + UsualRead(f.Kind) + ");");
            }
            w.Line("while ((tag = input.ReadTag()) == " + usual + ");");
            w.Line("continue;");
            w.Line("}");
            return;
        }
        if (f.Kind == FieldKind.Message)
        {
            // A second occurrence merges into the record the first one gave.
            w.Line("var v = " + v + ";");
            w.Line("if (v == null)");
            w.Line("{");
            w.Line("input.CountRecord();");
            w.Line(v + " = v = " + NewRecord(f.MessageType!) + ";");
            w.Line("}");
            w.Line("int outer = input.EnterNested();");
            w.Line("input.LeaveNested(outer, ReadFields(v, ref input, session));");
        }
        else if (f.Kind == FieldKind.Bytes)
        {
            // A repeated occurrence appends to what the field holds.
            w.Line("var v = " + v + ";");
            w.Line("if (v == null || v.Length == 0) " + v + " = " + Rt + "PbRead.Bytes(ref input);");
            w.Line("else " + Rt + "PbRead.AppendBytes(ref input, session, record, " + Lit(f.Number) + ", v, static (r, b) => ((" + TypeRef(m) + ")r)." + CSharp.Id(f.Name) + " = b);");
        }
        else
        {
            w.Line(v + " = " + UsualRead(f.Kind) + ";");
        }
        w.Line("goto next;");
        w.Line("}");
    }

    private void EmitFieldReadOther(CodeWriter w, ProtoField f)
    {
        string v = "record." + CSharp.Id(f.Name);
        w.Line("case " + Lit(f.Number) + ":");
        w.Line("{");
        if (f.Kind == FieldKind.Message)
        {
            // The group form; the length-delimited one is the usual.
            // A refused wire type fails the decode, and the failed reader reads the end next.
            w.Line("if ((tag & 7) != 3)");
            w.Line("{");
            w.Line(Rt + "PbRead.WrongWireType(ref input, tag, \"record\");");
            w.Line("goto next;");
            w.Line("}");
            if (f.IsRepeated)
            {
                w.Line("input.CountRecord();");
                w.Line("var v = " + NewRecord(f.MessageType!) + ";");
                w.Line(v + ".Add(v);");
            }
            else
            {
                w.Line("var v = " + v + ";");
                w.Line("if (v == null)");
                w.Line("{");
                w.Line("input.CountRecord();");
                w.Line(v + " = v = " + NewRecord(f.MessageType!) + ";");
                w.Line("}");
            }
            w.Line("input.EnterGroup();");
            w.Line("input.LeaveGroup(tag, ReadFields(v, ref input, session));");
            w.Line("goto next;");
            w.Line("}");
            return;
        }
        if (f.Kind == FieldKind.String || f.Kind == FieldKind.Bytes)
        {
            w.Line(Rt + "PbRead.WrongWireType(ref input, tag, \"" + (f.Kind == FieldKind.String ? "text" : "bytes") + "\");");
            w.Line("goto next;");
            w.Line("}");
            return;
        }
        if (f.IsRepeated)
        {
            w.Line("tag = " + Rt + "PbRead." + TaggedReader(f.Kind) + "List(ref input, " + v + ", tag, session);");
            w.Line("continue;");
        }
        else
        {
            w.Line(v + " = " + Rt + "PbRead." + TaggedReader(f.Kind) + "(ref input, tag);");
            w.Line("goto next;");
        }
        w.Line("}");
    }

    private void EmitEnumCodec(CodeWriter w, ProtoEnum e, int key)
    {
        string t = TypeRef(e);
        string member = "IsMember" + (key >= 0 ? "_" + Lit(key) : "_" + e.FullName.Replace('.', '_'));
        w.Line();
        w.Line("/// <summary>Writes a whole " + Escape(e.FullName) + " value as field 1; only its members pass.</summary>");
        w.Line("public static void Write(" + t + " value, ref " + Wc + " output)");
        w.Line("{");
        w.Line("output.WriteRawTag(0x08);");
        w.Line("int number = (int)value;");
        w.Line("if (!" + member + "(number)) throw " + Rt + "PbCodecException.NotAMember(typeof(" + t + "), number);");
        w.Line("output.WriteInt32(number);");
        w.Line("}");
        w.Line();
        w.Line("/// <summary>Reads one " + Escape(e.FullName) + " value of the whole-value field; only its members pass. The given value is not used.</summary>");
        w.Line("public static " + t + " Read(" + t + " value, ref " + Pc + " input)");
        w.Line("{");
        w.Line("int number = " + Rt + "PbRead.WholeValue(ref input);");
        w.Line("if (!" + member + "(number)) input.Fail(" + Rt + "PbDecodeError.NotAMember, unchecked((uint)number), null, typeof(" + t + "));");
        w.Line("return (" + t + ")number;");
        w.Line("}");
        w.Line();
        w.Line("private static bool " + member + "(int number)");
        w.Line("{");
        w.Line("switch (number)");
        w.Line("{");
        foreach (var v in e.Values.Select(x => x.Value).Distinct().OrderBy(x => x))
            w.Line("case " + (v == int.MinValue ? "int.MinValue" : Lit(v)) + ":");
        w.Line("    return true;");
        w.Line("default:");
        w.Line("    return false;");
        w.Line("}");
        w.Line("}");
        if (key < 0) return;
        string k = Lit(key);
        w.Line();
        w.Line("private static object _" + k + "(object value, ref " + Pc + " input)");
        w.Line("{");
        w.Line("CheckEnumHolder<" + t + ">(value);");
        w.Line("var result = Read(default(" + t + "), ref input);");
        w.Line(Rt + "PbRead.EndOfWholeValue(ref input);");
        w.Line("return result;");
        w.Line("}");
    }
}
