using Engine;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 44: the actor takes another shape while the cell lives. The variant model from
/// the battle object pool hangs in place of the model, and when it carries an animation controller
/// that controller drives the actor; at the end the actor's own controller takes the variant's
/// parameters and comes back, and the variant returns to the pool. A variant that is not pooled yet
/// is loaded, and the swap happens when it arrives.
/// </summary>
public class ChangeRenderTransformCell : ActionCell, IActivateActionCell
{
    private ChangeRenderTransformAttribute? _attribute;
    private SceneObject? variant;
    private Animator? last;
    private bool _replaced;
    private bool _shown;
    private readonly System.Action _onLoad;

    public ChangeRenderTransformCell()
    {
        _onLoad = OnLoad;
    }

    public void Activate()
    {
        var owner = entity?.owner;
        if (owner?.renderTransformComponent == null) return;
        last = null;
        _replaced = false;
        _shown = false;
        variant = null;
        _attribute = cellData?.attribute as ChangeRenderTransformAttribute;
        if (_attribute == null) return;
        // A load that completes at once has already called OnLoad and shown the variant.
        var pooled = Common.AssetsPool.Instance.GetObjectSync<SceneObject>(_attribute.Path, _onLoad, null);
        if (variant == null) variant = pooled;
        Change();
    }

    /// <summary>The variant has loaded; a cell that ended meanwhile leaves it in the pool.</summary>
    public void OnLoad()
    {
        if (_attribute == null || entity?.owner?.renderTransformComponent == null || variant != null) return;
        variant = Common.AssetsPool.Instance.GetObject<SceneObject>(_attribute.Path, null);
        Change();
    }

    /// <summary>Puts the loaded variant in place of the model.</summary>
    public void Change()
    {
        var owner = entity?.owner;
        var render = owner?.renderTransformComponent;
        if (_shown || variant == null || _attribute == null || render == null) return;
        _shown = true;
        render.ModelNode?.SceneObject.SetActive(false);
        variant.Transform.SetParent(render.ChangeRendererNode, false);
        Util.InitTransformValue(variant.Transform);
        if (owner!.animatorComponent is { } animatorComponent && variant.GetComponentInChildren<Animator>() is { } controller)
        {
            last = animatorComponent.animator;
            animatorComponent.animator = controller;
            _replaced = true;
        }
    }

    /// <summary>Copies the bool, integer and float parameters of one controller to another; triggers are not copied.</summary>
    public static void CopyAnimatorPar(Animator? source, Animator? dest)
    {
        if (source == null || dest == null) return;
        var parameters = source.Parameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            switch (p.Type)
            {
                case AnimatorParameterType.Bool:
                    dest.SetBool(p.Name, source.GetBool(p.Name));
                    break;
                case AnimatorParameterType.Int:
                    dest.SetInteger(p.Name, source.GetInteger(p.Name));
                    break;
                case AnimatorParameterType.Float:
                    dest.SetFloat(p.Name, source.GetFloat(p.Name));
                    break;
            }
        }
    }

    public void Deactivate()
    {
        var owner = entity?.owner;
        var render = owner?.renderTransformComponent;
        if (_attribute != null && render != null)
        {
            if (_replaced && owner!.animatorComponent is { } animatorComponent)
            {
                CopyAnimatorPar(animatorComponent.animator, last);
                animatorComponent.animator = last;
            }
            render.ModelNode?.SceneObject.SetActive(true);
            if (variant != null && !variant.IsDestroyed)
            {
                variant.Transform.SetParent(null, false);
                Common.AssetsPool.Instance.Recycle(variant, null);
            }
        }
        _attribute = null;
        variant = null;
        last = null;
        _replaced = false;
        _shown = false;
    }
}

/// <summary>The parameters of a <see cref="ChangeRenderTransformCell"/>.</summary>
public class ChangeRenderTransformAttribute : ActionCellAttribute
{
    /// <summary>Battle object pool path of the variant model.</summary>
    public string Path = string.Empty;
}
