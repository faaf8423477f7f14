using System.Text.Json.Nodes;
using static ContentBuilder.Generators.WindowLayouts;

namespace ContentBuilder.Generators;

/// <summary>
/// One object of a built window layout, written fluently: its rect, its components (one of each
/// kind), whether it starts hidden, and its children, found or made by path. The HUD's and the
/// popups' nodes derive from it for their own rect rules and extras.
/// </summary>
internal abstract class LayoutNode<TSelf>
    where TSelf : LayoutNode<TSelf>
{
    protected readonly List<TSelf> _children = new();
    protected readonly JsonArray _components = new();
    protected readonly HashSet<string> _kinds = new(StringComparer.Ordinal);
    protected JsonObject? _rect;
    private bool _hidden;

    protected LayoutNode(string name) => Name = name;

    public string Name { get; }

    private TSelf Self => (TSelf)this;

    /// <summary>A new child node of this kind.</summary>
    protected abstract TSelf Make(string name);

    /// <summary>Fills the parent with a margin of <paramref name="inset"/> on every side.</summary>
    public abstract TSelf Stretch(float inset = 0);

    /// <summary>The node at the path below this one, made where it is missing.</summary>
    public TSelf At(string path)
    {
        var node = Self;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = node._children.Find(c => c.Name == part);
            if (next == null)
            {
                next = Make(part);
                node._children.Add(next);
            }
            node = next;
        }
        return node;
    }

    public void EnsureRect()
    {
        if (_rect == null) Stretch();
    }

    public TSelf Hidden()
    {
        _hidden = true;
        return Self;
    }

    /// <summary>A component of the type with its fields; a second one of a type already there is ignored.</summary>
    public TSelf Add(string type, JsonObject? fields = null)
    {
        if (!_kinds.Add(type)) return Self;
        var c = new JsonObject { ["type"] = type };
        if (fields != null) c["fields"] = fields;
        _components.Add(c);
        return Self;
    }

    public TSelf ImageOf(Col colour) => Add("Image", new JsonObject { ["Color"] = colour.ToJson() });

    public TSelf Text(string value, int size, Col colour, string alignment = "MiddleCenter") =>
        Add("Text", new JsonObject
        {
            ["Value"] = value,
            ["FontSize"] = size,
            ["Color"] = colour.ToJson(),
            ["Alignment"] = alignment,
            ["VerticalOverflow"] = "Overflow",
            ["HorizontalOverflow"] = "Overflow",
            ["RaycastTarget"] = false,
        });

    /// <summary>The node's text shrinks, down to <paramref name="minSize"/>, until it fits the node's box.</summary>
    public TSelf FitText(int minSize)
    {
        foreach (var c in _components)
        {
            if ((string?)c!["type"] != "Text" || c["fields"] is not JsonObject fields) continue;
            fields["ResizeTextForBestFit"] = true;
            fields["ResizeTextMinSize"] = minSize;
            fields["ResizeTextMaxSize"] = fields["FontSize"]!.DeepClone();
        }
        return Self;
    }

    /// <summary>A text whose content is the localised text of a key of the file "Common".</summary>
    public TSelf Label(string key, int size, Col colour, string alignment = "MiddleCenter") =>
        Text(key, size, colour, alignment).Add("UILocalize", new JsonObject { ["Key"] = key, ["File"] = "Common" });

    /// <summary>Writes what the node adds to the object before its components (a rotation, say).</summary>
    protected virtual void WritePlacement(JsonObject o)
    {
    }

    public JsonObject ToJson()
    {
        EnsureRect();
        var components = new JsonArray { new JsonObject { ["type"] = "RectTransform", ["fields"] = _rect!.DeepClone() } };
        foreach (var c in _components) components.Add(c!.DeepClone());
        var o = new JsonObject { ["name"] = Name };
        if (_hidden) o["active"] = false;
        WritePlacement(o);
        o["components"] = components;
        if (_children.Count > 0)
        {
            var children = new JsonArray();
            foreach (var c in _children) children.Add(c.ToJson());
            o["children"] = children;
        }
        return o;
    }
}
