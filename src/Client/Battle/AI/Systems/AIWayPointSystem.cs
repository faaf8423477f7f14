using Common;
using Engine;

namespace Korvane.ECS.AI;

/// <summary>AI system 2: loads, once at start-up, the move areas of every scene of the scene table.</summary>
public class AIWayPointSystem : CommonSystem<AIEntity>, IInitializeSystem
{
    public const string WayPointFilePath = "MapInfos/{0}";

    public AIWayPointSystem()
    {
        _allOfIndices = new[] { AIComponentIndex.WayPoint };
    }

    public void Initialize()
    {
        var single = GetSingleEntity() ?? Common.Manager.Get<Korvane.ECS.GameCore.FightGame>()?.aIModule?.GetSingleEntity();
        if (single?.aiWayPointComponent is { } component) Init(component);
    }

    /// <summary>Stores the move areas of each scene row under its scene path; a later row of the same path replaces the earlier one.</summary>
    public void Init(AIWayPointComponent component)
    {
        var scenes = Common.Manager.Get<ProfileManager>()?.Get<PbProtocol.SceneInfos>();
        var assets = Common.Manager.Get<AssetsManager>();
        if (scenes == null || assets == null) return;
        for (int i = 0; i < scenes.infos.Count; i++)
        {
            string scenePath = scenes.infos[i].scene_path ?? string.Empty;
            string path = string.Format(WayPointFilePath, scenePath) + "_areas";
            if (assets.Load(path, typeof(TextAsset)) is not TextAsset text) continue;
            var info = MoveAreasInfo.Parse(text.Text, path);
            if (info != null) component._moveAreasInfo[scenePath] = info;
        }
    }

    /// <summary>The move areas of the running battle's scene, looked up under its row's name; none when it has none.</summary>
    public static MoveAreasInfo? CurrentAreas(Korvane.ECS.GameCore.FightGame? fightGame)
    {
        var single = fightGame?.aIModule?.GetSingleEntity();
        if (single?.aiWayPointComponent is not { } component) return null;
        return component.Get(Korvane.ECS.GameCore.GameCoreUtil.GetCurrentSceneName());
    }
}
