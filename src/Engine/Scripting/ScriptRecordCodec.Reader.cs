/*
 * Decodes a record body in the Protocol Buffers wire format into Lua tables, driven by the field
 * descriptions in RecordType and FieldType. Decode runs two passes: ReadRecord walks the bytes and
 * recurses for nested records, handing headers it does not expect to Other, and Build then
 * recurses over the nodes to push tables. Nodes, slots and elements live in arrays that grow and
 * are reused from one decode to the next; they refer to each other by index, with -1 ending a
 * chain. Text and bytes stay as offsets into the Lua string, so that string must remain on the
 * stack until Build has finished.
 */
using System.Buffers.Binary;
using static Engine.Scripting.LuaNative;

namespace Engine.Scripting;

// Reading a body: the whole body is read first into records of the reader's own (so a record met
// twice is merged, bytes met twice and the unknown fields of a record are joined once, and a
// malformed body fails before any table is made), then each record becomes one new table with
// every field of its type set once.
internal sealed unsafe partial class ScriptRecordCodec
{
    /// <summary>
    /// Thrown from any depth of the reading pass to unwind the recursion at once; Decode catches it
    /// and returns its message, so it does not leave the reader.
    /// </summary>
    private sealed class MalformedBody(string message) : Exception(message)
    {
        /// <summary>
        /// Adds the common prefix. The record limit uses the constructor directly, because a body
        /// over the limit is refused without being called malformed.
        /// </summary>
        public static MalformedBody Of(string what) => new("Codec: malformed body: " + what);
    }

    // A field of a record being read: a single value (its bits, or where it lies in the body),
    // the nested record, or a chain of elements (a list, or the pieces of bytes met again).
    private struct Slot
    {
        /// <summary>
        /// Integers are held as they are, a bool as 0 or 1, float and double both as the bits of a
        /// double, and a nested record as its node index.
        /// </summary>
        public long Bits;
        /// <summary>
        /// Offset of a single text from the start of the body; bytes use the chain instead, even
        /// when they arrive once.
        /// </summary>
        public int Start;
        public int Length;
        /// <summary>
        /// Index of the first element, or -1 for none; 0 is a valid element, so a zeroed slot would
        /// wrongly point at element 0.
        /// </summary>
        public int Head;
        public int Tail;
        /// <summary>
        /// Number of chained elements, which gives the list table its array size.
        /// </summary>
        public int Count;
        /// <summary>
        /// Becomes true only for single fields; a repeated field is judged by its chain.
        /// </summary>
        public bool Set;
    }

    /// <summary>
    /// One link of a chain. For values, Start counts from the beginning of the body; for unknown
    /// fields it counts from the beginning of _unknown, so whoever walks the chain has to supply
    /// the matching base pointer.
    /// </summary>
    private struct Element
    {
        public long Bits;
        public int Start;
        public int Length;
        public int Next;
    }

    /// <summary>
    /// One record being read. The slot of its field i is at SlotBase + i, in the order of
    /// RecordType.Fields.
    /// </summary>
    private struct Node
    {
        public int Type;
        public int SlotBase;
        /// <summary>
        /// Chain of the record's unknown fields as ranges of _unknown, -1 when it has none.
        /// </summary>
        public int UnknownHead;
        public int UnknownTail;
        // Single fields without a default that the body sets (the table's other fields are known).
        public int Extra;
    }

    /// <summary>
    /// Holds the working state of one decode at a time: the counters and _s are shared by its
    /// methods, so a second decode must not start on the same reader before the first returns.
    /// </summary>
    private sealed class Reader
    {
        private Node[] _nodes = new Node[32];
        private Slot[] _slots = new Slot[256];
        private Element[] _elements = new Element[128];
        /// <summary>
        /// Re-encoded unknown fields of all records of the body, one after another; the elements
        /// say which range belongs to which node.
        /// </summary>
        private byte[] _unknown = new byte[256];
        /// <summary>
        /// Scratch space for joining pieces; its contents matter only within one PushJoined call.
        /// </summary>
        private byte[] _join = new byte[256];
        private int _nodeCount;
        private int _slotCount;
        private int _elementCount;
        private int _unknownLength;
        /// <summary>
        /// Nested records made so far in this decode, compared with _maxRecords.
        /// </summary>
        private int _records;
        private int _maxRecords;
        private List<RecordType> _types = [];
        /// <summary>
        /// Points into the Lua string being decoded and is set only while Decode runs.
        /// </summary>
        private byte* _s;

