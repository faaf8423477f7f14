/*
 * Turns stage requests into stack changes in two phases. A request finds its class in
 * StageClasses, passes CheckStage and IsValid, and then reaches AddSwitchAction, either directly
 * or when the class's preparation step finishes. That method builds the stage and queues Sleep,
 * then Switch; SwitchBack queues Pop, then Awake. Only Tick runs queued actions, so OnEnter is
 * called from there and not inside the request. _preparingTopStage links the phases: it holds the
 * target's name while preparation runs and blocks unforced requests meanwhile.
 */
using Engine;

namespace Common;

/// <summary>
/// Keeps the stages on a stack whose top is the current stage, accepts switch requests, runs the
/// target stage's preparation step and applies the resulting changes as queued actions once per
/// frame. Main thread only.
/// </summary>
[Mgr(session = Core.coreSessionID)]
public class StageManager : IManager, ITickable
{
    public enum ActionType
    {
        Switch = 0,
        Pop = 1,
        Awake = 2,
        Sleep = 3,
    }

    /// <summary>
    /// Only Switch carries a stage and arguments; the other kinds act on whatever stage is on top
    /// when Tick reaches them.
    /// </summary>
    public sealed class StageAction
    {
        public ActionType type;
        public IStage? stage;
        public object?[]? args;
    }

    /// <summary>A switch under way: the stage class, the stage name and the request's arguments.</summary>
    public struct StageInfo
    {
        public StageClasses.Entry stageType;
        public string stageName;
        public object?[]? args;
    }

    /// <summary>A stage switch request that can be kept as a constant.</summary>
    public sealed class StageCreateConfig
    {
        public StageCreateConfig(string name, string typeName, bool isforce)
        {
            StageName = name;
            StageTypeName = typeName;
            isForce = isforce;
        }

        public string StageName { get; private set; }

        /// <summary>The qualified name of the stage class.</summary>
        public string StageTypeName { get; private set; }

        public bool isForce { get; }

        public void SetStageName(string name) => StageName = name;

        public void SetStageTypeName(string typeName) => StageTypeName = typeName;
    }

    private readonly Queue<StageAction> _actions = new();
    private readonly List<IStage> _stacks = new();
    private string _preparingTopStage = string.Empty;

    /// <summary>The stages from the bottom of the stack to the top.</summary>
    public IReadOnlyList<IStage> Stages => _stacks;

    public bool Init() => true;

    public void Terminate()
    {
        // Only the top gets OnExit here; the stages below had theirs from the Sleep that came
        // before the next stage was pushed.
        if (_stacks.Count > 0) _stacks[^1].OnExit(Array.Empty<object?>());
        _actions.Clear();
        _stacks.Clear();
    }

