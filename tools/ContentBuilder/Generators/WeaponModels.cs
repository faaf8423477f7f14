/*
 * Builds the mesh, prefab and shared material files of five weapons and puts them into the
 * caller's file dictionary. AddMissing first makes one palette, whose four swatches become a Look,
 * then runs through two detail levels. In each, a shape method such as Rifle returns a MeshBuilder
 * filled with boxes, tubes and balls, and Add turns it into a mesh file and a prefab that refers
 * to it. The weapons share a single material, so they differ only in geometry and in which swatch
 * each part takes.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Common;
using Engine;

namespace ContentBuilder.Generators;

/// <summary>
/// Weapon models for the weapon skins: a full and a low-detail model each, held at the grip (the
/// template's origin) with the barrel along +Z, a "Muzzle" child at the barrel's end (facing along
/// it, where the muzzle flash goes and a projectile leaves) and a "Clip" child at the magazine. The
/// grenade has neither, the rocket launcher no magazine.
/// </summary>
public static class WeaponModels
{
    public const string Folder = "Prefab/Models/Weapons/";

    /// <summary>
    /// Areas of the shared palette texture. A part gets its colour from the rectangle passed with
    /// it, so recolouring a swatch changes the parts of all weapons that use it.
    /// </summary>
    private sealed record Look(UvRect Metal, UvRect Dark, UvRect Wood, UvRect Accent);

    public static void AddMissing(SortedDictionary<string, byte[]> files)
    {
        // The texture and mask are read from the palette only after all four swatches have been
        // requested; keep that order when adding one.
        var pal = new ModelKit.Palette(4, 8);
        var look = new Look(
            pal.Swatch(0, new Color(0.42f, 0.44f, 0.47f), 1f),
            pal.Swatch(1, new Color(0.12f, 0.12f, 0.13f), 0.8f),
            pal.Swatch(2, new Color(0.45f, 0.28f, 0.15f), 0.35f),
            pal.Swatch(3, new Color(0.33f, 0.4f, 0.22f), 0.6f));
        ModelKit.AddTexture(files, Folder + "Weapons.png", pal.Texture);
        ModelKit.AddTexture(files, Folder + "Weapons_Mask.png", pal.Mask);
        // The matcap is only referred to here, in the humanoid models' folder; this class does not
        // add it.
        ModelKit.AddJson(files, Folder + "Weapons.mat", ModelKit.Material(GameShaders.PlayerMatcapMask, Color.White, Folder + "Weapons.png",
            textures: new() { ["_MaskTex"] = Folder + "Weapons_Mask.png", ["_MatCapTex"] = HumanoidModels.Folder + "MatCap_01.png" }));

        foreach (bool low in new[] { false, true })
        {
            // Low models use fewer sides on round parts, and their shape methods also leave out
            // small boxes. The suffix gives each level its own files, such as "Rifle" and
            // "Rifle_Low".
            int sides = low ? 5 : 8;
            string suffix = low ? "_Low" : string.Empty;
            // Muzzle and clip points are typed by hand, not derived from the mesh. The rifle's
            // barrel tube ends at z 0.72, the same as its muzzle, so a change to the barrel's
            // length or height must be repeated here for both levels.
            Add(files, "Rifle" + suffix, Rifle(look, sides, low), muzzle: new Vector3(0, 0.06f, 0.72f), clip: new Vector3(0, -0.08f, 0.14f));
            Add(files, "Shotgun" + suffix, Shotgun(look, sides, low), muzzle: new Vector3(0, 0.07f, 0.78f), clip: new Vector3(0, -0.02f, 0.1f));
            Add(files, "Sniper" + suffix, Sniper(look, sides, low), muzzle: new Vector3(0, 0.06f, 1.0f), clip: new Vector3(0, -0.07f, 0.12f));
            Add(files, "Grenade" + suffix, Grenade(look, sides, low), muzzle: null, clip: null);
            Add(files, "Rocket" + suffix, RocketLauncher(look, sides, low), muzzle: new Vector3(0, 0.09f, 0.62f), clip: null);
        }
    }

    /// <summary>
    /// The name serves as mesh name, root node name and both file names. The mesh goes below Folder
    /// but the prefab below "Prefab/Weapons/", and the prefab finds its mesh and material by path,
    /// so those strings must match the paths they were added under.
    /// </summary>
    private static void Add(SortedDictionary<string, byte[]> files, string name, MeshBuilder b, Vector3? muzzle, Vector3? clip)
    {
        var mesh = b.Build(name, null);
        ModelKit.AddMesh(files, Folder + name + ".mesh", mesh);
        var root = new ModelKit.Node(name)
            .Component("MeshFilter", new JsonObject { ["SharedMesh"] = ModelKit.AssetRef(Folder + name + ".mesh") })
            .Component("MeshRenderer", new JsonObject { ["SharedMaterial"] = ModelKit.AssetRef(Folder + "Weapons.mat") });
        // A null point leaves the child out altogether, so code looking for "Muzzle" or "Clip"
        // must cope with its absence.
        if (muzzle != null) root.Add(new ModelKit.Node("Muzzle") { Position = muzzle.Value });
        if (clip != null) root.Add(new ModelKit.Node("Clip") { Position = clip.Value });
        ModelKit.AddJson(files, "Prefab/Weapons/" + name + ".prefab", root.ToJson());
    }

    /// <summary>
    /// Boxes and balls take a bone weight, but these models are drawn by a plain MeshRenderer
    /// without a skeleton, so they all name bone 0.
    /// </summary>
    private static BoneWeight None => BoneWeight.Single(0);

    private static MeshBuilder Rifle(Look l, int sides, bool low)
    {
        var b = new MeshBuilder();
        // Boxes are given by centre and full size: this body is 0.5 long around z 0.1, so it ends
        // at 0.35, where the barrel begins.
        b.Box(new Vector3(0, 0.05f, 0.1f), new Vector3(0.06f, 0.09f, 0.5f), l.Accent, None);
        b.Tube(new Vector3(0, 0.06f, 0.35f), new Vector3(0, 0.06f, 0.72f), 0.016f, 0.014f, sides, l.Metal, 0, 0, 1);
        b.Box(new Vector3(0, 0.04f, -0.22f), new Vector3(0.05f, 0.1f, 0.22f), l.Dark, None);
        // A positive turn about X swings the lower end back towards the stock, here by 0.3 radians
        // (about 17 degrees); the magazine's negative turn swings its lower end forward.
        b.Box(new Vector3(0, -0.03f, 0.0f), new Vector3(0.04f, 0.1f, 0.05f), l.Dark, None, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        b.Box(new Vector3(0, -0.06f, 0.14f), new Vector3(0.035f, 0.13f, 0.06f), l.Dark, None, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f));
        if (!low) b.Box(new Vector3(0, 0.12f, 0.1f), new Vector3(0.03f, 0.04f, 0.14f), l.Metal, None);
        return b;
    }

    private static MeshBuilder Shotgun(Look l, int sides, bool low)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.05f, 0.08f), new Vector3(0.07f, 0.08f, 0.36f), l.Metal, None);
        b.Tube(new Vector3(0, 0.07f, 0.25f), new Vector3(0, 0.07f, 0.78f), 0.022f, 0.022f, sides, l.Dark, 0, 0, 1);
        b.Tube(new Vector3(0, 0.025f, 0.25f), new Vector3(0, 0.025f, 0.62f), 0.02f, 0.02f, sides, l.Metal, 0, 0, 1);
        b.Box(new Vector3(0, 0.02f, 0.45f), new Vector3(0.06f, 0.05f, 0.14f), l.Wood, None);
        // The negative turn lowers the stock's rear end: 0.15 behind the centre, it drops by about
        // 0.018.
        b.Box(new Vector3(0, 0.0f, -0.24f), new Vector3(0.055f, 0.11f, 0.3f), l.Wood, None, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f));
        if (!low) b.Box(new Vector3(0, -0.03f, 0.0f), new Vector3(0.04f, 0.09f, 0.05f), l.Dark, None, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
        return b;
    }

    private static MeshBuilder Sniper(Look l, int sides, bool low)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.04f, 0.1f), new Vector3(0.06f, 0.08f, 0.55f), l.Accent, None);
        b.Tube(new Vector3(0, 0.06f, 0.38f), new Vector3(0, 0.06f, 1.0f), 0.014f, 0.012f, sides, l.Dark, 0, 0, 1);
        b.Box(new Vector3(0, 0.02f, -0.28f), new Vector3(0.05f, 0.12f, 0.26f), l.Accent, None);
        b.Tube(new Vector3(0, 0.14f, -0.02f), new Vector3(0, 0.14f, 0.26f), 0.028f, 0.028f, sides, l.Dark, 0, 0, 1);
        b.Box(new Vector3(0, -0.05f, 0.12f), new Vector3(0.03f, 0.08f, 0.07f), l.Dark, None);
        if (!low)
        {
            // Mount joining scope and body: it spans y 0.07 to 0.12, between the body's top at
            // 0.08 and the scope's underside at 0.112.
            b.Box(new Vector3(0, 0.095f, 0.12f), new Vector3(0.02f, 0.05f, 0.02f), l.Metal, None);
            b.Box(new Vector3(0, -0.02f, 0.5f), new Vector3(0.015f, 0.06f, 0.015f), l.Metal, None, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f));
        }
        return b;
    }

    // A launcher tube over the grip, its rocket's warhead showing at the front, a sight at its side
    // and a flared back end.
    private static MeshBuilder RocketLauncher(Look l, int sides, bool low)
    {
        var b = new MeshBuilder();
        b.Tube(new Vector3(0, 0.09f, -0.45f), new Vector3(0, 0.09f, 0.55f), 0.06f, 0.06f, sides, l.Accent, 0, 0, 1);
        b.Tube(new Vector3(0, 0.09f, -0.6f), new Vector3(0, 0.09f, -0.45f), 0.085f, 0.065f, sides, l.Dark, 0, 0, 1);
        b.Tube(new Vector3(0, 0.09f, 0.5f), new Vector3(0, 0.09f, 0.56f), 0.07f, 0.07f, sides, l.Dark, 0, 0, 1);
        // Stretched 1.6 times along the barrel, the ball reaches 0.08 either way from z 0.6, so
        // its tip stands at 0.68, beyond the tube's end at 0.55.
        b.Ball(new Vector3(0, 0.09f, 0.6f), 0.05f, l.Metal, None, new Vector3(1f, 1f, 1.6f), low ? 4 : 6, sides);
        b.Box(new Vector3(0, -0.02f, 0.0f), new Vector3(0.04f, 0.12f, 0.05f), l.Dark, None, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));
        b.Box(new Vector3(0, -0.01f, 0.24f), new Vector3(0.035f, 0.1f, 0.04f), l.Dark, None);
        if (!low)
        {
            b.Box(new Vector3(-0.075f, 0.15f, 0.12f), new Vector3(0.03f, 0.06f, 0.12f), l.Dark, None);
            b.Box(new Vector3(0, 0.155f, -0.1f), new Vector3(0.02f, 0.02f, 0.3f), l.Metal, None);
        }
        return b;
    }

    private static MeshBuilder Grenade(Look l, int sides, bool low)
    {
        var b = new MeshBuilder();
        // The ball is slightly taller than wide; its top, near y 0.062, overlaps the neck that
        // starts at 0.055, so no gap shows.
        b.Ball(new Vector3(0, 0.01f, 0.03f), 0.045f, l.Accent, None, new Vector3(1f, 1.15f, 1f), low ? 4 : 6, low ? 6 : 9);
        b.Tube(new Vector3(0, 0.055f, 0.03f), new Vector3(0, 0.075f, 0.03f), 0.017f, 0.017f, sides, l.Metal, 0, 0, 1);
        // Tilted so that its upper end leans in to the neck and its lower end stands away from the
        // body.
        if (!low) b.Box(new Vector3(0, 0.04f, 0.06f), new Vector3(0.012f, 0.07f, 0.012f), l.Metal, None, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f));
        return b;
    }
}
