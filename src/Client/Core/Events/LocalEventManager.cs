using Engine;

namespace Korvane.Manager;

/// <summary>
/// The in-process event bus between the battle logic and what shows it. An event is addressed
/// by a module number and an event number; its handlers run at once, in registration order, and
/// the argument record then goes back to the pool. Main thread only; no locks.
/// </summary>
public sealed class LocalEventManager
{
    /// <summary>
    /// A handler receives the event number (not the module) and the record, which may be none.
    /// Two handlers are equal when their target and method are the same, so a handler built anew
    /// from the same object and method finds and removes one registered earlier.
    /// </summary>
    public delegate void OnEventHandler(int moduleEvent, EventParam? param);

    internal const string RepeatAddMessage = "repeat-add a same local event for one handler";

    // Module number -> event number -> handlers. Entries are kept once made, even when emptied.
    private static readonly Dictionary<int, Dictionary<int, HandlerList>> _eventMap = new();

    // Free records, used as a stack: the one returned last is handed out first.
    private static readonly List<EventParam> _eventParamPool = new();

    private static LocalEventManager? _sharedInstance;

    private LocalEventManager()
    {
    }

    /// <summary>Forgets every listener and pooled record, for a new run of the client in the same process: a run's script listeners die with its scripts.</summary>
    internal static void Reset()
    {
        _eventMap.Clear();
        _eventParamPool.Clear();
        _sharedInstance = null;
    }

    /// <summary>The one bus; the first access creates it.</summary>
    public static LocalEventManager sharedInstance => _sharedInstance ??= new LocalEventManager();

    /// <summary>
    /// A record for the caller to fill; ownership passes to the caller, which gives it back by
    /// triggering an event with it. Records are reset on return, not here.
    /// </summary>
    public EventParam GetEventParam()
    {
        int last = _eventParamPool.Count - 1;
        if (last < 0) return new EventParam();
        var param = _eventParamPool[last];
        _eventParamPool.RemoveAt(last);
        return param;
    }

    /// <summary>
    /// Takes a record back into the pool, reset. False when that very record is already there;
    /// true when it was taken, and for none.
    /// </summary>
    public bool PushEventParam(EventParam? param)
    {
        var pool = _eventParamPool;
        for (int i = 0; i < pool.Count; i++)
        {
            if (ReferenceEquals(pool[i], param)) return false;
        }
        if (param != null)
        {
            param.Reset();
            pool.Add(param);
        }
        return true;
    }

    /// <summary>Registers a handler for the pair; an equal handler already there is refused with an error.</summary>
    public void AddEventListener(int moduleIndex, int moduleEvent, OnEventHandler eventHandler)
    {
        if (eventHandler is null)
        {
            Log.Error("AddEventListener: the handler is none");
            return;
        }
        var list = ListOf(moduleIndex, moduleEvent);
        if (list.Handlers.IndexOf(eventHandler) >= 0)
        {
            Log.Error(RepeatAddMessage);
            return;
        }
        list.Handlers.Add(eventHandler);
    }

    /// <summary>
    /// Makes room in the pair's handler list for <paramref name="more"/> handlers beyond those
    /// registered now, so that as many registrations later (listeners that come and go all match
    /// long) never grow it. The order handlers are called in is not touched.
    /// </summary>
    public void ReserveListeners(int moduleIndex, int moduleEvent, int more)
    {
        if (more <= 0) return;
        var handlers = ListOf(moduleIndex, moduleEvent).Handlers;
        handlers.EnsureCapacity(handlers.Count + more);
    }

    // The handler list of the pair, made (with its module's map) on first use.
    private static HandlerList ListOf(int moduleIndex, int moduleEvent)
    {
        if (!_eventMap.TryGetValue(moduleIndex, out var events))
        {
            events = new Dictionary<int, HandlerList>();
            _eventMap.Add(moduleIndex, events);
        }
        if (!events.TryGetValue(moduleEvent, out var list))
        {
            list = new HandlerList();
            events.Add(moduleEvent, list);
        }
        return list;
    }

    /// <summary>Removes the handler equal to the given one from the pair; anything unknown is ignored.</summary>
    public void RemoveEventListener(int moduleIndex, int moduleEvent, OnEventHandler eventHandler)
    {
        if (eventHandler is null) return;
        if (!_eventMap.TryGetValue(moduleIndex, out var events)) return;
        if (!events.TryGetValue(moduleEvent, out var list)) return;
        int index = list.Handlers.IndexOf(eventHandler);
        if (index >= 0) list.RemoveAt(index);
    }

    /// <summary>
    /// Calls every handler of the pair with (<paramref name="moduleEvent"/>, <paramref name="param"/>),
    /// then takes the record back into the pool. Handlers added during delivery are called in
    /// the same delivery; handlers removed during it are not, and removing one never makes the
    /// walk skip another. A handler may trigger further events. An exception from a handler
    /// ends the delivery and passes to the raiser; the record is then not taken back.
    /// </summary>
    public void TriggerEvent(int moduleIndex, int moduleEvent, EventParam? param)
    {
        if (_eventMap.TryGetValue(moduleIndex, out var events) && events.TryGetValue(moduleEvent, out var list))
        {
            list.Deliver(moduleEvent, param);
        }
        PushEventParam(param);
    }

    /// <summary>
    /// The handlers of one pair, walked in place. Every delivery in progress on the list (nested
    /// triggers of the same pair included) keeps its position here, so a removal before or at a
    /// position moves that position back with the handlers that shift down.
    /// </summary>
    private sealed class HandlerList
    {
        public readonly List<OnEventHandler> Handlers = new(4);
        private int[] _positions = new int[4];
        private int _depth;

        public void RemoveAt(int index)
        {
            Handlers.RemoveAt(index);
            for (int i = 0; i < _depth; i++)
            {
                if (index <= _positions[i]) _positions[i]--;
            }
        }

        public void Deliver(int moduleEvent, EventParam? param)
        {
            if (Handlers.Count == 0) return;
            if (_depth == _positions.Length) Array.Resize(ref _positions, _depth * 2);
            int slot = _depth++;
            _positions[slot] = 0;
            try
            {
                while (_positions[slot] < Handlers.Count)
                {
                    Handlers[_positions[slot]](moduleEvent, param);
                    _positions[slot]++;
                }
            }
            finally
            {
                _depth--;
            }
        }
    }
}
