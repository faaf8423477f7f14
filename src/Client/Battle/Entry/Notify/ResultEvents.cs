/*
 * Handles the battle messages about kills, statistics, damage, carried items and capture state.
 * Each handler caches the session in Init; MsgHandle then resolves server indexes to live actors
 * through BattleNotify.Find, updates actor or room state where it has any to update, and raises UI
 * events with the numbers. The kill handler also moves the main camera away from a dead actor,
 * with help from CameraHandOver. Registration ignores what Init answered, so the handlers have to
 * cope with a null session.
 */
using Engine;
using Log = Engine.Log;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>Message 281: a kill. The death pose, the death camera or spectating, then the kill events.</summary>
public class KillInfoNotifyEvent : SceneNotifyEvent
{
    public override int MsgID() => (int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_KILLINFO_NOTIFY;

    public override System.Type MsgType() => typeof(Battle2CKillInfoNotify);

    public override void MsgHandle(EServiceType serviceType, object? msg)
    {
        // An empty body is still a kill: killer, killed and weapon skin all read as 0 and the
        // handler runs on.
        var notify = msg as Battle2CKillInfoNotify;
        int killerIndex = notify?.killer ?? 0;
        int killedIndex = notify?.killed ?? 0;
        int weaponSkinId = notify?.weaponSkinId ?? 0;
        var fight = fightGame;

        // Filled now but raised last, after the death has been handled and Player_Die has gone
        // out.
        var kill = BattleNotify.Param();
        kill.iParam = killerIndex;
        kill.iParam2 = killedIndex;
        // Without the config row no kill counts as one by the safe zone.
        var poison = Common.Manager.Get<ProfileManager>()?.GetGameConfigDataByName("poison_kill");
        WeaponSkinData? skin = null;
        // A poison kill reports the configured value itself and leaves skin null, so the victim
        // gets the default death pose. With a row value of 900, skin id 900 gives iParam3 = 900,
        // while another id gives that skin's weaponDataId, or 0 when the skin is unknown.
        if (poison != null && weaponSkinId == poison.valueInt)
        {
            kill.iParam3 = poison.valueInt;
        }
        else
        {
            skin = Common.Manager.Get<ProfileManager>()?.GetWeaponSkinDataInfoByID(weaponSkinId);
            kill.iParam3 = skin?.weaponDataId ?? 0;
        }

        var victim = BattleNotify.Find(fight, killedIndex);
        var killer = BattleNotify.Find(fight, killerIndex);
        // Raised only when the killer is found alive and is the local player, ahead of the two
        // general kill events.
        if (killer != null && fight != null && killer == fight.localPlayer) BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_PlayerKilling);

        // An unknown victim has no pose and no camera; the kill is still announced.
        if (victim != null && fight != null)
        {
            // The pose number is 2 only for a skin whose kill_animation is 6; poison, unknown
            // skins and the rest use 1.
            if (victim.animator is Animator animator) animator.SetInteger("Dead", skin != null && skin.kill_animation == 6 ? 2 : 1);
            // Only the death of the actor holding the main camera moves it; other deaths leave the
            // view alone.
            if (victim.HasComponent(GameComponentIndex.MainCamera)) HandOverCamera(fight, victim, killer);
        }

        var die = BattleNotify.Param();
        // Null when the victim was not found, so listeners must check it; the killer travels as an
        // index, not as an entity.
        die.eParam = victim;
        die.iParam = killerIndex;
        BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_Player_Die, die);
        BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_KillInfo, kill);
    }

    /// <summary>
    /// Decides who carries the camera after its holder died. Mode 5 can fall back to another living
    /// actor, while the other modes follow the killer or leave the camera where it is.
    /// </summary>
    private static void HandOverCamera(FightGame fight, GameEntity victim, GameEntity? killer)
    {
        var mc = victim.mainCameraComponent;
        // Set before the camera check, so the killer is recorded even when the method stops at the
        // error below.
        if (victim.healthComponent is { } health) health.Killer = killer;
        if (mc == null)
        {
            Log.Error("mainCameraComponent == null");
            return;
        }
        int mode = fight.world?.GetSingleEntity().sceneInfo?.gameModeId ?? 0;
        if (mode == 5)
        {
            // The killer comes first; without one the roster is searched, skipping the victim. The
            // result is null when nobody else is alive.
            var target = killer ?? CameraHandOver.PickWatched(fight, victim);
            CameraHandOver.GiveCamera(fight, victim, target, mc);
            var change = BattleNotify.Param();
            change.eParam = target;
            // Raised whether or not GiveCamera moved anything, and eParam may be null: it names
            // the chosen actor, not a completed move.
            BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_ChangeCamera, change);
            return;
        }
        var node = killer?.renderTransformComponent?.KillCamera;
        // Without a killer, without a KillCamera node, or when the killer is the local player, the
        // camera stays with the victim.
        if (killer == null || node == null || killer.Id == fight.localPlayerId) return;
        // Occlusion culling goes along with the camera, so it leaves the victim and is added to
        // the killer only if not already there.
        if (victim.HasComponent(GameComponentIndex.OcclusionCulling)) victim.RemoveComponent(GameComponentIndex.OcclusionCulling);
        if (!killer.HasComponent(GameComponentIndex.OcclusionCulling)) killer.AddComponent(GameComponentIndex.OcclusionCulling);
        if (mc.mainCamera != null)
        {
            var t = mc.mainCamera.Transform;
            // The local pose is cleared after parenting, so the camera sits exactly on the node,
            // whatever offset it had on the victim.
            t.SetParent(node, false);
            t.LocalPosition = System.Numerics.Vector3.Zero;
            t.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        victim.RemoveComponent(GameComponentIndex.MainCamera);
        CameraHandOver.PlayTweens(node);
    }
}

