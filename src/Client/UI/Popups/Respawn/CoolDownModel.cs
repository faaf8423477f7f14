/// <summary>
/// What the respawn window is created with: the local player's index, weapons and actor, the
/// revive time of the match and the weapons and actors the match offers. Filled once per match
/// from the battle world; afterwards only the current weapon and actor change.
/// </summary>
public class CoolDownModel
{
    public CoolDownModel(int localIndex, int defaultWeaponId, int weaponItemId, int actorId, int revive, List<int> weaponslist, List<int> actorslist)
    {
        LocalPlayerIndex = localIndex;
        DefaultMainWeaponId = defaultWeaponId;
        CurrentMainId = weaponItemId;
        CurrentActorId = actorId;
        ReviveTime = revive;
        WeaponsList = weaponslist;
        ActorsList = actorslist;
    }

    public int LocalPlayerIndex { get; private set; }

    public int DefaultMainWeaponId { get; private set; }

    public int CurrentMainId { get; private set; }

    public int CurrentActorId { get; private set; }

    /// <summary>Seconds until the battle server brings the player back; the window counts down from it.</summary>
    public int ReviveTime { get; private set; }

    public List<int> WeaponsList { get; private set; }

    public List<int> ActorsList { get; private set; }

    /// <summary>Offered to the scripts for reading; nothing fills it.</summary>
    public Dictionary<int, KillInfoModel>? PlayerIndexes { get; private set; }

    /// <summary>Stores the weapon skin id of the main slot; true when it changed.</summary>
    public bool SetCurrentMainWeaponId(int weaponItemId)
    {
        if (weaponItemId == CurrentMainId) return false;
        CurrentMainId = weaponItemId;
        return true;
    }

    /// <summary>Stores the local player's actor item id; true when it changed.</summary>
    public bool SetCurrentActorId(int actorId)
    {
        if (actorId == CurrentActorId) return false;
        CurrentActorId = actorId;
        return true;
    }
}
