namespace Korvane.ECS.GameCore;

/// <summary>Component 32: weapon slots and firing state.</summary>
public class WeaponComponent : IComponent
{
    public void Reactivate(IEntity entity)
    {
    }

    public void InternalDestroy()
    {
    }
}
