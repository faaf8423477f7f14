using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.AI;

/// <summary>Chooses, for a bot with no goal, a move area by weight, hit points, camp and bot kind, and a point in it.</summary>
public class SearchAreas : BtreeNodeBase
{
    protected FightGame? _fightGame = Common.Manager.Get<FightGame>();

    public override bool Precondition(AIEntity aIEntity) =>
        AINode.WorldEntity(_fightGame, aIEntity) != null && AIWayPointSystem.CurrentAreas(_fightGame) is { _infos.Count: > 0 };

    public override BtreeResult Execute(AIEntity entity)
    {
        var bot = AINode.WorldEntity(_fightGame, entity);
        var context = AINode.Context(entity);
        if (bot == null || context == null) return Complete();
        var areas = AIWayPointSystem.CurrentAreas(_fightGame);
        if (context.navigationType != NavigationType.None || areas == null) return BtreeResult.Finish;
        int current = AIUtilities.GetCurrentAreaIndex(areas, AINode.Position(bot));
        int pct = Percent(bot.healthComponent);
        int aiId = bot.agentComponent?.aIInfosData?.tblId ?? 0;
        int camp = bot.campComponent?.Camp ?? 0;
        // The draw is bounded by the candidates' own weights, so an asset whose total is off cannot
        // make an empty or reversed range; with a consistent asset this is the same bound.
        int bound = 0;
        var list = areas._infos;
        for (int i = 0; i < list.Count; i++)
        {
            if (Candidate(list[i], i, current, pct, aiId, camp)) bound += list[i]._weight;
        }
        if (bound <= 0) return BtreeResult.Finish;
        int r = BtreeClock.Range(0, bound);
        // The candidates are walked again in the same order rather than kept in a list, so a draw
        // needs no storage.
        int sum = 0, chosen = -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (!Candidate(list[i], i, current, pct, aiId, camp)) continue;
            sum += list[i]._weight;
            if (r < sum)
            {
                chosen = i;
                break;
            }
        }
        if (chosen < 0) return BtreeResult.Finish;
        context.wayIndex = chosen;
        context.navigationType = NavigationType.Area;
        var area = list[chosen];
        // A drawn point may fall off the mesh (an area reaching over a wall); the area's centre is on it.
        if (AIUtilities.TrySamplePosition(AreaPoint(area, out float rad), rad, out var pos)
            || AIUtilities.SamplePostionInNavMesh(area._pos, 2, out pos))
        {
            context.destination = pos;
        }
        else
        {
            context.wayIndex = -1;
            context.navigationType = NavigationType.None;
        }
        return BtreeResult.Finish;
    }

    // An area the bot may be sent to: not the one it stands in, for its hit points, its kind and its camp.
    private static bool Candidate(MoveAreaNode a, int i, int current, int pct, int aiId, int camp)
    {
        if (i == current || pct < a._minBlood || pct > a._maxBlood) return false;
        if (a._moveabelAiList.Count > 0 && !a._moveabelAiList.Contains(aiId)) return false;
        return a._camp == 0 || a._camp == camp;
    }

    /// <summary>Hit points in percent of the maximum, truncated; 0 for a bot without maximum hit points.</summary>
    internal static int Percent(HealthComponent? health)
    {
        if (health == null || health.maxHp <= 0) return 0;
        return health.curHp * 100 / health.maxHp;
    }

    /// <summary>A random point of the disc inside the area at its floor height, and the disc's radius.</summary>
    internal static Vector3 AreaPoint(MoveAreaNode area, out float rad)
    {
        rad = MathF.Min(area._size.X, area._size.Z) * 0.5f;
        var u = BtreeClock.InsideUnitCircle();
        return new Vector3(area._pos.X + u.X * rad, area._pos.Y, area._pos.Z + u.Y * rad);
    }
}

