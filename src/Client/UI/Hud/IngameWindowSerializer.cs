using Common;
using IngameModel;
using Korvane.ECS.GameCore;
using PbProtocol;
using Log = Engine.Log;

/// <summary>
/// One snapshot of the battle world into fresh HUD models, and the opening of the in-match
/// windows with them. After the snapshot the HUD follows the battle's events only.
/// </summary>
public static class IngameWindowSerializer
{
    /// <summary>Creates the HUD (shown) with the snapshot's models and the respawn window (hidden, with its view), when the battle has a local player.</summary>
    public static void ShowIngameWindow()
    {
        var fight = Manager.Get<FightGame>();
        var ui = Manager.Get<UIManager>();
        if (fight?.localPlayer == null || fight.localPlayer.BeDestory || ui == null) return;
        IngameModelSerialize(out var time, out var score, out var player, out var buffs);
        var weapons = WeaponModelSerialize();
        ui.CreateWindow(IngameWindow.WindowName, true, new object?[] { player, score, time, weapons, buffs });
        CoolDownSerialize(out var coolDown);
        // The respawn window's view is made now, hidden: the player's first death shows it at once.
        ui.PrepareView(ui.CreateWindow(IngameWindow.CoolDownWindowName, false, new object?[] { coolDown }));
    }

    /// <summary>
    /// The respawn window's model: the offered weapon items, the offered actor items that are
    /// playable actors (ascending), the configured default weapon, the local player's main weapon,
    /// index and actor item, and the world's revive time; zeros without a world or player.
    /// </summary>
    public static void CoolDownSerialize(out CoolDownModel model)
    {
        var fight = Manager.Get<FightGame>();
        var local = fight?.localPlayer;
        var scene = fight?.world?.GetSingleEntity()?.sceneInfo;
        var profiles = Manager.Get<ProfileManager>();
        var weapons = new List<int>();
        var actors = new List<int>();
        if (scene != null)
        {
            int weaponCount = Math.Min(scene.weaponItemCnt, scene.weaponItems.Length);
            for (int i = 0; i < weaponCount; i++) weapons.Add(scene.weaponItems[i]);
            int actorCount = Math.Min(scene.actorArrayCnt, scene.actorArray.Length);
            for (int i = 0; i < actorCount; i++)
            {
                int itemId = scene.actorArray[i];
                var item = profiles?.GetItemDataById(itemId);
                if (item == null || item.item_type != 4) continue;
                if (profiles!.GetActorInfoByID(item.item_id) is { actor_type: 1 }) actors.Add(itemId);
            }
            actors.Sort(static (a, b) => a - b);
        }
        int defaultMain = profiles?.GetGameConfigDataByName("default_main_weapon")?.valueInt ?? 0;
        int mainSkin = local?.weapon?.weaponMap[1].weaponSkinId ?? 0;
        int index = local == null ? 0 : unchecked((int)local.Index);
        model = new CoolDownModel(index, defaultMain, mainSkin, local?.actorData?.actorItemId ?? 0, scene?.revive_time ?? 0, weapons, actors);
    }

    /// <summary>
    /// The weapon model of the HUD: the main slot in use, the configured default weapons, and the
    /// local player's current weapon skin as the main weapon (0 without a weapon).
    /// </summary>
    public static WeaponModel WeaponModelSerialize()
    {
        var profiles = Manager.Get<ProfileManager>();
        int defaultMain = profiles?.GetGameConfigDataByName("default_main_weapon")?.valueInt ?? 0;
        int defaultSec = profiles?.GetGameConfigDataByName("default_sec_weapon")?.valueInt ?? 0;
        int main = Manager.Get<FightGame>()?.localPlayer?.weapon?.weaponSkinId ?? 0;
        return new WeaponModel((int)EPlayerUseWeaponFlag.EPlayerUseWeaponFlag_Main, defaultMain, defaultSec, main, 0);
    }

    /// <summary>
    /// Fills the models from the battle world; a world without scene information, statistics or
    /// weapon gives zeros, never an exception.
    /// </summary>
    public static bool IngameModelSerialize(out TimeInfoModel timeModel, out ScoreModel scoreModel, out PlayerDataModel playerModel, out BuffListModel buffModel)
    {
        var fight = Manager.Get<FightGame>();
        var local = fight?.localPlayer;
        var scene = fight?.world?.GetSingleEntity()?.sceneInfo;
        var profiles = Manager.Get<ProfileManager>();

        int warning = profiles?.GetGameConfigDataByName("game_warnning_rest_time")?.valueInt ?? 0;
        int countDown = profiles?.GetGameConfigDataByName("game_count_down_rest_time")?.valueInt ?? 0;
        timeModel = new TimeInfoModel(scene?.roundBeginTime ?? 0, scene?.roundOverTime ?? 0, scene?.running ?? false, warning, countDown, scene?.deltaTime ?? 0);

        int localIndex = local == null ? 0 : unchecked((int)local.Index);
        int localCamp = local?.campComponent?.Camp ?? 0;
        var battle = scene?.GetActorBattleByIndex(localIndex);
        int own = 0, other = 0;
        if (scene != null)
        {
            var camps = scene.GetCampBattleIndexList();
            for (int i = 0; i < camps.Count; i++)
            {
                int value = scene.GetCampBattleByIndex(camps[i])?.scoreValue ?? 0;
                if (camps[i] == localCamp) own = value;
                else other = value;
            }
        }
        scoreModel = new ScoreModel((EScoreType)(scene?.gameModeId ?? 0), battle?.killCnt ?? 0, battle?.deathCnt ?? 0,
            local?.actorData?.score ?? 0, scene?.victoryValue ?? 0, own, other);

        long globalId = 0;
        var group = fight?.world?.GetSingleEntity()?.actorGroupComponent;
        if (group != null && group.actors.TryGetValue(localIndex, out var data)) globalId = data.globalId;
        int skillId = local?.skillComponent?.CurrentSkillId ?? 0;
        var roster = new Dictionary<int, PlayerDataModel.PlayerData>();
        if (scene != null && fight?.world != null)
        {
            var indexes = scene.GetActorBattleIndexList();
            for (int i = 0; i < indexes.Count; i++)
            {
                int index = indexes[i];
                if (fight.world.FindEntity(unchecked((ulong)(uint)index)) is not GameEntity player)
                {
                    Log.Error("IngameModelSerialize player == null : id:" + index);
                    continue;
                }
                roster[index] = new PlayerDataModel.PlayerData(index, player.actorData?.actorName ?? string.Empty, player.campComponent?.Camp ?? 0,
                    player.campComponent?.IsEnemy ?? false, player.stateComponent?.HaveState(ActorState.Dead) ?? false,
                    player.actorData?.actorIcon ?? 0, player.weapon?.weaponSkinId ?? 0);
            }
        }
        playerModel = new PlayerDataModel(globalId, localIndex, localCamp, skillId, 1f, roster);

        buffModel = new BuffListModel();
        var buffs = local?.buffDataComponent?.m_BuffList;
        if (buffs != null)
        {
            foreach (var pair in buffs)
            {
                if (pair.Value != null) buffModel.AddBuff(pair.Key, pair.Value.m_BuffEndTimeStamp);
            }
        }
        return true;
    }
}
