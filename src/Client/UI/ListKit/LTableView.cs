/*
 * Shows a long list with few nodes by working out, from the content offset, which items are in
 * view. reloadData lays out a position per item, then onScrolling calls RefillCells, which frees
 * cells outside the range and has updateCellByAdapter bind the missing ones. cellsUsed and indices
 * must name the same items, and cellsUsed stays sorted, since RefillCells trims it only at its
 * ends. Set cellsCount, cellsSize and the cell handler before reloadData, and call it again when
 * the count or size changes. After a drag, autoRelocate can snap the content to a cell edge.
 */
using System.Numerics;
using Engine;
using Engine.Scripting;

namespace Lui;

/// <summary>
/// A virtualised single column (vertical) or row (horizontal) of equal cells: only the items in
/// the viewport have cells; cells that scroll out are freed and the last freed is the first bound
/// again. The cell handler fills a node for its item.
/// </summary>
[NoHotfix]
public class LTableView : LScrollView
{
    public int cellsCount;
    public Vector2 cellsSize;
    public bool autoRelocate;
    public SceneObject? cell_tpl;
    protected List<LTableViewCell> cellsUsed = new();
    protected List<LTableViewCell> cellsFreed = new();
    /// <summary>
    /// One entry per item, filled by updatePositions: the cell's top edge when vertical, its left
    /// edge when horizontal.
    /// </summary>
    protected List<float> positions = new();
    /// <summary>
    /// Used as a set of the bound items: the keys matter, the value is just 1.
    /// </summary>
    protected Dictionary<int, int> indices = new();
    protected Action<int, SceneObject?>? onCellHandle;

    public LTableView()
    {
        direction = ScrollDirection.HORIZONTAL;
    }

    /// <summary>Cells bound to items, in ascending item order.</summary>
    public IReadOnlyList<LTableViewCell> UsedCells => cellsUsed;

    /// <summary>Free cells; the last is reused first.</summary>
    public IReadOnlyList<LTableViewCell> FreeCells => cellsFreed;

    /// <summary>
    /// A BOTH view counts as vertical here, so it gets the vertical layout and index formulas.
    /// </summary>
    protected bool IsVertical => direction != ScrollDirection.HORIZONTAL;

    /// <summary>
    /// Storing the handler refills nothing; cells already bound keep their content until reloadData
    /// or updateCellAtIndex.
    /// </summary>
    public void SetCellHandle(Action<int, SceneObject?>? handler) => onCellHandle = handler;

    public virtual void reloadData()
    {
        EnsureContainer();
        for (int i = 0; i < cellsUsed.Count; i++)
        {
            var cell = cellsUsed[i];
            // The cells go back to the pool instead of being destroyed, so the onScrolling call
            // below can bind them again without instantiating.
            cellsFreed.Add(cell);
            cell.node?.SetActive(false);
            cell.reset();
        }
        Transform.Find("container/cell_tpl")?.SceneObject.SetActive(false);
        cellsUsed.Clear();
        indices.Clear();
        // updatePositions appends, so the old entries must go first; it must also run before
        // onScrolling, which places cells by these positions.
        positions.Clear();
        updatePositions();
        setContentOffsetToTop();
        onScrolling();
        relocateContainer();
    }

    public void scrollToIdx(int idx, float duration)
    {
        switch (direction)
        {
            case ScrollDirection.VERTICAL:
                // Uses the cell size alone: with 10 cells of 50, item 9 gives 0 and item 5 gives
                // 300 - 500 = -200. The horizontal case reads positions, so it needs a valid index
                // and an earlier reloadData.
                setContentOffsetInDuration(new Vector2(0, cellsSize.Y * (idx + 1) - cellsSize.Y * cellsCount), duration);
                break;
            case ScrollDirection.HORIZONTAL:
                setContentOffsetInDuration(new Vector2(-positions[idx], 0), duration);
                break;
            default:
                setContentOffsetInDuration(cellPositionFromIndex(idx), duration);
                break;
        }
    }

    public LTableViewCell? cellAtIndex(int idx)
    {
        // An item outside the viewport has no cell, so null is an ordinary result; the lookup
        // spares the scan in that case.
        if (!indices.ContainsKey(idx)) return null;
        for (int i = 0; i < cellsUsed.Count; i++)
        {
            if (cellsUsed[i].idx == idx) return cellsUsed[i];
        }
        return null;
    }

