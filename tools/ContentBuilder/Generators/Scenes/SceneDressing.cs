using System.Numerics;
using System.Text.Json.Nodes;
using Common;
using Engine;

namespace ContentBuilder.Generators.Scenes;

/// <summary>
/// The small presentation pieces the battle scenes share: the soft glow that stands round a lamp and
/// always turns its face to the camera, and the markers the scripts read (the camp each base belongs
/// to, what a spawn spot makes, a ball).
/// </summary>
internal static class SceneDressing
{
    public const string GlowMesh = "GlowQuad";
    public const string GlowMaterial = "LampGlow";
    private const int GlowTexels = 32;

    /// <summary>The glow's quad, its round fading texture and its see-through material; once per scene.</summary>
    public static void AddGlow(SceneLayout s)
    {
        const float h = 0.5f;
        s.AddMesh(GlowMesh,
            [new Vector3(-h, -h, 0), new Vector3(h, -h, 0), new Vector3(h, h, 0), new Vector3(-h, h, 0)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)],
            [0, 2, 1, 0, 3, 2, 0, 1, 2, 0, 2, 3]);
        var rgba = new byte[GlowTexels * GlowTexels * 4];
        for (int y = 0; y < GlowTexels; y++)
        {
            for (int x = 0; x < GlowTexels; x++)
            {
                float dx = (x + 0.5f) / GlowTexels * 2 - 1, dy = (y + 0.5f) / GlowTexels * 2 - 1;
                float fall = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy));
                int i = (y * GlowTexels + x) * 4;
                rgba[i] = 255;
                rgba[i + 1] = 236;
                rgba[i + 2] = 170;
                rgba[i + 3] = (byte)(fall * fall * 200);
            }
        }
        s.Texture(GlowMaterial, GlowTexels, GlowTexels, rgba, clamp: true);
        s.Material(GlowMaterial, Shader.UnlitTransparentName, Color.White, new Dictionary<string, string> { ["_MainTex"] = GlowMaterial });
    }

    /// <summary>A glow of <paramref name="size"/> world units round the object (scaled by <paramref name="parentScale"/>), turned to the camera every frame.</summary>
    public static void Glow(SceneLayout s, JsonObject lamp, float size, float parentScale)
    {
        var glow = s.Part(lamp, "Glow", Vector3.Zero, new Vector3(size / parentScale), GlowMesh, GlowMaterial);
        s.Behaviour(glow, "FaceCamera");
    }

    /// <summary>Marks a base as a camp's: the scripts read its camp.</summary>
    public static void Base(SceneLayout s, int camp, Vector3 position) =>
        s.Behaviour(s.Marker("Markers", "Base" + camp, position), "FinishCamp", new JsonObject { ["camp"] = camp });

    /// <summary>What a spot makes, for the scripts: one entity, kept until it is taken; the marker's name ends in the actor row.</summary>
    public static void BornSpot(SceneLayout s, string name, Vector3 position, int actorRow) =>
        s.Behaviour(s.Marker("Markers", name + actorRow, position), "EntityBornInfo", new JsonObject
        {
            ["leastEntityNum"] = 1,
            ["mostEntityNum"] = 1,
        });

    /// <summary>A ball lying on the ground, marked as the scene's ball for the scripts.</summary>
    public static void Ball(SceneLayout s, string group, Vector3 onGround, float radius, string material) =>
        s.Behaviour(s.Ball(group, "Ball", onGround + new Vector3(0, radius, 0), radius, GameLayers.Decorate, material), "Ball");
}
