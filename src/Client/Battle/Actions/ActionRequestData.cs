using System.Numerics;

namespace Korvane.ECS.GameCore;

/// <summary>The position, direction and targets that an action request carries.</summary>
public struct ActionData
{
    public Vector3 position;
    public Vector3 direction;

    /// <summary>The targets; shared with the action that takes them, not copied.</summary>
    public List<PbProtocol.TargetData>? targetDatas;

    /// <summary>Zeroes both vectors and forgets the targets.</summary>
    public void Reset()
    {
        position = Vector3.Zero;
        direction = Vector3.Zero;
        targetDatas = null;
    }
}

/// <summary>
/// One request to start, advance or end an action of an actor. A new request has every field
/// zero; a reset one names no action (id -1) and keeps its time stamp.
/// </summary>
public sealed class ActionRequestData
{
    /// <summary>Template id of the action; -1 after a reset.</summary>
    public int actionID;

    /// <summary>Instance number of the action within the actor.</summary>
    public int actionIndex;

    /// <summary>The stage wanted.</summary>
    public int stage;

    /// <summary>Low byte: state bits to add to the action.</summary>
    public int state;

    /// <summary>Server milliseconds; a reset leaves it alone.</summary>
    public ulong timestamp;

    /// <summary>Bit 1 targets given, bit 2 position, bit 4 direction.</summary>
    public int dataMask;

    public ActionData actionData;

    public void Reset()
    {
        actionID = -1;
        actionIndex = 0;
        stage = 0;
        state = 0;
        dataMask = 0;
        actionData.Reset();
    }
}
