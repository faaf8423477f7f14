namespace Korvane.ECS;

/// <summary>The contracts a registered class fulfils, as the configurations check them.</summary>
[Flags]
public enum EcsClassKind
{
    None = 0,
    Component = 1,
    ActionCell = 2,
    ActionCondition = 4,
    System = 8,
    ActionCellAttribute = 16,
    ActionConditionAttribute = 32,
    MsgEvent = 64,
    Module = 128,
}

/// <summary>
/// The closed table of classes that a world configuration may name, keyed by full dotted name.
/// Only classes listed here can be found or created by name; nothing is looked up in the
/// runtime's type system by text.
/// </summary>
public static class EcsClassRegistry
{
    public sealed class Entry
    {
        internal Entry(Type type, Func<object> create, EcsClassKind kind)
        {
            Type = type;
            Create = create;
            Kind = kind;
        }

        public Type Type { get; }
        public Func<object> Create { get; }
        public EcsClassKind Kind { get; }
    }

    private static readonly Dictionary<string, Entry> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Entry> ByType = new();

    static EcsClassRegistry()
    {
        EcsClassTable.RegisterAll();
    }

    /// <summary>Adds a class under its full name; a second registration of the same name replaces nothing.</summary>
    public static void Register<T>() where T : class, new()
    {
        var type = typeof(T);
        string name = type.FullName!;
        if (ByName.ContainsKey(name)) return;
        var entry = new Entry(type, static () => new T(), KindOf(type));
        ByName.Add(name, entry);
        ByType[type] = entry;
    }

    public static Entry? Find(string fullName) => ByName.TryGetValue(fullName, out var e) ? e : null;

    public static Entry? Find(Type type) => ByType.TryGetValue(type, out var e) ? e : null;

    /// <summary>Makes an instance of a registered class; an unregistered or empty class fails.</summary>
    public static object Create(Type? type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!ByType.TryGetValue(type, out var entry))
        {
            throw new InvalidOperationException("class not registered: " + type.FullName);
        }
        return entry.Create();
    }

    internal static IComponent CreateComponent(Type? type) => (IComponent)Create(type);

    private static EcsClassKind KindOf(Type type)
    {
        var kind = EcsClassKind.None;
        if (typeof(IComponent).IsAssignableFrom(type)) kind |= EcsClassKind.Component;
        if (typeof(ISystem).IsAssignableFrom(type)) kind |= EcsClassKind.System;
        if (typeof(IMsgEvent).IsAssignableFrom(type)) kind |= EcsClassKind.MsgEvent;
        if (typeof(IModule).IsAssignableFrom(type)) kind |= EcsClassKind.Module;
        if (typeof(Action.IActionCell).IsAssignableFrom(type)) kind |= EcsClassKind.ActionCell;
        if (typeof(Action.IActionCondition).IsAssignableFrom(type)) kind |= EcsClassKind.ActionCondition;
        if (type.IsSubclassOf(typeof(Action.ActionCellAttribute))) kind |= EcsClassKind.ActionCellAttribute;
        if (type.IsSubclassOf(typeof(Action.ActionConditionAttribute))) kind |= EcsClassKind.ActionConditionAttribute;
        return kind;
    }
}
