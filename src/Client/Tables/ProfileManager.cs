using System.Numerics;
using Common;
using Engine;
using PbProtocol;
using Log = Engine.Log;

/// <summary>
/// The store of static game data: loads the game data tables once at start-up, keeps them for the
/// whole run and answers lookups by table and id. Rows are shared with the callers, who only read them.
/// </summary>
/// <remarks>
/// Every lookup remembers the rows it found, so a repeated hit is one dictionary probe and allocates
/// nothing; a miss is never remembered and walks the table again. Main thread only, no locks.
/// </remarks>
public class ProfileManager : IManager
{
    /// <summary>One registered table: its container record type and the asset path of its file.</summary>
    public class ProfileDef
    {
        public Type type;
        public string path;

        public ProfileDef(Type type, string path)
        {
            this.type = type;
            this.path = path;
        }
    }

    private readonly List<ProfileDef> _defs = new();
    private readonly Dictionary<Type, object> _data = new();
    private readonly Dictionary<int, ActorInfosData> _actorInfoDict = new();
    private readonly Dictionary<int, SceneInfosData> _sceneInfoDict = new();
    private readonly Dictionary<int, GameModeInfosData> _gameModeInfoDict = new();
    private readonly Dictionary<int, BulletInfosData> _bulletInfoDict = new();
    private readonly Dictionary<int, SkillInfosData> _skillInfoDict = new();
    private readonly Dictionary<int, SkinInfosData> _skinInfoDict = new();
    private readonly Dictionary<int, ItemInfosData> _itemInfoDict = new();
    private readonly Dictionary<int, MotionInfosData> _motionInfoDict = new();
    private readonly Dictionary<string, GameConfigData> _gameConfigDict = new(StringComparer.Ordinal);
    private readonly Dictionary<int, AIInfosData> _aiInfoDict = new();
    private readonly Dictionary<int, CountryIconInfosData> _flagInfoDict = new();
    private readonly Dictionary<int, PlayerIconInfosData> _iconInfoDict = new();
    private readonly Dictionary<int, PlayerIconColorData> _iconColorDict = new();
    private readonly Dictionary<int, BuffInfosData> _buffInfoDict = new();
    private readonly Dictionary<int, AIBtreeInfosData> _aiBtreeInfoDict = new();
    private readonly LinkedList<EnterBattlePoolData> _enterBattleAssetsPoolList = new();
    private readonly Dictionary<int, RankScoreRuleData> _rankScoreRuleDict = new();
    private readonly Dictionary<int, WeaponInfosData> _weaponInfoDict = new();
    private readonly Dictionary<int, WeaponSkinData> _weaponSkin = new();
    private readonly Dictionary<int, MusicInfoData> _musicInfo = new();
    private bool _enterBattleAssetsPoolDictIsInit;
    private BulletFunction? _bulletFunction;

    // Bullet-function rows already reported as unusable for spread points, so the shot path logs each once.
    private HashSet<int>? _badBulletFunctions;

    // Made with the manager, so that the first spread shot of a match makes nothing.
    private readonly IRandomSource _random = new SystemRandomSource(new Random());

    /// <summary>The generator of the draws of <see cref="GetRandomBulletPoint"/>: one unseeded generator for the run.</summary>
    protected virtual IRandomSource RandomSource => _random;

    /// <summary>The registered tables, in registration (and load) order.</summary>
    public IReadOnlyList<ProfileDef> Defs => _defs;

