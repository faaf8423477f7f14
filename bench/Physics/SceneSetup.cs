/*
 * Starts a headless engine, generates the named battle scene and builds it from memory, then hands
 * the host to the caller, who must dispose it.
 */
extern alias builder;

using System.Text;
using builder::ContentBuilder.Generators.Scenes;
using Engine;

namespace Bench.Physics;

/// <summary>A headless engine with one generated battle scene built into it (colliders and navigation mesh).</summary>
internal static class SceneSetup
{
    public static HeadlessHost Start(string scene)
    {
        var host = new HeadlessHost(Common.ClientHostOptions.Configure(new HostOptions { PersistentDataPath = Path.Combine(Path.GetTempPath(), "physics-bench-" + Environment.ProcessId) }));
        Log.Output = TextWriter.Null;
        var o = BattleScenes.Generate(scene);
        // The resolver answers only for the navigation mesh path, with the generated text as
        // bytes; other paths get null.
        if (!SceneDocument.Build(o.Scene, scene, path => path == BattleScenes.NavMeshPath(scene) ? Encoding.UTF8.GetBytes(o.NavMesh) : null))
            throw new InvalidOperationException("the scene did not build");
        Engine.Physics.SyncTransforms();
        return host;
    }
}
