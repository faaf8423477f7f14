namespace Korvane.Manager;

/// <summary>Module numbers of the local event bus.</summary>
public enum LocalEventModule
{
    /// <summary>User-interface and presentation events (<see cref="Korvane.ECS.UILocalEvent"/>).</summary>
    UI = 0,

    /// <summary>Gameplay events: weapons, shots, movement (<see cref="Korvane.ECS.TMPLocalEvent"/>).</summary>
    TMP = 1,
}
