using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>One weapon slot: the skin it holds and the bullets left in its magazine.</summary>
public struct WeaponFlagData
{
    public int weaponSkinId;
    public int remainCount;
}

/// <summary>Component 32: weapon slots and firing state.</summary>
public class WeaponComponent : IComponent
{
    private readonly WeaponFlagData[] _weaponMap = new WeaponFlagData[3];
    private GameEntity? _entity;

    /// <summary>The weapon skin in use.</summary>
    public int weaponSkinId { get; set; }

    public EPlayerUseWeaponFlag currentWeaponFlag { get; set; } = EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Main;

    /// <summary>The slots, indexed by the weapon flag (0 is not a weapon slot).</summary>
    public WeaponFlagData[] weaponMap => _weaponMap;

    /// <summary>Bullets left in the slot in use.</summary>
    public int remainCount => _weaponMap[(int)currentWeaponFlag].remainCount;

    /// <summary>The weapon row of the weapon in use.</summary>
    public WeaponInfosData? baseData { get; set; }

    /// <summary>The weapon skin row of the skin in use.</summary>
    public WeaponSkinData? skinData { get; set; }

    /// <summary>Stores the skin in the slot; whether it changed.</summary>
    public bool SetWeaponItemIdInFlag(EPlayerUseWeaponFlag flag, int skinId)
    {
        ref var slot = ref _weaponMap[(int)flag];
        if (slot.weaponSkinId == skinId) return false;
        slot.weaponSkinId = skinId;
        return true;
    }

    /// <summary>Stores the bullet count of the slot; whether it changed.</summary>
    public bool SetRemainCount(EPlayerUseWeaponFlag flag, int count)
    {
        ref var slot = ref _weaponMap[(int)flag];
        if (slot.remainCount == count) return false;
        slot.remainCount = count;
        if (_entity != null && _entity.isLocalPlayer)
        {
            var bus = Korvane.Manager.LocalEventManager.sharedInstance;
            var param = bus.GetEventParam();
            param.iParam = count;
            param.eParam = _entity;
            param.iParam3 = unchecked((int)_entity.Index);
            param.iParam4 = (int)flag;
            bus.TriggerEvent(0, (int)UILocalEvent.Korvane_ECS_UI_WeaponRemainRefresh, param);
        }
        return true;
    }

    /// <summary>Takes the rows of a weapon skin as the weapon in use; the slots keep their counts unless <paramref name="resetbullets"/> refills the slot in use.</summary>
    public void refreshWeaponParam(int skinId, bool resetbullets)
    {
        var profiles = Common.Manager.Get<ProfileManager>();
        skinData = profiles?.GetWeaponSkinDataInfoByID(skinId);
        baseData = skinData == null ? null : profiles?.GetWeaponInfoByID(skinData.weaponDataId);
        weaponSkinId = skinId;
        if (resetbullets && baseData != null) SetRemainCount(currentWeaponFlag, baseData.magazine);
    }

    /// <summary>Back to life: every slot whose skin has a weapon row is refilled.</summary>
    public void OnRecover()
    {
        var profiles = Common.Manager.Get<ProfileManager>();
        for (int i = 2; i >= 0; i--)
        {
            var skin = profiles?.GetWeaponSkinDataInfoByID(_weaponMap[i].weaponSkinId);
            var weapon = skin == null ? null : profiles?.GetWeaponInfoByID(skin.weaponDataId);
            if (weapon != null) SetRemainCount((EPlayerUseWeaponFlag)i, weapon.magazine);
        }
        refreshWeaponParam(weaponSkinId, true);
    }

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        _entity = entity as GameEntity;
    }

    public void InternalDestroy()
    {
        weaponSkinId = 0;
        currentWeaponFlag = EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Main;
        baseData = null;
        skinData = null;
        _entity = null;
        System.Array.Clear(_weaponMap);
    }
}
