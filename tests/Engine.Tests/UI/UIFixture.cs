/*
 * Gives UI tests a running engine without a window, plus helpers to build canvases and fixed-size
 * objects and an event recorder. A test creates the fixture in a using statement, adds objects
 * under Root, changes input or layout, calls Step to let frames run, and then inspects the result.
 * EventLog is attached to an object to write down the pointer events that reach it.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless host with an 800 x 600 screen, a root canvas that can be hit, and an event system.</summary>
internal sealed class UIFixture : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the engine exists by the time the
    /// screen and scene objects are used.
    /// </summary>
    private readonly EngineFixture _engine = new();

    public UIFixture()
    {
        // Set before the canvas is made; Centre and the positions expected by tests rely on
        // exactly this size.
        Screen.SetActualSize(800, 600);
        Root = NewCanvas("Root", 0);
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public HeadlessHost Host => _engine.Host;
    public IReadOnlyList<TestSupport.LogLine> Logs => _engine.Logs;

    /// <summary>Announces error lines that belong to the test.</summary>
    public void ExpectError(string fragment) => _engine.ExpectError(fragment);
    public Canvas Root { get; }
    public EventSystem Events { get; }

    public static Canvas NewCanvas(string name, int order, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        // The parent is set before the Canvas is added, so a nested canvas is already in its place
        // when the component arrives.
        if (parent != null) obj.Transform.SetParent(parent, keepWorldPlacement: false);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        obj.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>A child UI object with fixed size, anchored at the centre of its parent.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        var rt = RectTransform.Of(obj);
        // Equal anchors span no area of the parent, so sizeDelta is the full size and the object
        // does not resize with its parent.
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, position);
        return rt;
    }

    /// <summary>
    /// The rectangle is laid out before the component is added, so the component starts on an
    /// object that already has its size and place.
    /// </summary>
    public static T Add<T>(string name, Transform parent, Vector2 size, Vector2 position = default) where T : Component, new() =>
        Rect(name, parent, size, position).SceneObject.AddComponent<T>();

    /// <summary>Screen point of the centre of the canvas plus an offset.</summary>
    public static Vector2 Centre(float dx = 0, float dy = 0) => new(400 + dx, 300 + dy);

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>
    /// Ends the engine together with the fixture; with a using statement this also happens when an
    /// assertion fails.
    /// </summary>
    public void Dispose() => _engine.Dispose();
}

/// <summary>Records the pointer events an object gets.</summary>
public sealed class EventLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Replaceable from outside: logs given the same list record the order of events across
    /// objects, and Label tells them apart.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";

    /// <summary>
    /// With the label "B." and pointer 0, an enter is written as "B.enter#0".
    /// </summary>
    private void Note(string what, PointerEventData e) => Journal.Add($"{Label}{what}#{e.PointerId}");

    public void OnPointerEnter(PointerEventData e) => Note("enter", e);
    public void OnPointerExit(PointerEventData e) => Note("exit", e);
    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
    public void OnBeginDrag(PointerEventData e) => Note("begin", e);
    /// <summary>
    /// Drags also carry the frame's movement, so a test can check how far as well as how often:
    /// "drag#1(0,-30)".
    /// </summary>
    public void OnDrag(PointerEventData e) => Journal.Add($"{Label}drag#{e.PointerId}({e.Delta.X},{e.Delta.Y})");
    public void OnEndDrag(PointerEventData e) => Note("end", e);
    public void OnScroll(PointerEventData e) => Note("scroll", e);
}
