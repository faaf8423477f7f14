using System.Text.Json.Nodes;
using static ContentBuilder.Generators.WindowLayouts;

namespace ContentBuilder.Generators;

/// <summary>
/// The list toolkit's sample window, three pages behind a tab bar. Lists: a table view of 1,000
/// rows, a grid, a page view and a rich text with an inline image, an inline animation and
/// clickable links, in Chinese and English. Lists and gestures: a bounded list fed by a
/// long-press button, an expandable list, a hand of cards to pick from, a touch pad and a drag
/// chip. Controls: an atlas score, a loading bar, a slider, a joystick, an input field that
/// rises above the keyboard, the per-file updater, labels kept over the lobby's objects and the
/// frame-rate read-out.
/// </summary>
public static class ListKitLayouts
{
    public static readonly string[] PageNames = ["Page1", "Page2", "Page3"];

    public static void AddMissing(SortedDictionary<string, byte[]> files) => Add(files, "ListKitSampleWindow", SampleWindow());

    private static Node SampleWindow()
    {
        var root = View("ListKitSampleWindow");
        root.Child(Stretch("Background").Image(Night));
        root.Child(Box("Title", 0.27f, 0.94f, 600, 50).Text("列表与富文本 · Lists and rich text", 32, Accent, "MiddleCenter"));
        var tabs = Box("Tabs", 0.78f, 0.94f, 460, 48);
        string[] captions = ["列表 · Lists", "手势 · Gestures", "控件 · Controls"];
        for (int i = 0; i < captions.Length; i++)
        {
            var tab = new Node("Tab" + (i + 1)).Rect(new(i / 3f, 0), new(i / 3f, 1), new(0, 0.5f), new(148, 0), new(2, 0))
                .Image(i == 0 ? Accent : Track).Component("Button");
            tab.Child(Stretch("Label").Text(captions[i], 20, i == 0 ? Night : Ink, "MiddleCenter"));
            tabs.Child(tab);
        }
        root.Child(tabs);
        root.Child(ListsPage());
        root.Child(GesturesPage().Hidden());
        root.Child(ControlsPage().Hidden());
        root.Child(Button("BtnClose", 0.94f, 0.038f, "Btn_Close", 110, 44));
        return root;
    }

