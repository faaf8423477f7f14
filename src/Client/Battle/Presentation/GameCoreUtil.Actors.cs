using System.Numerics;
using Engine;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>Building actors' models, projectiles and the scene queries of the battle entry.</summary>
public static partial class GameCoreUtil
{
    /// <summary>
    /// Builds the actor's logic and render models for the row. Players get a new logic model from
    /// the row's model and the render model under it; every other actor first asks the battle pool
    /// for a logic model parked for it (a summoned player's copy under its owner's index, the rest
    /// under the row's model) and adopts that with its own render child. The body gets the row's
    /// mass and stands still; the skin and animator components take the model node; a weapon is
    /// mounted again on the new model.
    /// </summary>
    public static void ResetActor(ActorInfosData? row, GameEntity entity, ActorInfo? info)
    {
        if (row == null) return;
        var transform = entity.transformComponent;
        if (transform != null)
        {
            int type = info?.actorBaseData?.actorType ?? entity.actorData?.actorType ?? 0;
            var pooled = PooledLogicModel(row, type, info);
            if (pooled != null)
            {
                pooled.SetActive(true);
                transform.SetTransform(pooled);
                // Adopting an object does not look its "Middle" up, and the root at the feet is no place to aim from.
                transform.MiddleNode = pooled.Transform.Find("Middle");
            }
            else if (HasTemplate(row.model_path))
            {
                transform.SetTransform(row.model_path!);
            }
            else
            {
                // A row whose logic model is not in the content still gets a root to show its render model under.
                transform.SetTransform(new SceneObject("Actor"));
            }
            var root = transform.root;
            if (root != null)
            {
                if (entity.rigibodyComponent is { } body)
                {
                    body.rigidbody = root.SceneObject.GetComponent<RigidBody>();
                    if (body.rigidbody != null)
                    {
                        body.rigidbody.Velocity = Vector3.Zero;
                        body.rigidbody.Mass = row.physic_mass;
                    }
                }
                var render = entity.renderTransformComponent;
                if (render != null)
                {
                    if (pooled != null) AdoptRenderModel(render, row, root);
                    else render.SetTransform(row.renderModel_path ?? string.Empty, root);
                    entity.skinMeshComponent?.SetSkinMeshRender(render.ModelNode);
                    entity.animatorComponent?.SetAnimator(render.ModelNode);
                }
            }
        }
        entity.weapon?.switchWeaponModel();
    }

    /// <summary>The name of the render model a parked logic model carries as its own child.</summary>
    public static string RenderChildName(SceneObject logic) => "Render_" + logic.Name;

