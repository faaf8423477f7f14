/*
 * Tests how the quality setting switches scene targets and how the frame rate is measured. The
 * quality tests set the static GlobalConst.CurQuality, wake a QualityLevel whose lists are already
 * filled, and read the targets; a later change takes effect when the UI setting event is raised.
 * The frame rate tests either step the fixture's host or feed readings straight into
 * FPS.fpsSample. Both test classes build a fresh ClientFixture for each test case.
 */
using Client.Tests.Core;
using Engine;
using Korvane;
using Korvane.ECS;
using Korvane.Manager;

namespace Client.Tests.Platform;

public sealed class Switchable : Behaviour
{
}

public sealed class FakeEmission : IParticleEmission
{
    public int Sets;
    private bool _enabled = true;

    public bool EmissionEnabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            Sets++;
        }
    }
}

public sealed class QualityLevelTests : IDisposable
{
    private readonly ClientFixture _f = new();
    private readonly QualityEnum _saved = GlobalConst.CurQuality;

    public void Dispose()
    {
        // CurQuality is static and outlives the test, so without this a later test would start
        // with the last quality set here.
        GlobalConst.CurQuality = _saved;
        _f.Dispose();
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(new QualityEnum[0], 0)]
    [InlineData(new[] { QualityEnum.MIDDLE, QualityEnum.HEIGTH }, 12)]
    [InlineData(new[] { QualityEnum.LOW }, 2)]
    public void Mask_is_the_or_of_the_list_and_none_without_one(QualityEnum[]? list, int mask)
    {
        // The mask is worked out at the first read of curQuality. MIDDLE and HEIGTH together give
        // 12, LOW gives 2, an empty list gives 0 and a missing list gives 1, so null and empty
        // must not be treated alike.
        var element = new QualityBase { quality = list };
        Assert.Equal(mask, element.curQuality);
        element.quality = [QualityEnum.NONE, QualityEnum.LOW, QualityEnum.MIDDLE, QualityEnum.HEIGTH];
        Assert.Equal(mask, element.curQuality); // computed once
    }

    [Theory]
    [InlineData(QualityEnum.NONE, false)]
    [InlineData(QualityEnum.LOW, false)]
    [InlineData(QualityEnum.MIDDLE, true)]
    [InlineData(QualityEnum.HEIGTH, true)]
    public void Elements_are_switched_by_the_current_quality_when_created(QualityEnum current, bool wanted)
    {
        GlobalConst.CurQuality = current;
        var holder = new SceneObject("effects");
        var behaviour = holder.AddComponent<Switchable>();
        var child = new SceneObject("glow");
        var emission = new FakeEmission();
        var template = QualityEnum.MIDDLE;
        var level = new SceneObject("level");
        // Lists are filled before the component wakes, as a scene or template would have them.
        level.SetActive(false);
        var q = level.AddComponent<QualityLevel>();
        q.behaviours = [new BehaviourLevel { behaviour = behaviour, quality = [template, QualityEnum.HEIGTH] }, null];
        q.gameObjects = [new GameObjectLevel { gameObject = child, quality = [template, QualityEnum.HEIGTH] }];
        q.particleSystems = [new ParticleSystemLevel { particleSystem = emission, quality = [template, QualityEnum.HEIGTH] }];
        level.SetActive(true);
        Assert.Equal(wanted, behaviour.Enabled);
        Assert.Equal(wanted, child.ActiveSelf);
        Assert.Equal(wanted, emission.EmissionEnabled);
    }

