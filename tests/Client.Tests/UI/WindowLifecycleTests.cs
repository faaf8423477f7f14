/*
 * Checks in which call or frame a window raises its events, changes its flags and gains or loses
 * its view, from creation through show and hide to destruction. Each test builds its own client
 * through Fixture and drives windows made by the UI manager. Where events matter it compares the
 * journal's "code name" lines; Take empties the journal, so a comparison covers only what came
 * since the last Take. Delayed work is started inside InFrame, so that the Step after it is
 * exactly one frame later.
 */
using System.Numerics;
using Common;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because the fixtures
/// reach their services through the static Manager.
/// </summary>
[Collection("Engine")]
public sealed class WindowLifecycleTests
{
    /// <summary>
    /// The views are added after the table is loaded, which is enough because a template is needed
    /// only at a window's first show. Layers gets three canvases: the root's own and two nested
    /// ones.
    /// </summary>
    private static WindowFixture Fixture()
    {
        var f = new WindowFixture(
            WindowFixture.Window("Sync", "wndType=\"Hint\""),
            WindowFixture.Window("Async", "Async=\"true\""),
            WindowFixture.Window("Layers", "wndType=\"Fixed\""));
        f.View("Sync");
        f.View("Async");
        f.View("Layers", nestedCanvases: 2);
        return f;
    }

    [Fact]
    public void ASynchronousWindowRaisesItsEventsInTheCallThatCausesThem()
    {
        using var f = Fixture();
        var w = f.UI.CreateWindow("Sync", false, null)!;
        Assert.Equal(new[] { "-1 Sync" }, f.Events.Take());

        // The first show loads the view (-2) before it reports the window shown (-3); showing a
        // shown window raises nothing.
        w.Show();
        Assert.Equal(new[] { "-2 Sync", "-3 Sync" }, f.Events.Take());
        w.Show();
        Assert.Empty(f.Events.Take());
        Assert.True(w.IsShowed() && w.gameObject!.ActiveSelf);

        w.Hide(false);
        Assert.Equal(new[] { "-4 Sync" }, f.Events.Take());
        Assert.False(w.gameObject!.ActiveSelf);
        Assert.False(w.IsShowed() || w.IsLogicShowed());

        // The second show keeps the view: no new view event.
        w.Show();
        Assert.Equal(new[] { "-3 Sync" }, f.Events.Take());
        // Hide(true) puts the hiding off by a frame, and asking twice in that frame still yields a
        // single -4.
        f.InFrame(() =>
        {
            w.Hide(true);
            w.Hide(true);
        });
        Assert.True(w.IsInHiding());
        Assert.Empty(f.Events.Take());
        f.Step();
        Assert.Equal(new[] { "-4 Sync" }, f.Events.Take());
        Assert.False(w.IsInHiding());
    }

    [Fact]
    public void AnAsynchronousWindowIsRevealedOneFrameAfterItsShow()
    {
        using var f = Fixture();
        var w = f.InFrame(() => f.UI.CreateWindow("Async", true, null)!);
        // The view event already comes in the creating frame; only the reveal waits, so the window
        // is logically shown while IsShowed is still false.
        Assert.Equal(new[] { "-1 Async", "-2 Async" }, f.Events.Take());
        Assert.True(w.IsLogicShowed());
        Assert.False(w.IsShowed());
        f.Step();
        Assert.Equal(new[] { "-3 Async" }, f.Events.Take());
        Assert.True(w.IsShowed());
    }

    [Fact]
    public void DestructionWithRestoreHidesFirstAndReleasesTheViewOnALaterFrame()
    {
        using var f = Fixture();
        var w = f.UI.CreateWindow("Sync", true, null)!;
        var view = w.gameObject!;
        f.Events.Take();

        // The second Destroy must not start another teardown: each of -4, -5 and -6 is expected
        // once below.
        f.InFrame(() =>
        {
            w.Destroy(true);
            w.Destroy(true);
        });
        Assert.True(w.deleting);
        Assert.Empty(f.Events.Take());
        f.Step();
        Assert.Equal(new[] { "-4 Sync" }, f.Events.Take());
        f.Step(2);
        Assert.Equal(new[] { "-5 Sync", "-6 Sync" }, f.Events.Take());
        Assert.Null(w.gameObject);
        Assert.Null(f.UI.GetWindow("Sync"));
        // The view object outlives the window's own reference to it and is destroyed only on a
        // later frame.
        f.Step();
        Assert.True(view.IsDestroyed);
        Assert.Contains("Prefab/Sync", f.Memory.Released);

        // A window that never had a view is destroyed without a view-closed event.
        var unshown = f.UI.CreateWindow("Sync", false, null)!;
        f.Events.Take();
        unshown.Destroy(false);
        Assert.Equal(new[] { "-6 Sync" }, f.Events.Take());
    }

