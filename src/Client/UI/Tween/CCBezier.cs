/*
 * Moves a transform or a UI element along a Bezier curve as a timed action. A caller fills a
 * BezierConfig, passes it with a duration to Create and runs the action on a target; each step
 * then calls OnUpdate with a ratio from 0 to 1, which picks the array or the quadratic form,
 * computes the point through BezierMath and writes it to the target. The world-space action writes
 * straight to its target, while the UI action first has to find the RectTransform in StartRun.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The curve arithmetic both Bezier actions share. The array form over n points is the Bezier
/// curve over those points with the last one taken twice (n + 1 control points): the first
/// reduction keeps the last point as it is, the later ones are plain de Casteljau steps. The
/// working list is kept by the action so that a pass allocates nothing.
/// </summary>
internal static class BezierMath
{
    /// <summary>
    /// Gives exactly p1 at t = 0 and p2 at t = 1; t is not clamped here, so a value outside that
    /// range extrapolates.
    /// </summary>
    public static float GetPos(float p1, float p2, float t) => p2 * t + (1f - t) * p1;

    public static Vector2 Lerp(Vector2 p1, Vector2 p2, float t) => new(GetPos(p1.X, p2.X, t), GetPos(p1.Y, p2.Y, t));

    public static Vector3 Lerp(Vector3 p1, Vector3 p2, float t) => new(GetPos(p1.X, p2.X, t), GetPos(p1.Y, p2.Y, t), GetPos(p1.Z, p2.Z, t));

    /// <summary>
    /// Blends the two legs, then blends the results. With points 0, 4, 0 and t = 0.5 both legs give
    /// 2 and so does the result: the curve is pulled towards the control point but passes at half
    /// its height.
    /// </summary>
    public static float Quadratic(float p1, float p2, float p3, float t)
    {
        float u = 1f - t;
        float b1 = u * p1 + p2 * t;
        float b2 = u * p2 + p3 * t;
        return u * b1 + b2 * t;
    }

    /// <summary>
    /// Needs at least one point, since work[0] is read at the end; a single point is returned
    /// unchanged. For points 0 and 10 at t = 0.5, the first reduction gives 5 and 10, and the next
    /// gives 7.5, not the 5 of a straight line.
    /// </summary>
    public static Vector2 Curve(Vector2[] points, float t, List<Vector2> work)
    {
        int n = points.Length;
        work.Clear();
        for (int i = 0; i < n; i++) work.Add(points[i]);
        for (int i = 0; i < n - 1; i++) work[i] = Lerp(points[i], points[i + 1], t);
        for (int count = n; count > 1; count--)
        {
            // Reducing in place works because i ascends: work[i + 1] still holds the previous
            // round's value when work[i] is overwritten.
            for (int i = 0; i < count - 1; i++) work[i] = Lerp(work[i], work[i + 1], t);
        }
        return work[0];
    }

    /// <summary>
    /// Same reduction as the 2D overload, with the same need for at least one point; change both
    /// together or the 2D and 3D paths will differ.
    /// </summary>
    public static Vector3 Curve(Vector3[] points, float t, List<Vector3> work)
    {
        int n = points.Length;
        work.Clear();
        for (int i = 0; i < n; i++) work.Add(points[i]);
        for (int i = 0; i < n - 1; i++) work[i] = Lerp(points[i], points[i + 1], t);
        for (int count = n; count > 1; count--)
        {
            for (int i = 0; i < count - 1; i++) work[i] = Lerp(work[i], work[i + 1], t);
        }
        return work[0];
    }

    /// <summary>
    /// From (0, 0) to (4, 2) the control is (2, 1), or (2, 2) when heige is set. The plain midpoint
    /// makes the quadratic a straight line at even speed; the raised one lifts its middle by 0.5.
    /// </summary>
    public static Vector2 RaisedControl(Vector2 start, Vector2 end, bool heige)
    {
        Vector2 mid = start + (end - start) / 2f;
        return heige ? new Vector2(mid.X, mid.Y + 1.0f) : mid;
    }
}

/// <summary>Carries the target's world position along a quadratic or an array curve, in 3D or in the x-y plane.</summary>
public class CCBezier : CCAction
{
    /// <summary>
    /// Each constructor sets the flags that match the fields it fills, and OnUpdate relies on that
    /// pairing. Arrays are kept by reference, so changing one while the action runs changes the
    /// path.
    /// </summary>
    public struct BezierConfig
    {
        public Vector3[]? point3;
        public Vector2[]? point2;
        public Vector3 StartPos;
        public Vector3 ControlPos;
        public Vector3 Endpos;
        public bool isV2;
        public bool isArray;

        public BezierConfig(Vector2 start, Vector2 end, bool heige)
        {
            StartPos = new Vector3(start, 0f);
            Endpos = new Vector3(end, 0f);
            ControlPos = new Vector3(BezierMath.RaisedControl(start, end, heige), 0f);
            isV2 = true;
        }

        public BezierConfig(Vector2 start, Vector2 end, Vector2 control)
        {
            StartPos = new Vector3(start, 0f);
            Endpos = new Vector3(end, 0f);
            ControlPos = new Vector3(control, 0f);
            isV2 = true;
        }

        public BezierConfig(Vector3 start, Vector3 end, Vector3 control)
        {
            StartPos = start;
            Endpos = end;
            ControlPos = control;
        }

        public BezierConfig(Vector3[] points)
        {
            point3 = points;
            isArray = true;
        }

        public BezierConfig(Vector2[] points)
        {
            point2 = points;
            isV2 = true;
            isArray = true;
        }
    }

    public BezierConfig Config;
    public Vector3 tarpos;
    public bool IsV2;
    private readonly List<Vector3> v3 = new();
    private readonly List<Vector2> b = new();

    /// <summary>
    /// Copies isV2 into the action's own IsV2, which is the flag OnUpdate tests; replacing Config
    /// later does not update it.
    /// </summary>
    public static CCBezier Create(float duration, BezierConfig config) => new() { TimeScale = 1f, _duration = duration, Config = config, IsV2 = config.isV2 };

    public float GetPos(float p1, float p2, float t) => BezierMath.GetPos(p1, p2, t);

    public Vector2 GetVector2Pos(Vector2 p1, Vector2 p2, float t) => BezierMath.Lerp(p1, p2, t);

    public Vector3 GetVector3Pos(Vector3 p1, Vector3 p2, float t) => BezierMath.Lerp(p1, p2, t);

    public Vector2 GetV2Bezie(Vector2 p1, Vector2 p2, Vector2 p3, float t) =>
        new(BezierMath.Quadratic(p1.X, p2.X, p3.X, t), BezierMath.Quadratic(p1.Y, p2.Y, p3.Y, t));

    public Vector3 GetV3Bezie(Vector3 p1, Vector3 p2, Vector3 p3, float t) =>
        new(BezierMath.Quadratic(p1.X, p2.X, p3.X, t), BezierMath.Quadratic(p1.Y, p2.Y, p3.Y, t), BezierMath.Quadratic(p1.Z, p2.Z, p3.Z, t));

    public Vector2 GetV2Bezies(Vector2[] points, float t) => BezierMath.Curve(points, t, b);

    public Vector3 GetV3Bezies(Vector3[] points, float t) => BezierMath.Curve(points, t, v3);

    /// <summary>
    /// No end hook is needed to land on the end point: the finishing step passes ratio 1, where
    /// both forms yield the last point.
    /// </summary>
    public override void OnUpdate(float ratio)
    {
        if (Config.isArray)
        {
            if (IsV2)
            {
                // Without points the target is left where it is, yet the action still runs out its
                // duration and completes.
                if (Config.point2 is not { Length: > 0 } points) return;
                tarpos = new Vector3(GetV2Bezies(points, ratio), 0f);
            }
            else
            {
                if (Config.point3 is not { Length: > 0 } points) return;
                tarpos = GetV3Bezies(points, ratio);
            }
        }
        else if (IsV2)
        {
            Vector2 at = GetV2Bezie(new Vector2(Config.StartPos.X, Config.StartPos.Y), new Vector2(Config.ControlPos.X, Config.ControlPos.Y), new Vector2(Config.Endpos.X, Config.Endpos.Y), ratio);
            // The 2D forms write z = 0, so the target's previous world z is lost.
            tarpos = new Vector3(at, 0f);
        }
        else
        {
            tarpos = GetV3Bezie(Config.StartPos, Config.ControlPos, Config.Endpos, ratio);
        }
        _target!.Position = tarpos;
    }
}

/// <summary>Carries a UI element's anchored position along a quadratic or an array curve.</summary>
public class CCUIBezier : CCAction
{
    public struct BezierConfig
    {
        public Vector2[]? point2;
        public Vector2 StartPos;
        public Vector2 ControlPos;
        public Vector2 Endpos;
        public bool isArray;

        public BezierConfig(Vector2 start, Vector2 end, bool heige)
        {
            StartPos = start;
            Endpos = end;
            ControlPos = BezierMath.RaisedControl(start, end, heige);
        }

        public BezierConfig(Vector2 start, Vector2 end, Vector2 control)
        {
            StartPos = start;
            Endpos = end;
            ControlPos = control;
        }

        /// <summary>The array form; the facade refuses a missing or empty array before it gets here.</summary>
        public BezierConfig(Vector2[] points)
        {
            point2 = points;
            // StartRun places the element at StartPos in the array form too, so it is taken from
            // the first point here; OnUpdate itself reads only the array.
            if (points is { Length: > 0 })
            {
                StartPos = points[0];
                Endpos = points[^1];
            }
            isArray = true;
        }
    }

    public BezierConfig Config;
    public Vector2 tarpos;
    /// <summary>
    /// Looked up again on every run, so an action re-armed on another target does not keep moving
    /// the previous element. Null until the first step, or when the target has no RectTransform.
    /// </summary>
    public RectTransform? myTransform;
    private readonly List<Vector2> b = new();
    public Vector2 point;

    public static CCUIBezier Create(float duration, BezierConfig config) => new() { TimeScale = 1f, _duration = duration, Config = config };

    public float GetPos(float p1, float p2, float t) => BezierMath.GetPos(p1, p2, t);

    public Vector2 GetVector2Pos(Vector2 p1, Vector2 p2, float t) => BezierMath.Lerp(p1, p2, t);

    public Vector2 GetV2Bezie(Vector2 p1, Vector2 p2, Vector2 p3, float t) =>
        new(BezierMath.Quadratic(p1.X, p2.X, p3.X, t), BezierMath.Quadratic(p1.Y, p2.Y, p3.Y, t));

    public Vector2 GetV2Bezies(Vector2[] points, float t) => BezierMath.Curve(points, t, b);

    /// <summary>
    /// Runs once, on the first step and before OnUpdate(0), which depends on the transform found
    /// here.
    /// </summary>
    public override void StartRun()
    {
        myTransform = _target!.SceneObject.GetComponent<RectTransform>();
        if (myTransform == null)
        {
            Log.Error("CCUIBezier: " + _target.SceneObject.Name + " has no RectTransform; the path only runs out its time");
            return;
        }
        myTransform.AnchoredPosition = Config.StartPos;
    }

    public override void OnUpdate(float ratio)
    {
        if (Config.isArray)
        {
            if (Config.point2 is not { Length: > 0 } points) return;
            tarpos = GetV2Bezies(points, ratio);
        }
        else
        {
            tarpos = GetV2Bezie(Config.StartPos, Config.ControlPos, Config.Endpos, ratio);
        }
        // Without a RectTransform, tarpos still follows the curve and only the write is skipped.
        if (myTransform != null) myTransform.AnchoredPosition = tarpos;
    }
}
