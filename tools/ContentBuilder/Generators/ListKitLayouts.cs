using System.Text.Json.Nodes;
using static ContentBuilder.Generators.WindowLayouts;

namespace ContentBuilder.Generators;

/// <summary>
/// The list toolkit's sample window: a table view of 1,000 rows, a grid, a page view and a rich
/// text with an inline image, an inline animation and clickable links, in Chinese and English.
/// </summary>
public static class ListKitLayouts
{
    public static void AddMissing(SortedDictionary<string, byte[]> files) => Add(files, "ListKitSampleWindow", SampleWindow());

    private static Node SampleWindow()
    {
        var root = View("ListKitSampleWindow");
        root.Child(Stretch("Background").Image(Night));
        root.Child(Box("Title", 0.5f, 0.94f, 1100, 50).Text("列表与富文本 · Lists and rich text", 32, Accent, "MiddleCenter"));

        var table = Section("TablePanel", 0.17f, 0.46f, 320, 540, "表格 · Table (1,000)");
        table.Child(ScrollView("Table", 300, 480, "LTableView", new JsonObject
        {
            ["direction"] = "VERTICAL",
            ["cellsCount"] = 1000,
            ["cellsSize"] = new V2(300, 44).ToJson(),
            ["inertanceEnable"] = true,
        }, Cell(300, 44, 0, 1, 22)));
        root.Child(table);

        var grid = Section("GridPanel", 0.5f, 0.66f, 320, 300, "网格 · Grid");
        grid.Child(ScrollView("Grid", 300, 240, "LGridView", new JsonObject
        {
            ["cellsCount"] = 60,
            ["cols"] = 4,
            ["cellsSize"] = new V2(75, 60).ToJson(),
        }, Cell(75, 60, 0, 1, 22, inset: 4)));
        root.Child(grid);

        var pages = Section("PagePanel", 0.5f, 0.22f, 320, 220, "翻页 · Pages");
        pages.Child(ScrollView("Pages", 300, 160, "LPageView", new JsonObject
        {
            ["direction"] = "HORIZONTAL",
            ["cellsCount"] = 5,
            ["cellsSize"] = new V2(300, 160).ToJson(),
            ["autoRelocate"] = true,
        }, Cell(300, 160, 0, 0, 26, inset: 8)));
        pages.Child(new Node("PageIndex").Rect(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(300, 26), new(0, -30)).Text("1 / 5", 20, Dim, "MiddleCenter"));
        root.Child(pages);

        var rich = Section("RichPanel", 0.83f, 0.46f, 340, 540, "富文本 · Rich text");
        rich.Child(new Node("Rich").Rect(new(0, 1), new(0, 1), new(0, 1), new(320, 10), new(10, -50)).Component("LRichText", new JsonObject
        {
            ["maxLineWidth"] = 320,
            ["defaultLabSize"] = 22,
            ["defaultLabColor"] = "#eef2ff",
        }));
        rich.Child(new Node("Clicked").Rect(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(320, 30), new(0, 12)).Text(string.Empty, 20, Accent, "MiddleCenter"));
        root.Child(rich);
        return root;
    }

    private static Node Section(string name, float x, float y, float w, float h, string caption)
    {
        var panel = Box(name, x, y, w, h).Image(WindowLayouts.Panel);
        panel.Child(new Node("Caption").Rect(new(0, 1), new(1, 1), new(0.5f, 1), new(0, 36), new(0, -4)).Text(caption, 22, Ink, "MiddleCenter"));
        return panel;
    }

    /// <summary>A clipped scroll view below a panel's caption, with its "container" and cell template.</summary>
    private static Node ScrollView(string name, float w, float h, string component, JsonObject fields, Node cellTemplate)
    {
        var view = new Node(name).Rect(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(w, h), new(0, 10))
            .Image(new Col(0, 0, 0, 0.25f)).Component("RectMask2D").Component(component, fields);
        var container = new Node("container").Rect(new(0, 0), new(0, 0), new(0, 0), new(w, h), new(0, 0));
        container.Child(cellTemplate);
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
}