/// <summary>Roams inside the area the bot stands in for a drawn time.</summary>
public class Patrol : BattleLeaf
{
    protected int _patrolTimeMin = 5000;
    protected int _patrolTimeMax = 5001;
    protected int _patrolTime;
    protected float _patrolStartTime;
    protected bool _isPatroling;
    protected int _currentAreaIndex = -1;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values == null || values.Count == 0) return;
        _patrolTimeMin = values[0];
        _patrolTimeMax = values.Count >= 2 ? values[1] : values[0] + 1;
    }

    public override bool Precondition(AIEntity aIEntity)
    {
        var bot = AINode.WorldEntity(_fightGame, aIEntity);
        var areas = AIWayPointSystem.CurrentAreas(_fightGame);
        return bot != null && areas != null && AIUtilities.GetCurrentAreaIndex(areas, AINode.Position(bot)) >= 0;
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var context = AINode.Context(entity);
        if (context == null || context.navigationType is not (NavigationType.None or NavigationType.Patrol)) return BtreeResult.Finish;
        var bot = AINode.WorldEntity(_fightGame, entity);
        var areas = AIWayPointSystem.CurrentAreas(_fightGame);
        if (bot == null || areas == null) return BtreeResult.Finish;
        if (!_isPatroling)
        {
            _currentAreaIndex = AIUtilities.GetCurrentAreaIndex(areas, AINode.Position(bot));
            if (_currentAreaIndex == -1) return BtreeResult.Finish;
            _patrolTime = BtreeClock.Range(_patrolTimeMin, _patrolTimeMax);
            _patrolStartTime = BtreeClock.Now;
            _isPatroling = true;
            context.navigationType = NavigationType.Patrol;
            Log.Info("------------------Patrol Begin--------------------");
        }
        if ((BtreeClock.Now - _patrolStartTime) * 1000f < _patrolTime)
        {
            if (!context.isNextPosition && _currentAreaIndex < areas._infos.Count)
            {
                var area = areas._infos[_currentAreaIndex];
                var aim = SearchAreas.AreaPoint(area, out float rad);
                if (AIUtilities.TrySamplePosition(aim, rad, out var pos) || AIUtilities.SamplePostionInNavMesh(area._pos, 2, out pos))
                {
                    context.destination = pos;
                }
            }
            return BtreeResult.Finish;
        }
        _isPatroling = false;
        _patrolTime = 0;
        _patrolStartTime = 0;
        _currentAreaIndex = -1;
        context.navigationType = NavigationType.None;
        Log.Info("------------------Patrol End--------------------");
        return Complete();
    }
}

/// <summary>While the bot fires or stands at its goal, picks a strafing point around it away from the target.</summary>
public class MoveRound : BattleLeaf
{
    protected float _moveCircle = 5;

    public override void SetParams(List<int>? values, string? special)
    {
        _moveCircle = values != null && values.Count > 0 ? values[0] : 5;
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var bot = AINode.WorldEntity(_fightGame, entity);
        var context = AINode.Context(entity);
        if (bot == null || context == null || bot.weapon == null) return Complete();
        if (!context.CheckActionState(AIActionState.Fire | AIActionState.Overlap))
        {
            context.DisableActionState(AIActionState.RunAndHit);
        }
        else if (!context.CheckActionState(AIActionState.RunAndHit))
        {
            AIUtilities.AiRandomPosition(AINode.Position(bot), _moveCircle, 3, context.target, out var pos);
            context.destination = pos;
            context.SetActionState(AIActionState.RunAndHit);
        }
        return Complete();
    }
}

/// <summary>Plans a path to the bot's current goal and publishes its next corner; a plan the bot is still walking is reused.</summary>
public class MoveToNextPosition : BattleLeaf
{
    private static NavPath _path = new();

    public bool CanNotMove(AIEntity entity)
    {
        var context = AINode.Context(entity);
        if (context == null) return false;
        return context.CheckActionState(AIActionState.Idle)
            || (context.CheckActionState(AIActionState.Fire) && !context.CheckActionState(AIActionState.RunAndHit));
    }

