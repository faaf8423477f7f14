using Engine;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.AI;

/// <summary>An unconditional group: runs every child once per tick and finishes.</summary>
public class ConditionAction : BtreeNodeBase
{
    protected FightGame? _fightGame = Common.Manager.Get<FightGame>();

    public override BtreeResult Execute(AIEntity entity)
    {
        if (AINode.WorldEntity(_fightGame, entity) == null)
        {
            Log.Error("ConditionAction Error, AI is not exist. index = " + entity.Index.ToString());
            return BtreeResult.Finish;
        }
        for (int i = 0; i < _nodes.Count; i++) _nodes[i].Execute(entity);
        return BtreeResult.Finish;
    }
}

/// <summary>True while the bot has a target or a recorded attacker.</summary>
public class CheckIsFighting : ConditionAction
{
    public override bool Precondition(AIEntity aIEntity)
    {
        if (AINode.WorldEntity(_fightGame, aIEntity) == null) return false;
        var context = AINode.Context(aIEntity);
        return context != null && (context.target != null || context.attackIndex != -1);
    }
}

/// <summary>True when the bot's hit-point lead over the nearest visible enemy, in percent of its maximum, lies in a band.</summary>
public class CheckHpWithEnemy : ConditionAction
{
    protected int _rangeMin;
    protected int _rangeMax = 100;
    protected int _checkAngle = 180;
    protected int _checkRange = 20;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values == null || values.Count < 2) return;
        _rangeMin = values[0];
        _rangeMax = values[1];
        if (values.Count < 4) return;
        _checkAngle = values[2];
        _checkRange = values[3];
    }

    public override bool Precondition(AIEntity aIEntity)
    {
        var bot = AINode.WorldEntity(_fightGame, aIEntity);
        if (bot == null)
        {
            Log.Error("SearchEnemy Error, AI is not exist. index = " + aIEntity.Index.ToString());
            return false;
        }
        var view = _fightGame != null && AINode.Context(aIEntity) is { } context ? AINode.View(_fightGame, context, bot) : null;
        bool none = InBand(bot, 0);
        return view == null ? none : LeadOverNearestSeen(view, bot, none);
    }

    /// <summary>
    /// The band test of the lead over the nearest enemy of the sector that the bot sees, or over
    /// none (<paramref name="none"/>). The enemies are tried nearest first, each with a sight ray,
    /// and the first one seen gives the answer; so no ray is cast for one farther than it, and none
    /// at all once every enemy left to try would give the answer that none gives.
    /// </summary>
    private bool LeadOverNearestSeen(AINode.EnemyView view, GameEntity bot, bool none)
    {
        int camp = bot.campComponent?.Camp ?? 0;
        float lastDistance = -1;
        int last = -1;
        while (true)
        {
            int next = -1;
            float nextDistance = float.MaxValue;
            bool differs = false;
            for (int i = 0; i < view.Count; i++)
            {
                ref var enemy = ref view[i];
                float d = enemy.Distance;
                if (d < lastDistance || (d == lastDistance && i <= last) || !view.InSector(i, _checkAngle, _checkRange)) continue;
                differs |= InBand(bot, enemy.Hp) != none;
                if (d < nextDistance)
                {
                    next = i;
                    nextDistance = d;
                }
            }
            if (!differs) return none;
            if (view.Sees(next, _checkRange, camp, bot)) return InBand(bot, view[next].Hp);
            lastDistance = nextDistance;
            last = next;
        }
    }

    private bool InBand(GameEntity bot, int enemyHp)
    {
        var health = bot.healthComponent;
        int maxHp = health?.maxHp ?? 0;
        // A bot without maximum hit points has no percentage: its lead counts as 0.
        int lead = maxHp <= 0 ? 0 : ((health?.curHp ?? 0) - enemyHp) * 100 / maxHp;
        return _rangeMin <= lead && lead <= _rangeMax;
    }
}
