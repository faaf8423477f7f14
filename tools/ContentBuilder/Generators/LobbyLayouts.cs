using System.Text.Json.Nodes;
using static ContentBuilder.Generators.WindowLayouts;

namespace ContentBuilder.Generators;

/// <summary>
/// The layouts of the lobby road made in code, in the style of the start-up screen: the lobby
/// screen and the input lock. A layout the content folder already has is left as written there.
/// </summary>
public static class LobbyLayouts
{
    public const string LobbyFolder = "Prefab/UI/Lobby/";

    public static void AddMissing(SortedDictionary<string, byte[]> files)
    {
        Add(files, "LobbyWindow", LobbyWindow(), LobbyFolder);
        Add(files, "LockWindow", LockWindow());
    }

    /// <summary>The lobby, right of the player's character on the left: title, the player's card (name, level, id), the mode choice, the match button, a status line and the buttons of the two sample screens.</summary>
    private static Node LobbyWindow()
    {
        var root = View("LobbyWindow");
        // See-through: the lobby's 3D corner with the player's character shows behind the screen.
        root.Child(Stretch("Background").Image(new Col(0.06f, 0.1f, 0.09f, 0f)));
        // The title breathes a little, the match button too.
        root.Child(Box("Title", 0.56f, 0.86f, 1000, 90).Label("Lobby_Title", 60, Ink, "MiddleCenter")
            .Component("CCTweenAlpha", new JsonObject { ["StartAlpha"] = 1f, ["EndAlpha"] = 0.72f, ["durtion"] = 1.6f, ["style"] = "PingPong", ["IsStartRun"] = true }));
        var panel = Box("Panel", 0.56f, 0.6f, 640, 200).Image(Panel);
        panel.Child(Box("Name", 0.5f, 0.76f, 600, 56).Text(string.Empty, 40, Accent, "MiddleCenter"));
        panel.Child(Box("Level", 0.5f, 0.44f, 600, 40).Text(string.Empty, 28, Ink, "MiddleCenter"));
        panel.Child(Box("PlayerId", 0.5f, 0.18f, 600, 32).Text(string.Empty, 22, Dim, "MiddleCenter"));
        root.Child(panel);
        var mode = Box("BtnMode", 0.56f, 0.34f, 420, 64).Image(Track).Component("Button").Component("AudioInfo", new JsonObject { ["m_audioId"] = ClickSound });
        mode.Child(Stretch("Label").Text(string.Empty, 28, Ink, "MiddleCenter"));
        root.Child(mode);
        root.Child(Button("BtnMatch", 0.56f, 0.2f, "Btn_Match", 300, 76)
            .Component("CCTweenScale", new JsonObject { ["FormScale"] = V3(1, 1, 1), ["ToScale"] = V3(1.05f, 1.05f, 1), ["ScaleTime"] = 0.8f, ["style"] = "PingPong", ["IsStartRun"] = true }));
        root.Child(CoinCounter());
        root.Child(Box("Status", 0.56f, 0.08f, 1000, 40).Text(string.Empty, 26, Dim, "MiddleCenter"));
        root.Child(ModeList());
        // The sample screens of the list toolkit and of the widgets, at the top right.
        root.Child(Button("BtnListKit", 0.9f, 0.93f, "Lobby_ListKit", 190, 48));
        root.Child(Button("BtnWidgets", 0.9f, 0.84f, "Lobby_Widgets", 190, 48));
        return root;
    }

