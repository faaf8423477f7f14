using Engine;

/// <summary>
/// Waits out its duration and then calls back: its action, then its handler with the target and
/// the parameters, then the completion callback. It never touches its target, so it also fires
/// when the target has been destroyed in the meantime.
/// </summary>
public class CCDelay : CCAction
{
    public delegate void OnAction(Transform? tr, object?[]? obj);

    public OnAction? MyOnAction;
    private object?[]? _params;
    public Action? MyAction;

    public object?[]? Params
    {
        get => _params;
        set => _params = value;
    }

    protected internal override bool TouchesTarget => false;

    public static CCDelay Create(Action? action, float time) => new() { TimeScale = 1f, MyAction = action, _duration = time };

    public void SetHandle(OnAction? onAction, object?[]? _params)
    {
        MyOnAction = onAction;
        Params = _params;
    }

    public override void EndRun()
    {
        MyAction?.Invoke();
        MyOnAction?.Invoke(_target, Params);
    }
}

/// <summary>
/// Runs several actions side by side on one target and ends when the longest has run out. Its
/// children are known to it alone; it calls no hooks and no completion callback of its own.
/// </summary>
public class CCSpawn : CCAction
{
    public List<CCAction>? actionList;

    public CCSpawn(CCAction[] actions)
    {
        TimeScale = 1f;
        actionList = new List<CCAction>(actions.Length);
        float longest = 0f;
        foreach (var action in actions)
        {
            actionList.Add(action);
            if (action.Duration > longest) longest = action.Duration;
        }
        _duration = longest;
    }

    /// <summary>A spawn without children: it ends on its first step.</summary>
    public CCSpawn() => TimeScale = 1f;

    public static CCSpawn Create(CCAction[] actions) => new(actions);

    public override void SetTarget(Transform? node)
    {
        _target = node;
        _firstTick = true;
        _isEnd = false;
        _elapsed = 0f;
        if (actionList == null) return;
        for (int i = 0; i < actionList.Count; i++) actionList[i].SetTarget(_target);
    }

    public override void Step(float dt)
    {
        if (_isPause) return;
        _elapsed += dt;
        if (actionList != null)
        {
            for (int i = 0; i < actionList.Count; i++)
            {
                if (!actionList[i].IsEnd) actionList[i].Step(dt);
            }
        }
        if (_elapsed >= _duration) _isEnd = true;
    }
}

/// <summary>
/// An empty component that may come with objects stored in scenes and templates; its first-frame
/// and per-frame steps do nothing, so it registers neither.
/// </summary>
public class CCDelayEditor : Behaviour
{
}
