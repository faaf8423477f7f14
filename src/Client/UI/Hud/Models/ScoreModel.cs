/*
 * Holds the score numbers that IngameModelSerialize reads from the battle world and
 * ShowIngameWindow passes to the HUD window, with setters that compare before they store.
 */
using PbProtocol;

namespace IngameModel;

/// <summary>The scores of the battle and of the local player; setters report whether the value changed.</summary>
public class ScoreModel
{
    /// <summary>
    /// Stores the arguments unchecked. Without scene information the snapshot passes 0 for all of
    /// them except fishCount, which comes from the local actor's score.
    /// </summary>
    public ScoreModel(EScoreType mode, int killCnt, int deathCnt, int fishCount, int totalScore, int selfScore, int otherScore)
    {
        GameMode = mode;
        KillCnt = killCnt;
        DeathCnt = deathCnt;
        FishCount = fishCount;
        // The snapshot passes the scene's victoryValue here, not the sum of both camps' scores.
        TotalScore = totalScore;
        Score1 = selfScore;
        Score2 = otherScore;
        EnergyCellCount = 0;
    }

    public EScoreType GameMode { get; set; }
    public int KillCnt { get; set; }
    public int DeathCnt { get; set; }
    public int FishCount { get; set; }
    public int TotalScore { get; set; }

    /// <summary>The local player's camp.</summary>
    public int Score1 { get; set; }

    /// <summary>The other camp.</summary>
    public int Score2 { get; set; }

    public int EnergyCellCount { get; set; }

    /// <summary>
    /// Only equality is tested, so a lower count is stored too and returns true.
    /// </summary>
    public bool SetKillCnt(int killCnt)
    {
        if (KillCnt == killCnt) return false;
        KillCnt = killCnt;
        return true;
    }

    public bool SetDeathCnt(int deathCnt)
    {
        if (DeathCnt == deathCnt) return false;
        DeathCnt = deathCnt;
        return true;
    }

    public bool SetFishCount(int score)
    {
        if (FishCount == score) return false;
        FishCount = score;
        return true;
    }

    public bool SetScore1(int score)
    {
        if (Score1 == score) return false;
        Score1 = score;
        return true;
    }

    public bool SetScore2(int score)
    {
        if (Score2 == score) return false;
        Score2 = score;
        return true;
    }

    /// <summary>
    /// The count starts at 0, so on a new model passing 0 returns false, 3 returns true and a
    /// second 3 returns false.
    /// </summary>
    public bool SetEnergyCellCount(int score)
    {
        if (EnergyCellCount == score) return false;
        EnergyCellCount = score;
        return true;
    }
}
