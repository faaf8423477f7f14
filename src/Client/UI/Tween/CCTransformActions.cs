using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Moves the target's world position along a straight line.</summary>
public class CCMove : CCAction
{
    public Vector3 StartPos;
    public Vector3 EndPos;
    public Vector3 Dictance;

    public static CCMove Create(Vector3 startPos, Vector3 endPos, float time) =>
        new() { TimeScale = 1f, StartPos = startPos, EndPos = endPos, Dictance = endPos - startPos, _duration = time };

    public override void StartRun() => _target!.Position = StartPos;

    public override void OnUpdate(float ratio) => _target!.Position = StartPos + Dictance * ratio;

    public override void EndRun() => _target!.Position = EndPos;
}

/// <summary>
/// Moves a UI element's anchored position at a constant velocity, adding each step's share to
/// wherever the element stands, and puts it exactly on the end at the end.
/// </summary>
public class CCUIMove : CCActionTime
{
    public Vector2 StartPos;
    public Vector2 EndPos;

    /// <summary>Velocity in units per second.</summary>
    public Vector2 Dictance;

    public RectTransform? myTransform;

    public static CCUIMove Create(Vector2 startPos, Vector2 endPos, float time) =>
        new() { TimeScale = 1f, StartPos = startPos, EndPos = endPos, Dictance = (endPos - startPos) / time, _duration = time };

    public override void StartRun()
    {
        myTransform = _target!.SceneObject.GetComponent<RectTransform>();
        if (myTransform == null)
        {
            Log.Error("CCUIMove: " + _target.SceneObject.Name + " has no RectTransform; the move only runs out its time");
            return;
        }
        myTransform.AnchoredPosition = StartPos;
    }

    public override void OnUpdate(float dt)
    {
        if (myTransform != null) myTransform.AnchoredPosition += Dictance * dt;
    }

    public override void EndRun()
    {
        if (myTransform != null) myTransform.AnchoredPosition = EndPos;
    }
}

/// <summary>Turns the target's world rotation through Euler angles in degrees, without wrapping.</summary>
public class CCRotation : CCAction
{
    public Vector3 StartRotation { get; set; }
    public Vector3 EndRotation { get; set; }
    public Vector3 Distance { get; set; }

    public static CCRotation Create(Vector3 startRotation, Vector3 endRotation, float time) =>
        new() { TimeScale = 1f, StartRotation = startRotation, EndRotation = endRotation, Distance = endRotation - startRotation, _duration = time };

    public override void StartRun() => _target!.EulerAngles = StartRotation;

    public override void OnUpdate(float ratio) => _target!.EulerAngles = StartRotation + Distance * ratio;

    public override void EndRun() => _target!.EulerAngles = EndRotation;
}

/// <summary>Changes the target's local scale.</summary>
public class CCScale : CCAction
{
    public Vector3 StartScale;
    public Vector3 EndScale;
    public Vector3 Distance;

    public static CCScale Create(Vector3 startScale, Vector3 endScale, float time) =>
        new() { TimeScale = 1f, StartScale = startScale, EndScale = endScale, Distance = endScale - startScale, _duration = time };

    public override void StartRun() => _target!.LocalScale = StartScale;

    public override void OnUpdate(float ratio) => _target!.LocalScale = StartScale + Distance * ratio;

    public override void EndRun() => _target!.LocalScale = EndScale;
}

/// <summary>
/// Hops the target in the world x-y plane from where it stood when it was run: a straight move
/// by <c>_delta</c> less <c>_height</c> times |sin(t π jumps)|, so a positive height dips below the
/// line; z stays at the value it had when run.
/// </summary>
public class CCJump : CCAction
{
    private const float Pi = 3.1415927f;

    public Vector2 _delta;
    public float _height;
    public int _jumps;
    public Vector2 _orgPos;
    public float _z;

    public static CCJump Create(float duration, Vector2 delta, float height, int jumps) =>
        new() { TimeScale = 1f, _duration = duration, _height = height, _delta = delta, _jumps = jumps };

    public override void SetTarget(Transform? node)
    {
        if (node is null)
        {
            Log.Error(NoTargetMessage);
            return;
        }
        _target = node;
        _firstTick = true;
        _isEnd = false;
        _elapsed = 0f;
        Vector3 at = node.Position;
        _orgPos = new Vector2(at.X, at.Y);
        _z = at.Z;
    }

    public override void OnUpdate(float t)
    {
        if (t == 1f)
        {
            _target!.Position = new Vector3(_orgPos.X + _delta.X, _orgPos.Y + _delta.Y, _z);
            return;
        }
        float x = _delta.X * t + _orgPos.X;
        float angle = t * Pi;
        angle *= _jumps;
        float sine = (float)Math.Sin(angle);
        float y = (_delta.Y * t - _height * Math.Abs(sine)) + _orgPos.Y;
        _target!.Position = new Vector3(x, y, _z);
    }
}
