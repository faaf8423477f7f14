using System.Numerics;
using Common;
using Engine;
using TestSupport;

namespace Client.Tests.Platform;

/// <summary>The built battle scenes, loaded by name through the client's scene loader in a launcher-booted client.</summary>
[Collection("Engine")]
public sealed class BattleSceneLoadTests
{
    [Theory]
    [InlineData("Arena01", 1000)]
    [InlineData("Ground01", 200)]
    public void A_booted_client_loads_a_battle_scene_by_name_with_its_geometry_and_navigation_mesh(string name, int leastColliders)
    {
        using var client = new ClientTestHost();
        client.Boot();
        Scene? loaded = null;
        Manager.Get<SceneLoadManager>()!.LoadScene(name, SceneLoadMode.Single, (scene, _) => loaded = scene);
        Assert.True(client.StepUntil(() => loaded != null, 300));
        Assert.Equal(name, loaded!.Name);
        Assert.True(Engine.Physics.ColliderCount >= leastColliders, $"{Engine.Physics.ColliderCount} colliders");
        Assert.Single(NavMesh.Loaded);
        Assert.NotNull(SceneObject.Find("Main Camera")!.GetComponent<Camera>());

        // Every spawn point stands on the ground and on the mesh, and each camp can walk to the other.
        var spawns = new List<Vector3>();
        foreach (var camp in new[] { "Camp1", "Camp2" })
        {
            var group = SceneObject.Find("SpawnPoints/" + camp)!;
            Assert.Equal(8, group.Transform.ChildCount);
            for (int i = 0; i < group.Transform.ChildCount; i++) spawns.Add(group.Transform.GetChild(i).Position);
        }
        foreach (var p in spawns)
        {
            Assert.True(Engine.Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out var ground, 2, Layers.GetMask("Ground")), $"ground under {p}");
            Assert.True(MathF.Abs(ground.Point.Y - p.Y) < 0.05f);
            Assert.True(NavMesh.SamplePosition(p, out _, 0.5f), $"mesh at {p}");
        }
        var path = new NavPath();
        Assert.True(NavMesh.CalculatePath(spawns[0], spawns[^1], path));
        Assert.True(SceneObject.Find("Interactive/JumpPad_A")!.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(SceneObject.Find("Interactive/Teleporter_B"));
    }
}
