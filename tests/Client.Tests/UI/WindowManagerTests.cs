/*
 * Checks how the window table is read into profiles and how the UI manager creates, finds, locks,
 * destroys and resets windows from them. The table tests call WindowTable.Read directly on a
 * dictionary and need no client. The others build a WindowFixture, whose table decides type, solo
 * and combine for each name, and then compare returned windows, layers and log lines. Tests that
 * look at what reaches the scripts use WithScripts and clear the recorded calls before the step
 * under test. The last test runs a loading chain and checks the order of its progress reports and
 * finish callbacks.
 */
using Common;
using Engine;

namespace Client.Tests.UI;

/// <summary>
/// Shares the "Engine" collection, so xUnit does not run these tests beside others that use the
/// same static Manager.
/// </summary>
[Collection("Engine")]
public sealed class WindowManagerTests
{
    /// <summary>
    /// The odd spots are deliberate input: "False " has a capital and a trailing blank, the columns
    /// are padded, and Nested sits inside a group element. The XML declaration must be the very
    /// first text, which the raw string ensures by stripping the common indentation.
    /// </summary>
    private const string Sample = """
        <?xml version="1.0" encoding="utf-8"?>
        <data>
          <!-- start-up and global popups -->
          <Window name="LoadingWindow"  type="Common.LuaWindow" prefab="Prefab/UI/Common/LoadingWindow"  wndType="Notice" solo="true" hasAnim="false"/>
          <Window name="WaitingWnd"     type="Common.LuaWindow" prefab="Prefab/UI/Common/WaitingWnd"     wndType="Notice" solo="true" hasAnim="False "/>
          <Window name="TipsWindow"     type="Common.LuaWindow" prefab="Prefab/UI/Common/TipsWindow"     wndType="Hint" combine="true" popSound="pop"/>
          <Window name="LoginWindow"    type="Common.LuaWindow" prefab="Prefab/UI/Login/LoginWindow"     showMode="HideOther" solo="true"/>
          <Window name="MainWindow"     type="Common.LuaWindow" prefab="Prefab/UI/Lobby/MainWindow"      Async="true" preWarm="DontDestroy" solo="true"/>
          <Window name="IngameWindow"   type="IngameWindow"     prefab="Prefab/UI/Ingame/IngameWindow"   solo="true"/>
          <group><Window name="Nested" type="Common.LuaWindow" prefab="x"/></group>
        </data>
        """;

    [Fact]
    public void TheSampleTableGivesOneProfilePerDirectWindowElementWithItsDefaults()
    {
        var profiles = new Dictionary<string, UIManager.WndProf>();
        // Read returns null when the whole table was taken and an error text otherwise.
        Assert.Null(WindowTable.Read(Sample, profiles));
        // Nested is absent because only direct children of the root count.
        Assert.Equal(new[] { "LoadingWindow", "WaitingWnd", "TipsWindow", "LoginWindow", "MainWindow", "IngameWindow" }, profiles.Keys);

        var loading = profiles["LoadingWindow"];
        Assert.Equal((WindowType.Notice, true, false, WindowShowMode.Normal), (loading.wndType, loading.solo, loading.hasAnim, loading.showMode));
        // A flag is read without regard to case or surrounding blanks, so "False " turns the
        // animation off; TipsWindow, which leaves hasAnim out, gets true.
        Assert.False(profiles["WaitingWnd"].hasAnim);
        var tips = profiles["TipsWindow"];
        Assert.Equal((WindowType.Hint, true, true, "pop"), (tips.wndType, tips.combine, tips.hasAnim, tips.popSound));
        Assert.Equal(WindowShowMode.HideOther, profiles["LoginWindow"].showMode);
        var main = profiles["MainWindow"];
        Assert.Equal((WindowType.Normal, true, "DontDestroy", false), (main.wndType, main.Async, main.preWarm, main.combine));
        Assert.Equal("IngameWindow", profiles["IngameWindow"].type);
    }

    /// <summary>
    /// Each row holds an element and a fragment of the error it must cause. Enum values must match
    /// a name exactly, so "normal" and the number "1" are both refused. A flag that is present but
    /// empty is an error and does not fall back to the default. The row named A is well formed and
    /// fails only because the test puts another A before it.
    /// </summary>
    public static TheoryData<string, string?> BadElements => new()
    {
        { "<Window name=\"B\" type=\"Common.LuaWindow\" prefab=\"p\" wndType=\"normal\"/>", "wndType 'normal'" },
        { "<Window name=\"B\" type=\"Common.LuaWindow\" prefab=\"p\" wndType=\"1\"/>", "wndType '1'" },
        { "<Window name=\"B\" type=\"Common.LuaWindow\" prefab=\"p\" showMode=\"hideother\"/>", "showMode 'hideother'" },
        { "<Window name=\"B\" type=\"Common.LuaWindow\" prefab=\"p\" solo=\"yes\"/>", "solo 'yes'" },
        { "<Window name=\"B\" type=\"Common.LuaWindow\" prefab=\"p\" Async=\"\"/>", "Async ''" },
        { "<Window name=\"A\" type=\"Common.LuaWindow\" prefab=\"p\"/>", "the name 'A' is already" },
        { "<Window name=\"B\" type=\"Common.LuaWindow\"/>", "'prefab' is missing" },
        { "<Window type=\"Common.LuaWindow\" prefab=\"p\"/>", "'name' is missing" },
    };

