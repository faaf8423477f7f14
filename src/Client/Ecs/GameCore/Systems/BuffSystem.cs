using Korvane.Manager;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 9: removes every buff whose end time the server clock has reached, announces each
/// removal and ends the buff's actions.
/// </summary>
public class BuffSystem : CommonSystem<GameEntity>, IFixedExecuteSystem
{
    // Scratch list of the ids that expire in this step, reused by every step; made with room for
    // the buffs an actor holds at once, so that the first expiry of a fight grows nothing.
    private readonly List<int> delBuffs = new(16);

    public BuffSystem()
    {
        _allOfIndices = new[] { GameComponentIndex.Buff };
    }

    public void FixedExecute()
    {
        long now = TimeManager.GetServerTime();
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++)
        {
            var entity = entities[i];
            var buffs = entity.buffDataComponent;
            if (buffs == null) continue;
            foreach (var kv in buffs.m_BuffList)
            {
                if (now >= kv.Value.m_BuffEndTimeStamp) delBuffs.Add(kv.Key);
            }
            // Removal starts after the walk, so listeners may change this actor's buffs.
            for (int d = delBuffs.Count - 1; d >= 0; d--) RemoveBuff(entity, buffs, delBuffs[d]);
            delBuffs.Clear();
        }
    }

    public void RemoveBuff(GameEntity entity, BuffComponent buffComponent, int buffId)
    {
        buffComponent.RemoveBuff(buffId);
        GameCoreEvents.Raise(UILocalEvent.Korvane_ECS_UI_BuffRemoved, entity, buffId, false);
        TriggerActionCancel(buffId, entity);
    }

    public void TriggerActionCancel(int buffId, GameEntity entity)
    {
        var row = Common.Manager.Get<ProfileManager>()?.GetBuffDataByID(buffId);
        var cancel = row?.buffCancelAction;
        if (cancel == null) return;
        var actions = entity.actionContexComponent;
        if (actions == null) return;
        var ids = cancel.values;
        for (int i = 0; i < ids.Count; i++)
        {
            var command = actions.AddActionCommand();
            command.actionRequestData.actionID = ids[i];
            command.option = ActionCommandOption.Revove;
            command.maejure = true;
        }
    }
}