    [Fact]
    public void The_quality_event_applies_the_new_quality_and_destroyed_targets_are_skipped()
    {
        GlobalConst.CurQuality = QualityEnum.LOW;
        var gone = new SceneObject("gone");
        var kept = new SceneObject("kept");
        var never = new SceneObject("never");
        var level = new SceneObject("level");
        level.SetActive(false);
        var q = level.AddComponent<QualityLevel>();
        // At LOW the HEIGTH entries go off. The empty list has mask 0, which matches no quality,
        // so its object stays off at HEIGTH too; the last entry has no target at all.
        q.gameObjects =
        [
            new GameObjectLevel { gameObject = gone, quality = [QualityEnum.HEIGTH] },
            new GameObjectLevel { gameObject = kept, quality = [QualityEnum.HEIGTH] },
            new GameObjectLevel { gameObject = never, quality = [] },
            new GameObjectLevel { gameObject = null },
        ];
        level.SetActive(true);
        Assert.False(kept.ActiveSelf);
        Assert.False(never.ActiveSelf);

        EngineObject.DestroyImmediate(gone);
        GlobalConst.CurQuality = QualityEnum.HEIGTH;
        // The event carries no data, so the component has to read CurQuality itself. It is raised
        // twice to show that the listener stays registered and that a repeat does no harm.
        LocalEventManager.sharedInstance.TriggerEvent((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_SettingGraphChange, null);
        LocalEventManager.sharedInstance.TriggerEvent((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_SettingGraphChange, null);
        Assert.True(kept.ActiveSelf);
        Assert.False(never.ActiveSelf);
        Assert.Empty(_f.Errors);

        // Destroyed, the component no longer listens.
        EngineObject.DestroyImmediate(level);
        // With a live listener LOW would switch kept off, so its staying on shows that the
        // listener went with the component.
        GlobalConst.CurQuality = QualityEnum.LOW;
        LocalEventManager.sharedInstance.TriggerEvent((int)LocalEventModule.UI, (int)UILocalEvent.Korvane_ECS_UI_SettingGraphChange, null);
        Assert.True(kept.ActiveSelf);
    }
}

public sealed class FrameRateTests : IDisposable
{
    private readonly ClientFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Value_stays_30_until_a_window_over_one_second_has_passed()
    {
        new SceneObject("meter").AddComponent<FPS>();
        Assert.Equal(720f / 1280f, FPS.NativeDivision, 0.0001f);
        _f.Host.StepFrames(50); // 50 frames of 0.02 s: exactly one second, not more
        Assert.Equal(30, FPS.Value);
        // These frames take the window past one second: 51 frames in 1.02 s is 50 per second.
        _f.Host.StepFrames(2);
        Assert.Equal(50, FPS.Value);
    }

    [Fact]
    public void Sampler_skips_three_readings_averages_ten_and_reports_on_the_fourteenth()
    {
        var reports = new List<int>();
        FPS.BeginSample(reports.Add);
        int[] readings = [1, 1, 1, 50, 51, 50, 51, 50, 51, 50, 51, 50, 52];
        foreach (int r in readings) FPS.fpsSample.Set(r);
        Assert.Empty(reports);
        Assert.Equal(51, FPS.fpsSample.AvgFps()); // 506 / 10 = 50.6
        // The fourteenth reading closes the run and is not averaged: with 99 included the result
        // would be 605 / 11 = 55.
        FPS.fpsSample.Set(99);
        Assert.Equal([51], reports);
        Assert.False(FPS.fpsSample.IsSampling());

        // Halves go to the even neighbour: (50 + 51) / 2 = 50.5 -> 50.
        FPS.BeginSample(null);
        foreach (int r in new[] { 0, 0, 0, 50, 51 }) FPS.fpsSample.Set(r);
        Assert.Equal(50, FPS.fpsSample.AvgFps());
    }

    [Fact]
    public void Flush_drops_the_report_and_a_zero_interval_ends_without_one()
    {
        var reports = new List<int>();
        FPS.BeginSample(reports.Add);
        for (int i = 0; i < 5; i++) FPS.fpsSample.Set(60);
        FPS.FlushSample();
        Assert.True(FPS.fpsSample.IsSampling());
        // Three skipped, ten averaged and one closing reading make 14, so this ends the run
        // whether or not the flush kept the five earlier readings.
        for (int i = 0; i < 14; i++) FPS.fpsSample.Set(60);
        Assert.Empty(reports);
        Assert.False(FPS.fpsSample.IsSampling());

        // With interval 0 the three skipped readings still come first; the fourth closes the run,
        // and with nothing to average the callback is not called.
        FPS.SetSampleInterval(0);
        FPS.BeginSample(reports.Add);
        for (int i = 0; i < 3; i++) FPS.fpsSample.Set(60);
        Assert.True(FPS.fpsSample.IsSampling());
        FPS.fpsSample.Set(60);
        Assert.False(FPS.fpsSample.IsSampling());
        Assert.Empty(reports);
    }
}
