using Engine;

namespace Client.Tests.Update;

/// <summary>The transition rule, the screen's notice and the screen's text file.</summary>
[Collection("Engine")]
public sealed class UpdateMachineTests
{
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
        var machine = StateManagerSingle.Instance;
        machine.Reset();
        try
        {
            var calls = new List<string>();
            machine.stateDic[StateEnum.AllSuccessState] = new Probe("B", calls);
            machine.stateDic[StateEnum.VersionCheckState] = new Probe("A", calls, () => machine.TransitToState(StateEnum.AllSuccessState));
            machine.TransitToState(StateEnum.VersionCheckState);
            Assert.Equal(new[] { "A.Enter", "A.Exit", "B.Enter", "B.Enter done", "A.Enter done" }, calls);

            calls.Clear();
            machine.TransitToState(StateEnum.AllSuccessState);
            machine.TransitToState((StateEnum)42);
            Assert.Empty(calls);
            Assert.Equal(StateEnum.AllSuccessState, machine.CurrentKey);
        }
        finally
        {
            machine.Reset();
        }
    }

    [Fact]
    public void EveryTableStateIsItsOwnObjectForTheWholeRun()
    {
        var machine = StateManagerSingle.Instance;
        machine.Reset();
        Assert.Equal(Enum.GetValues<StateEnum>().OrderBy(v => v), machine.stateDic.Keys.OrderBy(v => v));
        Assert.All(machine.stateDic, kv => Assert.Equal(kv.Key.ToString(), kv.Value.GetType().Name));
        Assert.Same(machine.GetState<ResourceVersionState>(), machine.stateDic[StateEnum.ResourceVersionState]);
    }

    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    [InlineData(0, false, false)]
    public void NoticeShowsButtonsByCount_AnswerHidesItAndCallsTheHandler(int buttons, bool confirmShown, bool cancelShown)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("VersionUpdate");
        var view = new VersionUpdateView();
        VersionUpdateWindow.ViewFactory = () => view;
        try
        {
            var window = new VersionUpdateWindow();
            window.Init(root.Transform);
            Assert.NotNull(root.Transform.Find("Notice_popUp/Bg_box/Button/Bth_Confirm/Button_Sure"));
            Assert.False(view.PopUpVisible);

            var answers = new List<bool>();
            window.PopNotice("content", buttons, answers.Add, "Btn_Retry");
            Assert.True(view.PopUpVisible);
            Assert.Equal((confirmShown, cancelShown), (view.YesVisible, view.NoVisible));
            Assert.Equal("content", view.PopContentText);
            Assert.Equal("Btn_Retry", view.YesLabel);

            window.OnNo(null);
            Assert.False(view.PopUpVisible);
            Assert.Equal(new[] { false }, answers);
        }
        finally
        {
            VersionUpdateWindow.ViewFactory = () => new VersionUpdateView();
        }
    }

    [Theory]
    [InlineData(130f, true)]
    [InlineData(-130f, false)]
    public void ClickingTheNoticeButtonsAnswersIt(float dx, bool expected)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("VersionUpdate");
        var window = new VersionUpdateWindow();
        window.Init(root.Transform);
        var answers = new List<bool>();
        window.PopNotice("content", 2, answers.Add, "Button_Sure");
        host.Step();

        // The buttons sit 95 pixels below the screen's centre, 130 to either side.
        var at = new System.Numerics.Vector2(Screen.Width / 2f + dx, Screen.Height / 2f - 95);
        Input.SetMousePosition(at);
        host.Step();
        Input.SetMouseButton(0, true);
        host.Step();
        Input.SetMouseButton(0, false);
        host.Step();

        Assert.Equal(new[] { expected }, answers);
        Assert.False(root.Transform.Find("Notice_popUp")!.SceneObject.ActiveSelf);

        // The event system the screen brought is left for the game's windows when the screen goes.
        EngineObject.DestroyImmediate(root);
        Assert.NotNull(SceneObject.FindFirstComponent<Engine.UI.EventSystem>());
    }

    [Fact]
    public void ScreenTexts_ValueAttributeWins_CdataAndLineBreaksStripped_FirstKeyWins_MissingShowsKey()
    {
        string dir = Path.Combine(Path.GetTempPath(), "update-texts-" + Guid.NewGuid().ToString("N"));
        string savedBuiltin = BuiltinResources.Root;
        try
        {
            BuiltinResources.Root = dir;
            Directory.CreateDirectory(Path.Combine(dir, "Language", "Test"));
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

            Assert.False(config.SetLanguage("Nowhere"));
            Assert.Equal("a", config.GetValue("a", "VersionUpdate"));
        }
        finally
        {
            BuiltinResources.Root = savedBuiltin;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
