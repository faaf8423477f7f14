using System.Text;
using Engine;

namespace ContentBuilder.Generators.Scenes;

/// <summary>
/// The battle scenes made in code, each with the content the game reads beside it: the scene
/// document "Scenes/{name}", its navigation mesh "MapInfos/{name}_navmesh", its map information
/// "MapInfos/{name}" and the bots' move areas "MapInfos/{name}_areas". A scene whose document the
/// content folder already has is left as written there.
/// </summary>
public static class BattleScenes
{
    public const string SceneFolder = "Scenes/";
    public const string MapFolder = "MapInfos/";
    public const string NavMeshSuffix = "_navmesh";
    public const string AreasSuffix = "_areas";

    public static readonly string[] Names = [ArenaScene.Name, GroundScene.Name];

    /// <summary>
    /// A generated scene and its companions; <see cref="EngineScene"/> is the document without the
    /// client's behaviours, which the engine can build on its own.
    /// </summary>
    public sealed record Output(string Name, string Scene, string EngineScene, string NavMesh, string MapInfo, string Areas, int ColliderCount, string Summary);

    public static SceneLayout Layout(string name) => name switch
    {
        ArenaScene.Name => ArenaScene.Build(),
        GroundScene.Name => GroundScene.Build(),
        _ => throw new ArgumentException("no battle scene is named " + name, nameof(name)),
    };

    public static string NavMeshPath(string name) => MapFolder + name + NavMeshSuffix;

    /// <summary>
    /// Lays the scene out and bakes its navigation mesh with the engine that runs now: the scene is
    /// built into a scene of its own, baked and unloaded again.
    /// </summary>
    public static Output Generate(string name)
    {
        var layout = Layout(name);
        var previous = SceneManager.ActiveScene;
        var scene = SceneManager.OpenScene("Bake " + name, SceneLoadMode.Additive);
        SceneManager.SetActiveScene(scene);
        var baker = new NavMeshBaker();
        string nav;
        try
        {
            if (!SceneDocument.Build(layout.ToSceneJson(null, behaviours: false), name, null)) throw new BuildException($"{name}: the generated scene document cannot be read");
            nav = baker.Bake(name, Layers.GetMask("Ground"), Layers.GetMask("Ground", "Decorate"));
        }
        finally
        {
            if (previous.IsLoaded) SceneManager.SetActiveScene(previous);
            SceneManager.UnloadScene(scene);
        }
        return new Output(name, layout.ToSceneJson(NavMeshPath(name)), layout.ToSceneJson(NavMeshPath(name), behaviours: false), nav, layout.ToMapInfoXml(), layout.ToAreasJson(), layout.ColliderCount, baker.Summary);
    }

    /// <summary>Adds the generated scenes that the content folder does not have; any error the engine logs while making them fails the build.</summary>
    public static void AddMissing(SortedDictionary<string, byte[]> files)
    {
        var missing = Names.Where(n => !files.Keys.Any(k => k.StartsWith(SceneFolder + n + ".", StringComparison.Ordinal))).ToList();
        if (missing.Count == 0) return;
        var errors = new List<string>();
        using (var host = new HeadlessHost())
        {
            Log.Output = TextWriter.Null;
            Log.MessageReceived += (message, _, type) =>
            {
                if (type is LogType.Error or LogType.Exception or LogType.Assert) errors.Add(message);
                else if (type == LogType.Warning) Console.WriteLine("ContentBuilder: warning: scenes: " + message);
            };
            foreach (var name in missing)
            {
                var o = Generate(name);
                Console.WriteLine($"ContentBuilder: scene {o.Summary}, {o.ColliderCount} colliders");
                files[SceneFolder + name + ".scene"] = Encoding.UTF8.GetBytes(o.Scene);
                files.TryAdd(NavMeshPath(name) + ".json", Encoding.UTF8.GetBytes(o.NavMesh));
                files.TryAdd(MapFolder + name + ".xml", Encoding.UTF8.GetBytes(o.MapInfo));
                files.TryAdd(MapFolder + name + AreasSuffix + ".json", Encoding.UTF8.GetBytes(o.Areas));
            }
        }
        Log.Output = Console.Out;
        if (errors.Count > 0) throw new BuildException("scenes: " + string.Join(Environment.NewLine + "  ", errors));
    }
}
