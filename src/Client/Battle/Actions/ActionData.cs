using System.Text.Json.Serialization;

namespace Korvane.ECS.Action;

/// <summary>The root of the action template: every template of the game.</summary>
public class ActionDatas
{
    public ActionData[] actionData = [];
}

/// <summary>One action template: its id and its stages.</summary>
public class ActionData
{
    public int actionID;

    /// <summary>A designer's label; the client never reads it.</summary>
    public string acitonName = string.Empty;

    public ActionStageData[] actionStage = [];

    /// <summary>The stage numbered <paramref name="index"/> (by number, not by place), or none.</summary>
    public ActionStageData? GetStage(int index)
    {
        for (int i = 0; i < actionStage.Length; i++)
        {
            if (actionStage[i].index == index) return actionStage[i];
        }
        return null;
    }
}

/// <summary>One stage of a template: the conditions before it starts and the cells that run in it.</summary>
public class ActionStageData
{
    public int index;
    public ActionConditionData[] conditionData = [];
    public ActionCellData[] cellData = [];
}

/// <summary>The parameters every cell has.</summary>
public class BaseCellAttribute : ActionCellAttribute
{
    /// <summary>Only for actors this client simulates.</summary>
    public bool onlyLocal;

    /// <summary>Seconds from the stage's start until the cell activates.</summary>
    public float startTime;

    /// <summary>Seconds the cell lives from its start; 0 or less: until the action ends or leaves the stage.</summary>
    public float existTime;
}

/// <summary>One cell of a stage: its kind, its common parameters and the parsed parameters of its kind.</summary>
public class ActionCellData
{
    public BaseCellAttribute baseAttribute = new();
    public int cellType;
    public string bodyStr = string.Empty;

    /// <summary>The body parsed into the parameter class of the kind; none when it does not parse.</summary>
    [JsonIgnore]
    public ActionCellAttribute? attribute;
}

/// <summary>One stage condition: its kind and the parsed parameters of its kind.</summary>
public class ActionConditionData
{
    public int conditionType;
    public string bodyStr = string.Empty;

    [JsonIgnore]
    public ActionConditionAttribute? attribute;
}
