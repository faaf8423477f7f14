using System.Collections;
using Common;
using Engine;

namespace TestSupport;

/// <summary>
/// Answers the asset manager from memory, so a test hands the real asset manager (and whatever
/// loads through it: scripts, window tables, templates, game data tables) exactly the content it
/// needs: text assets from texts or bytes, object templates read from their JSON on load, and,
/// under a prefix a test names, an empty text asset for every path it was given nothing for.
/// </summary>
internal sealed class MemoryParser : IResourceParser
{
    private readonly Dictionary<string, (bool Template, byte[] Data)> _items = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject> _assets = new(StringComparer.Ordinal);
    private readonly List<string> _emptyUnder = new();

    /// <summary>Every path the asset manager asked for, in order.</summary>
    public List<string> Reads { get; } = new();

    /// <summary>Every path the asset manager released, in order.</summary>
    public List<string> Released { get; } = new();

    public MemoryParser Text(string path, string text) => Put(path, false, System.Text.Encoding.UTF8.GetBytes(text));

    public MemoryParser Bytes(string path, byte[] bytes) => Put(path, false, bytes);

    public MemoryParser Template(string path, string json) => Put(path, true, System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>A ready object (a material, a sprite) served as it is under the path.</summary>
    public MemoryParser Asset(string path, EngineObject asset)
    {
        _assets[path] = asset;
        return Put(path, false, []);
    }

    /// <summary>Every path that begins with <paramref name="prefix"/> and has no content of its own reads as an empty text asset.</summary>
    public MemoryParser EmptyUnder(string prefix)
    {
        _emptyUnder.Add(prefix);
        return this;
    }

    public MemoryParser Remove(string path)
    {
        _items.Remove(path);
        return this;
    }

    /// <summary>Makes this parser the one the container's asset manager asks first.</summary>
    public MemoryParser AddTo(AssetsManager assets)
    {
        assets.AddParser(this);
        return this;
    }

    public override IEnumerator Parse(Action? finish)
    {
        finish?.Invoke();
        yield break;
    }

    public override IEnumerator LoadAsyncIEnumerator(Action<EngineObject?>? cb, FileItem file, Type type)
    {
        cb?.Invoke(Load(file, type));
        yield break;
    }

    public override FileItem? GetFileItem(string path, Type? type)
    {
        Reads.Add(path);
        bool known = _items.ContainsKey(path) || _emptyUnder.Exists(p => path.StartsWith(p, StringComparison.Ordinal));
        return known ? new FileItem { relativePath = path, resourceParser = this } : null;
    }

    public override EngineObject? Load(FileItem file, Type type)
    {
        if (!_items.TryGetValue(file.relativePath, out var item)) item = (false, []);
        EngineObject? result;
        if (_assets.TryGetValue(file.relativePath, out var ready))
        {
            result = ready;
        }
        else if (item.Template)
        {
            UIComponentNames.EnsureRegistered();
            result = TemplateReader.Read(System.Text.Encoding.UTF8.GetString(item.Data), null, out var error) ?? throw new InvalidOperationException(error);
        }
        else
        {
            result = new TextAsset(file.relativePath, item.Data);
        }
        return type.IsInstanceOfType(result) ? result : null;
    }

    public override void UnLoad(FileItem file) => Released.Add(file.relativePath);

    private MemoryParser Put(string path, bool template, byte[] data)
    {
        _items[path] = (template, data);
        return this;
    }
}
