using Korvane.Manager;
using PbProtocol;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 5: relays its action to the other clients through the battle server
/// (message 273), once when it activates or each time a chosen local event fires while it lives.
/// Positions go on the wire as hundredths; direction components are shifted by 1 first, so that
/// they are never negative.
/// </summary>
public class TriggerCell : ActionCell, IActivateActionCell, IReservingActionCell
{
    private const int ActionRequestMsgId = (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_ACTION_REQ;

    private TriggerAttribute? attribute;
    private int module;
    private int eventID;
    private bool listening;
    private readonly LocalEventManager.OnEventHandler handler;

    public TriggerCell()
    {
        handler = onEventHandler;
        ListeningCells.Made();
    }

    /// <summary>Gives the handler list of every event a cell may listen to room for all such cells.</summary>
    public void Reserve(int actors) => ListeningCells.Reserve();

    public void Activate()
    {
        attribute = cellData?.attribute as TriggerAttribute;
        if (attribute == null) return;
        if (attribute.immediate)
        {
            sendActionRequest(attribute.stage);
            return;
        }
        if (!LocalEventNames.TryParse(attribute.moduleName, out module) || !LocalEventNames.TryParse(attribute.eventName, out eventID))
        {
            Engine.Log.Error("action " + (entity?.actionID ?? 0) + ": trigger event \"" + attribute.moduleName + "\" / \"" + attribute.eventName + "\" names no event; the trigger does not listen");
            return;
        }
        LocalEventManager.sharedInstance.AddEventListener(module, eventID, handler);
        listening = true;
    }

    public void Deactivate()
    {
        if (listening) LocalEventManager.sharedInstance.RemoveEventListener(module, eventID, handler);
        listening = false;
        attribute = null;
        module = 0;
        eventID = 0;
    }

    public void onEventHandler(int entID, EventParam? param)
    {
        var a = attribute;
        if (a == null || param == null) return;
        if (entID == eventID && param.iParam == a.iParam && param.bParam == a.bParm && IsActivate()) sendActionRequest(a.stage);
    }

    /// <summary>Sends the action's id, index, stage, mask and data to the battle server.</summary>
    public void sendActionRequest(int stage)
    {
        var action = entity;
        var owner = action?.owner;
        if (action == null || owner == null) return;
        var req = ProtoFactory.Get<C2BattleActionReq>();
        var data = ProtoFactory.Get<PbProtocol.ActionData>();
        var pos = ProtoFactory.Get<vector3>();
        var dir = ProtoFactory.Get<vector3>();
        data.pos = pos;
        data.dir = dir;
        req.actionData = data;
        req.actionTblId = action.actionID;
        req.actionId = action.actionIndex;
        req.actorIndex = unchecked((int)owner.Index);
        req.actorId = owner.Id;
        req.stage = stage;
        int mask = attribute?.dataMask ?? 0;
        req.dataMask = mask;
        WriteWire(mask, action.actionPosition, action.actionDirection, pos, dir);
        if ((mask & 1) != 0 && action.targetDatas is { } targets)
        {
            // Copies: the sent message goes back to its pools with its children, and the
            // action's own records must outlive it.
            for (int i = 0; i < targets.Count; i++)
            {
                var copy = ProtoFactory.Get<TargetData>();
                copy.index = targets[i].index;
                copy.part = targets[i].part;
                data.target.Add(copy);
            }
        }
        req.timeStamp = TimeManager.GetServerTime();
        NetManager.Instance.SendMessage(ActionRequestMsgId, req, EServiceType.BattleService);
    }

    /// <summary>Position as hundredths, direction as hundredths of (value + 1), each cut toward zero, as the mask asks.</summary>
    internal static void WriteWire(int mask, System.Numerics.Vector3 position, System.Numerics.Vector3 direction, vector3 pos, vector3 dir)
    {
        if ((mask & 4) != 0)
        {
            dir.x = (int)((direction.X + 1f) * 100f);
            dir.y = (int)((direction.Y + 1f) * 100f);
            dir.z = (int)((direction.Z + 1f) * 100f);
        }
        if ((mask & 2) != 0)
        {
            pos.x = (int)(position.X * 100f);
            pos.y = (int)(position.Y * 100f);
            pos.z = (int)(position.Z * 100f);
        }
    }
}

/// <summary>The parameters of a <see cref="TriggerCell"/>.</summary>
public class TriggerAttribute : ActionCellAttribute
{
    /// <summary>The stage the request names.</summary>
    public int stage;

    /// <summary>True: send once on activation; false: send on the local event.</summary>
    public bool immediate;

    /// <summary>Bit 1 targets, bit 2 position, bit 4 direction.</summary>
    public int dataMask;

    /// <summary>"Full.Enum.Name/Member" of the event module.</summary>
    public string moduleName = string.Empty;

    /// <summary>"Full.Enum.Name/Member" of the event.</summary>
    public string eventName = string.Empty;

    public int iParam;

    public bool bParm;

    /// <summary>The event names are read into the name table with the template, not at the first activation.</summary>
    public override void OnParsed()
    {
        if (LocalEventNames.TryParse(moduleName, out int module) & LocalEventNames.TryParse(eventName, out int eventID) && !immediate)
        {
            ListeningCells.NoteEvent(module, eventID);
        }
    }
}
