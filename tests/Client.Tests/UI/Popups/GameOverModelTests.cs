/*
 * Builds a GameOverModel by hand and reads it back: camps are added first, then players to the
 * camp that GetCampTeam finds.
 */
namespace Client.Tests.UI.Popups;

/// <summary>The game-over records the result screens are built from.</summary>
public sealed class GameOverModelTests
{
    [Fact]
    public void Camps_keep_the_order_they_were_added_in_and_their_first_best_player()
    {
        var model = new GameOverModel();
        model.AddCampTeam(2, 7);
        model.AddCampTeam(1, 3);
        model.AddCampTeam(1, 5);
        Assert.Equal(new[] { 2, 1 }, model.TeamsData.Select(t => t.CampIndex));
        Assert.Same(model.TeamsData[1], model.GetCampTeam(1));
        // Camp 1 is added with 3 and then with 5. The second call neither adds a team nor replaces
        // the index, so 3 stays.
        Assert.Equal(3, model.GetCampTeam(1)!.MvpIndex);
        // An unknown camp gives null, so callers have to check.
        Assert.Null(model.GetCampTeam(9));

        var team = model.GetCampTeam(2)!;
        team.AddPlayer(4, "Ann", 11, 12, 5, 1, 900, 30, 120);
        team.AddPlayer(4, "Ann", 11, 12, 5, 1, 900, 30, 120);          // no check for a repeat
        var p = team.PlayerDatas[0];
        Assert.Equal(2, team.PlayerDatas.Count);
        Assert.Equal((4, "Ann", 11, 12, 5, 1, 900, 30, 120), (p.PlayerIndex, p.PlayerName, p.PlayerIcon, p.PlayerFlag, p.KillCount, p.DeadCount, p.Damage, p.Point, p.Exp));
    }
}
