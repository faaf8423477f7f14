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
}
