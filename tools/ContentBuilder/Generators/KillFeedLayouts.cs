using System.Text.Json.Nodes;
using static ContentBuilder.Generators.WindowLayouts;

namespace ContentBuilder.Generators;

/// <summary>
/// The kill feed's entry "Prefab/UI/KillText": the killer's and the victim's names (rich text),
/// the weapon icon between them, and three backgrounds of which the feed shows one (own camp's
/// kill, the other camp's kill, a death in the poison or by one's own hand).
/// </summary>
public static class KillFeedLayouts
{
    public static void AddMissing(SortedDictionary<string, byte[]> files)
    {
        var entry = new Node("KillText").Rect(new(0, 1), new(0, 1), new(0, 1), new(290, 30), new(0, 0))
            .Component("LayoutElement", new JsonObject { ["PreferredHeight"] = 30, ["PreferredWidth"] = 290 });
        // Dark backgrounds under the camp-coloured names, each marked by a stripe of its kind's colour
        // at its left end: a kill by the own camp, by another camp, a death in the poison or by one's own hand.
        entry.Child(Background("KillText_BG_Self", new Col(0.25f, 0.6f, 1f)));
        entry.Child(Background("KillText_BG_Enemy", new Col(0.95f, 0.3f, 0.35f)));
        entry.Child(Background("KillText_BG_Poison", new Col(0.55f, 0.85f, 0.3f)));
        entry.Child(Box("Killer", 0.23f, 0.5f, 120, 28).Text(string.Empty, 18, Ink, "MiddleCenter"));
        entry.Child(Box("gunIcon", 0.5f, 0.5f, 36, 20).Image(new Col(1, 1, 1)));
        entry.Child(Box("Victim", 0.77f, 0.5f, 120, 28).Text(string.Empty, 18, Ink, "MiddleCenter"));
        Add(files, "KillText", entry, "Prefab/UI/");
    }

    private static Node Background(string name, Col stripe)
    {
        var back = Stretch(name).Image(new Col(0.04f, 0.05f, 0.09f, 0.72f));
        back.Child(Box("Stripe", 0.008f, 0.5f, 5, 30).Image(stripe));
        return back;
    }
}