    [Theory]
    [MemberData(nameof(BadElements))]
    public void ABadElementEndsTheLoadThereAndKeepsTheProfilesBeforeIt(string bad, string? error)
    {
        // The bad element stands second, between two good ones. The message counts from one, hence
        // "Window element 2"; A stays in the dictionary and C is never added.
        var xml = "<data><Window name=\"A\" type=\"Common.LuaWindow\" prefab=\"a\"/>" + bad + "<Window name=\"C\" type=\"Common.LuaWindow\" prefab=\"c\"/></data>";
        var profiles = new Dictionary<string, UIManager.WndProf>();
        var message = WindowTable.Read(xml, profiles);
        Assert.Contains(error!, message);
        Assert.StartsWith("Window element 2", message);
        Assert.Equal(new[] { "A" }, profiles.Keys);
    }

    /// <summary>
    /// The first row is well-formed XML whose root differs from "data" only in case: it gives no
    /// profiles and no error. In the second, the A element is complete but the root is never
    /// closed, and still A is not added, so a syntax error anywhere discards the whole text. The
    /// third shows that a document type declaration is refused.
    /// </summary>
    [Theory]
    [InlineData("<Data><Window name=\"A\" type=\"Common.LuaWindow\" prefab=\"a\"/></Data>", null)]
    [InlineData("<data><Window name=\"A\" type=\"Common.LuaWindow\" prefab=\"a\"/>", "cannot be read as XML")]
    [InlineData("<!DOCTYPE data [<!ENTITY e \"x\">]><data><Window name=\"&e;\" type=\"Common.LuaWindow\" prefab=\"a\"/></data>", "cannot be read as XML")]
    public void AWrongRootGivesNothingAndTextThatIsNotPlainXmlAddsNothing(string xml, string? error)
    {
        var profiles = new Dictionary<string, UIManager.WndProf>();
        var message = WindowTable.Read(xml, profiles);
        if (error == null) Assert.Null(message);
        else Assert.Contains(error, message);
        Assert.Empty(profiles);
    }

    [Fact]
    public void CreationByNameRefusesUnknownNamesUnknownClassesAndSecondSoloWindowsAndMergesCombiningOnes()
    {
        // Solo and Tips are of type Hint, so they take no layers from the Normal windows whose
        // layers are compared further down. Strange names a real .NET type that is no window
        // class.
        using var f = WindowFixture.WithScripts(
            WindowFixture.Window("Solo", "solo=\"true\" wndType=\"Hint\""),
            WindowFixture.Window("Tips", "combine=\"true\" wndType=\"Hint\""),
            WindowFixture.Window("Strange", type: "System.IO.File"),
            WindowFixture.Window("Twice"));
        // Tips is the only window here that gets shown, so it alone needs a view template.
        f.View("Tips");
        // Both errors are provoked on purpose and have to be announced before the calls that log
        // them.
        f.ExpectError("OnCreateWindow type == null wndName: Strange");
        f.ExpectError("Can't Find Nobody when destroying window");

        Assert.Null(f.UI.CreateWindow("Nobody", true, null));
        Assert.True(f.Logged(LogType.Log, "UIManager Create Window Nobody failed."));
        Assert.Null(f.UI.CreateWindow("Strange", true, null));
        Assert.True(f.Logged(LogType.Error, "OnCreateWindow type == null wndName: Strange"));

        var solo = f.UI.CreateWindow("Solo", false, null)!;
        Assert.Null(f.UI.CreateWindow("Solo", false, null));
        Assert.True(f.Logged(LogType.Warning, "Window Solo already exist."));
        Assert.Same(solo, f.UI.GetWindow("Solo"));
        Assert.True(f.UI.IsWindowType("Solo", WindowType.Hint));
        Assert.False(f.UI.IsWindowType("Solo", WindowType.Normal));

        var tips = f.UI.CreateWindow("Tips", true, new object?[] { "first" })!;
        // Drops the calls from creation and first show, so that Single below sees only the merge.
        f.Scripts.Clear();
        Assert.Same(tips, f.UI.CreateWindow("Tips", true, new object?[] { "again", 2 }));
        // A second creation returns the existing window and passes the new arguments to the
        // script, after the window's name and the window itself. The int 2 comes back as a long
        // because the script's integers are 64-bit.
        Assert.Equal(new object?[] { LuaWindow.WindowOnAction, "OnAddNewOne", "Tips", tips, "again", 2L }, f.Scripts.Calls.Single());

        // Windows of a name that is neither solo nor combining stand side by side; the first is found.
        var a = f.UI.CreateWindow("Twice", false, null)!;
        var b = f.UI.CreateWindow("Twice", false, null)!;
        Assert.NotSame(a, b);
        Assert.Same(a, f.UI.GetWindow("Twice"));
        // Layers go up by ten from 0 for Normal; the refused Strange, also Normal by default, used
        // none up.
        Assert.Equal(new[] { 0, 10 }, new[] { a.layer, b.layer });

        f.UI.DestroyWindow("Nobody", false);
        Assert.True(f.Logged(LogType.Error, "Can't Find Nobody when destroying window"));
    }

