using System.Globalization;

namespace PbProtocol;

/// <summary>What went wrong in an encode or decode.</summary>
public enum PbCodecError
{
    /// <summary>A record to encode is null.</summary>
    NullRecord,
    /// <summary>A list element or text list element to encode is null.</summary>
    NullElement,
    /// <summary>The object is not of the record type of the key.</summary>
    WrongType,
    /// <summary>The object's type derives from a record type; only the exact type is encoded.</summary>
    SubType,
    /// <summary>The type is not registered with the codec.</summary>
    UnknownType,
    /// <summary>An enumeration value is not one of the enumeration's members.</summary>
    NotAMember,
    /// <summary>The bytes are no valid encoding of the requested type.</summary>
    Malformed,
}

/// <summary>
/// Why a decode refused its input: what <see cref="PbTypeModel.TryDeserialize(Type, ReadOnlySpan{byte}, out object)"/>
/// answers instead of raising. The throwing decode refuses exactly the same inputs, with a
/// <see cref="PbCodecException"/> whose message says the same in words.
/// </summary>
public enum PbDecodeError : byte
{
    /// <summary>The input was read whole: no error.</summary>
    None = 0,
    /// <summary>The input ends inside a header or value.</summary>
    Truncated,
    /// <summary>A number runs over ten bytes.</summary>
    NumberTooLong,
    /// <summary>A length prefix is negative.</summary>
    NegativeLength,
    /// <summary>A field header names field 0.</summary>
    FieldNumberZero,
    /// <summary>A field header has wire type 6 or 7.</summary>
    InvalidWireType,
    /// <summary>A known field arrived in a wire type its kind cannot take.</summary>
    WrongWireType,
    /// <summary>A bool value is neither 0 nor 1.</summary>
    BadBool,
    /// <summary>A fixed-64 value does not fit the 32-bit field it is read into.</summary>
    FixedOutOfRange,
    /// <summary>A double value does not fit the float field it is read into.</summary>
    DoubleOutOfRange,
    /// <summary>A text is no valid UTF-8.</summary>
    InvalidUtf8,
    /// <summary>Known records nest deeper than the reader's limit.</summary>
    RecordsTooDeep,
    /// <summary>Groups of unknown fields nest deeper than the limit (records and groups counted together).</summary>
    GroupsTooDeep,
    /// <summary>An end-group header stands inside a length-delimited nested record.</summary>
    EndGroupInNested,
    /// <summary>An end-group header ends the outermost record.</summary>
    EndGroupInRecord,
    /// <summary>A group is not closed by its own end-group header.</summary>
    UnclosedGroup,
    /// <summary>A whole enumeration value is missing.</summary>
    NoValue,
    /// <summary>A whole enumeration value is not field 1.</summary>
    NotFieldOne,
    /// <summary>Bytes follow a whole enumeration value.</summary>
    BytesAfterValue,
    /// <summary>An enumeration value is no member of its enumeration.</summary>
    NotAMember,
    /// <summary>The type asked for is not registered with the codec.</summary>
    UnknownType,
    /// <summary>The decode failed in a way the others do not name (see the throwing decode's message).</summary>
    Other,
    /// <summary>The body holds more nested records than <see cref="PbLimits.MaxRecordsPerDecode"/>.</summary>
    TooManyRecords,
}

/// <summary>
/// The one error the codec raises. Decoding never lets any other exception out:
/// failures of the wire layer come wrapped in this type (as the inner exception).
/// </summary>
public sealed class PbCodecException : Exception
{
    public PbCodecException(PbCodecError error, string message, Exception? inner = null)
        : base(message, inner)
    {
        Error = error;
    }

    public PbCodecError Error { get; }

    public static PbCodecException NullRecord(Type? expected) =>
        new(PbCodecError.NullRecord, expected == null ? "cannot encode a null record" : "cannot encode a null " + expected.FullName);

    public static PbCodecException NullElement(Type element) =>
        new(PbCodecError.NullElement, "cannot encode a null list element of type " + element.FullName);

    public static PbCodecException WrongType(Type expected, Type actual) =>
        new(PbCodecError.WrongType, "expected a " + expected.FullName + " but got a " + actual.FullName);

    public static PbCodecException SubType(Type expected, Type actual) =>
        new(PbCodecError.SubType, "unexpected sub-type " + actual.FullName + " of " + expected.FullName);

    public static PbCodecException UnknownType(Type type) =>
        new(PbCodecError.UnknownType, "type " + type.FullName + " is not registered with the codec");

    public static PbCodecException NotAMember(Type enumType, int value) =>
        new(PbCodecError.NotAMember, value.ToString(CultureInfo.InvariantCulture) + " is no member of " + enumType.FullName);

    public static PbCodecException Malformed(string message, Exception? inner = null) =>
        new(PbCodecError.Malformed, message, inner);

    /// <summary>The exception of a refused decode, from what the reader kept of its first failure.</summary>
    internal static PbCodecException Refused(PbDecodeError error, uint value, string? kind, Type? type) => error switch
    {
        PbDecodeError.Truncated => Malformed("the input ends inside a value"),
        PbDecodeError.NumberTooLong => Malformed("a number runs over ten bytes"),
        PbDecodeError.NegativeLength => Malformed("a negative length"),
        PbDecodeError.FieldNumberZero => Malformed("field number 0 in a field header"),
        PbDecodeError.InvalidWireType => Malformed("invalid wire type " + value.ToString(CultureInfo.InvariantCulture)),
        PbDecodeError.WrongWireType => Malformed("field " + (value >> 3).ToString(CultureInfo.InvariantCulture) + " of kind " + kind
            + " cannot arrive in wire type " + (value & 7).ToString(CultureInfo.InvariantCulture)),
        PbDecodeError.BadBool => Malformed("a bool value must be 0 or 1"),
        PbDecodeError.FixedOutOfRange => Malformed("a fixed-64 value does not fit a 32-bit field"),
        PbDecodeError.DoubleOutOfRange => Malformed("a double value does not fit a float field"),
        PbDecodeError.InvalidUtf8 => Malformed("a text is no valid UTF-8"),
        PbDecodeError.RecordsTooDeep => Malformed("records nested too deeply"),
        PbDecodeError.GroupsTooDeep => Malformed("groups nested too deeply"),
        PbDecodeError.EndGroupInNested => Malformed("an end-group header ends a nested record early"),
        PbDecodeError.EndGroupInRecord => Malformed("an end-group header ends the record early"),
        PbDecodeError.UnclosedGroup => Malformed("a group is not closed by its own end-group header"),
        PbDecodeError.NoValue => Malformed("no value in the input"),
        PbDecodeError.NotFieldOne => Malformed("a whole value must be field 1"),
        PbDecodeError.BytesAfterValue => Malformed("bytes remain after the value"),
        PbDecodeError.NotAMember => NotAMember(type!, unchecked((int)value)),
        PbDecodeError.TooManyRecords => Malformed("the body holds more than " + value.ToString(CultureInfo.InvariantCulture)
            + " records, the limit of one decode (PbLimits.MaxRecordsPerDecode)"),
        _ => Malformed("malformed input"),
    };
}
