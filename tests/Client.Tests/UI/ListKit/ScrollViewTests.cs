using System.Numerics;
using Lui;
using TestSupport;
using static Client.Tests.UI.ListKit.ListKitFixture;

namespace Client.Tests.UI.ListKit;

/// <summary>Scroll physics, cell reuse and refill, grid fill, page reports, list stacking and expandable groups.</summary>
[Collection("Engine")]
public sealed class ScrollViewTests
{
    private static LTableView VerticalTable(int count, int view = 500) => View<LTableView>(100, view, configure: t =>
    {
        t.direction = ScrollDirection.VERTICAL;
        t.cellsCount = count;
        t.cellsSize = new Vector2(100, 100);
    });

    [Fact]
    public void Drags_past_a_bound_move_a_fifth_coast_with_per_frame_inertia_and_ease_back_in_a_fifth_of_a_second()
    {
        using var client = new ClientTestHost(frameRate: 50);
        var table = VerticalTable(10);
        table.reloadData();
        Assert.Equal(new Vector2(0, -500), table.getContentOffset()); // the top of 1000 units in a 500 view

        // Pulling the top down past its bound moves the content at a fifth of the finger's speed.
        table.BeginDragAt(new Vector2(50, 250));
        table.DragAt(new Vector2(50, 200));
        Assert.Equal(-510, table.getContentOffset().Y, 3);
        // Inside the bounds the content follows the finger exactly.
        table.DragAt(new Vector2(50, 300));
        Assert.Equal(-410, table.getContentOffset().Y, 3);

        // Released inside without inertia: the end is reported at once.
        int ended = 0, completed = 0;
        table.onDraggingScrollEndedHandler = () => ended++;
        table.onMoveCompleteHandler = () => completed++;
        table.EndDrag();
        Assert.Equal(1, ended);

        // Released past the bound: an eased-in return over 0.2 s, then only the move report.
        table.setContentOffsetToTop();
        table.BeginDragAt(new Vector2(50, 300));
        table.DragAt(new Vector2(50, 100));
        float pulled = table.getContentOffset().Y;
        Assert.Equal(-540, pulled, 3);
        table.EndDrag();
        client.Step(5); // 0.1 s of 0.2 s: quadratic ease-in has covered a quarter
        Assert.Equal(pulled + (-500 - pulled) * 0.25f, table.getContentOffset().Y, 2);
        client.Step(5);
        Assert.Equal(-500, table.getContentOffset().Y, 3);
        Assert.Equal(1, completed);
        Assert.Equal(1, ended);

        // With inertia the last step goes on, shrinking by 0.96 a frame inside the bounds, 0.8 beyond.
        table.inertanceEnable = true;
        table.BeginDragAt(new Vector2(50, 100));
        table.DragAt(new Vector2(50, 120));
        table.EndDrag();
        float start = table.getContentOffset().Y;
        table.StepInertia();
        Assert.Equal(start + 20 * 0.96f, table.getContentOffset().Y, 3);
        int frames = 0;
        while (ended == 1 && frames++ < 1000) table.StepInertia();
        Assert.Equal(2, ended); // reported once, on the first frame whose step is below one unit
        table.StepInertia();
        Assert.Equal(2, ended);
        Assert.InRange(frames, 70, 80); // 19.2 * 0.96^n < 1
    }

    [Fact]
    public void A_table_binds_only_visible_items_reuses_the_last_freed_cell_first_and_refills_on_every_offset_change()
    {
        using var client = new ClientTestHost();
        var table = VerticalTable(10);
        var filled = new List<int>();
        table.SetCellHandle((i, _) => filled.Add(i));
        table.reloadData();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, table.UsedCells.Select(c => c.idx));
        var node0 = table.cellAtIndex(0)!.node;
        var node1 = table.cellAtIndex(1)!.node;
        Assert.Equal(new Vector2(0, 1000), Local(node0!)); // top-left pivot at the content's top
        Assert.Equal(new Vector2(0, 900), Local(node1!));