    private static Node ListsPage()
    {
        var page = Stretch("Page1");
        var table = Section("TablePanel", 0.17f, 0.46f, 320, 540, "表格 · Table (1,000)");
        table.Child(ScrollView("Table", 300, 480, "LTableView", new JsonObject
        {
            ["direction"] = "VERTICAL",
            ["cellsCount"] = 1000,
            ["cellsSize"] = new V2(300, 44).ToJson(),
            ["inertanceEnable"] = true,
        }, Cell(300, 44, 0, 1, 22)));
        page.Child(table);

        var grid = Section("GridPanel", 0.5f, 0.66f, 320, 300, "网格 · Grid");
        grid.Child(ScrollView("Grid", 300, 240, "LGridView", new JsonObject
        {
            ["cellsCount"] = 60,
            ["cols"] = 4,
            ["cellsSize"] = new V2(75, 60).ToJson(),
        }, Cell(75, 60, 0, 1, 22, inset: 4)));
        page.Child(grid);

        var pages = Section("PagePanel", 0.5f, 0.22f, 320, 220, "翻页 · Pages");
        pages.Child(ScrollView("Pages", 300, 160, "LPageView", new JsonObject
        {
            ["direction"] = "HORIZONTAL",
            ["cellsCount"] = 5,
            ["cellsSize"] = new V2(300, 160).ToJson(),
            ["autoRelocate"] = true,
        }, Cell(300, 160, 0, 0, 26, inset: 8)));
        pages.Child(Under("PageIndex", 300, "1 / 5"));
        page.Child(pages);

        var rich = Section("RichPanel", 0.83f, 0.655f, 340, 280, "富文本 · Rich text");
        rich.Child(new Node("Rich").Rect(new(0, 1), new(0, 1), new(0, 1), new(320, 10), new(10, -50)).Component("LRichText", new JsonObject
        {
            ["maxLineWidth"] = 320,
            ["defaultLabSize"] = 22,
            ["defaultLabColor"] = "#eef2ff",
        }));
        rich.Child(new Node("Clicked").Rect(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(320, 30), new(0, 12)).Text(string.Empty, 20, Accent, "MiddleCenter"));
        page.Child(rich);

        // Pages of grid cells, and under them a strip of text that a drag scrolls along.
        var gridPages = Section("GridPagePanel", 0.83f, 0.255f, 340, 210, "分页网格 · Grid pages");
        var paged = ScrollView("GridPages", 300, 120, "LGridPageView", new JsonObject
        {
            ["direction"] = "HORIZONTAL",
            ["gridCellsCount"] = 15,
            ["cols"] = 3,
            ["rows"] = 2,
            ["gridCellsSize"] = new V2(100, 60).ToJson(),
            ["cellsSize"] = new V2(300, 120).ToJson(),
            ["autoRelocate"] = true,
        }, Cell(100, 60, 0, 0, 20, inset: 3));
        paged.Translate(0, 40);
        gridPages.Child(paged);
        var ticker = ScrollView("Ticker", 300, 30, "LScrollView", new JsonObject { ["direction"] = "HORIZONTAL" }, null);
        ticker.Find("container")!.Child(new Node("Line").Rect(new(0, 0), new(0, 0), new(0, 0), new(TickerWidth, 30), new(0, 0))
            .Component("Text", new JsonObject
            {
                ["Value"] = "拖动这一行 · Drag this line: 表格、网格、翻页、列表、分组与富文本 · tables, grids, pages, lists, groups and rich text",
                ["FontSize"] = 18,
                ["Color"] = Dim.ToJson(),
                ["Alignment"] = "MiddleLeft",
                ["HorizontalOverflow"] = "Overflow",
                ["RaycastTarget"] = false,
            }));
        gridPages.Child(ticker);
        page.Child(gridPages);
        return page;
    }

    /// <summary>The width of the text strip under the grid pages, wider than its view.</summary>
    public const float TickerWidth = 900;

