using Engine;
using TestSupport;

namespace Client.Tests.UI.Hud;

/// <summary>The action buttons' timers: time-based on the real-time clock, energy-based gliding on the game clock.</summary>
[Collection("Engine")]
public sealed class CoolDownTests
{
    [Fact]
    public void A_time_based_cool_down_reports_seconds_progress_and_end_in_that_order_and_a_zero_length_one_ends_at_once()
    {
        using var host = new EngineTestHost();
        var calls = new List<string>();
        var button = new CoolDownButton(s => calls.Add("s" + s), p => calls.Add(p <= 0.0001f ? "p0" : "p"), () => calls.Add("end"));

        button.StartCD(0);
        button.Update();
        Assert.Equal(new[] { "p0", "end" }, calls);          // whole seconds already 0: no change to report
        Assert.False(button.IsCD());

        calls.Clear();
        button.StartCD(2);
        button.Update();
        Assert.Equal(new[] { "s2", "p" }, calls);
        Time.TimeScale = 0f;                                  // a paused game does not stop it
        try
        {
            Assert.True(host.StepUntil(() => { button.Update(); return !button.IsCD(); }, 400));
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        Assert.Equal(new[] { "s2", "s1", "s0" }, calls.Where(c => c[0] == 's').ToArray());
        Assert.Equal(new[] { "p0", "end" }, calls.TakeLast(2).ToArray());
    }

    [Fact]
    public void The_skill_energy_glides_one_recovery_step_per_second_and_ends_when_the_skill_energy_is_reached()
    {
        using var host = new EngineTestHost();
        var progress = new List<float>();
        bool ended = false;
        var skill = new CoolDownSkillButton(null, progress.Add, () => ended = true);
        skill.StartCD(40, 20);
        skill.Update();
        Assert.Empty(progress);                               // nothing before the first non-zero energy

        skill.SetCurEnergyValue(20);
        skill.SetCurEnergyValue(40);
        float start = Time.TimeSinceStart;
        Assert.True(host.StepUntil(() => { skill.Update(); return ended; }, 400));
        Assert.InRange(Time.TimeSinceStart - start, 1.9f, 2.1f);
        Assert.True(skill.lerpValue >= 39.96f);
        Assert.Contains(progress, p => Math.Abs(p - 0.5f) < 0.02f);
        Assert.False(skill.IsCD());

        // A change that is not one recovery step retargets the last glide instead of queueing one.
        progress.Clear();
        skill.StartCD(40, 10);
        skill.SetCurEnergyValue(10);
        host.StepUntil(() => { skill.Update(); return skill.lerpValue >= 10f; }, 200);
        skill.SetCurEnergyValue(35);
        host.Step();
        skill.Update();
        Assert.Equal(35f, skill.lerpValue);
    }
}
