/*
 * Writes the C# source of the message pools. EmitPools walks _schema.Pooled twice, first to
 * declare a pool class for each message through EmitPool, then to write the registry class that
 * adds an instance of each to ProtoFactory or clears them all. A pool class gets two overrides,
 * RecycleChildren for nested records and ClearNetData for the fields' values, and fields in
 * _schema.KeptFields are left out of both.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;

namespace ProtoGen;

// The message pools and their registry.
public sealed partial class Emitter
{
    private string EmitPools()
    {
        var w = new CodeWriter();
        w.Line(Header.TrimEnd('\n'));
        w.Line();
        w.Line("namespace " + _schema.Namespace);
        w.Line("{");
        foreach (var m in _schema.Pooled) EmitPool(w, m);
        w.Line("/// <summary>Creates the message pools of every pooled record type and registers them.</summary>");
        w.Line("public class " + _options.PoolRegistryClass);
        w.Line("{");
        w.Line("public static void InitPbProtocolPool()");
        w.Line("{");
        foreach (var m in _schema.Pooled)
            w.Line(Rt + "ProtoFactory.AddProtoPool(typeof(" + TypeRef(m) + "), new " + PoolName(m) + "());");
        w.Line("}");
        w.Line();
        w.Line("public static void DestroyPbProtocolPool()");
        w.Line("{");
        w.Line(Rt + "ProtoFactory.ClearProtoPool();");
        w.Line("}");
        w.Line("}");
        w.Line("}");
        return w.ToString();
    }

    /// <summary>
    /// The simple name is used even for a nested message, because EmitPool declares each pool
    /// directly in the namespace: Outer.Inner in namespace Game gives global::Game.InnerPool.
    /// </summary>
    private string PoolName(ProtoMessage m) => "global::" + _schema.Namespace + "." + m.Name + "Pool";

    private void EmitPool(CodeWriter w, ProtoMessage m)
    {
        string t = TypeRef(m);
        // Sorting by number keeps the emitted statements independent of the order in which the
        // schema declares the fields.
        var fields = m.Fields.OrderBy(f => f.Number).ToList();
        w.Line("/// <summary>Message pool of " + System.Security.SecurityElement.Escape(m.FullName) + ".</summary>");
        bool hooked = _schema.HotfixIndex.TryGetValue(m, out int hotfix);
        w.Line("public sealed class " + m.Name + "Pool : " + Rt + "ProtoPoolBase<" + t + ">");
        w.Line("{");
        // A message with a hotfix index takes two consecutive numbers: an index of 40 puts 40 on
        // RecycleChildren and 41 on ClearNetData.
        if (hooked) w.Line("[" + Rt + "HotfixIndex(" + hotfix.ToString(CultureInfo.InvariantCulture) + ")]");
        w.Line("protected override void RecycleChildren(" + t + " netData)");
        w.Line("{");
        foreach (var f in fields)
        {
            // Only message fields hold records to hand back. A kept field must be skipped here as
            // well as in ClearNetData, or the record would go on referring to a child already
            // recycled.
            if (f.Kind != FieldKind.Message || _schema.KeptFields.Contains(f)) continue;
            string v = "netData." + CSharp.Id(f.Name);
            if (f.IsRepeated)
            {
                // The emitted braces scope the local named list, so a message with several
                // repeated message fields still compiles.
                w.Line("{");
                w.Line("var list = " + v + ";");
                w.Line("for (int i = 0; i < list.Count; i++) " + Rt + "ProtoFactory.Recycle(list[i]);");
                w.Line("}");
            }
            else
            {
                w.Line("if (" + v + " != null) " + Rt + "ProtoFactory.Recycle(" + v + ");");
            }
        }
        w.Line("}");
        w.Line();
        if (hooked) w.Line("[" + Rt + "HotfixIndex(" + (hotfix + 1).ToString(CultureInfo.InvariantCulture) + ")]");
        w.Line("protected override void ClearNetData(" + t + " netData)");
        w.Line("{");
        foreach (var f in fields)
        {
            if (_schema.KeptFields.Contains(f)) continue;
            string v = "netData." + CSharp.Id(f.Name);
            // The list is emptied in place, since the record's property for a repeated field has
            // no setter.
            if (f.IsRepeated) { w.Line(v + ".Clear();"); continue; }
            // This test comes before the switch, so a listed field gets its schema default instead
            // of the plain zero value of its kind.
            if (_schema.ResetToDefaultFields.Contains(f)) { w.Line(v + " = " + Schema.DefaultLiteral(f) + ";"); continue; }
            switch (f.Kind)
            {
                case FieldKind.Int32: w.Line(v + " = 0;"); break;
                case FieldKind.Int64: w.Line(v + " = 0L;"); break;
                case FieldKind.UInt32: w.Line(v + " = 0U;"); break;
                case FieldKind.Bool: w.Line(v + " = false;"); break;
                case FieldKind.Float: w.Line(v + " = 0F;"); break;
                case FieldKind.Double: w.Line(v + " = 0D;"); break;
                case FieldKind.String: w.Line(v + " = \"\";"); break;
                default: w.Line(v + " = null;"); break;
            }
        }
        w.Line("ClearUnknownFields(netData);");
        w.Line("}");
        w.Line("}");
        w.Line();
    }
}
