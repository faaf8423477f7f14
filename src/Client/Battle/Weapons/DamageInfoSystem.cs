using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>System 18: once per fixed step, everything queued on the hit-report component leaves in one message 286.</summary>
public class DamageInfoSystem : CommonSystem<GameEntity>, IFixedExecuteSystem
{
    public DamageInfoSystem()
    {
        _allOfIndices = new[] { GameComponentIndex.DamageInfo };
    }

    public void FixedExecute()
    {
        foreach (var entity in this)
        {
            var queue = entity.damageInfoComponent?.DamageDatas;
            if (queue == null || queue.Count == 0) continue;
            var message = ProtoFactory.Get<C2BDamageInfoReq>();
            while (queue.Count > 0) message.damageList.Add(queue.Dequeue());
            // Encodes at once and returns the message with its records to their pools.
            NetManager.Instance.SendMessage((int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_DAMAGEINFO_REQ, message, EServiceType.BattleService);
        }
    }
}
