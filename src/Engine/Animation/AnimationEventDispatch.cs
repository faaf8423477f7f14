using System.Reflection;

namespace Engine;

/// <summary>
/// Delivers animation events: the event's method is called on every component of the animated
/// object that declares a method of that name returning nothing and taking nothing, or one text,
/// number, whole number or <see cref="AnimationEvent"/>. Only methods declared by classes outside
/// the engine are reachable, so content cannot call into the engine by name. Each (class, name) is looked up once; later calls go through a
/// cached delegate and allocate nothing.
/// </summary>
internal static class AnimationEventDispatch
{
    private static readonly Dictionary<Type, Dictionary<string, Action<Component, AnimationEvent>?>> Cache = new();

    /// <summary>Calls the event on the object's components; false when no component has such a method.</summary>
    public static bool Send(SceneObject target, AnimationEvent e)
    {
        bool received = false;
        for (int i = 0; i < target.ComponentCount; i++)
        {
            var component = target.GetComponentAt(i);
            if (component.IsDestroyed || component is Transform) continue;
            var invoker = Find(component.GetType(), e.FunctionName);
            if (invoker == null) continue;
            received = true;
            try
            {
                invoker(component, e);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, component);
            }
            if (target.IsDestroyed) break;
        }
        return received;
    }

    /// <summary>
    /// Looks up ahead the receivers of every event of the clips on the object's components as they
    /// are now, so that the first event in play finds its look-up made (a clone is prepared when it is
    /// made, mostly while the battle pool fills); a component added later is looked up at its first event.
    /// </summary>
    public static void Prepare(SceneObject target, IEnumerable<AnimationClip> clips)
    {
        foreach (var clip in clips)
        {
            var events = clip.Events;
            for (int e = 0; e < events.Count; e++)
            {
                for (int i = 0; i < target.ComponentCount; i++)
                {
                    var component = target.GetComponentAt(i);
                    if (component.IsDestroyed || component is Transform) continue;
                    Find(component.GetType(), events[e].FunctionName);
                }
            }
        }
    }

    private static Action<Component, AnimationEvent>? Find(Type type, string name)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var byName)) Cache[type] = byName = new Dictionary<string, Action<Component, AnimationEvent>?>(StringComparer.Ordinal);
            if (!byName.TryGetValue(name, out var invoker))
            {
                invoker = Build(type, name);
                byName[name] = invoker;
            }
            return invoker;
        }
    }

    private static Action<Component, AnimationEvent>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            // The engine's own classes are no receivers: content cannot reach them by name.
            if (t.Assembly == typeof(Component).Assembly) continue;
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition || m.IsAbstract) continue;
                var ps = m.GetParameters();
                Type? arg = ps.Length switch
                {
                    0 => typeof(void),
                    1 when !ps[0].ParameterType.IsByRef => ps[0].ParameterType,
                    _ => null,
                };
                string? factory = arg == typeof(void) ? nameof(NoArgument)
                    : arg == typeof(string) ? nameof(Text)
                    : arg == typeof(float) ? nameof(Number)
                    : arg == typeof(int) ? nameof(WholeNumber)
                    : arg == typeof(AnimationEvent) ? nameof(EventItself)
                    : null;
                if (factory == null) continue;
                var make = typeof(AnimationEventDispatch).GetMethod(factory, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(t);
                return (Action<Component, AnimationEvent>)make.Invoke(null, [m])!;
            }
        }
        return null;
    }

    private static Action<Component, AnimationEvent> NoArgument<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T>>();
        return (c, _) => d((T)c);
    }

    private static Action<Component, AnimationEvent> Text<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, string>>();
        return (c, e) => d((T)c, e.StringParameter);
    }

    private static Action<Component, AnimationEvent> Number<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, float>>();
        return (c, e) => d((T)c, e.FloatParameter);
    }

    private static Action<Component, AnimationEvent> WholeNumber<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, int>>();
        return (c, e) => d((T)c, e.IntParameter);
    }

    private static Action<Component, AnimationEvent> EventItself<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, AnimationEvent>>();
        return (c, e) => d((T)c, e);
    }
}
