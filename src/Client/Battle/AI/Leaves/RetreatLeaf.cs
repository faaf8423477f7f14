using Korvane.ECS.GameCore;

namespace Korvane.ECS.AI;

/// <summary>
/// Leaves the bot's enemy: drops the target and the enemy goal and sends the bot to a random point
/// near it that lies away from that enemy (the target, else the nearest enemy around within the
/// search range). A bot already walking to a point keeps walking; one with no enemy around stays.
/// </summary>
public class Retreat : BtreeNodeBase
{
    protected FightGame? _fightGame = Common.Manager.Get<FightGame>();
    protected int _moveRange = 10;
    protected int _minDistance = 8;
    protected int _searchRange = 25;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values == null || values.Count < 2) return;
        _moveRange = values[0];
        _minDistance = values[1];
        if (values.Count >= 3) _searchRange = values[2];
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var bot = AINode.WorldEntity(_fightGame, entity);
        var context = AINode.Context(entity);
        if (bot == null || context == null) return BtreeResult.Finish;
        if (context.navigationType == NavigationType.Area && context.navigateTarget == null) return BtreeResult.Finish;
        var enemy = AIUtilities.CheckCurrentTargetState(context.target) ? context.target : null;
        enemy ??= AINode.Scan(_fightGame!, bot, AINode.Filter.Enemy, 360, _searchRange);
        if (enemy == null) return BtreeResult.Finish;
        if (!AIUtilities.AiRandomPosition(AINode.Position(bot), _moveRange, _minDistance, enemy, out var pos)) return BtreeResult.Finish;
        context.target = null;
        context.navigateTarget = null;
        context.attackIndex = -1;
        context.wayIndex = -1;
        context.navigationType = NavigationType.Area;
        context.destination = pos;
        // Firing and strafing would hold the bot or turn it back; it walks now.
        context.ResetActionState();
        return BtreeResult.Finish;
    }

    public override void CleanUpSelf() => _fightGame = Common.Manager.Get<FightGame>();
}
