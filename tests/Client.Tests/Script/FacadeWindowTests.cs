using System.Numerics;
using Client.Tests.UI;
using Common;
using Engine;
using Engine.UI;

namespace Client.Tests.Script;

/// <summary>The facade's window lock, waiting indicator and focus test, the script functions they call, and the hierarchy helpers.</summary>
[Collection("Engine")]
public sealed class FacadeWindowTests : IDisposable
{
    /// <summary>
    /// Main, Over and TipsWindowA have identical settings and differ only in name, which is what
    /// the focus test relies on. FixedOne belongs to another container.
    /// </summary>
    private readonly WindowFixture _f = WindowFixture.WithScripts(
        WindowFixture.Window(Util.WaitingWindowName, "wndType=\"Notice\" solo=\"true\" hasAnim=\"false\""),
        WindowFixture.Window(Util.LockWindowName, "wndType=\"Notice\" solo=\"true\" hasAnim=\"false\""),
        WindowFixture.Window("Main", "hasAnim=\"false\""),
        WindowFixture.Window("Over", "hasAnim=\"false\""),
        WindowFixture.Window("TipsWindowA", "hasAnim=\"false\""),
        WindowFixture.Window("FixedOne", "wndType=\"Fixed\" hasAnim=\"false\""));

    public FacadeWindowTests()
    {
        foreach (string name in new[] { Util.WaitingWindowName, Util.LockWindowName, "Main", "Over", "TipsWindowA", "FixedOne" }) _f.View(name);
        // WindowGetWindow returns a plain string such as "script WaitingWnd", so the notes show
        // which script object was handed to SetLock. The OnCreate answer notes the arguments of
        // the lock window only. An empty pending and a false entering mean that nothing stands in
        // the way of the focus.
        _f.Scripts.Run(ScriptLog.NoteFunction + """
            function Seen() local s = table.concat(seen, ';') seen = {} return s end
            function WindowGetWindow(name, wnd) return 'script ' .. name end
            WaitingWnd = { SetLock = function(obj, flag) Note('lock', obj, flag) end }
            answers['WindowOnAction:OnCreate'] = function(action, name, wnd, ...) if name == 'LockWindow' then Note('created', ...) end end
            entering, pending = false, ''
            LuaJumpMgr = { GetIsEnterBattle = function() return entering end }
            LuaHelper = { GetInWindowPrepareMsgRequest = function() return pending end }
            TutorialDataCenter = {
              IsForceTutFinished = function() return true end,
              IsCanOpenStepWhenAlreadyOpenedTut = function(tutorial, step) Note('tutorial', tutorial, step) return false end,
            }
            """);
    }

    public void Dispose() => _f.Dispose();

    private object? Seen() => _f.Scripts.Eval("Seen()");

    private Window Open(string name) => _f.InFrame(() => _f.UI.CreateWindow(name, true, null)!);

    [Fact]
    public void One_lock_at_a_time_and_one_unlock_removes_it()
    {
        _f.InFrame(() => Util.DoLock(true, "first"));
        _f.ExpectError("Unsupport Nest Lock!");
        // The second lock is refused with an error and does not create a window, so the only note
        // carries the first call's arguments.
        _f.InFrame(() => Util.DoLock(false, "second"));
        Assert.Equal("created true first", Seen());
        Assert.True(_f.Logged(LogType.Error, "Unsupport Nest Lock!"));
        Assert.NotNull(_f.UI.GetWindow(Util.LockWindowName));
        // Locks are not counted: one Unlock suffices after two DoLock calls, and another one
        // without a lock does no harm.
        Util.Unlock();
        Assert.Null(_f.UI.GetWindow(Util.LockWindowName));
        Util.Unlock();
    }

    [Fact]
    public void The_waiting_indicator_is_made_on_the_first_show_and_its_script_shows_and_hides_it()
    {
        // Hiding before the first show must neither create the window nor call its script.
        Util.Waiting(false);
        Assert.Null(_f.UI.GetWindow(Util.WaitingWindowName));
        Assert.Equal(string.Empty, Seen());
        _f.InFrame(() => Util.Waiting(true));
        Window waiting = _f.UI.GetWindow(Util.WaitingWindowName)!;
        // The second show reuses the existing window but still calls SetLock. Hiding goes through
        // the script as well and leaves the window in place, hence three notes for one window.
        _f.InFrame(() => Util.Waiting(true));
        Util.Waiting(false);
        Assert.Same(waiting, _f.UI.GetWindow(Util.WaitingWindowName));
        Assert.Equal("lock script WaitingWnd true;lock script WaitingWnd true;lock script WaitingWnd false", Seen());
    }

