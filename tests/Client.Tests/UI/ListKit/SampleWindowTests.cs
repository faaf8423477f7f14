/*
 * Drives the sample window and the lobby scene through a fully booted client instead of building
 * views by hand. Each test boots its own host, requests a window or stage, and steps frames until
 * it is there, because the objects under test are not read before that. It then acts on the
 * components directly and checks their state, finishing with a check that the host recorded no
 * unexpected errors. The shared collection keeps these tests from running in parallel with others
 * in it.
 */
using Common;
using Engine;
using Engine.UI;
using Lui;
using TestSupport;

namespace Client.Tests.UI.ListKit;

/// <summary>The toolkit's sample window in a launcher-booted client: made from the window table and its built layout.</summary>
[Collection("Engine")]
public sealed class SampleWindowTests
{
    [Fact]
    public void The_sample_window_fills_its_views_and_reports_a_clicked_link()
    {
        using var client = new ClientTestHost();
        client.Boot();
        var ui = Manager.Get<UIManager>()!;
        // Creating the window does not mean it is showing yet, so up to 200 steps are allowed
        // before its views are read.
        var window = (ListKitSampleWindow)ui.CreateWindow(ListKitSampleWindow.WindowName, true, null)!;
        Assert.True(client.StepUntil(() => window.IsShowed(), 200));

        var table = window.Table!;
        Assert.Equal(1000, table.cellsCount);
        // The cells in use must be a gapless run from index 0 in ascending order: with 12 cells,
        // exactly 0 to 11.
        Assert.Equal(Enumerable.Range(0, table.UsedCells.Count), table.UsedCells.Select(c => c.idx));
        // Only the rows around the visible area get cells, so 1000 rows must cost between 10 and
        // 13.
        Assert.InRange(table.UsedCells.Count, 10, 13);
        Assert.Equal("第 1 行 · Row 1", table.cellAtIndex(0)!.node!.Transform.Find("Face/Label")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.NotEmpty(window.Grid!.getCells());
        Assert.NotNull(window.Pages!.cellAtIndex(0));

        var rich = window.Rich!;
        Assert.Contains(rich.ShownChildren.Keys, c => c.GetComponent<LMovieClip>() is { FrameCount: 4, IsPlaying: true });
        // ShownChildren maps each shown object to its payload, so the link is found by value and
        // its key is the object to click.
        var link = rich.ShownChildren.First(kv => kv.Value == "link:help-en").Key;
        rich.ClickOn(link);
        Assert.Equal("点击 Clicked: link:help-en", window.Clicked!.Value);
        Assert.Empty(client.UnexpectedErrors);
    }

    [Fact]
    public void The_lobby_coin_turns_through_its_frames_on_its_sprite_renderer()
    {
        using var client = new ClientTestHost();
        client.Boot();
        Manager.Get<StageManager>()!.SwitchToStage(Korvane.GlobalConst.LobbyStage, null);
        Assert.True(client.StepUntil(() => SceneObject.Find("LobbyScene") != null, 200), "the lobby corner was not built");
        var coin = SceneObject.Find("LobbyScene")!.Transform.Find("Coin")!.SceneObject;
        var renderer = coin.GetComponent<SpriteRenderer>()!;
        var clip = coin.GetComponent<LMovieClip>()!;
        client.Step(2);
        Assert.Equal(4, clip.FrameCount);
        Assert.True(clip.IsPlaying);
        // The condition below also collects: each time it is evaluated it records the current
        // sprite name, skipping a missing sprite, and it succeeds once four distinct names were
        // seen. Repeats do not count, so a clip stuck on one frame runs out of steps.
        var shown = new HashSet<string>();
        Assert.True(client.StepUntil(() =>
        {
            if (renderer.Sprite != null) shown.Add(renderer.Sprite.Name);
            return shown.Count == 4;
        }, 200), "frames shown: " + string.Join(", ", shown));
        // The set gives no order, so the names are sorted before comparing; this proves which
        // frames appeared, not their sequence.
        Assert.Equal(new[] { "coin01", "coin02", "coin03", "coin04" }, shown.Order());
        Assert.Empty(client.UnexpectedErrors);
    }

    [Fact]
    public void The_gesture_and_control_pages_drive_their_components()
    {
        using var client = new ClientTestHost();
        client.Boot();
        Manager.Get<StageManager>()!.SwitchToStage(Korvane.GlobalConst.LobbyStage, null);
        Assert.True(client.StepUntil(() => SceneObject.Find("LobbyScene") != null, 200), "the lobby corner was not built");
        var window = (ListKitSampleWindow)Manager.Get<UIManager>()!.CreateWindow(ListKitSampleWindow.WindowName, true, null)!;
        Assert.True(client.StepUntil(() => window.IsShowed(), 200));

        window.ShowPage(1);
        var list = window.List!;
        Assert.Equal(8, list.nodeList.Count);
        // Held, the button adds a line at the press and more while held; past 30 the oldest go to the pool.
        window.AddButton!.Press();
        client.Step(400);
        window.AddButton.Lift(null);
        Assert.Equal(30, list.nodeList.Count);
        Assert.NotEmpty(list.freeDic[0]);
        // Shown and pooled lines are summed, so a line merely moving between list and pool leaves
        // the total unchanged.
        int lines = list.nodeList.Count + list.freeDic.Values.Sum(v => v.Count);
        client.Step(30);
        Assert.Equal(lines, list.nodeList.Count + list.freeDic.Values.Sum(v => v.Count));

        var groups = window.Groups!.getExpandableNodes();
        Assert.Equal(4, groups.Count);
        Assert.True(groups[0].isExpanded());
        // Group 2 is opened through its button, as a player would; group 1 is left alone and
        // serves as the comparison, its items existing but inactive.
        groups[2].GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(groups[2].isExpanded());
        Assert.All(groups[2].getExpandableNodeItemList(), item => Assert.True(item.ActiveSelf));
        Assert.All(groups[1].getExpandableNodeItemList(), item => Assert.False(item.ActiveSelf));

        // The controls page starts the per-file update when it first shows; its files are read
        // off the main thread, so the test waits for the updater's completion, not for frames.
        int updates = 0;
        var updater = window.Updater!;
        // The window's own completion handler is kept and called first, then the count rises. The
        // wrapper must be in place before page 2 is shown, since that starts the update.
        var shown = updater.onCompleteHandler;
        updater.onCompleteHandler = () =>
        {
            shown?.Invoke();
            updates++;
        };
        window.ShowPage(2);
        client.Step();
        // The slider's 42 is the score 4200, in four atlas digits, and the number under it rolls there.
        var atlas = window.Atlas!;
        Assert.Equal("4200", atlas.text);
        // Only active children are counted, so "4200" must show exactly four digits whatever
        // inactive children exist.
        Assert.Equal(4, Enumerable.Range(0, atlas.Transform.ChildCount).Count(i => atlas.Transform.GetChild(i).SceneObject.ActiveSelf));
        Assert.True(client.StepUntil(() => window.Rolled!.Value == "4200", 200), "rolled to " + window.Rolled!.Value);
        Assert.True(client.StepUntil(() => window.Progress!.label!.Value == "完成 Done", 400), "progress at " + window.Progress!.getValue());
        // The client is stepped inside the wait so that the completion can reach the main thread;
        // the last argument supplies the updater's state for a failure message.
        Wait.Until(() => updates > 0, "the updater's completion", () => client.Step(), () => "updater: " + window.UpdateState!.Value);
        Assert.Equal(1, updates);
        Assert.Contains("listkit_rules.txt", window.UpdateState!.Value, StringComparison.Ordinal);
        Assert.True(File.Exists(LResUpdate.LOCAL_RES_PATH + "listkit_notice.txt"));
        var walker = window.HudSort!.Transform.Find("LobbyPlayer")!.SceneObject;
        Assert.True(walker.ActiveSelf);
        Assert.NotNull(walker.GetComponent<LHUDView>()!.target);
        Assert.Empty(client.UnexpectedErrors);
        Manager.Get<UIManager>()!.DestroyWindow(ListKitSampleWindow.WindowName, false);
    }
}
