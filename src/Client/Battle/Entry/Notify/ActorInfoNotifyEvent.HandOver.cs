/*
 * Decides whether this client or another side simulates an actor, and removes actors a full list
 * no longer names. handleAI compares the actor's controlId with the local player's id and swaps
 * component sets: agent, local control and sending on one side, receiving on the other. The
 * components double as the record of the current state, so a repeated message changes nothing.
 * OnReconnect uses IsContain to test each indexed entity against the list.
 */
using Korvane.ECS.AI;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>Message 262's control hand-off: who simulates an actor, and the actors a reconnect no longer finds.</summary>
public partial class ActorInfoNotifyEvent
{
    public void handleAI(ActorInfo info, GameEntity entity)
    {
        var baseData = info.actorBaseData;
        var row = baseData == null ? null : profileManager?.GetActorInfoByID(baseData.actorTblId);
        int type = baseData?.actorType ?? entity.actorData?.actorType ?? 0;
        // Messages without base data fall back on the row handleBase stored earlier. With neither,
        // the actor's control stays as it is.
        if (row == null && entity.actorData?.profileData is { } known) row = known;
        if (row == null) return;
        if (type != (int)EActorType.EActorType_Role && type != (int)EActorType.EActorType_SummonAttack && type != (int)EActorType.EActorType_SummonRole) return;
        var fight = fightGame!;
        var body = entity.rigibodyComponent;
        if (info.controlId == fight.localPlayerId)
        {
            // The player's own actor got its control components in createActor and needs no agent.
            // An actor that already has one is under local control.
            if (info.id == fight.localPlayerId || entity.HasComponent(GameComponentIndex.Agent)) return;
            if (entity.HasComponent(GameComponentIndex.PhysicSyncRecive)) entity.RemoveComponent(GameComponentIndex.PhysicSyncRecive);
            entity.AddComponent(GameComponentIndex.Agent);
            entity.AddComponent(GameComponentIndex.LocalControl);
            entity.AddComponent(GameComponentIndex.PhysicSyncSend);
            if (body?.rigidbody != null)
            {
                body.IsGravity = true;
                body.rigidbody.IsKinematic = true;
            }
            var agent = entity.agentComponent!;
            agent.agentID = row.agentId;
            // The AI entity gets its key from the same server index as the game entity, which lets
            // the release below and handlePosition find it through entity.Index.
            agent.aiIndex = BattleNotify.Key(info.index);
            agent.aIInfosData = profileManager?.GetAIInfosDataByID(row.agentId);
            fight.aIModule?.CreateEntity(agent.aiIndex);
            return;
        }
        if (entity.HasComponent(GameComponentIndex.PhysicSyncRecive)) return;
        if (entity.HasComponent(GameComponentIndex.Agent))
        {
            entity.RemoveComponent(GameComponentIndex.Agent);
            // The AI entity must go with the agent component, or it would keep steering an actor
            // that is now controlled elsewhere.
            if (fight.aIModule?.FindEntity(entity.Index) is AIEntity ai) ai.Destroy();
        }
        if (entity.HasComponent(GameComponentIndex.LocalControl)) entity.RemoveComponent(GameComponentIndex.LocalControl);
        if (entity.HasComponent(GameComponentIndex.PhysicSyncSend)) entity.RemoveComponent(GameComponentIndex.PhysicSyncSend);
        if (body?.rigidbody != null)
        {
            body.IsGravity = false;
            body.rigidbody.IsKinematic = false;
        }
        entity.AddComponent(GameComponentIndex.PhysicSyncRecive);
    }

    /// <summary>Whether some entry of the list has the index.</summary>
    public static bool IsContain(List<ActorInfo>? actorList, int id)
    {
        if (actorList == null) return false;
        for (int i = 0; i < actorList.Count; i++)
        {
            if (actorList[i].index == id) return true;
        }
        return false;
    }

    /// <summary>Destroys every indexed actor the list does not name (the server no longer has it).</summary>
    public void OnReconnect(List<ActorInfo>? actorList)
    {
        // A null list means no information and destroys nothing, whereas an empty list names
        // nobody and so destroys every indexed actor.
        if (actorList == null) return;
        var world = fightGame?.world;
        if (world == null) return;
        // The loop runs over a copy, because destroying an entity may change the world's own
        // collection.
        var entities = world.GetEntities().ToArray();
        for (int i = entities.Length - 1; i >= 0; i--)
        {
            var entity = entities[i];
            if (entity.BeDestory || entity.GetComponent(IdComponent.Slot) is not IdComponent id) continue;
            // The cast brings the entity's index back to the signed form the message uses;
            // 4294967295, for example, becomes -1.
            if (!IsContain(actorList, unchecked((int)id.Index))) entity.Destroy();
        }
    }
}
