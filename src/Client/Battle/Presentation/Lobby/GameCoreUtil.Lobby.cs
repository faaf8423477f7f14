using System.Numerics;
using Engine;
using PbProtocol;
using Log = Engine.Log;

namespace Korvane.ECS.GameCore;

/// <summary>The lobby models: actor models shown outside a battle, dressed in their skins and weapons.</summary>
public static partial class GameCoreUtil
{
    public const string LobbyControllerFormat = "Prefab/Avatars/AnimatorController/AC_{0}_Lobby";

    /// <summary>The handle of a lobby model; scripts read and write every field.</summary>
    public class SimpleEntity
    {
        public SceneObject? root;
        public SceneObject? gameObject;
        public SceneObject? ModleNode;
        public List<SkinInfosData>? _skinEquips;
        public List<SceneObject>? weapons;
        public ActorInfosData? actorInfo;
        public Animator? animator;

        /// <summary>Destroys the render model and the logic model and forgets the skins; <see cref="root"/> keeps its value.</summary>
        public void Destroy()
        {
            if (gameObject != null) EngineObject.Destroy(gameObject);
            gameObject = null;
            if (root != null) EngineObject.Destroy(root);
            _skinEquips?.Clear();
            _skinEquips = null;
        }
    }

    /// <summary>
    /// A model node of an existing actor as a lobby model: moved under the root (when given) at its
    /// origin with the root's layer, its controller bound again and its skin shown.
    /// </summary>
    public static SimpleEntity? GetUIModel(Transform? model, SceneObject? root)
    {
        if (model == null) return null;
        if (root != null)
        {
            Place(model, root.Transform);
            SetLayer(model, root.Layer);
        }
        var entity = new SimpleEntity { ModleNode = model.SceneObject, animator = model.SceneObject.GetComponent<Animator>() };
        entity.animator?.Rebind();
        var skin = model.SceneObject.GetComponent<SkinnedMeshRenderer>();
        if (skin != null) skin.Enabled = true;
        return entity;
    }

    /// <summary>
    /// A new lobby model of the actor row: its logic model without a body, the render model under it
    /// named "character" without the battle's head-up pieces, its default skins and the lobby controller.
    /// None when the row, either model or the logic model's body is missing.
    /// </summary>
    public static SimpleEntity? CreateUIModel(int actorId, SceneObject? root)
    {
        var assets = Common.Manager.Get<Common.AssetsManager>();
        var row = Common.Manager.Get<ProfileManager>()?.GetActorInfoByID(actorId);
        if (row == null || string.IsNullOrEmpty(row.model_path)) return null;
        if (assets?.Load(row.model_path, typeof(SceneObject)) is not SceneObject logicTemplate) return null;
        var copy = SceneObject.Instantiate(logicTemplate);
        var body = copy.GetComponent<RigidBody>();
        if (body == null) return null;
        EngineObject.DestroyImmediate(body);
        if (root != null)
        {
            Place(copy.Transform, root.Transform);
            copy.Layer = root.Layer;
        }
        if (string.IsNullOrEmpty(row.renderModel_path) || assets.Load(row.renderModel_path, typeof(SceneObject)) is not SceneObject renderTemplate) return null;
        var render = SceneObject.Instantiate(renderTemplate);
        Place(render.Transform, copy.Transform);
        render.Name = "character";
        var modelNode = render.Transform.Find("ModelNode")?.SceneObject;
        var entity = new SimpleEntity
        {
            root = copy,
            gameObject = render,
            ModleNode = modelNode,
            animator = modelNode?.GetComponent<Animator>(),
            actorInfo = row,
        };
        var view = render.GetComponent<ActorView>();
        if (view != null) EngineObject.DestroyImmediate(view);
        foreach (var name in HeadUpNodes)
        {
            var node = render.Transform.Find(name);
            if (node != null) EngineObject.DestroyImmediate(node.SceneObject);
        }
        SwitchUIModelEquip(entity, null);
        SwitchUIModelAnimator(entity, string.Format(LobbyControllerFormat, row.avatarId));
        return entity;
    }

