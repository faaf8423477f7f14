using System.Collections;
using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using ReferenceProto;

namespace Bench.Protocol;

/// <summary>
/// Builds the protoc-generated reference message that holds the same data as one of our
/// records, field by field through the reference descriptor (our properties carry the
/// schema's field names). A field is set on the reference message exactly when our
/// encoder writes it: our encoder leaves out fields at their default, while a proto2
/// message writes every field that was set, so default-valued fields stay unset here.
/// </summary>
internal static class ReferenceCopy
{
    public static IMessage From(object record, MessageDescriptor descriptor)
    {
        ArgumentNullException.ThrowIfNull(record);
        var message = New(descriptor);
        var blank = New(descriptor);
        var type = record.GetType();
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            var property = type.GetProperty(field.Name, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new InvalidOperationException(type.Name + " has no property for field " + field.Name);
            object? value = property.GetValue(record);
            if (field.IsRepeated)
            {
                var target = (IList)field.Accessor.GetValue(message);
                foreach (var item in (IEnumerable)value!) target.Add(Convert(field, item));
                continue;
            }
            if (value == null) continue;
            object converted = Convert(field, value);
            if (IsWritten(field, value, converted, blank)) field.Accessor.SetValue(message, converted);
        }
        return message;
    }

    private static IMessage New(MessageDescriptor descriptor) => (IMessage)Activator.CreateInstance(descriptor.ClrType)!;

    /// <summary>Whether our encoder writes the (non-null) value of this field.</summary>
    private static bool IsWritten(FieldDescriptor field, object value, object converted, IMessage blank)
    {
        // Records and bytes are written whenever present (empty bytes too).
        if (field.FieldType == FieldType.Message || field.FieldType == FieldType.Bytes) return true;
        var options = field.GetOptions();
        if (options != null && options.GetExtension(OptionsExtensions.AlwaysWrite)) return true;
        if (field.FieldType == FieldType.String)
            return (options != null && options.GetExtension(OptionsExtensions.Presence)) || ((string)value).Length != 0;
        // An unset proto2 field reads as its schema default: the value our encoder skips.
        return !Equals(converted, field.Accessor.GetValue(blank));
    }

    private static object Convert(FieldDescriptor field, object value) => field.FieldType switch
    {
        FieldType.Message => From(value, field.MessageType),
        FieldType.Bytes => ByteString.CopyFrom((byte[])value),
        FieldType.Enum => Enum.ToObject(field.EnumType.ClrType, System.Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture)),
        _ => value,
    };

    /// <summary>Throws unless both encodings are the same bytes, naming the first difference.</summary>
    public static void AssertSameBytes(string what, ReadOnlySpan<byte> ours, ReadOnlySpan<byte> reference)
    {
        if (ours.SequenceEqual(reference)) return;
        int at = 0;
        while (at < ours.Length && at < reference.Length && ours[at] == reference[at]) at++;
        throw new InvalidOperationException(
            what + ": our encoding (" + ours.Length + " bytes) and the reference encoding (" + reference.Length +
            " bytes) differ first at byte " + at + " (ours " + Hex(ours, at) + ", reference " + Hex(reference, at) + ")");
    }

    private static string Hex(ReadOnlySpan<byte> bytes, int at) =>
        at < bytes.Length ? System.Convert.ToHexString(bytes.Slice(at, Math.Min(8, bytes.Length - at))) : "end";
}
