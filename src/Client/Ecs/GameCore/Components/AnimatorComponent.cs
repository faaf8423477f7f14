namespace Korvane.ECS.GameCore;

/// <summary>Component 3: the actor's animation controller and landing flags.</summary>
public class AnimatorComponent : IComponent
{
    /// <summary>The actor's animation controller; may be unset while the model loads.</summary>
    public Engine.Component? animator;

    /// <summary>Set when the actor leaves the ground: the landing animation is due.</summary>
    public bool needland;

    public void Reactivate(IEntity entity)
    {
        animator = null;
        needland = false;
    }

    public void InternalDestroy()
    {
        animator = null;
        needland = false;
    }
}
