/*
 * Handles the actor message from lookup to display. Init caches the managers and must succeed
 * before messages arrive. MsgHandle then passes each listed actor to updateActor, which finds or
 * creates the entity and runs one handler for each part selected by the message's bit mask.
 * Handlers write to the entity's components and report changes through local events, and the
 * actor's view is refreshed last. The order of the parts matters, since later handlers read
 * components and table rows that earlier ones set.
 */
using System.Numerics;
using Engine;
using Log = Engine.Log;
using Korvane.Manager;
using Korvane.ECS.AI;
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
public partial class ActorInfoNotifyEvent : INotifyEvent
{
    /// <summary>
    /// All 31 bits below the sign bit are set, so parseType accepts any positive flag against this
    /// mask.
    /// </summary>
    public const int AllParts = 2147483647;
    public const string PlayerShaderName = "Korvane/Player_Matcap_Mask";

    public FightGame? fightGame;
    public SceneInfoModule? sceneInfoModule;
    public ActorGroupComponent? actorGroupComponent;
    public ProfileManager? profileManager;
    /// <summary>
    /// FirstMessage sets this, and MsgHandle calls FirstMessage only while it is false.
    /// </summary>
    private bool _initOver;
    // Parts for an actor not described yet are reported once per match: the server may send many.
    private bool _unknownReported;

    /// <summary>
    /// Returns false at the first missing dependency. The fight's world must already exist, because
    /// the group component is read from its single entity.
    /// </summary>
    public virtual bool Init()
    {
        fightGame = Common.Manager.Get<FightGame>();
        if (fightGame == null) return false;
        sceneInfoModule = fightGame.GetModule<SceneInfoModule>();
        if (sceneInfoModule == null) return false;
        profileManager = Common.Manager.Get<ProfileManager>();
        if (profileManager == null) return false;
        actorGroupComponent = fightGame.world?.GetSingleEntity().actorGroupComponent;
        return actorGroupComponent != null;
    }

