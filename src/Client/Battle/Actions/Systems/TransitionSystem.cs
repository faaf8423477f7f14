namespace Korvane.ECS.Action;

/// <summary>Action system 0: advances the stage clock of every action, before any cell phase runs.</summary>
public class TransitionSystem : CommonSystem<ActionEntity>, IExecuteSystem
{
    public TransitionSystem()
    {
        _allOfIndices = new[] { ActionComponentIndex.Transition, ActionComponentIndex.ActionState };
    }

    public void Execute()
    {
        // The frame phases change no membership, so the members are walked in place.
        foreach (var member in this) member.Tick();
    }
}
