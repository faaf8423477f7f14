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

        // Every point a bot can draw in a move area (a disc of half the area's smaller side) finds the
        // mesh within that radius, so roaming bots never stand on a failed sample.
        var text = (TextAsset)Manager.Get<AssetsManager>()!.Load("MapInfos/" + name + "_areas", typeof(TextAsset))!;
        var areas = Korvane.ECS.AI.MoveAreasInfo.Parse(text.Text, name)!;
        var misses = new List<string>();
        foreach (var area in areas._infos)
        {
            float rad = MathF.Min(area._size.X, area._size.Z) * 0.5f;
            for (float u = -1; u <= 1; u += 0.125f)
            {
                for (float v = -1; v <= 1; v += 0.125f)
                {
                    if (u * u + v * v > 1) continue;
                    var p = new Vector3(area._pos.X + u * rad, area._pos.Y, area._pos.Z + v * rad);
                    if (!NavMesh.SamplePosition(p, out _, rad)) misses.Add(p.ToString());
                }
            }
        }
        Assert.True(misses.Count == 0, "off the mesh: " + string.Join(" ", misses));
    }
}
