using System.Globalization;
using Korvane.Manager;
using Korvane.ECS.GameCore;

namespace Client.Tests.Ecs;

/// <summary>Writes test templates into the store of a booted client and queues actions on actors.</summary>
internal static class ActionTemplateKit
{
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    public static string Cell(int kind, string body, float start = 0, float exist = 0, bool onlyLocal = false) =>
        "{\"baseAttribute\":{\"onlyLocal\":" + (onlyLocal ? "true" : "false") + ",\"startTime\":" + F(start) + ",\"existTime\":" + F(exist)
        + "},\"cellType\":" + kind + ",\"bodyStr\":\"" + body.Replace("\"", "\\\"", StringComparison.Ordinal) + "\"}";

    /// <summary>A cell that ends its action <paramref name="at"/> seconds into the stage.</summary>
    public static string EndAt(float at) => Cell(9, "{\"state\":2}", at);

    public static string Stage(int index, params string[] cells) =>
        "{\"index\":" + index + ",\"conditionData\":[],\"cellData\":[" + string.Join(",", cells) + "]}";

    /// <summary>Puts templates of one stage each into the store, replacing those with the same ids.</summary>
    public static void Templates(params (int Id, string[] Cells)[] templates)
    {
        string text = "{\"actionData\":[" + string.Join(",", templates.Select(t => "{\"actionID\":" + t.Id + ",\"actionStage\":[" + Stage(0, t.Cells) + "]}")) + "]}";
        var root = GameDataManager.Parse(text, "test")!;
        foreach (var data in root.actionData) GameDataManager.sharedInstance.actionDataDict[data.actionID] = data;
    }

    public static void Queue(GameEntity actor, int id, int mask = 0, System.Numerics.Vector3 position = default, System.Numerics.Vector3 direction = default)
    {
        var command = actor.actionContexComponent!.AddActionCommand();
        command.option = ActionCommandOption.Add;
        command.actionRequestData.actionID = id;
        command.actionRequestData.dataMask = mask;
        command.actionRequestData.actionData.position = position;
        command.actionRequestData.actionData.direction = direction;
    }

    public static List<Korvane.ECS.Action.ActionEntity> Running(GameEntity actor) => actor.actionContexComponent!.actionEntities!;
}
