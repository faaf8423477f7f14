using Engine;
using Korvane.ECS.GameCore;
using Korvane.Manager;
using PbProtocol;

/// <summary>
/// A pick-up on the scene object of a battle-world item: an actor this client simulates walking
/// into its volume asks the battle server for the pick-up, naming the item as the target. The
/// server decides; the item itself changes nothing here.
/// </summary>
public class CollectableItem : Behaviour, ITriggerListener
{
    private const int ActionRequestMsgId = (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_ACTION_REQ;

    /// <summary>Action table id of the pick-up.</summary>
    public int ActionId;

    public GameEntityMap? map;

    protected override void Start() => map = SceneObject.GetComponent<GameEntityMap>();

    public void OnTriggerEnter(Collider other)
    {
        var player = other.SceneObject.GetComponent<GameEntityMap>()?.entity;
        if (player?.stateComponent is not { } state || state.HaveState(ActorState.Dead)) return;
        if (!(player.isLocalPlayer || player.isAI)) return;
        map ??= SceneObject.GetComponent<GameEntityMap>();
        var item = map?.entity;
        if (item?.stateComponent == null) return;
        SendPickUpMsg(item, player);
    }

    public void SendPickUpMsg(GameEntity entityItem, GameEntity entityPlayer)
    {
        var req = ProtoFactory.Get<C2BattleActionReq>();
        var data = ProtoFactory.Get<PbProtocol.ActionData>();
        req.actionData = data;
        req.actionTblId = ActionId;
        req.actionId = -1;
        req.actorIndex = unchecked((int)entityPlayer.Index);
        req.actorId = entityPlayer.Id;
        req.stage = -1;
        req.timeStamp = TimeManager.GetServerTime();
        var target = ProtoFactory.Get<TargetData>();
        target.index = unchecked((int)entityItem.Index);
        target.part = 0;
        data.target.Add(target);
        NetManager.Instance.SendMessage(ActionRequestMsgId, req, EServiceType.BattleService);
    }
}
