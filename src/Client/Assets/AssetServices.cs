using System.Collections;

namespace Common;

/// <summary>
/// Where the asset layer finds the services it calls (the asset manager, the cloning service, the
/// routine runner, the battle pool table). The launcher fills it when it registers them; tests
/// fill it directly.
/// </summary>
public static class AssetServices
{
    public static AssetsManager? AssetsManager { get; set; }
    public static IInstantiateManager? InstantiateManager { get; set; }

    /// <summary>Starts a routine on the application's routine runner; null falls back to the caller's own component.</summary>
    public static Func<IEnumerator, object?>? StartCoroutine { get; set; }

    /// <summary>The rows of the battle pre-load table, in table order.</summary>
    public static Func<IReadOnlyList<EnterBattlePoolRow>>? EnterBattlePoolRows { get; set; }

    internal static void Reset()
    {
        AssetsManager = null;
        InstantiateManager = null;
        StartCoroutine = null;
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
