using System.Runtime.CompilerServices;

namespace PbProtocol;

/// <summary>
/// What the generated record readers need besides the <see cref="PbReader"/> calls: the codec's
/// own rules on top of the wire values. A field header with the end-group wire type ends the
/// record it stands in, wire types 6 and 7 fail, a bool must be 0 or 1, a known field takes the
/// other wire types its kind allows (with range checks), a run of list occurrences is read in
/// one loop whatever mix of packed and single occurrences it holds, and unknown fields go into
/// the record's store. Failures go to the reader (<see cref="PbReader.Fail"/>), which ends the
/// decode; a failed read gives 0.
/// </summary>
public static class PbRead
{
    private const uint WireVarint = 0;
    private const uint WireFixed64 = 1;
    private const uint WireLengthDelimited = 2;
    private const uint WireStartGroup = 3;
    private const uint WireEndGroup = 4;
    private const uint WireFixed32 = 5;

    // ------------------------------------------------------------ headers

    /// <summary>
    /// For a header that no field of the record took in its usual wire type: true when it is an
    /// end-group header, which ends the record it stands in; wire types 6 and 7 fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool EndsRecord(ref PbReader input, uint tag)
    {
        uint wt = tag & 7;
        if (wt == WireEndGroup) return true;
        if (wt > WireFixed32)
        {
            // The record ends here; the failure ends the decode.
            input.Fail(PbDecodeError.InvalidWireType, wt);
            return true;
        }
        return false;
    }

    /// <summary>Fails the decode for a known field that arrived in a wire type its kind cannot take.</summary>
    public static void WrongWireType(ref PbReader input, uint tag, string kind) => input.Fail(PbDecodeError.WrongWireType, tag, kind);

    // ------------------------------------------------------------ whole enumeration values

    /// <summary>The number of a whole enumeration value: field 1, in any wire type an int32 takes.</summary>
    public static int WholeValue(ref PbReader input)
    {
        uint tag = input.ReadTag();
        if ((tag >> 3) != 1 || EndsRecord(ref input, tag))
        {
            input.Fail(tag == 0 ? PbDecodeError.NoValue : PbDecodeError.NotFieldOne);
            return 0;
        }
        return (tag & 7) == WireVarint ? input.ReadInt32() : Int32(ref input, tag);
    }

    /// <summary>Checks the header an outermost record's reader stopped at: an end-group header there fails.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void EndOfRecord(ref PbReader input, uint end)
    {
        if (end != 0) input.Fail(PbDecodeError.EndGroupInRecord);
    }

    /// <summary>Checks that nothing follows a whole enumeration value.</summary>
    public static void EndOfWholeValue(ref PbReader input)
    {
        if (input.ReadTag() != 0) input.Fail(PbDecodeError.BytesAfterValue);
    }

    // ------------------------------------------------------------ values

    /// <summary>A bool in its usual wire type: a varint that must be 0 or 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Bool(ref PbReader input) => ToBool(ref input, input.ReadUInt64());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ToBool(ref PbReader input, ulong v)
    {
        if (v <= 1) return v != 0;
        input.Fail(PbDecodeError.BadBool);
        return false;
    }

    public static int Int32(ref PbReader input, uint tag)
    {
        switch (tag & 7)
        {
            case WireVarint: return input.ReadInt32();
            case WireFixed32: return unchecked((int)input.ReadFixed32());
            case WireFixed64:
            {
                long v = unchecked((long)input.ReadFixed64());
                if (v < int.MinValue || v > int.MaxValue)
                {
                    input.Fail(PbDecodeError.FixedOutOfRange);
                    return 0;
                }
                return (int)v;
            }
            default:
                WrongWireType(ref input, tag, "int32");
                return 0;
        }
    }

    public static long Int64(ref PbReader input, uint tag)
    {
        switch (tag & 7)
        {
            case WireVarint: return input.ReadInt64();
            case WireFixed32: return unchecked((int)input.ReadFixed32());
            case WireFixed64: return unchecked((long)input.ReadFixed64());
            default:
                WrongWireType(ref input, tag, "int64");
                return 0;
        }
    }

    public static uint UInt32(ref PbReader input, uint tag)
    {
        switch (tag & 7)
        {
            case WireVarint: return input.ReadUInt32();
            case WireFixed32: return input.ReadFixed32();
            case WireFixed64:
            {
                ulong v = input.ReadFixed64();
                if (v > uint.MaxValue)
                {
                    input.Fail(PbDecodeError.FixedOutOfRange);
                    return 0;
                }
                return (uint)v;
            }
            default:
                WrongWireType(ref input, tag, "uint32");
                return 0;
        }
    }

    public static bool Bool(ref PbReader input, uint tag)
    {
        switch (tag & 7)
        {
            case WireVarint: return ToBool(ref input, input.ReadUInt64());
            case WireFixed32: return ToBool(ref input, input.ReadFixed32());
            case WireFixed64: return ToBool(ref input, input.ReadFixed64());
            default:
                WrongWireType(ref input, tag, "bool");
                return false;
        }
    }

