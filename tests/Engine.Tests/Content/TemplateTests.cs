/*
 * Reads object templates from JSON and checks the object tree, the component fields and the
 * references that come out. TemplateReader.Read returns a template, which SceneObject.Instantiate
 * then turns into a live clone whose references must lead into the clone itself. Bad input must
 * give null and an error text. Component type names are looked up in the static ComponentTypes
 * table, so TemplateProbe has to be registered before a template naming it is read.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Content;

/// <summary>A component with the kinds of fields templates fill.</summary>
public sealed class TemplateProbe : Behaviour
{
    public int Count;
    public uint Limit;
    /// <summary>
    /// A property among the fields: the reader must fill settable properties under "fields" as
    /// well.
    /// </summary>
    public float Speed { get; set; }
    public string Label = "";
    public Vector3 Offset;
    public Color Tint;
    public CameraClearMode Mode;
    public SceneObject? Target;
    public AudioSource? Voice;
    public Transform? Anchor;
    public List<SceneObject> Items = new();
}

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own engine
    /// host, and Dispose ends it.
    /// </summary>
    private readonly EngineFixture _engine = new();

    /// <summary>
    /// Runs once, before the first instance exists. The table is static and refuses a name that is
    /// already taken, so registering per test would fail from the second test on.
    /// </summary>
    static TemplateTests() => ComponentTypes.Register<TemplateProbe>("TemplateProbe");

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Object paths start at the template's root: "Arm/Hand" is a grandchild and "" is the root
    /// itself. "Target" names an object declared further down, so references can only be resolved
    /// once the whole tree exists. "Tint" leaves out its alpha.
    /// </summary>
    private const string Json = """
    {
      "name": "Root", "tag": "Player", "layer": 3,
      "position": {"x": 1, "y": 2, "z": 3}, "scale": {"x": 2, "y": 2, "z": 2},
      "components": [
        { "type": "TemplateProbe", "fields": {
            "Count": 7, "Limit": 20, "Speed": 1.5, "Label": "hi", "Offset": {"x": 0, "y": 1, "z": 0},
            "Tint": {"r": 1, "g": 0.5, "b": 0}, "Mode": "DepthOnly",
            "Target": {"object": "Arm/Hand"},
            "Voice": {"object": "Arm", "component": "AudioSource"},
            "Anchor": {"object": "", "component": "Transform"},
            "Items": [{"object": "Arm"}, {"object": ""}] } }
      ],
      "children": [
        { "name": "Arm", "components": [ { "type": "AudioSource", "fields": { "Volume": 0.25 } } ],
          "children": [ { "name": "Hand", "active": false } ] }
      ]
    }
    """;

    [Fact]
    public void Template_round_trip_creates_every_component_and_resolves_references_in_the_clone()
    {
        var template = TemplateReader.Read(Json, null, out var error);
        Assert.Null(error);
        Assert.True(template!.IsTemplate);
        Assert.Equal(("Player", 3), (template.Tag, template.Layer));

        var clone = SceneObject.Instantiate(template);
        Assert.False(clone.IsTemplate);
        var probe = clone.GetComponent<TemplateProbe>()!;
        Assert.Equal((7, 20u, 1.5f, "hi"), (probe.Count, probe.Limit, probe.Speed, probe.Label));
        Assert.Equal(new Vector3(0, 1, 0), probe.Offset);
        // The JSON gives no "a", and alpha comes out as 1.
        Assert.Equal(new Color(1, 0.5f, 0, 1), probe.Tint);
        Assert.Equal(CameraClearMode.DepthOnly, probe.Mode);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), clone.Transform.LocalScale);

        var arm = clone.Transform.Find("Arm")!;
        var hand = clone.Transform.Find("Arm/Hand")!.SceneObject;
        Assert.Same(hand, probe.Target);
        Assert.False(hand.ActiveSelf);
        Assert.Same(arm.SceneObject.GetComponent<AudioSource>(), probe.Voice);
        Assert.Equal(0.25f, probe.Voice!.Volume);
        // The empty path led to the clone's own root, not to the template's.
        Assert.Same(clone.Transform, probe.Anchor);
        Assert.Equal(new[] { arm.SceneObject, clone }, probe.Items);
        // The template keeps its own references.
        Assert.Same(template.Transform.Find("Arm/Hand")!.SceneObject, template.GetComponent<TemplateProbe>()!.Target);
    }

    /// <summary>
    /// Each case pairs a broken template with a part of the error it must give. The cases cover
    /// types outside the table, a field the probe lacks, references to a missing object or
    /// component, a fault inside a child, -1 for an unsigned field and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"A\",\"components\":[{\"type\":\"System.IO.File\"}]}", "unknown component type 'System.IO.File'")]
    [InlineData("{\"name\":\"A\",\"components\":[{\"type\":\"TemplateProbe\",\"fields\":{\"Nope\":1}}]}", "no writable field 'Nope'")]
    [InlineData("{\"name\":\"A\",\"components\":[{\"type\":\"TemplateProbe\",\"fields\":{\"Target\":{\"object\":\"Missing\"}}}]}", "no object 'Missing'")]
    [InlineData("{\"name\":\"A\",\"components\":[{\"type\":\"TemplateProbe\",\"fields\":{\"Voice\":{\"object\":\"\",\"component\":\"AudioSource\"}}}]}", "has no component 'AudioSource'")]
    [InlineData("{\"name\":\"A\",\"children\":[{\"name\":\"B\",\"components\":[{\"type\":\"Unknown\"}]}]}", "unknown component type 'Unknown'")]
    [InlineData("{\"name\":\"A\",\"components\":[{\"type\":\"TemplateProbe\",\"fields\":{\"Limit\":-1}}]}", "Limit")]
    [InlineData("{\"name\": ", "bad JSON")]
    public void A_bad_template_gives_a_clear_error_and_nothing(string json, string expected)
    {
        Assert.Null(TemplateReader.Read(json, null, out var error));
        Assert.Contains(expected, error);
    }

    [Fact]
    public void The_component_table_is_closed_and_names_are_not_taken_twice()
    {
        Assert.False(ComponentTypes.TryGet("Engine.Transform", out _));
        Assert.True(ComponentTypes.TryGet("Animation", out var anim));
        Assert.Equal(typeof(Animation), anim);
        // A taken name is refused with false and its entry stays: "Animation" still leads to the
        // Animation type afterwards.
        Assert.False(ComponentTypes.Register<TemplateProbe>("Animation"));
        Assert.True(ComponentTypes.TryGet("Animation", out anim));
        Assert.Equal(typeof(Animation), anim);
        // The reverse lookup works only because the static constructor has registered the probe.
        Assert.Equal("TemplateProbe", ComponentTypes.NameOf(typeof(TemplateProbe)));
    }
}
