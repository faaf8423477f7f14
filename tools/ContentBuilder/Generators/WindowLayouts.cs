using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuilder.Generators;

/// <summary>
/// Window layouts made in code: the object templates of the larger screens of the window table
/// (loading window, message box, start-up screen, lobby placeholder, test window, tip, widget gallery). A layout the
/// content folder already has is left as written there.
/// </summary>
public static class WindowLayouts
{
    public const string Folder = "Prefab/UI/Common/";

    internal static readonly Col Ink = new(0.93f, 0.95f, 1f);
    internal static readonly Col Dim = new(0.62f, 0.68f, 0.8f);
    internal static readonly Col Accent = new(0.98f, 0.62f, 0.16f);
    internal static readonly Col Night = new(0.05f, 0.07f, 0.12f);
    internal static readonly Col Panel = new(0.12f, 0.15f, 0.23f);
    internal static readonly Col Track = new(0.2f, 0.23f, 0.32f);

    public static void AddMissing(SortedDictionary<string, byte[]> files)
    {
        Add(files, "LoadingWindow", LoadingWindow());
        Add(files, "MessageBox", MessageBox());
        Add(files, "StartupWindow", StartupWindow());
        Add(files, "TestWindow", TestWindow());
        Add(files, "TipsWindow", TipsWindow());
        Add(files, "IngameWindow", HudLayout.Build());
        PopupLayouts.AddMissing(files);
        // The widget gallery fills its view in code; the template is the bare full-screen view.
        Add(files, "WidgetGallery", View("WidgetGallery"));
    }

    internal static void Add(SortedDictionary<string, byte[]> files, string name, Node root, string folder = Folder) =>
        Add(files, name, root.ToJson(), folder);

    internal static void Add(SortedDictionary<string, byte[]> files, string name, JsonObject root, string folder = Folder)
    {
        var json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        files.TryAdd(folder + name + ".prefab", Encoding.UTF8.GetBytes(json));
    }

    /// <summary>Full-screen background, title, tip text, progress bar with its fill and a percentage.</summary>
    private static Node LoadingWindow()
    {
        var root = View("LoadingWindow");
        root.Child(Stretch("Background").Image(Night));
        root.Child(Box("Title", 0.5f, 0.62f, 900, 110).Label("Loading_Title", 56, Ink, "MiddleCenter"));
        root.Child(Box("Tips", 0.5f, 0.3f, 900, 40).Label("Loading_Tips", 26, Dim, "MiddleCenter"));
        var bar = Box("Bar", 0.5f, 0.2f, 820, 26).Image(Track);
        var area = Stretch("FillArea", 4);
        area.Child(Stretch("Fill").Image(Accent));
        bar.Child(area);
        bar.Component("Slider", new JsonObject
        {
            ["FillRect"] = new JsonObject { ["object"] = "Bar/FillArea/Fill", ["component"] = "RectTransform" },
            ["Interactable"] = false,
            ["MinValue"] = 0,
            ["MaxValue"] = 1,
            ["Value"] = 0,
        });
        root.Child(bar);
        root.Child(Box("Percent", 0.5f, 0.13f, 300, 36).Text("0%", 24, Ink, "MiddleCenter"));
        return root;
    }

    /// <summary>A dimmed screen with a panel: title, message, and the buttons OK and Cancel.</summary>
    private static Node MessageBox()
    {
        var root = View("MessageBox");
        root.Child(Stretch("Mask").Image(new Col(0, 0, 0, 0.55f)));
        var panel = Box("Panel", 0.5f, 0.5f, 640, 360).Image(Panel);
        panel.Child(Box("Title", 0.5f, 0.86f, 600, 50).Label("MessageBox_Title", 32, Ink, "MiddleCenter"));
        // The message fills the room between the title and the buttons; a long one (a match's
        // result lists every player) is set smaller until it fits there.
        panel.Child(Box("Content", 0.5f, 0.535f, 600, 170).Text(string.Empty, 26, Ink, "MiddleCenter").BestFit(12));
        panel.Child(Button("BtnOk", 0.3f, 0.15f, "Btn_Sure"));
        panel.Child(Button("BtnCancel", 0.7f, 0.15f, "Btn_Cancel"));
        // The panel arrives: it grows to its size while it fades in.
        panel.Component("CCTweenScale", new JsonObject
        {
            ["FormScale"] = new JsonObject { ["x"] = 0.85f, ["y"] = 0.85f, ["z"] = 1 },
            ["ToScale"] = new JsonObject { ["x"] = 1, ["y"] = 1, ["z"] = 1 },
            ["ScaleTime"] = 0.18f,
            ["IsStartRun"] = true,
        }).Component("CCTweenAlpha", new JsonObject { ["StartAlpha"] = 0f, ["EndAlpha"] = 1f, ["durtion"] = 0.18f, ["IsStartRun"] = true });
        root.Child(panel);
        return root;
    }