/// <summary>Base of the actor-module handlers that look at actors and at the scene module.</summary>
public abstract class ActorNotifyEvent : INotifyEvent
{
    public FightGame? fightGame;
    public CharactorModule? charactorModule;
    public SceneInfoModule? sceneModule;

    public virtual bool Init()
    {
        fightGame = Common.Manager.Get<FightGame>();
        if (fightGame == null) return false;
        charactorModule = fightGame.GetModule<CharactorModule>();
        sceneModule = fightGame.GetModule<SceneInfoModule>();
        // Only the actor module is required; sceneModule may stay null without failing the
        // initialisation.
        return charactorModule != null;
    }

    public abstract int MsgID();

    public abstract System.Type MsgType();

    public abstract void MsgHandle(EServiceType serviceType, object? msg);
}

/// <summary>Message 279: battle statistics per actor into the room state.</summary>
public class ActorBattleNotifyEvent : ActorNotifyEvent
{
    public override int MsgID() => (int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_ACTOR_BATTLEINFO_NOTIFY;

    public override System.Type MsgType() => typeof(Battle2CActorBattleInfoNotify);

    public override void MsgHandle(EServiceType serviceType, object? msg)
    {
        if (msg is not Battle2CActorBattleInfoNotify notify) return;
        var single = fightGame?.world?.GetSingleEntity();
        var scene = single?.sceneInfo;
        var list = notify.actorBattleInfos;
        for (int i = 0; i < list.Count; i++)
        {
            var info = list[i];
            // The room state takes the row before the events go out, so a listener that reads it
            // back finds the new figures.
            scene?.AddActorBattleInfo(info);
            var local = fightGame?.localPlayer;
            // The local player's row raises an extra event with kills, deaths and damage. Index
            // holds the widened key, hence the conversion of info.index before comparing.
            if (local != null && !local.BeDestory && local.Index == BattleNotify.Key(info.index))
            {
                var own = BattleNotify.Param();
                own.eParam = single;
                own.iParam = info.index;
                own.iParam2 = info.killCount;
                own.iParam3 = info.deadCount;
                own.iParam4 = info.hurtValue;
                BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_BattleInfoNotify, own);
            }
            // Raised for each row, the local player's included; it carries just the index, so
            // listeners look up the figures themselves.
            var change = BattleNotify.Param();
            change.iParam = info.index;
            BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_BattleInfoChange, change);
        }
    }
}

/// <summary>Message 282: damage the server decided; events for local actors, a visible shot for remote shooters.</summary>
public class DamageNotifyEvent : INotifyEvent
{
    /// <summary>
    /// Muzzle offset relative to the shooter's root, turned into a world position by TransformPoint
    /// below.
    /// </summary>
    private static readonly System.Numerics.Vector3 ShootPoint = new(0.15f, 0.4f, 0.8f);

