using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// A screen of 500 UI elements, headless: 100 rows in a vertical layout inside a masked scroll
/// view, each row a button (image), a label with a colour tag, an icon, a sliced frame and a
/// radial fill. Measures the UI update (fit, layout, walk, draw-list build) with nothing changed,
/// with one element moved, with every fill changed, and a whole engine frame with a pointer moving;
/// and a whole frame of the screen as it is against the same frame with 100 widgets animating
/// beside it (moves, UV sweeps, progress bars, cool-down fills, circle clips, animated counters).
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    private HeadlessHost _host = null!;
    private EventSystem _events = null!;
    private readonly List<Image> _fills = new();
    private RectTransform _mover = null!;
    private SceneObject _widgets = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Common.ClientHostOptions.Configure(new HostOptions { Width = 1280, Height = 720, PersistentDataPath = Path.Combine(Path.GetTempPath(), "ui-bench") }));
        Log.Output = TextWriter.Null;
        var root = new SceneObject("UIRoot");
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1136, 640);
        root.AddComponent<GraphicRaycaster>();
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _events.UseMouse = false;

        var tex = new Texture(32, 32) { Name = "atlas" };
        var frameSprite = new Sprite("frame", tex, new Rect(0, 0, 32, 32), new Vector4(8, 8, 8, 8));
        var iconSprite = new Sprite("icon", tex, new Rect(8, 8, 16, 16));

        var view = Rect("View", root.Transform, new Vector2(600, 600));
        view.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        view.SceneObject.AddComponent<RectMask2D>();
        var content = Rect("Content", view.Transform, new Vector2(600, 100 * 44));
        content.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 100 * 44), Vector2.Zero);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var list = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        list.ChildControlHeight = false;
        list.Spacing = 4;

        for (int i = 0; i < 100; i++)
        {
            var row = Rect("Row" + i, content.Transform, new Vector2(600, 40));
            row.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.25f, 1);
            row.SceneObject.AddComponent<Button>();
            var label = Rect("Label", row.Transform, new Vector2(300, 30), new Vector2(-80, 0)).SceneObject.AddComponent<Text>();
            label.FontSize = 20;
            label.Value = $"<color=#ffcc00>第{i}名</color> Player {i}";
            var icon = Rect("Icon", row.Transform, new Vector2(30, 30), new Vector2(-270, 0)).SceneObject.AddComponent<Image>();
            icon.Sprite = iconSprite;
            var frame = Rect("Frame", row.Transform, new Vector2(80, 36), new Vector2(150, 0)).SceneObject.AddComponent<Image>();
            frame.Sprite = frameSprite;
            frame.Type = ImageType.Sliced;
            var fill = Rect("Fill", row.Transform, new Vector2(36, 36), new Vector2(260, 0)).SceneObject.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillAmount = 0.3f;
            _fills.Add(fill);
        }
        _mover = _fills[50].RectTransform;
        _widgets = AnimatedWidgets.Build(root.Transform, iconSprite);
        _host.StepFrames(5);
        CanvasManager.Update();
    }

    /// <summary>The screen with the widget panel running; the panel's first frames are left behind.</summary>
    [GlobalSetup(Target = nameof(FrameWidgetsAnimating))]
    public void SetupWithWidgets()
    {
        Setup();
        _widgets.SetActive(true);
        _host.StepFrames(120);
    }

    private static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        var rt = RectTransform.Of(obj);
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, position);
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Nothing changed: layout and the walk run, no draw list is rebuilt.</summary>
    [Benchmark(Baseline = true)]
    public void UpdateUnchanged() => CanvasManager.Update();

    /// <summary>One element moved: the canvas's draw list is rebuilt from the kept meshes.</summary>
    [Benchmark]
    public void UpdateOneMoved()
    {
        _mover.AnchoredPosition = new Vector2(260 + (_tick++ & 1), 0);
        CanvasManager.Update();
    }

    /// <summary>Every fill amount changed: 100 meshes made again, then the draw list.</summary>
    [Benchmark]
    public void UpdateAllFillsChanged()
    {
        float amount = (_tick++ % 10) / 10f;
        for (int i = 0; i < _fills.Count; i++) _fills[i].FillAmount = amount;
        CanvasManager.Update();
    }

    /// <summary>A whole engine frame with a touch dragging across the list (events, scrolling, update).</summary>
    [Benchmark]
    public void FrameWithDrag()
    {
        int phase = _tick++ % 20;
        _events.SetTouch(1, new Vector2(640, 200 + phase * 10), phase < 19);
        _host.Step();
    }

    /// <summary>A whole engine frame of the screen with nothing moving.</summary>
    [Benchmark]
    public void FramePlain() => _host.Step();

    /// <summary>The same frame with 100 widgets animating.</summary>
    [Benchmark]
    public void FrameWidgetsAnimating() => _host.Step();
}
