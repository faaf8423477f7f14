using Korvane.ECS.GameCore;

/// <summary>
/// One other player shown as a card by the respawn window: the killer, or the player being
/// watched. Also lists the actor indexes of the other players that were alive when the model was
/// made, minus those killed since, from which the window picks a player to watch.
/// </summary>
public class KillInfoModel
{
    public KillInfoModel()
    {
        IsValid = false;
        SurviveActorID = new List<int>();
        FillSurvivors(SurviveActorID);
    }

    public string KillerName { get; private set; } = string.Empty;

    public int KillerFlag { get; private set; }

    public int KillerIcon { get; private set; }

    /// <summary>The weapon of the kill; 0 while the card shows a watched player.</summary>
    public int KillerWeaponId { get; private set; }

    public int KillerIndex { get; private set; }

    public bool IsValid { get; set; }

    /// <summary>Other living players by actor index, each once, in increasing order.</summary>
    public List<int> SurviveActorID;

    public void Update(int index, string name, int flag, int icon, int weaponId)
    {
        KillerIndex = index;
        KillerName = name ?? string.Empty;
        KillerFlag = flag;
        KillerIcon = icon;
        KillerWeaponId = weaponId;
        IsValid = true;
    }

    public void OnDestroy()
    {
    }

    // Players 1 .. the mode's player count that exist, live and are not the local player. Without
    // a battle, scene information or table rows the list stays empty: nobody can be watched.
    private static void FillSurvivors(List<int> list)
    {
        var fight = Common.Manager.Get<FightGame>();
        var scene = fight?.world?.GetSingleEntity()?.sceneInfo;
        if (fight?.world == null || scene == null) return;
        var profiles = Common.Manager.Get<ProfileManager>();
        var row = profiles?.GetSceneInfoByID(scene.sceneTblId);
        var mode = row == null ? null : profiles!.GetGameModelInfoByID(row.game_mode_id);
        if (mode == null) return;
        for (int i = 1; i <= mode.player_num; i++)
        {
            if (fight.world.FindEntity(unchecked((ulong)(uint)i)) is not GameEntity actor || actor.BeDestory) continue;
            if (actor.stateComponent == null || actor.stateComponent.HaveState(ActorState.Dead)) continue;
            if (ReferenceEquals(actor, fight.localPlayer)) continue;
            list.Add(i);
        }
    }
}
