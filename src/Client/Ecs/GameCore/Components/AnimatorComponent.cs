namespace Korvane.ECS.GameCore;

/// <summary>Component 3: the actor's animation controller and landing flags.</summary>
public class AnimatorComponent : IComponent
{
    /// <summary>The actor's animation controller; may be unset while the model loads.</summary>
    public Engine.Component? animator;

    public void Reactivate(IEntity entity)
    {
        animator = null;
    }

    public void InternalDestroy()
    {
        animator = null;
    }
}
