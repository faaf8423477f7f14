using Korvane.ECS.GameCore;
using Korvane.Manager;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 8: moves its own action to another stage, at once or when a chosen local
/// event arrives, by queuing an Add for the action's id and index with the new stage.
/// </summary>
public class TransitCell : ActionCell, IActivateActionCell, IReservingActionCell
{
    // The events the parsed templates' transit cells listen to (module, event), and the transit
    // cells made. Any of those cells may listen to any of those events at once, so each event's
    // handler list is given room for all of them while the match loads (the action world makes
    // its cells then) and a cell that starts listening in the fight never grows it.
    private static readonly List<(int Module, int Event)> ListenedEvents = new();
    private static int _made;

    private TransitAttribute? _attribute;
    private int _module;
    private int _eventID;
    private bool _listening;
    private readonly LocalEventManager.OnEventHandler _handler;

    public TransitCell()
    {
        _handler = onEventHandler;
        _made++;
    }

    /// <summary>Notes an event a template's transit cell listens to, when the template is read.</summary>
    internal static void NoteListenedEvent(int module, int eventID)
    {
        if (!ListenedEvents.Contains((module, eventID))) ListenedEvents.Add((module, eventID));
    }

    /// <summary>Gives every listened event's handler list room for all transit cells made so far.</summary>
    public void Reserve(int actors)
    {
        var bus = LocalEventManager.sharedInstance;
        for (int i = 0; i < ListenedEvents.Count; i++)
        {
            var (module, eventID) = ListenedEvents[i];
            bus.ReserveListeners(module, eventID, _made);
        }
    }

    public void Activate()
    {
        _attribute = cellData?.attribute as TransitAttribute;
        if (_attribute == null) return;
        if (_attribute.immediate)
        {
            transitActionStage(_attribute.stage);
            return;
        }
        if (!LocalEventNames.TryParse(_attribute.moduleName, out _module) || !LocalEventNames.TryParse(_attribute.eventName, out _eventID))
        {
            Engine.Log.Error("action " + (entity?.actionID ?? 0) + ": transit event \"" + _attribute.moduleName + "\" / \"" + _attribute.eventName + "\" names no event; the cell does not listen");
            return;
        }
        LocalEventManager.sharedInstance.AddEventListener(_module, _eventID, _handler);
        _listening = true;
    }

    public void Deactivate()
    {
        if (_listening) LocalEventManager.sharedInstance.RemoveEventListener(_module, _eventID, _handler);
        _listening = false;
        _attribute = null;
        _module = 0;
        _eventID = 0;
    }

    public void onEventHandler(int entID, EventParam? param)
    {
        var a = _attribute;
        if (a == null || param == null || !IsActivate()) return;
        if (entID == _eventID && param.bParam == a.bParam) transitActionStage(a.stage);
    }

    /// <summary>Queues the stage change of the cell's own action.</summary>
    public void transitActionStage(int stage)
    {
        var action = entity;
        var actions = action?.owner?.actionContexComponent;
        if (action == null || actions == null) return;
        var command = actions.AddActionCommand();
        command.actionRequestData.actionID = action.actionID;
        command.actionRequestData.actionIndex = action.actionIndex;
        command.actionRequestData.stage = stage;
        command.option = ActionCommandOption.Add;
    }
}

/// <summary>The parameters of a <see cref="TransitCell"/>.</summary>
public class TransitAttribute : ActionCellAttribute
{
    /// <summary>The stage to move the action to.</summary>
    public int stage;

    /// <summary>True: move at activation; false: move when the named event arrives.</summary>
    public bool immediate;

    public string moduleName = string.Empty;

    public string eventName = string.Empty;

    public bool bParam;

    /// <summary>The event names are read into the name table with the template, not at the first activation.</summary>
    public override void OnParsed()
    {
        if (LocalEventNames.TryParse(moduleName, out int module) & LocalEventNames.TryParse(eventName, out int eventID) && !immediate)
        {
            TransitCell.NoteListenedEvent(module, eventID);
        }
    }
}
