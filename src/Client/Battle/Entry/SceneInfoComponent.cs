using Korvane.Manager;

namespace Korvane.ECS.GameCore;

/// <summary>
/// Component 29 (single entity): the state of the room the client plays in: scene and game mode,
/// round times, the local player's camp, camp scores, per-actor statistics and the lists that
/// battle entry pre-loads and the respawn screen offers. The battle session makes a new one per
/// room information and puts it on the single entity when the match starts.
/// </summary>
public class SceneInfoComponent : IComponent
{
    /// <summary>Room-information lists keep at most this many ids for the respawn screen.</summary>
    public const int MaxOfferedItems = 20;

    // Item type of the actor items in the room information's item groups.
    private const int ActorItemType = 4;

    private bool _running;
    private long _roomID;
    private int _sceneTblId;
    private long _sceneId;
    private int _gameModeId;
    private long _roundBeginTime;
    private int _deltaTime;
    private long _roundOverTime;
    private int _revive_time;
    private float _max_heigth;
    private int _victoryValue;
    private readonly Dictionary<int, CampScoreInfo> _campInfoDict = new();
    private readonly List<int> _campIndexList = new();
    private readonly Dictionary<int, ActorBattleInfo> _actorInfoDict = new(SpareActorRecords);
    private readonly List<int> _actorIndexList = new(SpareActorRecords);

    /// <summary>
    /// Statistics records made ahead for actors not yet scored, so an actor's first statistics in
    /// the fight take no allocation (the map and the order above have room for as many). Records already handed out are never taken back: a caller may
    /// still hold one after the statistics are cleared.
    /// </summary>
    private readonly Stack<ActorBattleInfo> _spareActorRecords = new(SpareActorRecords);
    private const int SpareActorRecords = 64;

    /// <summary>The skill of each actor's equipped weapon, in actor order (actors without a weapon row are left out).</summary>
    public List<int> _skillList = new();

    /// <summary>Beside each entry of <see cref="_skillList"/>: the server index of the actor it belongs to.</summary>
    internal readonly List<int> _skillActorIndex = new();

    /// <summary>The pre-load record of each actor, in actor order.</summary>
    public List<ActorLoadInfo> _actorList = new();

    private int[] _weaponItems = new int[MaxOfferedItems];
    private byte _weaponItemCnt;
    private int[] _actorArray = new int[MaxOfferedItems];
    private byte _actorArrayCnt;
    private int _selfCamp;

    public bool running { get => _running; set => _running = value; }

    /// <summary>The room id, sent again in the enter-room request after a reconnect.</summary>
    public long roomID { get => _roomID; set => _roomID = value; }

    public int sceneTblId { get => _sceneTblId; set => _sceneTblId = value; }
    public long sceneId { get => _sceneId; set => _sceneId = value; }

    /// <summary>The game mode; 5 is the battle-ground mode with the shrinking safe zone and the opening cut-scene.</summary>
    public int gameModeId { get => _gameModeId; set => _gameModeId = value; }

    /// <summary>Round start, server milliseconds.</summary>
    public long roundBeginTime { get => _roundBeginTime; set => _roundBeginTime = value; }

    /// <summary>The server clock of the message minus the client's estimate of it when applied, milliseconds.</summary>
    public int deltaTime { get => _deltaTime; set => _deltaTime = value; }

    /// <summary>Round end, server milliseconds.</summary>
    public long roundOverTime { get => _roundOverTime; set => _roundOverTime = value; }

    public int revive_time { get => _revive_time; set => _revive_time = value; }

    /// <summary>The highest height a locally moved actor may reach.</summary>
    public float max_heigth { get => _max_heigth; set => _max_heigth = value; }

    public int victoryValue { get => _victoryValue; set => _victoryValue = value; }
    public int[] weaponItems { get => _weaponItems; set => _weaponItems = value; }
    public byte weaponItemCnt { get => _weaponItemCnt; set => _weaponItemCnt = value; }
    public int[] actorArray { get => _actorArray; set => _actorArray = value; }
    public byte actorArrayCnt { get => _actorArrayCnt; set => _actorArrayCnt = value; }
    public int selfCamp { get => _selfCamp; set => _selfCamp = value; }

