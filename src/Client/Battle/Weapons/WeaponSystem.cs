/*
 * Polls the flags held in WeaponComponent and answers them by queuing commands on the entity's
 * action context; it never runs an action itself. Execute is the per-pass path: handleWeapon
 * decides between reloading and shooting, then handleZoom compares the wanted zoom with the
 * current one. The other path is event-driven: OnEntityAdded and onEventHandler both end in
 * ChangeCurrentUsingWeapon, which loads the rows through refreshWeaponParam before mounting the
 * model. The two paths share no state in this class, only the component, so a flag changed by an
 * event is seen on the next pass. Initialize has to run before any slot event can arrive.
 */
using Common;
using Korvane.Manager;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 5: turns the weapon flags of the local player and the hosted bots into action commands
/// (shoot, release, reload, zoom), finishes reloads, equips a weapon when an armed actor enters and
/// switches weapons on slot changes. Remote players' weapons are equipped here but never driven.
/// </summary>
public class WeaponSystem : CommonSystem<GameEntity>, IExecuteSystem, IInitializeSystem
{
    public const int ReloadActionId = Korvane.ECS.Action.FixedActionIds.Reload;
    /// <summary>
    /// Written into release commands and also compared with running actions in
    /// requestCancelShootAction, so one value must serve both uses.
    /// </summary>
    private const int ReleaseStage = 1;
    private const int ZoomCancelState = 2;
    private const float ReloadSoundDistance = 15.0f;

    private readonly LocalEventManager.OnEventHandler _handler;

    public WeaponSystem()
    {
        _allOfIndices = new[] { GameComponentIndex.Weapon, GameComponentIndex.Transform, GameComponentIndex.Forward };
        _handler = onEventHandler;
    }

    public void Initialize()
    {
        var bus = LocalEventManager.sharedInstance;
        int module = (int)LocalEventModule.TMP;
        bus.AddEventListener(module, (int)TMPLocalEvent.Korvane_ECS_GamePlay_WeaponChangeReq, _handler);
        bus.AddEventListener(module, (int)TMPLocalEvent.Korvane_ECS_GamePlay_MainOrSecWeaponChangeReq, _handler);
        bus.AddEventListener(module, (int)TMPLocalEvent.Korvane_ECS_GamePlay_WeaponInfoChange, _handler);
        bus.AddEventListener(module, (int)TMPLocalEvent.Korvane_ECS_GamePlay_WeaponFlagChange, _handler);
    }

    /// <summary>
    /// The component's weaponSkinId must be filled in before the entity gets here, because that
    /// skin is equipped and its slot refilled.
    /// </summary>
    protected override void OnEntityAdded(GameEntity entity)
    {
        var weapon = entity.weapon;
        if (weapon != null) ChangeCurrentUsingWeapon(entity, weapon.weaponSkinId, true);
    }

    /// <summary>
    /// A disabled weapon is skipped entirely, so a reload in progress does not complete while
    /// disabled; as it is timed against the clock, it completes on the first enabled pass after its
    /// time is up. Bots get no zoom handling.
    /// </summary>
    public void Execute()
    {
        foreach (var entity in this)
        {
            var weapon = entity.weapon;
            if (weapon == null || !weapon.enable) continue;
            bool local = entity.isLocalPlayer;
            if (entity.isAI || local) handleWeapon(entity, weapon);
            if (local) handleZoom(entity, weapon);
        }
    }

    /// <summary>Releases the old weapon's shot and zoom and equips the new skin, its model and its parameters.</summary>
    public void ChangeCurrentUsingWeapon(GameEntity entity, int newWeaponSkinId, bool resetbullets)
    {
        var weapon = entity.weapon;
        if (weapon == null) return;
        // Must come before refreshWeaponParam, which overwrites shootActionID: the release has to
        // name the old weapon's action.
        requestCancelShootAction(entity);
        // Kept for the same reason: by the time the zoom is cancelled, zoomActionID already
        // belongs to the new weapon.
        int zoomId = weapon.zoomActionID;
        weapon.weaponSkinId = newWeaponSkinId;
        // When a row is missing, the shot has been released and the new skin id stored, but the
        // zoom, the model and the parameters stay as they were and no change is announced.
        if (!weapon.refreshWeaponParam(newWeaponSkinId, resetbullets)) return;
        requestCancelZoomAction(entity, zoomId);
        weapon.switchWeaponModel();
        TriggerCurrentUsingWeaponChange(entity, newWeaponSkinId);
    }

