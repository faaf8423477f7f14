using System.Numerics;
using Engine;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 31: plays a particle system that is part of the actor's render model and keeps
/// its node at a world-space offset from the render root while the cell lives.
/// </summary>
public class PlayEffectCell : ActionCell, IActivateActionCell, IExecuteActionCell
{
    private PlayEffectCellAttribute? _attribute;
    private Transform? particleSystem;

    public void Activate()
    {
        var render = entity?.owner?.renderTransformComponent;
        if (render == null) return;
        _attribute = cellData?.attribute as PlayEffectCellAttribute;
        if (_attribute == null || render.root == null) return;
        particleSystem = render.root.Find(_attribute.effectNodePath);
        particleSystem?.SceneObject.GetComponent<ParticleSystem>()?.Play();
    }

    public void Prepare()
    {
    }

    public void Execute()
    {
        var node = particleSystem;
        if (node == null || node.IsDestroyed || _attribute == null) return;
        var root = entity?.owner?.renderTransformComponent?.root;
        if (root != null) node.Position = root.Position + _attribute.posoffset;
    }

    public void Deactivate()
    {
        if (particleSystem != null && !particleSystem.IsDestroyed) particleSystem.SceneObject.GetComponent<ParticleSystem>()?.Stop();
        particleSystem = null;
        _attribute = null;
    }
}

/// <summary>The parameters of a <see cref="PlayEffectCell"/>.</summary>
public class PlayEffectCellAttribute : ActionCellAttribute
{
    /// <summary>Path below the render root of a node that carries a particle system.</summary>
    public string effectNodePath = string.Empty;

    /// <summary>Carried with the parameters; the node follows in every case.</summary>
    public bool isFollow;

    /// <summary>World-space offset from the render root.</summary>
    public Vector3 posoffset;
}
