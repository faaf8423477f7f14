using System.Numerics;
using Common;
using Engine;
using Korvane.ECS;
using Korvane.ECS.GameCore;
using Korvane.Manager;

/// <summary>
/// What the HUD window does in answer to the battle: the local player's death and recovery, the
/// game-over stop of the clock, the blood overlay on damage, the poison overlay while the poison
/// buff runs, the showdown banner's time-out, renamed players, overlay objects loaded on request
/// and the static joystick picture while the screen is touched.
/// </summary>
public partial class IngameWindow
{
    private const int PoisonBuffId = 11;
    private const float ShowDownSeconds = 4f;

    private float m_BloodTime;
    private float m_BloodShowTotalTime;
    private float m_showdowntime;
    private int m_DamageTotalValue;

    /// <summary>The battle events other than the hit-point change.</summary>
    private void OnBattleEvent(int entID, EventParam param)
    {
        switch ((UILocalEvent)entID)
        {
            case UILocalEvent.Korvane_ECS_UI_KillInfo:
                OnLocalDeath(param.iParam, param.iParam2, param.iParam3);
                break;
            case UILocalEvent.Korvane_ECS_UI_Player_GameOver:
                m_TimeInfoModel?.SetSceneRunning(false);
                break;
            case UILocalEvent.Korvane_ECS_UI_DamageInfo:
                OnDamage(param.iParam2, param.iParam4);
                break;
            case UILocalEvent.Korvane_ECS_UI_PlayerBaseInfoChange:
                if (param.eParam is GameEntity named && !named.BeDestory)
                    TakeIntoRoster(named);
                else
                    Log.Error("gameEntity == null || gameEntity.BeDestory");
                break;
            case UILocalEvent.Korvane_ECS_UI_Player_Recover:
                OnLocalRecover(param.eParam as GameEntity);
                break;
            case UILocalEvent.Korvane_ECS_UI_LoadToDynamic:
                OnLoadToDynamic(param.sParam, param.bParam);
                break;
            case UILocalEvent.Korvane_ECS_UI_OnTouchStart:
                m_IngameView?.JoystickStatic?.SetActiveExt(false);
                break;
            case UILocalEvent.Korvane_ECS_UI_OnTouchUp:
                m_IngameView?.JoystickStatic?.SetActiveExt(true);
                break;
        }
    }

    /// <summary>
    /// A described actor as the HUD knows him: a renamed one under his new name and camp, and one
    /// that came into the running match (a player joining late, a bot or a summoned fighter) among
    /// the joined players, so that the kill feed and the kill banner name everybody who kills or
    /// dies, whenever he came in.
    /// </summary>
    private void TakeIntoRoster(GameEntity actor)
    {
        var model = m_PlayerDataModel;
        if (model == null) return;
        int index = unchecked((int)actor.Index);
        string name = actor.actorData?.actorName ?? string.Empty;
        int camp = actor.campComponent?.Camp ?? 0;
        if (model.FindAnyPlayer(index) is { } known)
        {
            known.SetPlayerName(name);
            known.SetCampId(camp);
            known.IsEnemy = actor.campComponent?.IsEnemy ?? false;
            return;
        }
        if (!Fights(actor)) return;
        model.JoinedPlayers[index] = new IngameModel.PlayerDataModel.PlayerData(index, name, camp, actor.campComponent?.IsEnemy ?? false,
            actor.stateComponent?.HaveState(ActorState.Dead) ?? false, actor.actorData?.actorIcon ?? 0, actor.weapon?.weaponSkinId ?? 0);
    }

    // Items, chests and carriers are actors too, but nobody's kills or deaths.
    private static bool Fights(GameEntity actor) => (PbProtocol.EActorType)(actor.actorData?.actorType ?? 0) is
        PbProtocol.EActorType.EActorType_Role or PbProtocol.EActorType.EActorType_Summon or PbProtocol.EActorType.EActorType_SummonAttack or PbProtocol.EActorType.EActorType_SummonRole;