    /// <summary>
    /// This number and MsgType belong together. With a body of another type the cast in MsgHandle
    /// yields null, and the message is treated as one that lists no actors.
    /// </summary>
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
                    // Group data is kept only for roles with a known table row, and is updated
                    // after updateActor so that the entity is handled first.
                    if (row != null && baseData.actorType == (int)EActorType.EActorType_Role) actorGroupComponent?.UpdateGroupData(info);
                }
                else
                {
                    // Without base data there is no row to look up, so this call can update an
                    // existing actor but cannot create one.
                    updateActor(info, null);
                }
            }
        }
        // This comes after the loop because the cut scene and the hand-off need the local player,
        // whom the loop may only just have created.
        if (!_initOver) FirstMessage();
    }

    /// <summary>
    /// Applies one actor's entry. A failed creation ends the work on this actor only, and MsgHandle
    /// goes on with the next one.
    /// </summary>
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
        // A parse type of 0 selects all parts, so handlers must cope with data the message did not
        // fill in.
        int mask = info.parseType == 0 ? AllParts : info.parseType;

        if (parseType(mask, EActorInfoParseType.EActorInfoParseType_Base))
        {
            if (entity.GetComponent(IdComponent.Slot) is IdComponent id) id.Id = info.id;
            // Missing base data costs only the base part; the remaining parts are still applied.
            if (info.actorBaseData == null) Log.Error("actorBaseData == null: " + info.index);
            else handleBase(entity, info);
        }
        // Control follows the base part, whose stored row it may need, and precedes the position,
        // which treats AI actors and receiving actors differently.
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
            // A new actor's rendering starts only now, after the parts have been applied. An actor
            // destroyed by its status has already left the method and never gets here.
            if (created) render.Init();
            var view = render._actorView;
            // The mask goes along so that the view can tell which parts were selected. An inactive
            // view is not refreshed.
            if (view != null && view.isActive) view.OnGameEntityUpdated(mask);
        }
    }

    private void ReportUnknown(int index)
    {
        if (_unknownReported) return;
        _unknownReported = true;
        Log.Error("actor parts for no actor under index " + index + " dropped: it has not been described yet; later ones of this match are dropped without a line");
    }

    /// <summary>
    /// Builds the entity under the key made from the server index, the one later messages find it
    /// by. Without a table row it logs and returns null. The caller must have checked that the
    /// world exists.
    /// </summary>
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
        if (entity.GetComponent(IdComponent.Slot) is IdComponent id) id.Id = info.id;
        // The local player is recognised by id, not by index. Only this actor gets input and the
        // camera here, and it is stored for the cut scene, the hand-off and the control check.
        if (info.id == fightGame.localPlayerId)
        {
            entity.AddComponent(GameComponentIndex.Input);
            entity.AddComponent(GameComponentIndex.MainCamera);
            entity.AddComponent(GameComponentIndex.LocalControl);
            entity.AddComponent(GameComponentIndex.PhysicSyncSend);
            entity.mainCameraComponent?.SetMainCamera(SceneObject.Find("Main Camera")?.GetComponent<Camera>());
            fightGame.localPlayer = entity;
        }
        // A template id of 0 means there is no starting action. This command sets maejure to
        // false, whereas Queue sets it to true, so the helper cannot simply replace these lines.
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

    /// <summary>
    /// All bits of the flag must be present in the mask. With mask 6, flag 2 gives 6 &amp; 2 = 2
    /// and passes, while flag 1 gives 0 and fails.
    /// </summary>
    public static bool parseType(int mask, EActorInfoParseType bit) => (mask & (int)bit) == (int)bit;

    /// <summary>
    /// Needs base data in the message, which updateActor checks first. Missing data and camp
    /// components are added before use.
    /// </summary>
    public void handleBase(GameEntity entity, ActorInfo info)
    {
        var baseData = info.actorBaseData!;
        if (!entity.HasComponent(GameComponentIndex.ActorData)) entity.AddComponent(GameComponentIndex.ActorData);
        if (!entity.HasComponent(GameComponentIndex.Camp)) entity.AddComponent(GameComponentIndex.Camp);
        var camp = entity.campComponent!;
        camp.Camp = baseData.camp;
        int selfCamp = fightGame?.world?.GetSingleEntity().sceneInfo?.selfCamp ?? 0;
        // The local player is never an enemy, even while the own camp is unknown and read as 0.
        // Another actor of camp 2 would count as an enemy in that case.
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
            // The models are rebuilt only when the table row changes. The comparison needs the old
            // row, so the new one is stored afterwards; stored earlier, it would match each time
            // and the reset would never run.
            GameCoreUtil.ResetActor(row, entity, info);
        }
        if (row != null) data.profileData = row;
        data.actorType = baseData.actorType;
        data.actorItemId = baseData.actorItemId;
        data.actorName = ServerText.Name(baseData.actorName);
        data.actorIcon = baseData.actorIcon;
        data.actorFlag = baseData.actorFlag;
        // Raised after the fields are written, because listeners get the entity itself and read
        // the new values from it.
        var param = BattleNotify.Param();
        param.eParam = entity;
        BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_PlayerBaseInfoChange, param);
    }

    /// <summary>
    /// Writes the base, current and maximum value of each listed property. Properties the message
    /// does not list keep their values, and an empty list changes none.
    /// </summary>
    public void handleProperty(GameEntity entity, List<ActorPropertyData> entries)
    {
        if (!entity.HasComponent(GameComponentIndex.ActorData)) entity.AddComponent(GameComponentIndex.ActorData);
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
                // The event carries whole cells: integer division turns a current value of 25000
                // into 2.
                param.iParam = entry.now / 10000;
                BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_EnergyCellRefresh, param);
            }
        }
        // The stored speed is checked even when this message did not list it. A value below 1 is
        // only logged, not corrected.
        if (entity.isLocalPlayer && data.GetNowProperty((int)EPropertyType.PROPERTY_DATA_TYPE_SPEED) < 1)
        {
            Log.Error("Player MoveSpeed is less than 0 in ActorInfoNotify.");
        }
    }

    public void handlePosition(GameEntity entity, ActorPositionData data)
    {
        var transform = entity.transformComponent;
        if (transform == null) return;
        // Coordinates arrive in hundredths, so 1250 becomes 12.5. A missing position gives the
        // origin.
        var position = data.pos == null ? Vector3.Zero : new Vector3(data.pos.x / 100f, data.pos.y / 100f, data.pos.z / 100f);
        // Each component arrives shifted by 1 and scaled by 100: 200 becomes 1, 100 becomes 0 and
        // 0 becomes -1. A missing direction therefore gives the same result as one whose four
        // numbers are all 0.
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
        // The forward angle is read back from the root, so it has to follow the rotation set
        // above.
        if (entity.forwardComponent is { } forward) forward.EulerAngle = root.EulerAngles;
        // States received for the old place are dropped, so that they do not pull the actor back
        // after the jump.
        if (entity.physicSyncReciveComponent is { } receive) receive.ClearStateBuffs();
        var body = entity.rigibodyComponent?.rigidbody;
        if (entity.isLocalPlayer)
        {
            if (body != null) body.Velocity = Vector3.Zero;
            // The local player is done here and skips the AI steps below. Remote actors that are
            // not AI are moved without touching their velocity.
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

    /// <summary>
    /// Rebuilds the actor's skin set from the listed items and its own item id. It needs the actor
    /// data, which the base part adds, and does nothing for actors without a skin mesh.
    /// </summary>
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
        if (!entity.HasComponent(GameComponentIndex.SkinMesh)) return;
        var itemIds = new int[items.Count];
        for (int i = 0; i < items.Count; i++) itemIds[i] = items[i].itemId;
        // The old pieces are cleared first, since the loop below only adds and would otherwise mix
        // them with the new ones.
        data.ResetSkin();
        var ids = Util.HandleSkinList(data.actorItemId, itemIds);
        for (int i = 0; i < ids.Count; i++) data.AddSkinEquip(ids[i], true);
        // Only roles have their visible mesh switched. For other types just the skin data changes.
        if (actorType == (int)EActorType.EActorType_Role)
        {
            GameCoreUtil.SwitchSkin(data.GetSkinModelPath(), entity.skinMeshComponent?.skinnedMeshRenderer?.SceneObject, false, PlayerShaderName);
        }
    }

    public void handleEquip(GameEntity entity, ActorEquipWeaponData data)
    {
        int skinId = data.weaponSkinId;
        // A skin id of 0 names no weapon, and the actor keeps what it has.
        if (skinId == 0 || entity == null) return;
        // An armed actor only gets a new skin in its main slot. The code below, with its full
        // magazines and skill setup, runs for the first weapon only.
        if (entity.weapon != null)
        {
            ChangeWeapon(entity, EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Main, skinId);
            return;
        }
        var skin = profileManager?.GetWeaponSkinDataInfoByID(skinId);
        // The skin row leads to the weapon row through weaponDataId, so both tables must know the
        // weapon for it to be given.
        var row = skin == null ? null : profileManager?.GetWeaponInfoByID(skin.weaponDataId);
        if (row == null)
        {
            // A skin the tables do not know gives no weapon: nothing to shoot or reload with.
            Log.Error("WeaponInfosData is nil in equip.   weaponItemId = " + skinId);
            return;
        }
        // The slots are filled before the component is added: the weapon system equips it on entry.
        var weapon = entity.CreateComponent<WeaponComponent>(GameComponentIndex.Weapon);
        weapon.weaponMap[(int)EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Main] = new WeaponFlagData { weaponSkinId = skinId, remainCount = row.magazine };
        // The main slot gets a new record, while the second slot keeps its record and only has its
        // count filled, from the main weapon's magazine size.
        weapon.weaponMap[(int)EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Sec].remainCount = row.magazine;
        weapon.weaponSkinId = skinId;
        weapon.baseData = row;
        weapon.skinData = skin;
        entity.AddComponent(GameComponentIndex.Weapon, weapon);
        // The skill comes from the weapon's row, so an actor gets its skill together with its
        // first weapon.
        handleSkill(entity, row.skill);
        entity.animatorComponent?.SetIdleRest();
    }

    public void ChangeWeapon(GameEntity entity, EPlayerUseWeaponFlag flag, int weaponSkinId)
    {
        var weapon = entity.weapon;
        if (weapon == null) return;
        // The old skin is read before the slot is overwritten, because the event reports both the
        // previous and the new one. The slot must already exist in the map.
        int previous = weapon.weaponMap[(int)flag].weaponSkinId;
        weapon.SetWeaponItemIdInFlag(flag, weaponSkinId);
        var param = BattleNotify.Param();
        param.eParam = entity;
        param.iParam = (int)flag;
        param.iParam2 = previous;
        param.iParam3 = weaponSkinId;
        LocalEventManager.sharedInstance.TriggerEvent((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_WeaponInfoChange, param);
    }

    /// <summary>
    /// Sets the actor's current skill and tells the UI. An unknown id falls back on the default
    /// from the game config; if that fails too, the current skill id stays unchanged and no event
    /// is raised.
    /// </summary>
    public void handleSkill(GameEntity entity, int skillItemId)
    {
        if (!entity.HasComponent(GameComponentIndex.Skill)) entity.AddComponent(GameComponentIndex.Skill);
        var row = profileManager?.GetSkillInfoByID(skillItemId);
        if (row == null)
        {
            var config = profileManager?.GetGameConfigDataByName("default_skill_itemId");
            // The config holds an item id rather than a table id, hence the different lookup from
            // the one above.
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

    /// <summary>
    /// Skill energy is shown for the local player only, so entries for other actors are ignored.
    /// Nothing is stored here: each known skill just raises an event.
    /// </summary>
    public void handleSkillCoolDown(GameEntity entity, List<ActorSkillData> entries)
    {
        if (!entity.isLocalPlayer) return;
        for (int i = 0; i < entries.Count; i++)
        {
            var row = profileManager?.GetSkillInfoByID(entries[i].skillId);
            if (row == null) continue;
            var param = BattleNotify.Param();
            // The event names the skill by its template id, not by the skill id the message
            // carries. Listeners have to match on that.
            param.iParam = row.templateId;
            param.iParam2 = entries[i].curEnergyValue;
            BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_SkillCoolDown, param);
        }
    }
}
