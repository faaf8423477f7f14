/*
 * Writes the C# enums and record classes of the schema. EmitRecords goes through the files in
 * order, enums before messages, and puts everything into one namespace block. EmitRecord writes a
 * class with backing fields, constructor, properties and unknown-field access, then calls EmitEnum
 * and itself for nested types, so schema nesting becomes C# nesting.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;

namespace ProtoGen;

// The enumerations and record classes.
public sealed partial class Emitter
{
    private string EmitRecords()
    {
        var w = new CodeWriter();
        w.Line(Header.TrimEnd('\n'));
        w.Line();
        w.Line("namespace " + _schema.Namespace);
        w.Line("{");
        // Shared by all files, so a blank line separates any two top-level types but none precedes
        // the first.
        bool first = true;
        foreach (var file in _schema.Files)
        {
            foreach (var e in file.Enums)
            {
                if (!first) w.Line();
                first = false;
                EmitEnum(w, e);
            }
            foreach (var m in file.Messages)
            {
                if (!first) w.Line();
                first = false;
                EmitRecord(w, m);
            }
        }
        w.Line("}");
        return w.ToString();
    }

    /// <summary>
    /// Writes nothing for a missing comment. The text is XML-escaped, as a &lt; or &amp; in a
    /// schema comment would break the documentation comment.
    /// </summary>
    private static void EmitComment(CodeWriter w, string? comment)
    {
        if (string.IsNullOrEmpty(comment)) return;
        w.Line("/// <summary>" + System.Security.SecurityElement.Escape(comment) + "</summary>");
    }

    private static void EmitEnum(CodeWriter w, ProtoEnum e)
    {
        EmitComment(w, e.Comment);
        w.Line("public enum " + CSharp.Id(e.Name));
        w.Line("{");
        foreach (var v in e.Values)
            w.Line(CSharp.Id(v.Name) + " = " + v.Value.ToString(CultureInfo.InvariantCulture) + ",");
        w.Line("}");
    }

    /// <summary>
    /// Backing fields are the schema name after an underscore, so a keyword such as class needs no
    /// escaping there, while the property name goes through CSharp.Id.
    /// </summary>
    private void EmitRecord(CodeWriter w, ProtoMessage m)
    {
        EmitComment(w, m.Comment);
        w.Line("public class " + CSharp.Id(m.Name) + " : " + Rt + "IPbRecord");
        w.Line("{");
        foreach (var f in m.Fields)
            w.Line("private " + FieldType(f) + " _" + f.Name + ";");
        w.Line("private " + Rt + "PbUnknownFields extensionObject;");
        w.Line();
        w.Line("public " + CSharp.Id(m.Name) + "()");
        w.Line("{");
        foreach (var f in m.Fields)
        {
            // A list must be created here because its property has no setter. Strings are assigned
            // too, as the runtime would leave them null; other kinds need a line only when their
            // default differs from zero.
            if (f.IsRepeated) w.Line("_" + f.Name + " = new " + FieldType(f) + "();");
            else if (f.Kind == FieldKind.String) w.Line("_" + f.Name + " = " + Schema.DefaultLiteral(f) + ";");
            else if (Schema.HasNonZeroDefault(f)) w.Line("_" + f.Name + " = " + Schema.DefaultLiteral(f) + ";");
        }
        w.Line("}");
        foreach (var f in m.Fields)
        {
            w.Line();
            if (f.IsRepeated)
                w.Line("public " + FieldType(f) + " " + CSharp.Id(f.Name) + " { get { return _" + f.Name + "; } }");
            else
                w.Line("public " + FieldType(f) + " " + CSharp.Id(f.Name) + " { get { return _" + f.Name + "; } set { _" + f.Name + " = value; } }");
        }
        w.Line();
        // Written as an explicit interface member, so it can't clash with a property made from a
        // schema field. The object is created on first demand; with createIfMissing false the
        // caller may get null.
        w.Line(Rt + "PbUnknownFields " + Rt + "IPbRecord.GetExtensionObject(bool createIfMissing)");
        w.Line("{");
        w.Line("if (extensionObject == null && createIfMissing) extensionObject = new " + Rt + "PbUnknownFields();");
        w.Line("return extensionObject;");
        w.Line("}");
        foreach (var e in m.Enums)
        {
            w.Line();
            EmitEnum(w, e);
        }
        foreach (var n in m.Messages)
        {
            w.Line();
            EmitRecord(w, n);
        }
        w.Line("}");
    }
}
