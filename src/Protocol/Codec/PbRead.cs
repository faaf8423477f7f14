using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Google.Protobuf;
using Google.Protobuf.Collections;

namespace PbProtocol;

/// <summary>
/// What the generated record readers need besides the wire layer's <see cref="ParseContext"/>
/// calls: the codec's own rules on top of the wire layer's values. A field header with the
/// end-group wire type ends the record it stands in, wire types 6 and 7 fail, a bool must be 0
/// or 1, a known field takes the other wire types its kind allows (with range checks), a run of
/// list occurrences is read in one loop (and a packed occurrence right after unpacked ones
/// fails), bytes arrive as arrays, and unknown fields go into the record's store.
/// </summary>
public static class PbRead
{
    private const uint WireVarint = 0;
    private const uint WireFixed64 = 1;
    private const uint WireLengthDelimited = 2;
    private const uint WireStartGroup = 3;
    private const uint WireEndGroup = 4;
    private const uint WireFixed32 = 5;

    // A list of numbers arrives packed only in inputs we do not write ourselves; the wire
    // layer's list reader takes the packed form (the tag it is made with is not used for that).
    private static readonly FieldCodec<int> PackedInt32 = FieldCodec.ForInt32(WireFormat.MakeTag(1, WireFormat.WireType.LengthDelimited));
    private static readonly FieldCodec<long> PackedInt64 = FieldCodec.ForInt64(WireFormat.MakeTag(1, WireFormat.WireType.LengthDelimited));
    private static readonly FieldCodec<uint> PackedUInt32 = FieldCodec.ForUInt32(WireFormat.MakeTag(1, WireFormat.WireType.LengthDelimited));
    private static readonly FieldCodec<ulong> PackedVarint = FieldCodec.ForUInt64(WireFormat.MakeTag(1, WireFormat.WireType.LengthDelimited));
    private static readonly FieldCodec<float> PackedFloat = FieldCodec.ForFloat(WireFormat.MakeTag(1, WireFormat.WireType.LengthDelimited));
    private static readonly FieldCodec<double> PackedDouble = FieldCodec.ForDouble(WireFormat.MakeTag(1, WireFormat.WireType.LengthDelimited));

    // ------------------------------------------------------------ headers

    /// <summary>
    /// For a header that no field of the record took in its usual wire type: true when it is an
    /// end-group header, which ends the record it stands in; wire types 6 and 7 fail.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool EndsRecord(uint tag)
    {
        uint wt = tag & 7;
        if (wt == WireEndGroup) return true;
        if (wt > WireFixed32) throw InvalidWireType(wt);
        return false;
    }

    private static PbCodecException InvalidWireType(uint wt) => PbCodecException.Malformed("invalid wire type " + wt);

    /// <summary>An error for a known field that arrived in a wire type its kind cannot take.</summary>
    public static PbCodecException WrongWireType(uint tag, string kind) =>
        PbCodecException.Malformed("field " + (tag >> 3) + " of kind " + kind + " cannot arrive in wire type " + (tag & 7));

    // ------------------------------------------------------------ whole enumeration values

    /// <summary>The number of a whole enumeration value: field 1, in any wire type an int32 takes.</summary>
    public static int WholeValue(ref ParseContext input)
    {
        uint tag = input.ReadTag();
        if ((tag >> 3) != 1 || EndsRecord(tag)) throw PbCodecException.Malformed(tag == 0 ? "no value in the input" : "a whole value must be field 1");
        return (tag & 7) == WireVarint ? input.ReadInt32() : Int32(ref input, tag);
    }

    /// <summary>Checks that nothing follows a whole enumeration value.</summary>
    public static void EndOfWholeValue(ref ParseContext input)
    {
        if (input.ReadTag() != 0) throw PbCodecException.Malformed("bytes remain after the value");
    }

    // ------------------------------------------------------------ values

    /// <summary>A bool in its usual wire type: a varint that must be 0 or 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Bool(ref ParseContext input) => ToBool(input.ReadUInt64());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ToBool(ulong v) => v switch
    {
        0 => false,
        1 => true,
        _ => throw PbCodecException.Malformed("a bool value must be 0 or 1"),
    };

    public static int Int32(ref ParseContext input, uint tag)
    {
        switch (tag & 7)
        {
            case WireVarint: return input.ReadInt32();
            case WireFixed32: return unchecked((int)input.ReadFixed32());
            case WireFixed64:
            {
                long v = unchecked((long)input.ReadFixed64());
                if (v < int.MinValue || v > int.MaxValue) throw PbCodecException.Malformed("a fixed-64 value does not fit a 32-bit field");
                return (int)v;
            }
            default: throw WrongWireType(tag, "int32");
        }
    }

