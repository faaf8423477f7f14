using Engine;

namespace Common;

/// <summary>
/// Path-addressed content loading: asks the installed parsers, highest priority first, which one
/// knows a path, and loads through it at once or over frames. Every successful lookup of a load
/// takes one reference on the path's record; <see cref="Release"/> gives one back.
/// </summary>
public class AssetsManager : Behaviour, IManager
{
    private List<IResourceParser>? _parsers;

    public bool Init()
    {
        _parsers = new List<IResourceParser>();
        return true;
    }

    public void Terminate()
    {
        if (_parsers == null) return;
        for (int i = 0; i < _parsers.Count; i++) _parsers[i].Terminate();
        _parsers.Clear();
    }

    public void AddParser(IResourceParser parser)
    {
        if (parser == null) return;
        _parsers ??= new List<IResourceParser>();
        _parsers.Add(parser);
        _parsers.Sort(static (a, b) => b.searchPriority.CompareTo(a.searchPriority));
    }

    public int ParserCount => _parsers?.Count ?? 0;

    public FileItem? GetFileItem(string path, Type? type)
    {
        if (_parsers == null || string.IsNullOrEmpty(path)) return null;
        for (int i = 0; i < _parsers.Count; i++)
        {
            var item = _parsers[i].GetFileItem(path, type);
            if (item != null)
            {
                item.type = type;
                return item;
            }
        }
        Log.Info("AssetsManager is not find :" + path);
        return null;
    }

    public EngineObject? Load(string path) => Load(path, typeof(EngineObject));

    public EngineObject? Load(string path, Type type)
    {
        var item = GetFileItem(path, type);
        return item?.resourceParser?.Load(item, type);
    }

    public EngineObject? Load(string path, string typeName)
    {
        if (!AssetTypeNames.TryResolveForLoad(typeName, out var type)) return null;
        return Load(path, type ?? typeof(EngineObject));
    }

    public T? Load<T>(string path) where T : EngineObject
    {
        var item = GetFileItem(path, typeof(T));
        return item?.resourceParser?.Load(item, typeof(T)) as T;
    }

    public void LoadAsync(Action<EngineObject?>? cb, string path, string? typeName)
    {
        LoadAsync(cb, path, AssetTypeNames.Resolve(typeName));
    }

    public void LoadAsync<T>(Action<EngineObject?>? cb, string path) where T : EngineObject => LoadAsync(cb, path, typeof(T));

    private void LoadAsync(Action<EngineObject?>? cb, string path, Type? type)
    {
        var item = GetFileItem(path, type);
        if (item == null || item.resourceParser == null)
        {
            cb?.Invoke(null);
            return;
        }
        var routine = item.resourceParser.LoadAsyncIEnumerator(cb, item, type ?? typeof(EngineObject));
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Error("AssetsManager cannot load " + path + " over frames: its object is not active.");
            cb?.Invoke(null);
            return;
        }
        StartRoutine(routine);
    }

    public void Release(string path)
    {
        var item = GetFileItem(path, null);
        item?.resourceParser?.UnLoad(item);
    }
}

/// <summary>
/// The closed table of asset type names that scripts and tables may pass: the client's own asset
/// types and core library types by plain name, and engine types by full name within their module.
/// </summary>
public static class AssetTypeNames
{
    private static readonly Dictionary<string, Type> Plain = new(StringComparer.Ordinal)
    {
        ["System.Object"] = typeof(object),
        ["System.String"] = typeof(string),
    };

    private static readonly Dictionary<string, Dictionary<string, Type>> Modules = new(StringComparer.Ordinal)
    {
        ["Engine"] = new Dictionary<string, Type>(StringComparer.Ordinal)
        {
            ["Engine.EngineObject"] = typeof(EngineObject),
            ["Engine.TextAsset"] = typeof(TextAsset),
            ["Engine.Sprite"] = typeof(Sprite),
            ["Engine.SceneObject"] = typeof(SceneObject),
            ["Engine.AudioClip"] = typeof(AudioClip),
            ["Engine.Texture"] = typeof(Texture),
            ["Engine.Material"] = typeof(Material),
        },
    };

    /// <summary>Makes one of the client's own asset types nameable.</summary>
    public static void RegisterClientType(string name, Type type) => Plain[name] = type;

    /// <summary>The plain lookup (client and core types); engine types are not found by it.</summary>
    public static Type? Resolve(string? name) =>
        string.IsNullOrEmpty(name) ? null : Plain.TryGetValue(name, out var t) ? t : null;

    /// <summary>
    /// The synchronous rule: plain lookup, then, for a dotted name, the module named before its
    /// last '.'; false when that module does not exist (the load returns none at once).
    /// </summary>
    public static bool TryResolveForLoad(string? name, out Type? type)
    {
        type = Resolve(name);
        if (type != null || string.IsNullOrEmpty(name)) return true;
        int dot = name.LastIndexOf('.');
        if (dot < 0) return true;
        if (!Modules.TryGetValue(name[..dot], out var module)) return false;
        type = module.TryGetValue(name, out var found) ? found : null;
        return true;
    }
}
