using System.Text;

namespace Engine;

/// <summary>A text or binary asset: its bytes, and the same bytes read as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private byte[] _bytes;
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes ?? Array.Empty<byte>();
    }

    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text ?? string.Empty))
    {
        _text = text ?? string.Empty;
    }

    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped); decoded once.</summary>
    public string Text
    {
        get
        {
            if (_text != null) return _text;
            var span = _bytes.AsSpan();
            if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
            _text = Encoding.UTF8.GetString(span);
            return _text;
        }
    }

    protected override void OnObjectDestroyed()
    {
        _bytes = Array.Empty<byte>();
        _text = string.Empty;
    }
}