        /// <summary>Reads the string at <paramref name="bodyIndex"/> and pushes the record; returns the problem (nothing pushed) when it cannot.</summary>
        // Compiled fully optimised at its first call, with no tiers, as the scripts' message call is:
        // a capture notice reaches it about once a second, and its recompilation mid-match allocated.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public string? Decode(ScriptRecordCodec codec, IntPtr state, int type, int bodyIndex)
        {
            nuint size;
            byte* s = lua_tostringbytes(state, bodyIndex, &size);
            // Positions and lengths are ints throughout, so a longer body could not be addressed.
            if (size > int.MaxValue)
                return "Codec: the body is too long";
            _types = codec._types;
            _s = s;
            // Resetting the counts is enough to reuse the arrays: NewNode and NewElement overwrite
            // whatever an earlier decode left in the entries they hand out.
            _nodeCount = _slotCount = _elementCount = _unknownLength = _records = 0;
            _maxRecords = codec.MaxRecordsPerDecode;
            try
            {
                // The root comes straight from NewNode, so it does not count towards the record
                // limit; with a limit of 0 a body without nested records still decodes.
                int root = NewNode(type);
                ReadRecord(root, 0, (int)size, 0, out int ended);
                // ReadRecord stops at an end-group header and leaves the judgement to its caller.
                // The root was not opened as a group, so such a header is an error here.
                if (ended != 0)
                    throw MalformedBody.Of("an end-group header ends the record early");
                // Lua does not grow its stack by itself for API pushes. A nesting level keeps at
                // most three values while its child is built (table, key, list), so four per level
                // plus 16 covers the deepest record ReadRecord accepts.
                if (lua_checkstack(state, 4 * MaxDepth + 16) == 0)
                    return "Codec: the script stack is full";
                // Reached only after the whole body was read, so the malformed cases have all
                // returned with the stack untouched. Success leaves one table on it.
                Build(state, root, codec._unknownKey);
                return null;
            }
            catch (MalformedBody e)
            {
                return e.Message;
            }
            finally
            {
                // The pointer is valid only while Lua keeps the string, so it is dropped on
                // success and failure alike.
                _s = null;
            }
        }

        /// <summary>
        /// Reserves a node and a run of slots, one for each field of the type. It can replace both
        /// _nodes and _slots, so a ref into either must not be held across a call.
        /// </summary>
        private int NewNode(int type)
        {
            if (_nodeCount == _nodes.Length)
                Array.Resize(ref _nodes, _nodes.Length * 2);
            int fields = _types[type].Fields.Length;
            // Doubling alone may not be enough for a type with many fields: with 256 slots in use
            // and 300 more needed, the new size is 556, not 512.
            if (_slotCount + fields > _slots.Length)
                Array.Resize(ref _slots, Math.Max(_slots.Length * 2, _slotCount + fields));
            int node = _nodeCount++;
            _nodes[node] = new Node { Type = type, SlotBase = _slotCount, UnknownHead = -1, UnknownTail = -1 };
            // Clears what an earlier decode left in these slots and marks the chains as empty.
            if (fields > 0)
                _slots.AsSpan(_slotCount, fields).Fill(new Slot { Head = -1, Tail = -1 });
            _slotCount += fields;
            return node;
        }

        /// <summary>
        /// Can replace _elements, so take refs to elements after this call, not before.
        /// </summary>
        private int NewElement(long bits, int start, int length)
        {
            if (_elementCount == _elements.Length)
                Array.Resize(ref _elements, _elements.Length * 2);
            int e = _elementCount++;
            _elements[e] = new Element { Bits = bits, Start = start, Length = length, Next = -1 };
            return e;
        }

        // Appends an element to the chain of a slot.
        private void Append(int slot, long bits, int start, int length)
        {
            // The element is made first because the array may move; the old tail is then looked up
            // by index in the current array. Adding at the tail keeps the order of the body.
            int e = NewElement(bits, start, length);
            ref Slot s = ref _slots[slot];
            if (s.Head < 0)
                s.Head = e;
            else
                _elements[s.Tail].Next = e;
            s.Tail = e;
            s.Count++;
        }

        // Marks a single field of the node as set (it was read).
        private void MarkSet(int node, int slot, FieldType f)
        {
            ref Slot s = ref _slots[slot];
            // Counting only the first occurrence keeps Extra equal to the number of distinct
            // fields, however often one is repeated in the body.
            if (!s.Set)
            {
                s.Set = true;
                if (f.DefaultType == TypeNil)
                    _nodes[node].Extra++;
            }
        }

