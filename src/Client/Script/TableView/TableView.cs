using System.Numerics;
using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>The three questions a <see cref="TableView"/> asks its data source.</summary>
public interface ITableViewDataSource
{
    int GetNumberOfRowsForTableView(TableView tableView);

    float GetHeightForRowInTableView(TableView tableView, int row);

    TableViewCell? GetCellForRowInTableView(TableView tableView, int row, Transform parent);
}

/// <summary>A cell of a <see cref="TableView"/>; cells are reused by their reuse identifier.</summary>
public class TableViewCell : Behaviour
{
    public virtual string ReuseIdentifier => GetType().Name;

    /// <summary>The row the cell shows; -1 while it waits in the reuse pool.</summary>
    public int Row { get; internal set; } = -1;
}

/// <summary>
/// A recycling vertical list on a scroll view: only the rows in the viewport have cells; a cell
/// that scrolls out goes to the reuse pool of its identifier and comes back for another row. A
/// separator line (the middle line) can stand below one row; -1 shows none.
/// </summary>
[NoHotfix]
public class TableView : Behaviour
{
    private readonly List<float> _offsets = new();
    private readonly Dictionary<int, TableViewCell> _visible = new();
    private readonly Dictionary<string, Stack<TableViewCell>> _pool = new(StringComparer.Ordinal);
    private readonly List<int> _leaving = new();
    private int _rows;
    private float _lastScroll = float.NaN;

    public ITableViewDataSource? DataSource { get; set; }

    /// <summary>The scroll view whose content holds the cells.</summary>
    public ScrollRect? Scroll { get; set; }

    /// <summary>The row below which the middle line stands; -1 for none.</summary>
    public int LinePosition { get; set; } = -1;

    /// <summary>The separator line element.</summary>
    public LayoutElement? MiddleLine { get; set; }

    /// <summary>The extent the middle line takes in the list.</summary>
    public float MiddleLineHeight => MiddleLine == null || LinePosition < 0 ? 0f : Math.Max(0f, MiddleLine.PreferredHeight);

    public RectTransform? ContentTransform => Scroll?.Content;

    public int RowCount => _rows;

    /// <summary>The cells now showing rows, by row.</summary>
    public IReadOnlyDictionary<int, TableViewCell> VisibleCells => _visible;

    /// <summary>A pooled cell of the identifier, or null when the pool is empty.</summary>
    public TableViewCell? DequeueReusableCellWithIdentifier(string identifier)
    {
        if (!_pool.TryGetValue(identifier, out var stack)) return null;
        while (stack.Count > 0)
        {
            var cell = stack.Pop();
            if (EngineObject.IsAlive(cell)) return cell;
        }
        return null;
    }

    /// <summary>Asks the data source again for the rows and refills the visible cells.</summary>
    public void ReloadData()
    {
        foreach (var row in _visible.Keys) _leaving.Add(row);
        foreach (int row in _leaving) Recycle(row);
        _leaving.Clear();
        _offsets.Clear();
        _rows = DataSource == null ? 0 : Math.Max(0, DataSource.GetNumberOfRowsForTableView(this));
        float y = 0f;
        for (int i = 0; i < _rows; i++)
        {
            _offsets.Add(y);
            y += DataSource!.GetHeightForRowInTableView(this, i);
            if (i == LinePosition) y += MiddleLineHeight;
        }
        _offsets.Add(y);
        var content = ContentTransform;
        if (content != null) content.SizeDelta = new Vector2(content.SizeDelta.X, y);
        PlaceMiddleLine();
        _lastScroll = float.NaN;
        Layout();
    }

    protected override void LateUpdate() => Layout();

    private void Layout()
    {
        var content = ContentTransform;
        if (DataSource == null || content == null) return;
        float scroll = content.AnchoredPosition.Y;
        if (scroll == _lastScroll) return;
        _lastScroll = scroll;
        var viewport = Scroll!.Viewport ?? Scroll.Transform.SceneObject.GetComponent<RectTransform>();
        float height = viewport?.Rect.Height ?? 0f;
        int first = RowAt(scroll), last = RowAt(scroll + height);
        foreach (var row in _visible.Keys)
        {
            if (row < first || row > last) _leaving.Add(row);
        }
        foreach (int row in _leaving) Recycle(row);
        _leaving.Clear();
        for (int row = first; row <= last && row < _rows; row++)
        {
            if (_visible.ContainsKey(row)) continue;
            var cell = DataSource.GetCellForRowInTableView(this, row, content.Transform);
            if (cell == null) continue;
            cell.Row = row;
            cell.SceneObject.SetActive(true);
            var rect = RectTransform.Of(cell.SceneObject);
            rect.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, _offsets[row + 1] - _offsets[row] - (row == LinePosition ? MiddleLineHeight : 0f)), new Vector2(0f, -_offsets[row]));
            _visible[row] = cell;
        }
    }

    private int RowAt(float y)
    {
        if (_rows == 0) return 0;
        int lo = 0, hi = _rows - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_offsets[mid] <= y) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private void Recycle(int row)
    {
        if (!_visible.Remove(row, out var cell) || !EngineObject.IsAlive(cell)) return;
        cell.Row = -1;
        cell.SceneObject.SetActive(false);
        if (!_pool.TryGetValue(cell.ReuseIdentifier, out var stack)) _pool[cell.ReuseIdentifier] = stack = new Stack<TableViewCell>();
        stack.Push(cell);
    }

    private void PlaceMiddleLine()
    {
        if (MiddleLine == null) return;
        bool shown = LinePosition >= 0 && LinePosition < _rows;
        MiddleLine.SceneObject.SetActive(shown);
        if (!shown) return;
        var rect = RectTransform.Of(MiddleLine.SceneObject);
        float top = _offsets[LinePosition + 1] - MiddleLineHeight;
        rect.SetLayout(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, MiddleLineHeight), new Vector2(0f, -top));
    }
}
