using Korvane.ECS.GameCore;

namespace Korvane.ECS.AI;

/// <summary>Keeps a usable target in its sector, or takes the nearest enemy there (the enemy walked to first).</summary>
public class SearchEnemy : BtreeNodeBase
{
    protected FightGame? _fightGame = Common.Manager.Get<FightGame>();
    protected int _serachAngle = 120;
    protected int _serachRange = 20;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values != null && values.Count >= 2)
        {
            _serachAngle = values[0];
            _serachRange = values[1];
        }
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

    public override void CleanUpSelf() => _fightGame = Common.Manager.Get<FightGame>();

    public override void ResetSelf()
    {
    }
}

/// <summary>Takes the nearest enemy in its sector anew on every tick, as target and goal.</summary>
public class LockEnemy : BtreeNodeBase
{
    protected FightGame? _fightGame = Common.Manager.Get<FightGame>();
    protected int _serachAngle = 120;
    protected int _serachRange = 20;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values != null && values.Count >= 2)
        {
            _serachAngle = values[0];
            _serachRange = values[1];
        }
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

    public override void CleanUpSelf() => _fightGame = Common.Manager.Get<FightGame>();

    public override void ResetSelf()
    {
    }
}

/// <summary>Turns the bot on its recorded attacker while that one is a usable enemy in the sector and no farther than the target.</summary>
public class LockAttacker : BtreeNodeBase
{
    protected FightGame? _fightGame = Common.Manager.Get<FightGame>();
    protected int _serachAngle = 360;
    protected int _serachRange = 20;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values != null && values.Count >= 2)
        {
            _serachAngle = values[0];
            _serachRange = values[1];
        }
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

    public override void CleanUpSelf() => _fightGame = Common.Manager.Get<FightGame>();

    public override void ResetSelf()
    {
    }
}

/// <summary>Sends a bot that walks to nothing towards the nearest scene item in its sector.</summary>
public class SearchProp : BtreeNodeBase
{
    protected FightGame? _fightGame = Common.Manager.Get<FightGame>();
    protected int serach_angle = 120;
    protected int serach_range = 20;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values != null && values.Count >= 2)
        {
            serach_angle = values[0];
            serach_range = values[1];
        }
    }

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

    public override void CleanUpSelf() => _fightGame = Common.Manager.Get<FightGame>();

    public override void ResetSelf()
    {
    }
}