    public static float Float(ref PbReader input, uint tag)
    {
        switch (tag & 7)
        {
            case WireFixed32: return input.ReadFloat();
            case WireFixed64:
            {
                double d = input.ReadDouble();
                float f = (float)d;
                if (float.IsInfinity(f) && !double.IsInfinity(d))
                {
                    input.Fail(PbDecodeError.DoubleOutOfRange);
                    return 0;
                }
                return f;
            }
            default:
                WrongWireType(ref input, tag, "float");
                return 0;
        }
    }

    public static double Double(ref PbReader input, uint tag)
    {
        switch (tag & 7)
        {
            case WireFixed64: return input.ReadDouble();
            case WireFixed32: return input.ReadFloat();
            default:
                WrongWireType(ref input, tag, "double");
                return 0;
        }
    }

    /// <summary>A length-delimited bytes value as a new array.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte[] Bytes(ref PbReader input) => input.ReadBytes();

    /// <summary>
    /// Appends a length-delimited value to the non-empty bytes a field already holds. The joined
    /// value is built up in a buffer that grows by doubling and is set into the field once the
    /// decode has succeeded, so a field repeated many times costs time and memory in
    /// proportion to its bytes, not to their square.
    /// </summary>
    /// <param name="input">The wire layer's reader.</param>
    /// <param name="session">The decode.</param>
    /// <param name="record">The record that holds the field.</param>
    /// <param name="field">The field's number.</param>
    /// <param name="existing">What the field holds now (its value before this decode appended to it).</param>
    /// <param name="set">Stores the joined value into the field.</param>
    public static void AppendBytes(ref PbReader input, PbReadSession session, object record, int field, byte[] existing, Action<object, byte[]> set) =>
        session.Appends.Append(record, field, existing, input.ReadBytesSpan(), set);

    // ------------------------------------------------------------ runs of list occurrences

    // This and the directly following occurrences of the field are read in one loop, each in its
    // own form: the length-delimited form is a packed run of values, any other one value in that
    // wire type. Each returns the header that follows the run, for the record's reader to dispatch.