    public bool Tick(float dt)
    {
        _ = dt;
        // The count is read again on each pass, so actions queued from OnEnter or OnExit run in
        // this same call.
        while (_actions.Count > 0)
        {
            var action = _actions.Dequeue();
            switch (action.type)
            {
                case ActionType.Switch:
                    HandleSwitch(action.stage!, action.args);
                    break;
                case ActionType.Pop:
                    HandlePop(true);
                    break;
                case ActionType.Awake:
                    HandleAwake();
                    break;
                case ActionType.Sleep:
                    HandlePop(false);
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// While preparation runs this is the target's name, though the old stage is still on top; null
    /// means an empty stack with nothing in preparation.
    /// </summary>
    public string? GetCurrentStageName()
    {
        if (_preparingTopStage.Length > 0) return _preparingTopStage;
        return _stacks.Count > 0 ? _stacks[^1].stageName : null;
    }

    public bool IsExist(string stageName)
    {
        for (int i = 0; i < _stacks.Count; i++)
        {
            if (_stacks[i].stageName == stageName) return true;
        }
        return false;
    }

    public void SwitchToStage(StageCreateConfig config, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(config);
        Switch(config, config.isForce, args);
    }

    public void ForceSwitchToStage(StageCreateConfig config, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(config);
        Switch(config, true, args);
    }

    public void SwitchToStage<T>(string name, object?[]? args) where T : IStage => SwitchToStage(typeof(T), name, false, args);

    /// <summary>A switch to a stage of that class; an empty name becomes the class's plain name.</summary>
    public void SwitchToStage(Type stageType, string? stageName, bool force, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(stageType);
        var entry = StageClasses.Get(stageType);
        if (entry == null)
        {
            Log.Error("Creating stage is error. stageType is not found. " + stageType.FullName);
            return;
        }
        CheckStage(entry, stageName, force, args);
    }

    /// <summary>
    /// With A and B on the stack, B gets OnExit and is removed, then A gets OnEnter with empty
    /// arguments, not the ones it was first given. With a single stage the stack ends empty and
    /// Awake does nothing.
    /// </summary>
    public void SwitchBack()
    {
        _actions.Enqueue(new StageAction { type = ActionType.Pop });
        _actions.Enqueue(new StageAction { type = ActionType.Awake });
    }

    private void Switch(StageCreateConfig config, bool force, object?[]? args)
    {
        var entry = StageClasses.Get(config.StageTypeName);
        if (entry == null)
        {
            Log.Error("Creating stage is error. stageType is not found. " + config.StageTypeName);
            return;
        }
        CheckStage(entry, config.StageName, force, args);
    }

    private void CheckStage(StageClasses.Entry stageType, string? stageName, bool force, object?[]? args)
    {
        if (string.IsNullOrEmpty(stageName)) stageName = stageType.PlainName;
        if (!IsValid(stageName, force)) return;
        // Set before the step starts, because a step may finish inside Init, where AddSwitchAction
        // clears the name; set afterwards, it would stay and block later unforced requests.
        _preparingTopStage = stageName;
        var info = new StageInfo { stageType = stageType, stageName = stageName, args = args ?? Array.Empty<object?>() };
        var prepare = stageType.Prepare?.Invoke();
        if (prepare != null) prepare.Init(info, AddSwitchAction);
        else AddSwitchAction(info);
    }

    private bool IsValid(string stageName, bool force)
    {
        if (string.IsNullOrEmpty(stageName)) return false;
        // Force skips the checks below, so the current stage can be entered anew and a pending
        // preparation does not stop the request.
        if (force) return true;
        if (_stacks.Count > 0 && _stacks[^1].stageName == stageName) return false;
        // A repeat of the pending request is dropped without a log; a request for a different
        // stage is reported as an error.
        if (stageName == _preparingTopStage) return false;
        if (_preparingTopStage.Length > 0)
        {
            Log.Error($"StageManager is waiting {_preparingTopStage}, but switch to new stage {stageName}.");
            return false;
        }
        return true;
    }

    internal void AddSwitchAction(StageInfo info)
    {
        _preparingTopStage = string.Empty;
        // Queued ahead of the Switch so that the old top gets OnExit before the new stage gets
        // OnEnter; it stays on the stack for a later SwitchBack.
        _actions.Enqueue(new StageAction { type = ActionType.Sleep });
        var stage = info.stageType.Create(info.stageName);
        _actions.Enqueue(new StageAction { type = ActionType.Switch, stage = stage, args = info.args });
    }

    private void HandleSwitch(IStage stage, object?[]? args)
    {
        // Keeps a name from being stacked twice: with A, B, C and a switch to B, the loop removes
        // C and B, and the new B is pushed to leave A, B. Without this test a name not on the
        // stack would empty it. The removed stages get no OnExit here: C had it from the Sleep
        // just before, B when C covered it.
        if (IsExist(stage.stageName))
        {
            while (_stacks.Count > 0)
            {
                var removed = _stacks[^1];
                _stacks.RemoveAt(_stacks.Count - 1);
                if (removed.stageName == stage.stageName) break;
            }
        }
        _stacks.Add(stage);
        stage.OnEnter(args ?? Array.Empty<object?>());
    }

    private void HandlePop(bool remove)
    {
        if (_stacks.Count == 0) return;
        var top = _stacks[^1];
        top.OnExit(Array.Empty<object?>());
        if (remove) _stacks.Remove(top);
    }

    private void HandleAwake()
    {
        if (_stacks.Count > 0) _stacks[^1].OnEnter(Array.Empty<object?>());
    }
}