    /// <summary>The start-up stage's screen: title, welcome line, language line and the start button.</summary>
    private static Node StartupWindow()
    {
        var root = View("StartupWindow");
        root.Child(Stretch("Background").Image(Night));
        root.Child(Box("Band", 0.5f, 0.64f, 1136, 170).Image(Panel));
        root.Child(Box("Title", 0.5f, 0.67f, 1000, 120).Label("Startup_Title", 72, Accent, "MiddleCenter"));
        root.Child(Box("Welcome", 0.5f, 0.55f, 1000, 44).Label("Startup_Welcome", 28, Ink, "MiddleCenter"));
        root.Child(Box("Language", 0.5f, 0.42f, 1000, 36).Text(string.Empty, 24, Dim, "MiddleCenter"));
        root.Child(Button("BtnStart", 0.5f, 0.26f, "Btn_Start", 300, 76));
        return root;
    }

    /// <summary>
    /// A short tip over the upper middle of the screen: a dark band with one line of text. Neither
    /// catches the pointer, so the screen below stays usable while the tip shows.
    /// </summary>
    private static Node TipsWindow()
    {
        var root = View("TipsWindow");
        var panel = Box("Panel", 0.5f, 0.8f, 680, 64).Component("Image", new JsonObject
        {
            ["Color"] = new Col(0.03f, 0.04f, 0.07f, 0.82f).ToJson(),
            ["RaycastTarget"] = false,
        });
        panel.Child(Stretch("Text", 12).Text(string.Empty, 26, Ink, "MiddleCenter").BestFit(14));
        // The tip arrives: it slides down into place while it fades in.
        panel.Component("CCTweenPosition", new JsonObject
        {
            ["FormPosition"] = new JsonObject { ["x"] = 0, ["y"] = 40, ["z"] = 0 },
            ["ToPosition"] = new JsonObject { ["x"] = 0, ["y"] = 0, ["z"] = 0 },
            ["MoveTime"] = 0.25f,
            ["isUI"] = true,
            ["IsStartRun"] = true,
        }).Component("CCTweenAlpha", new JsonObject { ["StartAlpha"] = 0f, ["EndAlpha"] = 1f, ["durtion"] = 0.25f, ["IsStartRun"] = true });
        root.Child(panel);
        return root;
    }

    /// <summary>A panel with two nested canvases, so the view has three canvases sorted layer + 0, 1, 2.</summary>
    private static Node TestWindow()
    {
        var root = View("TestWindow");
        var panel = Box("Panel", 0.5f, 0.5f, 400, 240).Image(Panel);
        panel.Child(Box("Caption", 0.5f, 0.85f, 380, 40).Label("Test_Caption", 24, Ink, "MiddleCenter"));
        var inner = Box("Inner", 0.5f, 0.45f, 300, 120).Component("Canvas").Image(Track);
        inner.Child(Box("Top", 0.5f, 0.5f, 200, 60).Component("Canvas").Image(Accent));
        panel.Child(inner);
        root.Child(panel);
        return root;
    }

    // ---- building blocks (the other layout generators use them too) ----

    internal static Node View(string name) =>
        new Node(name).Rect(new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(0, 0)).Component("Canvas").Component("GraphicRaycaster");