    /// <summary>
    /// Readies the battle scene behind a team result: outside the battle ground every actor's
    /// view is cut off from its model, and the best player of camp <paramref name="state"/>
    /// (<paramref name="mvpId"/> for camp 1, <paramref name="mvpId2"/> for camp 2) holds his weapon
    /// models, alone among their siblings. From then on a lost connection asks nothing. The
    /// scripts call this when the result comes in.
    /// </summary>
    public void _showGameOverWindow(int state, int mvpId, int mvpId2)
    {
        var fight = Manager.Get<FightGame>();
        var world = fight?.world;
        var scene = world?.GetSingleEntity()?.sceneInfo;
        if (world != null && scene != null)
        {
            bool battleGround = scene.gameModeId == 5;
            var indexes = scene.GetActorBattleIndexList();
            for (int i = 0; i < indexes.Count; i++)
            {
                int index = indexes[i];
                if (world.FindEntity(unchecked((ulong)(long)index)) is not GameEntity entity)
                {
                    Log.Error("_showGameOverWindow player == null : id:" + index);
                    continue;
                }
                if (battleGround || !entity.HasComponent(GameComponentIndex.RenderTransform)) continue;
                entity.renderTransformComponent?.DelateActorView();
                int camp = entity.campComponent?.Camp ?? 0;
                bool mvp = camp == state && ((camp == 1 && index == mvpId) || (camp == 2 && index == mvpId2));
                if (mvp) ShowMvpWeapons(entity);
            }
        }
        m_IsGotoGameOver = true;
    }

    // Each weapon model of the actor is shown, and the other children of its mount's parent hidden.
    private static void ShowMvpWeapons(GameEntity entity)
    {
        var weapons = entity.weapon?.transform;
        if (weapons == null) return;
        for (int w = 0; w < weapons.Count; w++)
        {
            var model = weapons[w];
            if (model == null || model.IsDestroyed) continue;
            var mount = model.Parent;
            var holder = mount?.Parent;
            if (mount != null && holder != null)
            {
                for (int c = 0; c < holder.ChildCount; c++)
                {
                    var child = holder.GetChild(c);
                    if (child != mount) child.SceneObject.SetActive(false);
                }
            }
            model.SceneObject.SetActive(true);
        }
    }

    /// <summary>The local player was killed: the respawn window comes up and the HUD is parked out of sight.</summary>
    private void OnLocalDeath(int killer, int killed, int weaponId)
    {
        var local = Manager.Get<FightGame>()?.localPlayer;
        if (local == null || local.BeDestory || killed == 0 || killed != unchecked((int)local.Index)) return;
        if (Manager.Get<UIManager>()?.GetWindow(CoolDownWindowName) is not CoolDownWindow window) return;
        FillRespawnCard(window, local, killer, weaponId);
        window.Show();
        MoveRoot(AssetsPool.Instance.defaultPos);
    }

    // The killer's card (or none for a suicide or a killer without entity), and the player's actor and main weapon at his death.
    private static void FillRespawnCard(CoolDownWindow respawn, GameEntity local, int killer, int weaponId)
    {
        if (Manager.Get<FightGame>()?.world?.FindEntity(unchecked((ulong)(uint)killer)) is GameEntity k && !k.BeDestory && !ReferenceEquals(k, local))
            respawn.UpdateKillInfo(killer, k.actorData?.actorName ?? string.Empty, k.actorData?.actorFlag ?? 0, k.actorData?.actorIcon ?? 0, weaponId);
        else
            respawn.SetKillInfoVaild(false);
        respawn.UpdateCurrentActorId(local.actorData?.actorItemId ?? 0);
        respawn.UpdateCurrentWeaponID(local.weapon?.weaponMap[1].weaponSkinId ?? 0);
    }

    /// <summary>The local player is back: full bars, the HUD back in place and the respawn window gone.</summary>
    private void OnLocalRecover(GameEntity? entity)
    {
        if (entity == null || entity.BeDestory || !ReferenceEquals(entity, Manager.Get<FightGame>()?.localPlayer)) return;
        var health = entity.healthComponent;
        if (health != null)
        {
            UpdateHpBar(1f, health.maxHp, health.curHp);
            UpdateShieldBar(health.curSp, health.maxSp);
        }
        if (Manager.Get<UIManager>()?.GetWindow(CoolDownWindowName) is not CoolDownWindow window) return;
        MoveRoot(Vector3.Zero);
        window.Hide(true);
    }

    /// <summary>Damage to the local player: the blood overlay, stronger as the damage of one overlay adds up.</summary>
    private void OnDamage(int target, int damage)
    {
        if (m_PlayerDataModel == null || target != m_PlayerDataModel.LocalPlayerIndex || damage <= 0) return;
        m_DamageTotalValue += damage;
        int level = maxHp * 0.2 >= m_DamageTotalValue ? 1 : maxHp * 0.4 >= m_DamageTotalValue ? 2 : 3;
        _showBlood(damage, level);
    }

