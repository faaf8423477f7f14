using Korvane.ECS.GameCore;
using Korvane.Manager;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 8: moves its own action to another stage, at once or when a chosen local
/// event arrives, by queuing an Add for the action's id and index with the new stage.
/// </summary>
public class TransitCell : ActionCell, IActivateActionCell, IReservingActionCell
{

    private TransitAttribute? _attribute;
    private int _module;
    private int _eventID;
    private bool _listening;
    private readonly LocalEventManager.OnEventHandler _handler;

    public TransitCell()
    {
        _handler = onEventHandler;
        ListeningCells.Made();
    }

    /// <summary>Gives the handler list of every event a cell may listen to room for all such cells.</summary>
    public void Reserve(int actors) => ListeningCells.Reserve();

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

/// <summary>
/// The cells that listen to a local event while they live (transit and trigger cells): the events
/// the parsed templates name for them (module, event) and the cells of those kinds made. Any such
/// cell may listen to any of those events, all at once, so each event's handler list is given room
/// for all of them when the action world makes its cells (while the match loads), and a cell that
/// starts listening in the fight never grows a list.
/// </summary>
internal static class ListeningCells
{
    private static readonly List<(int Module, int Event)> Events = new();
    private static int _made;

    /// <summary>Counts a listening cell made.</summary>
    public static void Made() => _made++;

    /// <summary>Forgets the noted events and the count, as at program start (the templates are read again).</summary>
    internal static void Reset()
    {
        Events.Clear();
        _made = 0;
    }

    /// <summary>Notes an event a template's cell listens to, when the template is read.</summary>
    public static void NoteEvent(int module, int eventID)
    {
        if (!Events.Contains((module, eventID))) Events.Add((module, eventID));
    }

    /// <summary>Makes room in every noted event's handler list for all listening cells made so far.</summary>
    public static void Reserve()
    {
        var bus = LocalEventManager.sharedInstance;
        for (int i = 0; i < Events.Count; i++)
        {
            var (module, eventID) = Events[i];
            bus.ReserveListeners(module, eventID, _made);
        }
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
            ListeningCells.NoteEvent(module, eventID);
        }
    }
}
