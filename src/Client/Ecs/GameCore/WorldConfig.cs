namespace Korvane.ECS.GameCore;

/// <summary>The battle world's configuration: every entity starts with the identity component.</summary>
public class WorldConfig : Config<GameComponents, GameSystems, GameNetMsgEvent>
{
    public WorldConfig()
    {
        name = "World";
        initComponentIndices = new[] { IdComponent.Slot };
        singleComponentIndices = new[]
        {
            GameComponentIndex.Scene, GameComponentIndex.SceneInfo, GameComponentIndex.ActorGroup,
            GameComponentIndex.MainCamera, GameComponentIndex.DamageInfo
        };
    }
}
