using System.Numerics;
using Engine;
using PbProtocol;

namespace Korvane.ECS.GameCore;

/// <summary>Building actors' models, projectiles and the scene queries of the battle entry.</summary>
public static partial class GameCoreUtil
{
    /// <summary>
    /// Builds the actor's logic and render models for the row: the logic root from the row's model
    /// (a bare root when the model is not in the content), the render model under it, and the
    /// entity's transform, body, render and animator components pointed at them.
    /// </summary>
    public static void ResetActor(ActorInfosData? row, GameEntity entity, ActorInfo? info)
    {
        if (row == null) return;
        var transform = entity.transformComponent;
        if (transform != null)
        {
            var logic = TakeTemplate(row.model_path) ?? new SceneObject("Actor");
            logic.Name = "Actor_" + (info?.index ?? 0);
            transform.SetTransform(logic);
            if (entity.rigibodyComponent is { } body) body.rigidbody = logic.GetComponent<RigidBody>();
        }
        var render = entity.renderTransformComponent;
        if (render != null)
        {
            render.InternalDestroyModel();
            var parent = transform?.root;
            var model = parent == null ? null : CreateActorRenderModel(row.renderModel_path, parent);
            render.SetRoot(model);
            if (entity.animatorComponent is { } animator) animator.animator = render.ModelNode?.SceneObject.GetComponent<Animator>();
        }
    }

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
        return model;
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
    /// Dresses a model with skin parts. The skin combining belongs to the actor presentation; until
    /// it lands the model keeps the skin it was made with.
    /// </summary>
    public static void SwitchSkin(List<SkinInfosData>? equipments, SceneObject? root, bool isHeigthModel, string shaderName)
    {
    }

    /// <summary>Frees every combined skin.</summary>
    public static void ClearAllCombineData()
    {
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
