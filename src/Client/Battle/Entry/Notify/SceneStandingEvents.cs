using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>Base of the scene-state handlers: the session and its scene-state module.</summary>
public abstract class SceneNotifyEvent : INotifyEvent
{
    public FightGame? fightGame;
    public SceneInfoModule? sceneInfoModule;

    public virtual bool Init()
    {
        fightGame = Common.Manager.Get<FightGame>();
        if (fightGame == null) return false;
        sceneInfoModule = fightGame.GetModule<SceneInfoModule>();
        return sceneInfoModule != null;
    }

    public abstract int MsgID();

    public abstract System.Type MsgType();

    public abstract void MsgHandle(EServiceType serviceType, object? msg);
}

/// <summary>Message 278: camp scores into the room state, one score event per camp.</summary>
public class SceneScoreNotifyEvent : SceneNotifyEvent
{
    public override int MsgID() => (int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_SCOREINFO_NOTIFY;

    public override System.Type MsgType() => typeof(Battle2CRoomScoreInfoNotify);

    public override void MsgHandle(EServiceType serviceType, object? msg)
    {
        // No record: no camps, nothing changes.
        if (msg is not Battle2CRoomScoreInfoNotify notify) return;
        var scene = fightGame?.world?.GetSingleEntity().sceneInfo;
        var list = notify.campScoreInfos;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            scene?.AddCampBattleInfo(entry);
            var param = BattleNotify.Param();
            param.iParam = entry.camp;
            param.iParam2 = entry.scoreValue;
            BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_GameScoreChange, param);
        }
    }
}

/// <summary>Message 291: the number of players still in the match, as rank and as survivors.</summary>
public class SceneRemainNumEvent : SceneNotifyEvent
{
    public override int MsgID() => (int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_REMAIN_NUM_NOFITY;

    public override System.Type MsgType() => typeof(B2CRemianNum);

    public override void MsgHandle(EServiceType serviceType, object? msg)
    {
        // An empty body means no players remain: that count must reach the screens too.
        int remain = (msg as B2CRemianNum)?.remainNum ?? 0;
        var rank = BattleNotify.Param();
        var surviving = BattleNotify.Param();
        rank.iParam = remain;
        surviving.iParam = remain;
        BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_RankNum, rank);
        BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_SurvivingNum, surviving);
    }
}

/// <summary>Message 294: rush hour starts or ends, with the camp that has priority.</summary>
public class SceneRushHourEvent : SceneNotifyEvent
{
    public override int MsgID() => (int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_RUSH_HOUR_NOTIFY;

    public override System.Type MsgType() => typeof(B2CBattleForResCoolDown);

    public override void MsgHandle(EServiceType serviceType, object? msg)
    {
        // An empty body is the end of rush hour for camp 0.
        var notify = msg as B2CBattleForResCoolDown;
        var param = BattleNotify.Param();
        param.bParam = notify?.startCoolDown ?? false;
        param.iParam = notify?.priorityCamp ?? 0;
        BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_RushHour, param);
    }
}

/// <summary>Message 288: the centre the safe zone shrinks toward.</summary>
public class PoisonCircleUpdateEvent : SceneNotifyEvent
{
    public override int MsgID() => (int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_CIRCLEUPDATE_NOFITY;

    public override System.Type MsgType() => typeof(B2CCiercleInfo);

    public override void MsgHandle(EServiceType serviceType, object? msg)
    {
        // Outside the battle-ground mode there is no zone to move; a message without a centre moves nothing.
        var circle = fightGame?.world?.GetSingleEntity().DrugCircle;
        var center = (msg as B2CCiercleInfo)?.circlepos;
        if (circle == null || center == null) return;
        circle.AddcircleCenter(center);
    }
}
