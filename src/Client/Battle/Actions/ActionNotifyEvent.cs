using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>Message 274: another client's action request, queued on the actor it names.</summary>
public class ActionNotifyEvent : CharactorNotifyEvent
{
    public override int MsgID() => (int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_ACTION_NOTIFY;

    public override System.Type MsgType() => typeof(C2BattleActionReq);

    public override void MsgHandle(EServiceType serviceType, object? msg)
    {
        // An empty body is the request with every field at its default: actor index 0, action 0.
        var req = msg as C2BattleActionReq;
        int stage = req?.stage ?? 0;
        if (stage == -1) return;
        var entity = BattleNotify.Find(fightGame, req?.actorIndex ?? 0);
        if (entity == null || entity.Id != (req?.actorId ?? 0)) return;
        // An actor without a state component never runs queued commands; a dead one starts none.
        if (entity.stateComponent is not { } state || state.HaveState(ActorState.Dead)) return;
        // Actors this client simulates (the local player, hosted bots) act on their own requests
        // only: a relayed request must not drive, stage-change or end their actions.
        if (entity.localControlComponent != null) return;
        var actions = entity.actionContexComponent;
        if (actions == null) return;
        var command = actions.AddActionCommand();
        command.option = ActionCommandOption.Add;
        command.maejure = false;
        var data = command.actionRequestData;
        data.actionID = req?.actionTblId ?? 0;
        data.actionIndex = req?.actionId ?? 0;
        data.stage = stage;
        data.state = req?.state ?? 0;
        data.dataMask = req?.dataMask ?? 0;
        var body = req?.actionData;
        if ((data.dataMask & 4) == 4 && body?.dir is { } dir)
        {
            data.actionData.direction = new System.Numerics.Vector3(dir.x / 100f - 1f, dir.y / 100f - 1f, dir.z / 100f - 1f);
        }
        if ((data.dataMask & 2) == 2 && body?.pos is { } pos)
        {
            data.actionData.position = new System.Numerics.Vector3(pos.x / 100f, pos.y / 100f, pos.z / 100f);
        }
    }
}