    public static long Int64(ref ParseContext input, uint tag)
    {
        switch (tag & 7)
        {
            case WireVarint: return input.ReadInt64();
            case WireFixed32: return unchecked((int)input.ReadFixed32());
            case WireFixed64: return unchecked((long)input.ReadFixed64());
            default: throw WrongWireType(tag, "int64");
        }
    }

    public static uint UInt32(ref ParseContext input, uint tag)
    {
        switch (tag & 7)
        {
            case WireVarint: return input.ReadUInt32();
            case WireFixed32: return input.ReadFixed32();
            case WireFixed64:
            {
                ulong v = input.ReadFixed64();
                if (v > uint.MaxValue) throw PbCodecException.Malformed("a fixed-64 value does not fit a 32-bit field");
                return (uint)v;
            }
            default: throw WrongWireType(tag, "uint32");
        }
    }

    public static bool Bool(ref ParseContext input, uint tag)
    {
        switch (tag & 7)
        {
            case WireVarint: return ToBool(input.ReadUInt64());
            case WireFixed32: return ToBool(input.ReadFixed32());
            case WireFixed64: return ToBool(input.ReadFixed64());
            default: throw WrongWireType(tag, "bool");
        }
    }

    public static float Float(ref ParseContext input, uint tag)
    {
        switch (tag & 7)
        {
            case WireFixed32: return input.ReadFloat();
            case WireFixed64:
            {
                double d = input.ReadDouble();
                float f = (float)d;
                if (float.IsInfinity(f) && !double.IsInfinity(d)) throw PbCodecException.Malformed("a double value does not fit a float field");
                return f;
            }
            default: throw WrongWireType(tag, "float");
        }
    }

    public static double Double(ref ParseContext input, uint tag)
    {
        switch (tag & 7)
        {
            case WireFixed64: return input.ReadDouble();
            case WireFixed32: return input.ReadFloat();
            default: throw WrongWireType(tag, "double");
        }
    }

    /// <summary>A length-delimited bytes value, as the array the wire layer read it into.</summary>
    public static byte[] Bytes(ref ParseContext input) => ArrayOf(input.ReadBytes());

