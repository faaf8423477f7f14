namespace Engine;

/// <summary>
/// The asset of a clip on a playable track: when a timeline player starts a playback it asks the
/// asset of every such clip for a behaviour of its own, which then hears of that playback.
/// </summary>
public abstract class PlayableAsset : EngineObject
{
    /// <summary>A new behaviour for one clip of one playback.</summary>
    public abstract PlayableBehaviour CreateBehaviour();
}

/// <summary>
/// What a clip of a playable track does while its timeline plays: it is told when the playback
/// starts and stops, when the time enters and leaves its clip, and before each evaluated frame
/// inside its clip. The player catches and logs what a behaviour throws.
/// </summary>
public abstract class PlayableBehaviour
{
    /// <summary>The playback started (the player's graph was built).</summary>
    public virtual void OnGraphStart()
    {
    }

    /// <summary>The playback ended (stopped, or the player went away).</summary>
    public virtual void OnGraphStop()
    {
    }

    /// <summary>The time entered the clip.</summary>
    public virtual void OnBehaviourPlay()
    {
    }

    /// <summary>The time left the clip, or the playback ended inside it.</summary>
    public virtual void OnBehaviourPause()
    {
    }

    /// <summary>Before a frame is evaluated with the time inside the clip.</summary>
    public virtual void PrepareFrame()
    {
    }
}

/// <summary>
/// The playable assets that timeline content may name: a closed list of types that code registers
/// under a name, so that content never picks a type by its own lookup.
/// </summary>
public static class PlayableAssetTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Func<PlayableAsset>> ByName = new(StringComparer.Ordinal);

    /// <summary>Makes the asset type nameable by timeline content; a name taken by another type is refused (false).</summary>
    public static bool Register<T>(string name) where T : PlayableAsset, new()
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var existing))
            {
                if (existing() is T) return true;
                Log.Warning($"Playable asset name '{name}' is already taken; {typeof(T).FullName} is not registered under it.");
                return false;
            }
            ByName[name] = static () => new T();
            return true;
        }
    }

    /// <summary>A new asset of the type registered under the name; false for an unknown name.</summary>
    public static bool TryCreate(string name, out PlayableAsset asset)
    {
        Func<PlayableAsset>? make;
        lock (Gate) ByName.TryGetValue(name ?? string.Empty, out make);
        asset = make?.Invoke()!;
        if (asset == null) return false;
        asset.Name = name!;
        return true;
    }
}
