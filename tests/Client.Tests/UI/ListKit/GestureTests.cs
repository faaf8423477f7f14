using System.Numerics;
using Client.Tests.UI.Widgets;
using Engine;
using Engine.UI;
using Lui;

namespace Client.Tests.UI.ListKit;

/// <summary>
/// The toolkit's pointer gestures as the event system delivers them: a table view's pick gesture
/// fed by the pick marks on its cells, the touch view's tap and drag steps, and the drag view.
/// </summary>
[Collection("Engine")]
public sealed class GestureTests
{
    private static void Press(WidgetFixture f, Vector2 at)
    {
        f.Touch(0, at, true);
        f.Step();
    }

    private static void MoveTo(WidgetFixture f, Vector2 at)
    {
        f.Touch(0, at, true);
        f.Step();
    }

    private static void Release(WidgetFixture f, Vector2 at)
    {
        f.Touch(0, at, false);
        f.Step();
    }

    /// <summary>A horizontal table of ten 100-unit cells in a 400 x 100 view whose bottom-left corner is at (200, 250); each cell carries a pick mark.</summary>
    private static LTableView PickTable()
    {
        var view = new SceneObject("Table");
        view.SetActive(false);
        view.Transform.SetParent(SceneObject.Find("Root")!.Transform, false);
        RectTransform.Of(view).SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 100), new Vector2(200, 250));
        view.AddComponent<Image>();
        var container = new SceneObject("container");
        container.Transform.SetParent(view.Transform, false);
        RectTransform.Of(container).SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 100), Vector2.Zero);
        var template = ListKitFixture.Template(container.Transform, "cell_tpl", 100, 100);
        template.AddComponent<Image>();
        template.AddComponent<LPickMark>();
        var table = view.AddComponent<LTableView>();
        table.direction = ScrollDirection.HORIZONTAL;
        table.cellsCount = 10;
        table.cellsSize = new Vector2(100, 100);
        table.pickEnable = true;
        view.SetActive(true);
        table.SetCellHandle((i, node) =>
        {
            node!.Name = "cell" + i;
            node.GetComponent<LPickMark>()!.tableView = table;
        });
        table.reloadData();
        return table;
    }

    [Fact]
    public void A_steep_drag_over_a_marked_cell_picks_that_cell_instead_of_scrolling()
    {
        using var f = new WidgetFixture();
        var table = PickTable();
        var begun = new List<string?>();
        var steps = new List<Vector3>();
        var ended = new List<string?>();
        table.onPickBeginHandler = o => begun.Add(o?.Name);
        table.onPickIngHandler = steps.Add;
        table.onPickEndHandler = o => ended.Add(o?.Name);
        var start = table.getContentOffset();

        // Down on the second cell and straight up: the cell is picked, the content stays.
        Press(f, new Vector2(350, 300));
        Assert.Equal("cell1", table.curPickObj?.Name);
        for (int y = 310; y <= 340; y += 10) MoveTo(f, new Vector2(350, y));
        MoveTo(f, new Vector2(390, 345));
        Release(f, new Vector2(390, 345));
        Assert.Equal(["cell1"], begun);
        Assert.Equal(new Vector3(390, 345, 0), steps[^1]);
        Assert.True(steps.Count >= 2, "pick steps: " + steps.Count);
        Assert.Equal(["cell1"], ended);
        Assert.Null(table.curPickObj);
        Assert.Equal(start, table.getContentOffset());

        // A flat drag scrolls and picks nothing; its end still reports the marked cell and clears it.
        steps.Clear();
        Press(f, new Vector2(450, 300));
        for (int x = 440; x >= 380; x -= 15) MoveTo(f, new Vector2(x, 302));
        Release(f, new Vector2(380, 302));
        Assert.Equal(["cell1"], begun);
        Assert.Empty(steps);
        Assert.Equal(["cell1", "cell2"], ended);
        Assert.Null(table.curPickObj);
        Assert.True(table.getContentOffset().X < start.X - 40, $"offset {table.getContentOffset()}");

        // With picking off, a steep drag neither picks nor moves the horizontal content.
        table.pickEnable = false;
        var before = table.getContentOffset();
        Press(f, new Vector2(350, 300));
        for (int y = 310; y <= 340; y += 10) MoveTo(f, new Vector2(350, y));
        Release(f, new Vector2(350, 340));
        Assert.Equal(["cell1"], begun);
        Assert.Equal(["cell1", "cell2"], ended);
        Assert.Equal(before, table.getContentOffset());
    }

    [Fact]
    public void A_touch_view_tells_a_tap_from_a_drag_and_a_drag_view_forwards_the_drag()
    {
        using var f = new WidgetFixture();
        var touch = f.HitBox("Touch", new Vector2(100, 100), new Vector2(-300, -200)).SceneObject.AddComponent<LTouchView>();
        var journal = new List<string>();
        touch.onMoveBeginHandler = p => journal.Add($"begin {p.X},{p.Y}");
        touch.onMoveHandler = d => journal.Add($"move {d.X},{d.Y}");
        touch.onMoveEndHandler = p => journal.Add($"end {p.X},{p.Y}");
        touch.onClickHandler = p => journal.Add($"click {p.X},{p.Y}");

        // A press and release in place is a tap at the release point (no main camera: screen units).
        Press(f, new Vector2(100, 100));
        Release(f, new Vector2(103, 98));
        Assert.Equal(["begin 100,100", "click 103,98"], journal);

        // Any drag step turns the release into a move end; the steps are deltas.
        journal.Clear();
        Press(f, new Vector2(100, 100));
        MoveTo(f, new Vector2(110, 90));
        MoveTo(f, new Vector2(115, 95));
        Release(f, new Vector2(115, 95));
        Assert.Equal(["begin 100,100", "move 10,-10", "move 5,5", "end 115,95"], journal);

        var drag = f.HitBox("Drag", new Vector2(100, 100), new Vector2(200, 0)).SceneObject.AddComponent<LDragView>();
        var dragged = new List<string>();
        drag.onBeginDrag = p => dragged.Add($"begin {p.X},{p.Y}");
        drag.onDrag = p => dragged.Add($"drag {p.X},{p.Y}");
        drag.onEndDrag = p => dragged.Add($"end {p.X},{p.Y}");
        Press(f, new Vector2(600, 300));
        MoveTo(f, new Vector2(620, 300));
        MoveTo(f, new Vector2(630, 310));
        Release(f, new Vector2(630, 310));
        Assert.Equal(["begin 620,300", "drag 620,300", "drag 630,310", "end 630,310"], dragged);
    }
}