    [Fact]
    public void A_window_has_the_focus_when_it_is_the_top_shown_window_of_the_normal_container()
    {
        Window main = Open("Main");
        Assert.True(Util.IsWindowFocus("", "Main", "step"));
        // Over now lies above Main and takes the focus. Hiding it, without closing it, is enough
        // to give the focus back.
        Window over = Open("Over");
        Assert.False(Util.IsWindowFocus("", "Main", "step"));
        _f.InFrame(() => over.Hide(false));
        Assert.True(Util.IsWindowFocus("", "Main", "step"));
        // TipsWindowA opens above Main with the same settings as Over, yet Main keeps the focus,
        // so tips windows are passed over by name.
        Open("TipsWindowA");
        Assert.True(Util.IsWindowFocus("", "Main", "step"));
        // FixedOne is shown, but outside the normal container, so it cannot have the focus.
        Open("FixedOne");
        Assert.False(Util.IsWindowFocus("", "FixedOne", "step"));
        Assert.False(Util.IsWindowFocus("OtherStage", "Main", "step"));
        Assert.False(Util.IsWindowFocus("", "Nobody", "step"));
        // Main is still the top window here. The refusal comes only from the script naming it as
        // waiting for a message.
        _f.Scripts.Run("pending = 'Main'");
        Assert.False(Util.IsWindowFocus("", "Main", "step"));
        // pending is cleared in the same step that sets entering, so this refusal is due to
        // entering a battle alone.
        _f.Scripts.Run("pending, entering = '', true");
        Assert.False(Util.IsWindowFocus("", "Main", "step"));
        _f.InFrame(() => main.Hide(false));
        // Both script conditions are lifted again, which leaves the hidden window as the only
        // reason for the last refusal.
        _f.Scripts.Run("entering = false");
        Assert.False(Util.IsWindowFocus("", "Main", "step"));

        // The number at the end of the name, 3, is passed to the tutorial script with the step,
        // and the script's false becomes the result. MyBlockWnd gives true although the stub would
        // answer false.
        Assert.False(Util.IsWindowCanNotFocus("TutorialEnter3", "s1"));
        Assert.Equal("tutorial 3 s1", Seen());
        Assert.True(Util.IsWindowCanNotFocus("MyBlockWnd", "s1"));
        Assert.Throws<ArgumentNullException>(() => Util.IsWindowCanNotFocus(null!, "s1"));
    }

