using System.Numerics;
using Engine;
using PbProtocol;
using Common;
using Log = Engine.Log;

namespace Korvane.ECS.GameCore;

/// <summary>One weapon slot: the skin it holds and the bullets left in its magazine.</summary>
public struct WeaponFlagData
{
    public int weaponSkinId;
    public int remainCount;
}

/// <summary>
/// Component 32: the weapon state of an armed actor. Three slots with their ammunition, the rows
/// and server-fed parameters of the weapon in use, the flags the controls, the weapon system and
/// the action cells exchange, the shot origin and spread the aiming writes, and the weapon models
/// mounted on the render model.
/// </summary>
public class WeaponComponent : IComponent
{
    public static string acPath = "Prefab/Avatars/AnimatorController/AC_";

    private int _weaponSkinId;
    private EPlayerUseWeaponFlag _currentWeaponFlag = EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Main;
    private readonly WeaponFlagData[] _weaponMap;
    private int _shootActionID;
    private int _reloadActionID;
    private int _zoomActionID;
    private int _magazine;
    private float _reloadTime;
    private float _switchTime;
    private float _fireRate;
    private bool _isTrigger;
    private bool _isTiped;
    private bool _enable = true;
    private int _enableReference = 1;
    private bool _isappear = true;
    private int _appearReference = 1;
    private bool _reload;
    private bool _isReloading;
    private bool _isFire;
    private bool _isZooming;
    private bool _isTriggerZoom;
    private float _preReloadTime;
    private float _preShootTime;
    private float _autoFire;
    private List<Transform?>? _transform;
    private float _scatter;
    private bool _autoShoot;
    public Vector3 shootPos;
    public Vector3 shootDir;
    private GameEntity? _entity;
    private List<Transform?>? _muzzle;
    private List<Transform?>? _clip;
    private List<ParticleSystem?>? _particle;
    private WeaponInfosData? _baseData;
    private WeaponSkinData? _skinData;

    public WeaponComponent()
    {
        _weaponMap = new WeaponFlagData[3];
    }

    public int weaponSkinId { get => _weaponSkinId; set => _weaponSkinId = value; }
    public EPlayerUseWeaponFlag currentWeaponFlag { get => _currentWeaponFlag; set => _currentWeaponFlag = value; }

    /// <summary>The slots, indexed by the weapon flag (0 is not a weapon slot).</summary>
    public WeaponFlagData[] weaponMap => _weaponMap;

    /// <summary>Bullets left in the slot in use.</summary>
    public int remainCount => _weaponMap[(int)_currentWeaponFlag].remainCount;

    public int shootActionID { get => _shootActionID; set => _shootActionID = value; }
    public int reloadActionID { get => _reloadActionID; set => _reloadActionID = value; }

    /// <summary>Action of the weapon's zoom; below 1 the weapon has none.</summary>
    public int zoomActionID { get => _zoomActionID; set => _zoomActionID = value; }
    public int magazine { get => _magazine; set => _magazine = value; }
    public float reloadTime { get => _reloadTime; set => _reloadTime = value; }
    public float switchTime { get => _switchTime; set => _switchTime = value; }

    /// <summary>Least seconds between two shots.</summary>
    public float fireRate { get => _fireRate; set => _fireRate = value; }
    public bool isTrigger { get => _isTrigger; set => _isTrigger = value; }
    public bool isTiped { get => _isTiped; set => _isTiped = value; }

    /// <summary>Counted: every false must be matched by a true before the weapon can be used again.</summary>
    public bool enable
    {
        get => _enable;
        set
        {
            _enableReference += value ? 1 : -1;
            _enable = _enableReference > 0;
        }
    }

    public int enableReference => _enableReference;

    /// <summary>Counted like <see cref="enable"/>; the mounted models follow the visible state.</summary>
    public bool IsAppear
    {
        get => _isappear;
        set
        {
            _appearReference += value ? 1 : -1;
            bool visible = _appearReference > 0;
            if (visible == _isappear) return;
            _isappear = visible;
            if (_transform == null) return;
            for (int i = 0; i < _transform.Count; i++)
            {
                var model = _transform[i];
                if (EngineObject.IsAlive(model)) model!.SceneObject.SetActive(visible);
            }
        }
    }