        // The record of a single record field to read into: the one read before, which the new
        // occurrence merges into, or a new one.
        private int ChildOf(int node, int slot, FieldType f)
        {
            // Reading into the same node again is what merges: later single values overwrite, and
            // lists and bytes grow.
            if (_slots[slot].Set)
                return (int)_slots[slot].Bits;
            // The node is made before the slot is touched, because making it can replace _slots.
            int child = NewRecordNode(f.MessageType);
            _slots[slot].Bits = child;
            MarkSet(node, slot, f);
            return child;
        }

        /// <summary>
        /// Does not return, though the compiler cannot tell; callers therefore still need a value
        /// to return or assign after it.
        /// </summary>
        private static void Malformed(string what) => throw MalformedBody.Of(what);

        // A nested record of the body, counted: past the limit the decode is refused, as the
        // native codec refuses it (a record met again merges into the first and is not counted).
        private int NewRecordNode(int type)
        {
            // Counts before comparing, so with a limit of 2 the third nested record is refused,
            // before any node is reserved for it.
            if (++_records > _maxRecords)
                throw new MalformedBody("Codec: the body holds more than " + _maxRecords + " records, the limit of one decode");
            return NewNode(type);
        }

        private static void WrongWire(FieldType f, int wire) =>
            Malformed("field " + f.Name + " of kind " + f.KindName + " cannot arrive in wire type " + wire);

        // A varint (its low 64 bits) at pos, read no further than end.
        private ulong ReadVarint(ref int pos, int end)
        {
            byte* s = _s;
            ulong result = 0;
            int shift = 0;
            for (int k = 0; k < 10; k++)
            {
                // Checked before each byte, so a number cannot run on into the bytes that follow
                // its record.
                if (pos >= end)
                    Malformed("the input ends inside a number");
                byte b = s[pos++];
                result |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                    return result;
                shift += 7;
            }
            Malformed("a number runs over ten bytes");
            return 0;
        }

        private int ReadLength(ref int pos, int end)
        {
            // Lengths below 128 take one byte and skip the loop.
            if (pos < end && _s[pos] < 0x80)
                return _s[pos++];
            // The low 32 bits are taken as a signed int, so 0x80000000 comes out negative and is
            // refused. Callers still have to compare the result with the bytes that remain.
            int n = (int)(uint)ReadVarint(ref pos, end);
            if (n < 0)
                Malformed("a negative length");
            return n;
        }

