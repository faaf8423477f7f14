namespace Korvane.ECS.Action;

/// <summary>The base of the parameter classes into which the cells' bodies are parsed.</summary>
public abstract class ActionCellAttribute
{
    /// <summary>
    /// Called once the body is read, while the templates load: parameters that name something to
    /// be looked up at activation look it up here first, so that an activation finds it known.
    /// </summary>
    public virtual void OnParsed()
    {
    }
}
