/*
 * Turns a bot, aims it, works its trigger, pauses its fire or movement and queues its weapon's
 * skill. The leaves never call each other but cooperate through the bot's context and weapon:
 * AimatTarget raises AimEnemy, SmoothRotationAction reads it to choose what to face, FireintheHole
 * pulls the trigger once that facing meets an enemy, and StopWeaponFire blocks it through canFire.
 * Timers and turn progress live in the leaf, so one instance must not be shared between bots.
 * Clock values are seconds, configured durations milliseconds. SetParams ignores a null or too
 * short list as a whole.
 */
using System.Numerics;
using Engine;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.AI;

/// <summary>Sweeps an idle bot's facing left and right around its starting yaw.</summary>
public class RotationAction : BattleLeaf
{
    /// <summary>
    /// Chance out of 100, drawn on each tick that could start a sweep.
    /// </summary>
    protected int _weight = 50;
    protected int _rotationAngleMin = -90;
    protected int _rotationAngleMax = 90;
    protected int _anglePerSecond = 60;
    /// <summary>
    /// Length of a sweep in milliseconds. With the defaults, 6 s at 60 degrees per second make 360
    /// degrees, exactly one period of the -90 to 90 swing, so the sweep ends at the yaw it began
    /// with.
    /// </summary>
    protected int _rotationTime = 6000;
    protected bool _isRotating;
    protected float _rotationStartTime;
    /// <summary>
    /// Facing when the sweep began. Offsets are added to this and not to the current facing, so
    /// they do not pile up from tick to tick.
    /// </summary>
    protected Vector3 _orignalEular;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values == null || values.Count < 5) return;
        _weight = values[0];
        _rotationAngleMin = values[1];
        _rotationAngleMax = values[2];
        _anglePerSecond = values[3];
        _rotationTime = values[4];
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var bot = AINode.WorldEntity(_fightGame, entity);
        var context = AINode.Context(entity);
        if (bot == null || context == null) return BtreeResult.Finish;
        // A bot on its way to an enemy or a prop has a goal to face, so a sweep in progress is
        // dropped.
        if (context.navigationType is NavigationType.Enemy or NavigationType.Prop)
        {
            _isRotating = false;
            _orignalEular = Vector3.Zero;
        }
        var forward = bot.forwardComponent;
        if (_isRotating)
        {
            float elapsed = BtreeClock.Now - _rotationStartTime;
            if (elapsed * 1000f <= _rotationTime)
            {
                // Only the yaw changes; pitch and roll stay as recorded. The remainder keeps its
                // sign, so a start of 10 with an offset of -60 is written as -50, not 310.
                if (forward != null) forward.EulerAngle = new Vector3(_orignalEular.X, (CaculateRotationAngele(elapsed) + _orignalEular.Y) % 360f, _orignalEular.Z);
            }
            else
            {
                _isRotating = false;
                _orignalEular = Vector3.Zero;
                Log.Info("----------------------------------Rotation End---------------------------------");
            }
            return BtreeResult.Finish;
        }
        // Tested after the running sweep was handled, so an off-mesh link prevents a new sweep but
        // does not break off one under way.
        if (bot.agentComponent?.agent is { IsOnOffMeshLink: true }) return BtreeResult.Finish;
        if (BtreeClock.Range(0, 100) < _weight)
        {
            Log.Info("----------------------------------Rotation Begin---------------------------------");
            _isRotating = true;
            _rotationStartTime = BtreeClock.Now;
            _orignalEular = forward?.EulerAngle ?? Vector3.Zero;
        }
        return BtreeResult.Finish;
    }

    /// <summary>
    /// The sweep offset in degrees after <paramref name="leftTime"/> seconds: up to the maximum, down
    /// through 0 to the minimum and back to 0 per period; no sweep when both ends are equal.
    /// </summary>
    public float CaculateRotationAngele(float leftTime)
    {
        float min = _rotationAngleMin, max = _rotationAngleMax, speed = _anglePerSecond;
        // One period covers the range twice, once up and once down: -90 to 90 gives 360 degrees of
        // travel. Equal ends would make it 0 and the division below meaningless, hence the early
        // return.
        float period = 2 * (max - min);
        if (period == 0) return 0;
        float s = speed * leftTime;
        // Folds the travelled degrees into one period. With the defaults, 1 s gives x = 60 and
        // offset 60; 2 s gives 120 and 180 - 120 = 60; 4 s gives 240 and 180 - 240 = -60; 5 s
        // gives 300 and 300 - 360 = -60, on the way back to 0.
        float x = s - period * MathF.Floor(s / period);
        if (x <= max) return x;
        if (x <= 2 * max || x <= 2 * max - min) return 2 * max - x;
        return x - period;
    }
}

