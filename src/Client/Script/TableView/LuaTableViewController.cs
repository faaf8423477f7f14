/*
 * Adapts script functions to the table view's data source calls. Init stores the functions and
 * marks the row count stale but loads nothing; rows appear after Refresh, whose ReloadData asks
 * for the count and row heights and then lays out cells. Scrolling later asks for more cells
 * without a reload. The count is cached, so a changed number of rows needs RefreshRows before
 * Refresh. Setting IsRepeatUpdate leaves the refresh to Update.
 */
using Engine;
using Engine.Scripting;
using Engine.UI;
using Korvane.Manager;

/// <summary>
/// Lets a script fill a recycling table view: the script gives the row count, the row size, the
/// cell fill and optionally the separator line's row, and this component answers the table view.
/// </summary>
public class LuaTableViewController : Behaviour, ITableViewDataSource
{
    public TableView? m_tableView;
    public LuaTableViewCell? m_CellObj;
    public LayoutElement? m_middleLine;
    /// <summary>
    /// Compared in the unit of GetServerTime and strictly: at 1000 a pending refresh still waits at
    /// 1000 elapsed and runs at 1001.
    /// </summary>
    public long m_UpdateInternalMs = 1000;
    public long m_LastUpdateTime;

    [ScriptHidden]
    public ScriptFunction? m_SetWidthOrHeightFunc;

    [ScriptHidden]
    public ScriptFunction? m_GetNumberOfRowsForTableView;

    [ScriptHidden]
    public ScriptFunction? m_GetCellForRowInTableView;

    [ScriptHidden]
    public ScriptFunction? m_GetLinePos;

    [ScriptHidden]
    public int m_TotalRowCount;

    [ScriptHidden]
    public bool m_IsNeedGetRowCount;

    /// <summary>A timed refresh is pending.</summary>
    public bool IsRepeatUpdate;

    public void Init(NLua.LuaFunction setWidthOrHeightFunc, NLua.LuaFunction getNumberFunc, NLua.LuaFunction getCellForRowFunc)
    {
        m_SetWidthOrHeightFunc = Hold(setWidthOrHeightFunc);
        m_GetNumberOfRowsForTableView = Hold(getNumberFunc);
        m_GetCellForRowInTableView = Hold(getCellForRowFunc);
        // Drops a function left by an earlier four-argument Init, which Refresh would otherwise
        // keep asking.
        m_GetLinePos = null;
        var table = m_tableView!;
        table.DataSource = this;
        table.LinePosition = -1;
        Finish();
    }

    /// <summary>
    /// The line function must be present, because LinePos calls it during this Init.
    /// </summary>
    public void Init(NLua.LuaFunction setWidthOrHeightFunc, NLua.LuaFunction getNumberFunc, NLua.LuaFunction getCellForRowFunc, NLua.LuaFunction getLinePos)
    {
        m_SetWidthOrHeightFunc = Hold(setWidthOrHeightFunc);
        m_GetNumberOfRowsForTableView = Hold(getNumberFunc);
        m_GetCellForRowInTableView = Hold(getCellForRowFunc);
        m_GetLinePos = Hold(getLinePos);
        var table = m_tableView!;
        table.DataSource = this;
        if (m_middleLine != null)
        {
            table.MiddleLine = m_middleLine;
            m_middleLine.SceneObject.SetActive(true);
            var content = table.ContentTransform;
            if (content != null)
            {
                // PlaceMiddleLine positions the line by row offsets from the content's top, so it
                // has to be a child of the content.
                m_middleLine.Transform.SetParent(content.Transform, false);
                m_middleLine.Transform.SetAsLastSibling();
            }
        }
        table.LinePosition = LinePos();
        Finish();
    }

    public void Refresh()
    {
        // Cleared before the reload, so a request made by a script callback during it stays
        // pending.
        IsRepeatUpdate = false;
        // Must precede ReloadData, which adds the line's height to the offsets after this row.
        if (m_GetLinePos != null) m_tableView!.LinePosition = LinePos();
        m_tableView!.ReloadData();
        m_LastUpdateTime = TimeManager.GetServerTime();
    }

    public void RefreshRows() => m_IsNeedGetRowCount = true;

    public int GetNumberOfRowsForTableView(TableView tableView)
    {
        if (m_IsNeedGetRowCount)
        {
            // Truncates toward zero, so 3.9 gives 3 rows. If the call throws, the flag stays set
            // and the next reload asks again.
            m_TotalRowCount = (int)Math.Truncate(Number(m_GetNumberOfRowsForTableView!.Call(tableView)));
            m_IsNeedGetRowCount = false;
        }
        return m_TotalRowCount;
    }

    public float GetHeightForRowInTableView(TableView tableView, int row) => (float)Number(m_SetWidthOrHeightFunc!.Call(row));

    public TableViewCell? GetCellForRowInTableView(TableView tableView, int row, Transform parent)
    {
        bool fresh = false;
        if (tableView.DequeueReusableCellWithIdentifier("LuaTableViewCell") is not LuaTableViewCell cell)
        {
            var copy = SceneObject.Instantiate(m_CellObj!.SceneObject, parent, false);
            copy.SetActive(true);
            cell = copy.GetComponent<LuaTableViewCell>()!;
            fresh = true;
        }
        // A reused cell still holds its former row's content and is inactive until the table view
        // shows it after this returns.
        m_GetCellForRowInTableView!.Call(cell.Transform, row, fresh);
        return cell;
    }

    protected override void Update()
    {
        if (IsRepeatUpdate && TimeManager.GetServerTime() - m_LastUpdateTime > m_UpdateInternalMs) Refresh();
    }

    // A handle of our own to a function that came through the binding; kept for the component's life.
    private static ScriptFunction? Hold(NLua.LuaFunction? function) =>
        function is null ? null : Common.Manager.Get<Common.LuaManager>()?.Adopt(function);

    private void Finish()
    {
        m_IsNeedGetRowCount = true;
        m_CellObj?.SceneObject.SetActive(false);
        m_LastUpdateTime = TimeManager.GetServerTime();
        IsRepeatUpdate = false;
    }

    /// <summary>
    /// No result gives 0, which puts the line below the first row; the script must return -1 for
    /// none.
    /// </summary>
    private int LinePos() => (int)Math.Truncate(Number(m_GetLinePos!.Call(0)));

    private static double Number(object?[]? results) => results is { Length: > 0 } ? Convert.ToDouble(results[0], System.Globalization.CultureInfo.InvariantCulture) : 0.0;
}
