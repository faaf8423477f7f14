namespace Engine.Tests.Physics;

/// <summary>
/// The layers the physics tests name through the host options, as a game names its own: ground,
/// decoration, walkers that collide with each other, and ghosts that pass through walkers and
/// through each other.
/// </summary>
internal static class TestLayers
{
    public const int Ground = 8;
    public const int Decorate = 9;
    public const int Walker = 10;
    public const int Ghost = 11;

    public static void Configure(HostOptions options)
    {
        options.LayerNames[Ground] = "Ground";
        options.LayerNames[Decorate] = "Decorate";
        options.LayerNames[Walker] = "Walker";
        options.LayerNames[Ghost] = "Ghost";
        options.IgnoredCollisions.Add((Ghost, Ghost));
        options.IgnoredCollisions.Add((Ghost, Walker));
    }
}