    private static Node GesturesPage()
    {
        var page = Stretch("Page2");

        // A bounded chat list: the button adds a line per tap and keeps adding while held; the
        // oldest lines go back to the list's pool past its limit.
        var list = Section("ListPanel", 0.17f, 0.46f, 320, 540, "列表 · List (≤ 30)");
        var chat = ScrollView("List", 300, 410, "LListView", new JsonObject
        {
            ["direction"] = "VERTICAL",
            ["limitNum"] = 30,
            ["inertanceEnable"] = true,
        }, null);
        chat.Find("container")!.Child(Line("cell_tpl0", 300, 34, Track)).Child(Line("cell_tpl1", 300, 34, new Col(0.24f, 0.3f, 0.22f)));
        chat.Translate(0, 60);
        list.Child(chat);
        var add = new Node("Add").Rect(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(300, 48), new(0, 8)).Image(Accent).Component("LButton");
        add.Child(Stretch("Label").Text("点按或按住 · Tap or hold", 20, Night, "MiddleCenter"));
        list.Child(add);
        page.Child(list);

        // Groups that open and close under their headers.
        var groups = Section("ExpandPanel", 0.5f, 0.46f, 320, 540, "分组 · Expandable list");
        var expand = ScrollView("Expand", 300, 480, "LExpandListView", new JsonObject
        {
            ["direction"] = "VERTICAL",
            ["nodeNum"] = 4,
            ["nodeItemNum"] = 3,
        }, null);
        var header = Line("cell_tpl", 300, 44, Accent, Night, 22);
        header.Component("Button");
        expand.Find("container")!.Child(header).Child(Line("cell_sub_tpl", 300, 34, Track));
        groups.Child(expand);
        page.Child(groups);

        // A hand of cards: a card dragged up out of the row is picked and follows the pointer.
        var hand = Section("HandPanel", 0.83f, 0.74f, 340, 200, "拾取 · Pick a card (drag up)");
        var cards = ScrollView("Hand", 320, 110, "LTableView", new JsonObject
        {
            ["direction"] = "HORIZONTAL",
            ["cellsCount"] = 12,
            ["cellsSize"] = new V2(70, 110).ToJson(),
            ["pickEnable"] = true,
        }, Cell(70, 110, 0, 0, 26, inset: 4));
        cards.Find("container")!.Find("cell_tpl")!.Component("LPickMark", new JsonObject
        {
            ["tableView"] = new JsonObject { ["object"] = "Page2/HandPanel/Hand", ["component"] = "LTableView" },
        });
        cards.Translate(0, 30);
        hand.Child(cards);
        hand.Child(Under("Picked", 320, string.Empty, 8));
        page.Child(hand);

        // A pad that tells a tap from a drag, and a chip that follows a drag.
        var touch = Section("TouchPanel", 0.83f, 0.3f, 340, 310, "触摸与拖动 · Touch and drag");
        var pad = Box("Pad", 0.5f, 0.55f, 310, 180).Image(new Col(0, 0, 0, 0.25f)).Component("LTouchView");
        pad.Child(Box("Dot", 0.5f, 0.5f, 22, 22).Image(Accent));
        touch.Child(pad);
        var chip = Box("Chip", 0.2f, 0.55f, 64, 40).Image(new Col(0.35f, 0.62f, 1f)).Component("LDragView");
        chip.Child(Stretch("Label").Text("拖 Drag", 16, Night, "MiddleCenter"));
        touch.Child(chip);
        touch.Child(Under("TouchState", 320, string.Empty, 10));
        page.Child(touch);
        return page;
    }

    private static Node ControlsPage()
    {
        var page = Stretch("Page3");

        // The score in atlas digits, rolled by the slider; the loading bar under it.
        var score = Section("ScorePanel", 0.17f, 0.68f, 320, 240, "图集数字 · Atlas score");
        score.Child(new Node("Atlas").Rect(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0), new(10, 36), new(0, 10)).Component("LLabelAtlas", new JsonObject
        {
            ["text"] = "0",
            ["atlas"] = "listkit/sample",
            ["prefix"] = "num_",
            ["lineSpacing"] = 2,
            ["align"] = 1,
        }));
        score.Child(Box("Rolled", 0.5f, 0.3f, 300, 36).Text("0", 28, Accent, "MiddleCenter"));
        score.Child(Under("ScoreNote", 300, "滑块定分 · The slider sets the score", 8));
        page.Child(score);

        var load = Section("LoadPanel", 0.17f, 0.25f, 320, 240, "进度 · Progress and slider");
        load.Child(Bar("Progress", 0.5f, 0.66f, "LProgress", new JsonObject
        {
            ["mask"] = Ref("Page3/LoadPanel/Progress/Mask", "RectMask2D"),
            ["label"] = Ref("Page3/LoadPanel/Progress/Label", "Text"),
            ["style"] = "Normal",
        }));
        var slider = Bar("Slider", 0.5f, 0.3f, "LSlider", new JsonObject
        {
            ["mask"] = Ref("Page3/LoadPanel/Slider/Mask", "RectMask2D"),
            ["label"] = Ref("Page3/LoadPanel/Slider/Label", "Text"),
            ["block"] = Ref("Page3/LoadPanel/Slider/Knob", "Image"),
            ["style"] = "Value",
        });
        slider.Child(Box("Knob", 0.5f, 0.5f, 12, 40).Image(new Col(0.93f, 0.95f, 1f, 0.8f)));
        load.Child(slider);
        page.Child(load);

