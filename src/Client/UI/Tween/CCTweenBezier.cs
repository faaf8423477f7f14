using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>
/// Carries its object along a path of points: a UI path of anchored positions, or a world path.
/// The path is either the stored points or, unless <see cref="usingPos"/> is set, the positions
/// the marker objects had when the component was created.
/// </summary>
public class CCTweenBezier : CCTweener
{
    public List<Vector3> V3Pos = new();
    public List<Vector2> V2Pos = new();
    public List<Transform> T3Pos = new();
    public int length;
    public bool usingPos;
    public bool isV2 = true;
    public float Duration = 0.5f;
    public Transform? tr;
    public RectTransform? rectTransform;
    public Vector3[]? V3;
    public Vector2[]? V2;

    public Transform myTransform => tr ??= Transform;

    private static RectTransform AsRect(Transform t) =>
        t.SceneObject.GetComponent<RectTransform>() ?? throw new InvalidOperationException(t.SceneObject.Name + " has no RectTransform");

    public override void CCAwake()
    {
        if (isV2) rectTransform = AsRect(Transform);
        if (usingPos) return;
        V2Pos.Clear();
        V3Pos.Clear();
        foreach (var marker in T3Pos)
        {
            if (isV2) V2Pos.Add(AsRect(marker).AnchoredPosition);
            else V3Pos.Add(marker.Position);
        }
    }

    public override void StartValue()
    {
        rectTransform = SceneObject.GetComponent<RectTransform>();
        isV2 = rectTransform != null;
    }

    public override void PlayForward()
    {
        if (isV2) V2 = V2Pos.ToArray();
        else V3 = V3Pos.ToArray();
        StyleFunction();
    }

    public override void PlayReverse()
    {
        if (isV2) V2 = Reversed(V2Pos);
        else V3 = Reversed(V3Pos);
        StyleFunction();
    }

    public void AddPosition(int x, int y) => V2Pos.Add(new Vector2(x, y));

    public void RemoveAllPosition()
    {
        V2Pos.Clear();
        V3Pos.Clear();
    }

    /// <summary>One UI run along the stored points over <paramref name="duration"/>, whatever the style.</summary>
    public void PlayForwardByLua(float duration)
    {
        V2 = V2Pos.ToArray();
        Duration = duration;
        One(V2);
    }

    public void PlayForwardByLua(float duration, ScriptFunction? funcCB)
    {
        V2 = V2Pos.ToArray();
        Duration = duration;
        var run = One(V2);
        if (run == null) return;
        run.SetComplete = () =>
        {
            if (IsValid(funcCB)) funcCB!.Call();
        };
    }

    /// <summary>The script form: the function comes through the binding.</summary>
    public void PlayForwardByLua(float duration, NLua.LuaFunction? funcCB)
    {
        var handle = Hold(funcCB);
        V2 = V2Pos.ToArray();
        Duration = duration;
        var run = One(V2);
        if (run == null) return;
        run.SetComplete = () => CallOnce(handle);
    }

    public void StyleFunction()
    {
        if (isV2)
        {
            switch (style)
            {
                case Style.Once: One(V2); break;
                case Style.Loop: Loop(V2); break;
                case Style.Repeatedly: One(Reversed(V2Pos)); break;
                case Style.PingPong: PingPong(V2); break;
            }
        }
        else
        {
            switch (style)
            {
                case Style.Once: One3(V3); break;
                case Style.Loop: Loop3(V3); break;
                case Style.Repeatedly: One3(Reversed(V3Pos)); break;
                case Style.PingPong: PingPong3(V3); break;
            }
        }
    }

    public CCAction? One(Vector2[]? points) => Track(CCFunction.UIBezierMove(rectTransform, points, Duration));

    public CCAction? One3(Vector3[]? points) => Track(CCFunction.BezierMove(myTransform, points, Duration));

    public void Loop(Vector2[]? points) => Then(One(points), () => Loop(points));

    public void Loop3(Vector3[]? points) => Then(One3(points), () => Loop3(points));

    public void PingPong(Vector2[]? points) => Then(One(points), () => Loop(Reversed(V2Pos)));

    public void PingPong3(Vector3[]? points) => Then(One3(points), () =>
    {
        if (points != null) Array.Reverse(points);
        Loop3(points);
    });

    private static T[] Reversed<T>(List<T> list)
    {
        var copy = list.ToArray();
        Array.Reverse(copy);
        return copy;
    }
}

/// <summary>
/// Rolls the number of the UI text on its object from <see cref="startNumber"/> to
/// <see cref="endNumber"/>, at most once between its creation and its destruction.
/// </summary>
public class CCTweenNumber : CCTweener
{
    public int startNumber;
    public int endNumber;
    public float duration = 0.5f;
    public Transform? tr;
    public CCAction? curAction;
    public ScriptFunction? perStepFunction;
    private bool _ownStepFunction;

    public new int Start
    {
        get => startNumber;
        set => startNumber = value;
    }

    public int End
    {
        get => endNumber;
        set => endNumber = value;
    }

    public float Duration
    {
        get => duration;
        set => duration = value;
    }

    public Transform myTransform => tr ??= Transform;

    public override void CCAwake()
    {
    }

    public override void StartValue()
    {
    }

    /// <summary>Nothing while the start has marked the component running, which it always has by then.</summary>
    public override void PlayForward()
    {
        if (IsAllreadyRunning) return;
        StyleFunction();
        IsAllreadyRunning = true;
    }

    /// <summary>Starts the roll whatever the running flag says; it reverses nothing.</summary>
    public override void PlayReverse() => StyleFunction();

    public void SetPerStepAction(ScriptFunction? func) => perStepFunction = func;

    /// <summary>The script form: keeps a handle of its own, released when replaced or when the component goes.</summary>
    public void SetPerStepAction(NLua.LuaFunction? func)
    {
        if (_ownStepFunction) perStepFunction?.Release();
        perStepFunction = Hold(func);
        _ownStepFunction = perStepFunction is not null;
    }

    public void DoPerStepAction(ScriptFunction? func)
    {
        if (IsValid(perStepFunction) && func is not null) func.Call();
    }

    public void StyleFunction()
    {
        if (startNumber != endNumber && curAction == null)
        {
            curAction = CCFunction.Turn(myTransform, startNumber, endNumber, Duration);
        }
    }

    /// <summary>Rolls again from the start: stops the roll under way and starts a fresh one.</summary>
    public override void RestartTween()
    {
        curAction?.Stop();
        curAction = null;
        IsAllreadyRunning = false;
        PlayForward();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_ownStepFunction) perStepFunction?.Release();
        _ownStepFunction = false;
        if (curAction == null) return;
        curAction.Stop();
        IsAllreadyRunning = false;
        curAction = null;
    }
}