    private static byte[] ArrayOf(ByteString value) =>
        MemoryMarshal.TryGetArray(value.Memory, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : value.ToByteArray();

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
    public static void AppendBytes(ref ParseContext input, PbReadSession session, object record, int field, byte[] existing, Action<object, byte[]> set) =>
        session.Appends.Append(record, field, existing, input.ReadBytes().Span, set);

    // ------------------------------------------------------------ runs of list occurrences

    // An occurrence in the length-delimited form is packed; otherwise this and the directly
    // following occurrences of the field are read one value each, whatever their wire type (so
    // a packed occurrence right after unpacked ones fails as a single value). Each returns the
    // header that follows the run, for the record's reader to dispatch.

    /// <summary>
    /// Before a run of list occurrences: a list that has no room yet gets room for eight, as the
    /// wire layer's own lists do, so that a short list grows at most once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void StartRun<T>(List<T> list)
    {
        if (list.Capacity == 0) list.Capacity = 8;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SameField(uint next, uint tag) => (next >> 3) == (tag >> 3) && (next & 7) != WireEndGroup;

    public static uint Int32List(ref ParseContext input, List<int> list, uint tag, PbReadSession session)
    {
        if ((tag & 7) == WireLengthDelimited)
        {
            // Emptied first: a failed decode may have left values behind.
            var values = session.PackedInt32s;
            values.Clear();
            values.AddEntriesFrom(ref input, PackedInt32);
            list.AddRange(values);
            values.Clear();
            return input.ReadTag();
        }
        StartRun(list);
        uint next = tag;
        do list.Add((next & 7) == WireVarint ? input.ReadInt32() : Int32(ref input, next));
        while (SameField(next = input.ReadTag(), tag));
        return next;
    }

    public static uint Int64List(ref ParseContext input, List<long> list, uint tag, PbReadSession session)
    {
        if ((tag & 7) == WireLengthDelimited)
        {
            // Emptied first: a failed decode may have left values behind.
            var values = session.PackedInt64s;
            values.Clear();
            values.AddEntriesFrom(ref input, PackedInt64);
            list.AddRange(values);
            values.Clear();
            return input.ReadTag();
        }
        StartRun(list);
        uint next = tag;
        do list.Add((next & 7) == WireVarint ? input.ReadInt64() : Int64(ref input, next));
        while (SameField(next = input.ReadTag(), tag));
        return next;
    }

    public static uint UInt32List(ref ParseContext input, List<uint> list, uint tag, PbReadSession session)
    {
        if ((tag & 7) == WireLengthDelimited)
        {
            // Emptied first: a failed decode may have left values behind.
            var values = session.PackedUInt32s;
            values.Clear();
            values.AddEntriesFrom(ref input, PackedUInt32);
            list.AddRange(values);
            values.Clear();
            return input.ReadTag();
        }
        StartRun(list);
        uint next = tag;
        do list.Add((next & 7) == WireVarint ? input.ReadUInt32() : UInt32(ref input, next));
        while (SameField(next = input.ReadTag(), tag));
        return next;
    }

    public static uint BoolList(ref ParseContext input, List<bool> list, uint tag, PbReadSession session)
    {
        if ((tag & 7) == WireLengthDelimited)
        {
            // Emptied first: a failed decode may have left values behind.
            var values = session.PackedVarints;
            values.Clear();
            values.AddEntriesFrom(ref input, PackedVarint);
            foreach (ulong v in values) list.Add(ToBool(v));
            values.Clear();
            return input.ReadTag();
        }
        StartRun(list);
        uint next = tag;
        do list.Add(Bool(ref input, next));
        while (SameField(next = input.ReadTag(), tag));
        return next;
    }

    public static uint FloatList(ref ParseContext input, List<float> list, uint tag, PbReadSession session)
    {
        if ((tag & 7) == WireLengthDelimited)
        {
            // Emptied first: a failed decode may have left values behind.
            var values = session.PackedFloats;
            values.Clear();
            values.AddEntriesFrom(ref input, PackedFloat);
            list.AddRange(values);
            values.Clear();
            return input.ReadTag();
        }
        StartRun(list);
        uint next = tag;
        do list.Add((next & 7) == WireFixed32 ? input.ReadFloat() : Float(ref input, next));
        while (SameField(next = input.ReadTag(), tag));
        return next;
    }

    public static uint DoubleList(ref ParseContext input, List<double> list, uint tag, PbReadSession session)
    {
        if ((tag & 7) == WireLengthDelimited)
        {
            // Emptied first: a failed decode may have left values behind.
            var values = session.PackedDoubles;
            values.Clear();
            values.AddEntriesFrom(ref input, PackedDouble);
            list.AddRange(values);
            values.Clear();
            return input.ReadTag();
        }
        StartRun(list);
        uint next = tag;
        do list.Add((next & 7) == WireFixed64 ? input.ReadDouble() : Double(ref input, next));
        while (SameField(next = input.ReadTag(), tag));
        return next;
    }

    // ------------------------------------------------------------ unknown fields

    /// <summary>Stores the field of this header, tag and value, in the record's unknown-field store (made when missing).</summary>
    public static void StoreUnknownField(ref PbUnknownFields? store, ref ParseContext input, uint tag, PbReadSession session)
    {
        store ??= new PbUnknownFields();
        CopyField(store, ref input, tag, session);
    }

    private static void CopyField(PbUnknownFields store, ref ParseContext input, uint tag, PbReadSession session)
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
                session.Enter();
                store.AddTag(tag);
                uint end = (tag & ~7u) | WireEndGroup;
                uint inner;
                while (true)
                {
                    inner = input.ReadTag();
                    if (inner == 0 || (inner & 7) == WireEndGroup) break;
                    if ((inner & 7) > WireFixed32) throw InvalidWireType(inner & 7);
                    CopyField(store, ref input, inner, session);
                }
                if (inner != end) throw PbCodecException.Malformed("a group is not closed by its own end-group header");
                store.AddTag(end);
                session.Leave();
                break;
            }
            default:
                throw InvalidWireType(tag & 7);
        }
    }
}

/// <summary>
/// The state of one decode beside the wire layer's reader: how deeply unknown groups are nested,
/// the bytes fields being joined, and the adapters that carry nested records into the wire
/// layer's nested reads (one per record type, made when first needed). One per thread is kept by
/// each codec, so decoding allocates only what it decodes.
/// </summary>
/// <remarks>
/// The wire layer counts the nesting of known records itself (and refuses more than its limit of
/// a hundred); the schema has no cycles, so known records nest only as deep as it says. Groups
/// of unknown fields can nest without end in hostile input: they are counted here.
/// </remarks>
public sealed class PbReadSession
{
    private const int MaxDepth = 64;

    private readonly PbNested?[] _nested;
    private bool _busy;
    private int _depth;
    private PbBytesAppends? _appends;
    private PbTopAdapter? _top;
    private RepeatedField<int>? _int32s;
    private RepeatedField<long>? _int64s;
    private RepeatedField<uint>? _uint32s;
    private RepeatedField<ulong>? _varints;
    private RepeatedField<float>? _floats;
    private RepeatedField<double>? _doubles;

