using System.Buffers.Binary;

namespace DevServer;

/// <summary>
/// Cuts a byte stream into frames, however the bytes are split or joined on the way. A header
/// whose length is below 12 or above the frame limit leaves the stream unreadable: the assembler
/// then reports the fault and takes nothing more.
/// </summary>
public sealed class FrameAssembler
{
    private byte[] _buffer = new byte[64 * 1024];
    private int _length;

    public bool Faulted { get; private set; }

    /// <summary>Appends bytes and hands every whole frame to <paramref name="frame"/>(id, flag, body); false once the stream is faulted.</summary>
    public bool Append(ReadOnlySpan<byte> data, Action<int, int, ReadOnlyMemory<byte>> frame)
    {
        if (Faulted) return false;
        if (_buffer.Length - _length < data.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + data.Length));
        data.CopyTo(_buffer.AsSpan(_length));
        _length += data.Length;

        int start = 0;
        while (_length - start >= FrameHeader.Size)
        {
            int frameLength = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(start));
            if (frameLength < FrameHeader.Size || frameLength > FrameHeader.MaxFrame)
            {
                Faulted = true;
                return false;
            }
            if (_length - start < frameLength) break;
            int msgId = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(start + 4));
            int lzFlag = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(start + 8));
            byte[] body = _buffer.AsSpan(start + FrameHeader.Size, frameLength - FrameHeader.Size).ToArray();
            start += frameLength;
            frame(msgId, lzFlag, body);
        }

        if (start > 0)
        {
            _buffer.AsSpan(start, _length - start).CopyTo(_buffer);
            _length -= start;
        }
        return true;
    }
}
