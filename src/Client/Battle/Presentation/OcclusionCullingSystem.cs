using System.Numerics;
using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 14: scenery between the followed actor and the camera is drawn see-through. Rays go to
/// the camera from the actor's feet, centre and head, one goes along the middle of the view as far
/// as the actor, and what stands at the camera itself (which would fill the view) counts too; last
/// frame's groups are restored and the groups found are faded.
/// </summary>
public class OcclusionCullingSystem : CommonSystem<GameEntity>, IExecuteSystem, IInitializeSystem
{
    public RayHit[]? _colliders;
    public readonly int _occlusionMask = (1 << Common.GameLayers.Ground) | (1 << Common.GameLayers.Decorate);

    public OcclusionCullingSystem()
    {
        _allOfIndices = new[] { GameComponentIndex.MainCamera, GameComponentIndex.RenderTransform };
    }

    public void Initialize()
    {
        _colliders = new RayHit[10];
        // The battle scene may load before the match starts or after: its groups get their fade
        // copies either way (the handler is static, so it is added once however many matches start).
        SceneManager.SceneLoaded -= PrepareFadesOnLoad;
        SceneManager.SceneLoaded += PrepareFadesOnLoad;
        PrepareFades(SceneManager.ActiveScene);
    }

    private static void PrepareFadesOnLoad(Scene scene, SceneLoadMode mode) => PrepareFades(scene);

    /// <summary>
    /// Makes the fade copies of every scenery group's materials in the scene while it loads: a
    /// group first coming between the camera and its actor in the fight (after the camera moved
    /// to another actor, say) finds its copy made.
    /// </summary>
    public static void PrepareFades(Scene? scene)
    {
        if (scene == null || scene.RootCount == 0) return;
        var roots = new List<SceneObject>(scene.RootCount);
        scene.GetRootObjects(roots);
        var groups = new List<OcclusionMeshRenders>();
        for (int r = 0; r < roots.Count; r++)
        {
            groups.Clear();
            roots[r].GetComponentsInChildren(groups, true);
            for (int g = 0; g < groups.Count; g++)
            {
                var materials = groups[g].sharedMaterials;
                if (materials == null) continue;
                for (int i = 0; i < materials.Length; i++) OcclusionMeshRenderMaterial.GetMaterial(materials[i]);
            }
        }
    }

    public void Execute()
    {
        // The members are walked in place: a member joining (the local player's camera taken
        // again at a revival) must not make a new array of them.
        foreach (var entity in this) OcclusionCulling(entity);
    }

    public void OcclusionCulling(GameEntity entity)
    {
        var cameraComponent = entity.mainCameraComponent;
        var middle = entity.renderTransformComponent?.MiddleNode;
        if (cameraComponent == null) return;
        if (cameraComponent.mainCamera == null)
        {
            var found = SceneObject.Find("Main Camera")?.GetComponent<Camera>();
            if (found == null) return;
            cameraComponent.SetMainCamera(found);
        }
        if (middle == null || middle.IsDestroyed) return;
        _colliders ??= new RayHit[10];
        var c = cameraComponent.mainCamera!.Transform.Position;
        var m = middle.Position;
        var feet = entity.renderTransformComponent!.root!.Position;
        var list = cameraComponent._renderers;
        Util.SetRenders(list, true);
        list.Clear();
        Collect(list, m, c);
        Collect(list, Vector3.Lerp(feet, m, 0.3f), c);
        Collect(list, m + (m - feet) * 0.8f, c);
        // And what stands in the middle of the view on this side of the actor, in front of what he aims at.
        var ahead = cameraComponent.mainCamera.Transform.Forward;
        Collect(list, c, c + ahead * MathF.Max(0f, Vector3.Dot(m - c, ahead)));
        int near = Physics.OverlapSphere(c, AtCameraRadius, _atCamera, _occlusionMask);
        for (int i = 0; i < near; i++)
        {
            Add(list, _atCamera[i].SceneObject.GetComponent<OcclusionMeshRenders>());
            _atCamera[i] = null!;
        }
        Util.SetRenders(list, false);
    }

    /// <summary>Scenery this close to the camera fills its view: it fades whether or not it hides the actor.</summary>
    public const float AtCameraRadius = 1.4f;

    private readonly Collider[] _atCamera = new Collider[16];

    // The groups a ray from the actor's point to the camera crosses.
    private void Collect(List<OcclusionMeshRenders> list, Vector3 from, Vector3 camera)
    {
        var d = camera - from;
        float length = d.Length();
        int n = length > 1e-6f ? Physics.RaycastAll(from, d / length, _colliders!, length, _occlusionMask) : 0;
        for (int i = 0; i < n; i++) Add(list, _colliders![i].SceneObject?.GetComponent<OcclusionMeshRenders>());
    }

    // Once each, and never past the room the list was made with, so a crowded view makes no new
    // list. A group is the same group by identity, looked for in a loop of its own: the list's own
    // search makes the type's equality comparer the first time it compares two groups, which may
    // be in the middle of a fight.
    private static void Add(List<OcclusionMeshRenders> list, OcclusionMeshRenders? group)
    {
        if (group == null || list.Count >= list.Capacity) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], group)) return;
        }
        list.Add(group);
    }
}