        // Two cells down at once: items 0 and 1 are freed in that order; item 6 takes the last freed.
        table.setContentOffset(new Vector2(0, -300));
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 7 }, table.UsedCells.Select(c => c.idx));
        Assert.Same(node1, table.cellAtIndex(6)!.node);
        Assert.Same(node0, table.cellAtIndex(7)!.node);
        Assert.Equal(new Vector2(0, 400), Local(node1!));
        Assert.Empty(table.FreeCells);
        Assert.Null(table.cellAtIndex(0));

        // Back to the top, and a reload of fewer items: the items sit at the top of a view-high content.
        table.setContentOffset(new Vector2(0, -500));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, table.UsedCells.Select(c => c.idx));
        table.cellsCount = 4;
        table.reloadData();
        Assert.Equal(new[] { 0, 1, 2, 3 }, table.UsedCells.Select(c => c.idx));
        Assert.Equal(new Vector2(0, 200), Local(table.cellAtIndex(3)!.node!));
        Assert.Equal(6, table.UsedCells.Count + table.FreeCells.Count); // no node was made for the reload
    }

    [Fact]
    public void A_table_snaps_to_the_nearer_cell_edge_ties_going_to_the_next_cell()
    {
        using var client = new ClientTestHost(frameRate: 50);
        foreach (var (above, snapsTo, seconds) in new[] { (40f, 3, 0.4f), (60f, 4, 0.4f), (50f, 4, 0.5f) })
        {
            var table = VerticalTable(10);
            table.autoRelocate = true;
            table.reloadData();
            // Item 3's top edge `above` units above the view's top: top edge of item 3 is at content y 700.
            table.setContentOffset(new Vector2(0, -500 + 300 + above));
            table.BeginDragAt(Vector2.Zero);
            table.EndDrag();
            Assert.True(table.IsMoving);
            client.Step((int)MathF.Round(seconds / 0.02f));
            Assert.False(table.IsMoving);
            Assert.Equal(-500 + 100 * snapsTo, table.getContentOffset().Y, 2);
        }
    }

    [Fact]
    public void A_grid_fills_one_cell_per_frame_restarts_on_scroll_without_binding_twice_and_reuses_the_oldest_free_cell()
    {
        using var client = new ClientTestHost();
        var bound = new Dictionary<int, int>();
        var grid = View<LGridView>(400, 300, configure: g =>
        {
            g.cellsCount = 40;
            g.cols = 4;
            g.cellsSize = new Vector2(100, 100);
            g.isAsyncOnce = true;
        });
        grid.SetCellHandle((i, _) => bound[i] = bound.GetValueOrDefault(i) + 1);
        grid.reloadData(); // the top shows rows 0 to 3 (the last row only at its edge)
        int atOnce = bound.Count; // each refill of the reload binds its first cell before waiting
        Assert.InRange(atOnce, 1, 2);
        client.Step(5);
        Assert.Equal(atOnce + 5, bound.Count);
        // A scroll by one row during the fill frees row 0 and restarts the fill on rows 1 to 4.
        grid.setContentOffset(grid.getContentOffset() + new Vector2(0, 100));
        Assert.True(client.StepUntil(() => !grid.isAsyncOnce, 100));
        Assert.All(bound.Values, n => Assert.Equal(1, n));
        Assert.Equal(Enumerable.Range(4, 16), grid.getCells().Select(c => c.idx));
        Assert.Equal(Enumerable.Range(1, 4), grid.getCells().Select(c => c.row).Distinct());

        // Without the gradual fill a scroll binds at once, reusing free cells oldest first.
        var firstFreed = grid.cellAtIndex(4)!.node;
        var lastFreed = grid.cellAtIndex(7)!.node;
        grid.setContentOffset(grid.getContentOffset() + new Vector2(0, 100));
        Assert.Equal(Enumerable.Range(8, 16), grid.getCells().Select(c => c.idx));
        Assert.Same(firstFreed, grid.cellAtIndex(20)!.node);
        Assert.Same(lastFreed, grid.cellAtIndex(23)!.node);
        Assert.Equal(new Vector2(0, 1000 - 5 * 100), Local(grid.cellAtIndex(20)!.node!)); // row 5 of 10, x 0
    }

    [Fact]
    public void Page_views_report_the_page_under_the_centre_and_grid_pages_hand_empty_slots_minus_one()
    {
        using var client = new ClientTestHost();
        var pages = View<LPageView>(200, 100, 200, 100, p =>
        {
            p.cellsCount = 5;
            p.cellsSize = new Vector2(200, 100);
        });
        var reported = new List<int>();
        pages.onPageChangedHandler = reported.Add;
        pages.reloadData();
        pages.setContentOffset(new Vector2(-99, 0));
        pages.setContentOffset(new Vector2(-101, 0));
        pages.setContentOffset(new Vector2(-450, 0));
        pages.setContentOffset(new Vector2(-20, 0));
        Assert.Equal(new[] { 1, 2, 0 }, reported);

        var grid = View<LGridPageView>(300, 200, 100, 100, g =>
        {
            g.gridCellsCount = 10;
            g.cols = 3;
            g.rows = 2;
            g.cellsSize = new Vector2(300, 200);
            g.gridCellsSize = new Vector2(100, 100);
        });
        var handed = new List<int>();
        grid.SetCellHandle((i, _) => handed.Add(i));
        grid.reloadData();
        Assert.Equal(2, grid.cellsCount);
        grid.setContentOffset(new Vector2(-300, 0));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, -1, -1 }, handed);
        var page1 = (LGridPageViewPage)grid.cellAtIndex(1)!;
        Assert.Equal(new[] { true, true, true, true, false, false }, page1.gridCells.Select(c => c.node!.ActiveSelf));
        Assert.Equal(new Vector2(100, 100), Local(page1.gridCells[1].node!)); // slot 1: second column of the top row
        Assert.Equal(new Vector2(0, 0), Local(page1.gridCells[3].node!));
    }

    [Fact]
    public void A_list_stacks_nodes_from_the_top_deactivates_far_ones_and_pools_beyond_its_limit()
    {
        using var client = new ClientTestHost();
        var list = View<LListView>(100, 500);
        var sizes = new[] { 100f, 120f, 80f };
        var nodes = sizes.Select(h => Node(100, h)).ToArray();
        foreach (var n in nodes) list.insertNodeAtLast(n, 0);
        list.reloadData();
        Assert.Equal(new[] { 400f, 280f, 200f }, nodes.Select(n => Local(n).Y));

        var tall = View<LListView>(100, 500);
        var many = Enumerable.Range(0, 20).Select(_ => Node(100, 100)).ToArray();
        foreach (var n in many) tall.insertNodeAtLast(n, 0);
        tall.reloadData();
        tall.setContentOffsetToTop();
        // A 720-pixel screen keeps nodes within 300 units of the view active.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i <= 7), many.Select(n => n.ActiveSelf));
        tall.setContentOffsetToBottom();
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i >= 11), many.Select(n => n.ActiveSelf));

        var bounded = View<LListView>(100, 500, configure: l => l.limitNum = 3);
        Template(bounded.Transform.Find("container")!, "cell_tpl2", 100, 50);
        var made = Enumerable.Range(0, 4).Select(_ => bounded.dequeueItem(2)!).ToArray();
        foreach (var m in made) bounded.insertNodeAtLast(m, 2);
        Assert.Equal(made.Skip(1), bounded.nodeList.Select(n => n.obj));
        Assert.False(made[0].ActiveSelf);
        Assert.Same(made[0], bounded.dequeueItem(2)); // the pool hands the oldest back, active
        Assert.True(made[0].ActiveSelf);
    }

    [Fact]
    public void Expanding_a_group_keeps_the_groups_above_in_place_and_removing_a_group_removes_its_items()
    {
        using var client = new ClientTestHost();
        var view = View<LExpandListView>(100, 400, 100, 50, v =>
        {
            v.nodeNum = 3;
            v.nodeItemNum = 2;
        });
        Template(view.Transform.Find("container")!, "cell_sub_tpl", 100, 30);
        view.prepare();
        view.expand(1);
        view.reloadData();
        var groups = view.getExpandableNodes();
        var items = groups[1].getExpandableNodeItemList();
        Assert.Equal(new[] { 350f, 300f, 190f }, groups.Select(g => Local(g.SceneObject).Y));
        Assert.Equal(new[] { 270f, 240f }, items.Select(i => Local(i).Y));

        // Ten groups in a 300 view, scrolled to the top: expanding the third keeps the first two on screen.
        var tall = View<LExpandListView>(100, 300, 100, 50, v =>
        {
            v.nodeNum = 10;
            v.nodeItemNum = 2;
        });
        Template(tall.Transform.Find("container")!, "cell_sub_tpl", 100, 30);
        tall.prepare();
        tall.reloadData();
        tall.setContentOffsetToTop();
        var tallGroups = tall.getExpandableNodes();
        float first = WorldY(tallGroups[0].SceneObject), third = WorldY(tallGroups[2].SceneObject);
        tall.expand(2);
        tall.reloadData();
        Assert.Equal(first, WorldY(tallGroups[0].SceneObject), 3);
        Assert.Equal(third, WorldY(tallGroups[2].SceneObject), 3);
        Assert.Equal(third - 60 - 50, WorldY(tallGroups[3].SceneObject), 3);

        // A destroyed group takes its items along; they are the header's siblings, not its children.
        var removedItems = tallGroups[2].getExpandableNodeItemList().ToArray();
        var header = tallGroups[2].SceneObject;
        tall.removeExpandNodeAtIndex(2);
        client.Step();
        Assert.True(header.IsDestroyed);
        Assert.All(removedItems, i => Assert.True(i.IsDestroyed));
        Assert.Equal(9, tall.getExpandableNodeCount());
    }
}

