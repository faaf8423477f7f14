using System.Numerics;
using Engine;
using Log = Engine.Log;
using Korvane.Manager;
using Common;
using Korvane.ECS.AI;
using Korvane.Timeline;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>
/// Message 262: the server's description of actors. Each described actor's entity is found by its
/// server index or made, the local player is recognised and equipped, and the parts the message
/// selects are applied in a fixed order: base, control hand-off, properties, position, skins,
/// weapon, skill energy, status and buffs. The first message of a match also raises the match-ready
/// event, starts the battle ground's opening cut scene and hands the camera over for a player who
/// joins dead.
/// </summary>
public class ActorInfoNotifyEvent : INotifyEvent
{
    public const int AllParts = 2147483647;
    public const string CutSceneObjectName = "04_Battlegrounds_2_GameOn";
    public const string CutSceneCameraPath = "Camera/Dummy001/Camera";
    public const string CutSceneAnchorPath = "Player/Bone001/PositionXY/Bone002/SkillActor";
    public const string PlayerShaderName = "Korvane/Player_Matcap_Mask";

    private const int DeathAction = Korvane.ECS.Action.FixedActionIds.Death;
    private const int RecoverAction = Korvane.ECS.Action.FixedActionIds.Recovery;
    private const int AppearAction = Korvane.ECS.Action.FixedActionIds.Appear;
    private const int DisappearAction = Korvane.ECS.Action.FixedActionIds.Disappear;
    private const int FlyAction = Korvane.ECS.Action.FixedActionIds.Fly;

    public FightGame? fightGame;
    public SceneInfoModule? sceneInfoModule;
    public ActorGroupComponent? actorGroupComponent;
    public ProfileManager? profileManager;
    private bool _initOver;
    // Parts for an actor not described yet are reported once per match: the server may send many.
    private bool _unknownReported;
    private TimelineDirector? _director;
    private SceneObject? _cutScene;
    private System.Action<float>? _cutSceneTick;

    // Buff ids of the message, reused by every buff part.
    private readonly HashSet<int> _listedBuffs = new();
    private readonly List<int> _expiredBuffs = new();

    public virtual bool Init()
    {
        fightGame = Common.Manager.Get<FightGame>();
        if (fightGame == null) return false;
        sceneInfoModule = fightGame.GetModule<SceneInfoModule>();
        if (sceneInfoModule == null) return false;
        profileManager = Common.Manager.Get<ProfileManager>();
        if (profileManager == null) return false;
        actorGroupComponent = fightGame.world?.GetSingleEntity().GetComponent(26) as ActorGroupComponent;
        return actorGroupComponent != null;
    }

    public virtual int MsgID() => (int)MSGID_SERVICE_BATTLE.MSGID_BATTLE2C_ACTORIFNO_NOTIFY;

    public virtual System.Type MsgType() => typeof(Battle2CActorInfoNotify);

    /// <summary>Whether the first message of the match has been handled.</summary>
    public bool initOver => _initOver;

