using Common;
using DevServer;
using Engine;
using Engine.UI;
using WordsFilter;

namespace EndToEnd.Tests.Lobby;

/// <summary>
/// The script utility library in the launcher-booted client: the word list the content build
/// enciphered is read at game entry with the key of the sample settings, the lobby shows the
/// player's name through the filter and its mode list through a script-filled table view.
/// </summary>
[Collection("Engine")]
public sealed class LobbyLibraryTests : RoadTest
{
    private static string TextAt(Transform root, string path) => root.Find(path)!.SceneObject.GetComponent<Text>()!.Value;

    [Fact]
    public void Game_entry_reads_the_word_list_and_the_lobby_filters_the_name_and_lists_the_modes()
    {
        Client.Boot();
        // The sample list (content/Profile/Dirtywords.words) was read at game entry.
        Assert.True(WordSearch.Instance.CheckDirty("a badword here"));
        Assert.Equal("*** ***", WordSearch.Instance.Filter("foo bar", '*'));
        string key = Manager.Get<GameSettings>()!.GetString(Coder.KeySetting)!;
        Assert.DoesNotContain(Client.Logs, l => l.Message.Contains(key, StringComparison.Ordinal));

        // A list that names the dev accounts' prefix: the lobby then masks it in the name.
        var list = Coder.Encrypt(System.Text.Encoding.UTF8.GetBytes("player"))!;
        WordSearch.Instance.StartUp(new TextAsset("Dirtywords", list));

        StepUntil(() => UI.GetWindow("StartupWindow") is { } w && w.IsShowed(), "the start-up screen");
        UI.GetWindow("StartupWindow")!.gameObject!.Transform.Find("BtnStart")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        StepUntil(() => UI.GetWindow("LobbyWindow") is { } w && w.IsShowed(), "the lobby screen");
        var lobby = UI.GetWindow("LobbyWindow")!.gameObject!.Transform;
        Assert.Equal("******" + AccountBook.FirstPlayerId, TextAt(lobby, "Panel/Name"));

        // The mode list: one recycled cell per scene row, the chosen one marked.
        Client.Step(2);
        var table = lobby.Find("ModeList")!.SceneObject.GetComponent<TableView>()!;
        Assert.Equal(3, table.RowCount);
        Assert.Equal(["> 团队竞技 <", "战场", "捕鱼"], table.VisibleCells.OrderBy(c => c.Key).Select(c => TextAt(c.Value.Transform, "Label")));
        lobby.Find("BtnMode")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
        Client.Step(2);
        Assert.Equal(["团队竞技", "> 战场 <", "捕鱼"], table.VisibleCells.OrderBy(c => c.Key).Select(c => TextAt(c.Value.Transform, "Label")));
        Assert.Empty(Client.UnexpectedErrors);
    }
}