    public int appearReference => _appearReference;
    public bool reload { get => _reload; set => _reload = value; }
    public bool isReloading { get => _isReloading; set => _isReloading = value; }
    public bool isFire { get => _isFire; set => _isFire = value; }

    /// <summary>A change is announced to the interface (zoom view) before it is stored.</summary>
    public bool isZooming
    {
        get => _isZooming;
        set
        {
            if (value == _isZooming) return;
            var bus = Korvane.Manager.LocalEventManager.sharedInstance;
            var param = bus.GetEventParam();
            param.eParam = _entity;
            param.bParam = value;
            bus.TriggerEvent((int)Korvane.Manager.LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_ZoomChange, param);
            _isZooming = value;
        }
    }

    public bool isTriggerZoom { get => _isTriggerZoom; set => _isTriggerZoom = value; }
    public float preReloadTime { get => _preReloadTime; set => _preReloadTime = value; }
    public float preShootTime { get => _preShootTime; set => _preShootTime = value; }

    /// <summary>Engine time at which the automatic trigger lost its target; 0 when on target or idle.</summary>
    public float autoFire { get => _autoFire; set => _autoFire = value; }

    /// <summary>The mounted weapon models, one per mount point.</summary>
    public List<Transform?> transform => _transform ??= new List<Transform?>(2);
    public float scatter { get => _scatter; set => _scatter = value; }
    public bool autoShoot { get => _autoShoot; set => _autoShoot = value; }
    public List<Transform?> muzzle => _muzzle ??= new List<Transform?>(2);
    public List<Transform?> clip => _clip ??= new List<Transform?>(2);
    public List<ParticleSystem?> particle => _particle ??= new List<ParticleSystem?>(2);

    /// <summary>Whether a model has been mounted since the last reset (the muzzle list exists).</summary>
    public bool hasMuzzleList => _muzzle != null;

    /// <summary>The weapon row of the weapon in use.</summary>
    public WeaponInfosData? baseData { get => _baseData; set => _baseData = value; }

    /// <summary>The weapon skin row of the skin in use.</summary>
    public WeaponSkinData? skinData { get => _skinData; set => _skinData = value; }

    public virtual void Reactivate(IEntity entity)
    {
        InternalDestroy();
        _entity = entity as GameEntity;
    }

    public virtual void InternalDestroy()
    {
        _weaponSkinId = 0;
        _currentWeaponFlag = EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Main;
        _isTrigger = false;
        _isTiped = false;
        _scatter = 0;
        _preReloadTime = 0;
        _preShootTime = 0;
        _shootActionID = 0;
        _reloadActionID = 0;
        _zoomActionID = 0;
        _autoShoot = false;
        _isTriggerZoom = false;
        _reload = false;
        _isReloading = false;
        _isFire = false;
        _isZooming = false;
        _enable = true;
        _isappear = true;
        _magazine = 0;
        _reloadTime = 0;
        _switchTime = 0;
        _fireRate = 0;
        _entity = null;
        ClearWeaponTransform();
        _transform = null;
        _muzzle = null;
        _clip = null;
        _particle = null;
        _baseData = null;
        _enableReference = 1;
        _appearReference = 1;
    }

    /// <summary>Stores the bullet count of the slot and announces it; false when it was already that count.</summary>
    public bool SetRemainCount(EPlayerUseWeaponFlag flag, int count)
    {
        if (!ValidSlot(flag)) return false;
        ref var slot = ref _weaponMap[(int)flag];
        if (slot.remainCount == count) return false;
        slot.remainCount = count;
        TriggerRemainCountChange(count, (int)flag);
        return true;
    }