    /// <summary>
    /// Throws during creation, to show what remains of a window whose own code fails half-way.
    /// </summary>
    private sealed class Failing : Window
    {
        protected internal override void OnCreate(object?[]? args) => throw new InvalidOperationException("broken window");
    }

    [Fact]
    public void AWindowWhoseCreationFailsIsLoggedAndStillHandedOutButJoinsNoContainer()
    {
        WindowClasses.Register("Tests.Failing", static () => new Failing());
        using var f = new WindowFixture(WindowFixture.Window("Failing", "wndType=\"Hint\"", type: "Tests.Failing"), WindowFixture.Window("Other", "wndType=\"Hint\""));
        f.View("Failing");
        f.ExpectError("Window Failing failed in OnCreate: System.InvalidOperationException: broken window");
        // Other is created first and takes 2000, the first Hint layer; the checks at the end show
        // that the failed window never disturbed it.
        var other = f.UI.CreateWindow("Other", false, null)!;

        var w = f.UI.CreateWindow("Failing", true, null);
        Assert.NotNull(w);
        Assert.True(f.Logged(LogType.Error, "broken window"));
        // The exception is logged, but the manager does not treat the creation as failed: the
        // caller gets a window that is shown and has its view under the 2D root.
        Assert.False(f.Logged(LogType.Log, "UIManager Create Window Failing failed."));
        Assert.True(w.IsShowed());
        Assert.NotNull(w.gameObject);
        Assert.Same(f.UI.Root2D, w.gameObject!.Transform.Parent);
        // Without a container no layer is assigned, so it stays 0 although the type is Hint; for
        // the same reason GetWindow cannot find the window.
        Assert.Equal(0, w.layer);
        Assert.Null(f.UI.GetWindow("Failing"));
        Assert.Equal(new[] { other }, f.UI.GetExistWindows());

        // Its hide and destruction work on the window alone; no container entry changes.
        var view = w.gameObject;
        w.Hide(false);
        Assert.False(view.ActiveSelf);
        w.Destroy(false);
        Assert.Null(w.gameObject);
        Assert.Contains("Prefab/Failing", f.Memory.Released);
        Assert.Equal(new[] { other }, f.UI.GetExistWindows());
        Assert.Equal(2000, other.layer);
    }

    [Fact]
    public void TheWindowAndStageManagersCarryTheCoreSessionAndTheScriptHostTheGlobalOne()
    {
        // Reads the attribute from the type itself, so no client has to be started; a manager
        // class without the attribute would make this throw.
        int Session(Type t) => ((MgrAttribute)Attribute.GetCustomAttribute(t, typeof(MgrAttribute))!).session;
        Assert.Equal((65535, 65535, 32767), (Session(typeof(UIManager)), Session(typeof(StageManager)), Session(typeof(LuaManager))));
    }

    [Fact]
    public void LockCreatesTheColliderWindowOnceAndOnlyHidesIt()
    {
        using var f = new WindowFixture(WindowFixture.Window(UIManager.ColliderWindowName, "wndType=\"FullScreenMask\" solo=\"true\""));
        f.View(UIManager.ColliderWindowName);
        // Locking twice must reuse the window, which the table also marks as solo.
        f.UI.Lock(true);
        f.UI.Lock(true);
        var collider = f.UI.GetWindow(UIManager.ColliderWindowName)!;
        Assert.Single(f.UI.GetExistWindows());
        Assert.True(collider.IsShowed());
        // The ids of FullScreenMask start at 400, and a layer is ten times the id.
        Assert.Equal(4000, collider.layer);
        // Unlocking hides with a frame's delay and keeps the window, so the next lock can show the
        // same one again.
        f.InFrame(() => f.UI.Lock(false));
        Assert.True(collider.IsInHiding());
        f.Step();
        Assert.False(collider.IsShowed());
        Assert.Same(collider, f.UI.GetWindow(UIManager.ColliderWindowName));
    }

