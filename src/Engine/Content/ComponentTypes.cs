namespace Engine;

/// <summary>
/// The closed table of component types that content may name. A type is known only once code
/// registered it under a name; content can never reach any other type.
/// </summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, string> ByType = new();
    private static readonly object Gate = new();

    static ComponentTypes()
    {
        Register<Camera>("Camera");
        Register<MeshRenderer>("MeshRenderer");
        Register<MeshFilter>("MeshFilter");
        Register<SkinnedMeshRenderer>("SkinnedMeshRenderer");
        Register<ParticleSystem>("ParticleSystem");
        Register<TrailRenderer>("TrailRenderer");
        Register<LineRenderer>("LineRenderer");
        Register<ScreenLabel>("ScreenLabel");
        Register<SpriteRenderer>("SpriteRenderer");
        Register<Animation>("Animation");
        Register<Animator>("Animator");
        Register<TimelinePlayer>("TimelinePlayer");
        Register<NodeTween>("NodeTween");
        Register<AudioSource>("AudioSource");
        Register<AudioListener>("AudioListener");
        Register<BoxCollider>("BoxCollider");
        Register<SphereCollider>("SphereCollider");
        Register<CapsuleCollider>("CapsuleCollider");
        Register<MeshCollider>("MeshCollider");
        Register<RigidBody>("RigidBody");
        Register<NavAgent>("NavAgent");
    }

    /// <summary>Makes a component type nameable by content; a name taken by another type is refused (false).</summary>
    public static bool Register<T>(string name) where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var existing))
            {
                if (existing == typeof(T)) return true;
                Log.Warning($"Component name '{name}' is already taken by {existing.FullName}; {typeof(T).FullName} is not registered under it.");
                return false;
            }
            ByName[name] = typeof(T);
            ByType.TryAdd(typeof(T), name);
            return true;
        }
    }

    public static bool TryGet(string name, out Type type)
    {
        lock (Gate) return ByName.TryGetValue(name ?? string.Empty, out type!);
    }

    /// <summary>A registered type by its full name (namespace and class), for callers that name types that way.</summary>
    public static bool TryGetByFullName(string fullName, out Type type)
    {
        lock (Gate)
        {
            foreach (Type known in ByType.Keys)
            {
                if (known.FullName == fullName)
                {
                    type = known;
                    return true;
                }
            }
        }
        type = null!;
        return false;
    }

    /// <summary>The registered name of a type, or null.</summary>
    public static string? NameOf(Type type)
    {
        lock (Gate) return ByType.TryGetValue(type, out var name) ? name : null;
    }
}

/// <summary>A component that reads more of its template entry than plain fields (for example animation clips).</summary>
public interface ITemplateData
{
    /// <summary>Reads the extra data of the component's entry; returns an error text or null.</summary>
    string? ReadTemplateData(System.Text.Json.JsonElement entry);
}
