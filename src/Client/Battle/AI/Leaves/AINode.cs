using System.Numerics;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.AI;

/// <summary>What the leaves share: the bot's world entity and blackboard, and the candidate scan over the battle world.</summary>
internal static class AINode
{
    public const int EnergyChest = 6;
    public const int SummonAttack = 7;
    public const int SceneItem = 5;

    /// <summary>The bot's battle-world entity, looked up afresh; none when the battle has none under its index.</summary>
    public static GameEntity? WorldEntity(FightGame? fightGame, AIEntity entity) => fightGame?.world?.FindEntity(entity.Index);

    public static AIContextComponent? Context(AIEntity entity) => entity.GetComponent(1) as AIContextComponent;

    public static Vector3 Position(GameEntity? e) => e?.transformComponent?.root?.Position ?? Vector3.Zero;

    public static int ActorType(GameEntity e) => e.actorData?.profileData?.actor_type ?? 0;

    public static bool IsDead(GameEntity e) => e.stateComponent?.HaveState(ActorState.Dead) ?? false;

    /// <summary>The facing direction: the facing Euler angles applied to the forward unit vector.</summary>
    public static Vector3 Facing(GameEntity e)
    {
        var euler = e.forwardComponent?.EulerAngle ?? Vector3.Zero;
        return Vector3.Transform(Vector3.UnitZ, Engine.MathUtil.FromEulerDegrees(euler));
    }

    public enum Filter
    {
        /// <summary>Enemies, neither energy chests nor summoned attackers, alive.</summary>
        Enemy,
        /// <summary>As <see cref="Enemy"/>, but summoned attackers pass.</summary>
        EnemyOrSummon,
        /// <summary>Scene items not destroyed.</summary>
        Prop,
    }

    /// <summary>
    /// The nearest candidate (straight line, all three axes) inside the sector in front of the bot
    /// that passes the filter; the earlier in the world's list wins on equal distances. With a
    /// <paramref name="prefer"/> entity, that entity ends the scan as soon as it passes the filter,
    /// wherever it stands.
    /// </summary>
    public static GameEntity? Scan(FightGame fightGame, GameEntity bot, Filter filter, float angle, float range, GameEntity? prefer = null)
    {
        var list = fightGame.world!.GetEntities();
        var root = bot.transformComponent?.root;
        if (root == null) return null;
        var from = root.Position;
        var forward = root.Forward;
        GameEntity? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Index == 0 || c.Index == bot.Index) continue;
            var croot = c.transformComponent?.root;
            if (!Passes(filter, bot, c, croot)) continue;
            if (prefer != null && ReferenceEquals(c, prefer)) return c;
            var to = croot!.Position;
            if (!GameCoreUtil.IsInFanShapeOnXZ(from, to, forward, angle, range)) continue;
            float d = Vector3.Distance(from, to);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// The enemy test of two actors' roots: both link to world entities, the target can be hurt, and
    /// the camps differ or the target's is 0. It reads the links the roots' transform components keep
    /// instead of looking them up on the objects, as the scans run for every pair of actors each frame.
    /// </summary>
    public static bool IsEnemy(GameEntity source, GameEntity target)
    {
        var s = MapOf(source);
        var t = MapOf(target);
        if (s == null || t == null || !t.CanbeHurt()) return false;
        int targetCamp = t.campComponent?.Camp ?? 0;
        int sourceCamp = s.campComponent?.Camp ?? 0;
        return targetCamp != sourceCamp || targetCamp == 0;
    }

    private static GameEntity? MapOf(GameEntity e)
    {
        var map = e.transformComponent?.map;
        return map == null || map.IsDestroyed ? null : map.entity;
    }

    private static bool Passes(Filter filter, GameEntity bot, GameEntity c, Engine.Transform? croot)
    {
        if (croot == null) return false;
        if (filter == Filter.Prop) return ActorType(c) == SceneItem && !c.BeDestory;
        if (!IsEnemy(bot, c)) return false;
        int type = ActorType(c);
        if (type == EnergyChest || (filter == Filter.Enemy && type == SummonAttack)) return false;
        return !IsDead(c);
    }
}