    public bool Init()
    {
        RegisterProfile(typeof(ActorInfos), "Profile/ActorInfos");
        RegisterProfile(typeof(SceneInfos), "Profile/SceneInfos");
        RegisterProfile(typeof(BulletFunction), "Profile/BulletFunction");
        RegisterProfile(typeof(GameModeInfos), "Profile/GameModeInfos");
        RegisterProfile(typeof(BulletInfos), "Profile/BulletInfos");
        RegisterProfile(typeof(SkillInfos), "Profile/SkillInfos");
        RegisterProfile(typeof(SkinInfos), "Profile/SkinInfos");
        RegisterProfile(typeof(ItemInfos), "Profile/ItemInfos");
        RegisterProfile(typeof(GameConfig), "Profile/GameConfig");
        RegisterProfile(typeof(AIInfos), "Profile/AIInfos");
        RegisterProfile(typeof(PlayerIconInfos), "Profile/PlayerIconInfos");
        RegisterProfile(typeof(PlayerIconColor), "Profile/PlayerIconColor");
        RegisterProfile(typeof(CountryIconInfos), "Profile/CountryIconInfos");
        RegisterProfile(typeof(BuffInfos), "Profile/BuffInfos");
        RegisterProfile(typeof(EnterBattlePool), "Profile/EnterBattlePool");
        RegisterProfile(typeof(AIBtreeInfos), "Profile/AIBtreeInfos");
        RegisterProfile(typeof(RankScoreRule), "Profile/RankScoreRule");
        RegisterProfile(typeof(WeaponInfos), "Profile/WeaponInfos");
        RegisterProfile(typeof(WeaponSkin), "Profile/WeaponSkin");
        RegisterProfile(typeof(MusicInfo), "Profile/MusicInfo");
        LoadTableInfos();
        return true;
    }

    /// <summary>Nothing to release: the tables stay for the whole run.</summary>
    public void Terminate()
    {
    }

    public void RegisterProfile(Type type, string path) => _defs.Add(new ProfileDef(type, path));

    /// <summary>
    /// Loads every registered table in registration order. A file that is missing, cannot be read or does
    /// not decode is logged with its path and leaves its table empty (present, without rows); the other
    /// tables still load.
    /// </summary>
    public void LoadTableInfos()
    {
        // The tables are the content's own: a table holds as many rows (records) as it has, past
        // the bound that keeps a peer's body from building far more than it sends.
        var codec = new GamePBSerializer { MaxRecordsPerDecode = int.MaxValue };
        int failed = 0;
        foreach (var def in _defs)
        {
            var table = LoadOne(codec, def);
            if (table == null) failed++;
            table ??= EmptyTable(codec, def.type);
            if (table != null) _data[def.type] = table;
        }
        Log.Info($"ProfileManager: {_defs.Count - failed} of {_defs.Count} tables loaded.");
        ReserveLookups();
    }

    // The look-ups by id remember each row found; their maps get room for every row of their
    // table now, so that the first look-up of a row in a fight (the killer's flag on the respawn
    // card) stores it without growing.
    private void ReserveLookups()
    {
        _actorInfoDict.EnsureCapacity(Get<ActorInfos>()?.infos?.Count ?? 0);
        _sceneInfoDict.EnsureCapacity(Get<SceneInfos>()?.infos?.Count ?? 0);
        _gameModeInfoDict.EnsureCapacity(Get<GameModeInfos>()?.infos?.Count ?? 0);
        _bulletInfoDict.EnsureCapacity(Get<BulletInfos>()?.infos?.Count ?? 0);
        _skillInfoDict.EnsureCapacity(Get<SkillInfos>()?.infos?.Count ?? 0);
        _skinInfoDict.EnsureCapacity(Get<SkinInfos>()?.infos?.Count ?? 0);
        _motionInfoDict.EnsureCapacity(Get<MotionInfos>()?.infos?.Count ?? 0);
        _weaponInfoDict.EnsureCapacity(Get<WeaponInfos>()?.infos?.Count ?? 0);
        _weaponSkin.EnsureCapacity(Get<WeaponSkin>()?.infos?.Count ?? 0);
        _musicInfo.EnsureCapacity(Get<MusicInfo>()?.infos?.Count ?? 0);
        _aiInfoDict.EnsureCapacity(Get<AIInfos>()?.infos?.Count ?? 0);
        _flagInfoDict.EnsureCapacity(Get<CountryIconInfos>()?.infos?.Count ?? 0);
        _iconInfoDict.EnsureCapacity(Get<PlayerIconInfos>()?.infos?.Count ?? 0);
        _iconColorDict.EnsureCapacity(Get<PlayerIconColor>()?.infos?.Count ?? 0);
        _buffInfoDict.EnsureCapacity(Get<BuffInfos>()?.infos?.Count ?? 0);
        _itemInfoDict.EnsureCapacity(Get<ItemInfos>()?.infos?.Count ?? 0);
        _aiBtreeInfoDict.EnsureCapacity(Get<AIBtreeInfos>()?.infos?.Count ?? 0);
        _rankScoreRuleDict.EnsureCapacity(Get<RankScoreRule>()?.infos?.Count ?? 0);
    }

