using PbProtocol;

/// <summary>A plain model of the score board for the scripts: the scene's row and one record per player.</summary>
public class BattleInfoModel
{
    public BattleInfoModel(SceneInfosData sceneInfosData)
    {
        SceneInfosData = sceneInfosData;
        battlePlayerDatas = new List<BattlePlayerData>();
    }

    public SceneInfosData? SceneInfosData { get; set; }

    public List<BattlePlayerData> battlePlayerDatas { get; set; }
}

/// <summary>One player's line of <see cref="BattleInfoModel"/>.</summary>
public class BattlePlayerData
{
    public bool isSelf;
    public bool isEnemy;
    public string? icon;
    public string? flag;
    public string? name;
    public int kill;
    public int dead;
}
