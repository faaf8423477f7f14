using Common;

/// <summary>
/// A queued outgoing frame: its header and its body. A body encoded from a record lives in the
/// frame's own buffer, which it keeps across pool round trips so that steady sending allocates
/// nothing; a body handed over by the scripts is held as given.
/// </summary>
public sealed class MsgInfo : IPoolEnable
{
    public NetHead mHead;

    /// <summary>The body bytes (the first <see cref="mBodyLength"/> of them), or null for a header-only frame.</summary>
    public byte[]? mBody;

    /// <summary>Length of a body held in the frame's own buffer; any other body counts whole.</summary>
    public int mBodyLength;

    private byte[]? _ownBuffer;

    // The pool hands frames out oldest first, so each frame meets the larger bodies on its own:
    // a first buffer that holds every usual body keeps a long match from growing them one by one.
    private const int MinOwnBuffer = 256;

    /// <summary>Bytes of the body that go on the wire: all of an array set directly, or the encoded part of the frame's own buffer.</summary>
    internal int BodyLength => mBody == null ? 0 : ReferenceEquals(mBody, _ownBuffer) ? mBodyLength : mBody.Length;

    /// <summary>Points the body at the frame's own buffer, grown to at least <paramref name="length"/> bytes.</summary>
    internal Span<byte> UseOwnBody(int length)
    {
        if (_ownBuffer == null || _ownBuffer.Length < length) _ownBuffer = new byte[Math.Max(length, MinOwnBuffer)];
        mBody = _ownBuffer;
        mBodyLength = length;
        return _ownBuffer.AsSpan(0, length);
    }

    /// <summary>Holds a caller's array as the whole body.</summary>
    internal void UseExternalBody(byte[]? body)
    {
        mBody = body;
        mBodyLength = body?.Length ?? 0;
    }

    /// <summary>Clears the frame when it comes back to its pool.</summary>
    public override void CleanUp()
    {
        mHead.CleanUp();
        mBody = null;
        mBodyLength = 0;
    }
}