    /// <summary>
    /// The raw bytes of the table file at the asset path ("Profile/ItemInfos"), or null when there is none:
    /// a text asset of the asset service, kept loaded; only the decoded table is used afterwards.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no asset service, or the asset is not a text asset.</exception>
    protected virtual byte[]? ReadTableFile(string path)
    {
        var assets = Manager.Get<AssetsManager>() ?? throw new InvalidOperationException("there is no asset service");
        var asset = assets.Load(path);
        if (asset == null) return null;
        return asset is TextAsset text
            ? text.Bytes
            : throw new InvalidOperationException("it is a " + asset.GetType().Name + ", not a text asset");
    }

    private object? LoadOne(GamePBSerializer codec, ProfileDef def)
    {
        byte[]? bytes;
        try
        {
            bytes = ReadTableFile(def.path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"ProfileManager: table file {def.path} cannot be read: {e.Message}");
            return null;
        }
        if (bytes == null)
        {
            Log.Error($"ProfileManager: table file {def.path} is missing; the table is empty.");
            return null;
        }
        try
        {
            return codec.Deserialize(def.type, bytes, 0, bytes.Length);
        }
        catch (PbCodecException e)
        {
            Log.Error($"ProfileManager: table file {def.path} does not decode as {def.type.Name} ({e.Message}); the table is empty.");
            return null;
        }
    }

    // An empty file is a valid table without rows, so the codec makes the empty container.
    private static object? EmptyTable(GamePBSerializer codec, Type type)
    {
        try
        {
            return codec.Deserialize(type, ReadOnlySpan<byte>.Empty);
        }
        catch (PbCodecException e)
        {
            Log.Error($"ProfileManager: {type.Name} is not a table record ({e.Message}).");
            return null;
        }
    }

    /// <summary>The loaded table of container type T, or null when no such table was loaded.</summary>
    public T? Get<T>() where T : class => _data.TryGetValue(typeof(T), out var table) ? table as T : null;

    // ---- lookups by id: the first row of the id in file order, remembered on a hit ----

    public ActorInfosData? GetActorInfoByID(int actorID) =>
        _actorInfoDict.TryGetValue(actorID, out var row) ? row : Scan(_actorInfoDict, Get<ActorInfos>()?.infos, actorID, ActorInfosDataId);

    public SceneInfosData? GetSceneInfoByID(int sceneID) =>
        _sceneInfoDict.TryGetValue(sceneID, out var row) ? row : Scan(_sceneInfoDict, Get<SceneInfos>()?.infos, sceneID, SceneInfosDataId);

    public GameModeInfosData? GetGameModelInfoByID(int gameModelId) =>
        _gameModeInfoDict.TryGetValue(gameModelId, out var row) ? row : Scan(_gameModeInfoDict, Get<GameModeInfos>()?.infos, gameModelId, GameModeInfosDataId);

    public BulletInfosData? GetBulletInfoByID(int bulletID) =>
        _bulletInfoDict.TryGetValue(bulletID, out var row) ? row : Scan(_bulletInfoDict, Get<BulletInfos>()?.infos, bulletID, BulletInfosDataId);

    public SkillInfosData? GetSkillInfoByID(int skillID) =>
        _skillInfoDict.TryGetValue(skillID, out var row) ? row : Scan(_skillInfoDict, Get<SkillInfos>()?.infos, skillID, SkillInfosDataId);

