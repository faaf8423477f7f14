namespace Common;

/// <summary>
/// The closed table of window classes that a window table may name, by their namespace-qualified
/// names ("Common.LuaWindow"; the in-match windows have no namespace). A window table comes with
/// downloaded content, so it can only pick among the classes registered here: no other type name
/// is ever looked up or constructed.
/// </summary>
public static class WindowClasses
{
    private static readonly Dictionary<string, Func<Window?>> Factories = new(StringComparer.Ordinal);

    static WindowClasses()
    {
        Register("Common.LuaWindow", static () => new LuaWindow());
        Register(WidgetGalleryWindow.ClassName, static () => new WidgetGalleryWindow());
        Register(IngameWindow.ClassName, static () => new IngameWindow());
        Register(CoolDownWindow.ClassName, static () => new CoolDownWindow());
        Register(BattleInfoWindow.ClassName, static () => new BattleInfoWindow());
        Register(SettingWindow.ClassName, static () => new SettingWindow());
        Register(GuideWindow.ClassName, static () => new GuideWindow());
        Register(GuideTouchWindow.ClassName, static () => new GuideTouchWindow());
    }

    /// <summary>Makes a window class nameable; a name already taken is replaced only by the same call.</summary>
    public static void Register(string typeName, Func<Window?> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(factory);
        Factories[typeName] = factory;
    }

    public static bool IsKnown(string typeName) => Factories.ContainsKey(typeName ?? string.Empty);

    /// <summary>The factory of a class name, or false when the table has none.</summary>
    public static bool TryGet(string typeName, out Func<Window?> factory) =>
        Factories.TryGetValue(typeName ?? string.Empty, out factory!);
}
