namespace Engine;

/// <summary>
/// Scene sources by name and the asynchronous loader over them. A scene is known when a source
/// is registered under its name or the resolver gives one (content files plug in there).
/// </summary>
public static class SceneSources
{
    private static readonly Dictionary<string, SceneSource> Registered = new(StringComparer.Ordinal);

    /// <summary>Asked for a scene that has no registered source; returns null for an unknown scene.</summary>
    public static Func<string, SceneSource?>? Resolver { get; set; }

    public static void Register(string sceneName, SceneSource source)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentNullException.ThrowIfNull(source);
        Registered[sceneName] = source;
    }

    public static bool Unregister(string sceneName) => Registered.Remove(sceneName);

    public static void Clear()
    {
        Registered.Clear();
        Resolver = null;
    }

    public static SceneSource? Find(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return null;
        if (Registered.TryGetValue(sceneName, out var source)) return source;
        return Resolver?.Invoke(sceneName);
    }
}
