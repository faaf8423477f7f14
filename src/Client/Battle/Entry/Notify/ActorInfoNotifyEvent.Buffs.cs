/*
 * Applies the buff list of one actor message and ends the buffs the list leaves out. handleBuff
 * adds or refreshes each listed buff on the entity, raises a UI event and has TriggerAction queue
 * the buff's actions through Queue. DelBuff then compares the held buffs with the list, using two
 * collections that are cleared and refilled on each call.
 */
using Korvane.Manager;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>Message 262's buff part: buffs added, updated and ended, with their actions.</summary>
public partial class ActorInfoNotifyEvent
{
    private const int FlyAction = Korvane.ECS.Action.FixedActionIds.Fly;

    // Buff ids of the message, reused by every buff part.
    private readonly HashSet<int> _listedBuffs = new();
    private readonly List<int> _expiredBuffs = new();

    public void handleBuff(GameEntity entity, List<ActorBuffData> entries)
    {
        var buffs = entity.buffDataComponent;
        if (buffs == null) return;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            // An entry without a positive end time gets no add, event or action, yet DelBuff still
            // counts its id as listed.
            if (entry.destroyTime <= 0) continue;
            var change = buffs.AddBuff(entry.buffId, entry.destroyTime);
            var param = BattleNotify.Param();
            param.eParam = entity;
            param.iParam = entry.buffId;
            param.iParam2 = entry.buffType;
            param.iParam3 = unchecked((int)entry.triggerTime);
            param.lParam = entry.destroyTime;
            param.bParam = entry.isTriggered;
            if (change == BuffComponent.BuffChangeType.New)
            {
                BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_BuffAdded, param);
                TriggerAction(entry.buffId, entity, change);
            }
            else
            {
                BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_BuffUpdate, param);
                TriggerAction(entry.buffId, entity, change);
            }
        }
        // Held buffs have distinct ids, so a table larger than the list must hold one the list
        // does not name: with 3 held and 2 listed, at least 1 ends.
        if (entries.Count < buffs.m_BuffList.Count) DelBuff(entries, buffs);
    }

    public void TriggerAction(int buffId, GameEntity entity, BuffComponent.BuffChangeType state)
    {
        var actions = profileManager?.GetBuffDataByID(buffId)?.buffAction;
        if (actions == null) return;
        var ids = actions.values;
        for (int i = 0; i < ids.Count; i++)
        {
            // Fly starts only with a new buff. A refresh queues the buff's other actions again but
            // leaves this one out.
            if (ids[i] == FlyAction && state == BuffComponent.BuffChangeType.Modify) continue;
            Queue(entity, ids[i], ActionCommandOption.Add);
        }
    }

    /// <summary>Every buff the message no longer lists ends: its end time is put in the past, and the buff system removes it on its next step.</summary>
    public void DelBuff(List<ActorBuffData> entries, BuffComponent component)
    {
        _listedBuffs.Clear();
        for (int i = 0; i < entries.Count; i++) _listedBuffs.Add(entries[i].buffId);
        _expiredBuffs.Clear();
        foreach (var pair in component.m_BuffList)
        {
            if (!_listedBuffs.Contains(pair.Key)) _expiredBuffs.Add(pair.Key);
        }
        // Milliseconds become whole seconds and the fraction is dropped, so 12999 gives 12 and the
        // end time never lies after the current moment.
        long past = TimeManager.GetServerTime() / 1000;
        for (int i = 0; i < _expiredBuffs.Count; i++) component.m_BuffList[_expiredBuffs[i]].m_BuffEndTimeStamp = past;
    }
}