        // The joystick moves a marker about its field.
        var stick = Section("StickPanel", 0.5f, 0.68f, 320, 240, "摇杆 · Joystick");
        var field = Box("Field", 0.72f, 0.45f, 150, 150).Image(new Col(0, 0, 0, 0.25f));
        field.Child(Box("Marker", 0.5f, 0.5f, 16, 16).Image(Accent));
        stick.Child(field);
        var control = Box("Control", 0.26f, 0.45f, 150, 150).Image(new Col(1, 1, 1, 0.04f)).Component("LControlView", new JsonObject
        {
            ["joyStick"] = new JsonObject { ["object"] = "Page3/StickPanel/Control/Stick" },
            ["joyBg"] = new JsonObject { ["object"] = "Page3/StickPanel/Control/Ring" },
            ["rotateBg"] = new JsonObject { ["object"] = "Page3/StickPanel/Control/Arrow" },
            ["radius"] = 55,
            ["radiusBg"] = 40,
            ["flowDis"] = 25,
        });
        control.Child(Box("Ring", 0.5f, 0.5f, 120, 120).Image(new Col(0.35f, 0.62f, 1f, 0.3f)));
        control.Child(Box("Arrow", 0.5f, 0.5f, 12, 130).Image(new Col(1f, 0.62f, 0.16f, 0.5f)).Hidden());
        control.Child(Box("Stick", 0.5f, 0.5f, 56, 56).Image(new Col(0.35f, 0.62f, 1f)));
        stick.Child(control);
        page.Child(stick);

        // An input that the keyboard cannot hide: its panel rises while it is edited.
        var input = Section("InputPanel", 0.5f, 0.25f, 320, 240, "输入 · Input above the keyboard");
        var box = Box("Input", 0.5f, 0.55f, 290, 50).Image(Ink).Component("InputField", new JsonObject
        {
            ["TextComponent"] = Ref("Page3/InputPanel/Input/Text", "Text"),
            ["Placeholder"] = Ref("Page3/InputPanel/Input/Placeholder", "Text"),
            ["CharacterLimit"] = 40,
        }).Component("InputFieldLengthLimit", new JsonObject { ["CharacterLimit"] = 20 }).Component("LInputfield", new JsonObject
        {
            ["container"] = new JsonObject { ["object"] = "Page3/InputPanel", ["component"] = "Transform" },
        });
        box.Child(Stretch("Placeholder", 8).Text("点此输入 · Tap to type", 20, Dim, "MiddleLeft"));
        box.Child(Stretch("Text", 8).Text(string.Empty, 22, Night, "MiddleLeft"));
        input.Child(box);
        input.Child(Under("Typed", 300, string.Empty, 20));
        page.Child(input);

        // The per-file updater against the sample's resource folder.
        var update = Section("UpdatePanel", 0.83f, 0.76f, 340, 170, "逐文件更新 · Per-file update").Component("LResUpdate");
        update.Child(Box("State", 0.5f, 0.42f, 320, 60).Text(string.Empty, 18, Ink, "MiddleCenter"));
        var again = Box("Again", 0.5f, 0.13f, 200, 34).Image(Accent).Component("Button");
        again.Child(Stretch("Label").Text("再次检查 · Check again", 16, Night, "MiddleCenter"));
        update.Child(again);
        page.Child(update);