    public SkinInfosData? GetSkinInfoByID(int skinID) =>
        _skinInfoDict.TryGetValue(skinID, out var row) ? row : Scan(_skinInfoDict, Get<SkinInfos>()?.infos, skinID, SkinInfosDataId);

    /// <summary>The motion table is not registered, so this finds a row only if someone loaded it.</summary>
    public MotionInfosData? GetMotionInfoByID(int motionID) =>
        _motionInfoDict.TryGetValue(motionID, out var row) ? row : Scan(_motionInfoDict, Get<MotionInfos>()?.infos, motionID, MotionInfosDataId);

    public WeaponInfosData? GetWeaponInfoByID(int weaponID) =>
        _weaponInfoDict.TryGetValue(weaponID, out var row) ? row : Scan(_weaponInfoDict, Get<WeaponInfos>()?.infos, weaponID, WeaponInfosDataId);

    public WeaponSkinData? GetWeaponSkinDataInfoByID(int dataId) =>
        _weaponSkin.TryGetValue(dataId, out var row) ? row : Scan(_weaponSkin, Get<WeaponSkin>()?.infos, dataId, WeaponSkinDataId);

    public MusicInfoData? GetMusicInfoDataByID(int dataId) =>
        _musicInfo.TryGetValue(dataId, out var row) ? row : Scan(_musicInfo, Get<MusicInfo>()?.infos, dataId, MusicInfoDataId);

    public AIInfosData? GetAIInfosDataByID(int aiID) =>
        _aiInfoDict.TryGetValue(aiID, out var row) ? row : Scan(_aiInfoDict, Get<AIInfos>()?.infos, aiID, AIInfosDataId);

    public CountryIconInfosData? GetFlagDataByID(int flagId) =>
        _flagInfoDict.TryGetValue(flagId, out var row) ? row : Scan(_flagInfoDict, Get<CountryIconInfos>()?.infos, flagId, CountryIconInfosDataId);

    public PlayerIconInfosData? GetPlayerIconDataByID(int iconId) =>
        _iconInfoDict.TryGetValue(iconId, out var row) ? row : Scan(_iconInfoDict, Get<PlayerIconInfos>()?.infos, iconId, PlayerIconInfosDataId);

    public PlayerIconColorData? GetPlayerIconColorByID(int iconId) =>
        _iconColorDict.TryGetValue(iconId, out var row) ? row : Scan(_iconColorDict, Get<PlayerIconColor>()?.infos, iconId, PlayerIconColorDataId);

    public BuffInfosData? GetBuffDataByID(int buffId) =>
        _buffInfoDict.TryGetValue(buffId, out var row) ? row : Scan(_buffInfoDict, Get<BuffInfos>()?.infos, buffId, BuffInfosDataId);

    public ItemInfosData? GetItemDataById(int itemId) =>
        _itemInfoDict.TryGetValue(itemId, out var row) ? row : Scan(_itemInfoDict, Get<ItemInfos>()?.infos, itemId, ItemInfosDataId);

    public AIBtreeInfosData? GetBtreeInfosDataByID(int nodeId) =>
        _aiBtreeInfoDict.TryGetValue(nodeId, out var row) ? row : Scan(_aiBtreeInfoDict, Get<AIBtreeInfos>()?.infos, nodeId, AIBtreeInfosDataId);

    public RankScoreRuleData? GetRankScoreRuleDataByID(int nodeId) =>
        _rankScoreRuleDict.TryGetValue(nodeId, out var row) ? row : Scan(_rankScoreRuleDict, Get<RankScoreRule>()?.infos, nodeId, RankScoreRuleDataId);

