using System.Numerics;
using System.Text.Json;
using Engine;

namespace Korvane.ECS.AI;

/// <summary>One move area: a box on the map with its weight, hit-point window, camp and allowed bot kinds.</summary>
public class MoveAreaNode
{
    /// <summary>Full extent of the box; x and z bound the area on the ground plane.</summary>
    public Vector3 _size;
    /// <summary>Centre of the area; its y is the area's floor height.</summary>
    public Vector3 _pos;
    public int _minBlood;
    public int _maxBlood;
    public int _weight;
    /// <summary>AI table ids allowed to choose the area; empty allows every bot.</summary>
    public List<int> _moveabelAiList = new();
    /// <summary>The only camp whose bots may choose the area; 0 allows every camp.</summary>
    public int _camp;
}

/// <summary>
/// The move areas of one scene, in authoring order (an area's position is its identity), and the
/// sum of their weights. Stored as the JSON text asset "MapInfos/&lt;scene_path&gt;_areas".
/// </summary>
public class MoveAreasInfo
{
    public List<MoveAreaNode> _infos = new();
    public int _totalWeight;

    /// <summary>The areas of a move-area text; none, with an error line, when the text is no such document.</summary>
    public static MoveAreasInfo? Parse(string text, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var info = new MoveAreasInfo();
            if (root.TryGetProperty("_infos", out var infos))
            {
                foreach (var a in infos.EnumerateArray())
                {
                    var node = new MoveAreaNode
                    {
                        _size = Vec(a, "_size"),
                        _pos = Vec(a, "_pos"),
                        _minBlood = Int(a, "_minBlood"),
                        _maxBlood = Int(a, "_maxBlood"),
                        _weight = Int(a, "_weight"),
                        _camp = Int(a, "_camp"),
                    };
                    if (a.TryGetProperty("_moveabelAiList", out var ais))
                    {
                        foreach (var id in ais.EnumerateArray()) node._moveabelAiList.Add(id.GetInt32());
                    }
                    info._infos.Add(node);
                }
            }
            info._totalWeight = Int(root, "_totalWeight");
            return info;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error("Move areas " + name + " cannot be read: " + e.Message);
            return null;
        }
    }

    private static int Int(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.GetInt32() : 0;

    private static Vector3 Vec(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return Vector3.Zero;
        return new Vector3(F(v, "x"), F(v, "y"), F(v, "z"));
    }

    private static float F(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.GetSingle() : 0;
}

/// <summary>The authoring component of one move area on a scene object; it does nothing at run time.</summary>
public class MoveArea : Engine.Behaviour
{
    public Vector3 _size = Vector3.One;
    public int _minBlood;
    public int _maxBlood;
    public int _weight;
    public List<int> _moveabelAiList = new();
    public int _camp;
}