    public FightGame? fightGame;
    public CharactorModule? charactorModule;

    public virtual bool Init()
    {
        fightGame = Common.Manager.Get<FightGame>();
        if (fightGame == null) return false;
        charactorModule = fightGame.GetModule<CharactorModule>();
        return charactorModule != null;
    }

    public virtual int MsgID() => (int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_DAMAGEINFO_NOFITY;

    public virtual System.Type MsgType() => typeof(Battle2CDamageInfoNotify);

    public virtual void MsgHandle(EServiceType serviceType, object? msg)
    {
        if (msg is not Battle2CDamageInfoNotify notify) return;
        var list = notify.damageList;
        for (int i = 0; i < list.Count; i++)
        {
            var data = list[i];
            var source = BattleNotify.Find(fightGame, data.srcIndex);
            var target = BattleNotify.Find(fightGame, data.desIndex);
            if (source == null || target == null) return;
            // One side under local control is enough; damage between two remote actors raises no
            // event but can still show a shot.
            if (source.HasComponent(GameComponentIndex.LocalControl) || target.HasComponent(GameComponentIndex.LocalControl))
            {
                var param = BattleNotify.Param();
                param.iParam = data.srcIndex;
                param.iParam2 = data.desIndex;
                param.iParam3 = data.weaponSkinId;
                param.iParam4 = data.damage;
                param.iParam5 = data.part;
                BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_DamageInfo, param);
            }
            var weapon = source.weapon;
            // The local player and AI actors get no bullet here, nor does a source without a
            // weapon; the loop moves on to the next entry.
            if (weapon == null || source.isLocalPlayer || source.isAI) continue;
            if (weapon.baseData == null)
            {
                Log.Error("WeaponInfosData is nil in shoot.   weaponItemId = " + weapon.weaponSkinId);
                return;
            }
            if (weapon.skinData == null)
            {
                Log.Error("WeaponDataInfosData is nil in shoot.   weaponItemId = " + weapon.weaponSkinId);
                return;
            }
            var bullet = Common.Manager.Get<ProfileManager>()?.GetBulletInfoByID(weapon.baseData.bullet_model);
            if (bullet == null)
            {
                Log.Error("bulletInfo is nil in shoot.   info.bullet_model = " + weapon.baseData.bullet_model);
                return;
            }
            var root = source.transformComponent?.root;
            var point = root == null ? ShootPoint : root.TransformPoint(ShootPoint);
            // One bullet is created per damage entry, so a message with three hits by a remote
            // shooter shows three.
            GameCoreUtil.CreateButtle(bullet, source, target, point);
        }
    }
}

/// <summary>Message 283: the number of items each actor carries.</summary>
public class DropEntityNotifyEvent : ActorNotifyEvent
{
    public override int MsgID() => (int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_DROPENTITY_CHANGE_NOTIFY;

    public override System.Type MsgType() => typeof(Battle2CDropEntityNotify);

    public override void MsgHandle(EServiceType serviceType, object? msg)
    {
        if (msg is not Battle2CDropEntityNotify notify) return;
        var list = notify.dropEntityList;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            if (entry == null) continue;
            var entity = BattleNotify.Find(fightGame, entry.index);
            if (entity == null) return;
            // The count replaces the score instead of adding to it: an actor reported with three
            // items has score 3, and an empty list sets it to 0. It is written before the event so
            // listeners see the new value.
            if (entity.actorData is { } data) data.score = entry.entity.Count;
            var param = BattleNotify.Param();
            param.eParam = entity;
            param.iParam = entry.index;
            param.iParam2 = entry.entity.Count;
            BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_DropEntityInfo, param);
        }
    }
}

/// <summary>Message 259: capture state. No module registers it: the scripts take the message.</summary>
public class ContendInfoNotifyEvent : ActorNotifyEvent
{
    public override int MsgID() => (int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_CONTEND_INFO_NOTIFY;

    public override System.Type MsgType() => typeof(Battle2CContendInfoNotify);

    /// <summary>
    /// The message is not read, so an empty body raises the event too; listeners learn that
    /// something changed, not what.
    /// </summary>
    public override void MsgHandle(EServiceType serviceType, object? msg) => BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_ContendChange);
}
