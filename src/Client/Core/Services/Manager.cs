using Engine;

namespace Common;

/// <summary>Static access to the service container and the services it holds.</summary>
public static class Manager
{
    private static SimpleMgrContainer? _mgr;

    /// <summary>The container: the cached one while it exists, else the first one on an active object of the loaded scenes.</summary>
    public static SimpleMgrContainer? GetMgrContainer()
    {
        if (_mgr != null && !_mgr.IsDestroyed) return _mgr;
        _mgr = SceneObject.FindFirstComponent<SimpleMgrContainer>();
        return _mgr;
    }

    public static T? Get<T>() where T : class => GetMgrContainer()?.GetManager<T>();

    // The container of a run that ended is not looked at again; a new run finds its own.
    internal static void ResetState() => _mgr = null;

    public static IManager? Get(string name) => GetMgrContainer()?.GetManager(name);

    public static void RegisterManager<T>(string group) => Require()?.RegisterManager<T>(group);

    public static void RegisterManager(IManager mgr, string group) => Require()?.RegisterManager(mgr, group);

    public static void UnRegisterManager<T>(string group) => Require()?.UnRegisterManager<T>(group);

    /// <summary>Initialises the pending services of a group, or of every group when it is null.</summary>
    public static bool Init(string? group = null) => Require()?.Init(group) ?? false;

    public static void Terminate(string? group = null) => Require()?.Terminate(group);

    private static SimpleMgrContainer? Require()
    {
        var c = GetMgrContainer();
        if (c == null) Log.Error("There is no service container in the scene.");
        return c;
    }
}