        // Reads fields from pos to end into the node; returns the next position and sets ended to
        // the field number of an end-group header that ends the record (0 when none does).
        private int ReadRecord(int node, int pos, int end, int depth, out int ended)
        {
            // The root has depth 0, so MaxDepth levels can lie below it. This bounds the recursion
            // here and in Build, and the stack reserved by Decode relies on it.
            if (depth > MaxDepth)
                Malformed("records nested too deeply");
            ended = 0;
            RecordType type = _types[_nodes[node].Type];
            FieldType[] fields = type.Fields;
            byte[] byShortHeader = type.ByShortHeader;
            int slotBase = _nodes[node].SlotBase;
            while (pos < end)
            {
                // Only looked at here; pos moves once it is clear whether the header is one byte
                // or longer.
                uint tag = _s[pos];
                int index;
                // The table holds the field's index plus one, so that 0 can mean no match. Field 1
                // in wire type 2 has the header 1 << 3 | 2 = 10, and byShortHeader[10] is then its
                // index plus one.
                if (tag < 0x80 && byShortHeader[tag] != 0)
                {
                    pos++;
                    index = byShortHeader[tag] - 1;
                }
                else
                {
                    if (tag < 0x80)
                        pos++;
                    else
                        tag = (uint)ReadVarint(ref pos, end);
                    // The upper bits are the field number and the low three the wire type: header
                    // 0x82 0x01 reads as 130, which is field 16 in wire type 2.
                    index = type.IndexOf((int)(tag >> 3));
                    if (index < 0 || fields[index].UsualWire != (int)(tag & 7))
                    {
                        pos = Other(node, type, index, tag, pos, end, depth, out ended);
                        // The end-group header is already consumed, so pos is just behind it,
                        // where the record that contains this group goes on.
                        if (ended != 0)
                            return pos;
                        continue;
                    }
                }
                FieldType f = fields[index];
                // Kept as an index, not a ref, because reading a nested record can replace _slots.
                int slot = slotBase + index;
                long bits;
                switch (f.Kind)
                {
                    case Kind.Float:
                        if (end - pos < 4)
                            Malformed("the input ends inside a fixed-size value");
                        // Widened to a double so that Float and Double share one representation
                        // and PushValue needs one case for both.
                        bits = BitConverter.DoubleToInt64Bits(BinaryPrimitives.ReadSingleLittleEndian(new ReadOnlySpan<byte>(_s + pos, 4)));
                        pos += 4;
                        break;
                    case Kind.Double:
                        if (end - pos < 8)
                            Malformed("the input ends inside a fixed-size value");
                        bits = BinaryPrimitives.ReadInt64LittleEndian(new ReadOnlySpan<byte>(_s + pos, 8));
                        pos += 8;
                        break;
                    case Kind.String or Kind.Bytes or Kind.Message:
                    {
                        int n = ReadLength(ref pos, end);
                        // Written as a subtraction because pos + n could overflow an int when n is
                        // near its maximum.
                        if (n > end - pos)
                            Malformed("a value runs past the end of its record");
                        if (f.Kind == Kind.Message)
                        {
                            // Each occurrence in a list is a record of its own, while a single
                            // field goes back to the node it already has.
                            int child = f.Repeated ? NewRecordNode(f.MessageType) : ChildOf(node, slot, f);
                            // The nested record may read only its own n bytes. Its returned
                            // position is not needed: it either ends exactly at pos + n or reports
                            // an early end, which is refused.
                            ReadRecord(child, pos, pos + n, depth + 1, out int early);
                            if (early != 0)
                                Malformed("an end-group header ends a nested record early");
                            if (f.Repeated)
                                Append(slot, child, 0, 0);
                        }
                        else
                        {
                            if (f.Kind == Kind.String && !System.Text.Unicode.Utf8.IsValid(new ReadOnlySpan<byte>(_s + pos, n)))
                                Malformed("a text is no valid UTF-8");
                            StoreRange(node, f, slot, pos, n);
                        }
                        pos += n;
                        continue;
                    }
                    default:
                    {
                        // Up to five bytes here when they lie before the end; else the full reader.
                        ulong v = _s[pos];
                        // The byte above was read before pos was compared with end, so its value
                        // counts only if this test passes; at the end of the record the last
                        // branch reports the cut-off number.
                        if (v < 0x80 && pos < end)
                        {
                            pos++;
                        }
                        else if (end - pos >= 5)
                        {
                            byte* b = _s + pos;
                            v &= 0x7F;
                            // k is the number of bytes used: AC 02 stops with k = 2 and v = 300.
                            int k = 1;
                            while (true)
                            {
                                ulong c = b[k];
                                v |= (c & 0x7F) << (7 * k);
                                k++;
                                if (c < 0x80)
                                    break;
                                if (k == 5)
                                {
                                    // Five bytes and still no last one: 0 marks this, and the full
                                    // reader starts over from the unchanged pos. A negative Int32
                                    // sent as ten bytes takes this way.
                                    k = 0;
                                    break;
                                }
                            }
                            if (k == 0)
                                v = ReadVarint(ref pos, end);
                            else
                                pos += k;
                        }
                        else
                        {
                            v = ReadVarint(ref pos, end);
                        }
                        bits = VarintValue(f.Kind, v);
                        break;
                    }
                }
                if (f.Repeated)
                {
                    Append(slot, bits, 0, 0);
                }
                else
                {
                    // A single value met again overwrites the earlier one, so the last in the body
                    // wins.
                    _slots[slot].Bits = bits;
                    MarkSet(node, slot, f);
                }
            }
            return pos;
        }

        /// <summary>
        /// Turns the raw number into the stored bits. Int32 keeps the low 32 bits and extends the
        /// sign, so ten bytes holding -1 give -1; UInt32 fills with zeros, so 0xFFFFFFFF gives
        /// 4294967295.
        /// </summary>
        private static long VarintValue(Kind kind, ulong v)
        {
            switch (kind)
            {
                case Kind.Int32:
                    return (int)v;
                case Kind.UInt32:
                    return (uint)v;
                case Kind.Bool:
                    if (v > 1)
                        Malformed("a bool value must be 0 or 1");
                    return (long)v;
                default:
                    return (long)v;
            }
        }

        // A text or bytes value: a text met again replaces the one before, bytes are joined.
        private void StoreRange(int node, FieldType f, int slot, int start, int length)
        {
            if (!f.Repeated)
                MarkSet(node, slot, f);
            // For a repeated field the chain is the list, each element becoming one value; for
            // single bytes it is the pieces that Build joins.
            if (f.Repeated || f.Kind == Kind.Bytes)
            {
                Append(slot, 0, start, length);
                return;
            }
            _slots[slot].Start = start;
            _slots[slot].Length = length;
        }

