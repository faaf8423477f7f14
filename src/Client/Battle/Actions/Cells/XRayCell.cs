using Engine;
using Korvane.ECS.GameCore;

namespace Korvane.ECS.Action;

/// <summary>Which actors an x-ray cell shows through walls.</summary>
public enum XRayTarget
{
    None = 0,
    Enemy = 1,
    Friend = 2,
    All = 3,
}

/// <summary>
/// Action cell kind 40: lets the local player see chosen actors within a radius through walls
/// while it lives, by drawing them with the x-ray shader; the choice is refreshed once a second,
/// and taken down the cell gives every actor its normal shader back.
/// </summary>
public class XRayCell : ActionCell, IActivateActionCell, IExecuteActionCell
{
    internal const string XRayShaderPath = "Shader/Player_Matcap_Mask_XRay";
    internal const string NormalShaderName = "Korvane/Player_Matcap_Mask";

    private XRayAttribute? _xRayAttribute;
    private Shader? xrayShader;
    private Shader? _normalShader;
    private WorldModule? World;
    private GameEntity? scene;
    private float timeMark;
    private readonly Action<EngineObject?> _onLoaded;

    public XRayCell()
    {
        _onLoaded = OnActiveBack;
    }

    public void Activate()
    {
        var owner = entity?.owner;
        if (owner == null || !owner.isLocalPlayer) return;
        _xRayAttribute = cellData?.attribute as XRayAttribute;
        // The battle loads the shader ahead; only without it is it read over frames.
        if (Common.BattleWarmUp.XRayShader is { } loaded) OnActiveBack(loaded);
        else Common.Manager.Get<Common.AssetsManager>()?.LoadAsync<Shader>(_onLoaded, XRayShaderPath);
        var camera = owner.mainCameraComponent?.mainCamera;
        if (camera != null) camera.UseOcclusionCulling = false;
    }

    public void Prepare()
    {
    }

    public void Execute()
    {
        if (_xRayAttribute == null || Time.TimeSinceStart - timeMark < 1f) return;
        timeMark = Time.TimeSinceStart;
        DoXray(true);
    }

    public void Deactivate()
    {
        if (_xRayAttribute == null) return;
        DoXray(false);
        _xRayAttribute = null;
        var camera = entity?.owner?.mainCameraComponent?.mainCamera ?? Camera.Main;
        if (camera != null) camera.UseOcclusionCulling = true;
    }

    private void OnActiveBack(EngineObject? loaded)
    {
        // A load that lands after the cell was taken down finds no attribute and does nothing.
        if (loaded == null || _xRayAttribute == null || entity?.owner?.transformComponent == null) return;
        xrayShader = loaded as Shader;
        if (xrayShader == null) return;
        World = Common.Manager.Get<FightGame>()?.world;
        scene = World?.GetSingleEntity();
        timeMark = Time.TimeSinceStart;
        DoXray(true);
    }

    private void DoXray(bool isRay)
    {
        var group = scene?.actorGroupComponent;
        var ownerRoot = entity?.owner?.transformComponent?.root;
        if (_xRayAttribute == null || group == null || World == null || xrayShader == null) return;
        _normalShader ??= Common.BattleWarmUp.XRayNormalShader ?? Shader.Find(NormalShaderName);
        var normal = _normalShader;
        foreach (var pair in group.actors)
        {
            if (World.FindEntity((ulong)(long)pair.Key) is not GameEntity actor) continue;
            var camp = actor.campComponent;
            if (camp == null || !XRayTargetFiler(camp)) continue;
            var root = actor.transformComponent?.root;
            var node = actor.renderTransformComponent?.ModelNode;
            if (root == null || node == null) continue;
            // The renderer's material is read without making its own copy (its own one once it has
            // it); the copy is made only for a shader change, so an actor already drawn with the
            // wanted shader keeps sharing its material and the refresh allocates nothing.
            var renderer = node.SceneObject.GetComponent<Renderer>();
            var current = renderer?.SharedMaterial;
            if (renderer == null || current?.Shader == null) continue;
            if (isRay)
            {
                bool near = ownerRoot != null && (root.Position - ownerRoot.Position).LengthSquared() < _xRayAttribute.sqrRadius;
                var wanted = near ? xrayShader : normal;
                if (wanted != null && !SameShader(current.Shader, wanted)) ShaderValue(renderer.Material!, wanted);
            }
            else if (SameShader(current.Shader, xrayShader) && normal != null)
            {
                renderer.Material!.Shader = normal;
            }
        }
    }

    private static void ShaderValue(Material source, Shader? dest)
    {
        if (dest == null || source.Shader == null) return;
        if (!SameShader(source.Shader, dest)) source.Shader = dest;
    }

    // Shaders are told apart by name, in any case.
    private static bool SameShader(Shader a, Shader b) => string.Equals(a.Name, b.Name, StringComparison.OrdinalIgnoreCase);

    private bool XRayTargetFiler(CampComponent? camp)
    {
        if (camp == null || _xRayAttribute == null) return false;
        return _xRayAttribute.xRayTarget switch
        {
            (int)XRayTarget.Friend => !camp.IsEnemy,
            (int)XRayTarget.Enemy => camp.IsEnemy,
            _ => true,
        };
    }
}

/// <summary>The parameters of an <see cref="XRayCell"/>.</summary>
public class XRayAttribute : ActionCellAttribute
{
    /// <summary>Squared metres.</summary>
    public float sqrRadius;

    /// <summary>An <see cref="XRayTarget"/>.</summary>
    public int xRayTarget = 1;
}
