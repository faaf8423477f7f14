namespace IngameModel;

/// <summary>
/// The HUD's weapon state: the main slot's weapon skin and the slot in use. The secondary weapon
/// is not kept; the constructor takes it only to match the main one.
/// </summary>
public class WeaponModel
{
    private int MainWeaponSkinId;

    public WeaponModel(int currentFlag, int defaultMain, int defaultSec, int mainId, int secId)
    {
        DefaulMain = defaultMain;
        MainWeaponSkinId = mainId;
        CurrentSelectFlag = currentFlag;
    }

    /// <summary>The slot in use: 1 main, 2 secondary.</summary>
    public int CurrentSelectFlag { get; private set; }

    /// <summary>The weapon skin the main slot shows until the main weapon is known.</summary>
    public int DefaulMain { get; private set; }

    public bool SetMainWeaponId(int id)
    {
        if (MainWeaponSkinId == id) return false;
        MainWeaponSkinId = id;
        return true;
    }

    public bool SetCurrentSelectFlag(int flag)
    {
        if (CurrentSelectFlag == flag) return false;
        CurrentSelectFlag = flag;
        return true;
    }

    public int GetMainWeaponId() => MainWeaponSkinId != 0 ? MainWeaponSkinId : DefaulMain;
}
