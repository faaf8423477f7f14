using Korvane.ECS.GameCore;

namespace Korvane.ECS.AI;

/// <summary>
/// A leaf that chooses among the actors in a sector in front of the bot: it holds the battle
/// session (taken again when the leaf is cleaned up) and the sector's full opening angle in degrees
/// and its radius, which a row's integer list sets only when it holds both.
/// </summary>
public abstract class SectorTargetLeaf : BtreeNodeBase
{
    protected FightGame? _fightGame = Common.Manager.Get<FightGame>();
    protected int _serachAngle;
    protected int _serachRange = 20;

    protected SectorTargetLeaf(int defaultAngle) => _serachAngle = defaultAngle;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values != null && values.Count >= 2)
        {
            _serachAngle = values[0];
            _serachRange = values[1];
        }
    }

    public override void CleanUpSelf() => _fightGame = Common.Manager.Get<FightGame>();

    /// <summary>The choice is written to the blackboard: the leaf keeps no state between ticks.</summary>
    public override void ResetSelf()
    {
    }
}

/// <summary>Keeps a usable target in its sector, or takes the nearest enemy there (the enemy walked to first).</summary>
public class SearchEnemy : SectorTargetLeaf
{
    public SearchEnemy()
        : base(120)
    {
    }

    public override bool Precondition(AIEntity aIEntity)
    {
        var bot = AINode.WorldEntity(_fightGame, aIEntity);
        return bot != null && AINode.Scan(_fightGame!, bot, AINode.Filter.EnemyOrSummon, _serachAngle, _serachRange) != null;
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var bot = AINode.WorldEntity(_fightGame, entity);
        var context = AINode.Context(entity);
        if (bot == null || context == null) return BtreeResult.Finish;
        AIUtilities.ResetTargetState(ref entity, bot, _serachAngle, _serachRange, false);
        if (context.target != null) return BtreeResult.Finish;
        var prefer = context.navigationType == NavigationType.Enemy ? context.navigateTarget : null;
        var chosen = AINode.Scan(_fightGame!, bot, AINode.Filter.Enemy, _serachAngle, _serachRange, prefer);
        if (chosen == null) return BtreeResult.Finish;
        context.target = chosen;
        if (context.navigationType == NavigationType.None)
        {
            context.navigateTarget = chosen;
            context.navigationType = NavigationType.Enemy;
        }
        return BtreeResult.Finish;
    }
}

/// <summary>Takes the nearest enemy in its sector anew on every tick, as target and goal.</summary>
public class LockEnemy : SectorTargetLeaf
{
    public LockEnemy()
        : base(120)
    {
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var bot = AINode.WorldEntity(_fightGame, entity);
        var context = AINode.Context(entity);
        if (bot == null || context == null) return BtreeResult.Finish;
        AIUtilities.ResetTargetState(ref entity, bot, _serachAngle, _serachRange, false);
        var chosen = AINode.Scan(_fightGame!, bot, AINode.Filter.Enemy, _serachAngle, _serachRange);
        if (chosen == null) return BtreeResult.Finish;
        context.target = chosen;
        context.navigateTarget = chosen;
        context.navigationType = NavigationType.Enemy;
        return BtreeResult.Finish;
    }
}

/// <summary>Turns the bot on its recorded attacker while that one is a usable enemy in the sector and no farther than the target.</summary>
public class LockAttacker : SectorTargetLeaf
{
    public LockAttacker()
        : base(360)
    {
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var context = AINode.Context(entity);
        if (context == null || context.attackIndex == -1) return BtreeResult.Finish;
        var bot = AINode.WorldEntity(_fightGame, entity);
        if (bot == null) return BtreeResult.Finish;
        AIUtilities.ResetTargetState(ref entity, bot, _serachAngle, _serachRange, false);
        var attacker = _fightGame!.world!.FindEntity((ulong)(long)context.attackIndex);
        if (attacker == null
            || !AIUtilities.CheckCurrentTargetStateAndRange(bot, attacker, _serachAngle, _serachRange)
            || !GameCoreUtil.IsEnemy(attacker.transformComponent?.root?.SceneObject, bot.transformComponent?.root?.SceneObject)
            || AINode.ActorType(attacker) == AINode.SummonAttack)
        {
            context.attackIndex = -1;
            return BtreeResult.Finish;
        }
        var from = AINode.Position(bot);
        if (!AIUtilities.CheckCurrentTargetState(context.target)
            || System.Numerics.Vector3.Distance(from, AINode.Position(attacker)) <= System.Numerics.Vector3.Distance(from, AINode.Position(context.target)))
        {
            context.target = attacker;
            context.navigateTarget = attacker;
            context.navigationType = NavigationType.Enemy;
        }
        return BtreeResult.Finish;
    }
}

/// <summary>Sends a bot that walks to nothing towards the nearest scene item in its sector.</summary>
public class SearchProp : SectorTargetLeaf
{
    public SearchProp()
        : base(120)
    {
    }

    // This leaf's own names for the sector's angle and radius.
    protected int serach_angle { get => _serachAngle; set => _serachAngle = value; }

    protected int serach_range { get => _serachRange; set => _serachRange = value; }

    public override bool Precondition(AIEntity aIEntity)
    {
        var bot = AINode.WorldEntity(_fightGame, aIEntity);
        return bot != null && AINode.Scan(_fightGame!, bot, AINode.Filter.Prop, serach_angle, serach_range) != null;
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var bot = AINode.WorldEntity(_fightGame, entity);
        var context = AINode.Context(entity);
        if (bot == null || context == null) return BtreeResult.Finish;
        if (context.navigateTarget is { BeDestory: false }) return BtreeResult.Finish;
        if (context.navigationType is NavigationType.Area or NavigationType.Patrol) return BtreeResult.Finish;
        context.navigateTarget = null;
        context.navigationType = NavigationType.None;
        var chosen = AINode.Scan(_fightGame!, bot, AINode.Filter.Prop, serach_angle, serach_range);
        if (chosen == null) return BtreeResult.Running;
        context.navigateTarget = chosen;
        context.navigationType = NavigationType.Prop;
        return BtreeResult.Finish;
    }
}
