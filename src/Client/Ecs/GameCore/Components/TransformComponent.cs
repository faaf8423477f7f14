using System.Numerics;
using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>Component 20: the logic root object of the actor.</summary>
public class TransformComponent : IComponent
{
    private int _initLayer;
    private GameEntity? _entity;

    /// <summary>Where a logic root waits while it is out of play.</summary>
    public Vector3 reset = new(-5000, -5000, -5000);

    /// <summary>The logic root.</summary>
    public Transform? root { get; set; }

    /// <summary>The root's child "ThrowNode", the origin of thrown objects.</summary>
    public Transform? ThrowNode { get; set; }

    /// <summary>Adopts <paramref name="gobj"/> as the logic root; the previous root is parked and recycled.</summary>
    public void SetTransform(SceneObject? gobj)
    {
        InternalDestroy();
        if (gobj == null)
        {
            Log.Error("not find :");
            return;
        }
        root = gobj.Transform;
        _initLayer = gobj.Layer;
        ThrowNode = root.Find("ThrowNode");
    }

    /// <summary>Puts the root object back on the layer it had when it was adopted.</summary>
    public void RevertLayer()
    {
        if (root != null && !root.IsDestroyed) root.SceneObject.Layer = _initLayer;
    }

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        _entity = entity as GameEntity;
    }

    public void InternalDestroy()
    {
        var r = root;
        if (r != null && !r.IsDestroyed)
        {
            r.SetParent(null);
            r.Position = reset;
            Common.AssetsPool.Instance.Recycle(r.SceneObject, null);
        }
        root = null;
        ThrowNode = null;
        _initLayer = 0;
    }
}
