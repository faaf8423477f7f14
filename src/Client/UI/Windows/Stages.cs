namespace Common;

/// <summary>The base of every stage: a named object that is entered and left as a whole.</summary>
public class IStage
{
    public string stageName;

    public IStage(string stageName)
    {
        this.stageName = stageName ?? string.Empty;
    }

    public virtual void OnEnter(object?[]? args)
    {
    }

    public virtual void OnExit(object?[]? args)
    {
    }

    /// <summary>The optional preparation step of a stage switch; the base finishes at once.</summary>
    public abstract class IPrepare
    {
        protected StageManager.StageInfo _info;
        protected Action<StageManager.StageInfo>? _finish;

        public virtual void Init(StageManager.StageInfo info, Action<StageManager.StageInfo>? finish)
        {
            _info = info;
            _finish = finish;
            Execute();
        }

        /// <summary>Hands the stored switch to the stage manager.</summary>
        public virtual void Execute() => _finish?.Invoke(_info);
    }
}

/// <summary>A stage that clears the Normal and Fixed windows when it is left.</summary>
public class WndStage : IStage
{
    public WndStage(string stageName)
        : base(stageName)
    {
    }

    public override void OnExit(object?[]? args)
    {
        var ui = Manager.Get<UIManager>();
        if (ui != null)
        {
            ui.EnableAutoGC(false);
            ui.DestroyWindows(WindowType.Normal);
            ui.DestroyWindows(WindowType.Fixed);
            ui.EnableAutoGC(true);
        }
        base.OnExit(Array.Empty<object?>());
    }
}

/// <summary>
/// The closed table of stage classes that a stage request may name, by qualified name
/// ("Common.LuaStage"), with the preparation step each has under "{name}+Prepare". Requests come
/// from the scripts, so only the classes registered here can ever be made.
/// </summary>
public static class StageClasses
{
    public sealed class Entry
    {
        public Entry(string qualifiedName, Func<string, IStage> create, Func<IStage.IPrepare>? prepare)
        {
            QualifiedName = qualifiedName;
            int dot = qualifiedName.LastIndexOf('.');
            PlainName = dot < 0 ? qualifiedName : qualifiedName[(dot + 1)..];
            Create = create;
            Prepare = prepare;
        }

        public string QualifiedName { get; }

        /// <summary>The class name without its namespace; the stage name of a request that gives none.</summary>
        public string PlainName { get; }

        public Func<string, IStage> Create { get; }

        /// <summary>The preparation step known under "{QualifiedName}+Prepare", if the class has one.</summary>
        public Func<IStage.IPrepare>? Prepare { get; }
    }

    private static readonly Dictionary<string, Entry> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Entry> ByType = new();

    static StageClasses()
    {
        Register<LuaStage>("Common.LuaStage", static n => new LuaStage(n), static () => new LuaStage.Prepare());
    }

    public static void Register<T>(string qualifiedName, Func<string, IStage> create, Func<IStage.IPrepare>? prepare = null) where T : IStage
    {
        ArgumentException.ThrowIfNullOrEmpty(qualifiedName);
        ArgumentNullException.ThrowIfNull(create);
        var entry = new Entry(qualifiedName, create, prepare);
        ByName[qualifiedName] = entry;
        ByType[typeof(T)] = entry;
    }

    public static Entry? Get(string? qualifiedName) =>
        qualifiedName != null && ByName.TryGetValue(qualifiedName, out var e) ? e : null;

    public static Entry? Get(Type type) => ByType.TryGetValue(type, out var e) ? e : null;
}
