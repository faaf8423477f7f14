namespace Engine;

/// <summary>
/// The 32 object layers by name, and which pairs of layers collide. The game's layers are fixed
/// here so that content, queries and masks agree on their numbers; layer 31 is left unnamed,
/// since the mask of an unknown name (-1) is bit 31 alone.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    public const int Ground = 8;
    public const int Decorate = 9;
    public const int PlayerCollision = 10;
    public const int PlayerNoCollision = 11;
    public const int DeadPlayer = 12;

    /// <summary>Every layer.</summary>
    public const int AllMask = -1;

    private static readonly string[] Names = BuildNames();
    private static readonly int[] CollisionMasks = new int[Count];

    static Layers() => ResetCollisions();

    private static string[] BuildNames()
    {
        var names = new string[Count];
        for (int i = 0; i < Count; i++) names[i] = string.Empty;
        names[Default] = "Default";
        names[Ground] = "Ground";
        names[Decorate] = "Decorate";
        names[PlayerCollision] = "Player_Collision";
        names[PlayerNoCollision] = "Player_NoCollision";
        names[DeadPlayer] = "DeadPlayer";
        return names;
    }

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
    /// The game's collision setup: everything collides, except that players on the layer without
    /// collision pass through every player, and dead players through everyone alive or dead.
    /// </summary>
    internal static void ResetCollisions()
    {
        for (int i = 0; i < Count; i++) CollisionMasks[i] = AllMask;
        IgnoreCollision(PlayerNoCollision, PlayerNoCollision);
        IgnoreCollision(PlayerNoCollision, PlayerCollision);
        IgnoreCollision(DeadPlayer, PlayerNoCollision);
        IgnoreCollision(DeadPlayer, PlayerCollision);
        IgnoreCollision(DeadPlayer, DeadPlayer);
    }
}
