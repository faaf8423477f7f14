namespace IngameModel;

/// <summary>The local player and the battle's roster, as the HUD shows them.</summary>
public class PlayerDataModel
{
    public PlayerDataModel(long localPlayerId, int localIndex, int campId, int skillId, float hp, Dictionary<int, PlayerData> players)
    {
        LocalPlayerId = localPlayerId;
        LocalPlayerIndex = localIndex;
        LocalPlayerCampId = campId;
        LocalPlayerSkillId = skillId;
        LocalPlayerHp = hp;
        // Adopted, not copied: the roster is walked in the order the snapshot inserted it.
        PlayerIndexes = players;
    }

    public long LocalPlayerId { get; set; }
    public int LocalPlayerIndex { get; set; }
    public int LocalPlayerCampId { get; set; }
    public int LocalPlayerSkillId { get; set; }
    public float LocalPlayerHp { get; set; }
    public Dictionary<int, PlayerData> PlayerIndexes { get; set; }

    public bool SetLocalPlayerSkillId(int skillId)
    {
        if (LocalPlayerSkillId == skillId) return false;
        LocalPlayerSkillId = skillId;
        return true;
    }

    public bool SetLocalPlayerhp(float value)
    {
        if (LocalPlayerHp == value) return false;
        LocalPlayerHp = value;
        return true;
    }

    public PlayerData? FindPlayer(int index) => PlayerIndexes.TryGetValue(index, out var p) ? p : null;

    /// <summary>
    /// The actors described after the roster was taken (players who joined the running match,
    /// bots, summoned fighters): the kill feed and the kill banner name them; the roster and its
    /// pips stay as the HUD opened with them.
    /// </summary>
    public Dictionary<int, PlayerData> JoinedPlayers { get; } = new();

    /// <summary>A player of the roster, or one who joined after it was taken.</summary>
    public PlayerData? FindAnyPlayer(int index) => FindPlayer(index) ?? (JoinedPlayers.TryGetValue(index, out var p) ? p : null);

    public bool UpdatePlayerInfo(int index, string playerName) => FindPlayer(index)?.SetPlayerName(playerName) ?? false;

    /// <summary>One roster entry.</summary>
    public class PlayerData
    {
        public int CampIndex;
        public bool IsEnemy;
        public bool IsDeath;
        public int ActorIcon;
        public int WeaponID;

        public PlayerData(int index, string name, int camp, bool isEnemy, bool isDeath, int actorIcon, int weaponID)
        {
            PlayerIndex = index;
            PlayerName = name;
            CampIndex = camp;
            IsEnemy = isEnemy;
            IsDeath = isDeath;
            ActorIcon = actorIcon;
            WeaponID = weaponID;
        }

        public int PlayerIndex { get; set; }
        public string? PlayerName { get; set; }

        public bool SetPlayerName(string? name)
        {
            if (string.Equals(PlayerName, name, StringComparison.Ordinal)) return false;
            PlayerName = name;
            return true;
        }

        public bool SetCampId(int camp)
        {
            if (CampIndex == camp) return false;
            CampIndex = camp;
            return true;
        }
    }
}
