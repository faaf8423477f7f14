using Korvane.Manager;

namespace Korvane.ECS.GameCore;

/// <summary>Raises the local events of the battle world's components and systems (module 0, user interface).</summary>
internal static class GameCoreEvents
{
    /// <summary>Raises a module-0 event carrying an entity, an integer and a flag; no other field is set.</summary>
    public static void Raise(UILocalEvent moduleEvent, IEntity? entity, int iParam, bool bParam)
    {
        var bus = LocalEventManager.sharedInstance;
        var param = bus.GetEventParam();
        param.eParam = entity;
        param.iParam = iParam;
        param.bParam = bParam;
        bus.TriggerEvent((int)LocalEventModule.UI, (int)moduleEvent, param);
    }
}