        // Labels over the lobby's objects, the nearer drawn over the farther.
        var hud = Section("HudPanel", 0.83f, 0.37f, 340, 290, "场景标签 · Labels over the scene");
        hud.Child(Box("Note", 0.5f, 0.62f, 320, 120).Text("标签跟随大厅中的角色、金币和床\nLabels follow the lobby's walker, coin and bed", 17, Dim, "MiddleCenter"));
        var fps = Box("Fps", 0.5f, 0.15f, 240, 40).Image(Accent).Component("Button");
        fps.Child(Stretch("Label").Text("帧率 · FPS on/off", 18, Night, "MiddleCenter"));
        hud.Child(fps);
        page.Child(hud);
        var labels = Stretch("HudLabels").Component("LHUDSort");
        foreach (var name in new[] { "LobbyPlayer", "Coin", "Bed" })
        {
            var label = new Node(name).Rect(new(0, 0), new(0, 0), new(0.5f, 0), new(150, 30), new(-500, -500)).Image(new Col(0.05f, 0.07f, 0.12f, 0.8f)).Component("LHUDView", new JsonObject
            {
                ["offset"] = new JsonObject { ["x"] = 0, ["y"] = name == "LobbyPlayer" ? 2.2f : 0.6f, ["z"] = 0 },
            });
            label.Child(Stretch("Label").Text(name, 18, Accent, "MiddleCenter"));
            labels.Child(label);
        }
        page.Child(labels);
        return page;
    }

    private static JsonObject Ref(string path, string component) => new() { ["object"] = path, ["component"] = component };

    private static Node Section(string name, float x, float y, float w, float h, string caption)
    {
        var panel = Box(name, x, y, w, h).Image(WindowLayouts.Panel);
        panel.Child(new Node("Caption").Rect(new(0, 1), new(1, 1), new(0.5f, 1), new(0, 36), new(0, -4)).Text(caption, 22, Ink, "MiddleCenter"));
        return panel;
    }

    /// <summary>A line of text along a panel's lower edge.</summary>
    private static Node Under(string name, float w, string text, float y = -30) =>
        new Node(name).Rect(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(w, 26), new(0, y)).Text(text, 18, Dim, "MiddleCenter");

    /// <summary>A bar whose fill grows from the left inside a mask anchored at one point, with a text over it.</summary>
    private static Node Bar(string name, float x, float y, string component, JsonObject fields)
    {
        var bar = Box(name, x, y, 270, 30).Image(Track);
        var mask = new Node("Mask").Rect(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(0, 30), new(0, 0)).Component("RectMask2D");
        mask.Child(new Node("Fill").Rect(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(270, 30), new(0, 0)).Image(Accent));
        bar.Child(mask);
        bar.Child(Stretch("Label").Text(string.Empty, 18, Ink, "MiddleCenter"));
        bar.Component(component, fields);
        return bar;
    }

    /// <summary>A clipped scroll view below a panel's caption, with its "container" and cell template.</summary>
    private static Node ScrollView(string name, float w, float h, string component, JsonObject fields, Node? cellTemplate)
    {
        var view = new Node(name).Rect(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(w, h), new(0, 10))
            .Image(new Col(0, 0, 0, 0.25f)).Component("RectMask2D").Component(component, fields);
        var container = new Node("container").Rect(new(0, 0), new(0, 0), new(0, 0), new(w, h), new(0, 0));
        if (cellTemplate != null) container.Child(cellTemplate);
        view.Child(container);
        return view;
    }

    private static Node Cell(float w, float h, float pivotX, float pivotY, int fontSize, float inset = 2)
    {
        var cell = new Node("cell_tpl").Rect(new(0, 0), new(0, 0), new(pivotX, pivotY), new(w, h), new(0, 0));
        var face = Stretch("Face", inset).Image(Track);
        face.Child(Stretch("Label").Text(string.Empty, fontSize, Ink, "MiddleCenter"));
        cell.Child(face);
        return cell;
    }

    /// <summary>A row template of a list: a face with a label, its pivot at the lower left.</summary>
    private static Node Line(string name, float w, float h, Col face, Col? ink = null, int fontSize = 18)
    {
        var line = new Node(name).Rect(new(0, 0), new(0, 0), new(0, 0), new(w, h), new(0, 0));
        var f = Stretch("Face", 2).Image(face);
        f.Child(Stretch("Label", 6).Text(string.Empty, fontSize, ink ?? Ink, "MiddleLeft"));
        line.Child(f);
        return line;
    }
}
