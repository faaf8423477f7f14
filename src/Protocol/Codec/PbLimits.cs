namespace PbProtocol;

/// <summary>
/// Bounds of one decode that the client's native codec and the scripts' record codec share, so
/// that both accept and refuse the same bodies.
/// </summary>
public static class PbLimits
{
    /// <summary>
    /// How deeply records may nest: known records (length-delimited or groups) and groups of
    /// unknown fields count alike, as in Google.Protobuf's default parser.
    /// </summary>
    public const int RecursionLimit = 100;

    public const int DefaultMaxRecordsPerDecode = 8192;

    /// <summary>
    /// How many records one decode may make inside the body's own record: each element of a list
    /// of records and each single record field met the first time counts one (a record met again
    /// merges into the first and costs nothing). A body
    /// past it is refused, so that a body of many tiny records cannot make the decode build far
    /// more than the bytes it holds (an empty record takes two bytes on the wire and a table or an
    /// object with every field of its type once read). The script host's record codec takes this
    /// value when the client makes it; a codec that reads only the program's own content (the
    /// packaged tables) sets its own (<see cref="PbTypeModel.MaxRecordsPerDecode"/>).
    /// </summary>
    public static int MaxRecordsPerDecode = DefaultMaxRecordsPerDecode;

    /// <summary>Back to the defaults (a new run in the same process).</summary>
    public static void Reset() => MaxRecordsPerDecode = DefaultMaxRecordsPerDecode;
}
