using System.Collections;
using Engine;

namespace Common;

/// <summary>
/// Runs frame-spanning routines for code that is not a component itself, tells when they end
/// and stops them. It sits on the service container's object, so every routine runs there.
/// </summary>
public sealed class CoroutineManager : Behaviour, IManager
{
    /// <summary>One routine started through <see cref="StartCoroutine(IEnumerator, Action?)"/>.</summary>
    public sealed class CoItem
    {
        public Routine? co;
        public Routine? wrapper;
        public WeakReference? refObj;
    }

    private readonly LinkedList<CoItem> _coroutines = new();

    /// <summary>Routines started and neither ended nor stopped yet.</summary>
    public int Count => _coroutines.Count;

    public bool Init() => true;

    /// <summary>Running routines are left alone.</summary>
    public void Terminate()
    {
    }

    /// <summary>
    /// Starts <paramref name="func"/> (its first step runs now) and a wrapper that calls
    /// <paramref name="finish"/> once it has ended. Returns the wrapper, the handle for
    /// <see cref="StopCoroutine"/>; null when this object is inactive.
    /// </summary>
    public Routine? StartCoroutine(IEnumerator func, Action? finish)
    {
        ArgumentNullException.ThrowIfNull(func);
        if (!SceneObject.ActiveSelf) return null;
        var item = new CoItem();
        item.co = StartRoutine(func);
        if (finish?.Target != null) item.refObj = new WeakReference(finish.Target);
        // Recorded before the wrapper starts: a routine that ends in its first step is taken out at once.
        var node = _coroutines.AddLast(item);
        item.wrapper = StartRoutine(CoWrapper(item, node, finish));
        return item.wrapper;
    }

    /// <summary>Stops a routine started with a finish callback; its finish is not called.</summary>
    public void StopCoroutine(Routine? handle)
    {
        if (handle == null) return;
        for (var node = _coroutines.First; node != null; node = node.Next)
        {
            var item = node.Value;
            if (item.wrapper != handle) continue;
            StopRoutine(item.wrapper);
            StopRoutine(item.co);
            _coroutines.Remove(node);
            return;
        }
    }

    /// <summary>A routine, not started, that calls <paramref name="func"/>, waits a frame, then waits until <paramref name="endCheck"/> holds.</summary>
    public static IEnumerator MakeCoroutine(Action func, Func<bool>? endCheck) => ActionWrapper(func, endCheck);

    /// <summary>Starts <see cref="MakeCoroutine"/> directly: no record, no finish callback.</summary>
    public Routine? StartCoroutine(Action func, Func<bool>? endCheck) => StartRoutine(MakeCoroutine(func, endCheck));

    private IEnumerator CoWrapper(CoItem item, LinkedListNode<CoItem> node, Action? finish)
    {
        if (item.co != null && !item.co.IsDone) yield return item.co;
        if (node.List == _coroutines) _coroutines.Remove(node);
        if (finish == null) yield break;
        if (item.refObj == null || item.refObj.IsAlive) finish();
    }

    private static IEnumerator ActionWrapper(Action func, Func<bool>? endCheck)
    {
        ArgumentNullException.ThrowIfNull(func);
        func();
        yield return null;
        if (endCheck == null) yield break;
        while (!endCheck()) yield return null;
    }
}
