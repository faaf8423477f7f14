using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>Component 14: the render model and its nodes.</summary>
public class RenderTransformComponent : IComponent
{
    private GameEntity? _entity;

    /// <summary>The render model's root.</summary>
    public SceneObject? root { get; set; }

    /// <summary>The model node: it carries the animator; weapon mount points are found under it.</summary>
    public Transform? ModelNode { get; set; }

    /// <summary>The node the death camera hangs from, when the model has one.</summary>
    public Transform? KillCamera { get; set; }

    /// <summary>The head-up presentation of the actor.</summary>
    public ActorView? actorView { get; set; }

    /// <summary>Ground-state timer of the render sync.</summary>
    public float delayFram;

    /// <summary>Takes a built render model: its nodes and its actor view.</summary>
    public void SetRoot(SceneObject? model)
    {
        root = model;
        var t = model?.Transform;
        ModelNode = t?.Find("ModelNode");
        KillCamera = t?.Find("KillCamera");
        actorView = model?.GetComponent<ActorView>();
    }

    /// <summary>Binds the render model's actor view to the owning entity once the model is built.</summary>
    public void Init()
    {
        if (actorView != null) actorView.Bind(_entity);
    }

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        _entity = entity as GameEntity;
    }

    public void InternalDestroy()
    {
        InternalDestroyModel();
        delayFram = 0;
        _entity = null;
    }

    /// <summary>Hands the render model back (to the battle pool, or destroyed when it is not pooled).</summary>
    public void InternalDestroyModel()
    {
        var r = root;
        if (r != null && !r.IsDestroyed)
        {
            r.Transform.SetParent(null);
            Common.AssetsPool.Instance.Recycle(r, null);
        }
        root = null;
        ModelNode = null;
        KillCamera = null;
        actorView = null;
    }
}