        // A field header that is not the usual one of a field of the record: other wire types of
        // its fields, unknown fields and end-group headers.
        private int Other(int node, RecordType type, int index, uint tag, int pos, int end, int depth, out int ended)
        {
            ended = 0;
            int wire = (int)(tag & 7);
            int number = (int)(tag >> 3);
            if (number == 0)
                Malformed("field number 0");
            if (wire > 5)
                Malformed("invalid wire type " + wire);
            // Tested before the field lookup counts, since an end-group header may carry the
            // number of a known field, of an unknown one or of none that fits; the caller compares
            // it with the group it opened.
            if (wire == 4)
            {
                ended = number;
                return pos;
            }
            if (index < 0)
            {
                // CopyUnknown adds to the end of _unknown, so the difference in length afterwards
                // is exactly this field.
                int start = _unknownLength;
                pos = CopyUnknown(pos, end, number, wire, tag, depth);
                LinkUnknown(node, start, _unknownLength - start);
                return pos;
            }
            FieldType f = type.Fields[index];
            int slot = _nodes[node].SlotBase + index;
            if (f.Kind == Kind.Message)
            {
                // The length-prefixed form is read in ReadRecord, which leaves the group form
                // (wire type 3) as the only other one accepted.
                if (wire != 3)
                    WrongWire(f, wire);
                int child = f.Repeated ? NewRecordNode(f.MessageType) : ChildOf(node, slot, f);
                // A group has no length, so it reads up to the end of the enclosing record and
                // relies on its end header. If the bytes run out first, closed is 0 and the check
                // below refuses the body.
                pos = ReadRecord(child, pos, end, depth + 1, out int closed);
                if (closed != f.Number)
                    Malformed("a group is not closed by its own end-group header");
                if (f.Repeated)
                    Append(slot, child, 0, 0);
                return pos;
            }
            long bits;
            int valueStart, valueLength;
            if (f.Repeated)
            {
                // Wire type of the elements inside a packed list: 5 for four-byte floats, 1 for
                // eight-byte doubles, 0 for varints. Text and bytes cannot be packed, since wire
                // type 2 is already a single value for them.
                int element = f.Kind switch
                {
                    Kind.Float => 5,
                    Kind.Double => 1,
                    Kind.String or Kind.Bytes => -1,
                    _ => 0,
                };
                if (wire == 2 && element >= 0)
                {
                    int n = ReadLength(ref pos, end);
                    if (n > end - pos)
                        Malformed("a value runs past the end of its record");
                    int stop = pos + n;
                    // Values are bounded by stop, not end, so one that crosses the end of the list
                    // fails and the loop ends exactly at stop. A length of 0 adds no elements.
                    while (pos < stop)
                    {
                        pos = ReadScalar(f, element, pos, stop, out bits, out valueStart, out valueLength);
                        Append(slot, bits, valueStart, valueLength);
                    }
                    return pos;
                }
                // An element that arrives alone joins the same chain as packed ones, so a body may
                // mix both forms and keeps their order.
                pos = ReadScalar(f, wire, pos, end, out bits, out valueStart, out valueLength);
                Append(slot, bits, valueStart, valueLength);
                return pos;
            }
            pos = ReadScalar(f, wire, pos, end, out bits, out valueStart, out valueLength);
            if (f.Kind is Kind.String or Kind.Bytes)
            {
                StoreRange(node, f, slot, valueStart, valueLength);
            }
            else
            {
                _slots[slot].Bits = bits;
                MarkSet(node, slot, f);
            }
            return pos;
        }

