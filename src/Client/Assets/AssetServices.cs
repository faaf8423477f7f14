using System.Collections;

namespace Common;

/// <summary>
/// Where the asset layer finds the services it calls: the service container's asset manager,
/// cloning service and routine service, unless a caller (a test, a tool) set its own. The battle
/// pool table is read through <see cref="EnterBattlePoolRows"/> until the table store answers it.
/// </summary>
public static class AssetServices
{
    private static AssetsManager? _assetsManager;
    private static IInstantiateManager? _instantiateManager;
    private static Func<IEnumerator, object?>? _startCoroutine;

    public static AssetsManager? AssetsManager
    {
        get => _assetsManager ?? Manager.Get<AssetsManager>();
        set => _assetsManager = value;
    }

    public static IInstantiateManager? InstantiateManager
    {
        get => _instantiateManager ?? Manager.Get<IInstantiateManager>();
        set => _instantiateManager = value;
    }

    /// <summary>Starts a routine on the routine service; null (no service) lets the caller run it on its own component.</summary>
    public static Func<IEnumerator, object?>? StartCoroutine
    {
        get
        {
            if (_startCoroutine != null) return _startCoroutine;
            var service = Manager.Get<CoroutineManager>();
            return service == null ? null : routine => service.StartCoroutine(routine, null);
        }
        set => _startCoroutine = value;
    }

    /// <summary>The rows of the battle pre-load table, in table order.</summary>
    public static Func<IReadOnlyList<EnterBattlePoolRow>>? EnterBattlePoolRows { get; set; }

    internal static void Reset()
    {
        _assetsManager = null;
        _instantiateManager = null;
        _startCoroutine = null;
        EnterBattlePoolRows = null;
    }
}

/// <summary>One row of the battle pre-load table: a content path, what it is (1 template, 2 effect, 3 sound) and how many.</summary>
public sealed class EnterBattlePoolRow
{
    public string path = string.Empty;
    public int assetType;
    public int amount;
}
