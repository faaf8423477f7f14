using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>
/// Component 14: the seen model of an actor. It makes the model from an asset or finds it under the
/// logic object, looks up the anchor nodes the battle code uses, binds the model's actor view to the
/// owner and shows or hides the actor.
/// </summary>
public class RenderTransformComponent : IComponent
{
    private string _path = string.Empty;
    private Transform? _root;

    /// <summary>Set by every assignment of <see cref="Path"/>; read only by scripts.</summary>
    public bool dirty;

    /// <summary>The model node: the visible skinned model with its animator.</summary>
    public Transform? ModelNode;

    /// <summary>The actor's centre anchor.</summary>
    public Transform? MiddleNode;

    /// <summary>Anchor of the landing effect.</summary>
    public Transform? PelvisNode;

    /// <summary>Anchor of the kill camera.</summary>
    public Transform? KillCamera;

    /// <summary>Parent of a variant model shown in place of the model node.</summary>
    public Transform? ChangeRendererNode;

    /// <summary>Room for the variant models hung under <see cref="ChangeRendererNode"/> at once.</summary>
    public const int ChangeRendererChildren = 4;

    /// <summary>The view behaviour on the model root, or none.</summary>
    public ActorView? _actorView;

    public GameEntity? _entity;

    /// <summary>Kept for scripts.</summary>
    public float delayFram;

    /// <summary>What the effects that hide, blink or fade the actor hold on this model.</summary>
    public readonly ActorLook look = new();

    /// <summary>Asset path of a model made from an asset; empty when the model was found under the logic object.</summary>
    public string Path
    {
        get => _path;
        set
        {
            _path = value ?? string.Empty;
            dirty = true;
        }
    }

    /// <summary>Root of the render model; none while no model is bound.</summary>
    public Transform? root => _root;

    /// <summary>Binds a new instance of the asset at <paramref name="path"/> under <paramref name="parent"/>.</summary>
    public void SetTransform(string path, Transform parent)
    {
        bool replaced = ReleaseBound();
        Path = path;
        if (string.IsNullOrEmpty(Path)) return;
        var model = GameCoreUtil.CreateActorRenderModel(Path, parent);
        if (model == null)
        {
            Log.Error("CreateActorRenderModel is null!!! :" + Path);
            return;
        }
        BindNodes(model.Transform);
        if (replaced && _actorView != null) _actorView.Init(_entity);
    }

    /// <summary>Binds the render model the logic object <paramref name="parent"/> carries ("Render_" + its name).</summary>
    public void SetTransform(Transform parent)
    {
        ReleaseBound();
        var found = parent.Find("Render_" + parent.SceneObject.Name);
        if (found != null) BindNodes(found);
    }

    /// <summary>Binds the found view to the owner.</summary>
    public void Init()
    {
        if (_actorView != null) _actorView.Init(_entity);
    }

    /// <summary>Shows or hides the actor's head-up parts (not above the local player) and its model.</summary>
    public void SetActive(bool active)
    {
        if (_actorView != null && _entity is { isLocalPlayer: false }) _actorView.SetActive(active);
        SetRenderEnable(active);
    }

    /// <summary>
    /// Switches the model node's own renderer; child renderers are left alone. While an effect
    /// hides or blinks the model, this is the state it comes back to when the effect ends.
    /// </summary>
    public void SetRenderEnable(bool active)
    {
        if (ModelNode == null || ModelNode.IsDestroyed) return;
        var renderer = ModelNode.SceneObject.GetComponent<Renderer>();
        if (renderer != null) look.SetOwnState(renderer, active);
    }

    /// <summary>Cuts the view off from the model, so that later animation events reach no view.</summary>
    public void DelateActorView()
    {
        if (_actorView != null) _actorView.Enabled = false;
        var listener = _root?.SceneObject.GetComponentInChildren<AnimatorEventListener>(true);
        if (listener != null) listener.actorView = null;
    }

    public void Reactivate(IEntity entity)
    {
        InternalDestroy();
        _entity = entity as GameEntity;
    }

    public void InternalDestroy()
    {
        if (_root != null && !_root.IsDestroyed && _entity?.actorData is { actorType: 1 } data)
        {
            GameCoreUtil.ClearCombineDataDic(data.GetSkinModelPath());
            SceneObject.Destroy(_root.SceneObject);
        }
        if (_actorView != null && !_actorView.IsDestroyed) _actorView.Uinit();
        dirty = false;
        _path = string.Empty;
        look.Clear();
        _root = null;
        MiddleNode = null;
        KillCamera = null;
        _actorView = null;
        _entity = null;
    }

    // Destroys a bound model whatever the actor type and releases the rest, keeping the owner.
    private bool ReleaseBound()
    {
        if (_root == null) return false;
        if (!_root.IsDestroyed) SceneObject.Destroy(_root.SceneObject);
        var owner = _entity;
        InternalDestroy();
        _entity = owner;
        return true;
    }

    private void BindNodes(Transform model)
    {
        _root = model;
        MiddleNode = model.Find("MiddleNode");
        KillCamera = model.Find("KillCamera");
        // The camera of a player this actor kills hangs here until the revival.
        KillCamera?.ReserveChildren(KillCamera.ChildCount + 1);
        ModelNode = model.Find("ModelNode");
        PelvisNode = model.Find("MiddleNode/Root/Pelvis");
        ChangeRendererNode = model.Find("ChangeRendererNode");
        // The shape-change cell hangs its variant model here while it runs.
        ChangeRendererNode?.ReserveChildren(ChangeRendererChildren);
        _actorView = model.SceneObject.GetComponent<ActorView>();
        GameCoreUtil.OwnMaterials(model);
    }
}
