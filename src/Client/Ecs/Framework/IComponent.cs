namespace Korvane.ECS;

/// <summary>A component: a plain record pooled per component index and reset on every hand-over.</summary>
public interface IComponent
{
    /// <summary>Taken for an entity (new or from the pool), before it is stored in a slot.</summary>
    void Reactivate(IEntity entity);

    /// <summary>Left its slot, after the context heard of the change and before it goes back to the pool.</summary>
    void InternalDestroy();
}
