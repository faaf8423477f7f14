using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ContentBuilder.Generators.Scenes;
using Engine;

namespace ContentBuilder.Generators;

/// <summary>
/// The battle ground seen from above, for the HUD's mini-map: the ground with its hills, the fence,
/// the town, the sites, trees and rocks of the generated scene, each drawn where its footprint lies.
/// The picture goes beside the HUD layout (the layout's image names it as an asset of its own
/// bundle) as a texture and a sprite of the whole texture.
/// </summary>
/// <remarks>
/// The mini-map places its image at minus the player's mapped place and turns it half round, so the
/// picture is drawn turned half round: world +x to the left, world +z downwards. Its edges are the
/// mapped reach of the image, plus and minus the map length over the zoom of the battle-ground mode.
/// </remarks>
public static partial class MiniMapPicture
{
    public const string SpriteName = "MiniMap_" + GroundScene.Name;
    public const string TexturePath = "Prefab/UI/MiniMap/" + SpriteName + ".png";
    private const int Size = 256;
    private const int BattleGroundMode = 5;

    /// <summary>
    /// Adds the picture unless the content folder has one, and returns the sprite of the whole
    /// texture to put beside it in the texture's bundle.
    /// </summary>
    public static (string Texture, string Name, Rect Rect) AddMissing(SortedDictionary<string, byte[]> files, string source)
    {
        if (!files.TryGetValue(TexturePath, out var bytes)) files[TexturePath] = bytes = ImageCodec.EncodePng(Size, Size, Draw(Reach(source)));
        if (ImageCodec.Decode(bytes, out int w, out int h, out var error) == null) throw new BuildException($"{TexturePath}: {error}");
        return (TexturePath, SpriteName, new Rect(0, 0, w, h));
    }

    /// <summary>
    /// The world distance from the map's middle to its edge: (maplength / 200) / (minimap_ratio / 100)
    /// of mode 5; without that row, the ground's own half width.
    /// </summary>
    private static float Reach(string source)
    {
        var path = Path.Combine(source, Builder.TableSources, "GameModeInfos.json");
        if (!File.Exists(path)) return GroundScene.Half;
        var text = LineComment().Replace(File.ReadAllText(path), string.Empty);
        foreach (var row in JsonNode.Parse(text)?.AsArray() ?? new JsonArray())
        {
            if (row?["tblId"]?.GetValue<int>() != BattleGroundMode) continue;
            float length = (row["maplength"]?.GetValue<int>() ?? 0) / 200;
            float ratio = (row["minimap_ratio"]?.GetValue<int>() ?? 0) / 100f;
            return length > 0 && ratio > 0 ? length / ratio : GroundScene.Half;
        }
        return GroundScene.Half;
    }

    [GeneratedRegex(@"^\s*//.*$", RegexOptions.Multiline)]
    private static partial Regex LineComment();

    private readonly record struct Footprint(Vector2 Centre, Vector2 Half, float Yaw, bool Round, float Top, Vector3 Colour);

    private static byte[] Draw(float reach)
    {
        var doc = JsonNode.Parse(GroundScene.Build().ToSceneJson(null))!;
        var colours = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        foreach (var (name, m) in doc["materials"]!.AsObject())
        {
            var c = m!["color"]!;
            colours[name] = new Vector3(c["r"]!.GetValue<float>(), c["g"]!.GetValue<float>(), c["b"]!.GetValue<float>());
        }
        var shapes = new List<Footprint>();
        foreach (var o in doc["objects"]!.AsArray()) Collect(o!, Vector3.Zero, colours, shapes);
        shapes.Sort((a, b) => a.Top.CompareTo(b.Top));

        var grass = colours.GetValueOrDefault("Grass", new Vector3(0.36f, 0.58f, 0.3f));
        var outside = new Vector3(0.12f, 0.15f, 0.2f);
        var rgba = new byte[Size * Size * 4];
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                // Turned half round: the left edge is world +reach in x, the top edge world -reach in z.
                float u = (px + 0.5f) / Size - 0.5f, v = 0.5f - (py + 0.5f) / Size;
                var world = new Vector2(-2 * u * reach, -2 * v * reach);
                Vector3 colour;
                if (MathF.Abs(world.X) > GroundScene.Half || MathF.Abs(world.Y) > GroundScene.Half)
                {
                    colour = outside;
                }
                else
                {
                    // Hills a little lighter, hollows darker.
                    colour = grass * (0.85f + 0.06f * GroundScene.TerrainY(world.X, world.Y));
                    foreach (var s in shapes)
                    {
                        if (Covers(s, world)) colour = s.Colour * (0.8f + 0.04f * Math.Clamp(s.Top, 0, 5));
                    }
                }
                int i = (py * Size + px) * 4;
                rgba[i] = (byte)(Math.Clamp(colour.X, 0, 1) * 255);
                rgba[i + 1] = (byte)(Math.Clamp(colour.Y, 0, 1) * 255);
                rgba[i + 2] = (byte)(Math.Clamp(colour.Z, 0, 1) * 255);
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    private static bool Covers(Footprint s, Vector2 p)
    {
        var d = p - s.Centre;
        if (s.Round) return d.LengthSquared() <= s.Half.X * s.Half.X;
        // Into the footprint's own axes (yaw turns +z towards +x).
        float c = MathF.Cos(s.Yaw), sn = MathF.Sin(s.Yaw);
        float lx = d.X * c - d.Y * sn, lz = d.X * sn + d.Y * c;
        return MathF.Abs(lx) <= s.Half.X && MathF.Abs(lz) <= s.Half.Y;
    }

    /// <summary>The footprints of the drawn objects below a node; group nodes only pass their offset on.</summary>
    private static void Collect(JsonNode o, Vector3 offset, Dictionary<string, Vector3> colours, List<Footprint> shapes)
    {
        var position = offset + Vec(o["position"], Vector3.Zero);
        var scale = Vec(o["scale"], Vector3.One);
        float yaw = 0;
        if (o["rotation"] is JsonNode r)
        {
            var q = new Quaternion(r["x"]!.GetValue<float>(), r["y"]!.GetValue<float>(), r["z"]!.GetValue<float>(), r["w"]!.GetValue<float>());
            var forward = Vector3.Transform(Vector3.UnitZ, q);
            yaw = MathF.Atan2(forward.X, forward.Z);
        }
        foreach (var c in o["components"]?.AsArray() ?? new JsonArray())
        {
            if ((string?)c?["type"] != "MeshRenderer") continue;
            var mesh = (string?)c!["fields"]?["Mesh"]?["asset"];
            var material = (string?)c["fields"]?["Material"]?["asset"];
            if (mesh == null || material == null || !colours.TryGetValue(material, out var colour) || material == "Grass") continue;
            bool round = mesh is SceneLayout.CylinderMesh or SceneLayout.SphereMesh;
            float top = position.Y + scale.Y * 0.5f;
            shapes.Add(new Footprint(new Vector2(position.X, position.Z), new Vector2(scale.X * 0.5f, scale.Z * 0.5f), yaw, round, top, colour));
        }
        foreach (var child in o["children"]?.AsArray() ?? new JsonArray()) Collect(child!, position, colours, shapes);
    }

    private static Vector3 Vec(JsonNode? v, Vector3 fallback) =>
        v == null ? fallback : new Vector3(v["x"]!.GetValue<float>(), v["y"]!.GetValue<float>(), v["z"]!.GetValue<float>());
}
