using System.Numerics;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 30: flies the owner along a quadratic curve from the action's position to the
/// point that the action's direction carries (raised by one on every axis), in about
/// <see cref="MoveToDestPosCellAttribute.time"/> seconds, then ends its action. The logic root is
/// moved directly, past the rigid body and the velocity.
/// </summary>
public class MoveToDestPosCell : ActionCell, IActivateActionCell, IExecuteActionCell
{
    private MoveToDestPosCellAttribute? _attribute;
    private List<Vector3>? position;
    private int count;
    private int mark;
    private Vector3 offset;
    private bool caBeStart;

    // The curve is sampled at activation and handed over before the next Execute, as a sampler
    // completing in the late frame would: the flight's first step is in the following frame.
    private bool _curveReady;

    public void Activate()
    {
        var root = entity?.owner?.transformComponent?.root;
        if (root == null) return;
        caBeStart = false;
        _attribute = cellData?.attribute as MoveToDestPosCellAttribute;
        if (_attribute == null) return;
        var p = entity!.actionPosition;
        var d = entity.actionDirection;
        offset = new Vector3((d.X - p.X) * _attribute.offsetxpersent, _attribute.offsety, 0);
        root.Position = p;
        if (position != null) CurvePoints.Return(position);
        position = CurvePoints.Sample(p, p + offset, d + Vector3.One);
        _curveReady = true;
    }

    public void Prepare()
    {
    }

    public void Execute()
    {
        if (_curveReady)
        {
            _curveReady = false;
            count = position?.Count ?? 0;
            mark = 0;
            caBeStart = true;
            return;
        }
        if (!caBeStart) return;
        float time = _attribute?.time ?? 0;
        // A flight without a duration passes its end at once.
        int step = time > 0 ? (int)(Engine.Time.DeltaTime / time * count) : count;
        mark += Math.Max(step, 1);
        var root = entity?.owner?.transformComponent?.root;
        if (root != null && mark < count && position != null)
        {
            root.Position = position[mark];
            return;
        }
        caBeStart = false;
        entity?.stateComponent?.AddState(ActionState.Deactivate);
    }

    public void Deactivate()
    {
        if (position != null) CurvePoints.Return(position);
        position = null;
        caBeStart = false;
        _curveReady = false;
        _attribute = null;
        count = 0;
        mark = 0;
    }

    /// <summary>Fifty points of a quadratic curve, at t = k/50 for k = 1 to 50, in pooled lists.</summary>
    private static class CurvePoints
    {
        private const int Points = 50;
        private static readonly Stack<List<Vector3>> Free = new();

        public static List<Vector3> Sample(Vector3 p1, Vector3 p2, Vector3 p3)
        {
            var list = Free.Count > 0 ? Free.Pop() : new List<Vector3>(Points);
            list.Clear();
            for (int k = 1; k <= Points; k++)
            {
                float t = k / (float)Points;
                list.Add(Vector3.Lerp(Vector3.Lerp(p1, p2, t), Vector3.Lerp(p2, p3, t), t));
            }
            return list;
        }

        public static void Return(List<Vector3> list) => Free.Push(list);
    }
}

/// <summary>The parameters of a <see cref="MoveToDestPosCell"/>.</summary>
public class MoveToDestPosCellAttribute : ActionCellAttribute
{
    /// <summary>Height added to the middle control point.</summary>
    public float offsety;

    /// <summary>Share of the world-x distance from start to destination added to the middle control point.</summary>
    public float offsetxpersent;

    /// <summary>Seconds of the flight.</summary>
    public float time;
}
