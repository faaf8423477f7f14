using Engine;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 19: shows an effect object from the battle object pool at the actor's render
/// root, optionally following it, and gives it back when the cell ends. The path must have been
/// pooled beforehand; nothing is loaded here.
/// </summary>
public class EffectCell : ActionCell, IActivateActionCell, IExecuteActionCell
{
    private EffectAttribute? _attribute;
    private SceneObject? _gfx;

    public void Activate()
    {
        var owner = entity?.owner;
        var render = owner?.renderTransformComponent;
        if (render == null) return;
        _attribute = cellData?.attribute as EffectAttribute;
        if (_attribute == null) return;
        _gfx = Common.AssetsPool.Instance.GetObject(_attribute.tag, null) as SceneObject;
        if (_gfx != null && owner != null && render.root is { } root)
        {
            _gfx.Transform.SetPositionAndRotation(root.Position, root.Rotation);
            _gfx.GetComponentInChildren<ParticleSystem>()?.Play();
            return;
        }
        Log.Error("_gfx == null || entity.owner == null.   tag = " + _attribute.tag);
    }

    public void Prepare()
    {
    }

    public void Execute()
    {
        if (_attribute == null || !_attribute.follow || !PooledObject.StillHeld(_gfx)) return;
        var root = entity?.owner?.renderTransformComponent?.root;
        if (root != null) _gfx!.Transform.SetPositionAndRotation(root.Position, root.Rotation);
    }

    public void Deactivate()
    {
        // An effect that returned itself (its own lifetime ran out) is no longer this cell's to return.
        if (PooledObject.StillHeld(_gfx))
        {
            if (_attribute != null) Common.AssetsPool.Instance.Recycle(_attribute.tag, _gfx!, null);
            else Common.AssetsPool.Instance.Recycle(_gfx!, null);
        }
        _attribute = null;
        _gfx = null;
    }
}

/// <summary>The parameters of an <see cref="EffectCell"/>.</summary>
public class EffectAttribute : ActionCellAttribute
{
    /// <summary>Battle object pool path of the effect object.</summary>
    public string tag = string.Empty;

    /// <summary>Keep the effect on the render root every frame.</summary>
    public bool follow;
}
