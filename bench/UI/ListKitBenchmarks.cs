/*
 * Measures a long table view and a rich text label without a window. Setup builds both, scrolls
 * the table to warm it up and prepares the markup; the benchmarks then repeat one step on that
 * kept state. Both table benchmarks go through ScrollOffset and share its running offset, so each
 * call continues where the last one stopped, while the text benchmark lays out the same string
 * again each time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Lui;

namespace Bench.UI;

/// <summary>
/// The list toolkit, headless: scrolling a 10,000-row table view on a canvas (only the visible
/// cells live), as an offset change alone and as a drag step with a whole engine frame; and the
/// layout of a 500-character rich text of Chinese and Latin runs in five styles with images.
/// </summary>
[MemoryDiagnoser]
public class ListKitBenchmarks
{
    private HeadlessHost _host = null!;
    private LTableView _table = null!;
    private LRichText _rich = null!;
    /// <summary>
    /// The current vertical offset, kept between calls so that each step really changes the
    /// position; _top is the value it wraps back to.
    /// </summary>
    private float _y;
    private float _top;
    private string _markup = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(Common.ClientHostOptions.Configure(new HostOptions { Width = 1280, Height = 720, PersistentDataPath = Path.Combine(Path.GetTempPath(), "listkit-bench") }));
        Log.Output = TextWriter.Null;
        var root = new SceneObject("UIRoot");
        root.AddComponent<Canvas>();
        root.AddComponent<GraphicRaycaster>();

        var view = new SceneObject("table");
        view.Transform.SetParent(root.Transform, false);
        RectTransform.Of(view).SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 600), Vector2.Zero);
        view.AddComponent<RectMask2D>();
        var container = new SceneObject("container");
        container.Transform.SetParent(view.Transform, false);
        RectTransform.Of(container).SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 600), Vector2.Zero);
        var tpl = new SceneObject("cell_tpl");
        tpl.Transform.SetParent(container.Transform, false);
        RectTransform.Of(tpl).SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(400, 44), Vector2.Zero);
        tpl.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.3f);
        var label = new SceneObject("label");
        label.Transform.SetParent(tpl.Transform, false);
        label.AddComponent<Text>().FontSize = 20;
        // The view is inactive while the table is added and configured, so it first becomes active
        // with its direction, count and cell size set.
        view.SetActive(false);
        _table = view.AddComponent<LTableView>();
        _table.direction = ScrollDirection.VERTICAL;
        // At 44 high the rows add up to 440,000 units against a view of 600, so only about 14 rows
        // fit at a time.
        _table.cellsCount = 10_000;
        _table.cellsSize = new Vector2(400, 44);
        _table.dragable = true;
        view.SetActive(true);
        // Labels are made beforehand and reused by index modulo 100 (row 250 shows label 50), so
        // filling a cell builds no string during the measurement.
        var labels = new string[100];
        for (int i = 0; i < labels.Length; i++) labels[i] = "第" + i + "行 Row " + i;
        _table.SetCellHandle((i, node) => node!.Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Value = labels[i % labels.Length]);
        _table.reloadData();
        // Read only after reloadData, when the table has its rows; this is the start of the range
        // that ScrollOffset runs through.
        _top = _y = _table.getContentOffset().Y;
        // 300 steps of 7 cover 2,100 units, about 47 rows, so cells have been refilled many times
        // before anything is measured.
        for (int i = 0; i < 300; i++) ScrollOffset();
        _host.StepFrames(5);

        _rich = new SceneObject("rich").AddComponent<LRichText>();
        _rich.maxLineWidth = 360;
        var text = new System.Text.StringBuilder();
        string[] styles = { "", " color=#ff0000", " color=#00ff00 isUnderLine=true", " size=24", " isOutLine=true outLineColor=#202020" };
        int chars = 0;
        // Runs alternate between 11 Chinese and 24 Latin characters while the style changes with a
        // period of five, so each script meets each style within ten runs. The loop ends after 29
        // runs with 501 characters; the markup around the words is not counted.
        for (int run = 0; chars < 500; run++)
        {
            string words = run % 2 == 0 ? "这是一个混合排版的例子" : "mixed layout words here ";
            text.Append("<lab txt=\"").Append(words).Append('"').Append(styles[run % styles.Length]).Append(" data=r").Append(run).Append(" />");
            chars += words.Length;
        }
        _markup = text.ToString();
        // Parsed once here so that first-use work falls outside the benchmark.
        _rich.parseRichDefaultString(_markup, null);
    }

    private void ScrollOffset()
    {
        // A step of 7 is less than a row, so a new row comes into view about every sixth call.
        // Passing 0 ends the range and jumps back to the start offset.
        _y += 7;
        if (_y > 0) _y = _top;
        _table.setContentOffset(new Vector2(0, _y));
    }

    [Benchmark(Description = "table 10k: one offset change (refill)")]
    public void TableOffsetChange() => ScrollOffset();

    [Benchmark(Description = "table 10k: offset change, engine frame and UI rebuild")]
    public void TableScrollFrame()
    {
        ScrollOffset();
        _host.StepFrames(1);
        // Run explicitly after the frame so that the UI pass on the scrolled cells is part of the
        // measured time.
        CanvasManager.Update();
    }

    [Benchmark(Description = "rich text: layout of 500 mixed characters")]
    public void RichTextLayout() => _rich.parseRichDefaultString(_markup, null);

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        EngineRuntime.Reset();
    }
}