    /// <summary>
    /// Refills a bound cell in place without moving it. An unbound item needs nothing, because the
    /// handler runs for it when it scrolls in.
    /// </summary>
    public virtual void updateCellAtIndex(int idx)
    {
        if (onCellHandle == null) return;
        for (int i = 0; i < cellsUsed.Count; i++)
        {
            if (cellsUsed[i].idx == idx)
            {
                onCellHandle(idx, cellsUsed[i].node);
                return;
            }
        }
    }

    public Vector2 cellPositionFromIndex(int idx)
    {
        if (idx == INVALID_INDEX) return Vector2.Zero;
        return IsVertical ? new Vector2(0, positions[idx]) : new Vector2(positions[idx], 0);
    }

    public void removeAllFromUsed()
    {
        for (int i = 0; i < cellsUsed.Count; i++) Destroy(cellsUsed[i].node);
        cellsUsed.Clear();
    }

    public void removeAllFromFreed()
    {
        for (int i = 0; i < cellsFreed.Count; i++) Destroy(cellsFreed[i].node);
        cellsFreed.Clear();
    }

    protected void updatePositions()
    {
        var view = ViewSize;
        if (IsVertical)
        {
            setContainerSize(new Vector2(cellsSize.X, cellsSize.Y * cellsCount));
            // The larger of content and view keeps a short list at the top: 3 cells of 50 in a
            // view of 200 start at 200, 150 and 100.
            float top = MathF.Max(cellsSize.Y * cellsCount, view.Y);
            for (int i = 0; i < cellsCount; i++) positions.Add(top - i * cellsSize.Y);
        }
        else
        {
            setContainerSize(new Vector2(cellsSize.X * cellsCount, cellsSize.Y));
            for (int i = 0; i < cellsCount; i++) positions.Add(i * cellsSize.X);
        }
    }

    protected int cellBeginIndexFromOffset(Vector2 offset)
    {
        if (cellsCount == 0) return INVALID_INDEX;
        // Vertical offsets are negative near the top: content 500, view 200, cell 50 and offset
        // -300 give 0 / 50, item 0. Horizontally, offset -120 gives 2.4, item 2.
        float q = IsVertical ? (ContentSize.Y + offset.Y - ViewSize.Y) / cellsSize.Y : -offset.X / cellsSize.X;
        return ClampIndex(q);
    }

    protected int cellEndIndexFromOffset(Vector2 offset)
    {
        if (cellsCount == 0) return INVALID_INDEX;
        // The far edge of the view: the same vertical numbers give 200 / 50 = 4, so items 0 to 4
        // are bound, the last one just touching the edge.
        float q = IsVertical ? (ContentSize.Y + offset.Y) / cellsSize.Y : (ViewSize.X - offset.X) / cellsSize.X;
        return ClampIndex(q);
    }

    private int ClampIndex(float quotient)
    {
        // A zero cell size makes the quotient infinite or NaN, which becomes item 0. Callers have
        // already returned for an empty list, so the upper bound is a real item.
        int i = float.IsFinite(quotient) ? (int)quotient : 0;
        return Math.Min(Math.Max(i, 0), cellsCount - 1);
    }

    /// <summary>The item under the view's centre (for a <see cref="ScrollDirection.BOTH"/> view a fixed item).</summary>
    internal int PageUnderCentre()
    {
        var offset = getContentOffset();
        // Shifting the offset by half a view makes the begin formula answer for the centre:
        // content 500, view 200, cell 50 and offset -300 give 100 / 50, item 2.
        var probe = direction switch
        {
            ScrollDirection.VERTICAL => offset + new Vector2(0, ViewSize.Y * 0.5f),
            ScrollDirection.HORIZONTAL => offset - new Vector2(ViewSize.X * 0.5f, 0),
            _ => Vector2.Zero,
        };
        return cellBeginIndexFromOffset(probe);
    }

    protected LTableViewCell? dequeueCell()
    {
        if (cellsFreed.Count == 0) return null;
        var cell = cellsFreed[^1];
        cellsFreed.RemoveAt(cellsFreed.Count - 1);
        return cell;
    }

    protected LTableViewCell _onDataSourceAdapterHandler(LTableViewCell? cell, int idx)
    {
        if (cell == null)
        {
            cell = new LTableViewCell { node = NewNode() };
        }
        // The handler runs before the cell gets its idx and enters cellsUsed, so cellAtIndex for
        // this item still returns null inside it. The node is null when there is no template.
        onCellHandle?.Invoke(idx, cell.node);
        return cell;
    }

