using System.Numerics;
using Engine;
using Engine.Scripting;

namespace Lui;

/// <summary>A table view whose items are pages; reports the page under the view's centre when it changes.</summary>
[NoHotfix]
public class LPageView : LTableView
{
    private int _pageIndex;
    public Action<int>? onPageChangedHandler;

    public int pageIndex => _pageIndex;

    protected override void onScrolling()
    {
        if (cellsCount == 0) return;
        base.onScrolling();
        TrackPage(this, ref _pageIndex, onPageChangedHandler);
    }

    public override void updateCellAtIndex(int idx)
    {
        if (indices.ContainsKey(idx))
        {
            base.updateCellAtIndex(idx);
            return;
        }
        updateCellByAdapter(idx);
    }

    /// <summary>The page under the view's centre; reports it when it differs from the stored one.</summary>
    internal static void TrackPage(LTableView view, ref int pageIndex, Action<int>? handler)
    {
        int page = view.PageUnderCentre();
        if (page == pageIndex) return;
        pageIndex = page;
        handler?.Invoke(page);
    }
}

/// <summary>
/// A table view of pages, each holding up to <see cref="cols"/> × <see cref="rows"/> grid items.
/// Pages are bound as pages of grid cells, so the cell handler receives grid item indexes, and
/// <see cref="LScrollView.INVALID_INDEX"/> for the empty slots of the last page.
/// </summary>
[NoHotfix]
public class LGridPageView : LTableView
{
    public int gridCellsCount;
    public int cols;
    public int rows;
    private int _pageIndex;
    public Action<int>? onPageChangedHandler;
    public Vector2 gridCellsSize;
    protected int _cellsMaxCountInPage;
    protected List<Vector2> _gridCellsPosition = new();

    public LGridPageView()
    {
        autoRelocateSpeed = AUTO_RELOCATE_SPPED;
    }

    public int pageIndex => _pageIndex;

    public void setPageChangedHandler(Action<int>? handler) => onPageChangedHandler = handler;

    public void updatePageCount()
    {
        _cellsMaxCountInPage = cols * rows;
        cellsCount = _cellsMaxCountInPage <= 0 ? 0 : (gridCellsCount + _cellsMaxCountInPage - 1) / _cellsMaxCountInPage;
    }

    public void updateGridCellsPosition()
    {
        _gridCellsPosition.Clear();
        float h = ViewSize.Y;
        for (int s = 0; s < _cellsMaxCountInPage; s++)
        {
            _gridCellsPosition.Add(new Vector2(s % cols * gridCellsSize.X, h - (s / cols + 1) * gridCellsSize.Y));
        }
    }

    public override void reloadData()
    {
        updatePageCount();
        updateGridCellsPosition();
        base.reloadData();
    }

    protected override void onScrolling()
    {
        if (gridCellsCount == 0) return;
        base.onScrolling();
        LPageView.TrackPage(this, ref _pageIndex, onPageChangedHandler);
    }

    // The refill binds pages through the page binding, so free cells are page records.
    protected override void updateCellByAdapter(int idx) => updateCellAtIndex(idx);

    public override void updateCellAtIndex(int page)
    {
        if (indices.ContainsKey(page)) return;
        int n = _cellsMaxCountInPage;
        var record = dequeueCell() as LGridPageViewPage;
        if (record != null)
        {
            for (int s = 0; s < n && s < record.gridCells.Count; s++)
            {
                var g = record.gridCells[s];
                int i = page * n + s;
                bool shown = i < gridCellsCount;
                if (shown)
                {
                    g.idx = i;
                }
                else
                {
                    g.reset();
                    i = INVALID_INDEX;
                }
                _onGridDataSourceAdapterHandler(g, i);
                g.node?.SetActive(shown);
            }
        }
        else
        {
            record = new LGridPageViewPage();
            for (int s = 0; s < n; s++)
            {
                int i = page * n + s;
                bool shown = i < gridCellsCount;
                var g = _onGridDataSourceAdapterHandler(null, shown ? i : INVALID_INDEX);
                g.idx = shown ? i : INVALID_INDEX;
                if (g.node != null)
                {
                    var size = shown ? gridCellsSize : Engine.UI.RectTransform.Of(g.node).SizeDelta;
                    g.node.SetActive(shown);
                    PlaceNode(g.node, record.node!.Transform, Vector2.Zero, size, _gridCellsPosition[s], 0);
                }
                record.AddCell(g);
            }
        }
        record.idx = page;
        var pageNode = record.node!;
        pageNode.SetActive(true);
        PlaceNode(pageNode, container!.Transform, IsVertical ? new Vector2(0, 1) : Vector2.Zero, cellsSize, cellPositionFromIndex(page), 0);
        insertSortableCell(record, page);
        indices[page] = 1;
    }

    protected LGridPageViewCell _onGridDataSourceAdapterHandler(LGridPageViewCell? cell, int idx)
    {
        cell ??= new LGridPageViewCell { node = NewNode() };
        cell.node?.SetActive(idx != INVALID_INDEX);
        onCellHandle?.Invoke(idx, cell.node);
        return cell;
    }
}

/// <summary>One page of a grid page view: its grid cells and a node of its own.</summary>
[NoHotfix]
public class LGridPageViewPage : LTableViewCell
{
    private readonly List<LGridPageViewCell> _gridCells = new();

    public LGridPageViewPage()
    {
        node = new SceneObject("page");
    }

    public IReadOnlyList<LGridPageViewCell> gridCells => _gridCells;

    protected internal void AddCell(LGridPageViewCell cell) => _gridCells.Add(cell);
}

/// <summary>One grid slot of a page.</summary>
[NoHotfix]
public class LGridPageViewCell : LTableViewCell
{
}
