using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// A tween configured on an object in a layout: each play starts one action through the facade
/// on the component's own object, and the looping styles start the next run from the completion
/// callback of the previous one. Destroying the component ends its chain: the run under way is
/// stopped and no further run starts.
/// </summary>
public abstract class CCTweener : Behaviour, IRestartableTween
{
    public delegate void CcComplete();

    public enum Style
    {
        Once = 0,
        Loop = 1,
        Repeatedly = 2,
        PingPong = 3,
    }

    public bool IsStartRun;
    public bool IsAllreadyRunning;
    public Style style;
    public CcComplete? OnComplete;

    // The action of the run under way, so that destroying or restarting the component can stop it.
    private CCAction? _run;

    protected override void Awake() => CCAwake();

    protected override void Start()
    {
        CCStart();
        if (IsStartRun) PlayForward();
    }

    protected override void OnDestroy() => StopChain();

    public virtual void CCAwake()
    {
    }

    public virtual void CCStart() => IsAllreadyRunning = true;

    public abstract void PlayForward();

    public abstract void PlayReverse();

    public abstract void StartValue();

    /// <summary>Stops the run under way and plays forward again from the start.</summary>
    public virtual void RestartTween()
    {
        StopChain();
        PlayForward();
    }

    /// <summary>Stops the run under way; its completion callback, and so the chain, never comes.</summary>
    protected void StopChain()
    {
        _run?.Stop();
        _run = null;
    }

    /// <summary>Keeps the run just started; none when the facade refused it.</summary>
    protected T? Track<T>(T? action) where T : CCAction
    {
        _run = action;
        return action;
    }

    /// <summary>Sets the completion of a run so that it continues the chain while the component lives.</summary>
    protected void Then(CCAction? action, Action next)
    {
        if (action == null) return;
        action.SetComplete = () =>
        {
            if (!IsDestroyed) next();
        };
    }

    protected static bool IsValid(ScriptFunction? function) => function is not null && function.IsAlive;

    /// <summary>A handle of our own to a script function that came through the binding; none without a script host.</summary>
    protected static ScriptFunction? Hold(NLua.LuaFunction? function) => function is null ? null : Common.Manager.Get<Common.LuaManager>()?.Adopt(function);

    /// <summary>Calls a handle of our own once and lets it go.</summary>
    protected static void CallOnce(ScriptFunction? function)
    {
        if (!IsValid(function)) return;
        try
        {
            function!.Call();
        }
        finally
        {
            function!.Release();
        }
    }
}

/// <summary>Tweens the world position, or the anchored position of a UI element.</summary>
public class CCTweenPosition : CCTweener
{
    public Vector3 FormPosition;
    public Vector3 ToPosition;
    public float MoveTime = 1f;
    public Transform? tr;
    public bool isUI;

    public Transform myTransform => tr ??= Transform;

    /// <summary>The own rectangle transform; an error on an object without one.</summary>
    public RectTransform rectTransform =>
        SceneObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException(SceneObject.Name + " has no RectTransform");

    public override void PlayForward() => StyleFunction(FormPosition, ToPosition);

    public override void PlayReverse() => StyleFunction(ToPosition, FormPosition);

    public void StyleFunction(Vector3 from, Vector3 to)
    {
        switch (style)
        {
            case Style.Once: One(from, to); break;
            case Style.Loop: Loop(from, to); break;
            case Style.Repeatedly: One(to, from); break;
            case Style.PingPong: PingPong(from, to); break;
        }
    }

    public CCAction? One(Vector3 from, Vector3 to) => Track(isUI
        ? CCFunction.UIMove(rectTransform, new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), MoveTime)
        : CCFunction.Move(myTransform, from, to, MoveTime));

    public void Loop(Vector3 from, Vector3 to) => Then(One(from, to), () => Loop(from, to));

    public void PingPong(Vector3 from, Vector3 to) => Then(One(from, to), () => Loop(to, from));

    public override void StartValue()
    {
        Vector3 value;
        try
        {
            Vector2 anchored = rectTransform.AnchoredPosition;
            value = new Vector3(anchored, 0f);
            isUI = true;
        }
        catch (InvalidOperationException)
        {
            value = myTransform.Position;
            isUI = false;
        }
        FormPosition = value;
        ToPosition = value;
    }
}