/// <summary>Turns the bot at a fixed rate towards its target (while aiming) or towards its next path point.</summary>
public class SmoothRotationAction : BattleLeaf
{
    /// <summary>
    /// Degrees added per Execute call, not per second, so the turning speed follows the tick rate.
    /// </summary>
    protected int _rotationPerFrame = 3;
    protected bool _isRotating;
    protected float _currentRotation;
    protected float _maxRotation;
    /// <summary>
    /// Both directions are fixed when a turn begins. A target that moves meanwhile is taken into
    /// account by the next turn.
    /// </summary>
    protected Vector3 _forwardBegin;
    protected Vector3 _forwardEnd;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values != null && values.Count >= 1) _rotationPerFrame = values[0];
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var bot = AINode.WorldEntity(_fightGame, entity);
        var context = AINode.Context(entity);
        if (bot == null || context == null) return BtreeResult.Finish;
        if (bot.agentComponent?.agent is { IsOnOffMeshLink: true })
        {
            _isRotating = false;
            return BtreeResult.Finish;
        }
        bool aiming = context.CheckActionState(AIActionState.AimEnemy);
        // Without a live target there is no direction to aim in, and this check is what makes the
        // null-forgiving access to the target below valid.
        if (aiming && (context.target == null || context.target.BeDestory))
        {
            _isRotating = false;
            return BtreeResult.Finish;
        }
        var forward = bot.forwardComponent;
        if (forward == null) return BtreeResult.Finish;
        if (_isRotating)
        {
            _currentRotation += _rotationPerFrame;
        }
        else
        {
            _forwardBegin = AINode.Facing(bot);
            // Aiming runs from middle node to middle node, so it can include pitch; walking uses
            // the bot's position and the published path point.
            _forwardEnd = aiming
                ? (context.target!.transformComponent?.MiddleNode?.Position ?? Vector3.Zero) - (bot.transformComponent?.MiddleNode?.Position ?? Vector3.Zero)
                : context.nextPosition - AINode.Position(bot);
            _maxRotation = Angle(_forwardBegin, _forwardEnd);
            // Each turn counts its degrees from its own start.
            _currentRotation = 0;
            // Already facing the goal, or a direction has no length. Returning here also keeps the
            // division by _maxRotation below from being by zero.
            if (_maxRotation <= 0)
            {
                _isRotating = false;
                return BtreeResult.Finish;
            }
            _isRotating = true;
        }
        // Caps the last step so the turn ends exactly on its goal. A turn of 10 degrees at 3 per
        // call uses 0, 3, 6, 9 and then 10 in place of 12.
        if (_currentRotation >= _maxRotation)
        {
            _currentRotation = _maxRotation;
            _isRotating = false;
        }
        var a = MathUtil.LookRotation(_forwardBegin, Vector3.UnitY);
        var b = MathUtil.LookRotation(_forwardEnd, Vector3.UnitY);
        // The share of the angle covered so far is the blend factor: 3 of 10 degrees gives 0.3,
        // and the capped last step gives 1.
        forward.EulerAngle = MathUtil.ToEulerDegrees(Quaternion.Slerp(a, b, _currentRotation / _maxRotation));
        return BtreeResult.Finish;
    }

    /// <summary>The angle between two directions in degrees; 0 when either has no length.</summary>
    internal static float Angle(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0;
        // Rounding can push the cosine of parallel vectors slightly past 1, for which Acos returns
        // NaN; the clamp prevents that.
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f)) * (180f / MathF.PI);
    }
}