    public static bool DistanceGreater(Vector3 a, Vector3 b, float dis) => Vector3.DistanceSquared(a, b) > dis * dis;

    public static bool DistanceGreaterInXZ(Vector3 a, Vector3 b, float dis)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz > dis * dis;
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var bot = AINode.WorldEntity(_fightGame, entity);
        var context = AINode.Context(entity);
        if (bot == null || context == null) return BtreeResult.Running;
        var agent = bot.agentComponent?.agent;
        var position = AINode.Position(bot);
        if (CanNotMove(entity))
        {
            if (agent != null)
            {
                agent.IsStopped = true;
                agent.Destination = position;
            }
            context.isNextPosition = false;
            context.nextPosition = position;
            return BtreeResult.Finish;
        }
        if (agent != null) agent.IsStopped = false;
        if (context.navigationType == NavigationType.None) return BtreeResult.Finish;
        var goal = position;
        if (context.navigateTarget != null)
        {
            if (!AIUtilities.CheckCurrentTargetState(context.navigateTarget))
            {
                if (context.navigationType == NavigationType.Enemy) context.target = null;
                context.navigateTarget = null;
                context.navigationType = NavigationType.None;
                context.isNextPosition = false;
                return BtreeResult.Finish;
            }
            goal = AINode.Position(context.navigateTarget);
            if (context.CheckActionState(AIActionState.RunAndHit))
            {
                if (DistanceGreater(position, context.destination, 0.5f)) goal = context.destination;
                else context.DisableActionState(AIActionState.RunAndHit);
            }
        }
        else if (context.navigationType is NavigationType.Area or NavigationType.Patrol)
        {
            if (!DistanceGreaterInXZ(position, context.destination, 0.5f))
            {
                context.isNextPosition = false;
                context.wayIndex = -1;
                if (context.navigationType == NavigationType.Area) context.navigationType = NavigationType.None;
                return BtreeResult.Finish;
            }
            goal = context.destination;
        }
        if (agent != null && (FollowsPlan(goal, position) || Plan(agent, goal, position)))
        {
            if (_hasNext)
            {
                context.nextPosition = _next;
                context.isNextPosition = true;
                agent.Destination = _next;
                if (context.CheckActionState(AIActionState.Fire)) context.DisableActionState(AIActionState.Overlap);
            }
            else
            {
                context.nextPosition = position;
                context.isNextPosition = false;
                context.ResetActionState();
                context.SetActionState(AIActionState.Overlap);
                context.destination = position;
                agent.Destination = position;
                if (context.navigationType != NavigationType.Enemy)
                {
                    context.navigationType = NavigationType.None;
                    context.navigateTarget = null;
                    context.wayIndex = -1;
                }
            }
            return BtreeResult.Finish;
        }
        _planned = false;
        context.ResetActionState();
        context.isNextPosition = false;
        context.navigationType = NavigationType.None;
        context.navigateTarget = null;
        context.target = null;
        context.wayIndex = -1;
        context.destination = position;
        return BtreeResult.Finish;
    }

    private static Vector3 _next;
    private static bool _hasNext;

    internal static void ResetState()
    {
        _path = new NavPath();
        _next = default;
        _hasNext = false;
    }

    // The last plan of this bot: its goal, the point it was planned from and the corner it chose.
    // While the goal stays put and the bot walks the straight leg towards that corner, a new plan
    // from where the bot now stands would start with the same corner, so the query is skipped.
    private bool _planned;
    private Vector3 _planGoal;
    private Vector3 _planFrom;
    private Vector3 _planNext;

    /// <summary>How far off the planned leg (on the ground plane) the bot may be and still follow it.</summary>
    private const float LegTolerance = 0.05f;

    private bool FollowsPlan(Vector3 goal, Vector3 position)
    {
        if (!_planned || goal != _planGoal || !DistanceGreater(_planNext, position, 0.5f)) return false;
        float lx = _planNext.X - _planFrom.X, lz = _planNext.Z - _planFrom.Z;
        float px = position.X - _planFrom.X, pz = position.Z - _planFrom.Z;
        float leg = lx * lx + lz * lz;
        float t = leg > 1e-12f ? Math.Clamp((px * lx + pz * lz) / leg, 0f, 1f) : 0f;
        float ox = px - t * lx, oz = pz - t * lz;
        if (ox * ox + oz * oz > LegTolerance * LegTolerance) return false;
        _next = _planNext;
        _hasNext = true;
        return true;
    }

    private bool Plan(NavAgent agent, Vector3 goal, Vector3 position)
    {
        if (!agent.CalculatePath(goal, _path))
        {
            _planned = false;
            return false;
        }
        _hasNext = CalculateNextPosition(position);
        _planned = _hasNext;
        _planGoal = goal;
        _planFrom = position;
        _planNext = _next;
        return true;
    }

    /// <summary>The first corner of the shared path farther than 0.5 from <paramref name="src"/>; false when none is.</summary>
    public bool CalculateNextPosition(Vector3 src)
    {
        var corners = _path.Corners;
        for (int i = 0; i < _path.CornerCount; i++)
        {
            if (DistanceGreater(corners[i], src, 0.5f))
            {
                _next = corners[i];
                return true;
            }
        }
        return false;
    }

    public override void CleanUpSelf()
    {
        base.CleanUpSelf();
        _planned = false;
    }
}