    /// <summary>
    /// Before a run of list occurrences: a list that has no room yet gets room for eight, so
    /// that a short list grows at most once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void StartRun<T>(List<T> list)
    {
        if (list.Capacity == 0) list.Capacity = 8;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SameField(uint next, uint tag) => (next >> 3) == (tag >> 3) && (next & 7) != WireEndGroup;

    public static uint Int32List(ref PbReader input, List<int> list, uint tag, PbReadSession session)
    {
        StartRun(list);
        uint next = tag;
        do
        {
            uint wt = next & 7;
            if (wt == WireVarint) list.Add(input.ReadInt32());
            else if (wt == WireLengthDelimited) Int32Packed(ref input, list);
            else list.Add(Int32(ref input, next));
        }
        while (SameField(next = input.ReadTag(), tag));
        return next;
    }

    private static void Int32Packed(ref PbReader input, List<int> list)
    {
        int outer = input.PushLimit();
        while (!input.AtLimit) list.Add(input.ReadInt32());
        input.PopLimit(outer);
    }

    public static uint Int64List(ref PbReader input, List<long> list, uint tag, PbReadSession session)
    {
        StartRun(list);
        uint next = tag;
        do
        {
            uint wt = next & 7;
            if (wt == WireVarint) list.Add(input.ReadInt64());
            else if (wt == WireLengthDelimited) Int64Packed(ref input, list);
            else list.Add(Int64(ref input, next));
        }
        while (SameField(next = input.ReadTag(), tag));
        return next;
    }

    private static void Int64Packed(ref PbReader input, List<long> list)
    {
        int outer = input.PushLimit();
        while (!input.AtLimit) list.Add(input.ReadInt64());
        input.PopLimit(outer);
    }

    public static uint UInt32List(ref PbReader input, List<uint> list, uint tag, PbReadSession session)
    {
        StartRun(list);
        uint next = tag;
        do
        {
            uint wt = next & 7;
            if (wt == WireVarint) list.Add(input.ReadUInt32());
            else if (wt == WireLengthDelimited) UInt32Packed(ref input, list);
            else list.Add(UInt32(ref input, next));
        }
        while (SameField(next = input.ReadTag(), tag));
        return next;
    }

    private static void UInt32Packed(ref PbReader input, List<uint> list)
    {
        int outer = input.PushLimit();
        while (!input.AtLimit) list.Add(input.ReadUInt32());
        input.PopLimit(outer);
    }

    public static uint BoolList(ref PbReader input, List<bool> list, uint tag, PbReadSession session)
    {
        StartRun(list);
        uint next = tag;
        do
        {
            uint wt = next & 7;
            if (wt == WireVarint) list.Add(ToBool(ref input, input.ReadUInt64()));
            else if (wt == WireLengthDelimited) BoolPacked(ref input, list);
            else list.Add(Bool(ref input, next));
        }
        while (SameField(next = input.ReadTag(), tag));
        return next;
    }

    private static void BoolPacked(ref PbReader input, List<bool> list)
    {
        int outer = input.PushLimit();
        while (!input.AtLimit) list.Add(ToBool(ref input, input.ReadUInt64()));
        input.PopLimit(outer);
    }

    public static uint FloatList(ref PbReader input, List<float> list, uint tag, PbReadSession session)
    {
        StartRun(list);
        uint next = tag;
        do
        {
            uint wt = next & 7;
            if (wt == WireFixed32) list.Add(input.ReadFloat());
            else if (wt == WireLengthDelimited) FloatPacked(ref input, list);
            else list.Add(Float(ref input, next));
        }
        while (SameField(next = input.ReadTag(), tag));
        return next;
    }

    private static void FloatPacked(ref PbReader input, List<float> list)
    {
        int outer = input.PushLimit();
        while (!input.AtLimit) list.Add(input.ReadFloat());
        input.PopLimit(outer);
    }

    public static uint DoubleList(ref PbReader input, List<double> list, uint tag, PbReadSession session)
    {
        StartRun(list);
        uint next = tag;
        do
        {
            uint wt = next & 7;
            if (wt == WireFixed64) list.Add(input.ReadDouble());
            else if (wt == WireLengthDelimited) DoublePacked(ref input, list);
            else list.Add(Double(ref input, next));
        }
        while (SameField(next = input.ReadTag(), tag));
        return next;
    }

    private static void DoublePacked(ref PbReader input, List<double> list)
    {
        int outer = input.PushLimit();
        while (!input.AtLimit) list.Add(input.ReadDouble());
        input.PopLimit(outer);
    }

    // ------------------------------------------------------------ unknown fields

    /// <summary>Stores the field of this header, tag and value, in the record's unknown-field store (made when missing).</summary>
    public static void StoreUnknownField(ref PbUnknownFields? store, ref PbReader input, uint tag, PbReadSession session)
    {
        store ??= new PbUnknownFields();
        CopyField(store, ref input, tag, session);
    }

    private static void CopyField(PbUnknownFields store, ref PbReader input, uint tag, PbReadSession session)
    {
        switch (tag & 7)
        {
            case WireVarint:
                store.AddVarint(tag, input.ReadUInt64());
                break;
            case WireFixed32:
                store.AddFixed32(tag, input.ReadFixed32());
                break;
            case WireFixed64:
                store.AddFixed64(tag, input.ReadFixed64());
                break;
            case WireLengthDelimited:
                store.AddLengthDelimited(tag, input.ReadBytes());
                break;
            case WireStartGroup:
            {
                if (!input.EnterUnknownGroup()) break;
                store.AddTag(tag);
                uint end = (tag & ~7u) | WireEndGroup;
                uint inner;
                while (true)
                {
                    inner = input.ReadTag();
                    if (inner == 0 || (inner & 7) == WireEndGroup) break;
                    if ((inner & 7) > WireFixed32)
                    {
                        input.Fail(PbDecodeError.InvalidWireType, inner & 7);
                        break;
                    }
                    CopyField(store, ref input, inner, session);
                }
                if (inner != end) input.Fail(PbDecodeError.UnclosedGroup);
                store.AddTag(end);
                input.LeaveUnknownGroup();
                break;
            }
            default:
                input.Fail(PbDecodeError.InvalidWireType, tag & 7);
                break;
        }
    }
}

/// <summary>
/// The state of one decode beside the wire reader: the bytes fields being joined. One per thread is kept by each codec, so decoding allocates only
/// what it decodes.
/// </summary>
/// <remarks>
/// The reader counts the nesting of records and of groups of unknown fields, which can nest
/// without end in hostile input, and the records of the body (see <see cref="PbLimits"/>).
/// </remarks>
public sealed class PbReadSession
{
    private bool _busy;
    private PbBytesAppends? _appends;

    /// <summary>True while a decode uses the session.</summary>
    public bool Busy => _busy;

    /// <summary>True when the decode takes the records it makes from their types' pools.</summary>
    public bool Pooled { get; private set; }

    /// <summary>Ends a failed decode: what it left behind is dropped.</summary>
    internal void Abandon()
    {
        _appends = null;
        _busy = false;
    }

    internal PbBytesAppends Appends => _appends ??= new PbBytesAppends();

    /// <summary>
    /// Decodes one value of the entry's type from the whole input (into the given object, or a
    /// new one); sets the joined bytes values once it has succeeded. A refused input gives its
    /// error, with the exception that tells it when <paramref name="describe"/> is set, and the
    /// value as far as it was read (which nobody else holds). A decode that raises leaves the
    /// session to <see cref="Abandon"/>.
    /// </summary>
    internal object? Decode(PbEntry entry, object? value, ReadOnlySpan<byte> source, bool pooled, bool describe, int maxRecords,
        out PbDecodeError error, out PbCodecException? exception)
    {
        _busy = true;
        Pooled = pooled;
        var input = new PbReader(source, maxRecords);
        object? result = entry.Read(value, ref input, this);
        error = input.Error;
        exception = null;
        if (error == PbDecodeError.None)
        {
            if (result is not null) _appends?.Finish();
        }
        else if (describe)
        {
            exception = input.ErrorException();
        }
        _appends = null;
        _busy = false;
        return result;
    }
}