/// <summary>Raises the aiming flag while the sight ray towards the target meets an enemy.</summary>
public class AimatTarget : BattleLeaf
{
    protected float _fireRange = 20;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values != null && values.Count >= 1) _fireRange = values[0];
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var context = AINode.Context(entity);
        if (context == null) return BtreeResult.Finish;
        // A destroyed target is let go here, together with the flag, so that leaves run later see
        // no target at all.
        if (context.target == null || context.target.BeDestory)
        {
            context.DisableActionState(AIActionState.AimEnemy);
            context.target = null;
            return BtreeResult.Finish;
        }
        var bot = AINode.WorldEntity(_fightGame, entity);
        if (bot == null) return BtreeResult.Finish;
        // Without a weapon the aiming flag is left as it was.
        if (bot.weapon == null) return BtreeResult.Running;
        var from = bot.transformComponent?.MiddleNode?.Position ?? Vector3.Zero;
        var direction = (context.target.transformComponent?.MiddleNode?.Position ?? Vector3.Zero) - from;
        // A target closer than half a unit is never aimed at, so such a tick needs no ray.
        var hit = direction.LengthSquared() >= 0.25f ? AINode.AimedEnemy(from, direction, _fireRange, bot.campComponent?.Camp ?? 0, bot) : null;
        // Any enemy returned for the ray is enough; it is not compared with the target.
        if (hit != null) context.SetActionState(AIActionState.AimEnemy);
        else context.DisableActionState(AIActionState.AimEnemy);
        return BtreeResult.Finish;
    }
}

/// <summary>Does nothing and finishes.</summary>
public class ApproachTarget : BtreeNodeBase
{
    public override BtreeResult Execute(AIEntity entity) => BtreeResult.Finish;
}

/// <summary>Holds the weapon's trigger while the ray along the bot's facing meets an enemy, and releases it otherwise.</summary>
public class FireintheHole : BattleLeaf
{
    protected float _fireRange = 20;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values != null && values.Count >= 1) _fireRange = values[0];
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var context = AINode.Context(entity);
        // During a pause set by StopWeaponFire the trigger must not be touched, or the pause would
        // end early.
        if (context == null || !context.canFire) return BtreeResult.Finish;
        var bot = AINode.WorldEntity(_fightGame, entity);
        if (bot == null) return BtreeResult.Finish;
        var weapon = bot.weapon;
        if (weapon == null) return BtreeResult.Running;
        // The trigger stays held until something releases it, so losing the target has to release
        // it explicitly.
        if (context.target == null || context.target.BeDestory)
        {
            context.target = null;
            weapon.isTrigger = false;
            context.DisableActionState(AIActionState.Fire);
            return BtreeResult.Finish;
        }
        var from = bot.transformComponent?.MiddleNode?.Position ?? Vector3.Zero;
        // The ray follows the current facing, not the line to the target, so a bot still turning
        // holds fire until its facing meets an enemy.
        var hit = AINode.AimedEnemy(from, AINode.Facing(bot), _fireRange, bot.campComponent?.Camp ?? 0, bot);
        if (hit != null)
        {
            // MoveToNextPosition halts a bot that has Fire without RunAndHit. Raising Fire only on
            // the way to an enemy lets a bot heading for a prop or an area shoot without being
            // halted by it.
            if (context.navigationType == NavigationType.Enemy) context.SetActionState(AIActionState.Fire);
            weapon.isTrigger = true;
        }
        else
        {
            weapon.isTrigger = false;
            context.DisableActionState(AIActionState.Fire);
        }
        return BtreeResult.Finish;
    }
}

/// <summary>Now and then releases a held trigger and keeps the bot from firing for a while.</summary>
public class StopWeaponFire : BattleLeaf
{
    /// <summary>
    /// Chance out of 100 per tick with the trigger held, so longer bursts are more likely to be
    /// cut.
    /// </summary>
    protected int _stopWeight = 10;
    protected int _timeStopped = 1000;
    protected float _startTime;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values == null || values.Count < 2) return;
        _stopWeight = values[0];
        _timeStopped = values[1];
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var bot = AINode.WorldEntity(_fightGame, entity);
        var weapon = bot?.weapon;
        var context = AINode.Context(entity);
        if (weapon == null || context == null) return BtreeResult.Running;
        // canFire tells the two phases apart: while true, a pause may be drawn; while false, only
        // the end of the pause is checked.
        if (context.canFire)
        {
            if (weapon.isTrigger && BtreeClock.Range(0, 100) < _stopWeight)
            {
                weapon.isTrigger = false;
                context.canFire = false;
                _startTime = BtreeClock.Now;
            }
        }
        else if ((BtreeClock.Now - _startTime) * 1000f >= _timeStopped)
        {
            // Only the permission returns here; FireintheHole pulls the trigger again when its ray
            // meets an enemy.
            context.canFire = true;
            _startTime = 0;
        }
        return BtreeResult.Finish;
    }
}