    /// <summary>Spends bullets of the slot (no lower bound) and announces the new count.</summary>
    public bool SubRemainCount(EPlayerUseWeaponFlag flag, int count)
    {
        if (!ValidSlot(flag)) return false;
        ref var slot = ref _weaponMap[(int)flag];
        slot.remainCount -= count;
        TriggerRemainCountChange(slot.remainCount, (int)flag);
        return true;
    }

    private void TriggerRemainCountChange(int count, int weaponFlag)
    {
        if (_entity == null || !_entity.isLocalPlayer) return;
        var bus = Korvane.Manager.LocalEventManager.sharedInstance;
        var param = bus.GetEventParam();
        param.iParam = count;
        param.eParam = _entity;
        param.iParam2 = _magazine;
        param.iParam3 = unchecked((int)_entity.Index);
        param.iParam4 = weaponFlag;
        bus.TriggerEvent((int)Korvane.Manager.LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_WeaponRemainRefresh, param);
    }

    /// <summary>Stores the skin in the slot; false when the slot already held it.</summary>
    public bool SetWeaponItemIdInFlag(EPlayerUseWeaponFlag flag, int skinId)
    {
        if (!ValidSlot(flag)) return false;
        ref var slot = ref _weaponMap[(int)flag];
        if (slot.weaponSkinId == skinId) return false;
        slot.weaponSkinId = skinId;
        return true;
    }

    /// <summary>Keeps a mounted model with its "Clip" and "Muzzle" children (either may be missing).</summary>
    public void SetWeaponTransform(Transform? trans)
    {
        if (trans == null) return;
        transform.Add(trans);
        clip.Add(DirectChild(trans, "Clip"));
        muzzle.Add(DirectChild(trans, "Muzzle"));
    }

    public void SetMuzzleParticle(ParticleSystem? ps) => particle.Add(ps);

    /// <summary>Destroys the mounted models at once (their muzzle effects go with them) and empties the lists.</summary>
    public void ClearWeaponTransform()
    {
        if (_transform != null)
        {
            for (int i = 0; i < _transform.Count; i++)
            {
                var model = _transform[i];
                if (EngineObject.IsAlive(model)) EngineObject.DestroyImmediate(model!.SceneObject);
            }
            _transform.Clear();
        }
        _clip?.Clear();
        _muzzle?.Clear();
        _particle?.Clear();
    }

    /// <summary>
    /// Takes the rows of a weapon skin as the weapon in use and the server's magazine, reload and
    /// fire-rate properties; the slot in use is refilled when asked or when it holds more than the
    /// new magazine. A missing row leaves the parameters as they were; false then.
    /// </summary>
    public bool refreshWeaponParam(int weaponSkinId, bool resetbullets)
    {
        var profiles = Common.Manager.Get<ProfileManager>();
        var skin = profiles?.GetWeaponSkinDataInfoByID(weaponSkinId);
        var row = skin == null ? null : profiles?.GetWeaponInfoByID(skin.weaponDataId);
        if (skin == null || row == null)
        {
            Log.Error("not find weapon data from weaponskinid: " + weaponSkinId);
            return false;
        }
        _skinData = skin;
        _baseData = row;
        if (_entity != null && _entity.isLocalPlayer) OperatorController.Instance.ResetWeapon(row);
        _weaponSkinId = weaponSkinId;
        _shootActionID = row.templateId;
        _zoomActionID = row.templateId2;
        var data = _entity?.actorData;
        _magazine = (data?.GetNowProperty((int)EPropertyType.PROPERTY_DATA_TYPE_MAGAZINE) ?? 0) / 10000;
        if (resetbullets || remainCount > _magazine) SetRemainCount(_currentWeaponFlag, _magazine);
        _reloadTime = (data?.GetNowProperty((int)EPropertyType.PROPERTY_DATA_TYPE_RELOAD_SPEED) ?? 0) / 10000f;
        _fireRate = (data?.GetNowProperty((int)EPropertyType.PROPERTY_DATA_TYPE_FIRING) ?? 0) / 10000f;
        _switchTime = row.@switch;
        _autoShoot = row.auto_fire;
        ReserveSound(skin.audio_change);
        var bullet = profiles!.GetBulletInfoByID(row.bullet_model);
        if (bullet != null)
        {
            ReserveSound(bullet.shoot_sound);
            ReserveSound(bullet.explosion_sound);
        }
        return true;
    }

