using System.Reflection;
using PbProtocol;

namespace TableCompiler;

/// <summary>The game data tables the client loads, and how a table's record types are found by name.</summary>
public static class TableCatalog
{
    /// <summary>The folder below the content root that holds the table files.</summary>
    public const string Folder = "Profile/";

    /// <summary>File extension of a compiled table file on disk; the asset path has none.</summary>
    public const string FileExtension = ".bytes";

    /// <summary>The tables the client's table store loads at start-up, in its load order.</summary>
    public static readonly IReadOnlyList<string> Loaded = new[]
    {
        "ActorInfos", "SceneInfos", "BulletFunction", "GameModeInfos", "BulletInfos", "SkillInfos", "SkinInfos",
        "ItemInfos", "GameConfig", "AIInfos", "PlayerIconInfos", "PlayerIconColor", "CountryIconInfos", "BuffInfos",
        "EnterBattlePool", "AIBtreeInfos", "RankScoreRule", "WeaponInfos", "WeaponSkin", "MusicInfo",
    };

    /// <summary>The asset path of a table's file: "Profile/" and the container record's name.</summary>
    public static string AssetPath(string table) => Folder + table;

    /// <summary>
    /// The container record type of a table name: a record of the protocol library whose only list is
    /// <c>infos</c> of the row record named after the table with "Data" appended; null for any other name.
    /// </summary>
    public static Type? ContainerType(string table)
    {
        var assembly = typeof(GamePBSerializer).Assembly;
        var container = assembly.GetType("PbProtocol." + table, throwOnError: false);
        var row = assembly.GetType("PbProtocol." + table + "Data", throwOnError: false);
        if (container == null || row == null || !typeof(IPbRecord).IsAssignableFrom(container)) return null;
        var infos = container.GetProperty("infos", BindingFlags.Public | BindingFlags.Instance);
        if (infos == null || infos.PropertyType != typeof(List<>).MakeGenericType(row)) return null;
        return container;
    }

    /// <summary>The row record type of a container type.</summary>
    public static Type RowType(Type container) => container.GetProperty("infos")!.PropertyType.GetGenericArguments()[0];
}
