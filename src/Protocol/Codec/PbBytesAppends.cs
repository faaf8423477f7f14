using System.Runtime.CompilerServices;

namespace PbProtocol;

/// <summary>
/// The bytes fields that one decode appends to: per record and field, a buffer that holds
/// the joined value so far and grows by doubling. The field keeps its earlier value until
/// <see cref="Finish"/> sets the joined one, so no append copies the value so far.
/// </summary>
internal sealed class PbBytesAppends
{
    private readonly Dictionary<Key, int> _index = new();
    private readonly List<Entry> _entries = new();

    public void Append(object record, int field, byte[] existing, ReadOnlySpan<byte> value, Action<object, byte[]> set)
    {
        var key = new Key(record, field);
        if (!_index.TryGetValue(key, out int at))
        {
            var buffer = new byte[Math.Max(256, 2 * (existing.Length + value.Length))];
            existing.CopyTo(buffer, 0);
            at = _entries.Count;
            _entries.Add(new Entry { Record = record, Set = set, Buffer = buffer, Length = existing.Length });
            _index.Add(key, at);
        }
        var entry = _entries[at];
        int length = entry.Length + value.Length;
        if (length > entry.Buffer.Length)
        {
            var larger = new byte[Math.Max(length, 2 * entry.Buffer.Length)];
            entry.Buffer.AsSpan(0, entry.Length).CopyTo(larger);
            entry.Buffer = larger;
        }
        value.CopyTo(entry.Buffer.AsSpan(entry.Length));
        entry.Length = length;
        _entries[at] = entry;
    }

    public void Finish()
    {
        foreach (var e in _entries)
            e.Set(e.Record, e.Length == e.Buffer.Length ? e.Buffer : e.Buffer.AsSpan(0, e.Length).ToArray());
    }

    private struct Entry
    {
        public object Record;
        public Action<object, byte[]> Set;
        public byte[] Buffer;
        public int Length;
    }

    // A record is told apart by identity, never by what it holds.
    private readonly struct Key : IEquatable<Key>
    {
        private readonly object _record;
        private readonly int _field;

        public Key(object record, int field)
        {
            _record = record;
            _field = field;
        }

        public bool Equals(Key other) => ReferenceEquals(_record, other._record) && _field == other._field;

        public override bool Equals(object? obj) => obj is Key other && Equals(other);

        public override int GetHashCode() => (RuntimeHelpers.GetHashCode(_record) * 31) + _field;
    }
}
