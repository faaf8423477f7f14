using Engine;

namespace Common;

/// <summary>Whether a weakly held object still counts as there: not collected and, for engine objects, not destroyed.</summary>
internal static class WeakTarget
{
    public static object? Get(WeakReference? reference)
    {
        var target = reference?.Target;
        return target is EngineObject eo && eo.IsDestroyed ? null : target;
    }
}
