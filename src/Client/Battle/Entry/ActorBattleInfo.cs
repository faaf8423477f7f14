namespace Korvane.ECS.GameCore;

/// <summary>One actor's battle statistics in the room state.</summary>
public class ActorBattleInfo
{
    public int killCnt;
    public int deathCnt;

    /// <summary>Damage dealt.</summary>
    public int hurtValue;
}
