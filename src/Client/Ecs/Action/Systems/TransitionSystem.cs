namespace Korvane.ECS.Action;

/// <summary>Action system 0: advances the stage clocks of the actions.</summary>
public class TransitionSystem : CommonSystem<ActionEntity>, IExecuteSystem
{
    public TransitionSystem()
    {
        _allOfIndices = new[] { 3, 2 };
    }

    public void Execute()
    {
    }
}
