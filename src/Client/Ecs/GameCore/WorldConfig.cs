namespace Korvane.ECS.GameCore;

/// <summary>The battle world's configuration: every entity starts with the identity component.</summary>
public class WorldConfig : Config<GameComponents, GameSystems, GameNetMsgEvent>
{
    public WorldConfig()
    {
        name = "World";
        initComponentIndices = new[] { 0 };
        singleComponentIndices = new[] { 28, 29, 26, 22, 34 };
    }
}