    /// <summary>A copy of the cell template (the field, else the child "container/cell_tpl").</summary>
    protected SceneObject? NewNode()
    {
        var tpl = cell_tpl ?? Transform.Find("container/cell_tpl")?.SceneObject;
        return tpl == null ? null : SceneObject.Instantiate(tpl);
    }

    protected void insertSortableCell(LTableViewCell cell, int idx)
    {
        // Inserting before the first larger idx keeps the order when scrolling back: item 3 goes
        // ahead of 4, 5 and 6.
        for (int i = 0; i < cellsUsed.Count; i++)
        {
            if (cellsUsed[i].idx > idx)
            {
                cellsUsed.Insert(i, cell);
                return;
            }
        }
        cellsUsed.Add(cell);
    }

    protected virtual void updateCellByAdapter(int idx)
    {
        var cell = _onDataSourceAdapterHandler(dequeueCell(), idx);
        cell.idx = idx;
        var node = cell.node;
        if (node != null)
        {
            node.SetActive(true);
            PlaceNode(node, container!.Transform, IsVertical ? new Vector2(0, 1) : Vector2.Zero, cellsSize, cellPositionFromIndex(idx));
        }
        insertSortableCell(cell, idx);
        indices.TryAdd(idx, 1);
    }

    /// <summary>Frees the cells that left the visible range and binds the items that entered it.</summary>
    protected void RefillCells()
    {
        // Freeing comes before binding so that cells are reused in the same pass. If items 0 to 4
        // are bound and the range becomes 2 to 6, items 0 and 1 are freed, then item 5 takes the
        // cell of 1 and item 6 that of 0.
        var offset = getContentOffset();
        int begin = cellBeginIndexFromOffset(offset);
        int end = cellEndIndexFromOffset(offset);
        while (cellsUsed.Count > 0 && cellsUsed[0].idx < begin) FreeCell(0);
        while (cellsUsed.Count > 0)
        {
            int last = cellsUsed[^1].idx;
            if (!(end < last && last < cellsCount)) break;
            FreeCell(cellsUsed.Count - 1);
        }
        for (int i = begin; i <= end && i < cellsCount; i++)
        {
            if (!indices.ContainsKey(i)) updateCellByAdapter(i);
        }
    }

    private void FreeCell(int at)
    {
        var cell = cellsUsed[at];
        // Must come before reset, which overwrites the idx used as the key.
        indices.Remove(cell.idx);
        cellsUsed.RemoveAt(at);
        cellsFreed.Add(cell);
        cell.reset();
        cell.node?.SetActive(false);
    }

    protected override void onScrolling()
    {
        if (cellsCount == 0) return;
        RefillCells();
        base.onScrolling();
    }

    protected override void onDraggingScrollEnded()
    {
        if (cellsCount == 0) return;
        if (autoRelocate)
        {
            var offset = getContentOffset();
            int i = cellBeginIndexFromOffset(offset);
            var p = cellPositionFromIndex(i);
            Vector2 a, b;
            float da, db;
            if (IsVertical)
            {
                // Both candidates put a cell's top at the view's top: the first visible cell or
                // the next. With view 200, content 500, cell 50 and offset -180, item 2 has its
                // top at 400, so a is -200 at distance 20 and b is -150 at distance 30; a wins.
                float h = ViewSize.Y;
                a = new Vector2(0, h - p.Y);
                b = new Vector2(0, h - (p.Y - cellsSize.Y));
                var d = offset - new Vector2(0, h);
                da = Vector2.Distance(d, -p);
                db = Vector2.Distance(d, -new Vector2(0, p.Y - cellsSize.Y));
            }
            else
            {
                a = -p;
                b = -new Vector2(p.X + cellsSize.X, 0);
                da = Vector2.Distance(offset, a);
                db = Vector2.Distance(offset, b);
            }
            // Dividing the distance by the speed makes long and short snaps move equally fast; a
            // tie goes to b.
            if (da < db) setContentOffsetInDuration(a, da / autoRelocateSpeed);
            else setContentOffsetInDuration(b, db / autoRelocateSpeed);
        }
        onDraggingScrollEndedHandler?.Invoke();
    }
}
