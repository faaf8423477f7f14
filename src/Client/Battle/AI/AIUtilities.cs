using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.AI;

/// <summary>The utilities that the bot leaves share; positions are those of the actors' logic roots.</summary>
public static class AIUtilities
{
    /// <summary>Random draws of <see cref="AiRandomPosition"/> before its fallback.</summary>
    public static int _randomCount = 3;

    // The bots meet points off the mesh in play: the line keeps the stack trace of its first time.
    private static readonly LogSite NavMeshMiss = new();

    /// <summary>
    /// The nearest navigation-mesh point within half the range of <paramref name="center"/>, else
    /// within the range; when neither finds one, the centre itself, with an error line.
    /// </summary>
    public static bool SamplePostionInNavMesh(Vector3 center, float range, out Vector3 pos)
    {
        if (TrySamplePosition(center, range, out pos)) return true;
        Log.Error("SamplePostionInNavMesh failed!", NavMeshMiss);
        return false;
    }

    /// <summary>
    /// <see cref="SamplePostionInNavMesh"/> without the error line, for a point that may lie off the
    /// mesh (a random draw, a point beside a wall) and that the caller replaces by another when it does.
    /// </summary>
    public static bool TrySamplePosition(Vector3 center, float range, out Vector3 pos)
    {
        if (NavMesh.SamplePosition(center, out var hit, range * 0.5f) || NavMesh.SamplePosition(center, out hit, range))
        {
            pos = hit.Position;
            return true;
        }
        pos = center;
        return false;
    }

    /// <summary>
    /// A navigation-mesh point near <paramref name="center"/> at least <paramref name="minDistance"/>
    /// from the target: a few random draws within the range, then the point at that distance from the
    /// target on its line through the centre. A draw or fallback point off the mesh (beyond a wall,
    /// say) is passed over; when none is on the mesh the bot keeps to the mesh where it stands.
    /// </summary>
    public static bool AiRandomPosition(Vector3 center, float range, float minDistance, GameEntity? target, out Vector3 pos)
    {
        pos = center;
        var root = target?.transformComponent?.root;
        if (target == null || range < 0 || root == null) return false;
        var t = root.Position;
        for (int i = 0; i < _randomCount; i++)
        {
            var u = BtreeClock.InsideUnitCircle();
            var c = new Vector3(center.X + u.X * range, center.Y, center.Z + u.Y * range);
            if (Vector3.Distance(c, t) >= minDistance && TrySamplePosition(c, range, out pos)) return true;
        }
        var d = center - t;
        float length = d.Length();
        var dir = length > 1e-6f ? d / length : Vector3.Zero;
        var fallback = t + dir * minDistance;
        if (TrySamplePosition(fallback, length * 0.5f, out pos)) return true;
        // The bot stands on the mesh: its own place is the last answer, and only a bot off the mesh
        // altogether is an error.
        if (SamplePostionInNavMesh(center, range, out pos)) return true;
        pos = center;
        return false;
    }

    /// <summary>Present, not destroyed and not dead.</summary>
    public static bool CheckCurrentTargetState(GameEntity? target)
    {
        if (target == null || target.BeDestory) return false;
        var state = target.stateComponent;
        return state == null || !state.HaveState(ActorState.Dead);
    }

    /// <summary>A usable target within the range and the opening angle in front of the player, on the ground plane.</summary>
    public static bool CheckCurrentTargetStateAndRange(GameEntity? player, GameEntity? target, float angle, float range)
    {
        if (!CheckCurrentTargetState(target)) return false;
        var a = player?.transformComponent?.root;
        var b = target!.transformComponent?.root;
        if (a == null || b == null) return false;
        return GameCoreUtil.IsInFanShapeOnXZ(a.Position, b.Position, a.Forward, angle, range);
    }

    /// <summary>
    /// Drops the blackboard's target when it is no longer usable: outside the sector it goes (and with
    /// <paramref name="discard"/> the navigation too); gone or dead it goes, with an enemy navigation.
    /// </summary>
    public static void ResetTargetState(ref AIEntity aIEntity, GameEntity gameEntity, float angle, float range, bool discard)
    {
        if (aIEntity.aiContextComponent is not { } context) return;
        if (CheckCurrentTargetState(context.target))
        {
            if (CheckCurrentTargetStateAndRange(gameEntity, context.target, angle, range)) return;
            context.target = null;
            if (discard)
            {
                context.navigationType = NavigationType.None;
                context.navigateTarget = null;
            }
            return;
        }
        context.target = null;
        if (context.navigationType == NavigationType.Enemy)
        {
            context.navigationType = NavigationType.None;
            context.navigateTarget = null;
        }
    }

    /// <summary>The first area containing the point (edges included, under 0.5 from its floor); -1 for none.</summary>
    public static int GetCurrentAreaIndex(MoveAreasInfo? infos, Vector3 pos)
    {
        if (infos == null) return -1;
        var list = infos._infos;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            float hx = a._size.X * 0.5f, hz = a._size.Z * 0.5f;
            if (a._pos.X - hx <= pos.X && pos.X <= a._pos.X + hx && a._pos.Z - hz <= pos.Z && pos.Z <= a._pos.Z + hz && MathF.Abs(pos.Y - a._pos.Y) < 0.5f) return i;
        }
        return -1;
    }
}