    [Fact]
    public void TheViewIsStretchedUnderItsRootAndItsCanvasesSortFromTheLayerOneFrameLater()
    {
        using var f = Fixture();
        Window first = null!;
        Window w = null!;
        RectTransform rt = null!;
        f.InFrame(() =>
        {
            first = f.UI.CreateWindow("Layers", true, null)!;
            w = f.UI.CreateWindow("Layers", true, null)!;
            rt = w.gameObject!.GetComponent<RectTransform>()!;
            // Brought to the top in the frame of its first show: the pending set-up still applies the old layer.
            f.UI.BringToLayerTop(first);
        });
        // A layer is ten times an id, and the ids of Fixed start at 100: first got 1000, w got
        // 1010, and bringing first to the top gave it 1020.
        Assert.Equal(1010, w.layer);
        var view = w.gameObject!;
        Assert.Equal("Layers", view.Name);
        Assert.Same(f.UI.Root2D, view.Transform.Parent);
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);

        var canvases = view.GetComponentsInChildren<Canvas>(true);
        Assert.Equal(3, canvases.Length);
        Assert.Equal(1020, first.layer);
        f.Step();
        // The delayed set-up counts up from the layer through the view's canvases, root first.
        Assert.Equal(new[] { 1010, 1011, 1012 }, canvases.Select(c => c.SortingOrder));
        Assert.All(canvases, c => Assert.True(c.OverrideSorting));
        Assert.All(first.gameObject!.GetComponentsInChildren<Canvas>(true), c => Assert.True(c.SortingOrder < 1010));

        // Once the set-up has run, a raise writes the new layer to the canvases at once, and all
        // three get the same 1030 without the step of one.
        f.UI.BringToLayerTop(w);
        Assert.Equal(1030, w.layer);
        Assert.All(canvases, c => Assert.Equal(1030, c.SortingOrder));
        Assert.Same(w, f.UI.GetTopWindow((uint)WindowType.Fixed));
        Assert.Null(f.UI.GetTopWindow(6));
    }

    private sealed class Native : Window
    {
    }

    [Fact]
    public void TheShowAnimationWaitsAFrameAndLeavesTheViewOfAWindowHiddenMeanwhileInactive()
    {
        using var f = Fixture();
        WindowClasses.Register("Tests.Native", static () => new Native());
        f.Memory.Text("Profile/Native", "<data>" + WindowFixture.Window("Animated", type: "Tests.Native") + "</data>");
        f.Memory.Template("Prefab/Animated", "{\"name\":\"Animated\",\"components\":[{\"type\":\"RectTransform\"},{\"type\":\"Animation\"}]}");
        f.UI.LoadWindowXML("Profile/Native");
        var w = f.UI.CreateWindow("Animated", false, null)!;

        // Hiding in the frame of the show leaves the delayed animation start pending; when it
        // comes due it must not activate the view again.
        f.InFrame(() =>
        {
            w.Show();
            w.Hide(false);
        });
        var view = w.gameObject!;
        Assert.False(view.GetComponent<Engine.Animation>()!.PlayAutomatically);
        f.Step(2);
        Assert.False(view.ActiveSelf);
        Assert.False(w.IsShowed());

        f.InFrame(w.Show);
        f.Step();
        Assert.True(view.ActiveSelf);
    }

    private sealed class Ticking : Window
    {
        public int Ticks;

        protected override void Update(float dt) => Ticks++;
    }

    [Fact]
    public void DestructionRemovesEveryUpdateRegistrationAndUnscheduleRemovesOne()
    {
        using var f = Fixture();
        WindowClasses.Register("Tests.Ticking", static () => new Ticking());
        f.Memory.Text("Profile/Ticking", "<data>" + WindowFixture.Window("Ticking", type: "Tests.Ticking") + "</data>");
        f.View("Ticking");
        f.UI.LoadWindowXML("Profile/Ticking");
        var w = (Ticking)f.UI.CreateWindow("Ticking", true, null)!;
        var schedules = Manager.Get<SchedularManager>()!;

        // Registrations add up: two give two ticks in one frame, and after one is removed the next
        // frame adds a single tick, making three.
        w.ScheduleUpdate(0);
        w.ScheduleUpdate(0);
        f.Step();
        Assert.Equal(2, w.Ticks);
        w.UnscheduleUpdate();
        f.Step();
        Assert.Equal(3, w.Ticks);

        // This brings the registrations back to two, so the unchanged count shows that Destroy
        // removed both.
        w.ScheduleUpdate(0);
        w.Destroy(false);
        f.Step(3);
        Assert.Equal(3, w.Ticks);
        Assert.Empty(schedules.Schedules);
    }

    [Fact]
    public void WithoutTheManagersHooksOnlyTheFlagsChange()
    {
        using var f = Fixture();
        var w = f.UI.CreateWindow("Sync", false, null)!;
        // The journal is emptied after Terminate, so the final check covers only the later Show
        // and Destroy.
        f.UI.Terminate();
        f.Events.Take();
        w.Show();
        Assert.True(w.IsLogicShowed());
        Assert.False(w.IsShowed());
        Assert.Null(w.gameObject);
        w.Destroy(false);
        Assert.True(w.deleting);
        Assert.Empty(f.Events.Take());
    }
}
