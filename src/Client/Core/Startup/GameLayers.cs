using Engine;
using Engine.Scripting;

namespace Common;

/// <summary>
/// The game's object layers. Scenes, templates and queries name them, so their numbers and names
/// are fixed; the host is told them at start-up. Players on the layer without collision pass
/// through every player, and dead players through everyone, alive or dead.
/// </summary>
[NoHotfix]
public static class GameLayers
{
    public const int Ground = 8;
    public const int Decorate = 9;
    public const int PlayerCollision = 10;
    public const int PlayerNoCollision = 11;
    public const int DeadPlayer = 12;

    public const string GroundName = "Ground";
    public const string DecorateName = "Decorate";
    public const string PlayerCollisionName = "Player_Collision";
    public const string PlayerNoCollisionName = "Player_NoCollision";
    public const string DeadPlayerName = "DeadPlayer";

    /// <summary>Names the layers and the pairs that pass through each other in a host's options.</summary>
    public static void Configure(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.LayerNames[Ground] = GroundName;
        options.LayerNames[Decorate] = DecorateName;
        options.LayerNames[PlayerCollision] = PlayerCollisionName;
        options.LayerNames[PlayerNoCollision] = PlayerNoCollisionName;
        options.LayerNames[DeadPlayer] = DeadPlayerName;
        options.IgnoredCollisions.Add((PlayerNoCollision, PlayerNoCollision));
        options.IgnoredCollisions.Add((PlayerNoCollision, PlayerCollision));
        options.IgnoredCollisions.Add((DeadPlayer, PlayerNoCollision));
        options.IgnoredCollisions.Add((DeadPlayer, PlayerCollision));
        options.IgnoredCollisions.Add((DeadPlayer, DeadPlayer));
    }
}
