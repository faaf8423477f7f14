using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A content bundle: a zip archive whose entry "bundle.json" indexes the named assets it holds
/// (name, type, and for sprites their texture and rectangles) and the bundles it depends on;
/// every other asset's data is the entry of its name. Assets are made on first load and the
/// same object is returned afterwards; unloading the bundle with its objects destroys them.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>Name of the index entry.</summary>
    public const string IndexEntryName = "bundle.json";

    /// <summary>Name of the bundle manifest asset inside the platform bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    private readonly Dictionary<string, AssetEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.Ordinal);
    private ZipArchive? _archive;

    private sealed class AssetEntry
    {
        public required string Name;
        public required string Type;
        public string? Texture;
        public Rect Rect;
        public Vector4 Border;
        public Vector2 Pivot = new(0.5f, 0.5f);
    }

    private AssetBundle(string path, ZipArchive archive)
    {
        Path = path;
        _archive = archive;
    }

    public string Path { get; }
    public string Name { get; private set; } = string.Empty;
    public IReadOnlyList<string> Dependencies { get; private set; } = Array.Empty<string>();
    public bool IsUnloaded => _archive == null;

    /// <summary>Names of every asset in the bundle, in index order.</summary>
    public IEnumerable<string> AssetNames => _entries.Keys;

    /// <summary>The largest entry read from a bundle, in bytes: a damaged bundle that declares more is not read.</summary>
    public const long MaxEntryBytes = 256L << 20;

    /// <summary>Bundles open now (for tests and diagnostics).</summary>
    public static int OpenCount { get; private set; }

    /// <summary>Opens a bundle file at once; null with <paramref name="error"/> set when it is missing or broken.</summary>
    public static AssetBundle? LoadFromFile(string path, out string? error)
    {
        error = null;
        FileStream? stream = null;
        try
        {
            // Only a regular file is opened: a named pipe or a device would never end (in the data
            // folder such a blocker, or a link out of it, is set aside, and the bundle is missing).
            stream = StoredFiles.OpenRead(path, out error);
            if (stream == null) return null;
            var archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var bundle = new AssetBundle(path, archive);
            error = bundle.ReadIndex();
            if (error != null)
            {
                archive.Dispose();
                return null;
            }
            OpenCount++;
            return bundle;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A damaged index (or archive) is a bundle that cannot be opened, not a crash of its reader.
            stream?.Dispose();
            error = e.Message;
            return null;
        }
    }

    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, out _);

    /// <summary>Starts opening a bundle over frames: the request is done in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) => new(path);

    private string? ReadIndex()
    {
        var index = _archive!.GetEntry(IndexEntryName);
        if (index == null) return "the bundle has no index";
        if (index.Length > MaxEntryBytes) return "the index declares " + index.Length + " bytes, more than the limit of " + MaxEntryBytes;
        using var s = index.Open();
        using var doc = JsonDocument.Parse(s);
        var root = doc.RootElement;
        if (root.TryGetProperty("name", out var n)) Name = n.GetString() ?? "";
        if (root.TryGetProperty("dependencies", out var deps))
        {
            var list = new List<string>();
            foreach (var d in deps.EnumerateArray()) list.Add(d.GetString() ?? "");
            Dependencies = list;
        }
        if (!root.TryGetProperty("assets", out var assets)) return "the index lists no assets";
        foreach (var a in assets.EnumerateArray())
        {
            var entry = new AssetEntry
            {
                Name = a.GetProperty("name").GetString() ?? "",
                Type = a.GetProperty("type").GetString() ?? "",
            };
            if (a.TryGetProperty("texture", out var tex)) entry.Texture = tex.GetString();
            if (a.TryGetProperty("rect", out var r)) entry.Rect = new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle());
            if (a.TryGetProperty("border", out var b)) entry.Border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            if (a.TryGetProperty("pivot", out var p)) entry.Pivot = new Vector2(p[0].GetSingle(), p[1].GetSingle());
            _entries[entry.Name] = entry;
        }
        return null;
    }

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>
    /// Whether an asset the index lists could not be read (its entry missing or damaged, its data
    /// not of its type): the bundle opened, but is damaged inside.
    /// </summary>
    public bool HasUnreadableAssets { get; private set; }

    /// <summary>
    /// The asset of that name when it is of the requested type (null or <see cref="object"/> accept
    /// any); null when the bundle is unloaded, holds no such name, or the asset cannot be read.
    /// </summary>
    public EngineObject? LoadAsset(string name, Type? type)
    {
        if (_archive == null || name == null || !_entries.TryGetValue(name, out var entry)) return null;
        if (!_loaded.TryGetValue(name, out var obj) || obj.IsDestroyed)
        {
            obj = Create(entry);
            if (obj == null)
            {
                HasUnreadableAssets = true;
                return null;
            }
            _loaded[name] = obj;
        }
        return type == null || type.IsInstanceOfType(obj) ? obj : null;
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset of the type, in index order.</summary>
    public List<EngineObject> LoadAllAssets(Type type)
    {
        var result = new List<EngineObject>();
        if (_archive == null) return result;
        foreach (var entry in _entries.Values)
        {
            if (!MayBe(entry.Type, type)) continue;
            var obj = LoadAsset(entry.Name, type);
            if (obj != null) result.Add(obj);
        }
        return result;
    }

    /// <summary>Starts loading one asset over frames; null when the bundle is unloaded.</summary>
    public AssetBundleRequest? LoadAssetAsync(string name, Type? type) => _archive == null ? null : new AssetBundleRequest(this, name, type, all: false);

    /// <summary>Starts loading every asset of the type over frames; null when the bundle is unloaded.</summary>
    public AssetBundleRequest? LoadAllAssetsAsync(Type type) => _archive == null ? null : new AssetBundleRequest(this, null, type, all: true);

    /// <summary>Forgets and destroys one loaded asset; a later load makes it anew.</summary>
    public void UnloadAsset(EngineObject? asset)
    {
        if (asset == null) return;
        foreach (var pair in _loaded)
        {
            if (ReferenceEquals(pair.Value, asset))
            {
                _loaded.Remove(pair.Key);
                break;
            }
        }
        EngineObject.DestroyImmediate(asset);
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> every object loaded from it is destroyed.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_archive == null) return;
        _archive.Dispose();
        _archive = null;
        OpenCount--;
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in _loaded.Values) EngineObject.DestroyImmediate(obj);
        }
        _loaded.Clear();
    }

    private static bool MayBe(string kind, Type type) => type == typeof(object) || type == typeof(EngineObject) || kind switch
    {
        "Sprite" => type == typeof(Sprite),
        "Texture" => type == typeof(Texture),
        "TextAsset" => type == typeof(TextAsset),
        "SceneObject" => type == typeof(SceneObject),
        "AudioClip" => type == typeof(AudioClip),
        "Material" => type == typeof(Material),
        "Mesh" => type == typeof(Mesh),
        "Shader" => type == typeof(Shader),
        "BundleManifest" => type == typeof(AssetBundleManifest),
        "AnimationClip" => type == typeof(AnimationClip),
        "AnimatorController" => type == typeof(AnimatorController),
        "TimelineAsset" => type == typeof(TimelineAsset),
        _ => false,
    };

    private byte[]? ReadEntry(string name)
    {
        var e = _archive!.GetEntry(name);
        if (e == null) return null;
        if (e.Length > MaxEntryBytes)
        {
            Log.Error($"Asset '{name}' in bundle '{Name}' declares {e.Length} bytes, more than the limit of {MaxEntryBytes}; it is not read.");
            return null;
        }
        using var s = e.Open();
        var bytes = new byte[e.Length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = s.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        return bytes;
    }

    private EngineObject? Create(AssetEntry entry)
    {
        try
        {
            switch (entry.Type)
            {
                case "Sprite":
                    var texture = entry.Texture != null ? LoadAsset(entry.Texture, typeof(Texture)) as Texture : null;
                    return new Sprite(entry.Name, texture, entry.Rect, entry.Border, entry.Pivot);
                case "TextAsset":
                {
                    var bytes = ReadEntry(entry.Name);
                    return bytes == null ? null : new TextAsset(entry.Name, bytes);
                }
                case "Texture":
                {
                    var bytes = ReadEntry(entry.Name);
                    if (bytes == null) return null;
                    var rgba = ImageCodec.Decode(bytes, out int w, out int h, out string? error);
                    if (rgba == null)
                    {
                        Log.Error($"Texture '{entry.Name}' in bundle '{Name}' cannot be read: {error}");
                        return null;
                    }
                    return new Texture(w, h, rgba) { Name = entry.Name };
                }
                case "AudioClip":
                {
                    var bytes = ReadEntry(entry.Name);
                    if (bytes == null) return null;
                    var clip = AudioClip.FromWav(System.IO.Path.GetFileNameWithoutExtension(entry.Name), bytes, out string? error);
                    if (clip == null) Log.Error($"Sound '{entry.Name}' in bundle '{Name}' cannot be read: {error}");
                    return clip;
                }
                case "SceneObject":
                {
                    var bytes = ReadEntry(entry.Name);
                    if (bytes == null) return null;
                    var template = TemplateReader.Read(System.Text.Encoding.UTF8.GetString(bytes), (n, t) => LoadAsset(n, t), out string? error);
                    if (template == null) Log.Error($"Template '{entry.Name}' in bundle '{Name}' cannot be read: {error}");
                    return template;
                }
                case "Material":
                {
                    var bytes = ReadEntry(entry.Name);
                    return bytes == null ? null : ReadMaterial(entry.Name, bytes);
                }
                case "Mesh":
                {
                    var bytes = ReadEntry(entry.Name);
                    if (bytes == null) return null;
                    var mesh = MeshFile.Read(bytes, out string? error);
                    if (mesh == null) Log.Error($"Mesh '{entry.Name}' in bundle '{Name}' cannot be read: {error}");
                    else mesh.Name = System.IO.Path.GetFileNameWithoutExtension(entry.Name);
                    return mesh;
                }
                case "Shader":
                {
                    var bytes = ReadEntry(entry.Name);
                    return bytes == null ? null : ReadShader(entry.Name, bytes);
                }
                case "BundleManifest":
                {
                    var bytes = ReadEntry(entry.Name);
                    return bytes == null ? null : AssetBundleManifest.Read(bytes);
                }
                case "AnimationClip" or "AnimatorController" or "TimelineAsset":
                {
                    var bytes = ReadEntry(entry.Name);
                    return bytes == null ? null : AnimationContent.ReadAsset(entry.Type, entry.Name, bytes, (n, t) => LoadAsset(n, t), Name);
                }
                default:
                    Log.Error($"Asset '{entry.Name}' in bundle '{Name}' has the unknown type '{entry.Type}'.");
                    return null;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"Asset '{entry.Name}' in bundle '{Name}' cannot be read: {e.Message}");
            return null;
        }
    }

    private Material? ReadMaterial(string name, byte[] bytes)
    {
        var warnings = new List<string>();
        var material = MaterialFile.Read(name, bytes, n => LoadAsset(n, typeof(Texture)) as Texture, warnings, out string? error);
        if (material == null) Log.Error($"Material '{name}' in bundle '{Name}' cannot be read: {error}");
        foreach (var w in warnings) Log.Warning($"Material '{name}' in bundle '{Name}': {w}");
        return material;
    }

    // A shader asset names a known shader (an engine shader or a name the game gave one): {"name": "Matcap/Mask XRay"}.
    private Shader? ReadShader(string name, byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        string shaderName = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        var shader = Shader.Find(shaderName);
        if (shader == null) Log.Error($"Shader '{name}' in bundle '{Name}' names the unknown shader '{shaderName}'.");
        return shader;
    }
}

