namespace Korvane.ECS.GameCore;

/// <summary>System 0: turns joystick input into the local player's movement and facing.</summary>
public class InputSystem : CommonSystem<GameEntity>, IExecuteSystem, IInitializeSystem
{
    public InputSystem()
    {
        _allOfIndices = new[] { 7, 21, 5, 20, 24, 8 };
    }

    public void Initialize()
    {
    }

    public void Execute()
    {
    }
}
