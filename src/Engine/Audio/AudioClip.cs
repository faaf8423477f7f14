/*
 * Holds decoded sound in memory and converts it from and to WAVE bytes. FromWav walks the chunks,
 * notes the format and the sample bytes, then turns each sample into 16 bits and passes the array
 * to the constructor; input it rejects gives null and an error text. ToWav goes the other way from
 * bare samples and needs no clip. Destroying a clip first tells the listeners of ClipDestroyed,
 * then drops the samples and the device's data.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>A sound: 16-bit PCM samples, interleaved by channel.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        // Both values are divisors in FrameCount and Length, so zero must not get past here.
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        // The array is kept, not copied: later changes by the caller show in the clip. Null
        // becomes an empty clip of length 0.
        Samples = samples ?? Array.Empty<short>();
        Channels = channels;
        Frequency = frequency;
    }

    public short[] Samples { get; private set; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / Frequency;

    /// <summary>Engine-side handle a device may attach (for example its uploaded copy); owned by the device.</summary>
    public object? DeviceData { get; set; }

    /// <summary>Raised once when the clip is destroyed, so a device can free its copy.</summary>
    public static event Action<AudioClip>? ClipDestroyed;

    protected override void OnObjectDestroyed()
    {
        // Raised before the fields are cleared, so a handler can still read DeviceData to find
        // what it has to free.
        ClipDestroyed?.Invoke(this);
        Samples = Array.Empty<short>();
        DeviceData = null;
    }

    /// <summary>
    /// Reads a RIFF/WAVE file with PCM samples of 8, 16, 24 or 32 bits or 32-bit floats, one or
    /// two channels; null with <paramref name="error"/> set otherwise.
    /// </summary>
    public static AudioClip? FromWav(string name, ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a WAVE file";
            return null;
        }
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveData = false;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data[(pos + 4)..]);
            if (size < 0 || pos + 8 + size > data.Length)
            {
                // A writer that left the size open: take what is there.
                size = data.Length - pos - 8;
            }
            var body = data.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible format keeps the real sample format in the first two bytes of its
                // sub-format field, at offset 24.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = body;
                haveData = true;
            }
            // Chunks are padded to an even length and the size leaves the padding byte out: a size
            // of 5 advances 8 + 5 + 1 = 14.
            pos += 8 + size + (size & 1);
        }
        // Channels and rate are still 0 if no usable format chunk was read, so this catches that
        // too. Decoding waits until here, so the chunks may come in either order.
        if (!haveData || channels < 1 || channels > 2 || rate <= 0)
        {
            error = "missing format or data";
            return null;
        }
        bool isFloat = format == 3 && bits == 32;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !isFloat)
        {
            error = $"sample format {format} with {bits} bits is not supported";
            return null;
        }
        int bytes = bits / 8;
        int count = pcm.Length / bytes;
        // Drops an incomplete last frame: 11 bytes of 16-bit stereo give 5 samples, of which 4 are
        // kept.
        count -= count % channels;
        var samples = new short[count];
        for (int i = 0; i < count; i++)
        {
            var s = pcm.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned with silence at 128, so 0 becomes -32768 and 255 becomes
            // 32512. The wider integer formats keep only their top 16 bits.
            samples[i] = bits switch
            {
                8 => (short)((s[0] - 128) << 8),
                16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                24 => (short)(s[1] | s[2] << 8),
                _ when isFloat => (short)Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s) * 32767f, -32768f, 32767f),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Writes 16-bit PCM samples as a RIFF/WAVE file.</summary>
    public static byte[] ToWav(ReadOnlySpan<short> samples, int channels, int frequency)
    {
        var result = new byte[44 + samples.Length * 2];
        var s = result.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte head: 4 samples make 52 bytes in all and a size
        // of 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], result.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return result;
    }
}
