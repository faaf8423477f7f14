namespace Engine;

/// <summary>
/// The 32 object layers by name, and which pairs of layers collide. Layer 0 is "Default"; the
/// game names the layers it uses when its host starts (<see cref="HostOptions.LayerNames"/>), so
/// that content, queries and masks agree on their numbers. Every pair collides unless the host
/// options or <see cref="IgnoreCollision"/> say otherwise. Layer 31 is best left unnamed, since
/// the mask of an unknown name (-1) is bit 31 alone.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    public const string DefaultName = "Default";

    /// <summary>Every layer.</summary>
    public const int AllMask = -1;

    private static readonly string[] Names = new string[Count];
    private static readonly int[] CollisionMasks = new int[Count];

    static Layers() => Reset();

    /// <summary>The layer number of a name, or -1 for a name no layer has.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
        {
            if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer number; empty for an unnamed layer or a number outside 0..31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? Names[layer] : string.Empty;

    /// <summary>The mask of the named layers; an unknown name adds nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Whether bodies and colliders of the two layers push each other apart.</summary>
    public static bool Collide(int layerA, int layerB) => (CollisionMasks[layerA & 31] & (1 << (layerB & 31))) != 0;

    /// <summary>Makes the two layers pass through each other (or collide again).</summary>
    public static void IgnoreCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is < 0 or >= Count || layerB is < 0 or >= Count) return;
        if (ignore)
        {
            CollisionMasks[layerA] &= ~(1 << layerB);
            CollisionMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            CollisionMasks[layerA] |= 1 << layerB;
            CollisionMasks[layerB] |= 1 << layerA;
        }
    }

    /// <summary>
    /// Takes the game's layers from the host options: the names (a number outside 1..31 or an empty
    /// name is refused, since layer 0 is always "Default"), then the pairs that pass through each other.
    /// </summary>
    internal static void Apply(HostOptions options)
    {
        foreach (var (layer, name) in options.LayerNames)
        {
            if (layer is <= Default or >= Count || string.IsNullOrEmpty(name))
            {
                Log.Error($"Layer {layer} cannot be named '{name}': the game's layers are 1 to {Count - 1} and need a name.");
                continue;
            }
            Names[layer] = name;
        }
        foreach (var (a, b) in options.IgnoredCollisions) IgnoreCollision(a, b);
    }

    /// <summary>As before any host started: only "Default" is named, and every pair of layers collides.</summary>
    internal static void Reset()
    {
        for (int i = 0; i < Count; i++)
        {
            Names[i] = string.Empty;
            CollisionMasks[i] = AllMask;
        }
        Names[Default] = DefaultName;
    }
}
