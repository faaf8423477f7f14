using PbProtocol;

/// <summary>The script facade: static entries that the scripts and the battle code call.</summary>
public static partial class Util
{
    private const int EnterRoomMessageId = (int)MSGID_SERVICE_BATTLE.MSGID_C2BATTLE_ENTERROOM_REQ;

    /// <summary>
    /// Asks the battle server for the state of a room: the enter-room request with the room id as
    /// its scene id, sent on the battle service (dropped with the network manager's log line when
    /// that service is not connected).
    /// </summary>
    public static void SendEnterSceneReq(long roomID)
    {
        var request = ProtoFactory.Get<C2BattleEnterRoomReq>();
        request.sceneId = roomID;
        NetManager.Instance.SendMessage(EnterRoomMessageId, request, EServiceType.BattleService);
    }
}