    /// <summary>Starts the blood overlay with one, two or three layers; it lasts as long as its longest layer.</summary>
    public void _showBlood(int damage, int level)
    {
        var v = m_IngameView;
        if (v == null) return;
        if (level > 0) m_BloodShowTotalTime = StartLayer(v.Bloodlayer1, 0f);
        if (level > 1) m_BloodShowTotalTime = StartLayer(v.Bloodlayer2, m_BloodShowTotalTime);
        if (level > 2) m_BloodShowTotalTime = StartLayer(v.Bloodlayer3, m_BloodShowTotalTime);
        v.Blood?.SetActiveExt(true);
        m_BloodTime = 0f;
    }

    private static float StartLayer(Animation? layer, float longest)
    {
        if (layer == null) return longest;
        layer.Rewind();
        layer.Play();
        layer.SceneObject.SetActiveExt(true);
        return Math.Max(longest, layer.Length);
    }

    /// <summary>Once per tick: the blood overlay's clock and expiry, the showdown banner's time-out and the poison overlay.</summary>
    private void OverlayStep()
    {
        var v = m_IngameView;
        if (v == null) return;
        float dt = Time.DeltaTime;
        m_BloodTime += dt;
        if (v.ShowDown != null && v.ShowDown.ActiveSelf)
        {
            m_showdowntime += dt;
            if (m_showdowntime > ShowDownSeconds) v.ShowDown.SetActiveExt(false);
        }
        if (m_BuffListModel != null && m_BuffListModel.BuffList.ContainsKey(PoisonBuffId))
        {
            v.PoisonBlood?.SetActiveExt(true);
            RunPoisonLayer(v.PoisonBlood1);
            RunPoisonLayer(v.PoisonBlood2);
            RunPoisonLayer(v.PoisonBlood3);
        }
        else
        {
            v.PoisonBlood1?.SceneObject.SetActiveExt(false);
            v.PoisonBlood2?.SceneObject.SetActiveExt(false);
            v.PoisonBlood3?.SceneObject.SetActiveExt(false);
        }
        if (m_BloodTime > m_BloodShowTotalTime)
        {
            v.Bloodlayer1?.SceneObject.SetActiveExt(false);
            v.Bloodlayer2?.SceneObject.SetActiveExt(false);
            v.Bloodlayer3?.SceneObject.SetActiveExt(false);
            m_DamageTotalValue = 0;
        }
    }

    private static void RunPoisonLayer(Animation? layer)
    {
        if (layer == null) return;
        layer.SceneObject.SetActiveExt(true);
        if (layer.IsPlaying) return;
        layer.Rewind();
        layer.Play();
    }

    /// <summary>Shows or hides a full-screen overlay object loaded by its asset path on first use.</summary>
    private void OnLoadToDynamic(string? path, bool show)
    {
        var table = keyValuePairs;
        if (string.IsNullOrEmpty(path) || table == null) return;
        if (show)
        {
            if (table.TryGetValue(path, out var shown))
            {
                shown?.SetActiveExt(true);
                return;
            }
            table.Add(path, null);
            var assets = Manager.Get<AssetsManager>();
            if (assets == null)
            {
                table.Remove(path);
                return;
            }
            assets.LoadAsync<SceneObject>(asset => OnDynamicLoaded(path, asset), path);
            return;
        }
        if (!table.TryGetValue(path, out var obj)) return;
        if (obj == null) table.Remove(path);
        else obj.SetActiveExt(false);
    }

    private void OnDynamicLoaded(string path, EngineObject? asset)
    {
        var table = keyValuePairs;
        if (table == null || !table.ContainsKey(path))
        {
            // Hidden or closed while it loaded: nobody wants it any more.
            if (asset != null) Manager.Get<AssetsManager>()?.Release(path);
            return;
        }
        if (asset is not SceneObject template)
        {
            // Nothing to copy: forget the path so that a later request tries again.
            table.Remove(path);
            return;
        }
        SetGameObjectToDynamic(SceneObject.Instantiate(template), path);
    }

    /// <summary>Lays a loaded overlay copy over the whole screen under the full-screen effect root.</summary>
    public void SetGameObjectToDynamic(SceneObject? obj, string path)
    {
        var table = keyValuePairs;
        if (table == null) return;
        if (obj == null)
        {
            table.Remove(path);
            return;
        }
        if (!table.ContainsKey(path)) return;
        var rect = obj.GetComponent<Engine.UI.RectTransform>();
        var effectRoot = m_IngameView?.fullEffectRoot;
        if (rect == null || effectRoot == null)
        {
            table.Remove(path);
            SceneObject.Destroy(obj);
            return;
        }
        table[path] = obj;
        obj.Transform.SetParent(effectRoot.Transform, false);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
        rect.SizeDelta = effectRoot.SizeDelta;
    }
}
