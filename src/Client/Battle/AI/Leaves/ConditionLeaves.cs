using System.Numerics;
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
        // The answer is the lead over the nearest enemy in sight, or over none; when no enemy of the
        // sector (nor none) would give a lead in the band, no sight ray can change that.
        if (!InBand(bot, 0) && !AnyEnemyInBand(bot)) return false;
        var enemy = NearestVisibleEnemy(bot);
        return InBand(bot, enemy?.healthComponent?.curHp ?? 0);
    }

    private bool InBand(GameEntity bot, int enemyHp)
    {
        var health = bot.healthComponent;
        int maxHp = health?.maxHp ?? 0;
        // A bot without maximum hit points has no percentage: its lead counts as 0.
        int lead = maxHp <= 0 ? 0 : ((health?.curHp ?? 0) - enemyHp) * 100 / maxHp;
        return _rangeMin <= lead && lead <= _rangeMax;
    }

    private bool AnyEnemyInBand(GameEntity bot) =>
        _fightGame?.world != null && AINode.AnyEnemyInSector(_fightGame, bot, _checkAngle, _checkRange, new Band(this, bot));

    // The band test of an enemy's hit points for the candidate scan.
    private readonly struct Band(CheckHpWithEnemy leaf, GameEntity bot) : AINode.IHpTest
    {
        public bool Accepts(int hp) => leaf.InBand(bot, hp);
    }

    private GameEntity? NearestVisibleEnemy(GameEntity bot)
    {
        var root = bot.transformComponent?.root;
        if (root == null || _fightGame?.world == null) return null;
        var list = _fightGame.world.GetEntities();
        var from = root.Position;
        var forward = root.Forward;
        int camp = bot.campComponent?.Camp ?? 0;
        // The enemies in the sector are tried nearest first (the earlier in the list on equal
        // distances), so the first one in sight is the answer and the farther ones need no ray.
        float lastDistance = -1;
        int lastIndex = -1;
        while (true)
        {
            int next = -1;
            float nextDistance = float.MaxValue;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.Index == 0 || c.Index == bot.Index) continue;
                var croot = c.transformComponent?.root;
                if (croot == null) continue;
                var to = croot.Position;
                float d = Vector3.Distance(from, to);
                if (d < lastDistance || (d == lastDistance && i <= lastIndex) || d >= nextDistance) continue;
                if (!AINode.IsEnemy(bot, c) || AINode.IsDead(c) || !GameCoreUtil.IsInFanShapeOnXZ(from, to, forward, _checkAngle, _checkRange)) continue;
                next = i;
                nextDistance = d;
            }
            if (next < 0) return null;
            var candidate = list[next];
            var at = candidate.transformComponent!.root!.Position;
            GameCoreUtil.InAimingScope(from + Vector3.UnitY * 0.5f, at - from, _checkRange, camp, bot, out var seen);
            if (seen != null) return candidate;
            lastDistance = nextDistance;
            lastIndex = next;
        }
    }
}
