namespace Korvane.ECS.GameCore;

/// <summary>Component 7: joystick input of the local player (only its entity has one).</summary>
public class InputComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
