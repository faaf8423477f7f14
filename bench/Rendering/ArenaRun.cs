using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;

namespace Bench.Rendering;

/// <summary>
/// Draws the arena scene in a real window (run it under xvfb-run without a display) and reports
/// the frame time, split into the engine update (behaviours, animation, particles), the scene
/// submission (culling, sorting, skinning, draw calls) and the present (the wait for the frame
/// to be rasterised and shown). <c>arena [--actors N] [--frames N] [--skinning gpu|cpu] [--screenshot FILE] [--width W --height H] [--close]</c>;
/// <c>--close</c> looks at the front rows from near by.
/// </summary>
public static class ArenaRun
{
    public static int Run(string[] args)
    {
        int actors = 64, frames = 600, width = 1280, height = 720;
        string? shot = null;
        bool close = false;
        var skinning = SkinningMode.Gpu;
        for (int i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--actors": actors = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--width": width = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--skinning": skinning = args[++i] == "cpu" ? SkinningMode.Cpu : SkinningMode.Gpu; break;
                case "--screenshot": shot = args[++i]; break;
                case "--close": close = true; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
            }
        }
        var timing = new TimingRenderer();
        var dir = Path.Combine(Path.GetTempPath(), "arena-bench-" + Environment.ProcessId);
        int rc = RaylibHost.Run(Common.ClientHostOptions.Configure(new HostOptions { Width = width, Height = height, MaxFrames = frames, ScreenshotPath = shot, TargetFrameRate = 0, PersistentDataPath = dir }), () =>
        {
            var real = (RaylibRenderer)EngineLoop.Renderer!;
            real.Skinning = skinning;
            timing.Inner = real;
            EngineLoop.Renderer = timing;
            ArenaScene.Build(actors, close);
        });
        if (rc != 0) return rc;
        timing.Report(actors, skinning);
        return 0;
    }

    /// <summary>
    /// Times the renderer's two calls: a frame runs from one submission start to the next; its
    /// update is the time from the previous present's end to the submission.
    /// </summary>
    public sealed class TimingRenderer : IRenderer
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private long _lastRenderStart = -1;
        private long _lastPresentEnd = -1;
        private double _render;
        private double _present;
        private int _drawCalls;
        private long _allocated;
        private int _allocFrames;

        public RaylibRenderer Inner { get; set; } = null!;

        public List<(double Frame, double Update, double Render, double Present)> Samples { get; } = new();

        public void Render()
        {
            long start = _clock.ElapsedTicks;
            if (_lastRenderStart >= 0 && _lastPresentEnd >= 0)
            {
                Samples.Add((Ms(start - _lastRenderStart), Ms(start - _lastPresentEnd), _render, _present));
            }
            _lastRenderStart = start;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            Inner.Render();
            if (Samples.Count > 60)
            {
                _allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
                _allocFrames++;
            }
            _render = Ms(_clock.ElapsedTicks - start);
            _drawCalls = Inner.DrawCalls;
        }

        public void EndFrame()
        {
            long start = _clock.ElapsedTicks;
            Inner.EndFrame();
            _lastPresentEnd = _clock.ElapsedTicks;
            _present = Ms(_lastPresentEnd - start);
        }

        private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

        public void Report(int actors, SkinningMode skinning)
        {
            var steady = Samples.Skip(Math.Min(60, Samples.Count / 4)).ToList();
            if (steady.Count == 0)
            {
                Console.WriteLine("no frames measured");
                return;
            }
            double Avg(Func<(double Frame, double Update, double Render, double Present), double> f) => steady.Average(f);
            var sorted = steady.Select(s => s.Frame).OrderBy(x => x).ToList();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"arena: {actors} actors, {skinning} skinning, {steady.Count} frames, {_drawCalls} draw calls: frame {Avg(s => s.Frame):0.00} ms (median {sorted[sorted.Count / 2]:0.00}, 95% {sorted[(int)(sorted.Count * 0.95)]:0.00}); update {Avg(s => s.Update):0.00} ms, submit {Avg(s => s.Render):0.00} ms, present {Avg(s => s.Present):0.00} ms; the scene submission allocated {(_allocFrames > 0 ? (double)_allocated / _allocFrames : 0):0} B per frame"));
        }
    }
}
