namespace Korvane.ECS.GameCore;

/// <summary>
/// Component 29 (single entity): the match's room, scene, mode and scores. The battle session
/// makes a new one per room information and puts it on the single entity at match start.
/// </summary>
public class SceneInfoComponent : IComponent
{
    public long roomID;
    public long sceneId;
    public int sceneTblId;

    /// <summary>The game mode; 5 is the mode with the shrinking safe zone and the opening cut-scene.</summary>
    public int gameModeId;

    /// <summary>Round start, server milliseconds.</summary>
    public long roundBeginTime;

    /// <summary>
    /// Fills the scene state from the room information and its scene and game-mode rows. Seam:
    /// the table store is not on this branch yet; until it is, <see cref="EcsSeams.FillRoomInfo"/>
    /// does the filling.
    /// </summary>
    public void OnBattle2CRoomInfoNotify(PbProtocol.Battle2CRoomInfoNotify notify)
    {
        EcsSeams.FillRoomInfo?.Invoke(this, notify);
    }

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        roomID = 0;
        sceneId = 0;
        sceneTblId = 0;
        gameModeId = 0;
        roundBeginTime = 0;
    }
}
