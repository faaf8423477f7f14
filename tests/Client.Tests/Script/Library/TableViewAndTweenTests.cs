/*
 * Runs short Lua chunks against engine objects in a fixture and reads the effects back from both
 * sides: counters and logs kept in script globals, and the C# objects themselves. The table tests
 * get their scene from List(), which publishes the controller as the global list; the script then
 * passes its functions to Init before it asks for rows. The tween tests publish a component as a
 * global, start a tween through Util and step time by hand, so the size of each step against the
 * tween's delay and duration decides what can be asserted.
 */
using System.Numerics;
using Client.Tests.UI;
using Engine;
using Engine.UI;

namespace Client.Tests.Script.Library;

/// <summary>The script table view controller over the recycling table view, and the facade's tweens.</summary>
[Collection("Engine")]
public sealed class TableViewAndTweenTests : IDisposable
{
    private readonly WindowFixture _f = WindowFixture.WithScripts();

    public void Dispose() => _f.Dispose();

    // A list 100 high showing rows 40 high: three rows are visible at a time.
    private (LuaTableViewController Controller, TableView Table, RectTransform Content) List()
    {
        var root = new SceneObject("List");
        RectTransform.Of(root).SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(200, 100), Vector2.Zero);
        var content = new SceneObject("Content");
        content.Transform.SetParent(root.Transform, false);
        var contentRect = RectTransform.Of(content);
        // The content hangs from the top edge of the list, so a positive anchored Y is the
        // distance scrolled down; the recycling test relies on that when it sets 80.
        contentRect.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var cell = new SceneObject("Cell");
        cell.Transform.SetParent(content.Transform, false);
        var template = cell.AddComponent<LuaTableViewCell>();
        var scroll = root.AddComponent<ScrollRect>();
        scroll.Content = contentRect;
        scroll.Viewport = RectTransform.Of(root);
        var table = root.AddComponent<TableView>();
        table.Scroll = scroll;
        var controller = root.AddComponent<LuaTableViewController>();
        // The controller's fields are filled in by hand, and before the script can reach it as
        // list, because Init and Refresh work on this table and this template cell.
        controller.m_tableView = table;
        controller.m_CellObj = template;
        _f.Scripts.SetGlobal("list", controller);
        return (controller, table, contentRect);
    }

    [Fact]
    public void Rows_come_from_the_script_once_per_RefreshRows_and_cells_are_recycled()
    {
        var (controller, table, content) = List();
        // The script offers 5.9 rows and RowCount becomes 5, so the fraction is cut off. Each fill
        // is logged as the row and a sign, + for a new cell and - for a reused one. Rows 0 to 2
        // span 0 to 120 and row 3 starts below the 100 visible units, hence three fills.
        _f.Scripts.Run("""
            rows = 5.9; fills = {}
            list:Init(function(row) return 40 end, function(tv) return rows end,
              function(cell, row, isNew) fills[#fills + 1] = tostring(row) .. (isNew and "+" or "-") end)
            list:Refresh()
            """);
        _f.Step();
        Assert.Equal(5, table.RowCount);
        Assert.Equal("0+,1+,2+", _f.Scripts.Eval("table.concat(fills, ',')"));

        // Without RefreshRows the count stays, even though the script's data grew.
        _f.Scripts.Run("rows = 9; fills = {}; list:Refresh()");
        Assert.Equal(5, table.RowCount);
        // The same three rows are filled again, now in the cells made before.
        Assert.Equal("0-,1-,2-", _f.Scripts.Eval("table.concat(fills, ',')"));

        // Scrolling down by two rows reuses the cells that left.
        _f.Scripts.Run("fills = {}");
        // The window now covers 80 to 180, which is rows 2 to 4. Row 2 keeps its cell and is not
        // filled again; rows 3 and 4 take the cells of rows 0 and 1, hence the two minus signs.
        content.AnchoredPosition = new Vector2(0, 80);
        _f.Step();
        Assert.Equal("3-,4-", _f.Scripts.Eval("table.concat(fills, ',')"));

        // A negative count ends as no rows, and the line position is then -1. RefreshRows is
        // needed first, since Refresh by itself keeps the old count.
        _f.Scripts.Run("rows = -0.5; list:RefreshRows(); list:Refresh()");
        Assert.Equal(0, table.RowCount);
        Assert.Equal(-1, table.LinePosition);
        Assert.False(controller.m_CellObj!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The script's row-count function doubles as the probe: it adds one to reloads at each call,
    /// so the counter shows when the controller really asks for its rows.
    /// </summary>
    [Fact]
    public void A_timed_refresh_runs_once_after_the_interval()
    {
        var (controller, table, _) = List();
        _f.Scripts.Run("""
            reloads = 0
            list:Init(function(row) return 40 end, function(tv) reloads = reloads + 1; return 2 end,
              function(cell, row, isNew) end, function(zero) return 1.7 end)
            """);
        // The fourth function handed to Init returned 1.7, and the position is its whole part.
        Assert.Equal(1, table.LinePosition);
        controller.IsRepeatUpdate = true;
        _f.Scripts.Run("list:RefreshRows()");
        // The game's driver reads the clock once a frame; this fixture has none, so the test does.
        void Advance(float seconds)
        {
            // Order matters: the host's time moves first, then TimeManager reads it, and only then
            // does a frame run that can see the interval as passed.
            _f.Host.StepSeconds(seconds);
            Korvane.Manager.TimeManager.Update();
            _f.Step();
        }
        // After 0.5 s nothing has been asked for; after 1.1 s in all the one refresh has run and
        // has cleared the flag, which is why another 2 s add nothing.
        Advance(0.5f);
        Assert.Equal(0L, _f.Scripts.Eval("reloads"));
        Advance(0.6f);
        Assert.Equal(1L, _f.Scripts.Eval("reloads"));
        Assert.False(controller.IsRepeatUpdate);
        Advance(2f);
        Assert.Equal(1L, _f.Scripts.Eval("reloads"));
    }

    [Fact]
    public void Tweens_reach_their_end_call_back_once_and_stop_where_they_are()
    {
        var obj = new SceneObject("Number");
        var text = obj.AddComponent<Text>();
        text.Value = "10";
        var seen = new HashSet<string>();
        _f.Scripts.SetGlobal("label", text);
        _f.Scripts.Run("done = 0; tween = Util.PlayTextTween(label, 110, 0.2, 1, function() done = done + 1 end)");
        // 0.1 s lies inside the 0.2 s delay, so the text must still be the starting one.
        _f.Host.StepSeconds(0.1f);
        Assert.Equal("10", text.Value);
        // Single frames are stepped, rather than one long stretch, to collect the texts in
        // between: each has to be a whole number, with no fraction showing while the tween counts.
        for (int i = 0; i < 80; i++)
        {
            _f.Step();
            seen.Add(text.Value);
        }
        Assert.Equal("110", text.Value);
        Assert.All(seen, v => Assert.True(int.TryParse(v, out _)));
        Assert.Equal(1L, _f.Scripts.Eval("done"));

        var image = new SceneObject("Bar").AddComponent<Image>();
        image.FillAmount = 0f;
        _f.Scripts.SetGlobal("bar", image);
        _f.Scripts.Run("stopped = 0; t2 = Util.PlayProgressTween(bar, 1, 0, 1, function() stopped = stopped + 1 end)");
        _f.Host.StepSeconds(0.5f);
        _f.Scripts.Run("Util.StopTween(t2)");
        // Read after the stop, so the later comparison shows that a further second moves nothing.
        // The range 0.2 to 0.8 asks only for a value part of the way and does not fix the easing
        // curve.
        float half = image.FillAmount;
        _f.Host.StepSeconds(1f);
        Assert.InRange(half, 0.2f, 0.8f);
        Assert.Equal(half, image.FillAmount);
        Assert.Equal(0L, _f.Scripts.Eval("stopped"));
    }

    /// <summary>
    /// The function stores bar.Size at the moment it is called, which proves that the end value is
    /// set before the call and not after it.
    /// </summary>
    [Fact]
    public void A_scroll_bar_tween_calls_back_once_after_reaching_its_end_and_plays_silently_without_a_function()
    {
        var bar = new SceneObject("Bar").AddComponent<Scrollbar>();
        bar.Size = 0.2f;
        var other = new SceneObject("Other").AddComponent<Scrollbar>();
        other.Size = 0.2f;
        _f.Scripts.SetGlobal("bar", bar);
        _f.Scripts.SetGlobal("other", other);
        _f.Scripts.Run("calls = 0; atCall = -1; Util.PlayScrollBarTween(bar, 0.8, 0, 0.5, function() calls = calls + 1; atCall = bar.Size end); Util.PlayScrollBarTweenNoCB(other, 0.6, 0, 0.5)");
        _f.Host.StepSeconds(1f);
        Assert.Equal(1L, _f.Scripts.Eval("calls"));
        // The size is a float widened to a double on its way through the script, so it is compared
        // to three decimals; 0.8f is not exactly 0.8.
        Assert.Equal(0.8, (double)_f.Scripts.Eval("atCall")!, 3);
        Assert.Equal((0.8f, 0.6f), (bar.Size, other.Size));
    }

    [Fact]
    public void The_upgrade_number_waits_for_its_delay_then_counts_and_rests_at_half_scale()
    {
        var text = new SceneObject("Upgrade").AddComponent<Text>();
        text.Value = "3";
        _f.Scripts.SetGlobal("label", text);
        _f.Scripts.Run("Util.PlayWeaponUpgradeTextTween(label, 9, 0.5, 1)");
        // 0.4 s is short of the 0.5 s delay: neither the number nor the scale may have moved.
        _f.Host.StepSeconds(0.4f);
        Assert.Equal(("3", Vector3.One), (text.Value, text.Transform.LocalScale));
        _f.Host.StepSeconds(0.3f);
        // The sequence is eased as a whole: 0.2 s in, the shrink towards 0.9 is under way.
        Assert.InRange(text.Transform.LocalScale.X, 0.9f, 0.99f);
        _f.Host.StepSeconds(2f);
        Assert.Equal("9", text.Value);
        Assert.Equal(0.5f, text.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Three_transforms_move_together_and_the_function_runs_once_after_the_last()
    {
        var moved = new[] { new SceneObject("A").Transform, new SceneObject("B").Transform, new SceneObject("C").Transform };
        // Each end lies 10 from the origin on its own axis, so one length check measures how far
        // any of the three has come.
        var ends = new[] { new Vector3(10, 0, 0), new Vector3(0, 10, 0), new Vector3(0, 0, 10) };
        _f.Scripts.SetGlobal("moved", moved);
        _f.Scripts.SetGlobal("ends", ends);
        _f.Scripts.Run("arrived = 0; Util.PlayMoveTweenAndEnableButton(moved, ends, 1, function() arrived = arrived + 1 end)");
        _f.Host.StepSeconds(0.5f);
        Assert.All(moved, t => Assert.InRange(t.Position.Length(), 1f, 9f));
        Assert.Equal(0L, _f.Scripts.Eval("arrived"));
        _f.Host.StepSeconds(1f);
        Assert.Equal(ends, moved.Select(t => t.Position));
        Assert.Equal(1L, _f.Scripts.Eval("arrived"));
    }
}