    // Players never take a parked model; a summoned player takes its owner's copies, first the one
    // under the owner's index, then the second; any other actor one parked under its logic model.
    private static SceneObject? PooledLogicModel(ActorInfosData row, int actorType, ActorInfo? info)
    {
        var pool = Common.AssetsPool.Instance;
        switch (actorType)
        {
            case (int)EActorType.EActorType_Role:
                return null;
            case (int)EActorType.EActorType_SummonRole:
                string owner = (info?.ownIndex ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
                return pool.DequeuePool<SceneObject>(owner, null) ?? pool.DequeuePool<SceneObject>(owner + "_2", null);
            default:
                return string.IsNullOrEmpty(row.model_path) ? null : pool.DequeuePool<SceneObject>(row.model_path, null);
        }
    }

    // A parked model brings its render model as its "Render_" child. One parked by the battle pool's
    // table holds only the logic model: it gets the row's render model under that name, so that it
    // brings it along the next time it is handed out.
    private static void AdoptRenderModel(RenderTransformComponent render, ActorInfosData row, Transform root)
    {
        render.SetTransform(root);
        if (render.root != null || string.IsNullOrEmpty(row.renderModel_path)) return;
        render.SetTransform(row.renderModel_path, root);
        if (render.root != null) render.root.SceneObject.Name = RenderChildName(root.SceneObject);
    }

    private static bool HasTemplate(string? path) =>
        !string.IsNullOrEmpty(path) && Common.Manager.Get<Common.AssetsManager>()?.Load(path, typeof(SceneObject)) is SceneObject;

    /// <summary>The template at the path instantiated under the parent at its origin, unrotated and unscaled; none when missing.</summary>
    public static SceneObject? CreateActorRenderModel(string? path, Transform parent)
    {
        var model = TakeTemplate(path);
        if (model == null) return null;
        var t = model.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        AttachHeadUp(model);
        return model;
    }

    private static readonly List<Renderer> OwnedRenderers = new(64);

    /// <summary>
    /// Gives every renderer under <paramref name="root"/>, shown or not, its own copy of each of its
    /// materials now, with the fade factor set on it to the value it has (the shader's opaque
    /// default). An actor's fade changes its materials alone: a copy made there, or the factor
    /// first set there, would be made in a fight frame; made with the model, the fade allocates
    /// nothing. Renderers that have their copies already keep them.
    /// </summary>
    public static void OwnMaterials(Transform? root)
    {
        if (root == null || root.IsDestroyed) return;
        OwnedRenderers.Clear();
        root.SceneObject.GetComponentsInChildren(OwnedRenderers, true);
        for (int i = 0; i < OwnedRenderers.Count; i++)
        {
            var renderer = OwnedRenderers[i];
            for (int m = 0; m < renderer.MaterialCount; m++)
            {
                if (renderer.GetMaterial(m) is { } own) own.SetFloat(Korvane.ECS.Action.DisappearCell.AlphaScale, own.GetFloat(Korvane.ECS.Action.DisappearCell.AlphaScale));
            }
        }
        OwnedRenderers.Clear();
    }

    /// <summary>The template of the head-up view every actor model wears.</summary>
    public const string HeadUpTemplate = "Prefab/Actors/ActorHud";

    // The render models are content the engine reads on its own, so they carry no client behaviour:
    // the head-up view and its pieces come from one template, whose children take the places of the
    // model's nodes of the same names and whose view settings go to a view on the model's root.
    // A model that already has its view (a pooled one used before) is left as it is, and so is one
    // without a "Billboard" place: an item that shows no name or bars above it.
    private static void AttachHeadUp(SceneObject model)
    {
        if (model.GetComponent<ActorView>() != null || model.Transform.Find("Billboard") == null) return;
        if (Common.Manager.Get<Common.AssetsManager>()?.Load(HeadUpTemplate, typeof(SceneObject)) is not SceneObject template) return;
        AttachHeadUp(model, template);
    }

    /// <summary>Dresses a render model with a copy of the head-up template.</summary>
    public static void AttachHeadUp(SceneObject model, SceneObject template)
    {
        var hud = SceneObject.Instantiate(template);
        var root = model.Transform;
        var pieces = new List<Transform>(hud.Transform.ChildCount);
        for (int i = 0; i < hud.Transform.ChildCount; i++) pieces.Add(hud.Transform.GetChild(i));
        foreach (var piece in pieces)
        {
            var placeholder = root.Find(piece.SceneObject.Name);
            if (placeholder != null) EngineObject.DestroyImmediate(placeholder.SceneObject);
            piece.SetParent(root, false);
        }
        var view = model.AddComponent<ActorView>();
        var source = hud.GetComponent<ActorView>();
        if (source != null) view.TakeLayout(source);
        view._shadow = root.Find("ShadowPlane")?.SceneObject;
        var dust = root.Find("FootDust")?.SceneObject;
        if (dust != null)
        {
            var ctrl = dust.GetComponent<EffectCtrl>() ?? dust.AddComponent<EffectCtrl>();
            ctrl.systems ??= new[] { dust.GetComponent<ParticleSystem>() };
            view.footDust = ctrl;
            // The dust shares its queue with the model's shadow and draws over it.
            if (dust.GetComponent<ParticleSortingOrder>() == null) dust.AddComponent<ParticleSortingOrder>();
        }
        // The model's clips send their foot, landing and reload events to the model node.
        var modelNode = root.Find("ModelNode")?.SceneObject;
        if (modelNode != null)
        {
            var listener = modelNode.GetComponent<AnimatorEventListener>() ?? modelNode.AddComponent<AnimatorEventListener>();
            listener.actorView = view;
            listener.animator = modelNode.GetComponent<Animator>();
        }
        EngineObject.Destroy(hud);
    }

    // A pooled copy when the battle pool holds the path, else a fresh instance of the template.
    private static SceneObject? TakeTemplate(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var pool = Common.AssetsPool.Instance;
        if (pool.pools.ContainsKey(path) && pool.GetObject(path, null) is SceneObject pooled)
        {
            pooled.SetActive(true);
            return pooled;
        }
        if (Common.Manager.Get<Common.AssetsManager>()?.Load(path, typeof(SceneObject)) is not SceneObject template) return null;
        return SceneObject.Instantiate(template);
    }

    /// <summary>
    /// Dresses a model with the skin list: the part model of every row (its high-detail model when
    /// asked and present) is read for its skinned mesh, and the parts are combined into the
    /// skinned renderer on <paramref name="root"/>.
    /// </summary>
    public static void SwitchSkin(List<SkinInfosData>? equipments, SceneObject? root, bool isHeigthModel, string shaderName)
    {
        if (equipments == null || root == null) return;
        var assets = Common.Manager.Get<Common.AssetsManager>();
        var parts = new List<SkinnedMeshRenderer?>(equipments.Count);
        for (int i = 0; i < equipments.Count; i++)
        {
            var row = equipments[i];
            if (row == null) continue;
            string path = row.model_path ?? string.Empty;
            if (isHeigthModel && !string.IsNullOrEmpty(row.heigthmodel_path)) path = row.heigthmodel_path;
            if (assets?.Load(path, typeof(SceneObject)) is not SceneObject template)
            {
                Engine.Log.Error(path);
                continue;
            }
            var copy = SceneObject.Instantiate(template);
            var part = copy.GetComponentInChildren<SkinnedMeshRenderer>();
            if (part?.SharedMaterial?.MainTexture != null) parts.Add(part);
            assets.Release(path);
            // Destroyed at the end of the frame, so the part stays readable for the combine below.
            EngineObject.Destroy(copy);
        }
        Combine(root, parts.ToArray(), shaderName, equipments, true);
    }

    /// <summary>Depth-first search of the subtree for the first node meeting the test.</summary>
    public static Transform? FindNode(Transform? root, Func<Transform, bool> predicate)
    {
        if (root == null) return null;
        if (predicate(root)) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var found = FindNode(root.GetChild(i), predicate);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The name of the running battle's scene row; empty outside a battle.</summary>
    public static string GetCurrentSceneName()
    {
        var info = Common.Manager.Get<FightGame>()?.world?.GetSingleEntity().sceneInfo;
        if (info == null) return string.Empty;
        return Common.Manager.Get<ProfileManager>()?.GetSceneInfoByID(info.sceneTblId)?.name ?? string.Empty;
    }

    /// <summary>The local player's camp as the room information gives it; 0 outside a battle.</summary>
    public static int GetPlayerCamp() => Common.Manager.Get<FightGame>()?.world?.GetSingleEntity()?.sceneInfo?.selfCamp ?? 0;
}
