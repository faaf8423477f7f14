using System.Numerics;
using Common;
using Engine;
using Engine.UI;
using TestSupport;

namespace Client.Tests.UI.Widgets;

/// <summary>
/// A headless client with the routine and schedule services, an 800 x 600 screen, a root canvas
/// that can be hit and an event system driven by touches (pointer ids of the test's choosing).
/// </summary>
internal sealed class WidgetFixture : IDisposable
{
    private readonly ClientTestHost _client = new();

    public WidgetFixture(Action<ClientTestHost>? services = null)
    {
        _client.Add<CoroutineManager>();
        _client.Add<SchedularManager>();
        services?.Invoke(_client);
        Assert.True(_client.InitServices());
        Engine.Screen.SetActualSize(800, 600);
        var root = new SceneObject("Root");
        Root = root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Events.UseMouse = false;
    }

    public ClientTestHost Client => _client;
    public Canvas Root { get; }
    public EventSystem Events { get; }
    public HeadlessPlatform Platform => _client.Platform;

    /// <summary>A UI object of a fixed size at a position from the centre of its parent.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position = default, bool active = true)
    {
        var obj = new SceneObject(name);
        if (!active) obj.SetActive(false);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        var rt = RectTransform.Of(obj);
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, position);
        return rt;
    }

    public RectTransform Rect(string name, Vector2 size, Vector2 position = default, bool active = true) => Rect(name, Root.Transform, size, position, active);

    /// <summary>An image that catches the pointer, of a fixed size at a position from the screen centre.</summary>
    public Image HitBox(string name, Vector2 size, Vector2 position = default, Transform? parent = null) =>
        Rect(name, parent ?? Root.Transform, size, position).SceneObject.AddComponent<Image>();

    public static Vector2 At(float dx = 0, float dy = 0) => new(400 + dx, 300 + dy);

    public void Touch(int id, Vector2 at, bool down) => Events.SetTouch(id, at, down);

    public void Step(int frames = 1) => _client.Step(frames);

    /// <summary>Runs the action inside the next frame's update, where game code runs, so "one frame later" is the step after.</summary>
    public void InFrame(Action action)
    {
        var runner = _client.ServicesObject.GetComponent<FrameRunner>() ?? _client.ServicesObject.AddComponent<FrameRunner>();
        runner.Next = action;
        Step();
        Assert.Null(runner.Next);
    }

    public void ExpectError(string fragment) => _client.ExpectError(fragment);

    public bool Logged(LogType type, string fragment) => _client.Logged(type, fragment);

    public void Dispose() => _client.Dispose();
}
