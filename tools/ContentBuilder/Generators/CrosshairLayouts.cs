/*
 * Builds the battle HUD's overlay prefab and one crosshair prefab per weapon kind, and adds them
 * to the shared file table. Each layout is assembled as a node tree, turned into JSON, and only
 * then has one direct child switched off before it is stored. The components find their parts
 * through object paths written as strings, so a node's name and the references to it must change
 * together.
 */
using System.Text.Json.Nodes;
using static ContentBuilder.Generators.WindowLayouts;

namespace ContentBuilder.Generators;

/// <summary>
/// The crosshair overlay "Prefab/Game/GameHud" (its own canvas under the HUD, the crosshair root
/// in the middle of the screen and the reload bar just under it) and one crosshair template per
/// weapon kind: eight arms, a hit marker of four red ticks that replaces the centre dot while it
/// shows, and the duration of the marker.
/// </summary>
public static class CrosshairLayouts
{
    private const string CrosshairFolder = "Prefab/UI/Crosshair/";
    private static readonly Col Arm = new(1f, 1f, 1f, 0.9f);
    private static readonly Col Hit = new(1f, 0.25f, 0.2f);

    public static void AddMissing(SortedDictionary<string, byte[]> files)
    {
        // The reload bar starts hidden; the manager gets references to both the object and its
        // slider.
        Add(files, "GameHud", Inactive(Overlay().ToJson(), "ChangeClip"), "Prefab/Game/");
        // Long thin arms for the rifle, a wide ring of short ones for the shotgun, fine ones for the sniper.
        Add(files, "Rifle", Inactive(Crosshair("Rifle", 4, 14, false).ToJson(), "Hit"), CrosshairFolder);
        Add(files, "Shotgun", Inactive(Crosshair("Shotgun", 6, 8, true).ToJson(), "Hit"), CrosshairFolder);
        Add(files, "Sniper", Inactive(Crosshair("Sniper", 2, 18, false).ToJson(), "Hit"), CrosshairFolder);
        Add(files, "Grenade", Inactive(Crosshair("Grenade", 4, 10, true).ToJson(), "Hit"), CrosshairFolder);
    }

    private static Node Overlay()
    {
        var root = new Node("GameHud").Rect(new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(0, 0))
            .Component("Canvas", new JsonObject { ["SortingOrder"] = -1 })
            .Component("CanvasScaler", new JsonObject
            {
                ["UIScaleMode"] = "ScaleWithScreenSize",
                ["ReferenceResolution"] = new V2(1136, 640).ToJson(),
                ["ScreenMatchMode"] = "MatchWidthOrHeight",
                ["MatchWidthOrHeight"] = 0.5f,
            })
            .Component("HudCrosshairMgr", new JsonObject
            {
                ["m_CrosshairRoot"] = Ref("CrosshairRoot", "Transform"),
                ["m_CanvasRTF"] = Ref("", "Transform"),
                ["m_ChangeClip"] = new JsonObject { ["object"] = "ChangeClip" },
                ["m_ChangeClipProcessBar"] = Ref("ChangeClip", "Slider"),
            });
        root.Child(Box("CrosshairRoot", 0.5f, 0.5f, 160, 160));
        // At the reference height of 640, 0.42 puts the bar's centre about 51 units below the
        // middle of the screen (0.08 × 640).
        var bar = Box("ChangeClip", 0.5f, 0.42f, 180, 12).Image(new Col(0, 0, 0, 0.5f))
            .Component("Slider", new JsonObject { ["MinValue"] = 0, ["MaxValue"] = 1, ["Value"] = 0, ["FillRect"] = Ref("ChangeClip/Fill", "RectTransform") });
        bar.Child(Stretch("Fill", 2).Image(Accent));
        root.Child(bar);
        return root;
    }

    /// <summary>
    /// Thickness and length swap between the vertical and horizontal arms. All arms are placed at
    /// the centre here, with no spread between them. Only kinds with diagonals get eight arms; the
    /// others get four and no diagonal fields.
    /// </summary>
    private static Node Crosshair(string name, float thickness, float length, bool diagonals)
    {
        var fields = new JsonObject
        {
            ["m_Top"] = Ref("Top", "Transform"),
            ["m_Bottom"] = Ref("Bottom", "Transform"),
            ["m_Left"] = Ref("Left", "Transform"),
            ["m_Right"] = Ref("Right", "Transform"),
            ["m_AttackDuration"] = 0.2f,
            ["m_AttackParts"] = new JsonArray(Ref("Hit", "Transform")),
            ["m_AttackNeedHideParts"] = new JsonArray(Ref("Dot", "Transform")),
        };
        var root = new Node(name).Rect(new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(0, 0));
        root.Child(Box("Top", 0.5f, 0.5f, thickness, length).Image(Arm));
        root.Child(Box("Bottom", 0.5f, 0.5f, thickness, length).Image(Arm));
        root.Child(Box("Left", 0.5f, 0.5f, length, thickness).Image(Arm));
        root.Child(Box("Right", 0.5f, 0.5f, length, thickness).Image(Arm));
        if (diagonals)
        {
            foreach (var arm in new[] { "TopLeft", "TopRight", "BottomLeft", "BottomRight" })
            {
                // Diagonal arms are upright squares two units wider than the straight arms are
                // thick: 8 by 8 for the shotgun, 6 by 6 for the grenade.
                root.Child(Box(arm, 0.5f, 0.5f, thickness + 2, thickness + 2).Image(Arm));
                // The field name comes from the node name, so "TopLeft" fills "m_TopLeft". This
                // runs before the component receives the fields below.
                fields["m_" + arm] = Ref(arm, "Transform");
            }
        }
        root.Child(Box("Dot", 0.5f, 0.5f, 3, 3).Image(Arm));
        // The ticks are children of this one node, so switching it off hides all four together.
        var hit = Box("Hit", 0.5f, 0.5f, 40, 40);
        foreach (var (tick, x, y) in new[] { ("TL", 0.1f, 0.9f), ("TR", 0.9f, 0.9f), ("BL", 0.1f, 0.1f), ("BR", 0.9f, 0.1f) })
            hit.Child(Box(tick, x, y, 8, 8).Image(Hit));
        root.Child(hit);
        root.Component("Crosshair", fields);
        return root;
    }

    /// <summary>
    /// Returns a new object on each call, because a JSON node can have only one parent.
    /// </summary>
    private static JsonObject Ref(string path, string component) => new() { ["object"] = path, ["component"] = component };

    // A child of the root that starts inactive.
    private static JsonObject Inactive(JsonObject root, string child)
    {
        // Looks at direct children only and changes the given tree in place. A name that matches
        // nothing leaves the tree unchanged without an error, so a renamed child would start
        // visible.
        foreach (var c in root["children"]!.AsArray())
        {
            if (c!["name"]!.GetValue<string>() == child) c["active"] = false;
        }
        return root;
    }
}
