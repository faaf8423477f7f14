namespace Engine.Net;

/// <summary>
/// Ordered doubly linked list of <see cref="KcpSegment"/>s that uses the segments' own links.
/// A segment is in at most one list at a time.
/// </summary>
internal sealed class KcpSegmentList
{
    public KcpSegment? First { get; private set; }
    public KcpSegment? Last { get; private set; }
    public int Count { get; private set; }

    public void AddLast(KcpSegment segment) => InsertAfter(Last, segment);

    /// <summary>Inserts <paramref name="segment"/> after <paramref name="anchor"/>, or at the front when the anchor is null.</summary>
    public void InsertAfter(KcpSegment? anchor, KcpSegment segment)
    {
        KcpSegment? next = anchor is null ? First : anchor.Next;
        segment.Prev = anchor;
        segment.Next = next;
        if (anchor is null) First = segment; else anchor.Next = segment;
        if (next is null) Last = segment; else next.Prev = segment;
        Count++;
    }

    public void Remove(KcpSegment segment)
    {
        if (segment.Prev is null) First = segment.Next; else segment.Prev.Next = segment.Next;
        if (segment.Next is null) Last = segment.Prev; else segment.Next.Prev = segment.Prev;
        segment.Prev = null;
        segment.Next = null;
        Count--;
    }
}
