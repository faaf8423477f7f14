/// <summary>
/// The result of a finished team match for the result screens: the winning camp, the local
/// player's camp and index, the best player's look and name, and one team record per camp in
/// the order the camps were added. The scripts create, fill and read it.
/// </summary>
public class GameOverModel
{
    public int WinCamp;
    public int PlayerCamp;
    public int PlayerIndex;
    public int[]? MvpSkinList;
    public int MvpActorItemId;
    public int MvpWeaponItemId;
    public string? MvpName;
    public List<GameOverTeamData> TeamsData = new();
    private readonly Dictionary<int, int> _teamsIndexDict = new();

    /// <summary>Adds the record of a camp once; a camp added again keeps its first best player.</summary>
    public void AddCampTeam(int camp, int mvpIndex)
    {
        if (_teamsIndexDict.ContainsKey(camp)) return;
        _teamsIndexDict[camp] = TeamsData.Count;
        TeamsData.Add(new GameOverTeamData { CampIndex = camp, MvpIndex = mvpIndex });
    }

    /// <summary>The record added for the camp, or none.</summary>
    public GameOverTeamData? GetCampTeam(int camp) => _teamsIndexDict.TryGetValue(camp, out int at) ? TeamsData[at] : null;
}

/// <summary>One camp of a team match's result, with its players' lines.</summary>
public class GameOverTeamData
{
    public int MvpIndex;
    public int CampIndex;
    public List<GameOverPlayerData> PlayerDatas = new();

    public void AddPlayer(int playerIndex, string name, int iconId, int flagId, int kill, int dead, int damage, int point, int exp) =>
        PlayerDatas.Add(new GameOverPlayerData
        {
            PlayerIndex = playerIndex,
            PlayerName = name,
            PlayerIcon = iconId,
            PlayerFlag = flagId,
            KillCount = kill,
            DeadCount = dead,
            Damage = damage,
            Point = point,
            Exp = exp,
        });
}

/// <summary>One player's line of a team match's result.</summary>
public class GameOverPlayerData
{
    public int PlayerIndex;
    public string? PlayerName;
    public int PlayerIcon;
    public int PlayerFlag;
    public int KillCount;
    public int DeadCount;
    public int Damage;
    public int Point;
    public int Exp;
}

/// <summary>The local player's result of a battle-ground match: final rank, kills, score and rewards.</summary>
public class GameOver_BattleGroundModel
{
    public int overallRank;
    public int killcnt;
    public int score;
    public int goldReward;
    public int chestReward;
    public int weaponID;
}
