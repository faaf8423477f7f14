namespace Korvane.ECS.AI;

/// <summary>AI component 4 (single entity): the switch that stops all bot ticking.</summary>
public class AISwitchComponent : IComponent
{
    private bool mSwitch = true;

    /// <summary>While false no bot's behaviour tree is ticked; on at creation and on reuse.</summary>
    public bool Switch { get => mSwitch; set => mSwitch = value; }

    public void Reactivate(IEntity entity) => mSwitch = true;

    public void InternalDestroy() => mSwitch = true;
}