    /// <summary>
    /// Applies the room information with its scene row and that row's game-mode row; without
    /// either row one error line is logged and the state keeps its values.
    /// </summary>
    public void OnBattle2CRoomInfoNotify(PbProtocol.Battle2CRoomInfoNotify sceneNotify)
    {
        var store = Common.Manager.Get<ProfileManager>();
        var sceneInfo = store?.GetSceneInfoByID(sceneNotify.sceneTblId);
        if (sceneInfo == null)
        {
            Engine.Log.Error("sceneInfo == null :" + sceneNotify.sceneTblId);
            return;
        }
        var gameModeInfo = store!.GetGameModelInfoByID(sceneInfo.game_mode_id);
        if (gameModeInfo == null)
        {
            Engine.Log.Error("not find game mode id: " + sceneInfo.game_mode_id);
            return;
        }
        LoadDataFromInfo(gameModeInfo, sceneNotify);
    }

    public void LoadDataFromInfo(PbProtocol.GameModeInfosData gameModeInfosData, PbProtocol.Battle2CRoomInfoNotify sceneNotify)
    {
        var store = Common.Manager.Get<ProfileManager>();
        ClearCampBattleInfo();
        roomID = sceneNotify.sceneId;
        sceneId = sceneNotify.sceneId;
        sceneTblId = sceneNotify.sceneTblId;
        var sceneInfo = store?.GetSceneInfoByID(sceneTblId);
        if (sceneInfo != null) max_heigth = sceneInfo.Max_heigth;
        gameModeId = gameModeInfosData.tblId;
        running = true;
        roundBeginTime = sceneNotify.roundBeginTime;
        roundOverTime = sceneNotify.roundOverTime;
        deltaTime = unchecked((int)(sceneNotify.curMs - TimeManager.GetServerTime()));
        revive_time = gameModeInfosData.revive_time;
        victoryValue = gameModeInfosData.victory_param;
        selfCamp = sceneNotify.camp;
        var actorBattleInfos = sceneNotify.actorBattleInfos;
        for (int i = 0; i < actorBattleInfos.Count; i++) AddActorBattleInfo(actorBattleInfos[i]);
        var campScoreInfos = sceneNotify.campScoreInfos;
        for (int i = 0; i < campScoreInfos.Count; i++) AddCampBattleInfo(campScoreInfos[i]);
        LoadActorList(sceneNotify);
        LoadWeaponList(sceneNotify);
    }

    /// <summary>The actor items offered on the respawn screen and the pre-load record of every actor.</summary>
    public void LoadActorList(PbProtocol.Battle2CRoomInfoNotify sceneNotify)
    {
        var groups = sceneNotify.itemTypeDataList;
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            if (group == null || group.itemType != ActorItemType) continue;
            var items = group.itemDataList;
            for (int i = 0; i < items.Count; i++)
            {
                if (_actorArrayCnt >= MaxOfferedItems) break;
                _actorArray[_actorArrayCnt] = items[i]?.itemId ?? 0;
                _actorArrayCnt++;
            }
        }

