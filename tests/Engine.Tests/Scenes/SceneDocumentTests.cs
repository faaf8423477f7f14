/*
 * Builds scenes from JSON text and checks the objects, colliders, materials, textures and
 * navigation mesh that result. SceneDocument.Build takes the text, a scene name for its log lines
 * and a function that returns the bytes of a content path, or null if there are none. The tests
 * first announce the errors they expect to the fixture, then build, then look objects up by path.
 * Faulty parts are planted beside good ones to show that one bad entry does not stop the rest.
 */
using System.Numerics;
using System.Text;
using Engine.Tests.Core;

namespace Engine.Tests.Scenes;

public sealed class SceneDocumentTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// One flat square, 10 by 10 at height 0, matching the top of the floor in Doc.
    /// </summary>
    private const string Nav = """
        { "format": 1, "vertices": [ {"x":-5,"y":0,"z":-5}, {"x":-5,"y":0,"z":5}, {"x":5,"y":0,"z":5}, {"x":5,"y":0,"z":-5} ],
          "polygons": [ [0, 1, 2, 3] ], "portals": [] }
        """;

    /// <summary>
    /// Four colliders can be built: Floor, Wall, Slope and Pad. Floor and Wall name the same mesh
    /// and material so that sharing can be checked, and Pad stands outside Level so that it
    /// outlives Level's removal.
    /// </summary>
    private const string Doc = """
        { "format": 1, "name": "Yard", "navMesh": "MapInfos/Yard_navmesh",
          "meshes": { "Box": { "primitive": "Cube" },
                      "Ramp": { "vertices": [ {"x":0,"y":0,"z":0}, {"x":1,"y":0,"z":0}, {"x":0,"y":1,"z":1} ], "triangles": [0, 2, 1] } },
          "materials": { "Stone": { "color": {"r":0.5,"g":0.5,"b":0.5} } },
          "objects": [
            { "name": "Level", "children": [
              { "name": "Floor", "layer": 8, "position": {"x":0,"y":-0.5,"z":0}, "scale": {"x":10,"y":1,"z":10},
                "components": [ { "type": "MeshRenderer", "fields": { "Mesh": {"asset":"Box"}, "Material": {"asset":"Stone"} } }, { "type": "BoxCollider" } ] },
              { "name": "Wall", "layer": 8, "position": {"x":3,"y":1,"z":0},
                "components": [ { "type": "MeshRenderer", "fields": { "Mesh": {"asset":"Box"}, "Material": {"asset":"Stone"} } }, { "type": "BoxCollider" } ] },
              { "name": "Slope", "layer": 8, "components": [ { "type": "MeshCollider", "fields": { "Mesh": {"asset":"Ramp"} } } ] } ] },
            { "name": "Broken", "components": [ { "type": "NoSuchThing" } ] },
            { "name": "Pad", "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true } } ] } ] }
        """;

    [Fact]
    public void A_scene_document_builds_its_objects_colliders_and_navigation_mesh_and_logs_what_it_cannot_build()
    {
        _f.ExpectError("'Broken'");
        // Build still reports success although 'Broken' is dropped: an unknown component type
        // costs only its own object.
        Assert.True(SceneDocument.Build(Doc, "Yard", path => path == "MapInfos/Yard_navmesh" ? Encoding.UTF8.GetBytes(Nav) : null));

        var floor = SceneObject.Find("Level/Floor")!;
        var wall = SceneObject.Find("Level/Wall")!;
        Assert.Same(floor.GetComponent<MeshRenderer>()!.Mesh, wall.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Same(floor.GetComponent<MeshRenderer>()!.SharedMaterial, wall.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Null(SceneObject.Find("Broken"));
        Assert.Contains(_f.Errors, e => e.Contains("Scene 'Yard': object 'Broken'", StringComparison.Ordinal) && e.Contains("NoSuchThing", StringComparison.Ordinal));
        Assert.Equal(4, Engine.Physics.ColliderCount);
        // The wall is a unit cube centred at y 1, so a ray falling from y 5 meets its top at 1.5,
        // before the floor's top at 0.
        Assert.True(Engine.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(wall, hit.SceneObject);
        Assert.Equal(1.5f, hit.Point.Y, 4);
        Assert.Single(NavMesh.Loaded);
        // The point hovers 0.5 above the square, within the distance of 1 passed in.
        Assert.True(NavMesh.SamplePosition(new Vector3(1, 0.5f, 1), out _, 1));

        // Unloading the scene takes its navigation mesh and colliders with it.
        EngineObject.DestroyImmediate(SceneObject.Find(SceneDocument.NavMeshObjectName)!);
        EngineObject.DestroyImmediate(SceneObject.Find("Level")!);
        Assert.Empty(NavMesh.Loaded);
        // What remains is Pad's trigger, a root object of its own.
        Assert.Equal(1, Engine.Physics.ColliderCount);
    }

    [Fact]
    public void Scene_materials_take_the_document_s_textures_and_meshes_their_texture_coordinates()
    {
        // A 2 by 1 texture: a red texel, then a clear one.
        string rgba = Convert.ToBase64String(new byte[] { 255, 0, 0, 255, 0, 0, 0, 0 });
        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value.
        string doc = $$"""
            { "format": 1, "name": "Marks",
              "meshes": { "Band": { "vertices": [ {"x":0,"y":0,"z":0}, {"x":1,"y":0,"z":0}, {"x":0,"y":0,"z":1} ], "uvs": [ {"x":0,"y":0}, {"x":0.5,"y":0}, {"x":0,"y":1} ], "triangles": [0, 2, 1] } },
              "textures": { "Dash": { "width": 2, "height": 1, "rgba": "{{rgba}}", "wrap": "Clamp", "filter": "Point" },
                            "Short": { "width": 2, "height": 2, "rgba": "{{rgba}}" } },
              "materials": { "Border": { "shader": "Korvane/Scene_Diffuse", "textures": { "_MainTex": "Dash", "_ColorTex": "Dash" } },
                             "Lost": { "textures": { "_MainTex": "Short" } } },
              "objects": [ { "name": "Ring", "components": [ { "type": "MeshRenderer", "fields": { "Mesh": {"asset":"Band"}, "Material": {"asset":"Border"} } } ] } ] }
            """;
        _f.ExpectError("texture 'Short' cannot be read");
        // The unreadable texture causes a second error at the material that names it, and the
        // build still succeeds.
        _f.ExpectError("material 'Lost' names the texture 'Short'");
        // No reader is needed, as this document names no navigation mesh.
        Assert.True(SceneDocument.Build(doc, "Marks", null));

        var renderer = SceneObject.Find("Ring")!.GetComponent<MeshRenderer>()!;
        var material = renderer.SharedMaterial!;
        var dash = material.MainTexture!;
        // Both slots name 'Dash' and must hold the same texture object, not two decoded copies.
        Assert.Same(dash, material.GetTexture("_ColorTex"));
        Assert.Equal((2, 1, TextureWrapMode.Clamp, FilterMode.Point), (dash.Width, dash.Height, dash.WrapMode, dash.FilterMode));
        Assert.Equal(new Color(1, 0, 0, 1), dash.GetPixel(0, 0));
        Assert.Equal(0f, dash.GetPixel(1, 0).A);
        Assert.Equal(new Vector2(0.5f, 0), renderer.Mesh!.Uvs[1]);
    }

    /// <summary>
    /// The cases fail at successive stages: parsing, the format number, and fetching the navigation
    /// mesh, where the reader below returns null. The log line must carry both the scene name and
    /// the reason.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "cannot be read")]
    [InlineData("{\"format\": 2, \"objects\": []}", "not a scene document of format 1")]
    [InlineData("{\"format\": 1, \"navMesh\": \"MapInfos/Gone\", \"objects\": []}", "'MapInfos/Gone' is not in the content")]
    public void A_bad_document_is_logged(string json, string message)
    {
        _f.ExpectError(message);
        SceneDocument.Build(json, "Bad", _ => null);
        Assert.Contains(_f.Errors, e => e.Contains("Scene 'Bad'", StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal));
        Assert.Equal(0, Engine.Physics.ColliderCount);
    }
}
