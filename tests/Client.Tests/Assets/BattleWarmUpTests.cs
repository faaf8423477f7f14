using Common;
using Korvane.Manager;
using static Client.Tests.Ecs.ActionTemplateKit;

namespace Client.Tests.AssetLayer;

public sealed class BattleWarmUpTests
{
    /// <summary>
    /// The copies one actor running every template at once holds of each path its cells show: per
    /// template the stage with the most cells naming a path counts, templates add up, and a
    /// backpack cell counts once for each path it names.
    /// </summary>
    [Fact]
    public void The_cells_of_every_template_give_the_copies_one_actor_holds_of_each_path()
    {
        static string Templates(params string[] stages) => "{\"actionID\":1,\"actionStage\":[" + string.Join(",", stages) + "]}";
        string effect = Cell(19, "{\"tag\":\"Fx/A\",\"follow\":false}");
        string follower = Cell(25, "{\"SpecilPath\":\"Fx/A\"}");
        string widget = Cell(24, "{\"WidgePath\":\"Fx/B\",\"boneName\":\"Root\"}");
        string variant = Cell(44, "{\"Path\":\"Fx/C\"}");
        string backpack = Cell(47, "{\"emptyPath\":\"Fx/B\",\"smallPath\":\"Fx/B\",\"middlePath\":\"Fx/D\",\"largePath\":\"Fx/D\"}");
        string text = "{\"actionData\":["
            + Templates(Stage(0, effect, follower, widget), Stage(1, effect, variant, variant)) + ","
            + Templates(Stage(0, effect), Stage(1, backpack)) + ","
            + Templates(Stage(0, Cell(9, "{\"state\":2}"))) + "]}";
        var templates = GameDataManager.Parse(text, "test")!.actionData;

        var need = BattleWarmUp.CellNeeds(templates);

        Assert.Equal(new Dictionary<string, int> { ["Fx/A"] = 3, ["Fx/B"] = 2, ["Fx/C"] = 2, ["Fx/D"] = 1 }, need);
        Assert.Empty(BattleWarmUp.CellNeeds(null));
    }
}
