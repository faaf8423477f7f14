using Korvane.ECS.GameCore;
using Korvane.Manager;

namespace Korvane.ECS.AI;

/// <summary>
/// AI system 1: ticks the tree of every enabled bot once per frame, restarting a tree whose root
/// finished, and remembers the first actor that hurt each hosted bot.
/// </summary>
public class AIRunSystem : CommonSystem<AIEntity>, IInitializeSystem, IExecuteSystem
{
    /// <summary>The local damage event: source, target, weapon skin, damage, hit part.</summary>
    public const int DamageEvent = 13;

    public FightGame? fightGame;
    private AIModule? _aiModule;

    public AIRunSystem()
    {
        _allOfIndices = new[] { IdComponent.Slot, AIComponentIndex.Logic, AIComponentIndex.Context };
    }

    public void Initialize()
    {
        LocalEventManager.sharedInstance.AddEventListener((int)LocalEventModule.UI, DamageEvent, OnEventHandler);
        fightGame = Common.Manager.Get<FightGame>();
        _aiModule = fightGame?.aIModule;
    }

    public void Execute()
    {
        var single = GetSingleEntity() ?? (_aiModule ?? fightGame?.aIModule)?.GetSingleEntity();
        if (single?.aiSwtichComponent is { } aiSwitch && !aiSwitch.Switch) return;
        AINode.BeginTick();
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            var entity = entities[i];
            if (!entity.isEnabled) continue;
            var root = entity.aiLogicComponent?.btreeRoot;
            if (root == null) continue;
            if (root.Execute(entity) == BtreeResult.Finish) root.ResetAll();
        }
    }

    /// <summary>Records the source of the first damage of at least 1 to a hosted bot that has no recorded attacker.</summary>
    public void OnEventHandler(int entID, EventParam? param)
    {
        if (entID != DamageEvent || param == null || param.iParam4 < 1) return;
        var fight = fightGame ?? Common.Manager.Get<FightGame>();
        ulong index = (ulong)(long)param.iParam2;
        if (fight?.world?.FindEntity(index) is not GameEntity target || !target.isAI) return;
        var ai = (_aiModule ?? fight.aIModule)?.FindEntity(index);
        if (ai?.aiContextComponent is not { } context) return;
        if (context.attackIndex != -1) return;
        context.attackIndex = param.iParam;
        context.attackTime = BtreeClock.Now;
    }
}