        // A value of a field in any wire form the field's kind accepts.
        private int ReadScalar(FieldType f, int wire, int pos, int end, out long bits, out int start, out int length)
        {
            // Each kind fills either bits or the range; zeroing both first lets callers pass all
            // three on without asking which applies.
            start = length = 0;
            bits = 0;
            switch (f.Kind)
            {
                case Kind.Int32 or Kind.Int64 or Kind.UInt32 or Kind.Bool:
                {
                    long v;
                    if (wire == 0)
                    {
                        v = (long)ReadVarint(ref pos, end);
                        if (f.Kind == Kind.Int32)
                            v = (int)v;
                        else if (f.Kind == Kind.UInt32)
                            v = (uint)v;
                    }
                    else if (wire == 5)
                    {
                        uint u = Fixed32(ref pos, end);
                        // The same four bytes FF FF FF FF become 4294967295 for UInt32 and -1 for
                        // the other kinds.
                        v = f.Kind == Kind.UInt32 ? u : (int)u;
                    }
                    else if (wire == 1)
                    {
                        v = Fixed64(ref pos, end);
                        // Unlike a varint, which is cut to 32 bits, a fixed 64-bit value out of
                        // range is refused. A value with the top bit set reads as negative and so
                        // fails the UInt32 test too.
                        if ((f.Kind == Kind.Int32 && v is < int.MinValue or > int.MaxValue)
                            || (f.Kind == Kind.UInt32 && v is < 0 or > uint.MaxValue))
                        {
                            Malformed("a fixed-64 value does not fit a 32-bit field");
                        }
                    }
                    else
                    {
                        WrongWire(f, wire);
                        return pos;
                    }
                    if (f.Kind == Kind.Bool && v is not (0 or 1))
                        Malformed("a bool value must be 0 or 1");
                    bits = v;
                    return pos;
                }
                case Kind.Float:
                    if (wire == 5)
                    {
                        bits = BitConverter.DoubleToInt64Bits(BitConverter.Int32BitsToSingle((int)Fixed32(ref pos, end)));
                        return pos;
                    }
                    if (wire == 1)
                    {
                        double d = BitConverter.Int64BitsToDouble(Fixed64(ref pos, end));
                        float x = (float)d;
                        // Only overflow is refused: 1e300 becomes infinity and differs from d. A
                        // true infinity equals its float, NaN is not infinite, and lost precision
                        // is accepted.
                        if (float.IsInfinity(x) && d != x)
                            Malformed("a double value does not fit a float field");
                        bits = BitConverter.DoubleToInt64Bits(x);
                        return pos;
                    }
                    WrongWire(f, wire);
                    return pos;
                case Kind.Double:
                    if (wire == 1)
                    {
                        bits = Fixed64(ref pos, end);
                        return pos;
                    }
                    if (wire == 5)
                    {
                        // Every float has an exact double, so no range check is needed in this
                        // direction.
                        bits = BitConverter.DoubleToInt64Bits(BitConverter.Int32BitsToSingle((int)Fixed32(ref pos, end)));
                        return pos;
                    }
                    WrongWire(f, wire);
                    return pos;
                // String and Bytes end up here; Other deals with Message before it calls this
                // method.
                default:
                {
                    if (wire != 2)
                        WrongWire(f, wire);
                    int n = ReadLength(ref pos, end);
                    if (n > end - pos)
                        Malformed("a value runs past the end of its record");
                    if (f.Kind == Kind.String && !System.Text.Unicode.Utf8.IsValid(new ReadOnlySpan<byte>(_s + pos, n)))
                        Malformed("a text is no valid UTF-8");
                    // Only the range is noted; the bytes are copied when Lua makes its string in
                    // the second pass.
                    start = pos;
                    length = n;
                    return pos + n;
                }
            }
        }

        /// <summary>
        /// Reads four little-endian bytes and moves pos past them; the check keeps the read inside
        /// the current record.
        /// </summary>
        private uint Fixed32(ref int pos, int end)
        {
            if (end - pos < 4)
                Malformed("the input ends inside a fixed-size value");
            uint v = BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(_s + pos, 4));
            pos += 4;
            return v;
        }

        private long Fixed64(ref int pos, int end)
        {
            if (end - pos < 8)
                Malformed("the input ends inside a fixed-size value");
            long v = BinaryPrimitives.ReadInt64LittleEndian(new ReadOnlySpan<byte>(_s + pos, 8));
            pos += 8;
            return v;
        }

        // ---- unknown fields, kept in their shortest form ----

        private void LinkUnknown(int node, int start, int length)
        {
            ref Node n = ref _nodes[node];
            // Neighbouring ranges grow into one element, so fields at 0..5 and 5..9 become a
            // single piece of 9 bytes. A new element is needed only when another record stored
            // unknown bytes in between.
            if (n.UnknownTail >= 0 && _elements[n.UnknownTail].Start + _elements[n.UnknownTail].Length == start)
            {
                _elements[n.UnknownTail].Length += length;
                return;
            }
            int e = NewElement(0, start, length);
            n = ref _nodes[node];
            if (n.UnknownHead < 0)
                n.UnknownHead = e;
            else
                _elements[n.UnknownTail].Next = e;
            n.UnknownTail = e;
        }

