/*
 * Checks when a widget's close, hide, destroy and update callbacks run, and in which order. Probe
 * widgets write each callback to a shared list, and the tests compare that list before and after
 * stepping frames. Calls that must finish a frame later are made through InFrame, which runs them
 * inside a frame's update as game code would.
 */
using Common;
using Engine;

namespace Client.Tests.UI.Widgets;

[Collection("Engine")]
public sealed class WidgetBaseTests
{
    /// <summary>
    /// The overrides only write to the journal, so a repeated or missing callback shows up directly
    /// as an extra or absent entry.
    /// </summary>
    private sealed class Probe : Widget
    {
        public readonly List<string> Journal;
        private readonly string _label;

        public Probe(SceneObject? go, string label, List<string> journal)
            : base(go, journal)
        {
            _label = label;
            Journal = journal;
        }

        public override void OnCloseView() => Journal.Add(_label + ":close");
        public override void OnHide() => Journal.Add(_label + ":hide");
        public override void OnDestroy() => Journal.Add(_label + ":destroy");
        public override void Update(float dt) => Journal.Add(_label + ":update");
    }

    [Fact]
    public void SubWidgetsHideWithTheParentAndCompleteOneFrameLater()
    {
        using var f = new WidgetFixture();
        var log = new List<string>();
        var parent = new Probe(new SceneObject("P"), "p", log);
        var a = new Probe(new SceneObject("A"), "a", log);
        var b = new Probe(new SceneObject("B"), "b", log);
        parent.AddWidget(a);
        parent.AddWidget(b);
        // The second add of the same widget must only warn. Had it been stored twice, a's entries
        // could appear twice below.
        parent.AddWidget(a);
        Assert.True(f.Logged(LogType.Warning, "Already contain the same widget."));

        f.InFrame(parent.Hide);
        Assert.Empty(log);
        f.Step();
        // The parent comes first, then its sub-widgets in the order they were added, each closing
        // before it hides.
        Assert.Equal(["p:close", "p:hide", "a:close", "a:hide", "b:close", "b:hide"], log);
        Assert.False(parent.IsShowed() || a.IsShowed() || b.IsShowed());

        // A hidden widget is destroyed one frame later, without another hide.
        log.Clear();
        f.InFrame(() => parent.Destroy(true));
        Assert.True(parent.deleting);
        Assert.Empty(log);
        f.Step();
        // OrderBy is stable, so this moves the parent's entry to the end and keeps a before b. The
        // parent's own place in the sequence is left open.
        Assert.Equal(["a:destroy", "b:destroy", "p:destroy"], log.OrderBy(s => s[0] == 'p').ToList());
        // Destroying again must add nothing, even after further frames.
        parent.Destroy(true);
        f.Step(2);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void DestroyRemovesEveryUpdateRegistrationAndDoesNotWaitForAGoneObject()
    {
        using var f = new WidgetFixture();
        var log = new List<string>();
        var go = new SceneObject("W");
        var w = new Probe(go, "w", log);
        w.ScheduleUpdate(0);
        w.ScheduleUpdate(0);
        f.Step();
        // Registering twice gives two updates per frame, so Destroy has to remove both.
        Assert.Equal(2, log.Count(s => s == "w:update"));

        // The object is gone while the widget is shown: it is destroyed at once instead of waiting for ever.
        EngineObject.DestroyImmediate(go);
        log.Clear();
        w.Destroy(true);
        Assert.Equal(["w:destroy"], log);
        f.Step(3);
        Assert.Equal(["w:destroy"], log);
    }
}
