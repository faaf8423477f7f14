using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Net;

/// <summary>
/// Ordered doubly linked list of <see cref="KcpSegment"/>s through the segments' own links, which
/// hold numbers in the block's segment store (-1 for none). A segment is in at most one list at
/// a time. A structure held in a field of its block (never copied), so that reaching a list
/// costs no load of its own.
/// </summary>
internal struct KcpSegmentList
{
    public KcpSegmentList() { }

    public int First { get; private set; } = -1;
    public int Last { get; private set; } = -1;
    public int Count { get; private set; }

    /// <summary>
    /// The segment numbered <paramref name="id"/> in <paramref name="store"/>. Numbers linked in a
    /// list always name a stored segment, so the look-up skips the array's range check.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static KcpSegment At(KcpSegment?[] store, int id)
    {
        Debug.Assert((uint)id < (uint)store.Length && store[id] != null);
        return Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(store), (nint)(uint)id)!;
    }

    public void AddLast(KcpSegment?[] store, KcpSegment segment) => InsertAfter(store, Last, segment);

    /// <summary>Inserts <paramref name="segment"/> after the segment numbered <paramref name="anchor"/>, or at the front when it is -1.</summary>
    public void InsertAfter(KcpSegment?[] store, int anchor, KcpSegment segment)
    {
        int next = anchor < 0 ? First : At(store, anchor).Next;
        int id = segment.Id;
        segment.Prev = anchor;
        segment.Next = next;
        if (anchor < 0) First = id; else At(store, anchor).Next = id;
        if (next < 0) Last = id; else At(store, next).Prev = id;
        Count++;
    }

    public void Remove(KcpSegment?[] store, KcpSegment segment)
    {
        int prev = segment.Prev, next = segment.Next;
        if (prev < 0) First = next; else At(store, prev).Next = next;
        if (next < 0) Last = prev; else At(store, next).Prev = prev;
        segment.Prev = -1;
        segment.Next = -1;
        Count--;
    }
}