/// <summary>Tweens the local scale.</summary>
public class CCTweenScale : CCTweener
{
    public Vector3 FormScale;
    public Vector3 ToScale;
    public float ScaleTime = 1f;
    public Transform? Tr;

    public Transform myTransform => Tr ??= Transform;

    public Vector3 Scale => myTransform.LocalScale;

    public override void PlayForward() => StyleFunction(FormScale, ToScale);

    public override void PlayReverse() => StyleFunction(ToScale, FormScale);

    public void StyleFunction(Vector3 from, Vector3 to)
    {
        switch (style)
        {
            case Style.Once: One(from, to); break;
            case Style.Loop: Loop(from, to); break;
            case Style.Repeatedly: One(to, from); break;
            case Style.PingPong: PingPong(from, to); break;
        }
    }

    public CCAction? One(Vector3 from, Vector3 to) => Track(CCFunction.Scale(myTransform, from, to, ScaleTime));

    public void Loop(Vector3 from, Vector3 to) => Then(One(from, to), () => Loop(from, to));

    public void PingPong(Vector3 from, Vector3 to) => Then(One(from, to), () => PingPong(to, from));

    /// <summary>One run from (from, from, 0) to (to, to, 0), whatever the style.</summary>
    public void PlayForwardByLua(float from, float to) => One(new Vector3(from, from, 0f), new Vector3(to, to, 0f));

    public void PlayForwardByLua(float from, float to, ScriptFunction? funcCB)
    {
        var run = One(new Vector3(from, from, 0f), new Vector3(to, to, 0f));
        if (run == null) return;
        run.SetComplete = () =>
        {
            if (IsValid(funcCB)) funcCB!.Call();
        };
    }

    /// <summary>The script form: the function comes through the binding.</summary>
    public void PlayForwardByLua(float from, float to, NLua.LuaFunction? funcCB)
    {
        var handle = Hold(funcCB);
        var run = One(new Vector3(from, from, 0f), new Vector3(to, to, 0f));
        if (run == null) return;
        run.SetComplete = () => CallOnce(handle);
    }

    public override void StartValue()
    {
        FormScale = myTransform.LocalScale;
        ToScale = myTransform.LocalScale;
    }
}

/// <summary>Tweens the alpha of the canvas group on the object, adding one when it has none.</summary>
public class CCTweenAlpha : CCTweener
{
    public float StartAlpha;
    public float EndAlpha;
    public float durtion = 1f;
    public CanvasGroup? group;

    public CanvasGroup Group => group ??= SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    public override void PlayForward() => StyleFunction(StartAlpha, EndAlpha);

    public override void PlayReverse() => StyleFunction(EndAlpha, StartAlpha);

    public void StyleFunction(float from, float to)
    {
        switch (style)
        {
            case Style.Once: One(from, to); break;
            case Style.Loop: Loop(from, to); break;
            case Style.Repeatedly: One(to, from); break;
            case Style.PingPong: PingPong(from, to); break;
        }
    }

    public CCAction? One(float from, float to) => Track(CCFunction.UIAlpha(Transform, from, to, durtion));

    public void Loop(float from, float to) => Then(One(from, to), () => Loop(from, to));

    // Loop(to, from), not the scale tween's PingPong(to, from): the ping-pong of an alpha (and of a
    // position, above) plays from -> to once and then to -> from over and over, each run starting
    // again on "to"; only the scale tween swings back and forth. That is the style's meaning for
    // these two tweens, not a slip (TweenComponentTests holds the position's and the scale's).
    public void PingPong(float from, float to) => Then(One(from, to), () => Loop(to, from));

    public override void StartValue()
    {
        StartAlpha = Group.Alpha;
        EndAlpha = 0f;
    }
}
