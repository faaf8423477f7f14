using System.Numerics;
using Engine;

namespace Korvane.ECS.Action;

/// <summary>
/// Action cell kind 25: an effect object from the battle object pool that follows the actor's render
/// root at a world-space offset while the cell lives. An effect that returns itself to the pool
/// before the cell ends is neither moved nor returned again by the cell.
/// </summary>
public class DoSpecilCell : ActionCell, IActivateActionCell, IExecuteActionCell
{
    private DoSpecilCellAttribute? _attribute;
    private SceneObject? SpecilPath;

    public void Activate()
    {
        var root = entity?.owner?.renderTransformComponent?.root;
        if (root == null) return;
        if (SpecilPath == null)
        {
            _attribute = cellData?.attribute as DoSpecilCellAttribute;
            if (_attribute != null) SpecilPath = PooledObject.Take(_attribute.SpecilPath);
        }
        if (SpecilPath == null || _attribute == null) return;
        SpecilPath.Transform.Position = root.Position + _attribute.posoffset;
        SpecilPath.GetComponent<EffectCtrl>()?.Init();
    }

    public void Prepare()
    {
        if (PooledObject.StillHeld(SpecilPath)) SpecilPath!.GetComponent<ParticleSystem>()?.Play();
    }

    public void Execute()
    {
        if (_attribute == null || !PooledObject.StillHeld(SpecilPath)) return;
        var root = entity?.owner?.renderTransformComponent?.root;
        if (root != null) SpecilPath!.Transform.Position = root.Position + _attribute.posoffset;
    }

    public void Deactivate()
    {
        if (PooledObject.StillHeld(SpecilPath))
        {
            SpecilPath!.GetComponent<ParticleSystem>()?.Stop();
            Common.AssetsPool.Instance.Recycle(SpecilPath!, null);
        }
        SpecilPath = null;
        _attribute = null;
    }
}

/// <summary>The parameters of a <see cref="DoSpecilCell"/>.</summary>
public class DoSpecilCellAttribute : ActionCellAttribute
{
    /// <summary>Pool path of the effect object.</summary>
    public string SpecilPath = string.Empty;

    /// <summary>World-space offset from the render root (not turned with the actor).</summary>
    public Vector3 posoffset;
}
