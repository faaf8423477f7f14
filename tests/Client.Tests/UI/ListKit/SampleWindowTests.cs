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
        var shown = new HashSet<string>();
        Assert.True(client.StepUntil(() =>
        {
            if (renderer.Sprite != null) shown.Add(renderer.Sprite.Name);
            return shown.Count == 4;
        }, 200), "frames shown: " + string.Join(", ", shown));
        Assert.Equal(new[] { "coin01", "coin02", "coin03", "coin04" }, shown.Order());
        Assert.Empty(client.UnexpectedErrors);
    }
}