    private static readonly string[] HeadUpNodes = ["Billboard", "PlayerInfoRoot", "HpInfo"];

    /// <summary>The model's controller takes the one the template at the path carries; otherwise nothing changes.</summary>
    public static void SwitchUIModelAnimator(SimpleEntity? model, string acPath)
    {
        if (model?.animator == null) return;
        var template = Common.Manager.Get<Common.AssetsManager>()?.Load(acPath, typeof(SceneObject)) as SceneObject;
        var controller = template?.GetComponent<Animator>()?.Controller;
        if (controller != null) model.animator.Controller = controller;
    }

    /// <summary>
    /// Resets the worn skins to the row's defaults, adds the given skin table ids, and rebuilds the
    /// skin from the high models (a row without one shows its standard model).
    /// </summary>
    public static void SwitchUIModelEquip(SimpleEntity? model, int[]? data)
    {
        if (model == null) return;
        model._skinEquips ??= new List<SkinInfosData>(8);
        ResetSkinEquips(model._skinEquips, model.actorInfo);
        if (data != null)
        {
            for (int i = 0; i < data.Length; i++) AddSkinEquip(model._skinEquips, data[i], true);
        }
        SwitchSkin(model._skinEquips, model.ModleNode, true, Common.GameShaders.PlayerMatcapMask);
    }

    /// <summary>Destroys every mounted weapon and empties the list.</summary>
    public static void ClearUIModelWeapon(SimpleEntity? model)
    {
        if (model != null) _clearUIModelWeapon(model);
    }

    /// <summary>
    /// Replaces the mounted weapons by the weapon skin's model, one on each of its mount points
    /// under the model node, and puts on the controller that holds that weapon.
    /// </summary>
    public static void SwitchUIModelWeapon(SimpleEntity? model, int weaponSkinId)
    {
        if (model != null) _switchUIModelWeapon(weaponSkinId, model);
    }

    private static void _clearUIModelWeapon(SimpleEntity entity)
    {
        var list = entity.weapons;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != null && !list[i].IsDestroyed) EngineObject.Destroy(list[i]);
        }
        list.Clear();
    }

    private static void _switchUIModelWeapon(int weaponItemID, SimpleEntity entity)
    {
        var info = Common.Manager.Get<ProfileManager>()?.GetWeaponSkinDataInfoByID(weaponItemID);
        if (info == null)
        {
            Log.Error("cant find weaponData :" + weaponItemID);
            return;
        }
        if (Common.Manager.Get<Common.AssetsManager>()?.Load(info.model_path ?? string.Empty, typeof(SceneObject)) is not SceneObject weapon)
        {
            Log.Error("info.model_path is not find:" + info.model_path);
            return;
        }
        var points = info.mound_point?.strlist;
        if (points == null)
        {
            Log.Error("mound_point.strlist is null");
            return;
        }
        entity.weapons ??= new List<SceneObject>(2);
        _clearUIModelWeapon(entity);
        var modelNode = entity.ModleNode?.Transform;
        for (int i = 0; i < points.Count; i++)
        {
            string name = points[i];
            var node = FindNode(modelNode, t => t.SceneObject.Name == name);
            // A mount point the model lacks gets no copy: nothing would hold it.
            if (node == null)
            {
                Log.Error("mound_point not find:" + name);
                continue;
            }
            var copy = SceneObject.Instantiate(weapon);
            Place(copy.Transform, node);
            entity.weapons.Add(copy);
        }
        SwitchUIModelAnimator(entity, WeaponComponent.acPath + entity.actorInfo?.avatarId + "_" + info.ac_path);
    }

    private static void Place(Transform child, Transform parent)
    {
        child.SetParent(parent, false);
        child.LocalPosition = Vector3.Zero;
        child.LocalRotation = Quaternion.Identity;
        child.LocalScale = Vector3.One;
    }

    // The layer of the node and of every active descendant; inactive ones keep theirs.
    private static void SetLayer(Transform node, int layer)
    {
        node.SceneObject.Layer = layer;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.SceneObject.ActiveSelf) SetLayer(child, layer);
        }
    }
}
