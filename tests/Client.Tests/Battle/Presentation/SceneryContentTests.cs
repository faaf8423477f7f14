/*
 * Checks content and code together on a booted client: three tests load a built battle scene and
 * look its objects up by name, so renaming or moving a scene object breaks them as surely as a
 * code change. The others need no scene and cover the cache of fade materials, the script that
 * reads capture notices and the recycler's warm-up. Scene loading and the warm-up run over several
 * frames, so the tests step the client until a callback reports the end, with a limit of 300
 * steps.
 */
using Common;
using Engine;
using TestSupport;

namespace Client.Tests.Battle.Presentation;

/// <summary>
/// The scenery and the capture zone as the built battle scenes carry them, the fade materials
/// going with the battle data, the capture notices' state as the scripts derive it, and the
/// warm-up of templates that the object recycler pre-warms.
/// </summary>
[Collection("Engine")]
public sealed class SceneryContentTests : IDisposable
{
    private readonly ClientTestHost _client = new();

    public SceneryContentTests() => _client.Boot();

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Starts the load and steps the client until the callback delivers the scene, so callers may
    /// search for objects as soon as it returns. A scene that never arrives fails with its name
    /// after 300 steps.
    /// </summary>
    private void Load(string scene)
    {
        Scene? loaded = null;
        Manager.Get<SceneLoadManager>()!.LoadScene(scene, SceneLoadMode.Single, (s, _) => loaded = s);
        Assert.True(_client.StepUntil(() => loaded != null, 300), scene + " loads");
    }

    /// <summary>
    /// Each row names a scene, a group in it, the least number of fading objects and the name
    /// prefix that selects them. The two Cover rows look at the same group, once for at least 60
    /// objects and once for the 12 low walls among them.
    /// </summary>
    [Theory]
    [InlineData("Arena01", "Cover", 60, "")]
    [InlineData("Arena01", "Cover", 12, "LowWall")]
    [InlineData("Arena01", "Props", 48, "Barrel")]
    [InlineData("Ground01", "Town", 40, "")]
    [InlineData("Ground01", "Nature", 80, "")]
    public void Cover_walls_barrels_and_trees_of_the_battle_scenes_fade_with_materials_that_have_their_own_colour_texture(string scene, string group, int least, string prefix)
    {
        Load(scene);
        var root = SceneObject.Find(group)!.Transform;
        int marked = 0;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var obj = root.GetChild(i).SceneObject;
            if (!obj.Name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var fades = obj.GetComponent<OcclusionMeshRenders>();
            Assert.True(fades != null, $"{group}/{obj.Name} does not fade");
            Assert.NotNull(obj.GetComponent<Collider>());
            // The two arrays run in parallel: entry r of the materials belongs to renderer r. They
            // must have equal lengths and hold the very same material object, or a fade would put
            // the wrong material back.
            Assert.Equal(fades.meshRenderers!.Length, fades.sharedMaterials!.Length);
            for (int r = 0; r < fades.meshRenderers.Length; r++)
            {
                Assert.Same(fades.meshRenderers[r]!.SharedMaterial, fades.sharedMaterials[r]);
                Assert.NotNull(fades.sharedMaterials[r]!.GetTexture(OcclusionMeshRenderMaterial._colorTexId));
            }
            marked++;
        }
        // Without a minimum, an empty group would pass, since the loop would have nothing to
        // check.
        Assert.True(marked >= least, $"{marked} faded objects under {group}");
    }

