/*
 * Finishes the first message of a match once its actors are in place. FirstMessage marks the match
 * as started, tries the opening cut scene in mode 5 and then runs OnInitOver at once, without
 * waiting for the playback. StartCutScene pauses the core schedule, hides the normal view and
 * hangs the player on the cut-scene object. It also registers OnTimelineStopped as a per-frame
 * check, which gives all this back when the director reports its end. The director, the scene
 * object and the registered delegate are shared between these steps.
 */
using System.Numerics;
using Engine;
using Log = Engine.Log;
using Korvane.Manager;
using Common;
using Korvane.Timeline;

namespace Korvane.ECS.GameCore;

/// <summary>The first message of a match: the ready event, the battle ground's opening cut scene and the hand-off of a player who joins dead.</summary>
public partial class ActorInfoNotifyEvent
{
    public const string CutSceneObjectName = "04_Battlegrounds_2_GameOn";
    public const string CutSceneCameraPath = "Camera/Dummy001/Camera";
    public const string CutSceneAnchorPath = "Player/Bone001/PositionXY/Bone002/SkillActor";

    /// <summary>
    /// StartCutScene fills these three fields and OnTimelineStopped works from them. The delegate
    /// is kept because the scheduler needs it again for the removal, and null means no check is
    /// registered.
    /// </summary>
    private TimelineDirector? _director;
    private SceneObject? _cutScene;
    private System.Action<float>? _cutSceneTick;

    // The first message of the match: ready event, the battle ground's opening cut scene, then the hand-off.
    private void FirstMessage()
    {
        BattleNotify.Raise(UILocalEvent.Korvane_ECS_UI_FightGameInitOver);
        // The flag is set before the cut scene and the hand-off, so an exception in either does
        // not make the next message run the first-message steps again.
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
        // The cut-scene object moves to the player's place first, because the player is later hung
        // on an anchor inside it. The scene thus plays where the player stands.
        cut.Transform.Position = root.Position;
        cut.Transform.Rotation = root.Rotation;
        _director = TimelineManager.GetTimelineFromObj(cut);
        if (_director == null) return;
        // A late joiner skips the scene. With a duration of 10 the limit is (10 + 6) * 1000 =
        // 16000 ms after the round began: 16000 still plays, 16001 does not.
        if (!CutSceneDue(TimeManager.GetServerTime(), scene.roundBeginTime, _director.GetDuration())) return;

        // All early returns lie above this line, so nothing is paused or hidden for a scene that
        // will not play. Whatever is switched off below needs its counterpart in
        // OnTimelineStopped.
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
            // The root takes the anchor's place exactly, with no offset, turn or scale of its own,
            // and so follows the anchor as the timeline moves it. Without an anchor the player
            // stays put.
            root.SetParent(anchor, false);
            root.LocalPosition = Vector3.Zero;
            root.LocalRotation = Quaternion.Identity;
            root.LocalScale = Vector3.One;
        }
        // Gravity would pull the player away from the anchor during the playback.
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
        // Frames before the end leave here, so the restore below runs only when the director
        // reports that playback is over.
        if (director == null || !director.IsPlayEnd()) return;
        var fight = fightGame;
        var cut = _cutScene;
        // The object may have been destroyed during playback, so it is tested before its camera is
        // switched off, ahead of the main camera coming back.
        if (cut != null && !cut.IsDestroyed) cut.Transform.Find(CutSceneCameraPath)?.SceneObject.SetActive(false);
        var single = fight?.world?.GetSingleEntity();
        single?.sceneComponent?.mainCamera?.SceneObject.SetActive(true);
        single?.DrugCircle?.poisonCircle?.SetActive(true);
        if (fight?.coreSchedule != null) fight.coreSchedule.Pause = false;
        var local = fight?.localPlayer;
        if (local != null && !local.BeDestory)
        {
            if (local.rigibodyComponent is { } body) body.IsGravity = true;
            // The root leaves the anchor again; otherwise the player would stay a child of the
            // cut-scene object and move with it.
            local.transformComponent?.root?.SetParent(null);
        }
        (Common.Manager.Get<Common.UIManager>()?.GetWindow(IngameWindow.WindowName) as IngameWindow)?.MoveRoot(Vector3.Zero);
        director.Stop();
        StopCutSceneTick();
    }

    // The per-frame check ends with the playback, or with the match.
    internal void StopCutSceneTick()
    {
        // A second call finds null and does nothing, so both the end of playback and the end of
        // the match may call this.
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
        // This branch is for a player who is dead but still holds the camera. The window change
        // applies in each mode, while the camera is passed on in mode 5 only.
        if (local.stateComponent.HaveState(ActorState.Dead) && local.HasComponent(GameComponentIndex.MainCamera))
        {
            // Recover reads Killer to decide which actor must give up the camera, so an old value
            // is cleared before a new actor to watch is picked.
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
        // A living player who reconnects in mode 5 gets the in-game window here. A dead player
        // without the camera also reaches this line, and nothing happens.
        if (!local.stateComponent.HaveState(ActorState.Dead) && fight.isReconnect && mode == 5) IngameWindowSerializer.ShowIngameWindow();
    }
}
