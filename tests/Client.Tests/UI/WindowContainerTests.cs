/*
 * Checks how windows of one type get their layers and how a HideOther window hides and restores
 * those below it. The first two tests use a WndContainer directly with bare windows, while the
 * others go through the UI manager and compare recorded events and hide_depth counts. A window is
 * shown only while its hide_depth is 0, and each reason to stay hidden adds one.
 */
using Common;
using Engine;

namespace Client.Tests.UI;

[Collection("Engine")]
public sealed class WindowContainerTests
{
    private static UIManager.WndProf Prof(string name, WindowShowMode mode = WindowShowMode.Normal) =>
        new() { name = name, type = "Common.LuaWindow", prefab = "p", showMode = mode };

    private static Window Named(string name) => new() { name = name };

    [Fact]
    public void IdsComeFromTheTypesBlockAndOnlyTheHighestIsReused()
    {
        // Layers start at ten times the container's number and go up in tens: 1000, 1010, 1020.
        var fixedType = new UIManager.WndContainer(100);
        var (a, b) = (Named("a"), Named("b"));
        fixedType.AddWindow(a, Prof("a"));
        fixedType.AddWindow(b, Prof("b"));
        Assert.Equal((1000, 1010), (a.layer, b.layer));

        fixedType.RemoveWindow(b, false);
        var c = Named("c");
        fixedType.AddWindow(c, Prof("c"));
        Assert.Equal(1010, c.layer);

        // a holds 1000, below c at 1010, so removing it frees nothing for reuse and d takes 1020.
        fixedType.RemoveWindow(a, false);
        var d = Named("d");
        fixedType.AddWindow(d, Prof("d"));
        Assert.Equal(1020, d.layer);

        fixedType.Clear();
        Assert.Empty(fixedType.GetWindows());
        var e = Named("e");
        fixedType.AddWindow(e, Prof("e"));
        Assert.Equal(1000, e.layer);
        // The only window is already on top, so the call succeeds without using up a layer. For a
        // window no longer in the container it returns false.
        Assert.True(fixedType.BringToTop(e));
        Assert.Equal(1000, e.layer);
        Assert.False(fixedType.BringToTop(a));
    }

    [Fact]
    public void BroughtToTheTopAWindowTakesTheNextIdAndKeepsItsPlace()
    {
        var normal = new UIManager.WndContainer(0);
        var (a, b, c) = (Named("a"), Named("b"), Named("c"));
        normal.AddWindow(a, Prof("a"));
        normal.AddWindow(b, Prof("b"));
        Assert.True(normal.BringToTop(a));
        Assert.Equal(20, a.layer);
        normal.AddWindow(c, Prof("c"));
        Assert.Equal(30, c.layer);
        // The list keeps the order of adding although the layers are now 20, 10 and 30. After c is
        // removed, the top window is therefore a with layer 20, not b, the last in the list.
        Assert.Equal(new[] { a, b, c }, normal.GetWindows());
        normal.RemoveWindow(c, false);
        Assert.Same(a, normal.GetTopWindow());
        Assert.Null(new UIManager.WndContainer(0).GetTopWindow());
    }

    [Fact]
    public void AHideOtherWindowHidesTheShownLowerWindowsAndGivesBackOneHoldEach()
    {
        using var f = new WindowFixture(
            WindowFixture.Window("A"),
            WindowFixture.Window("B"),
            WindowFixture.Window("C", "showMode=\"HideOther\""),
            WindowFixture.Window("Other", "wndType=\"Hint\""));
        foreach (var n in new[] { "A", "B", "C", "Other" }) f.View(n);
        var a = f.UI.CreateWindow("A", true, null)!;
        var b = f.UI.CreateWindow("B", true, null)!;
        var other = f.UI.CreateWindow("Other", true, null)!;
        // B is hidden on its own account first, so it already has a depth of 1 when C adds its
        // hold.
        b.Hide(false);
        var c = f.UI.CreateWindow("C", false, null)!;
        f.Events.Take();
        var items = f.UI.GetList(WindowType.Normal)!.Items;

        c.Show();
        // -4 is recorded when a window hides and -3 when it shows. B was hidden already, so it
        // gets no event, only a deeper count.
        Assert.Equal(new[] { "-4 A", "-2 C", "-3 C" }, f.Events.Take());
        Assert.Equal(new[] { 1, 2, 0 }, items.Select(i => i.hide_depth));
        // Other belongs to the Hint type, and C hides windows of its own type only.
        Assert.True(other.IsShowed());

        c.Hide(false);
        Assert.Equal(new[] { "-3 A", "-4 C" }, f.Events.Take());
        // C gives back one hold from each: A falls to 0 and reappears, while B falls from 2 to 1
        // and stays hidden by its own Hide.
        Assert.Equal(new[] { 0, 1, 1 }, items.Select(i => i.hide_depth));
        Assert.False(b.IsShowed());

        // Destroyed without restore, a HideOther window leaves what it hid hidden.
        c.Show();
        f.Events.Take();
        c.Destroy(false);
        Assert.Equal(new[] { "-5 C", "-6 C" }, f.Events.Take());
        // C has left the list, and its holds remain: 1 on A, and 2 on B together with B's own.
        Assert.Equal(new[] { 1, 2 }, items.Select(i => i.hide_depth));
        Assert.False(a.IsShowed());
    }

    [Fact]
    public void AHideOtherWindowWhoseViewCannotBeMadeLeavesTheLowerWindowsAndItsHoldAsTheyWere()
    {
        using var f = new WindowFixture(WindowFixture.Window("A"), WindowFixture.Window("C", "showMode=\"HideOther\""));
        f.View("A");
        var a = f.UI.CreateWindow("A", true, null)!;
        var c = f.UI.CreateWindow("C", false, null)!;
        f.Events.Take();
        var items = f.UI.GetList(WindowType.Normal)!.Items;

        f.ExpectError("Can't create prefab from Prefab/C");
        // Shown twice, so that a hold leaked by a failed attempt would add up. A must stay at 0
        // and C at its initial 1.
        c.Show();
        c.Show();
        Assert.True(f.Logged(LogType.Error, "Can't create prefab from Prefab/C"));
        Assert.Null(c.gameObject);
        Assert.True(a.IsShowed());
        Assert.Equal(new[] { 0, 1 }, items.Select(i => i.hide_depth));
        Assert.DoesNotContain("-3 C", f.Events.Take());
    }
}