    /// <summary>A session for a codec with that many registered types.</summary>
    public PbReadSession(int types)
    {
        _nested = new PbNested?[types];
    }

    /// <summary>The adapter of the record type of this key, when it was made already.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public PbNested? Nested(int key) => _nested[key];

    /// <summary>Keeps a new adapter for the record type of this key and returns it.</summary>
    public PbNested Adopt(int key, PbNested adapter)
    {
        adapter.Owner = this;
        _nested[key] = adapter;
        return adapter;
    }

    /// <summary>True while a decode uses the session.</summary>
    public bool Busy => _busy;

    internal void Enter()
    {
        if (++_depth > MaxDepth) throw PbCodecException.Malformed("groups nested too deeply");
    }

    internal void Leave() => _depth--;

    /// <summary>Ends a failed decode: what it left behind is dropped.</summary>
    internal void Abandon()
    {
        _appends = null;
        foreach (var nested in _nested) nested?.Reset();
        _busy = false;
    }

    internal PbBytesAppends Appends => _appends ??= new PbBytesAppends();

    internal RepeatedField<int> PackedInt32s => _int32s ??= new RepeatedField<int>();
    internal RepeatedField<long> PackedInt64s => _int64s ??= new RepeatedField<long>();
    internal RepeatedField<uint> PackedUInt32s => _uint32s ??= new RepeatedField<uint>();
    internal RepeatedField<ulong> PackedVarints => _varints ??= new RepeatedField<ulong>();
    internal RepeatedField<float> PackedFloats => _floats ??= new RepeatedField<float>();
    internal RepeatedField<double> PackedDoubles => _doubles ??= new RepeatedField<double>();

    /// <summary>
    /// Decodes one value of the key's type from the whole input (into the given object, or a new
    /// one); sets the joined bytes values once it has succeeded. A failed decode leaves the
    /// session in an unknown state: it is not used again.
    /// </summary>
    internal object? Decode(PbEntry entry, object? value, ReadOnlySpan<byte> source)
    {
        _busy = true;
        _depth = 0;
        var top = _top ??= new PbTopAdapter(this);
        top.Start(entry, value);
        // The wire layer reads to the end of the input and fails when an end-group header
        // stopped the outermost record early.
        top.MergeFrom(source);
        object? result = top.Finish();
        if (result is not null) _appends?.Finish();
        _appends = null;
        _busy = false;
        return result;
    }
}

/// <summary>
/// Carries a record of one type into the wire layer's nested reads: the wire layer enters the
/// length-delimited value (or group), hands its reader to <see cref="InternalMergeFrom"/>, and
/// checks that the record ended exactly at its declared length (or its own end-group header).
/// </summary>
public abstract class PbNested : IBufferMessage
{
    internal PbReadSession? Owner;

    /// <summary>The decode this adapter belongs to.</summary>
    protected PbReadSession Session
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Owner!;
    }

    /// <summary>Reads the fields of the nested record, up to the end the wire layer set.</summary>
    public abstract void InternalMergeFrom(ref ParseContext ctx);

    /// <summary>Drops what a failed decode left in the adapter.</summary>
    public abstract void Reset();

    void IBufferMessage.InternalWriteTo(ref WriteContext ctx) => throw new NotSupportedException();

    void IMessage.MergeFrom(CodedInputStream input) => throw new NotSupportedException();

    void IMessage.WriteTo(CodedOutputStream output) => throw new NotSupportedException();

    int IMessage.CalculateSize() => throw new NotSupportedException();

    Google.Protobuf.Reflection.MessageDescriptor IMessage.Descriptor => throw new NotSupportedException();
}

/// <summary>Carries the outermost value of a decode into the wire layer's reader.</summary>
internal sealed class PbTopAdapter(PbReadSession session) : IBufferMessage
{
    private PbEntry? _entry;
    private object? _value;

    public void Start(PbEntry entry, object? value)
    {
        if (!ReferenceEquals(_entry, entry)) _entry = entry;
        // The store is spared when it would store null over null (a decode into a new record).
        if (value != null || _value != null) _value = value;
    }

    public object? Finish()
    {
        object? result = _value;
        _value = null;
        return result;
    }

    public void InternalMergeFrom(ref ParseContext ctx) => _value = _entry!.Read(_value, ref ctx, session);

    public void InternalWriteTo(ref WriteContext ctx) => throw new NotSupportedException();

    public void MergeFrom(CodedInputStream input) => throw new NotSupportedException();

    public void WriteTo(CodedOutputStream output) => throw new NotSupportedException();

    public int CalculateSize() => throw new NotSupportedException();

    public Google.Protobuf.Reflection.MessageDescriptor Descriptor => throw new NotSupportedException();
}