    internal static Node Stretch(string name, float inset = 0) =>
        new Node(name).Rect(new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-2 * inset, -2 * inset), new(0, 0));

    /// <summary>A box of a fixed size whose centre sits at a fraction of the parent.</summary>
    internal static Node Box(string name, float x, float y, float w, float h) =>
        new Node(name).Rect(new(x, y), new(x, y), new(0.5f, 0.5f), new(w, h), new(0, 0));

    /// <summary>The music table's row of a button's click.</summary>
    internal const int ClickSound = 1;

    internal static Node Button(string name, float x, float y, string key, float w = 200, float h = 64)
    {
        // The click sound is the music table's "click" row; the scripts that bind the click play it.
        var b = Box(name, x, y, w, h).Image(Accent).Component("Button").Component("AudioInfo", new JsonObject { ["m_audioId"] = ClickSound });
        b.Child(Stretch("Label").Label(key, 28, Night, "MiddleCenter"));
        return b;
    }

    internal readonly record struct Col(float R, float G, float B, float A = 1f)
    {
        public JsonObject ToJson() => new() { ["r"] = R, ["g"] = G, ["b"] = B, ["a"] = A };
    }

    internal readonly record struct V2(float X, float Y)
    {
        public JsonObject ToJson() => new() { ["x"] = X, ["y"] = Y };
    }

    internal sealed class Node
    {
        private readonly string _name;
        private readonly JsonArray _components = new();
        private readonly List<Node> _children = new();
        private bool _hidden;

        public Node(string name) => _name = name;

        public Node Rect(V2 anchorMin, V2 anchorMax, V2 pivot, V2 size, V2 position) =>
            Component("RectTransform", new JsonObject
            {
                ["AnchorMin"] = anchorMin.ToJson(),
                ["AnchorMax"] = anchorMax.ToJson(),
                ["Pivot"] = pivot.ToJson(),
                ["SizeDelta"] = size.ToJson(),
                ["AnchoredPosition"] = position.ToJson(),
            });

        public Node Component(string type, JsonObject? fields = null)
        {
            var c = new JsonObject { ["type"] = type };
            if (fields != null) c["fields"] = fields;
            _components.Add(c);
            return this;
        }

        public Node Image(Col colour) => Component("Image", new JsonObject { ["Color"] = colour.ToJson() });

        public Node Text(string value, int size, Col colour, string alignment) =>
            Component("Text", new JsonObject
            {
                ["Value"] = value,
                ["FontSize"] = size,
                ["Color"] = colour.ToJson(),
                ["Alignment"] = alignment,
                // A line taller than its box is still drawn, not dropped.
                ["VerticalOverflow"] = "Overflow",
                ["RaycastTarget"] = false,
            });

        /// <summary>Lets the node's text shrink down to <paramref name="minSize"/> to fit its box; its set size is the largest.</summary>
        public Node BestFit(int minSize)
        {
            foreach (var c in _components)
            {
                if (c!["type"]!.GetValue<string>() != "Text") continue;
                var fields = c["fields"]!.AsObject();
                fields["ResizeTextForBestFit"] = true;
                fields["ResizeTextMinSize"] = minSize;
                fields["ResizeTextMaxSize"] = fields["FontSize"]!.GetValue<int>();
            }
            return this;
        }

        /// <summary>A text whose content is the localised text of a key of the file "Common".</summary>
        public Node Label(string key, int size, Col colour, string alignment) =>
            Text(key, size, colour, alignment).Component("UILocalize", new JsonObject { ["Key"] = key, ["File"] = "Common" });

        public Node Child(Node child)
        {
            _children.Add(child);
            return this;
        }

        /// <summary>The object starts inactive.</summary>
        public Node Hidden()
        {
            _hidden = true;
            return this;
        }

        /// <summary>The direct child of that name, none when there is none.</summary>
        public Node? Find(string name) => _children.Find(c => c._name == name);

        /// <summary>Moves the node's anchored position by the given amount.</summary>
        public Node Translate(float dx, float dy)
        {
            foreach (var c in _components)
            {
                if (c!["type"]!.GetValue<string>() != "RectTransform") continue;
                var at = c["fields"]!["AnchoredPosition"]!.AsObject();
                at["x"] = at["x"]!.GetValue<float>() + dx;
                at["y"] = at["y"]!.GetValue<float>() + dy;
            }
            return this;
        }

        public JsonObject ToJson()
        {
            var o = new JsonObject { ["name"] = _name };
            if (_hidden) o["active"] = false;
            o["components"] = _components.DeepClone();
            if (_children.Count > 0)
            {
                var children = new JsonArray();
                foreach (var c in _children) children.Add(c.ToJson());
                o["children"] = children;
            }
            return o;
        }
    }
}
