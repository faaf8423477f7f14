/*
 * Shows a large grid with few cell objects by binding cells as their rows scroll into view.
 * reloadData frees the used cells, rebuilds the positions, scrolls to the top and runs
 * onScrolling, which turns the offset into a range of rows, frees cells outside it and binds
 * missing ones through updateCellAtIndex and the cell handler. _cellsUsed is sorted by index,
 * _cellsFreed is the reuse queue, and the keys of _indices mark the indices that have a cell.
 * Counts, sizes, template and handler must be set before reloadData.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Scripting;

namespace Lui;

/// <summary>A grid cell: the table cell plus the row of the item it shows.</summary>
[NoHotfix]
public class LGridViewCell : LTableViewCell
{
    public int row;
}

/// <summary>
/// A virtualised vertical grid of equal cells in rows of <see cref="cols"/>, top row first. Only
/// the visible rows have cells; freed cells are reused oldest first. With <see cref="isAsyncOnce"/>
/// the missing cells are bound one per frame until one such fill has run to its end.
/// </summary>
[NoHotfix]
public class LGridView : LScrollView
{
    public Vector2 cellsSize;
    public int cellsCount;
    public int cols;
    public bool autoRelocate;
    public bool isAsyncOnce;
    public SceneObject? cell_tpl;
    protected int _rows;
    protected List<LGridViewCell> _cellsUsed = new();
    protected List<LGridViewCell> _cellsFreed = new();
    protected List<Vector2> _positions = new();
    protected Dictionary<int, int> _indices = new();
    protected Action<int, SceneObject?>? onCellHandle;
    private Routine? _fill;

    public LGridView()
    {
        direction = ScrollDirection.VERTICAL;
    }

    public IReadOnlyList<LGridViewCell> FreeCells => _cellsFreed;

    public void SetCellHandle(Action<int, SceneObject?>? handler) => onCellHandle = handler;

    public void reloadData()
    {
        EnsureContainer();
        for (int i = 0; i < _cellsUsed.Count; i++)
        {
            var cell = _cellsUsed[i];
            _cellsFreed.Add(cell);
            cell.reset();
            cell.node?.SetActive(false);
        }
        _cellsUsed.Clear();
        Transform.Find("container/cell_tpl")?.SceneObject.SetActive(false);
        // An exception in here, such as one thrown by the cell handler, is logged, and
        // relocateContainer still runs.
        try
        {
            _indices.Clear();
            _positions.Clear();
            updatePositions();
            setContentOffsetToTop();
            onScrolling();
        }
        catch (Exception e)
        {
            Log.Info(e.ToString());
        }
        relocateContainer();
    }

    public List<LGridViewCell> getCells() => new(_cellsUsed);

    /// <summary>
    /// Null for an index out of view, or for one a gradual fill has not reached yet.
    /// </summary>
    public LGridViewCell? cellAtIndex(int idx)
    {
        if (!_indices.ContainsKey(idx)) return null;
        for (int i = 0; i < _cellsUsed.Count; i++)
        {
            if (_cellsUsed[i].idx == idx) return _cellsUsed[i];
        }
        return null;
    }

    /// <summary>
    /// Binds a cell to idx without looking for an existing one, so callers check _indices first.
    /// The handler runs before the cell is shown, placed or registered, so cellAtIndex(idx) still
    /// gives null inside it.
    /// </summary>
    public void updateCellAtIndex(int idx, int row)
    {
        if (cellsCount == 0) return;
        var cell = _onDataSourceAdapterHandler(dequeueCell(), idx);
        cell.row = row;
        cell.idx = idx;
        var node = cell.node;
        if (node != null)
        {
            node.SetActive(true);
            PlaceNode(node, container!.Transform, new Vector2(0, 1), cellsSize, cellPositionFromIndex(idx));
        }
        insertSortableCell(cell, idx);
        _indices[idx] = 1;
    }

    public void removeAllFromUsed()
    {
        for (int i = 0; i < _cellsUsed.Count; i++) Destroy(_cellsUsed[i].node);
        _cellsUsed.Clear();
    }

    public void removeAllFromFreed()
    {
        for (int i = 0; i < _cellsFreed.Count; i++) Destroy(_cellsFreed[i].node);
        _cellsFreed.Clear();
    }

    /// <summary>
    /// Keeps ascending index order, which lets onScrolling trim from the two ends and stop at the
    /// first cell in range.
    /// </summary>
    public void insertSortableCell(LGridViewCell cell, int idx)
    {
        for (int i = 0; i < _cellsUsed.Count; i++)
        {
            if (_cellsUsed[i].idx > idx)
            {
                _cellsUsed.Insert(i, cell);
                return;
            }
        }
        _cellsUsed.Add(cell);
    }

    protected Vector2 cellPositionFromIndex(int idx) => _positions[idx == INVALID_INDEX ? 0 : idx];

    /// <summary>
    /// Rows count from the top. With 10 rows of 100, a view of 300 and an offset of -450, the first
    /// row is (1000 - 450 - 300) / 100 = 2 and the last (1000 - 450) / 100 = 5, both truncated.
    /// </summary>
    protected int cellBeginRowFromOffset(Vector2 offset) => ClampRow((ContentSize.Y + offset.Y - ViewSize.Y) / cellsSize.Y);

    protected int cellEndRowFromOffset(Vector2 offset) => ClampRow((ContentSize.Y + offset.Y) / cellsSize.Y);

    private int ClampRow(float quotient)
    {
        int r = float.IsFinite(quotient) ? (int)quotient : 0;
        return Math.Min(Math.Max(r, 0), _rows - 1);
    }

    protected int cellFirstIndexFromRow(int row) => row * cols;

    protected void updatePositions()
    {
        if (cellsCount == 0) return;
        // Rounds up: 10 cells in 3 columns take (10 + 2) / 3 = 4 rows. cols must be at least 1.
        _rows = (cellsCount + cols - 1) / cols;
        float top = MathF.Max(cellsSize.Y * _rows, ViewSize.Y);
        setContainerSize(new Vector2(cellsSize.X * cols, top));
        // The top-left corner of each cell, counted from the content's bottom: with 3 columns,
        // cells of 100 by 100 and top at 400, cell 4 gets 100, 300.
        for (int i = 0; i < cellsCount; i++) _positions.Add(new Vector2(i % cols * cellsSize.X, top - i / cols * cellsSize.Y));
    }

    protected LGridViewCell? dequeueCell()
    {
        if (_cellsFreed.Count == 0) return null;
        var cell = _cellsFreed[0];
        _cellsFreed.RemoveAt(0);
        return cell;
    }

    /// <summary>
    /// Without a template the new cell has no node; the handler then gets null and the cell is
    /// still tracked.
    /// </summary>
    protected LGridViewCell _onDataSourceAdapterHandler(LGridViewCell? cell, int idx)
    {
        if (cell == null)
        {
            cell = new LGridViewCell();
            var tpl = cell_tpl ?? Transform.Find("container/cell_tpl")?.SceneObject;
            if (tpl == null) Log.Warning("模板为空");
            else cell.node = SceneObject.Instantiate(tpl);
        }
        onCellHandle?.Invoke(idx, cell.node);
        return cell;
    }

    /// <summary>
    /// Frees the rows outside the range before binding, so the rows coming in can reuse those cells
    /// at once.
    /// </summary>
    protected override void onScrolling()
    {
        base.onScrolling();
        if (cellsCount == 0 || _rows == 0) return;
        var offset = getContentOffset();
        int first = cellBeginRowFromOffset(offset);
        int last = cellEndRowFromOffset(offset);
        while (_cellsUsed.Count > 0 && _cellsUsed[0].row < first) FreeCell(0);
        while (_cellsUsed.Count > 0)
        {
            int row = _cellsUsed[^1].row;
            if (!(row > last && row < _rows)) break;
            FreeCell(_cellsUsed.Count - 1);
        }
        if (isAsyncOnce)
        {
            // The range may have moved, so a running fill is replaced; the new one skips cells
            // already bound. On an inactive object no fill starts, and isAsyncOnce stays set for a
            // later scroll.
            if (_fill != null) StopRoutine(_fill);
            _fill = SceneObject.ActiveInHierarchy ? StartRoutine(FillGradually(first, last)) : null;
            return;
        }
        for (int row = first; row <= last && row < _rows; row++)
        {
            for (int i = row * cols; i < (row + 1) * cols && i < cellsCount; i++)
            {
                if (!_indices.ContainsKey(i)) updateCellAtIndex(i, row);
            }
        }
    }

    private void FreeCell(int at)
    {
        var cell = _cellsUsed[at];
        _indices.Remove(cell.idx);
        _cellsUsed.RemoveAt(at);
        _cellsFreed.Add(cell);
        cell.reset();
        cell.node?.SetActive(false);
    }

    private IEnumerator FillGradually(int first, int last)
    {
        for (int row = first; row <= last && row < _rows; row++)
        {
            for (int i = row * cols; i < (row + 1) * cols && i < cellsCount; i++)
            {
                if (_indices.ContainsKey(i)) continue;
                updateCellAtIndex(i, row);
                yield return WaitForEndOfFrame.Instance;
            }
        }
        // Reached only by a fill that was not stopped; from here on onScrolling binds the missing
        // cells at once.
        isAsyncOnce = false;
        _fill = null;
    }

    protected override void onDraggingScrollEnded()
    {
        if (cellsCount == 0) return;
        if (autoRelocate)
        {
            var offset = getContentOffset();
            int r = cellBeginRowFromOffset(offset);
            var p = cellPositionFromIndex(r * cols);
            float h = ViewSize.Y;
            // Offset a brings the top of row r to the view's top, b that of the next row. Content
            // of 1000, a view of 300, cells of 100 and offset -420 give r = 2 and p.Y = 800: a is
            // -500, 80 away, and b is -400, 20 away, so b is taken, as on a tie. Dividing the
            // distance by a speed makes short snaps quicker.
            var a = new Vector2(0, h - p.Y);
            var b = new Vector2(0, h - (p.Y - cellsSize.Y));
            var d = offset - new Vector2(0, h);
            float da = Vector2.Distance(d, new Vector2(0, -p.Y));
            float db = Vector2.Distance(d, new Vector2(0, -(p.Y - cellsSize.Y)));
            if (da < db) setContentOffsetInDuration(a, da / AUTO_RELOCATE_SPPED);
            else setContentOffsetInDuration(b, db / AUTO_RELOCATE_SPPED);
        }
        onDraggingScrollEndedHandler?.Invoke();
    }
}
