/*
 * Exercises the client's update flow from three sides: the state machine's transition rule, the
 * update screen's notice with its buttons, and the XML text table behind the screen. Each test
 * creates its own ClientTestHost before touching the engine and disposes it at the end, and frames
 * advance when a test calls Step on it. The state tests reach the machine through its shared
 * Instance, so they fetch it after the host exists. The notice tests share one helper that builds
 * and binds the screen, then drive it by direct calls or by simulated mouse input.
 */
using Engine;
using TestSupport;

namespace Client.Tests.Update;

/// <summary>The transition rule, the screen's notice and the screen's text file.</summary>
[Collection("Engine")]
public sealed class UpdateMachineTests
{
    /// <summary>
    /// A state that logs its calls to a list shared between probes, so one sequence shows how the
    /// calls of several states interleave. Enter writes a line before and after the callback, which
    /// makes a transition started inside it visible as nested entries.
    /// </summary>
    private sealed class Probe : IState
    {
        public readonly List<string> Calls;
        private readonly string _name;
        private readonly Action? _onEnter;

        public Probe(string name, List<string> calls, Action? onEnter = null)
        {
            _name = name;
            Calls = calls;
            _onEnter = onEnter;
        }

        public void Enter()
        {
            Calls.Add(_name + ".Enter");
            _onEnter?.Invoke();
            Calls.Add(_name + ".Enter done");
        }

        public void Exit() => Calls.Add(_name + ".Exit");
    }

    [Fact]
    public void TransitionFromInsideEnter_CompletesBeforeThatEnterReturns_AndSameOrUnknownStatesDoNothing()
    {
        // A's Enter callback moves on to B. A.Exit appears before "A.Enter done", so the machine
        // must already count A as current while A's Enter is still running, and the nested
        // transition finishes before the outer call returns.
        using var client = new ClientTestHost();
        var machine = StateManagerSingle.Instance;
        var calls = new List<string>();
        machine.stateDic[StateEnum.AllSuccessState] = new Probe("B", calls);
        machine.stateDic[StateEnum.VersionCheckState] = new Probe("A", calls, () => machine.TransitToState(StateEnum.AllSuccessState));
        machine.TransitToState(StateEnum.VersionCheckState);
        Assert.Equal(new[] { "A.Enter", "A.Exit", "B.Enter", "B.Enter done", "A.Enter done" }, calls);

        // B is current now, so asking for it again must log neither Exit nor Enter. The value 42
        // has no entry in the table, and the current key must survive that request too.
        calls.Clear();
        machine.TransitToState(StateEnum.AllSuccessState);
        machine.TransitToState((StateEnum)42);
        Assert.Empty(calls);
        Assert.Equal(StateEnum.AllSuccessState, machine.CurrentKey);
    }

    [Fact]
    public void EveryTableStateIsItsOwnObjectForTheWholeRun()
    {
        using var client = new ClientTestHost();
        var machine = StateManagerSingle.Instance;
        // Both sides are sorted because dictionary order is not part of the rule. Adding an enum
        // value without a state class of the same name in the table breaks this test.
        Assert.Equal(Enum.GetValues<StateEnum>().OrderBy(v => v), machine.stateDic.Keys.OrderBy(v => v));
        Assert.All(machine.stateDic, kv => Assert.Equal(kv.Key.ToString(), kv.Value.GetType().Name));
        Assert.Same(machine.GetState<ResourceVersionState>(), machine.stateDic[StateEnum.ResourceVersionState]);
    }

    /// <summary>The start scene's screen under a root, bound by a window, one frame laid out.</summary>
    private static (VersionUpdateWindow Window, VersionUpdateView View, SceneObject Root) Screen(ClientTestHost client)
    {
        var root = new SceneObject("VersionUpdate");
        VersionUpdateLayout.Build(root.Transform);
        var window = new VersionUpdateWindow();
        window.Init(root.Transform);
        // One frame has to pass before callers read positions or the bound view.
        client.Step();
        return (window, window.versionUpdateView!, root);
    }