        /// <summary>
        /// The bytes come from the body or a stack buffer, not from _unknown, so replacing the
        /// array cannot invalidate the source.
        /// </summary>
        private void Put(byte* bytes, int count)
        {
            if (_unknownLength + count > _unknown.Length)
                Array.Resize(ref _unknown, Math.Max(_unknown.Length * 2, _unknownLength + count));
            new ReadOnlySpan<byte>(bytes, count).CopyTo(_unknown.AsSpan(_unknownLength));
            _unknownLength += count;
        }

        private void PutVarint(ulong v)
        {
            // Ten bytes hold the longest varint, since 64 bits need ten groups of seven.
            byte* bytes = stackalloc byte[10];
            Put(bytes, ScriptRecordCodec.PutVarint(new Span<byte>(bytes, 10), v));
        }

        /// <summary>
        /// Copies one unknown field, header included, and returns the position behind it. Numbers
        /// are read and written again, which shortens padded ones: 81 00 becomes 01. If it fails
        /// midway, the partial copy does no harm because the whole decode is refused.
        /// </summary>
        private int CopyUnknown(int pos, int end, int number, int wire, uint tag, int depth)
        {
            PutVarint(tag);
            switch (wire)
            {
                case 0:
                    PutVarint(ReadVarint(ref pos, end));
                    return pos;
                case 5 or 1:
                {
                    int n = wire == 5 ? 4 : 8;
                    if (end - pos < n)
                        Malformed("the input ends inside a fixed-size value");
                    Put(_s + pos, n);
                    return pos + n;
                }
                // The length is written again in its shortest form, but the content is copied byte
                // for byte, since without a description nothing tells whether it is a record, text
                // or bytes.
                case 2:
                {
                    int n = ReadLength(ref pos, end);
                    if (n > end - pos)
                        Malformed("a value runs past the end of its record");
                    PutVarint((ulong)n);
                    Put(_s + pos, n);
                    return pos + n;
                }
                // Wire type 3 is what remains: both callers deal with 4 and with values above 5
                // first.
                default:
                    depth++;
                    // Unknown groups count on from the depth of the record that holds them, so
                    // mixing known and unknown nesting does not get round the limit.
                    if (depth > MaxDepth)
                        Malformed("groups nested too deeply");
                    while (true)
                    {
                        if (pos >= end)
                            Malformed("a group is not closed by its own end-group header");
                        uint t = (uint)ReadVarint(ref pos, end);
                        int w = (int)(t & 7);
                        int n = (int)(t >> 3);
                        if (n == 0)
                            Malformed("field number 0");
                        if (w > 5)
                            Malformed("invalid wire type " + w);
                        if (w == 4)
                        {
                            // Inner groups are consumed whole by the recursive call, so an end
                            // header seen in this loop has to belong to this group.
                            if (n != number)
                                Malformed("a group is not closed by its own end-group header");
                            break;
                        }
                        pos = CopyUnknown(pos, end, n, w, t, depth);
                    }
                    // Written from the number, not copied: a group of field 5 opens with 5 << 3 |
                    // 3 = 43 and closes with 44.
                    PutVarint(((ulong)(uint)number << 3) | 4);
                    return pos;
            }
        }

        // ---- the tables ----