    public virtual void MsgHandle(EServiceType serviceType, object? msg)
    {
        // An empty body lists no actors; it still counts as the first message of the match.
        var list = (msg as Battle2CActorInfoNotify)?.actorInfoList;
        if (list != null)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var info = list[i];
                var baseData = info.actorBaseData;
                if (baseData != null)
                {
                    var row = profileManager?.GetActorInfoByID(baseData.actorTblId);
                    updateActor(info, row);
                    if (row != null && baseData.actorType == (int)EActorType.EActorType_Role) actorGroupComponent?.UpdateGroupData(info);
                }
                else
                {
                    updateActor(info, null);
                }
            }
        }
        if (!_initOver) FirstMessage();
    }

    public void updateActor(ActorInfo info, ActorInfosData? row)
    {
        var world = fightGame?.world;
        if (world == null) return;
        bool created = false;
        var entity = BattleNotify.Find(fightGame, info.index);
        if (entity == null)
        {
            if (info.actorBaseData == null)
            {
                // Without its base data the actor cannot be made: there is no table row to build it from.
                ReportUnknown(info.index);
                return;
            }
            entity = createActor(info, row);
            if (entity == null) return;
            created = true;
        }
        int mask = info.parseType == 0 ? AllParts : info.parseType;

        if (parseType(mask, EActorInfoParseType.EActorInfoParseType_Base))
        {
            if (entity.GetComponent(0) is IdComponent id) id.Id = info.id;
            if (info.actorBaseData == null) Log.Error("actorBaseData == null: " + info.index);
            else handleBase(entity, info);
        }
        if (parseType(mask, EActorInfoParseType.EActorInfoParseType_AI)) handleAI(info, entity);
        if (parseType(mask, EActorInfoParseType.EActorInfoParseType_Property)) handleProperty(entity, info.propertyData);
        if (parseType(mask, EActorInfoParseType.EActorInfoParseType_Position))
        {
            if (info.posData != null) handlePosition(entity, info.posData);
        }
        if (parseType(mask, EActorInfoParseType.EActorInfoParseType_Skin)) handleSkin(entity, info.equipSkin, info.actorBaseData?.actorType ?? entity.actorData?.actorType ?? 0);
        if (parseType(mask, EActorInfoParseType.EActorInfoParseType_Equip))
        {
            if (info.equipData != null) handleEquip(entity, info.equipData);
        }
        if (parseType(mask, EActorInfoParseType.EActorInfoParseType_Skill)) handleSkillCoolDown(entity, info.skillInfos);
        if (parseType(mask, EActorInfoParseType.EActorInfoParseType_Status))
        {
            if (info.actorStatus != null) handleStatus(entity, info.actorStatus);
            // A destroyed actor's components went back to their pools: nothing more may touch them.
            if (entity.BeDestory) return;
        }
        if (parseType(mask, EActorInfoParseType.EActorInfoParseType_Buff)) handleBuff(entity, info.buffInfos);

        var render = entity.renderTransformComponent;
        if (render != null)
        {
            if (created) render.Init();
            var view = render._actorView;
            if (view != null && view.isActive) view.OnGameEntityUpdated(mask);
        }
    }

    private void ReportUnknown(int index)
    {
        if (_unknownReported) return;
        _unknownReported = true;
        Log.Error("actor parts for no actor under index " + index + " dropped: it has not been described yet; later ones of this match are dropped without a line");
    }

    public GameEntity? createActor(ActorInfo info, ActorInfosData? row)
    {
        if (row == null)
        {
            Log.Error("createActor Error. actorTblId = " + (info.actorBaseData?.actorTblId ?? 0));
            return null;
        }
        var world = fightGame!.world!;
        var entity = world.CreateEntity(BattleNotify.Key(info.index));
        entity.AddComponentByActorType(info.actorBaseData?.actorType ?? 0);
        if (entity.GetComponent(0) is IdComponent id) id.Id = info.id;
        if (info.id == fightGame.localPlayerId)
        {
            entity.AddComponent(7);
            entity.AddComponent(22);
            entity.AddComponent(8);
            entity.AddComponent(12);
            entity.mainCameraComponent?.SetMainCamera(SceneObject.Find("Main Camera")?.GetComponent<Camera>());
            fightGame.localPlayer = entity;
        }
        if (row.templateId != 0)
        {
            var actions = entity.actionContexComponent;
            if (actions != null)
            {
                var command = actions.AddActionCommand();
                command.actionRequestData.actionID = row.templateId;
                command.option = ActionCommandOption.Add;
                command.maejure = false;
            }
        }
        return entity;
    }

    public static bool parseType(int mask, EActorInfoParseType bit) => (mask & (int)bit) == (int)bit;

    public void handleBase(GameEntity entity, ActorInfo info)
    {
        var baseData = info.actorBaseData!;
        if (!entity.HasComponent(23)) entity.AddComponent(23);
        if (!entity.HasComponent(25)) entity.AddComponent(25);
        var camp = entity.campComponent!;
        camp.Camp = baseData.camp;
        int selfCamp = fightGame?.world?.GetSingleEntity().sceneInfo?.selfCamp ?? 0;
        camp.IsEnemy = baseData.camp != selfCamp && !entity.isLocalPlayer;

        var data = entity.actorData!;
        var row = profileManager?.GetActorInfoByID(baseData.actorTblId);
        if (row == null)
        {
            // A known actor turned into an unknown row keeps its models.
            Log.Error("createActor Error. actorTblId = " + baseData.actorTblId);
        }
        else if (data.profileData == null || data.profileData.tblId != baseData.actorTblId)
        {
            GameCoreUtil.ResetActor(row, entity, info);
        }
        if (row != null) data.profileData = row;
        data.actorType = baseData.actorType;
        data.actorItemId = baseData.actorItemId;
        data.actorName = baseData.actorName;
        data.actorIcon = baseData.actorIcon;
        data.actorFlag = baseData.actorFlag;
        var param = BattleNotify.Param();
        param.eParam = entity;
        BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_PlayerBaseInfoChange, param);
    }

    public void handleProperty(GameEntity entity, List<ActorPropertyData> entries)
    {
        if (!entity.HasComponent(23)) entity.AddComponent(23);
        var data = entity.actorData!;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            data.UpdateBaseProperty(entry.propertyType, entry.@base);
            data.UpdateNowProperty(entry.propertyType, entry.now);
            data.UpdateMaxProperty(entry.propertyType, entry.maxValue);
            if (entry.propertyType == (int)EPropertyType.PROPERTY_DATA_TYPE_ENERGYCELL)
            {
                var param = BattleNotify.Param();
                param.eParam = entity;
                param.iParam = entry.now / 10000;
                BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_EnergyCellRefresh, param);
            }
        }
        if (entity.isLocalPlayer && data.GetNowProperty((int)EPropertyType.PROPERTY_DATA_TYPE_SPEED) < 1)
        {
            Log.Error("Player MoveSpeed is less than 0 in ActorInfoNotify.");
        }
    }

    public void handlePosition(GameEntity entity, ActorPositionData data)
    {
        var transform = entity.transformComponent;
        if (transform == null) return;
        var position = data.pos == null ? Vector3.Zero : new Vector3(data.pos.x / 100f, data.pos.y / 100f, data.pos.z / 100f);
        var rotation = data.dir == null
            ? new Quaternion(-1f, -1f, -1f, -1f)
            : new Quaternion(data.dir.x / 100f - 1f, data.dir.y / 100f - 1f, data.dir.z / 100f - 1f, data.dir.w / 100f - 1f);
        var root = transform.root;
        if (root == null || root.IsDestroyed)
        {
            Log.Error("entity.transformComponent.root == null:" + entity.Index + "tbid:" + (entity.actorData?.profileData?.tblId ?? 0));
            return;
        }
        root.Position = position;
        root.Rotation = rotation;
        if (entity.forwardComponent is { } forward) forward.EulerAngle = root.EulerAngles;
        if (entity.physicSyncReciveComponent is { } receive) receive.ClearStateBuffs();
        var body = entity.rigibodyComponent?.rigidbody;
        if (entity.isLocalPlayer)
        {
            if (body != null) body.Velocity = Vector3.Zero;
            return;
        }
        if (entity.isAI)
        {
            if (body != null) body.Velocity = Vector3.Zero;
            if (fightGame?.aIModule?.FindEntity(entity.Index) is AIEntity ai)
            {
                entity.agentComponent?.ChangeToNavMesh(position);
                // The bot stands somewhere new: its tree starts over from there.
                ai.aiLogicComponent?.btreeRoot?.ResetAll();
            }
        }
    }

    public void handleSkin(GameEntity entity, List<ActorEquipItemData> items, int actorType)
    {
        if (entity == null)
        {
            Log.Error("entity == null：");
            return;
        }
        var data = entity.actorData;
        if (data == null)
        {
            Log.Error("actorData == null");
            return;
        }
        if (!entity.HasComponent(18)) return;
        var itemIds = new int[items.Count];
        for (int i = 0; i < items.Count; i++) itemIds[i] = items[i].itemId;
        data.ResetSkin();
        var ids = Util.HandleSkinList(data.actorItemId, itemIds);
        for (int i = 0; i < ids.Count; i++) data.AddSkinEquip(ids[i], true);
        if (actorType == (int)EActorType.EActorType_Role)
        {
            GameCoreUtil.SwitchSkin(data.GetSkinModelPath(), entity.skinMeshComponent?.skinnedMeshRenderer?.SceneObject, false, PlayerShaderName);
        }
    }

    public void handleEquip(GameEntity entity, ActorEquipWeaponData data)
    {
        int skinId = data.weaponSkinId;
        if (skinId == 0 || entity == null) return;
        if (entity.weapon != null)
        {
            ChangeWeapon(entity, EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Main, skinId);
            return;
        }
        var skin = profileManager?.GetWeaponSkinDataInfoByID(skinId);
        var row = skin == null ? null : profileManager?.GetWeaponInfoByID(skin.weaponDataId);
        if (row == null)
        {
            // A skin the tables do not know gives no weapon: nothing to shoot or reload with.
            Log.Error("WeaponInfosData is nil in equip.   weaponItemId = " + skinId);
            return;
        }
        // The slots are filled before the component is added: the weapon system equips it on entry.
        var weapon = entity.CreateComponent<WeaponComponent>(32);
        weapon.weaponMap[(int)EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Main] = new WeaponFlagData { weaponSkinId = skinId, remainCount = row.magazine };
        weapon.weaponMap[(int)EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Sec].remainCount = row.magazine;
        weapon.weaponSkinId = skinId;
        weapon.baseData = row;
        weapon.skinData = skin;
        entity.AddComponent(32, weapon);
        handleSkill(entity, row.skill);
        entity.animatorComponent?.SetIdleRest();
    }

    public void ChangeWeapon(GameEntity entity, EPlayerUseWeaponFlag flag, int weaponSkinId)
    {
        var weapon = entity.weapon;
        if (weapon == null) return;
        int previous = weapon.weaponMap[(int)flag].weaponSkinId;
        weapon.SetWeaponItemIdInFlag(flag, weaponSkinId);
        var param = BattleNotify.Param();
        param.eParam = entity;
        param.iParam = (int)flag;
        param.iParam2 = previous;
        param.iParam3 = weaponSkinId;
        LocalEventManager.sharedInstance.TriggerEvent((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_WeaponInfoChange, param);
    }

    public void handleSkill(GameEntity entity, int skillItemId)
    {
        if (!entity.HasComponent(17)) entity.AddComponent(17);
        var row = profileManager?.GetSkillInfoByID(skillItemId);
        if (row == null)
        {
            var config = profileManager?.GetGameConfigDataByName("default_skill_itemId");
            row = config == null ? null : profileManager?.GetSkillInfoByItemID(config.valueInt);
        }
        if (row == null)
        {
            Log.Error("default_skill_itemId is error in GameConfig.xlsx.");
            return;
        }
        entity.skillComponent!.CurrentSkillId = row.tblId;
        var param = BattleNotify.Param();
        param.eParam = entity;
        param.iParam = unchecked((int)entity.Index);
        param.iParam2 = row.tblId;
        BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_SkillChange, param);
    }

    public void handleSkillCoolDown(GameEntity entity, List<ActorSkillData> entries)
    {
        if (!entity.isLocalPlayer) return;
        for (int i = 0; i < entries.Count; i++)
        {
            var row = profileManager?.GetSkillInfoByID(entries[i].skillId);
            if (row == null) continue;
            var param = BattleNotify.Param();
            param.iParam = row.templateId;
            param.iParam2 = entries[i].curEnergyValue;
            BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_SkillCoolDown, param);
        }
    }

    // ---------------------------------------------------------------------------------------
    // Control hand-off.

    public void handleAI(ActorInfo info, GameEntity entity)
    {
        var baseData = info.actorBaseData;
        var row = baseData == null ? null : profileManager?.GetActorInfoByID(baseData.actorTblId);
        int type = baseData?.actorType ?? entity.actorData?.actorType ?? 0;
        if (row == null && entity.actorData?.profileData is { } known) row = known;
        if (row == null) return;
        if (type != (int)EActorType.EActorType_Role && type != (int)EActorType.EActorType_SummonAttack && type != (int)EActorType.EActorType_SummonRole) return;
        var fight = fightGame!;
        var body = entity.rigibodyComponent;
        if (info.controlId == fight.localPlayerId)
        {
            if (info.id == fight.localPlayerId || entity.HasComponent(31)) return;
            if (entity.HasComponent(13)) entity.RemoveComponent(13);
            entity.AddComponent(31);
            entity.AddComponent(8);
            entity.AddComponent(12);
            if (body?.rigidbody != null)
            {
                body.IsGravity = true;
                body.rigidbody.IsKinematic = true;
            }
            var agent = entity.agentComponent!;
            agent.agentID = row.agentId;
            agent.aiIndex = BattleNotify.Key(info.index);
            agent.aIInfosData = profileManager?.GetAIInfosDataByID(row.agentId);
            fight.aIModule?.CreateEntity(agent.aiIndex);
            return;
        }
        if (entity.HasComponent(13)) return;
        if (entity.HasComponent(31))
        {
            entity.RemoveComponent(31);
            if (fight.aIModule?.FindEntity(entity.Index) is AIEntity ai) ai.Destroy();
        }
        if (entity.HasComponent(8)) entity.RemoveComponent(8);
        if (entity.HasComponent(12)) entity.RemoveComponent(12);
        if (body?.rigidbody != null)
        {
            body.IsGravity = false;
            body.rigidbody.IsKinematic = false;
        }
        entity.AddComponent(13);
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
        if (actorList == null) return;
        var world = fightGame?.world;
        if (world == null) return;
        var entities = world.GetEntities().ToArray();
        for (int i = entities.Length - 1; i >= 0; i--)
        {
            var entity = entities[i];
            if (entity.BeDestory || entity.GetComponent(0) is not IdComponent id) continue;
            if (!IsContain(actorList, unchecked((int)id.Index))) entity.Destroy();
        }
    }

    // The first message of the match: ready event, the battle ground's opening cut scene, then the hand-off.
    private void FirstMessage()
    {
        BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_FightGameInitOver);
        _initOver = true;
        var fight = fightGame;
        var scene = fight?.world?.GetSingleEntity().sceneInfo;
        if (fight != null && scene != null && scene.gameModeId == 5) StartCutScene(fight, scene);
        OnInitOver();
    }

    /// <summary>Whether a round that began at <paramref name="roundBeginTime"/> still shows a cut scene of that length at <paramref name="now"/>.</summary>
    public static bool CutSceneDue(long now, long roundBeginTime, float duration) => (float)(now - roundBeginTime) <= (duration + 6f) * 1000f;

    private void StartCutScene(FightGame fight, SceneInfoComponent scene)
    {
        var local = fight.localPlayer;
        var root = local?.transformComponent?.root;
        var cut = SceneObject.Find(CutSceneObjectName);
        // Without the player, the cut-scene object or its director there is nothing to play.
        if (local == null || root == null || cut == null) return;
        cut.Transform.Position = root.Position;
        cut.Transform.Rotation = root.Rotation;
        _director = TimelineManager.GetTimelineFromObj(cut);
        if (_director == null) return;
        if (!CutSceneDue(TimeManager.GetServerTime(), scene.roundBeginTime, _director.GetDuration())) return;

        _cutScene = cut;
        (Common.Manager.Get<Common.UIManager>()?.GetWindow(IngameWindow.WindowName) as IngameWindow)?.MoveRoot(Common.AssetsPool.Instance.defaultPos);
        Camera.Main?.SceneObject.SetActive(false);
        fight.world?.GetSingleEntity().sceneComponent?.mainCamera?.SceneObject.SetActive(false);
        if (fight.coreSchedule != null) fight.coreSchedule.Pause = true;
        fight.world?.GetSingleEntity().DrugCircle?.poisonCircle?.SetActive(false);
        cut.Transform.Find(CutSceneCameraPath)?.SceneObject.SetActive(true);
        var modelNode = local.renderTransformComponent?.ModelNode;
        _director.SetBinding("Player", modelNode?.SceneObject.GetComponent<Animator>());
        var anchor = cut.Transform.Find(CutSceneAnchorPath);
        if (anchor != null)
        {
            root.SetParent(anchor, false);
            root.LocalPosition = Vector3.Zero;
            root.LocalRotation = Quaternion.Identity;
            root.LocalScale = Vector3.One;
        }
        if (local.rigibodyComponent is { } body) body.IsGravity = false;
        local.renderTransformComponent?._actorView?.SetActive(false);
        _cutSceneTick = OnTimelineStopped;
        Common.Manager.Get<SchedularManager>()?.AddFrameSchedule(_cutSceneTick, 1, 0f, -1);
        _director.Play();
    }

    /// <summary>Each frame while the cut scene plays: once it has reached its end, the match comes back.</summary>
    public void OnTimelineStopped(float dt)
    {
        var director = _director;
        if (director == null || !director.IsPlayEnd()) return;
        var fight = fightGame;
        var cut = _cutScene;
        if (cut != null && !cut.IsDestroyed) cut.Transform.Find(CutSceneCameraPath)?.SceneObject.SetActive(false);
        var single = fight?.world?.GetSingleEntity();
        single?.sceneComponent?.mainCamera?.SceneObject.SetActive(true);
        single?.DrugCircle?.poisonCircle?.SetActive(true);
        if (fight?.coreSchedule != null) fight.coreSchedule.Pause = false;
        var local = fight?.localPlayer;
        if (local != null && !local.BeDestory)
        {
            if (local.rigibodyComponent is { } body) body.IsGravity = true;
            local.transformComponent?.root?.SetParent(null);
        }
        (Common.Manager.Get<Common.UIManager>()?.GetWindow(IngameWindow.WindowName) as IngameWindow)?.MoveRoot(Vector3.Zero);
        director.Stop();
        StopCutSceneTick();
    }

    // The per-frame check ends with the playback, or with the match.
    internal void StopCutSceneTick()
    {
        if (_cutSceneTick != null) Common.Manager.Get<SchedularManager>()?.RemoveSchedule(_cutSceneTick);
        _cutSceneTick = null;
    }

    /// <summary>The join and reconnect hand-off, after the first message.</summary>
    public void OnInitOver()
    {
        var fight = fightGame;
        var local = fight?.localPlayer;
        if (fight == null || local == null || local.BeDestory || local.stateComponent == null) return;
        var single = fight.world?.GetSingleEntity();
        if (single == null) return;
        int mode = single.sceneInfo?.gameModeId ?? 0;
        if (local.stateComponent.HaveState(ActorState.Dead) && local.HasComponent(22))
        {
            if (local.healthComponent is { } health) health.Killer = null;
            var ui = Common.Manager.Get<Common.UIManager>();
            ui?.ShowWindow(IngameWindow.CoolDownWindowName);
            ui?.DestroyWindow(IngameWindow.WindowName, false);
            var mc = local.mainCameraComponent;
            if (mc == null)
            {
                Log.Error("mainCameraComponent == null");
                return;
            }
            if (mode != 5) return;
            var choice = CameraHandOver.PickWatched(fight, local);
            CameraHandOver.GiveCamera(fight, local, choice, mc);
            var param = BattleNotify.Param();
            param.eParam = choice;
            BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_ChangeCamera, param);
            return;
        }
        if (!local.stateComponent.HaveState(ActorState.Dead) && fight.isReconnect && mode == 5) IngameWindowSerializer.ShowIngameWindow();
    }

    // ---------------------------------------------------------------------------------------
    // Status and buffs.

    public void handleStatus(GameEntity entity, ActorStatusData data)
    {
        if (!entity.HasComponent(24)) entity.AddComponent(24);
        var state = entity.stateComponent!;
        switch ((EActorStatus)data.status)
        {
            case EActorStatus.EActorStatus_Normal:
                if (state.HaveState(ActorState.Dead)) Recover(entity, state);
                break;
            case EActorStatus.EActorStatus_Dead:
                if (state.HaveState(ActorState.Dead)) break;
                if (entity.rigibodyComponent is { } body)
                {
                    if (body.rigidbody != null) body.rigidbody.Velocity = Vector3.Zero;
                    body.IsGravity = false;
                }
                doDeadAction(entity);
                state.AddState(ActorState.Dead);
                break;
            case EActorStatus.EActorStatus_Disappear:
                if (state.HaveState(ActorState.Hide)) break;
                doDisappearAction(entity);
                state.AddState(ActorState.Hide);
                break;
            case EActorStatus.EActorStatus_Appear:
                if (!state.HaveState(ActorState.Hide)) break;
                doAppearAction(entity);
                state.RemoveState(ActorState.Hide);
                break;
            case EActorStatus.EActorStatus_Destroy:
                entity.Destroy();
                break;
        }
    }

    private void Recover(GameEntity entity, ActorStateComponent state)
    {
        state.RemoveState(ActorState.Dead);
        if (entity.animator is Animator animator)
        {
            animator.Play("idle", 0);
            animator.Play("NoAnimation");
            animator.SetInteger("Dead", 0);
            animator.SetInteger("Grenade", 3);
        }
        if (entity.isLocalPlayer)
        {
            if (!entity.HasComponent(22))
            {
                entity.AddComponent(22);
                var camera = SceneObject.Find("Main Camera")?.GetComponent<Camera>();
                entity.mainCameraComponent?.SetMainCamera(camera);
                camera?.Transform.SetParent(null);
            }
            var killer = entity.healthComponent?.Killer;
            if (killer != null && !killer.BeDestory && killer.HasComponent(22))
            {
                killer.RemoveComponent(22);
                entity.healthComponent!.Killer = null;
            }
        }
        entity.weapon?.OnRecover();
        removeDeadAction(entity);
        doRecoverAction(entity);
        doFishAction(entity);
        if (entity.HasComponent(15) && entity.HasComponent(8)) entity.rigibodyComponent!.IsGravity = true;
        entity.transformComponent?.RevertLayer();
        var param = BattleNotify.Param();
        param.eParam = entity;
        BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_Player_Recover, param);
    }

    private static void Queue(GameEntity entity, int actionId, ActionCommandOption option)
    {
        var actions = entity.actionContexComponent;
        if (actions == null) return;
        var command = actions.AddActionCommand();
        command.actionRequestData.actionID = actionId;
        command.option = option;
        command.maejure = true;
    }

    public void doDeadAction(GameEntity entity) => Queue(entity, DeathAction, ActionCommandOption.Add);

    public void removeDeadAction(GameEntity entity) => Queue(entity, DeathAction, ActionCommandOption.Revove);

    public void doRecoverAction(GameEntity entity) => Queue(entity, RecoverAction, ActionCommandOption.Add);

    public void doAppearAction(GameEntity entity) => Queue(entity, AppearAction, ActionCommandOption.Add);

    public void doDisappearAction(GameEntity entity) => Queue(entity, DisappearAction, ActionCommandOption.Add);

    public void doFishAction(GameEntity entity)
    {
        var config = profileManager?.GetGameConfigDataByName("fish_knapsack_templateId");
        if (config == null || fightGame?.world?.GetSingleEntity().sceneInfo?.gameModeId != 4) return;
        Queue(entity, config.valueInt, ActionCommandOption.Add);
    }

    public void handleBuff(GameEntity entity, List<ActorBuffData> entries)
    {
        var buffs = entity.buffDataComponent;
        if (buffs == null) return;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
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
        if (entries.Count < buffs.m_BuffList.Count) DelBuff(entries, buffs);
    }

    public void TriggerAction(int buffId, GameEntity entity, BuffComponent.BuffChangeType state)
    {
        var actions = profileManager?.GetBuffDataByID(buffId)?.buffAction;
        if (actions == null) return;
        var ids = actions.values;
        for (int i = 0; i < ids.Count; i++)
        {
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
        long past = TimeManager.GetServerTime() / 1000;
        for (int i = 0; i < _expiredBuffs.Count; i++) component.m_BuffList[_expiredBuffs[i]].m_BuffEndTimeStamp = past;
    }
}
