using Engine;

namespace Korvane.ECS.GameCore;

/// <summary>
/// System 14: scenery between the followed actor and the camera is drawn see-through. One ray per
/// camera target from the actor's centre to the camera; last frame's groups are restored and the
/// groups the ray hits are faded.
/// </summary>
public class OcclusionCullingSystem : CommonSystem<GameEntity>, IExecuteSystem, IInitializeSystem
{
    public RayHit[]? _colliders;
    public readonly int _occlusionMask = (1 << Common.GameLayers.Ground) | (1 << Common.GameLayers.Decorate);

    public OcclusionCullingSystem()
    {
        _allOfIndices = new[] { GameComponentIndex.MainCamera, GameComponentIndex.RenderTransform };
    }

    public void Initialize() => _colliders = new RayHit[10];

    public void Execute()
    {
        var entities = GetEntities();
        for (int i = 0; i < entities.Length; i++) OcclusionCulling(entities[i]);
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
        var d = c - m;
        float length = d.Length();
        int n = length > 1e-6f ? Physics.RaycastAll(m, d / length, _colliders, length, _occlusionMask) : 0;
        var list = cameraComponent._renderers;
        Util.SetRenders(list, true);
        list.Clear();
        for (int i = 0; i < n; i++)
        {
            var group = _colliders[i].SceneObject?.GetComponent<OcclusionMeshRenders>();
            if (group != null) list.Add(group);
        }
        Util.SetRenders(list, false);
    }
}
