using System.Text;
using ContentBuilder.Generators.Scenes;

namespace Engine.Tests.Navigation;

/// <summary>The generated battle scenes, made once per test run, built into the running engine on demand.</summary>
internal static class BattleSceneContent
{
    private static readonly Dictionary<string, BattleScenes.Output> Made = new(StringComparer.Ordinal);

    public static BattleScenes.Output Get(string name)
    {
        if (!Made.TryGetValue(name, out var output))
        {
            output = BattleScenes.Generate(name);
            Made[name] = output;
        }
        return output;
    }

    /// <summary>Builds the scene's objects (without the client's behaviours) and its navigation mesh into the active scene.</summary>
    public static void Load(string name)
    {
        var o = Get(name);
        Assert.True(SceneDocument.Build(o.EngineScene, name, path => path == BattleScenes.NavMeshPath(name) ? Encoding.UTF8.GetBytes(o.NavMesh) : null));
    }
}
