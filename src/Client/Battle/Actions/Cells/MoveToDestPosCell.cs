using System.Numerics;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 30: flies the owner along a quadratic curve from the action's position to the
/// point that the action's direction carries (raised by one on every axis), in about
/// <see cref="MoveToDestPosCellAttribute.time"/> seconds, then ends its action. The curve's points
/// come from the shared sampler's worker job at the end of the activation's frame, so the flight
/// starts in the next frame; the list goes back to the sampler when the cell ends. The logic root
/// is moved directly, past the rigid body and the velocity.
/// </summary>
public class MoveToDestPosCell : ActionCell, IActivateActionCell, IExecuteActionCell, IReservingActionCell
{
    private MoveToDestPosCellAttribute? _attribute;
    private List<Vector3>? position;
    private int count;
    private int mark;
    private Vector3 offset;
    private bool caBeStart;

    // The curve comes back from the sampler's job in the late pass of the frame it was asked for.
    // A cell taken down before then (its action ended or changed stage) must not take the list up
    // for a later use of the cell object: it gives such late lists straight back. Requests complete
    // in the order they were made, so counting them is enough.
    private readonly Action<Common.JobHandleData, List<Vector3>> _onCurve;
    private int _waiting;
    private int _stale;

    private bool _flightReserved;

    public MoveToDestPosCell()
    {
        _onCurve = OnCurve;
    }

    /// <summary>The sampler gets a request and a path list ready for this cell's flight, once per cell.</summary>
    public void Reserve(int actors)
    {
        if (_flightReserved) return;
        _flightReserved = true;
        Bezier.Instance.ReserveFlight();
    }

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
        _waiting++;
        Bezier.Instance.GetBezierSysn(p, p + offset, d + Vector3.One, _onCurve);
    }

    public void Prepare()
    {
    }

    public void Execute()
    {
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
        if (position != null) Bezier.Instance.PushCatch(position);
        position = null;
        caBeStart = false;
        _attribute = null;
        // Curves still on their way belong to this use, which is over.
        _stale = _waiting;
    }

    private void OnCurve(Common.JobHandleData data, List<Vector3> list)
    {
        if (_waiting > 0) _waiting--;
        if (_stale > 0)
        {
            _stale--;
            Bezier.Instance.PushCatch(list);
            return;
        }
        if (position != null) Bezier.Instance.PushCatch(position);
        position = list;
        count = list.Count;
        mark = 0;
        caBeStart = true;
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
