using System.Reflection;
using Engine;

namespace Common;

/// <summary>
/// The event manager's own listener: per code, handlers whose target objects (and optional
/// reference objects) are held weakly. Handlers whose target or reference object has gone are
/// dropped at the next dispatch of their code without being called; a failing handler is
/// reported and the others still run.
/// </summary>
public sealed class EasyEventListener : IEventListener
{
    /// <summary>One handler: its target and optional reference object held weakly, its method strongly.</summary>
    public sealed class EventItem
    {
        public readonly WeakReference? refObj;
        public readonly WeakReference refTgt;
        public readonly MethodInfo method;
        internal readonly Action<object, Event>? invoke;

        public EventItem(EventDelegate cb, object? reference)
        {
            refObj = reference == null ? null : new WeakReference(reference);
            refTgt = new WeakReference(cb.Target);
            method = cb.Method;
            if (cb.Target != null) invoke = OpenInvoker<Event>.For(cb.Method);
        }

        public object? Target => WeakTarget.Get(refTgt);

        /// <summary>Alive while its target is, and its reference object when it has one.</summary>
        public bool IsAlive => Target != null && (refObj == null || WeakTarget.Get(refObj) != null);
    }

    private readonly Dictionary<int, List<EventItem>> _dic = new();

    public void AddListen(int evtName, EventDelegate cb, object? refObj)
    {
        if (cb == null || IsExist(evtName, cb, refObj)) return;
        if (!_dic.TryGetValue(evtName, out var list))
        {
            list = new List<EventItem>();
            _dic.Add(evtName, list);
        }
        list.Add(new EventItem(cb, refObj));
    }

    public bool IsExist(int evtName, EventDelegate cb, object? refObj)
    {
        if (cb == null || !_dic.TryGetValue(evtName, out var list)) return false;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var target = item.Target;
            if (target == null) continue;
            if (!ReferenceEquals(target, cb.Target) || item.method != cb.Method) continue;
            if (refObj != null)
            {
                if (ReferenceEquals(WeakTarget.Get(item.refObj), refObj)) return true;
            }
            else if (item.refObj == null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Removes the first handler with this target and method, whatever its reference object.</summary>
    public void RemoveListen(int evtName, EventDelegate cb)
    {
        if (cb == null || !_dic.TryGetValue(evtName, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var target = list[i].Target;
            if (target == null) continue;
            if (ReferenceEquals(target, cb.Target) && list[i].method == cb.Method)
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    public void RemoveListen(int evtName) => _dic.Remove(evtName);

    /// <summary>Handlers listed under a code, live or not yet dropped.</summary>
    public int CountOf(int evtName) => _dic.TryGetValue(evtName, out var list) ? list.Count : 0;

    public void HandleEvent(Event evt)
    {
        if (!_dic.TryGetValue(evt.evtName, out var list)) return;
        int i = 0;
        while (i < list.Count)
        {
            var item = list[i];
            if (!item.IsAlive || item.invoke == null)
            {
                list.RemoveAt(i);
                continue;
            }
            var next = i + 1 < list.Count ? list[i + 1] : null;
            var target = item.Target!;
            try
            {
                item.invoke(target, evt);
            }
            catch (Exception e)
            {
                ReportException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "EasyEvtHandler: {0}", evt.evtName), e.Message, string.Empty);
            }
            i = EventDispatcher.NextIndex(list, i, item, next);
        }
    }

    // The crash-report line of the script utility facade: one error line of the three texts.
    private static void ReportException(string name, string message, string stackTrace) =>
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}, {1}, {2}", name, message, stackTrace));
}
