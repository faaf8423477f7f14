namespace Korvane.ECS.GameCore;

/// <summary>Component 25: the actor's camp (-1 until set) and whether it is an enemy of the local player.</summary>
public class CampComponent : IComponent
{
    public int Camp;
    public bool IsEnemy;

    public void Reactivate(IEntity entity) => InternalDestroy();

    public void InternalDestroy()
    {
        IsEnemy = false;
        Camp = -1;
    }
}
