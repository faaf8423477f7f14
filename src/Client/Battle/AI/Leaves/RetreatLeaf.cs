using System.Numerics;
using Engine;

namespace Korvane.ECS.AI;

/// <summary>
/// Leaves the bot's enemy: drops the target and the enemy goal and sends the bot to a random point
/// near it that lies away from that enemy (the target, else the nearest enemy around within the
/// search range). A bot already walking to a point keeps walking; one with no enemy around stays.
/// </summary>
public class Retreat : BattleLeaf
{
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
        if (!PointAway(AINode.Position(bot), AINode.Position(enemy), out var pos)) return BtreeResult.Finish;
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

    /// <summary>
    /// A navigation-mesh point within the move range of the bot and at least the minimum distance
    /// from the enemy: a few random draws, then the point at that distance from the enemy on its
    /// line through the bot. None when the mesh has no such point near; the bot then stays.
    /// </summary>
    private bool PointAway(Vector3 from, Vector3 enemy, out Vector3 pos)
    {
        for (int i = 0; i < AIUtilities._randomCount; i++)
        {
            var u = BtreeClock.InsideUnitCircle();
            var c = new Vector3(from.X + u.X * _moveRange, from.Y, from.Z + u.Y * _moveRange);
            if (Vector3.Distance(c, enemy) >= _minDistance && Away(c, enemy, out pos)) return true;
        }
        var d = from - enemy;
        d.Y = 0;
        float length = d.Length();
        var dir = length > 1e-6f ? d / length : Vector3.UnitX;
        return Away(enemy + dir * _minDistance, enemy, out pos);
    }

    private bool Away(Vector3 point, Vector3 enemy, out Vector3 pos)
    {
        pos = point;
        if (!NavMesh.SamplePosition(point, out var hit, _moveRange * 0.5f)) return false;
        pos = hit.Position;
        return Vector3.Distance(pos, enemy) >= _minDistance - 0.5f;
    }
}