    [Theory]
    [InlineData("Arena01")]
    [InlineData("Ground01")]
    public void Teleporters_are_an_unseen_volume_beside_a_pad_under_an_arch_well_away_from_every_spawn_point(string scene)
    {
        Load(scene);
        var spawns = new List<System.Numerics.Vector3>();
        foreach (var camp in new[] { "Camp1", "Camp2" })
        {
            var group = SceneObject.Find("SpawnPoints/" + camp)!.Transform;
            for (int i = 0; i < group.ChildCount; i++) spawns.Add(group.GetChild(i).Position);
        }
        // The total is checked first, because the distance test below would mean little if spawn
        // points were missing from the scene.
        Assert.Equal(16, spawns.Count);
        foreach (var name in new[] { "Teleporter_A", "Teleporter_B" })
        {
            var volume = SceneObject.Find("Interactive/" + name)!;
            Assert.Null(volume.GetComponent<MeshRenderer>());
            // A trigger collider reports contact without blocking movement, so actors can walk
            // into the volume.
            Assert.True(volume.GetComponent<Collider>()!.IsTrigger);
            var look = SceneObject.Find("Teleporters/" + name)!.Transform;
            Assert.Equal(["Pad", "Glow", "PostWest", "PostEast", "Lintel"], Enumerable.Range(0, look.ChildCount).Select(i => look.GetChild(i).SceneObject.Name));
            Assert.All(Enumerable.Range(0, look.ChildCount), i => Assert.NotNull(look.GetChild(i).SceneObject.GetComponent<MeshRenderer>()));
            var at = volume.Transform.Position;
            // Only x and z must agree, to three decimals. The heights of the volume and its look
            // may differ.
            Assert.Equal(at.X, look.Position.X, 3);
            Assert.Equal(at.Z, look.Position.Z, 3);
            // Distance is measured on the ground plane, so a difference in height cannot make a
            // teleporter look far from a spawn point that it stands beside.
            float nearest = spawns.Min(p => System.Numerics.Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)));
            Assert.True(nearest > 8, $"{scene} {name} stands {nearest:F1} from a spawn point");
        }
    }

    [Fact]
    public void The_arena_s_capture_zone_stands_where_the_server_runs_it_with_both_borders_and_only_its_neutral_floor()
    {
        Load("Arena01");
        var zone = SceneObject.Find("Interactive/OccupyZone")!;
        Assert.Equal(new System.Numerics.Vector3(0, 0, 13), zone.Transform.Position);
        var effect = zone.GetComponent<OccupyEffect>()!;
        Assert.Equal(["Floor_Neutral", "Floor_Own", "Floor_Enemy"], effect._floors!.Select(f => f!.Name));
        // Just the first of the three floors is active in the scene as built, in the order checked
        // above, so the zone starts out belonging to nobody.
        Assert.Equal([true, false, false], effect._floors!.Select(f => f!.ActiveSelf));
        foreach (var border in new[] { "FX_Occupy_Blue_01", "FX_Occupy_Red_01" })
        {
            Assert.NotNull(zone.Transform.Find(border)!.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        }
        Assert.NotNull(zone.Transform.Find("Flag")!.SceneObject.GetComponent<AnimationHelper>());
    }

    [Fact]
    public void The_battle_teardown_empties_the_fade_materials()
    {
        var source = new Material(GameShaders.SceneDiffuse);
        source.SetTexture(OcclusionMeshRenderMaterial._colorTexId, new Texture(2, 2));
        var fade = OcclusionMeshRenderMaterial.GetMaterial(source);
        // One source material gives one fade material, however often it is asked for, so objects
        // that share a material share its fade too.
        Assert.Same(fade, OcclusionMeshRenderMaterial.GetMaterial(source));
        Util.DestroyBattleData();
        Assert.Empty(OcclusionMeshRenderMaterial._cacheOcclusionMaterials);
        // After the teardown the same source gets a new fade material, which shows that the old
        // one is not kept anywhere for reuse.
        Assert.NotSame(fade, OcclusionMeshRenderMaterial.GetMaterial(source));
        // The cache is static, and the line above has just filled it again, so it is emptied
        // before the next test.
        OcclusionMeshRenderMaterial.ClearWhenChangeScene();
    }

    // The script's reading of one notice: ratio, speed, enabled and camp, as text.
    private static string State(string infos)
    {
        // The notice is pasted into a small Lua chunk as a table literal. The four results are
        // joined into one string with fixed decimals, so that a case is settled by a single text
        // comparison.
        string chunk = $"local z = require('Logic.Battle.CaptureZone') local r, s, e, c = z.State({infos}, 10) return string.format('%.3f %.3f %s %d', r, s, tostring(e), c)";
        var f = (Engine.Scripting.ScriptFunction)Manager.Get<LuaManager>()!.CallLuaFunction("load", chunk)![0]!;
        try
        {
            return (string)f.Call(null)![0]!;
        }
        finally
        {
            // The compiled function is a handle into the script engine, so it is released even
            // when the call throws.
            f.Release();
        }
    }

    /// <summary>
    /// The ratio is the percentage of the chosen camp divided by 100. Status 2 comes first: camp 2
    /// with 100 wins over camp 1, which is at status 1 with 40. Next comes status 1: camp 2 with 25
    /// wins over an idle camp 1 with 50. If both are idle the higher percentage decides, 75 over
    /// 50, and with no progress at all the notice is off and the camp is 0.
    /// </summary>
    [Theory]
    [InlineData("{}", 0.0, false, 0L)]
    [InlineData("{ { camp = 1, status = 0, contendPercent = 0 }, { camp = 2, status = 0, contendPercent = 0 } }", 0.0, false, 0L)]
    [InlineData("{ { camp = 1, status = 1, contendPercent = 25, actorCount = 1 }, { camp = 2, status = 0, contendPercent = 0 } }", 0.25, true, 1L)]
    [InlineData("{ { camp = 1, status = 0, contendPercent = 50 }, { camp = 2, status = 1, contendPercent = 25, actorCount = 2 } }", 0.25, true, 2L)]
    [InlineData("{ { camp = 1, status = 0, contendPercent = 50 }, { camp = 2, status = 0, contendPercent = 75 } }", 0.75, true, 2L)]
    [InlineData("{ { camp = 1, status = 1, contendPercent = 40, actorCount = 1 }, { camp = 2, status = 2, contendPercent = 100 } }", 1.0, true, 2L)]
    public void A_capture_notice_shows_the_owner_else_the_camp_taking_the_zone_else_the_one_furthest(string infos, double ratio, bool enable, long camp)
    {
        // A first notice has no earlier one of its camp to take a speed from.
        Assert.Equal(FormattableString.Invariant($"{ratio:0.000} 0.000 {(enable ? "true" : "false")} {camp}"), State(infos));
    }

    [Fact]
    public void The_recycler_s_asynchronous_pre_warm_warms_each_template_before_parking_its_copy()
    {
        const string path = "Prefab/Items/Medkit_Render";
        var template = (SceneObject)Manager.Get<AssetsManager>()!.Load(path, typeof(SceneObject))!;
        var material = template.GetComponentInChildren<MeshRenderer>(true)!.SharedMaterial!;
        // The shader object is kept for comparison by reference: a new lookup gives a different
        // object of the same name, so the name alone could not show that the warm-up ran.
        var before = material.Shader;
        var recycler = Manager.Get<PrefabRecycler>()!;
        // The path is registered under the group "Warm", and the coroutine below is started for
        // that same group, so this call has to come first.
        recycler.AddPrefab(path, "Warm");
        bool done = false;
        Manager.Get<CoroutineManager>()!.StartCoroutine(recycler.AsyncEnableRecycler("Warm"), () => done = true);
        Assert.True(_client.StepUntil(() => done, 300));
        // The shader was looked up again by its name.
        Assert.NotSame(before, material.Shader);
        Assert.Equal(before!.Name, material.Shader!.Name);
        // The warm-up must also leave the recycler able to supply an object for the path.
        Assert.NotNull(recycler.FetchGameObject(path));
    }
}