        var store = Common.Manager.Get<ProfileManager>();
        var actors = sceneNotify.actorInfoList;
        for (int a = 0; a < actors.Count; a++)
        {
            var actor = actors[a];
            if (actor == null) continue;
            int actorItemId = actor.actorBaseData?.actorItemId ?? 0;
            var skins = new List<PbProtocol.SkinInfosData>();
            var equipped = actor.equipSkin;
            for (int i = 0; i < equipped.Count; i++)
            {
                var row = equipped[i] == null ? null : store?.GetSkinInfoByID(equipped[i].itemId);
                if (row != null) skins.Add(row);
            }
            var defaults = store?.GetActorInfoByID(actorItemId)?.default_skin?.values;
            if (defaults != null)
            {
                for (int i = 0; i < defaults.Count; i++)
                {
                    var row = store!.GetSkinInfoByID(defaults[i]);
                    if (row != null) skins.Add(row);
                }
            }
            _actorList.Add(new ActorLoadInfo { actorItemId = actorItemId, playerIndex = actor.index, count = 0, skin = skins });
        }
    }

    /// <summary>The weapon skins offered on the respawn screen and the skill of every actor's weapon.</summary>
    public void LoadWeaponList(PbProtocol.Battle2CRoomInfoNotify sceneNotify)
    {
        var weapons = sceneNotify.weaponInfoList;
        for (int w = 0; w < weapons.Count; w++)
        {
            var skinIds = weapons[w]?.weaponData?.weaponSkinIds;
            if (skinIds == null) continue;
            for (int i = 0; i < skinIds.Count; i++)
            {
                if (_weaponItemCnt >= MaxOfferedItems) break;
                _weaponItems[_weaponItemCnt] = skinIds[i];
                _weaponItemCnt++;
            }
        }

        var store = Common.Manager.Get<ProfileManager>();
        if (store == null) return;
        var actors = sceneNotify.actorInfoList;
        for (int a = 0; a < actors.Count; a++)
        {
            var equip = actors[a]?.equipData;
            if (equip == null) continue;
            var weaponSkin = store.GetWeaponSkinDataInfoByID(equip.weaponSkinId);
            var weapon = weaponSkin == null ? null : store.GetWeaponInfoByID(weaponSkin.weaponDataId);
            if (weapon == null) continue;
            _skillList.Add(weapon.skill);
            _skillActorIndex.Add(actors[a].index);
        }
    }

    /// <summary>Adds a camp's score, or overwrites it; a new camp goes to the end of the camp order.</summary>
    public void AddCampBattleInfo(PbProtocol.CampScoreInfo info)
    {
        if (!_campInfoDict.TryGetValue(info.camp, out var record))
        {
            record = new CampScoreInfo();
            _campInfoDict.Add(info.camp, record);
            _campIndexList.Add(info.camp);
        }
        updateCampBattleInfo(record, info);
    }

    public void updateCampBattleInfo(CampScoreInfo record, PbProtocol.CampScoreInfo info) => record.scoreValue = info.scoreValue;

    /// <summary>Adds an actor's statistics, or overwrites them; a new actor goes to the end of the actor order.</summary>
    public void AddActorBattleInfo(PbProtocol.ActorBattleInfo info)
    {
        if (!_actorInfoDict.TryGetValue(info.index, out var record))
        {
            record = _spareActorRecords.TryPop(out var spare) ? spare : new ActorBattleInfo();
            _actorInfoDict.Add(info.index, record);
            _actorIndexList.Add(info.index);
        }
        updateActorBattleInfo(record, info);
    }

    public void updateActorBattleInfo(ActorBattleInfo record, PbProtocol.ActorBattleInfo info)
    {
        record.killCnt = info.killCount;
        record.deathCnt = info.deadCount;
        record.hurtValue = info.hurtValue;
    }

    /// <summary>The camps in the order they were first scored (the live list).</summary>
    public List<int> GetCampBattleIndexList() => _campIndexList;

    /// <summary>The actor indices in the order they first got statistics (the live list).</summary>
    public List<int> GetActorBattleIndexList() => _actorIndexList;

    public CampScoreInfo? GetCampBattleByIndex(int camp) => _campInfoDict.TryGetValue(camp, out var record) ? record : null;

    public ActorBattleInfo? GetActorBattleByIndex(int index) => _actorInfoDict.TryGetValue(index, out var record) ? record : null;

    /// <summary>Forgets every camp score and every actor's statistics.</summary>
    public void ClearCampBattleInfo()
    {
        _campInfoDict.Clear();
        _campIndexList.Clear();
        _actorInfoDict.Clear();
        _actorIndexList.Clear();
        while (_spareActorRecords.Count < SpareActorRecords) _spareActorRecords.Push(new ActorBattleInfo());
    }

    public void Reactivate(IEntity entity) => InternalDestroy();

    /// <summary>
    /// Resets the match flags, ids, scores and counts; the scene id, the round times, the mode's
    /// values, the pre-load lists and the contents of the offered-item arrays stay.
    /// </summary>
    public void InternalDestroy()
    {
        _running = false;
        _roomID = 0;
        _sceneTblId = 0;
        _gameModeId = 0;
        _deltaTime = 0;
        _max_heigth = 5f;
        ClearCampBattleInfo();
        _weaponItemCnt = 0;
        _actorArrayCnt = 0;
        _selfCamp = 0;
    }
}