    /// <summary>
    /// One button means the cancel side alone, two means both, and zero shows the box with neither.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    [InlineData(0, false, false)]
    public void NoticeShowsButtonsByCount_AnswerHidesItAndCallsTheHandler(int buttons, bool confirmShown, bool cancelShown)
    {
        using var client = new ClientTestHost();
        var (window, view, _) = Screen(client);
        Assert.NotNull(view.Yes_Text);
        Assert.Equal("Btn_Cancel", view.No!.Transform.Find("Btn_Cancel")!.SceneObject.GetComponent<Engine.UI.Text>()!.Value);
        Assert.False(view.PopUp!.ActiveSelf);

        var answers = new List<bool>();
        window.PopNotice("content", buttons, answers.Add, "Btn_Retry");
        Assert.True(view.PopUp.ActiveSelf);
        Assert.Equal((confirmShown, cancelShown), (view.Yes!.ActiveSelf, view.No.ActiveSelf));
        Assert.Equal("content", view.PopContent!.Value);
        Assert.Equal("Btn_Retry", view.Yes_Text!.Value);

        // Calling the handler directly also covers the zero row, where no button is visible to
        // click: the answer is still false and the box closes.
        window.OnNo(view.No);
        Assert.False(view.PopUp.ActiveSelf);
        Assert.Equal(new[] { false }, answers);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ClickingANoticeButtonAnswersThroughItsListener(bool confirm)
    {
        using var client = new ClientTestHost();
        var (window, view, root) = Screen(client);
        var answers = new List<bool>();
        window.PopNotice("content", 2, answers.Add, "Button_Sure");
        // The buttons have just been switched on, so a frame runs before their bounds are read
        // below.
        client.Step();

        var button = confirm ? view.Yes! : view.No!;
        // The listener on the button hands the clicked object to the window.
        Assert.NotNull(button.GetComponent<EventTriggerListener>());
        var bounds = Engine.UI.RectTransform.Of(button).WorldBounds;
        // Aims at the middle of the button. Move, press and release each get their own frame, so
        // the input is seen as separate steps of one click.
        Input.SetMousePosition(new System.Numerics.Vector2(bounds.X + bounds.Width / 2f, bounds.Y + bounds.Height / 2f));
        client.Step();
        Input.SetMouseButton(0, true);
        client.Step();
        Input.SetMouseButton(0, false);
        client.Step();

        Assert.Equal(new[] { confirm }, answers);
        Assert.False(view.PopUp!.ActiveSelf);

        // A click on the shade beside the box answers nothing.
        window.PopNotice("again", 2, answers.Add, "Button_Sure");
        client.Step();
        Input.SetMousePosition(new System.Numerics.Vector2(5, 5));
        Input.SetMouseButton(0, true);
        client.Step();
        Input.SetMouseButton(0, false);
        client.Step();
        // The list still holds the single answer from the first notice, and the second one stays
        // open.
        Assert.Single(answers);
        Assert.True(view.PopUp.ActiveSelf);

        // The event system the screen brought is left for the game's windows when the screen goes.
        EngineObject.DestroyImmediate(root);
        Assert.NotNull(SceneObject.FindFirstComponent<Engine.UI.EventSystem>());
    }

    [Fact]
    public void TheListenerIsOnePerObject_AndANewClickHandlerReplacesTheOld()
    {
        using var client = new ClientTestHost();
        var obj = new SceneObject("button");
        var listener = EventTriggerListener.Get(obj);
        Assert.Same(listener, EventTriggerListener.Get(obj));
        Assert.Single(obj.GetComponents<EventTriggerListener>());

        var clicked = new List<string>();
        // With no handler set, a click must pass quietly. The null event data also shows that the
        // listener passes on its own object rather than reading one from the event.
        listener.OnPointerClick(null!);
        listener.onClick = go => clicked.Add("first " + go.Name);
        listener.onClick = go => clicked.Add("second " + go.Name);
        listener.OnPointerClick(null!);
        Assert.Equal(new[] { "second button" }, clicked);
    }

    [Fact]
    public void ScreenTexts_ValueAttributeWins_CdataAndLineBreaksStripped_FirstKeyWins_MissingShowsKey()
    {
        // A fresh GUID keeps runs from sharing a folder. The host is declared inside the try, so
        // it is disposed before the finally block deletes the folder, even when an assertion
        // fails.
        string dir = Path.Combine(Path.GetTempPath(), "update-texts-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var client = new ClientTestHost(builtinFolder: dir);
            Directory.CreateDirectory(Path.Combine(dir, "Language", "Test"));
            // Key "a" has both an attribute and content, "b" appears twice, and "c" has plain
            // content. The CDATA text "line\n\tone\r\n" loses its line breaks and tab and reads
            // "lineone".
            File.WriteAllText(Path.Combine(dir, "Language", "Test", "VersionUpdate.xml"),
                "<root><!-- c --><t key=\"a\" value=\"attr\">content</t><t key=\"b\"><![CDATA[line\n\tone\r\n]]></t>" +
                "<t key=\"b\" value=\"second\"/><t key=\"c\">plain</t></root>");
            var config = new VersionUpdateLocalizationConfig();
            config.Init();
            Assert.True(config.SetLanguage("Test"));
            Assert.Equal("attr", config.GetValue("a", "VersionUpdate"));
            Assert.Equal("lineone", config.GetValue("b", "VersionUpdate"));
            Assert.Equal("plain", config.GetValue("c", "VersionUpdate"));
            Assert.Equal("missing", config.GetValue("missing", "VersionUpdate"));
            Assert.Equal("a", config.GetValue("a", "NeverLoaded"));

            // A failed switch also drops the texts loaded before: "a" gave "attr" above and now
            // falls back to its own key.
            Assert.False(config.SetLanguage("Nowhere"));
            Assert.Equal("a", config.GetValue("a", "VersionUpdate"));
        }
        finally
        {
            EngineTestHost.DeleteFolder(dir);
        }
    }
}
