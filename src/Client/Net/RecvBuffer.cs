using Engine;
using Engine.Scripting;

/// <summary>
/// The bytes a session has received and not yet parsed, in one linear area (not a ring): the
/// valid bytes run from the read index up to the write index, and the space in front of the read
/// index is regained only by <see cref="Regroup"/>. Transports append from their worker threads
/// while the main thread peeks, pops and compacts; every operation holds the buffer's lock.
/// </summary>
/// <remarks>
/// The session's own connected and disconnected notices are not bytes in the area but marks at a
/// stream position (bytes appended since the last reset), kept in push order. They are therefore
/// dispatched in order with the data around them, cannot be imitated by a peer sending a frame
/// with the same id, and need no free space, so a full buffer can still record a disconnection.
/// </remarks>
public sealed class RecvBuffer
{
    private byte[]? mBuffer;
    private byte[]? mChangeBuffer;
    private int mBufLen;
    private int mWriteIndex;
    private int mReadIndex;
    private readonly Lock mLocker = new();

    // Totals since the last reset, so that marks keep their place across compaction.
    private long _appended;
    private long _consumed;

    private (long At, int Id)[] _marks = new (long, int)[8];
    private int _markHead;
    private int _markCount;

    public int Capacity => mBufLen;

    public void Initialize(int length)
    {
        mBuffer ??= new byte[length];
        mChangeBuffer ??= new byte[length];
        mBufLen = length;
        Clear();
    }

    /// <summary>Drops every byte and mark; the arrays stay.</summary>
    public void Reset()
    {
        lock (mLocker) Clear();
    }

    private void Clear()
    {
        mWriteIndex = 0;
        mReadIndex = 0;
        _appended = 0;
        _consumed = 0;
        _markHead = 0;
        _markCount = 0;
    }

    /// <summary>
    /// Drops every byte but keeps the pending marks, now all at the start: the session's own
    /// notices still reach the scripts when the bytes around them cannot be trusted.
    /// </summary>
    internal void DropData()
    {
        lock (mLocker)
        {
            mWriteIndex = 0;
            mReadIndex = 0;
            _appended = 0;
            _consumed = 0;
            for (int i = 0; i < _markCount; i++) _marks[(_markHead + i) % _marks.Length].At = 0;
        }
    }

    /// <summary>Appends the first <paramref name="size"/> bytes; a chunk that does not fit behind the write index is refused whole.</summary>
    [NoHotfix]
    public bool AppendData(byte[] data, int size) => AppendData(data.AsSpan(0, size));

    [NoHotfix]
    public bool AppendData(ReadOnlySpan<byte> data)
    {
        lock (mLocker)
        {
            if (mBufLen - mWriteIndex < data.Length)
            {
                Log.Error("RecvBuffer full,fatal error");
                return false;
            }
            data.CopyTo(mBuffer.AsSpan(mWriteIndex));
            mWriteIndex += data.Length;
            _appended += data.Length;
            return true;
        }
    }

    /// <summary>Bytes that fit behind the write index now.</summary>
    [NoHotfix]
    public int FreeSpace
    {
        get
        {
            lock (mLocker) return mBufLen - mWriteIndex;
        }
    }

    /// <summary>Records the session's own notice <paramref name="id"/> at the current end of the stream.</summary>
    [NoHotfix]
    public void AppendMark(int id)
    {
        lock (mLocker)
        {
            if (_markCount == _marks.Length)
            {
                var grown = new (long, int)[_marks.Length * 2];
                for (int i = 0; i < _markCount; i++) grown[i] = _marks[(_markHead + i) % _marks.Length];
                _marks = grown;
                _markHead = 0;
            }
            _marks[(_markHead + _markCount) % _marks.Length] = (_appended, id);
            _markCount++;
        }
    }

    public int GetBuffValidSize() => Volatile.Read(ref mWriteIndex) - Volatile.Read(ref mReadIndex);

    /// <summary>
    /// One consistent view for the parser: valid bytes, and, when a mark is pending, how many of
    /// those bytes come before it and its id.
    /// </summary>
    internal void Snapshot(out int valid, out int beforeMark, out int markId)
    {
        lock (mLocker)
        {
            valid = mWriteIndex - mReadIndex;
            if (_markCount == 0)
            {
                beforeMark = -1;
                markId = 0;
                return;
            }
            (long at, int id) = _marks[_markHead];
            beforeMark = (int)(at - _consumed);
            markId = id;
        }
    }

    /// <summary>Removes the oldest mark.</summary>
    internal void PopMark()
    {
        lock (mLocker)
        {
            if (_markCount == 0) return;
            _markHead = (_markHead + 1) % _marks.Length;
            _markCount--;
        }
    }

    /// <summary>Copies the first <paramref name="size"/> valid bytes to the start of <paramref name="destination"/> without consuming them.</summary>
    public bool GetData(byte[] destination, int size)
    {
        lock (mLocker)
        {
            if (!CheckSize(size)) return false;
            mBuffer.AsSpan(mReadIndex, size).CopyTo(destination);
            return true;
        }
    }

    /// <summary>Consumes <paramref name="size"/> bytes.</summary>
    public bool PopData(int size)
    {
        lock (mLocker)
        {
            if (!CheckSize(size)) return false;
            mReadIndex += size;
            _consumed += size;
            return true;
        }
    }

    /// <summary>Copies the first <paramref name="size"/> valid bytes to the start of <paramref name="destination"/> and consumes them.</summary>
    public bool PopData(byte[] destination, int size)
    {
        lock (mLocker)
        {
            if (!CheckSize(size)) return false;
            mBuffer.AsSpan(mReadIndex, size).CopyTo(destination);
            mReadIndex += size;
            _consumed += size;
            return true;
        }
    }

    /// <summary>Moves the unconsumed bytes to the start of the area.</summary>
    public void Regroup()
    {
        lock (mLocker)
        {
            int valid = mWriteIndex - mReadIndex;
            if (valid > 0 && mReadIndex > 0)
            {
                mBuffer.AsSpan(mReadIndex, valid).CopyTo(mChangeBuffer);
                mChangeBuffer.AsSpan(0, valid).CopyTo(mBuffer);
            }
            mWriteIndex = valid;
            mReadIndex = 0;
        }
    }

    private bool CheckSize(int size)
    {
        if (size >= 0 && mWriteIndex - mReadIndex >= size) return true;
        Log.Error("RecvBuff invalid,fatal error,dataSize=" + size);
        return false;
    }
}
