namespace Korvane.ECS.Action;

/// <summary>Action system 4: ends finished actions.</summary>
public class CleanupSystem : CommonSystem<ActionEntity>, ICleanupSystem
{
    public CleanupSystem()
    {
        _allOfIndices = new[] { 3, 2 };
    }

    public void Cleanup()
    {
    }
}
