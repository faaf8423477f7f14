namespace Korvane.ECS.GameCore;

/// <summary>One camp's score in the room state.</summary>
public class CampScoreInfo
{
    public int scoreValue;
}
