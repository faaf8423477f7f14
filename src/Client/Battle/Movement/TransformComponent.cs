using System.Numerics;
using Common;
using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>
/// Component 20: the actor's logic root, the scene object that carries its collider and rigid
/// body. A root that is replaced or removed is parked far away and handed back to the battle pool.
/// </summary>
public class TransformComponent : IComponent
{
    public bool dirty;
    private string? _path;
    private Transform? _root;
    private int _nodeLayer;
    private int _initLayer;
    private GameEntity? _entity;
    private Transform? _throwNode;
    private Transform? _middleNode;
    private GameEntityMap? _map;
    public float timeMark = -1;
    /// <summary>Where a root waits while pooled.</summary>
    public Vector3 reset = new(-5000, -5000, -5000);

    public string? Path
    {
        get => _path;
        set
        {
            _path = value;
            dirty = true;
        }
    }

    public Transform? root { get => _root; set => _root = value; }

    public int nodeLayer
    {
        get => _nodeLayer;
        set
        {
            _nodeLayer = value;
            if (_root != null) _root.SceneObject.Layer = value;
        }
    }

    public Transform? ThrowNode { get => _throwNode; set => _throwNode = value; }

    public Transform? MiddleNode { get => _middleNode ?? _root; set => _middleNode = value; }

    public GameEntityMap? map => _map;

    public void RevertLayer()
    {
        if (_root != null) _root.SceneObject.Layer = _initLayer;
    }

    /// <summary>Loads the logic model at <paramref name="path"/> and adopts an instance of it.</summary>
    public void SetTransform(string path)
    {
        InternalDestroy();
        Path = path;
        var template = Common.Manager.Get<AssetsManager>()?.Load(path) as SceneObject;
        if (template == null)
        {
            Log.Error("not find :" + Path);
            return;
        }
        Adopt(SceneObject.Instantiate(template));
        _middleNode = _root!.Find("Middle");
    }

    /// <summary>Adopts <paramref name="gobj"/> as the logic root.</summary>
    public void SetTransform(SceneObject? gobj)
    {
        InternalDestroy();
        if (gobj == null)
        {
            Log.Error("not find :" + Path);
            return;
        }
        Adopt(gobj);
    }

    private void Adopt(SceneObject gobj)
    {
        _root = gobj.Transform;
        _initLayer = gobj.Layer;
        _map = gobj.GetComponent<GameEntityMap>() ?? gobj.AddComponent<GameEntityMap>();
        _map.entity = _entity;
        _throwNode = _root.Find("ThrowNode");
    }

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        _entity = entity as GameEntity;
    }

    public void InternalDestroy()
    {
        if (_root != null && !_root.SceneObject.IsDestroyed)
        {
            _root.SetParent(null);
            _root.Position = reset;
            AssetsPool.Instance.Recycle(_root.SceneObject, null);
        }
        _root = null;
        _throwNode = null;
        _middleNode = null;
        _map = null;
        timeMark = -1;
        _initLayer = 0;
    }
}