/// <summary>A bundle being opened over frames; yield it from a routine to wait for it.</summary>
public sealed class AssetBundleCreateRequest : CustomWait, IAssetBundleLoad
{
    private readonly string _path;
    private readonly int _startFrame;
    private bool _done;
    private AssetBundle? _bundle;

    internal AssetBundleCreateRequest(string path)
    {
        _path = path;
        _startFrame = Time.FrameCount;
    }

    /// <summary>True from a frame after the start; the bundle is opened then.</summary>
    public bool IsDone
    {
        get
        {
            if (_done) return true;
            if (Time.FrameCount == _startFrame) return false;
            _bundle = AssetBundle.LoadFromFile(_path, out var error);
            Error = error;
            _done = true;
            return true;
        }
    }

    /// <summary>The opened bundle once done; null when it could not be opened.</summary>
    public AssetBundle? AssetBundle => IsDone ? _bundle : null;

    public string? Error { get; private set; }
    public float Progress => _done ? 1f : 0f;
    public override bool KeepWaiting => !IsDone;
}

/// <summary>An asset (or all assets of a type) being loaded over frames.</summary>
public sealed class AssetBundleRequest : CustomWait
{
    private readonly AssetBundle _bundle;
    private readonly string? _name;
    private readonly Type? _type;
    private readonly bool _all;
    private readonly int _startFrame;
    private bool _done;
    private EngineObject? _asset;
    private List<EngineObject>? _allAssets;

