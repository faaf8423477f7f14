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
        var entry = new Node("KillText").Rect(new(0, 1), new(0, 1), new(0, 1), new(330, 30), new(0, 0))
            .Component("LayoutElement", new JsonObject { ["PreferredHeight"] = 30, ["PreferredWidth"] = 330 });
        entry.Child(Stretch("KillText_BG_Self").Image(new Col(0.1f, 0.35f, 0.7f, 0.55f)));
        entry.Child(Stretch("KillText_BG_Enemy").Image(new Col(0.65f, 0.15f, 0.25f, 0.55f)));
        entry.Child(Stretch("KillText_BG_Poison").Image(new Col(0.3f, 0.3f, 0.3f, 0.55f)));
        entry.Child(Box("Killer", 0.22f, 0.5f, 140, 28).Text(string.Empty, 18, Ink, "MiddleCenter"));
        entry.Child(Box("gunIcon", 0.5f, 0.5f, 36, 20).Image(new Col(1, 1, 1)));
        entry.Child(Box("Victim", 0.78f, 0.5f, 140, 28).Text(string.Empty, 18, Ink, "MiddleCenter"));
        Add(files, "KillText", entry, "Prefab/UI/");
    }
}
