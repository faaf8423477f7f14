using Common;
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
        var window = (ListKitSampleWindow)ui.CreateWindow(ListKitSampleWindow.WindowName, true, null)!;
        Assert.True(client.StepUntil(() => window.IsShowed(), 200));

        var table = window.Table!;
        Assert.Equal(1000, table.cellsCount);
        Assert.Equal(Enumerable.Range(0, table.UsedCells.Count), table.UsedCells.Select(c => c.idx));
        Assert.InRange(table.UsedCells.Count, 10, 13);
        Assert.Equal("第 1 行 · Row 1", table.cellAtIndex(0)!.node!.Transform.Find("Face/Label")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.NotEmpty(window.Grid!.getCells());
        Assert.NotNull(window.Pages!.cellAtIndex(0));

        var rich = window.Rich!;
        Assert.Contains(rich.ShownChildren.Keys, c => c.GetComponent<LMovieClip>() is { FrameCount: 4, IsPlaying: true });
        var link = rich.ShownChildren.First(kv => kv.Value == "link:help-en").Key;
        rich.ClickOn(link);
        Assert.Equal("点击 Clicked: link:help-en", window.Clicked!.Value);
        Assert.Empty(client.UnexpectedErrors);
    }
}