    internal AssetBundleRequest(AssetBundle bundle, string? name, Type? type, bool all)
    {
        _bundle = bundle;
        _name = name;
        _type = type;
        _all = all;
        _startFrame = Time.FrameCount;
    }

    public bool IsDone
    {
        get
        {
            if (_done) return true;
            if (Time.FrameCount == _startFrame) return false;
            if (_all)
            {
                _allAssets = _bundle.LoadAllAssets(_type ?? typeof(object));
                _asset = _allAssets.Count > 0 ? _allAssets[0] : null;
            }
            else
            {
                _asset = _name == null ? null : _bundle.LoadAsset(_name, _type);
                _allAssets = _asset == null ? new List<EngineObject>() : new List<EngineObject> { _asset };
            }
            _done = true;
            return true;
        }
    }

    /// <summary>The loaded object (the first one for a load of all of a type), once done.</summary>
    public EngineObject? Asset => IsDone ? _asset : null;

    /// <summary>Every loaded object, once done.</summary>
    public IReadOnlyList<EngineObject> AllAssets => IsDone ? _allAssets! : Array.Empty<EngineObject>();

    public override bool KeepWaiting => !IsDone;
}

/// <summary>The engine's sweep of unreferenced assets: a managed-memory collection run over a frame.</summary>
public static class AssetSweep
{
    public static SweepOperation UnloadUnusedAssets() => new();

    public sealed class SweepOperation : CustomWait
    {
        private readonly int _startFrame = Time.FrameCount;
        private bool _done;

        public bool IsDone
        {
            get
            {
                if (_done) return true;
                if (Time.FrameCount == _startFrame) return false;
                GC.Collect();
                _done = true;
                return true;
            }
        }

        public override bool KeepWaiting => !IsDone;
    }
}
