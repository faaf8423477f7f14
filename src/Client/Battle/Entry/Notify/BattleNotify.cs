using Korvane.Manager;

namespace Korvane.ECS.GameCore;

/// <summary>What the battle notification handlers share: entity lookup by server index and the event bus.</summary>
internal static class BattleNotify
{
    /// <summary>The entity key of a server actor index: the index widened with its sign.</summary>
    public static ulong Key(int index) => unchecked((ulong)(long)index);

    /// <summary>The battle-world actor under a server index, when it is a live game entity.</summary>
    public static GameEntity? Find(FightGame? fight, int index)
    {
        var entity = fight?.world?.FindEntity(Key(index));
        return entity == null || entity.BeDestory ? null : entity;
    }

    public static EventParam Param() => LocalEventManager.sharedInstance.GetEventParam();

    public static void Raise(UILocalEvent id, EventParam param) =>
        LocalEventManager.sharedInstance.TriggerEvent((int)LocalEventModule.UI, (int)id, param);

    public static void Raise(UILocalEvent id) => Raise(id, Param());
}