    [Fact]
    public void EveryFifthCountedDestructionCleansUpAndTerminateInitKeepsTheRoots()
    {
        using var f = new WindowFixture(WindowFixture.Window("W"));
        // The clean-up empties the UI material cache: a grey variant made beforehand is dropped from it.
        var probe = new SceneObject("Probe").AddComponent<Engine.UI.Image>();
        UIGraphicExtension.SetGray(probe, true);
        // Four counted destructions stay one short of the clean-up.
        for (int i = 0; i < 4; i++) f.UI.CreateWindow("W", false, null)!.Destroy(false);
        f.UI.EnableAutoGC(false);
        // With the automatic clean-up off, these three must neither clean up nor count. If they
        // counted, the destruction after them would be the eighth; as it is the fifth, it empties
        // the cache.
        for (int i = 0; i < 3; i++) f.UI.CreateWindow("W", false, null)!.Destroy(false);
        f.UI.EnableAutoGC(true);
        Assert.NotEqual(0, UIGraphicExtension.CachedCount);
        f.UI.CreateWindow("W", false, null)!.Destroy(false);
        Assert.Equal(0, UIGraphicExtension.CachedCount);
        Assert.True(probe.Material.IsGray(), "a graphic keeps the variant it uses");

        var kept = f.UI.CreateWindow("W", false, null)!;
        // Terminate destroys the windows it manages except those marked manualDestroy. Even so,
        // after Init the manager no longer lists the kept one.
        kept.manualDestroy = true;
        var gone = f.UI.CreateWindow("W", false, null)!;
        var root = f.UI.Root;
        var root2D = f.UI.Root2D;
        f.UI.Terminate();
        Assert.True(gone.deleting);
        Assert.False(kept.deleting);
        Assert.Empty(f.UI.GetWndProfs());
        f.UI.Init();
        Assert.Same(root, f.UI.Root);
        Assert.Same(root2D, f.UI.Root2D);
        Assert.Empty(f.UI.GetExistWindows());
        // Init starts each type's ids over at 100 times the type's number, whatever was handed out
        // before.
        Assert.Equal(new[] { 0, 100, 200, 300, 400, 500 }, Enumerable.Range(0, 6).Select(t => f.UI.GetList((WindowType)t)!.NextId));
        Assert.NotNull(UIManager.UICamera());
    }

    [Fact]
    public void ALoadingChainShowsTheLoadingWindowThatExistedAndRefreshesItAfterEachTaskBeforeThatTasksFinish()
    {
        using var f = WindowFixture.WithScripts(WindowFixture.Window(LoadingTask.LoadingWindowName, "wndType=\"Notice\" solo=\"true\""));
        f.View(LoadingTask.LoadingWindowName);
        // The window has to exist before the chain runs; it is created hidden so that the chain
        // itself must show it.
        var window = f.UI.CreateWindow(LoadingTask.LoadingWindowName, false, null)!;
        var chain = new LoadingTask();
        f.Scripts.Clear();
        for (int i = 1; i <= 3; i++)
        {
            // A for loop's variable is shared by the closures made in it, so without this copy
            // each finish callback would record 4.
            int n = i;
            // Reading Calls first pulls in what the scripts have recorded so far and then hands
            // out the list itself. The finish entry therefore lands behind the refresh that came
            // before it, which puts script calls and native callbacks in one true order.
            chain.AddTask(() => { }, () => f.Scripts.Calls.Add(new object?[] { "finish", n }));
        }
        bool finished = false;
        chain.Run(() => finished = true);
        Assert.True(window.IsShowed());
        // The chain needs frames to advance; the limit of 100 turns a stuck chain into a failure.
        Assert.True(f.Host.StepUntil(() => finished, 100));

        var afterShow = f.Scripts.Calls.SkipWhile(c => !(c[0] is "WindowOnAction" && c[1] is "OnShow")).ToList();
        Assert.NotEmpty(afterShow);
        // In a refresh entry the window is at index 3, a text at 4 and the progress at 5. Progress
        // is finished tasks over all tasks, so the first of three gives 0.333. A finish entry has
        // only its name and number, so it must be told apart before those places are read.
        var refreshesAndFinishes = afterShow
            .Where(c => c[0] is "finish" || c[1] is "OnRefresh")
            .Select(c => c[0] is "finish" ? $"finish {c[1]}" : $"refresh '{c[4]}' {Convert.ToDouble(c[5], System.Globalization.CultureInfo.InvariantCulture):0.000}")
            .ToArray();
        Assert.Equal(
            new[] { "refresh '' 0.333", "finish 1", "refresh '' 0.667", "finish 2", "refresh '' 1.000", "finish 3" },
            refreshesAndFinishes);
        Assert.All(afterShow.Where(c => c[1] is "OnRefresh"), c => Assert.Same(window, c[3]));
    }
}