    public void TriggerCurrentUsingWeaponChange(GameEntity? entity, int weaponItemId)
    {
        if (entity == null) return;
        var bus = LocalEventManager.sharedInstance;
        var param = bus.GetEventParam();
        param.eParam = entity;
        param.iParam = weaponItemId;
        bus.TriggerEvent((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_CurrentUsingWeaponChange, param);
    }

    private void onEventHandler(int moduleEvent, EventParam? param)
    {
        if (param?.eParam is not GameEntity entity || entity.weapon is not { } weapon) return;
        switch ((TMPLocalEvent)moduleEvent)
        {
            case TMPLocalEvent.Korvane_ECS_GamePlay_WeaponInfoChange:
            {
                // The unsigned cast rejects negatives too: -1 becomes 4294967295, which is above
                // 2, the last slot index.
                if ((uint)param.iParam > 2) return;
                var flag = (EPlayerUseWeaponFlag)param.iParam;
                // The property is scaled by 10000 and the division drops the fraction, so 300000
                // gives 30 bullets; no actor data gives 0.
                int magazine = (entity.actorData?.GetNowProperty((int)EPropertyType.PROPERTY_DATA_TYPE_MAGAZINE) ?? 0) / 10000;
                weapon.SetRemainCount(flag, magazine);
                // A slot not in use only gets its bullets. For the one in use, refreshWeaponParam
                // works out the same magazine, so its own SetRemainCount finds no change and
                // announces nothing more.
                if (flag == weapon.currentWeaponFlag) ChangeCurrentUsingWeapon(entity, param.iParam3, true);
                break;
            }
            case TMPLocalEvent.Korvane_ECS_GamePlay_WeaponFlagChange:
            {
                if ((uint)param.iParam2 > 2) return;
                // Bullets are kept, except that a count above the new magazine is cut to it. That
                // cut applies to the slot named by currentWeaponFlag, which this case does not
                // set.
                ChangeCurrentUsingWeapon(entity, weapon.weaponMap[param.iParam2].weaponSkinId, false);
                break;
            }
            case TMPLocalEvent.Korvane_ECS_GamePlay_MainOrSecWeaponChangeReq:
            {
                // The in-match weapon buttons ask for a slot here (scripts cannot raise gameplay
                // events): the slot becomes the one in use and its weapon is equipped.
                if (param.iParam < (int)EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Main || param.iParam > (int)EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Sec) return;
                var flag = (EPlayerUseWeaponFlag)param.iParam;
                int skin = weapon.weaponMap[param.iParam].weaponSkinId;
                if (flag == weapon.currentWeaponFlag || skin == 0) return;
                // Set before equipping, since refreshWeaponParam checks and refills the slot this
                // flag names.
                weapon.currentWeaponFlag = flag;
                ChangeCurrentUsingWeapon(entity, skin, false);
                break;
            }
        }
    }

    /// <summary>
    /// An empty magazine or the reload flag takes over the whole pass, so no shot is requested
    /// until the reload ends. The first such pass starts the reload, later ones only wait.
    /// </summary>
    private void handleWeapon(GameEntity entity, WeaponComponent w)
    {
        float t = Engine.Time.TimeSinceStart;
        if (w.remainCount < 1 || w.reload)
        {
            if (w.isReloading)
            {
                // With a reloadTime of 2.5 begun at 10.0, the first pass at or after 12.5 finishes
                // it.
                if (w.reloadTime <= t - w.preReloadTime)
                {
                    w.isReloading = false;
                    w.reload = false;
                    w.SetRemainCount(w.currentWeaponFlag, w.magazine);
                    // Clearing the trigger means it has to be set again before the next shot.
                    w.isTrigger = false;
                    w.isFire = false;
                    // Raised after the bullets and flags are updated, so listeners reading the
                    // component find the finished state.
                    RaiseReload(entity, true);
                }
                return;
            }
            w.isReloading = true;
            w.preReloadTime = t;
            RaiseReload(entity, false);
            requestCancelShootAction(entity);
            requestReloadAction(entity);
            // The reload bar takes the crosshair's place for the whole reload time.
            if (entity.isLocalPlayer) Engine.SceneObject.FindFirstComponent<HudCrosshairMgr>()?.PlayChangeClip(w.reloadTime - (t - w.preReloadTime));
            var root = entity.transformComponent?.root;
            var clip = w.skinData?.audio_change;
            // Plays the clip that refreshWeaponParam reserved for this skin, and only once a
            // weapon model list exists.
            if (w.baseData != null && w.hasMuzzleList && root != null && !string.IsNullOrEmpty(clip))
            {
                AudioManager.sharedInstance?.PlaySoundByClipName(clip, root.Position, true, false, ReloadSoundDistance);
            }
            return;
        }
        // A zoom weapon without automatic fire shoots from the zoom button, never by the trigger:
        // a hosted bot, which only pulls triggers, does not fire it.
        if (w.autoShoot || w.zoomActionID < 1)
        {
            // With a fireRate of 0.1 and a last shot at 5.0, nothing is requested before 5.1. This
            // method does not set isFire or preShootTime when it asks for a shot.
            if (w.isTrigger && !w.isFire && !w.isReloading && t - w.preShootTime >= w.fireRate) requestShootAction(entity, w);
            if (!w.isTrigger && w.isFire) requestCancelShootAction(entity);
            return;
        }
        // Runs before handleZoom in the same pass, so pressing the zoom button queues the shot
        // ahead of the zoom. No fireRate check applies here.
        if (w.isTriggerZoom && !w.isZooming && !w.isReloading) requestShootAction(entity, w);
    }

    private void handleZoom(GameEntity entity, WeaponComponent w)
    {
        if (w.isTriggerZoom && !w.isZooming) requestZoomAction(entity, w);
        if (!w.isTriggerZoom && w.isZooming) requestCancelZoomAction(entity, w.zoomActionID);
    }

    private static void RaiseReload(GameEntity entity, bool done)
    {
        var bus = LocalEventManager.sharedInstance;
        var param = bus.GetEventParam();
        param.eParam = entity;
        param.bParam = done;
        bus.TriggerEvent((int)LocalEventModule.TMP, (int)TMPLocalEvent.Korvane_ECS_GamePlay_Reload, param);
    }

    /// <summary>
    /// Callers may repeat the request on every pass: it is dropped while ExistAction finds the shot
    /// action on the entity.
    /// </summary>
    private static void requestShootAction(GameEntity entity, WeaponComponent w)
    {
        var context = entity.actionContexComponent;
        if (context == null || GameCoreUtil.ExistAction(w.shootActionID, 0, entity) != null) return;
        var command = context.AddActionCommand();
        command.actionRequestData.actionID = w.shootActionID;
        command.option = ActionCommandOption.Add;
    }

    /// <summary>
    /// Queues a release even when no shot is running; only a running action already in the release
    /// stage suppresses it.
    /// </summary>
    private static void requestCancelShootAction(GameEntity entity)
    {
        var context = entity.actionContexComponent;
        var w = entity.weapon;
        if (context == null || w == null) return;
        var running = context.actionEntities;
        for (int i = 0; running != null && i < running.Count; i++)
        {
            if (running[i].actionID == w.shootActionID && running[i].stage == ReleaseStage) return;
        }
        var command = context.AddActionCommand();
        command.actionRequestData.actionID = w.shootActionID;
        command.actionRequestData.actionIndex = 0;
        command.actionRequestData.stage = ReleaseStage;
        command.option = ActionCommandOption.Add;
    }

    private static void requestReloadAction(GameEntity entity)
    {
        var context = entity.actionContexComponent;
        if (context == null) return;
        var command = context.AddActionCommand();
        command.actionRequestData.actionID = ReloadActionId;
        command.option = ActionCommandOption.Add;
    }

    private static void requestZoomAction(GameEntity entity, WeaponComponent w)
    {
        var context = entity.actionContexComponent;
        if (context == null) return;
        var command = context.AddActionCommand();
        command.actionRequestData.actionID = w.zoomActionID;
        command.option = ActionCommandOption.Add;
    }

    /// <summary>
    /// Cancels the first running match, addressed by its own actionIndex. Nothing is queued when
    /// that zoom is not running, so a weapon change can call this unconditionally.
    /// </summary>
    private static void requestCancelZoomAction(GameEntity entity, int zoomActionId)
    {
        var context = entity.actionContexComponent;
        if (context == null) return;
        var running = context.actionEntities;
        for (int i = 0; running != null && i < running.Count; i++)
        {
            if (running[i].actionID != zoomActionId) continue;
            var command = context.AddActionCommand();
            command.actionRequestData.actionID = zoomActionId;
            command.actionRequestData.actionIndex = running[i].actionIndex;
            command.actionRequestData.state = ZoomCancelState;
            command.option = ActionCommandOption.Revove;
            return;
        }
    }
}