    /// <summary>
    /// The coins the turning coin has thrown off, over it: the total (rolled on by the lobby scripts),
    /// bobbing gently, the last gain popping beside it, and a glint that sweeps over them.
    /// </summary>
    private static Node CoinCounter()
    {
        var counter = Box("Coins", 0.15f, 0.8f, 280, 60).Component("CCDelayEditor");
        counter.Child(Box("Caption", 0.2f, 0.5f, 110, 40).Label("Lobby_Coins", 26, Dim, "MiddleRight"));
        counter.Child(Box("CoinCount", 0.52f, 0.5f, 90, 44).Text("0", 34, Accent, "MiddleCenter")
            .Component("CCTweenNumber", new JsonObject { ["duration"] = 0.6f })
            .Component("CCTweenPosition", new JsonObject { ["isUI"] = true, ["FormPosition"] = V3(0, 0, 0), ["ToPosition"] = V3(0, 6, 0), ["MoveTime"] = 0.9f, ["style"] = "PingPong", ["IsStartRun"] = true }));
        // The last gain pops in beside the total; its tween ends it at half its size.
        counter.Child(Box("Plus", 0.76f, 0.5f, 24, 36).Text("+", 30, Ink, "MiddleCenter"));
        counter.Child(Box("CoinBonus", 0.88f, 0.5f, 60, 44).Text(string.Empty, 44, Ink, "MiddleCenter"));
        var glint = new JsonArray(V2J(-40, -4), V2J(0, 24), V2J(40, -4));
        counter.Child(Box("Glint", 0.52f, 0.5f, 8, 8).Image(new Col(1f, 0.95f, 0.7f, 0.85f))
            .Component("CCTweenBezier", new JsonObject { ["isV2"] = true, ["usingPos"] = true, ["V2Pos"] = glint, ["Duration"] = 1.4f, ["style"] = "PingPong", ["IsStartRun"] = true }));
        return counter;
    }

    private static JsonObject V3(float x, float y, float z) => new() { ["x"] = x, ["y"] = y, ["z"] = z };

    private static JsonObject V2J(float x, float y) => new() { ["x"] = x, ["y"] = y };

    /// <summary>The list of modes beside the player's card: a script-filled recycling table view.</summary>
    private static Node ModeList()
    {
        static JsonObject Ref(string path, string component) => new() { ["object"] = path, ["component"] = component };
        var list = Box("ModeList", 0.87f, 0.26f, 260, 210).Image(Panel);
        list.Child(Box("Caption", 0.5f, 0.92f, 240, 30).Label("Lobby_Modes", 24, Dim, "MiddleCenter"));
        var viewport = new Node("Viewport").Rect(new V2(0, 0), new V2(1, 1), new V2(0.5f, 0.5f), new V2(-20, -50), new V2(0, -20)).Component("RectMask2D");
        var content = new Node("Content").Rect(new V2(0, 1), new V2(1, 1), new V2(0.5f, 1), new V2(0, 0), new V2(0, 0));
        var cell = new Node("Cell").Rect(new V2(0, 1), new V2(1, 1), new V2(0.5f, 1), new V2(0, 44), new V2(0, 0)).Image(Track).Component("LuaTableViewCell").Component("Button");
        cell.Child(Stretch("Label", 6).Text(string.Empty, 24, Ink, "MiddleCenter"));
        content.Child(cell);
        viewport.Child(content);
        list.Child(viewport);
        list.Component("ScrollRect", new JsonObject
        {
            ["Content"] = Ref("ModeList/Viewport/Content", "RectTransform"),
            ["Viewport"] = Ref("ModeList/Viewport", "RectTransform"),
            ["Horizontal"] = false,
        });
        list.Component("TableView", new JsonObject { ["Scroll"] = Ref("ModeList", "ScrollRect") });
        list.Component("LuaTableViewController", new JsonObject
        {
            ["m_tableView"] = Ref("ModeList", "TableView"),
            ["m_CellObj"] = Ref("ModeList/Viewport/Content/Cell", "LuaTableViewCell"),
        });
        return list;
    }

    /// <summary>The input lock: a dimmed full-screen blocker with a panel holding the indicator and the tip.</summary>
    private static Node LockWindow()
    {
        var root = View("LockWindow");
        root.Child(Stretch("Mask").Image(new Col(0, 0, 0, 0.5f)));
        var panel = Box("Panel", 0.5f, 0.5f, 640, 160).Image(Panel);
        panel.Child(Box("Indicator", 0.5f, 0.72f, 200, 10).Image(Accent));
        panel.Child(Box("Tips", 0.5f, 0.38f, 600, 60).Text(string.Empty, 28, Ink, "MiddleCenter"));
        root.Child(panel);
        return root;
    }
}