    // The walk after a memo miss: the first row of the id is remembered; no row, nothing remembered.
    // The row tests of the look-ups, made with the type rather than at a first look-up in a fight.
    private static readonly Func<ActorInfosData, int> ActorInfosDataId = static r => r.tblId;
    private static readonly Func<SceneInfosData, int> SceneInfosDataId = static r => r.tblId;
    private static readonly Func<GameModeInfosData, int> GameModeInfosDataId = static r => r.tblId;
    private static readonly Func<BulletInfosData, int> BulletInfosDataId = static r => r.tblId;
    private static readonly Func<SkillInfosData, int> SkillInfosDataId = static r => r.tblId;
    private static readonly Func<SkinInfosData, int> SkinInfosDataId = static r => r.tblId;
    private static readonly Func<MotionInfosData, int> MotionInfosDataId = static r => r.tblId;
    private static readonly Func<WeaponInfosData, int> WeaponInfosDataId = static r => r.tblId;
    private static readonly Func<WeaponSkinData, int> WeaponSkinDataId = static r => r.tblId;
    private static readonly Func<MusicInfoData, int> MusicInfoDataId = static r => r.tblId;
    private static readonly Func<AIInfosData, int> AIInfosDataId = static r => r.tblId;
    private static readonly Func<CountryIconInfosData, int> CountryIconInfosDataId = static r => r.tblId;
    private static readonly Func<PlayerIconInfosData, int> PlayerIconInfosDataId = static r => r.tblId;
    private static readonly Func<PlayerIconColorData, int> PlayerIconColorDataId = static r => r.tblId;
    private static readonly Func<BuffInfosData, int> BuffInfosDataId = static r => r.tblId;
    private static readonly Func<ItemInfosData, int> ItemInfosDataId = static r => r.tblId;
    private static readonly Func<AIBtreeInfosData, int> AIBtreeInfosDataId = static r => r.tblId;
    private static readonly Func<RankScoreRuleData, int> RankScoreRuleDataId = static r => r.tblId;

