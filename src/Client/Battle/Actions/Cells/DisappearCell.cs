using Engine;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 11: fades the actor's materials to a value, blinks between that value and
/// opaque, or deactivates the actor's logic and render objects. Unless it keeps its change, the end
/// makes the actor opaque again and activates the objects it deactivated, once no other such
/// effect runs on the actor (while one does, that one's fade stays).
/// </summary>
public class DisappearCell : ActionCell, IActivateActionCell, IExecuteActionCell
{
    /// <summary>The fade factor of the actor materials; 1 is opaque.</summary>
    public const string AlphaScale = "_AlphaScale";

    private DisappearAttribute? _attribute;
    private float _lastTime;
    private bool _flag;
    private bool _keep;
    private bool _disable;
    // The fade value this cell last gave the actor.
    private float _alpha = 1f;
    // Room for every renderer of an actor (its model, weapon, bars and what hangs on it), so that
    // a cell's first fade grows no list.
    private const int RendererRoom = 32;
    private readonly List<Renderer> _renderers = new(RendererRoom);

    public void Activate()
    {
        var owner = entity?.owner;
        if (owner == null) return;
        _attribute = cellData?.attribute as DisappearAttribute;
        if (_attribute == null) return;
        _keep = _attribute.keep;
        _disable = _attribute.disable;
        _lastTime = Time.TimeSinceStart;
        _flag = false;
        if (_disable)
        {
            owner.renderTransformComponent?.look.BeginDisable();
            owner.transformComponent?.root?.SceneObject.SetActive(false);
            owner.renderTransformComponent?.root?.SceneObject.SetActive(false);
            if (owner.localControlComponent != null && owner.rigibodyComponent?.rigidbody is { } body) body.UseGravity = false;
        }
        else
        {
            owner.renderTransformComponent?.look.BeginFade(this);
            Fade(_attribute.alpha);
        }
    }

    public void Prepare()
    {
    }

    public void Execute()
    {
        var a = _attribute;
        if (a == null || _disable || !a.cycle || entity?.owner?.renderTransformComponent == null) return;
        float now = Time.TimeSinceStart;
        if (now - _lastTime < a.interval) return;
        _lastTime = now;
        Fade(_flag ? a.alpha : 1f);
        _flag = !_flag;
    }

    public void Deactivate()
    {
        var owner = entity?.owner;
        if (owner == null) return;
        var look = owner.renderTransformComponent?.look;
        if (_keep)
        {
            // The change stays; the look no longer counts it as running.
            if (_attribute != null && look != null)
            {
                if (_disable) look.EndDisable();
                else look.EndFade(this);
            }
            return;
        }
        if (owner.transformComponent == null && owner.renderTransformComponent == null) return;
        if (_attribute != null)
        {
            if (!_disable)
            {
                if (look == null || look.EndFade(this)) Fade(1f);
                else if (look.LastFade is DisappearCell other) other.Fade(other._alpha);
            }
            else if (look == null || look.EndDisable())
            {
                // What the activation deactivated comes back with the end of the last such cell.
                owner.transformComponent?.root?.SceneObject.SetActive(true);
                owner.renderTransformComponent?.root?.SceneObject.SetActive(true);
            }
        }
        _attribute = null;
        _keep = false;
        _disable = false;
    }

    private void Fade(float alpha)
    {
        _alpha = alpha;
        var root = entity?.owner?.renderTransformComponent?.root;
        if (root == null) return;
        _renderers.Clear();
        root.SceneObject.GetComponentsInChildren(_renderers);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var renderer = _renderers[i];
            for (int m = 0; m < renderer.MaterialCount; m++) renderer.GetMaterial(m)?.SetFloat(AlphaScale, alpha);
        }
        _renderers.Clear();
    }
}

/// <summary>The parameters of a <see cref="DisappearCell"/>.</summary>
public class DisappearAttribute : ActionCellAttribute
{
    /// <summary>The fade value.</summary>
    public float alpha;

    /// <summary>Leave the change in place at the end.</summary>
    public bool keep;

    /// <summary>Blink between <see cref="alpha"/> and opaque.</summary>
    public bool cycle;

    /// <summary>Seconds between blink toggles.</summary>
    public float interval;

    /// <summary>Deactivate the actor's objects instead of fading.</summary>
    public bool disable;
}
