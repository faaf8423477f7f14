using Engine;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 33: switches the renderers of the actor's render model on or off, or blinks
/// them every interval, while it lives. At its end each renderer takes back the state it had
/// before, once no other effect holds it (the actor's look, <see cref="GameCore.ActorLook"/>):
/// a hidden actor comes back whole whether the cell runs out, is cut short or overlaps another.
/// </summary>
public class SetRenderEnableCell : ActionCell, IActivateActionCell, IExecuteActionCell
{
    private SetRenderEnableAttribute? _attribute;
    // Room for the renderers of an actor's model with its weapon and effects (the arena's hold up
    // to 8), so that gathering them at activation does not grow the list.
    private readonly List<Renderer> renderers = new(16);
    private float _lastTime;
    private bool _flag;
    private bool _enable;

    public void Activate()
    {
        var render = entity?.owner?.renderTransformComponent;
        var root = render?.root;
        if (root == null) return;
        _attribute = cellData?.attribute as SetRenderEnableAttribute;
        if (_attribute == null) return;
        _enable = _attribute.enable;
        _lastTime = Time.TimeSinceStart;
        // Each use blinks from the same phase: first the opposite of the chosen state.
        _flag = false;
        renderers.Clear();
        root.SceneObject.GetComponentsInChildren(renderers);
        render!.look.Hold(renderers);
        Set(_enable);
    }

    public void Prepare()
    {
    }

    public void Execute()
    {
        if (_attribute == null || !_attribute.cycle || renderers.Count == 0) return;
        float now = Time.TimeSinceStart;
        if (now - _lastTime < _attribute.interval) return;
        _lastTime = now;
        Set(_flag ? _enable : !_enable);
        _flag = !_flag;
    }

    public void Deactivate()
    {
        if (_attribute != null) entity?.owner?.renderTransformComponent?.look.Release(renderers);
        _attribute = null;
        renderers.Clear();
    }

    private void Set(bool enabled)
    {
        for (int i = 0; i < renderers.Count; i++)
        {
            if (!renderers[i].IsDestroyed) renderers[i].Enabled = enabled;
        }
    }
}

/// <summary>The parameters of a <see cref="SetRenderEnableCell"/>.</summary>
public class SetRenderEnableAttribute : ActionCellAttribute
{
    /// <summary>Blink.</summary>
    public bool cycle;

    /// <summary>Seconds between blink toggles.</summary>
    public float interval;

    /// <summary>The renderers' state at activation.</summary>
    public bool enable;
}
