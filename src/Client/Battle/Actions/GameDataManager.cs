using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Korvane.ECS.Action;

namespace Korvane.Manager;

/// <summary>
/// The action template store: reads the JSON text asset "Data/Json/ActionTemplate" once, parses
/// every cell's and condition's body into the parameter class of its kind, and keeps the
/// templates by action id for the whole run.
/// </summary>
public class GameDataManager
{
    public static string jsonDirectory = "Data/Json";
    public static string jsonFileName = "ActionTemplate";

    private static GameDataManager? _sharedInstance;

    internal static readonly JsonSerializerOptions ReadOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new Vector3Converter() },
    };

    public ActionData[]? actionDataArray;
    public Dictionary<int, ActionData> actionDataDict = new();

    private GameDataManager()
    {
        readActionData();
    }

    public static GameDataManager sharedInstance => _sharedInstance ??= new GameDataManager();

    /// <summary>The store when it has been read already; none before (asking does not read it).</summary>
    public static GameDataManager? loadedInstance => _sharedInstance;

    public ActionData? GetActionDataByID(int actionID) => actionDataDict.TryGetValue(actionID, out var data) ? data : null;

    public Dictionary<int, ActionData> GetActionDataDict() => actionDataDict;

    private void readActionData()
    {
        actionDataDict = new Dictionary<int, ActionData>();
        string path = jsonDirectory + "/" + jsonFileName;
        var asset = Common.Manager.Get<Common.AssetsManager>()?.Load(path, typeof(TextAsset)) as TextAsset;
        if (asset == null) Log.Error("action template not found: " + path);
        string text = asset?.Text ?? string.Empty;
        if (string.IsNullOrEmpty(text)) return;
        var root = Parse(text, path);
        if (root == null) return;
        actionDataArray = root.actionData;
        actionDataDict.Clear();
        foreach (var data in root.actionData)
        {
            if (!actionDataDict.TryAdd(data.actionID, data)) Log.Error("action template " + data.actionID + " repeats; the first one is kept");
        }
    }

    /// <summary>Parses template text; none, with an error line, when it is not a template document.</summary>
    public static ActionDatas? Parse(string text, string source)
    {
        ActionDatas? root;
        try
        {
            root = JsonSerializer.Deserialize<ActionDatas>(text, ReadOptions);
        }
        catch (JsonException e)
        {
            Log.Error("action template " + source + " does not parse: " + e.Message);
            return null;
        }
        if (root == null) return null;
        root.actionData ??= [];
        foreach (var data in root.actionData)
        {
            data.actionStage ??= [];
            foreach (var stage in data.actionStage)
            {
                stage.cellData ??= [];
                stage.conditionData ??= [];
                foreach (var cell in stage.cellData)
                {
                    cell.baseAttribute ??= new BaseCellAttribute();
                    cell.attribute = ParseBody(ActionCellConfig.ssystemTypes, cell.cellType, cell.bodyStr, data.actionID, "cell") as ActionCellAttribute;
                    cell.attribute?.OnParsed();
                }
                foreach (var condition in stage.conditionData)
                {
                    condition.attribute = ParseBody(ActionConditionConfig.ssystemTypes, condition.conditionType, condition.bodyStr, data.actionID, "condition") as ActionConditionAttribute;
                }
            }
        }
        return root;
    }

    // A body into the parameter class of its kind; none for an unknown kind or a body that does not
    // parse, an empty or missing body included (only an empty object gives every field its default).
    private static object? ParseBody(Type?[] kinds, int kind, string? body, int actionId, string what)
    {
        if (kind < 0 || kind >= kinds.Length || kinds[kind] == null)
        {
            Log.Error("action " + actionId + ": unknown " + what + " kind " + kind);
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize(body ?? string.Empty, kinds[kind]!, ReadOptions);
        }
        catch (JsonException e)
        {
            Log.Error("action " + actionId + ": the body of a " + what + " of kind " + kind + " does not parse: " + e.Message);
            return null;
        }
    }

    /// <summary>Forgets the store, for a new run of the client in the same process.</summary>
    internal static void ResetState() => _sharedInstance = null;

    /// <summary>Vectors as {"x":..,"y":..,"z":..} (a missing component is 0), or as [x, y, z].</summary>
    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = Vector3.Zero;
            if (reader.TokenType == JsonTokenType.StartArray)
            {
                int i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    float f = reader.GetSingle();
                    if (i == 0) v.X = f;
                    else if (i == 1) v.Y = f;
                    else if (i == 2) v.Z = f;
                    i++;
                }
                return v;
            }
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a vector is an object or an array");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string? key = reader.GetString();
                reader.Read();
                if (reader.TokenType != JsonTokenType.Number)
                {
                    reader.Skip();
                    continue;
                }
                float f = reader.GetSingle();
                if (key == "x") v.X = f;
                else if (key == "y") v.Y = f;
                else if (key == "z") v.Z = f;
            }
            return v;
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteNumber("z", value.Z);
            writer.WriteEndObject();
        }
    }
}