    private static void ReserveSound(string? clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        AssetsPool.Instance.Reserve(AudioManager.ClipPath(clip), 10, typeof(AudioClip), null, null);
    }

    /// <summary>Mounts the skin's model on each mount point of the render model, with its muzzle effect.</summary>
    public void switchWeaponModel()
    {
        var render = _entity?.renderTransformComponent;
        if (_entity == null || render == null) return;
        if (_baseData == null || _skinData == null)
        {
            Log.Error("GameEntity's baseData is not find. gameEntity.id = " + _entity.Index);
            return;
        }
        var assets = Common.Manager.Get<AssetsManager>();
        string? path = _entity.isLocalPlayer ? _skinData.model_path : _skinData.low_model_path;
        if (string.IsNullOrEmpty(path) || assets?.Load(path, typeof(SceneObject)) is not SceneObject model) return;
        var points = _skinData.mound_point?.strlist;
        if (points == null)
        {
            Log.Error("mound_point.strlist is null");
            return;
        }
        ClearWeaponTransform();
        var modelNode = render.ModelNode ?? render.root?.Transform;
        for (int i = 0; i < points.Count; i++)
        {
            string name = points[i];
            var node = GameCoreUtil.FindNode(modelNode, t => t.SceneObject.Name == name);
            if (node == null)
            {
                Log.Error("mound_point not find:" + name);
                continue;
            }
            var copy = SceneObject.Instantiate(model, node);
            Attach(copy.Transform, node);
            SetWeaponTransform(copy.Transform);
            var muzzleNode = DirectChild(copy.Transform, "Muzzle");
            if (muzzleNode == null || string.IsNullOrEmpty(_skinData.muzzle_efx)) continue;
            if (assets.Load(_skinData.muzzle_efx, typeof(SceneObject)) is not SceneObject efx) continue;
            var efxCopy = SceneObject.Instantiate(efx, muzzleNode);
            Attach(efxCopy.Transform, muzzleNode);
            SetMuzzleParticle(efxCopy.GetComponentInChildren<ParticleSystem>(true));
        }
        // The actor's fade changes the weapon's materials with the model's.
        GameCoreUtil.OwnMaterials(modelNode);
        if (_entity.isLocalPlayer && render.root != null)
        {
            AudioManager.sharedInstance?.PlaySoundByClipName("change", render.root.Transform.Position, true, false, 0);
        }
        // The animations that hold this weapon: the avatar's controller for the skin's grip.
        _entity.animatorComponent?.ChangeAniaotrController(acPath + _entity.actorData?.profileData?.avatarId + "_" + _skinData.ac_path);
    }

    /// <summary>Back to life: every slot whose skin has a weapon row is refilled, the slot in use to the server's magazine.</summary>
    public void OnRecover()
    {
        var profiles = Common.Manager.Get<ProfileManager>();
        for (int i = 2; i >= 0; i--)
        {
            var skin = profiles?.GetWeaponSkinDataInfoByID(_weaponMap[i].weaponSkinId);
            var weapon = skin == null ? null : profiles?.GetWeaponInfoByID(skin.weaponDataId);
            if (weapon != null) SetRemainCount((EPlayerUseWeaponFlag)i, weapon.magazine);
        }
        refreshWeaponParam(_weaponSkinId, true);
    }

    private static bool ValidSlot(EPlayerUseWeaponFlag flag) => (uint)flag < 3;

    private static void Attach(Transform child, Transform parent)
    {
        child.SetParent(parent, false);
        child.LocalPosition = Vector3.Zero;
        child.LocalRotation = Quaternion.Identity;
        child.LocalScale = Vector3.One;
    }

    private static Transform? DirectChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name) return child;
        }
        return null;
    }
}
