using Engine;

/// <summary>
/// The one action manager: the running list, stepped once per frame by the <see cref="CCUpdate"/>
/// on the host object "CCGameObject", the actions run on each target, and the global time scale.
/// An action started during a pass is appended and gets its first step in that same pass.
/// </summary>
public class CCActionMgr
{
    public const string HostName = "CCGameObject";

    // Lists of targets whose actions have all gone, kept for the next target.
    private const int SpareListLimit = 64;

    public static CCActionMgr? instance;

    /// <summary>The actions run on each target, in the order they were run.</summary>
    public readonly Dictionary<Transform, List<CCAction>> Actions = new();

    /// <summary>The running list, in the order the actions were added.</summary>
    public readonly List<CCAction> actionList = new();

    /// <summary>The global time scale, applied to the actions that ask for it.</summary>
    public float TimeScale = 1f;

    private readonly Stack<List<CCAction>> _spareLists = new();

    public static CCActionMgr Instance
    {
        get
        {
            if (instance != null) return instance;
            SceneObject host = SceneObject.Find(HostName) ?? CreateHost();
            if (host.GetComponent<CCUpdate>() == null) host.AddComponent<CCUpdate>();
            instance = new CCActionMgr();
            return instance;
        }
    }

    internal static SceneObject CreateHost()
    {
        var host = new SceneObject(HostName);
        host.KeepAcrossScenes();
        return host;
    }

    /// <summary>Stops every running action and drops the manager; the next use makes a fresh one.</summary>
    public static void UnActionMgr()
    {
        // Without a manager there is nothing to stop; making one here would only build a host
        // object while the old one is being torn down.
        var mgr = instance;
        if (mgr == null) return;
        var list = mgr.actionList;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].Stop();
            list[i]._listings = 0;
        }
        instance = null;
    }

    /// <summary>One pass over the running list with the frame's scaled delta time.</summary>
    public void Update()
    {
        float dt = Time.DeltaTime;
        var list = actionList;
        int i = 0;
        while (i < list.Count)
        {
            CCAction action = list[i];
            if (action._isEnd)
            {
                Drop(action, i);
                continue;
            }
            if (action.TouchesTarget && action._target is { IsDestroyed: true })
            {
                // Its object is gone: end it quietly instead of failing on every frame.
                action._isEnd = true;
                Drop(action, i);
                continue;
            }
            try
            {
                action.Step(action.isTimeScale ? dt * TimeScale : dt);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                action._isEnd = true;
            }
            if (action._isEnd)
            {
                Drop(action, i);
                continue;
            }
            i++;
        }
    }

    public void AddAction(Transform transform, CCAction action)
    {
        actionList.Add(action);
        action._listings++;
        if (!Actions.TryGetValue(transform, out var onTarget))
        {
            onTarget = _spareLists.Count > 0 ? _spareLists.Pop() : new List<CCAction>(4);
            Actions.Add(transform, onTarget);
        }
        onTarget.Add(action);
    }

    public void SetGlobalTimeScale(float scale) => TimeScale = scale;

    public void SetTimeScale(float scale)
    {
        for (int i = 0; i < actionList.Count; i++) actionList[i].TimeScale = scale;
    }

    public void SetTimeScale(Transform? exclude, float scale)
    {
        for (int i = 0; i < actionList.Count; i++)
        {
            if (!ReferenceEquals(actionList[i]._target, exclude)) actionList[i].TimeScale = scale;
        }
    }

    /// <summary>For each listed transform, the first running action on it gets the scale.</summary>
    public void SetPartScale(Transform?[]? exclued, float scale)
    {
        if (exclued == null) return;
        for (int t = 0; t < exclued.Length; t++)
        {
            Transform? target = exclued[t];
            for (int i = 0; i < actionList.Count; i++)
            {
                if (ReferenceEquals(actionList[i]._target, target))
                {
                    actionList[i].TimeScale = scale;
                    break;
                }
            }
        }
    }

    /// <summary>Takes the action off its target's list (its first listing there).</summary>
    internal void RemoveFromTarget(CCAction action)
    {
        Transform? target = action._target;
        if (target is null || !Actions.TryGetValue(target, out var onTarget)) return;
        onTarget.Remove(action);
        if (onTarget.Count == 0) ReleaseTarget(target, onTarget);
    }

    // Removes the first listing of an ended action from the running list and, unless it still
    // works on (a typewriter writing), from its target's list: ended actions would otherwise pile
    // up under their targets for the whole run.
    private void Drop(CCAction action, int index)
    {
        // Listed once, its first listing is the one being visited; only a repeat needs the search.
        int at = action._listings <= 1 && ReferenceEquals(actionList[index], action) ? index : actionList.IndexOf(action);
        if (at >= 0)
        {
            actionList.RemoveAt(at);
            action._listings--;
        }
        if (!action.StillWorking) RemoveFromTarget(action);
    }

    private void ReleaseTarget(Transform target, List<CCAction> onTarget)
    {
        Actions.Remove(target);
        if (_spareLists.Count < SpareListLimit) _spareLists.Push(onTarget);
    }
}

/// <summary>Steps the action manager every frame; disabling it stops every action and drops the manager.</summary>
public class CCUpdate : Behaviour
{
    protected override void Update() => CCActionMgr.Instance.Update();

    protected override void OnDisable() => CCActionMgr.UnActionMgr();
}

/// <summary>The host of the action system's frame-spanning routines, on the object "CCGameObject".</summary>
public class CCCoroutineController : Behaviour
{
    public static CCCoroutineController? instance;

    public static CCCoroutineController Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                SceneObject host = SceneObject.Find(CCActionMgr.HostName) ?? CCActionMgr.CreateHost();
                instance = host.AddComponent<CCCoroutineController>();
            }
            return instance;
        }
    }
}

/// <summary>How actions are started, stopped and rescaled on a transform.</summary>
public static class CCExtension
{
    /// <summary>Arms the action on <paramref name="s"/> and hands it to the manager; nothing without a target.</summary>
    public static void RunAction(this Transform? s, CCAction action)
    {
        action.SetTarget(s);
        if (s is null) return;
        CCActionMgr.Instance.AddAction(s, action);
    }

    /// <summary>Stops every action run on <paramref name="s"/>, ended ones included.</summary>
    public static void StopAllAction(this Transform? s)
    {
        var mgr = CCActionMgr.instance;
        if (s is null || mgr == null || !mgr.Actions.TryGetValue(s, out var onTarget)) return;
        // Stopping a typewriter that has ended but still writes takes it off this list.
        for (int i = 0; i < onTarget.Count;)
        {
            int count = onTarget.Count;
            onTarget[i].Stop();
            if (onTarget.Count == count) i++;
        }
    }

    public static void SetGlobalTimeScale(float scale) => CCActionMgr.Instance.SetGlobalTimeScale(scale);

    public static void SetTimeScaleAll(this Transform? s, float scale) => CCActionMgr.Instance.SetTimeScale(scale);

    /// <summary>Rescales every running action except those on <paramref name="s"/>.</summary>
    public static void SetTimeScale(this Transform? s, float scale) => CCActionMgr.Instance.SetTimeScale(s, scale);

    public static void SetPartScale(this Transform? s, Transform?[]? exclued, float scale) => CCActionMgr.Instance.SetPartScale(exclued, scale);
}