    [Theory]
    [InlineData("TutorialDataCenter.IsForceTutFinished = nil", "does not exist")]
    [InlineData("TutorialDataCenter.IsForceTutFinished = function() end", "returned no value")]
    [InlineData("TutorialDataCenter.IsForceTutFinished = function() return 'yes' end", "did not return a boolean")]
    public void A_required_script_answer_that_is_missing_or_of_the_wrong_kind_fails_the_call(string change, string fragment)
    {
        // The unchanged stub answers true first, so the failure that follows comes from the change
        // alone.
        Assert.True(Util.IsForceTutorialFinished());
        _f.Scripts.Run(change);
        // Announced for all three rows, though only the first removes the function.
        _f.ExpectError("Lua function TutorialDataCenter.IsForceTutFinished not exists");
        var error = Assert.ThrowsAny<Exception>(() => Util.IsForceTutorialFinished());
        Assert.Contains(fragment, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Breadth_first_search_finds_the_shallowest_match_in_queue_order()
    {
        var root = new SceneObject("Root");
        SceneObject Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            return o;
        }
        // The tree is Root with children A, C and D; A holds A1, which holds an X, while C and D
        // each hold an X directly. A depth-first search would meet the X under A1 first. Breadth
        // first visits Root, A, C, D, A1 and then the X under C, which also comes before D's.
        var a = Child(root, "A");
        var deep = Child(Child(a, "A1"), "X");
        var c = Child(root, "C");
        var shallow = Child(c, "X");
        Child(Child(root, "D"), "X");
        Assert.Same(shallow, Util.FindDescendant_BFS(root, "X"));
        // The search tests the starting object itself, and names are matched with their case.
        Assert.Same(root, Util.FindDescendant_BFS(root, "Root"));
        Assert.Null(Util.FindDescendant_BFS(root, "x"));
        Assert.NotSame(deep, shallow);
        Assert.Same(c, Util.Peer(a, "C"));
        Assert.Same(shallow, Util.Child(root, "C/X"));
        // Peer looks among the children of the object's parent, and Root has no parent.
        Assert.Throws<InvalidOperationException>(() => Util.Peer(root, "A"));
    }

    [Fact]
    public void Hiding_by_moving_moves_once_and_puts_the_object_back_exactly()
    {
        var obj = new SceneObject("Bar");
        obj.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Showing an object that was not hidden must not move it.
        Util.SetActiveByLocal(obj, true);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Util.SetActiveByLocal(obj, false);
        // The second hide must not add the offset again: 5000 on each axis takes (1,2,3) to
        // (5001,5002,5003) once, not to 10001. The object stays active throughout.
        Util.SetActiveByLocal(obj, false);
        Assert.Equal(new Vector3(5001, 5002, 5003), obj.Transform.LocalPosition);
        Assert.True(obj.ActiveSelf);
        Util.SetActiveByLocal(obj, true);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        // An entry left behind for a restored object would make the next hide or show go wrong, so
        // the table must be empty again.
        Assert.Empty(Util.disableObj);
    }

    [Fact]
    public void Children_are_destroyed_at_the_end_of_the_frame_and_groups_switch_together()
    {
        var parent = new SceneObject("Parent");
        for (int i = 0; i < 3; i++) new SceneObject("C" + i).Transform.SetParent(parent.Transform, false);
        _f.InFrame(() =>
        {
            Util.ClearChild(parent.Transform);
            // The children are only marked for destruction here and still count until the frame
            // ends.
            Assert.Equal(3, parent.Transform.ChildCount);
        });
        Assert.Equal(0, parent.Transform.ChildCount);

        var leader = new SceneObject("Leader");
        var (x, y) = (new SceneObject("X"), new SceneObject("Y"));
        leader.AddComponent<GroupGameObject>().relationObjects = [x, y];
        // The call switches the leader itself along with the objects listed in its
        // GroupGameObject.
        Util.GroupSetActive(leader, false);
        Assert.Equal([false, false, false], new[] { leader.ActiveSelf, x.ActiveSelf, y.ActiveSelf });
        // A null entry in the list makes the call throw; it is not skipped.
        leader.GetComponent<GroupGameObject>()!.relationObjects = [x, null];
        Assert.Throws<InvalidOperationException>(() => Util.GroupSetActive(leader, true));
    }

    [Fact]
    public void Component_types_are_named_only_from_the_closed_table_of_content_components()
    {
        var obj = new SceneObject("Holder");
        var child = new SceneObject("Child");
        child.Transform.SetParent(obj.Transform, false);
        Assert.IsType<Image>(Util.AddComponent(child, "Engine.UI", "Image"));
        Assert.IsType<Image>(Util.GetComponentInChildren(obj, "Engine.UI.Image"));
        // Inactive children are left out of the search, so the Image that was found a moment ago
        // is no longer reported.
        child.SetActive(false);
        Assert.Null(Util.GetComponentInChildren(obj, "Engine.UI.Image"));
        // An empty type name gives null, whereas an unknown one throws.
        Assert.Null(Util.GetComponentInChildren(obj, ""));
        // Both names are real .NET types. They are refused because they are not in the table, so
        // scripts cannot create arbitrary types by name.
        Assert.Throws<ArgumentException>(() => Util.AddComponent(obj, "System.IO", "FileSystemWatcher"));
        Assert.Throws<ArgumentException>(() => Util.GetComponentInChildren(obj, "System.Diagnostics.Process"));
        // The object has no animation to play, and the result is 0 instead of an error.
        Assert.Equal(0f, Util.PlayUIAnim(obj.Transform, "Open"));
    }

    [Fact]
    public void Input_fields_lose_their_line_breaks_and_a_text_without_any_is_not_written()
    {
        var field = new SceneObject("Field").AddComponent<InputField>();
        int writes = 0;
        field.OnValueChanged.AddListener(_ => writes++);
        field.Value = "one line";
        // Setting the value raises the event too, so the counter is cleared before the call under
        // test.
        writes = 0;
        Util.InputFieldFilterReturn(field);
        Assert.Equal(0, writes);
        // The text has a CR LF pair, an LF CR pair, a lone LF and a lone CR. Each becomes one
        // space, so a pair does not leave two, and the result is written back in a single
        // assignment.
        field.Value = "a\r\nb\n\rc\nd\re";
        writes = 0;
        Util.InputFieldFilterReturn(field);
        Assert.Equal(("a b c d e", 1), (field.Value, writes));
        Util.InputFieldFilterReturn(null);
    }
}
