namespace Korvane.ECS.Action;

/// <summary>
/// The action ids the client queues by number rather than from a table row: the HUD buttons, the
/// weapon logic, the actor notifications and the teleporter. The action template must define each
/// of them, so the content build compiles this list too and fails on an id the template lacks.
/// </summary>
internal static class FixedActionIds
{
    public const int Jump = 1000001;
    public const int Reload = 1000003;
    public const int Teleport = 1000017;
    public const int Throw = 1000018;
    public const int Fly = 1000019;
    public const int Jet = 1000022;
    public const int Death = 3000001;
    public const int Recovery = 3000002;
    public const int Appear = 3000003;
    public const int Disappear = 3000004;
    public const int DragonFlyOn = 3000016;
    public const int DragonFlyOff = 3000017;

    /// <summary>Every fixed id with what queues it, for the content build's messages.</summary>
    public static readonly (int Id, string Sender)[] All =
    [
        (Jump, "the jump button"),
        (Reload, "the reload"),
        (Teleport, "the teleporter"),
        (Throw, "the throw button"),
        (Fly, "the fly switch"),
        (Jet, "the jet button"),
        (Death, "an actor's death"),
        (Recovery, "an actor's revival"),
        (Appear, "an actor's appearance"),
        (Disappear, "an actor's disappearance"),
        (DragonFlyOn, "the dragon-fly button"),
        (DragonFlyOff, "the dragon-fly release"),
    ];
}
