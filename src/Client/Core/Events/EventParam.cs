using Korvane.ECS;
using Korvane.ECS.GameCore;

namespace Korvane.Manager;

/// <summary>
/// The argument record of one local event. Raisers take one from
/// <see cref="LocalEventManager.GetEventParam"/>, set the fields the event carries and trigger
/// it; the bus resets the record and keeps it for reuse once delivery ends, so handlers copy
/// what they keep.
/// </summary>
public sealed class EventParam
{
    public bool bParam;
    public int iParam;
    public int iParam2;
    public int iParam3;
    public int iParam4;
    public int iParam5;
    public float fParam;

    /// <summary>An entity of a battle world; not owned by the record.</summary>
    public IEntity? eParam;

    public long lParam;
    public long lParam2;
    public ulong ulParam;

    /// <summary>Absent on a new record, empty once the record has been reset.</summary>
    public string? sParam;

    /// <summary>An action request owned by the record for its whole life.</summary>
    public readonly ActionRequestData requestData = new();

    /// <summary>Clears every field; the request is kept and reset in place.</summary>
    public void Reset()
    {
        bParam = false;
        iParam = 0;
        iParam2 = 0;
        iParam3 = 0;
        iParam4 = 0;
        iParam5 = 0;
        fParam = 0f;
        eParam = null;
        lParam = 0;
        lParam2 = 0;
        ulParam = 0;
        sParam = string.Empty;
        requestData.Reset();
    }
}