    private static TRow? Scan<TRow>(Dictionary<int, TRow> memo, List<TRow>? rows, int id, Func<TRow, int> idOf) where TRow : class
    {
        if (rows == null) return null;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row != null && idOf(row) == id)
            {
                memo[id] = row;
                return row;
            }
        }
        return null;
    }

    // ---- lookups by item id: the item row's item_id names a row of another table ----

    private const int AnyItemType = -1;
    private const int SkinItem = 1;
    private const int MotionItem = 2;
    private const int SkillItem = 5;

    public SkinInfosData? GetSkinInfoByItemID(int itemID) => GetSkinInfoByID(ItemTarget(itemID, SkinItem));

    public MotionInfosData? GetMotionInfoByItemID(int itemID) => GetMotionInfoByID(ItemTarget(itemID, MotionItem));

    public SkillInfosData? GetSkillInfoByItemID(int itemID) => GetSkillInfoByID(ItemTarget(itemID, SkillItem));

    public ActorInfosData? GetActorInfoByItemID(int itemID) => GetActorInfoByID(ItemTarget(itemID, AnyItemType));

    /// <summary>
    /// The target id of an item: the item_id of the remembered item row when it is not 0, whatever that
    /// row's kind; else that of the first row of the id and kind (then remembered in its place); else 0.
    /// </summary>
    /// <remarks>
    /// The item dictionary is one for every item lookup: a row remembered by <see cref="GetItemDataById"/>
    /// or by a lookup of another kind serves this one too, without a kind test.
    /// </remarks>
    private int ItemTarget(int itemID, int itemType)
    {
        if (_itemInfoDict.TryGetValue(itemID, out var known) && known.item_id != 0) return known.item_id;
        var rows = Get<ItemInfos>()?.infos;
        if (rows == null) return 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row != null && row.tblId == itemID && (itemType == AnyItemType || row.item_type == itemType))
            {
                _itemInfoDict[itemID] = row;
                return row.item_id;
            }
        }
        return 0;
    }

    // ---- other lookups ----

    /// <summary>The first configuration row whose name equals the key exactly (ordinal, case-sensitive).</summary>
    public GameConfigData? GetGameConfigDataByName(string name)
    {
        if (name == null) return null;
        if (_gameConfigDict.TryGetValue(name, out var known)) return known;
        var rows = Get<GameConfig>()?.infos;
        if (rows == null) return null;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row != null && string.Equals(row.name, name, StringComparison.Ordinal))
            {
                _gameConfigDict[name] = row;
                return row;
            }
        }
        return null;
    }

    /// <summary>The id of every scene row in file order; a new array on every call.</summary>
    public int[] GetSceneIDs() => Ids(Get<SceneInfos>()?.infos, static r => r.tblId);

    /// <summary>The id of every actor row in file order; a new array on every call.</summary>
    public int[] GetActorIDs() => Ids(Get<ActorInfos>()?.infos, static r => r.tblId);

    private static int[] Ids<TRow>(List<TRow>? rows, Func<TRow, int> idOf)
    {
        if (rows == null || rows.Count == 0) return Array.Empty<int>();
        var ids = new int[rows.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = rows[i] == null ? 0 : idOf(rows[i]);
        return ids;
    }

    /// <summary>The battle pre-load rows in file order: built on the first call, the same list afterwards.</summary>
    public LinkedList<EnterBattlePoolData> GetEnterBattlePoolDatas()
    {
        if (!_enterBattleAssetsPoolDictIsInit)
        {
            var rows = Get<EnterBattlePool>()?.infos;
            if (rows != null)
            {
                foreach (var row in rows)
                {
                    if (row != null) _enterBattleAssetsPoolList.AddLast(row);
                }
            }
            _enterBattleAssetsPoolDictIsInit = true;
        }
        return _enterBattleAssetsPoolList;
    }

    /// <summary>The spread pattern of that id; the table's first row when no row has the id; null without rows.</summary>
    public BulletFunctionData? GetBulletFunction(int bulletFunId)
    {
        _bulletFunction ??= Get<BulletFunction>();
        var rows = _bulletFunction?.infos;
        if (rows == null || rows.Count == 0) return null;
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i] != null && rows[i].tblId == bulletFunId) return rows[i];
        }
        return rows[0];
    }

    /// <summary>
    /// A random spread point of a pattern, in units of the weapon's current spread: a roll of 0 to 99 picks
    /// the band whose running sum of chances first reaches it (band 0 when none does); band 0 gives a point
    /// even over its disc, a later band a point on its ring at a distance drawn evenly between its radii.
    /// </summary>
    /// <remarks>
    /// A missing pattern, missing lists, or a chosen band without a radius give the zero vector (no spread)
    /// instead of failing every shot; the row is logged once. Radii in the wrong order are drawn between the
    /// smaller and the larger.
    /// </remarks>
    public Vector2 GetRandomBulletPoint(BulletFunctionData? info)
    {
        var chances = info?.chances?.values;
        var radii = info?.upper_radii?.values;
        if (info == null || chances == null || radii == null)
        {
            ReportUnusablePattern(info);
            return Vector2.Zero;
        }
        var random = RandomSource;
        int roll = random.Range(0, 100);
        int band = 0;
        long sum = 0;
        for (int k = 0; k < chances.Count; k++)
        {
            sum += chances[k];
            if (sum >= roll)
            {
                band = k;
                break;
            }
        }
        if (band >= radii.Count)
        {
            ReportUnusablePattern(info);
            return Vector2.Zero;
        }
        float upper = radii[band] * 0.1f;
        var p = random.InsideUnitCircle();
        if (band == 0) return p * upper;
        float lower = radii[band - 1] * 0.1f;
        float length = p.Length();
        var direction = length <= 0.00001f ? Vector2.Zero : p / length;
        float distance = random.Range(MathF.Min(lower, upper), MathF.Max(lower, upper));
        return direction * distance;
    }

    private void ReportUnusablePattern(BulletFunctionData? info)
    {
        int id = info?.tblId ?? 0;
        _badBulletFunctions ??= new HashSet<int>();
        if (!_badBulletFunctions.Add(id)) return;
        Log.Error(info == null
            ? "ProfileManager: no bullet function row for a spread point; the shot has no spread."
            : $"ProfileManager: bullet function {id} lacks chances or a radius for every band; its shots have no spread.");
    }
}