/// <summary>Scrolling a long table allocates nothing once its cells exist.</summary>
[Collection("Engine")]
public sealed class TableScrollAllocationTests
{
    [Fact]
    public void Scrolling_a_ten_thousand_row_table_keeps_only_visible_cells_and_allocates_nothing()
    {
        using var client = new ClientTestHost();
        var table = ListKitFixture.View<LTableView>(300, 500, 300, 44, t =>
        {
            t.direction = ScrollDirection.VERTICAL;
            t.cellsCount = 10_000;
            t.cellsSize = new Vector2(300, 44);
        });
        int filled = 0;
        table.SetCellHandle((_, _) => filled++);
        table.reloadData();
        var top = table.getContentOffset();
        float y = top.Y;
        void Scroll(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                y += 7;
                if (y > 0) y = top.Y;
                table.setContentOffset(new Vector2(0, y));
            }
        }
        Scroll(200); // warm up: the free list and the maps reach their size
        int cells = table.UsedCells.Count + table.FreeCells.Count;
        long bytes = Allocations.Fewest(() => Scroll(1000));
        Assert.Equal(0, bytes);
        Assert.Equal(cells, table.UsedCells.Count + table.FreeCells.Count);
        Assert.InRange(table.UsedCells.Count, 12, 13); // 500 / 44 rows, plus the one under the far edge
        Assert.True(filled >= 1200 * 7 / 44, $"{filled} cells filled"); // every row passed was bound once
    }
}
