namespace Korvane.ECS.GameCore;

/// <summary>The local events that the battle world's components and systems raise (module 0, user interface).</summary>
internal static class GameCoreEvents
{
    public const int UiModule = 0;
    public const int ActorStateChange = 10;
    public const int BuffAdded = 15;
    public const int BuffRemoved = 16;
    public const int BuffUpdate = 17;

    /// <summary>Raises a module-0 event carrying an entity, an integer and a flag.</summary>
    public static void Raise(int moduleEvent, IEntity? entity, int iParam, bool bParam)
    {
        EcsSeams.RaiseLocalEvent?.Invoke(UiModule, moduleEvent, entity, iParam, bParam);
    }
}