/// <summary>Now and then makes a bot without a target stand still for a while.</summary>
public class StopMoveIdle : BattleLeaf
{
    protected int _weight = 20;
    protected int _timeStopped = 2;
    protected bool _isRunning;
    protected float _startTime;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values == null || values.Count < 2) return;
        _weight = values[0];
        _timeStopped = values[1];
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var bot = AINode.WorldEntity(_fightGame, entity);
        var context = AINode.Context(entity);
        if (bot == null || context == null) return BtreeResult.Running;
        var agent = bot.agentComponent?.agent;
        var target = context.target;
        // A live target ends the pause at once, whatever time is left. Resume runs even when no
        // pause was active, so the agent is released on each such tick.
        if (target != null && !target.BeDestory && !AINode.IsDead(target))
        {
            Resume(agent, context);
            return BtreeResult.Finish;
        }
        if (_isRunning)
        {
            // Running is answered for as long as the pause lasts; the first tick past it frees the
            // agent and finishes.
            if ((BtreeClock.Now - _startTime) * 1000f < _timeStopped) return BtreeResult.Running;
            Resume(agent, context);
            return BtreeResult.Finish;
        }
        if (agent is { IsOnOffMeshLink: true }) return BtreeResult.Finish;
        // A draw equal to the weight still starts a pause.
        if (BtreeClock.Range(0, 100) > _weight) return BtreeResult.Finish;
        _isRunning = true;
        _startTime = BtreeClock.Now;
        // Idle makes MoveToNextPosition hold the bot in place, and the cleared isNextPosition
        // makes MovetoPosition write zero velocity. Zeroing velocity and moveDir here as well
        // stops the bot in this very tick.
        context.SetActionState(AIActionState.Idle);
        if (bot.velocityComponent != null) bot.velocityComponent.Base_velocity = Vector3.Zero;
        if (bot.rigibodyComponent != null) bot.rigibodyComponent.moveDir = Vector3.Zero;
        context.isNextPosition = false;
        if (agent != null) agent.IsStopped = true;
        return BtreeResult.Running;
    }

    private void Resume(NavAgent? agent, AIContextComponent context)
    {
        if (agent != null) agent.IsStopped = false;
        context.DisableActionState(AIActionState.Idle);
        _isRunning = false;
    }

    public override void ResetSelf() => _isRunning = false;
}

/// <summary>Queues the action of the weapon's skill at a fixed interval, one tick after the interval ran out.</summary>
public class UseSkill : BattleLeaf
{
    protected float _interval = 30000;
    /// <summary>
    /// Above 0 it is the time the interval counts from; 0 marks the skill as due. A leaf made at a
    /// positive clock time therefore waits a full interval before its first use.
    /// </summary>
    protected float _lastSkillTime = BtreeClock.Now;

    public override void SetParams(List<int>? values, string? special)
    {
        if (values != null && values.Count >= 1) _interval = values[0];
    }

    public override BtreeResult Execute(AIEntity entity)
    {
        var bot = AINode.WorldEntity(_fightGame, entity);
        var weapon = bot?.weapon;
        if (bot == null || weapon == null) return BtreeResult.Finish;
        if (_lastSkillTime > 0)
        {
            // The tick that finds the interval over only marks the skill as due; the next Execute
            // with a weapon queues it.
            if ((BtreeClock.Now - _lastSkillTime) * 1000f > _interval) _lastSkillTime = 0;
            return BtreeResult.Finish;
        }
        // Restarted before the lookup, so a weapon without a skill also waits a whole interval
        // before the next lookup.
        _lastSkillTime = BtreeClock.Now;
        var skill = weapon.baseData == null ? null : Common.Manager.Get<ProfileManager>()?.GetSkillInfoByID(weapon.baseData.skill);
        // A weapon whose skill has no row uses nothing.
        if (skill != null) addActionRequest(bot, skill.templateId, 0);
        return BtreeResult.Finish;
    }

    /// <summary>Queues one command: Add for a positive id, Revove otherwise, with the id's absolute value.</summary>
    public void addActionRequest(GameEntity entity, int actionID, int stage)
    {
        var actions = entity.actionContexComponent;
        // An entity without an action component has no queue, so the request is dropped silently.
        if (actions == null) return;
        var command = actions.AddActionCommand();
        command.actionRequestData.actionID = Math.Abs(actionID);
        command.actionRequestData.stage = stage;
        // The sign of the id selects the option: 7 queues Add with id 7, -7 queues Revove with id
        // 7, and 0 counts as Revove.
        command.option = actionID >= 1 ? ActionCommandOption.Add : ActionCommandOption.Revove;
    }
}
