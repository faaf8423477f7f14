using BenchmarkDotNet.Attributes;

namespace Bench.Battle;

/// <summary>
/// One frame of a running arena match in the real client (booted by the launcher, headless,
/// against the development servers in this process), with 64 actors, 31 of them bots this client
/// hosts, and 200 projectiles in flight. A frame is one fixed step at 50 frames a second: the
/// network pump, the three battle worlds, movement, weapons, actions and the bots' trees. The
/// first case has the presentation off (actor models with their animators and views, the HUD),
/// the second has it on; the third runs only the bots' trees, for their share of the frame.
/// The harness calls the frames back to back, so the servers keep the machine's clock and a frame
/// carries only the traffic of the time it took, a fraction of a real frame's: `match-frame` gives
/// the figures of frames with a real frame's traffic. Nothing is drawn (the headless host has no
/// renderer).
/// </summary>
[MemoryDiagnoser]
public class MatchFrameBenchmarks
{
    private MatchRun _run = null!;

    // Each case runs in a process of its own: the presentation is switched once, in its set-up.
    [GlobalSetup(Target = nameof(FrameWithoutPresentation))]
    public void SetupWithoutPresentation() => Setup(presentation: false);

    [GlobalSetup(Targets = new[] { nameof(FrameWithPresentationAndHud), nameof(BotTreesOnly) })]
    public void SetupWithPresentation() => Setup(presentation: true);

    private void Setup(bool presentation)
    {
        _run = MatchRun.InMatch(serversOnClientClock: false);
        _run.Fill(hosted: 31, actors: 64, projectiles: 200);
        MatchRun.Presentation(presentation);
        // The bots pick their targets and the pools fill before anything is measured.
        _run.Host.StepFrames(500);
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark(Baseline = true, Description = "match frame, 64 actors, 31 hosted bots, 200 projectiles, presentation off")]
    public void FrameWithoutPresentation() => _run.Host.Step();

    [Benchmark(Description = "the same frame with presentation and HUD")]
    public void FrameWithPresentationAndHud() => _run.Host.Step();

    [Benchmark(Description = "the bots' trees of that frame alone")]
    public void BotTreesOnly() => MatchRun.Fight.aIModule!.Update();
}
