namespace Engine;

/// <summary>
/// Scene sources by name, which the asynchronous loader builds scenes from. A scene is known
/// when a source is registered under its name.
/// </summary>
public static class SceneSources
{
    private static readonly Dictionary<string, SceneSource> Registered = new(StringComparer.Ordinal);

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
    }

    public static SceneSource? Find(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName)) return null;
        return Registered.TryGetValue(sceneName, out var source) ? source : null;
    }
}