/// <summary>Drives the bot towards its next corner: velocity, movement step and agent speed.</summary>
public class MovetoPosition : BattleLeaf
{
    public override void SetParams(List<int>? values, string? special)
    {
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var bot = AINode.WorldEntity(_fightGame, entity);
        var context = AINode.Context(entity);
        if (bot == null || context == null) return BtreeResult.Running;
        var velocity = bot.velocityComponent;
        var body = bot.rigibodyComponent;
        if (context.isNextPosition && bot.localControlComponent is { Moveable: true })
        {
            var d = context.nextPosition - AINode.Position(bot);
            d.Y = 0;
            float length = d.Length();
            if (velocity != null)
            {
                velocity.Base_velocity = length <= 1e-5f ? Vector3.Zero : d / length;
                if (body != null) body.moveDir = velocity.Velocity * GameCoreSchedule.fixedDeltaTime;
                var agent = bot.agentComponent?.agent;
                if (agent != null) agent.Speed = velocity.GetRealSpeed();
            }
        }
        else
        {
            if (velocity != null) velocity.Base_velocity = Vector3.Zero;
            if (body != null) body.moveDir = Vector3.Zero;
        }
        return BtreeResult.Finish;
    }

    public override void ResetSelf()
    {
    }
}

/// <summary>Answers Running while the bot is driven but stays where it was, for a bounded time.</summary>
public class BlockResolver : BattleLeaf
{
    protected int m_TimeInterval = 3;
    protected float m_Margin = 0.3f;
    protected Vector3 m_LastCheckPosition;
    protected bool m_IsRecordPos;
    protected int m_CheckPointTime;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values == null || values.Count < 2) return;
        m_TimeInterval = (int)(values[0] * 0.001f);
        m_Margin = values[1] * 0.1f;
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var bot = AINode.WorldEntity(_fightGame, entity);
        var root = bot?.transformComponent?.root;
        if (root == null) return Complete();
        if (!m_IsRecordPos)
        {
            m_LastCheckPosition = root.Position;
            m_CheckPointTime = (int)BtreeClock.Now;
            m_IsRecordPos = true;
            return BtreeResult.Running;
        }
        var v = bot!.velocityComponent?.Velocity ?? Vector3.Zero;
        if (v.LengthSquared() < 1e-10f) return Complete();
        if (MoveToNextPosition.DistanceGreater(root.Position, m_LastCheckPosition, m_Margin)) return Complete();
        if (BtreeClock.Now - m_CheckPointTime < m_TimeInterval) return BtreeResult.Running;
        return Complete();
    }

    public override void ResetSelf() => m_IsRecordPos = false;
}