        // Pushes the node's record as a new table.
        // Pushes the node's record as a new table; while a field is set, the table lies under its
        // key and value.
        private void Build(IntPtr state, int node, int unknownKey)
        {
            RecordType type = _types[_nodes[node].Type];
            FieldType[] fields = type.Fields;
            int slotBase = _nodes[node].SlotBase;
            // Only a size hint that spares Lua from growing the table while it is filled; the
            // fields are set by the loop below whatever this number is.
            int count = type.FreshCount + _nodes[node].Extra;
            bool unknown = _nodes[node].UnknownHead >= 0;
            lua_createtable(state, 0, unknown ? count + 1 : count);
            for (int i = 0; i < fields.Length; i++)
            {
                FieldType f = fields[i];
                // Holding refs across the recursion is possible here because this pass adds no
                // nodes, slots or elements, so the arrays stay in place.
                ref Slot slot = ref _slots[slotBase + i];
                if (f.Repeated)
                {
                    // The key goes on the stack before the value, as lua_rawset takes both from
                    // the top and finds the table at -3.
                    lua_rawgeti(state, KeysIndex, f.KeyId);
                    // Made even when no element arrived, so scripts find an empty table and not
                    // nil for a list the body leaves out.
                    lua_createtable(state, slot.Count, 0);
                    int k = 0;
                    for (int e = slot.Head; e >= 0; e = _elements[e].Next)
                    {
                        ref Element element = ref _elements[e];
                        PushValue(state, f, element.Bits, element.Start, element.Length, unknownKey);
                        // Lua lists start at 1, hence the increment before use; the call also pops
                        // the value, which leaves the list on top for the next one.
                        lua_rawseti(state, -2, ++k);
                    }
                    lua_rawset(state, -3);
                }
                else if (slot.Set)
                {
                    lua_rawgeti(state, KeysIndex, f.KeyId);
                    switch (f.Kind)
                    {
                        case Kind.Int32 or Kind.Int64 or Kind.UInt32:
                            lua_pushinteger(state, slot.Bits);
                            break;
                        case Kind.Bytes:
                            // A set Bytes field has at least one element, because StoreRange
                            // appends whenever it marks the field, so Head is not -1 here.
                            PushJoined(state, slot.Head, _s);
                            break;
                        default:
                            PushValue(state, f, slot.Bits, slot.Start, slot.Length, unknownKey);
                            break;
                    }
                    lua_rawset(state, -3);
                }
                else if (f.DefaultType != TypeNil)
                {
                    lua_rawgeti(state, KeysIndex, f.KeyId);
                    if (f.DefaultIsInteger)
                        lua_pushinteger(state, f.DefaultInteger);
                    else
                        PushDefault(state, f);
                    lua_rawset(state, -3);
                }
            }
            if (unknown)
            {
                lua_rawgeti(state, KeysIndex, unknownKey);
                // These elements count from the start of _unknown, not from the body. The array is
                // pinned so that the collector cannot move it while Lua copies.
                fixed (byte* u = _unknown)
                    PushJoined(state, _nodes[node].UnknownHead, u);
                lua_rawset(state, -3);
            }
        }

        /// <summary>
        /// Pushes exactly one value, which the callers' fixed stack offsets depend on. A nested
        /// record goes back into Build, with bits as its node index.
        /// </summary>
        private void PushValue(IntPtr state, FieldType f, long bits, int start, int length, int unknownKey)
        {
            switch (f.Kind)
            {
                case Kind.Bool:
                    lua_pushboolean(state, (int)bits);
                    break;
                case Kind.Float or Kind.Double:
                    lua_pushnumber(state, BitConverter.Int64BitsToDouble(bits));
                    break;
                case Kind.String or Kind.Bytes:
                    lua_pushlstring_raw(state, _s + start, (nuint)length);
                    break;
                case Kind.Message:
                    Build(state, (int)bits, unknownKey);
                    break;
                default:
                    lua_pushinteger(state, bits);
                    break;
            }
        }

        private static void PushDefault(IntPtr state, FieldType f)
        {
            switch (f.DefaultType)
            {
                case TypeBoolean:
                    lua_pushboolean(state, (int)f.DefaultInteger);
                    break;
                case TypeNumber:
                    if (f.DefaultIsInteger)
                        lua_pushinteger(state, f.DefaultInteger);
                    else
                        lua_pushnumber(state, f.DefaultNumber);
                    break;
                default:
                    fixed (byte* p = f.DefaultText)
                        lua_pushlstring_raw(state, p, (nuint)f.DefaultText.Length);
                    break;
            }
        }

        // Pushes the pieces of a chain joined into one string.
        private void PushJoined(IntPtr state, int head, byte* source)
        {
            // A single piece, the case when a field arrives once, goes to Lua directly without
            // passing through _join. The caller must not pass a head of -1.
            if (_elements[head].Next < 0)
            {
                lua_pushlstring_raw(state, source + _elements[head].Start, (nuint)_elements[head].Length);
                return;
            }
            int total = 0;
            for (int e = head; e >= 0; e = _elements[e].Next)
                total += _elements[e].Length;
            // The old contents are not needed, so a new array is made without copying them.
            if (_join.Length < total)
                _join = new byte[Math.Max(total, _join.Length * 2)];
            int at = 0;
            for (int e = head; e >= 0; e = _elements[e].Next)
            {
                new ReadOnlySpan<byte>(source + _elements[e].Start, _elements[e].Length).CopyTo(_join.AsSpan(at));
                at += _elements[e].Length;
            }
            // The length is passed explicitly because _join may be longer than total and still
            // hold bytes of an earlier join.
            fixed (byte* p = _join)
                lua_pushlstring_raw(state, p, (nuint)total);
        }
    }
}
