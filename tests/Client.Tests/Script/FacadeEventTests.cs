/*
 * Checks how script functions are attached through Util to UI widgets and to the shared
 * LocalEventManager, and how they are detached again. The constructor loads a Note function that
 * handlers use to record their arguments, and Seen joins those records with semicolons. A test
 * attaches handlers, usually from Lua, raises the event from C# or through TriggerUIEvent, and
 * then compares the joined text. What an Add function returns is the key its Remove function
 * needs, so scripts have to keep it.
 */
using Client.Tests.UI;
using Engine;
using Engine.Scripting;
using Engine.UI;
using Korvane.Manager;

namespace Client.Tests.Script;

/// <summary>Script functions on widgets and on the local event bus through the facade.</summary>
[Collection("Engine")]
public sealed class FacadeEventTests : IDisposable
{
    private readonly WindowFixture _f = WindowFixture.WithScripts();

    public FacadeEventTests()
    {
        // Seen only reads the list, so a test that wants a fresh record has to set seen = {}
        // itself.
        _f.Scripts.Run(ScriptLog.NoteFunction + """
            function Seen() return table.concat(seen, ';') end
            """);
    }

    public void Dispose() => _f.Dispose();

    private object? Seen() => _f.Scripts.Eval("Seen()");

    /// <summary>
    /// Each widget sits on a scene object of its own, whose name a click handler can report.
    /// </summary>
    private static T Widget<T>(string name) where T : Component, new() => new SceneObject(name).AddComponent<T>();

    [Fact]
    public void Each_local_event_attach_makes_its_own_handler_and_the_handler_is_the_key_for_removal()
    {
        // Both functions go on the same event, yet each attach returns a separate handler, so
        // either can be removed alone.
        _f.Scripts.Run("""
            local T = 'Korvane.ECS.UILocalEvent'
            first = Util.AddUIEvent(T, 'Korvane_ECS_UI_Bag_Open', function(n, p) Note('a', n, tostring(p.iParam)) end)
            second = Util.AddUIEvent(T, 'Korvane_ECS_UI_Bag_Open', function(n, p) Note('b', n) end)
            """);
        var bus = LocalEventManager.sharedInstance;
        EventParam record = bus.GetEventParam();
        record.iParam = 7;
        // The 3 is the number of Korvane_ECS_UI_Bag_Open, and handlers receive it as their first
        // argument. Handlers run in the order they were attached.
        bus.TriggerEvent(0, 3, record);
        Assert.Equal("a 3 7;b 3", Seen());
        Assert.Equal(0, record.iParam); // cleared once the handlers ran

        // Removing first twice is harmless. Removing second under the Close event has no effect,
        // because a handler is looked up together with its event, so it still answers both
        // triggers. TriggerUIEvent takes the event's number as text or its name, which gives "b 3"
        // twice.
        _f.Scripts.Run("""
            local T = 'Korvane.ECS.UILocalEvent'
            Util.RemoveUIEvent(T, 'Korvane_ECS_UI_Bag_Open', first)
            Util.RemoveUIEvent(T, 'Korvane_ECS_UI_Bag_Open', first)
            Util.RemoveUIEvent(T, 'Korvane_ECS_UI_Bag_Close', second)
            seen = {}
            Util.TriggerUIEvent(T, '3')
            Util.TriggerUIEvent(T, 'Korvane_ECS_UI_Bag_Open')
            """);
        Assert.Equal("b 3;b 3", Seen());
    }

    /// <summary>
    /// System.DayOfWeek is a real enumeration but is not in the table, so scripts cannot reach it.
    /// Member names are matched with their case.
    /// </summary>
    [Theory]
    [InlineData("Util.TriggerUIEvent('System.DayOfWeek', 'Monday')", "no event enumeration is named System.DayOfWeek")]
    [InlineData("Util.AddUIEvent('Korvane.ECS.Nothing', 'A', Note)", "no event enumeration")]
    [InlineData("Util.TriggerUIEvent('Korvane.ECS.UILocalEvent', 'korvane_ecs_ui_bag_open')", "korvane_ecs_ui_bag_open")]
    public void Event_names_resolve_through_the_closed_table_of_event_enumerations(string call, string fragment)
    {
        var error = Assert.Throws<ScriptException>(() => _f.Scripts.Run(call));
        Assert.Contains(fragment, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Widget_listeners_call_the_script_with_their_values_and_removal_takes_the_returned_listener()
    {
        var button = Widget<Button>("Button");
        var slider = Widget<Slider>("Slider");
        var dropdown = Widget<Dropdown>("Dropdown");
        var input = Widget<InputField>("Input");
        foreach (var (name, widget) in new (string, object)[] { ("button", button), ("slider", slider), ("dropdown", dropdown), ("input", input) })
            _f.Scripts.SetGlobal(name, widget);
        // The functions that take a trailing value pass it to the script first, as self, ahead of
        // the widget's new value. InputFieldOnValueChanged replaces existing listeners, so the
        // 'text' function attached one line earlier does not run.
        _f.Scripts.Run("""
            click = Util.AddButtonClickEvent(button, function(obj) Note('click', obj.Name) end)
            Util.UISliderAddEvent(slider, function(self, v) Note(self, v) end, 'slider')
            pick = Util.UIDrapDownAddEvent(dropdown, function(i) Note('pick', i) end)
            Util.AddInputFieldValueChangedEvent(input, function(t) Note('text', t) end)
            Util.InputFieldOnValueChanged(input, function(self, t) Note(self, t) end, 'field')
            """);
        button.OnClick.Invoke();
        slider.OnValueChanged.Invoke(0.5f);
        dropdown.OnValueChanged.Invoke(2);
        input.OnValueChanged.Invoke("hi");
        // The replacing form removed the listener added before it.
        Assert.Equal("click Button;slider 0.5;pick 2;field hi", Seen());

        // Removal needs the listener returned by the Add call, because the script function itself
        // was wrapped when it was attached.
        _f.Scripts.Run("Util.RemoveButtonClickEvent(button, click) Util.UIDrapDownRemoveEvent(dropdown, pick) seen = {}");
        button.OnClick.Invoke();
        dropdown.OnValueChanged.Invoke(1);
        Assert.Equal(string.Empty, Seen());
        // A nil dropdown gives nil back instead of an error.
        Assert.Null(_f.Scripts.Eval("Util.UIDrapDownAddEvent(nil, Note)"));
    }

    [Fact]
    public void Guarded_listeners_skip_a_released_function_and_the_others_fail_at_the_event()
    {
        var button = Widget<Button>("Button");
        var slider = Widget<Slider>("Slider");
        var lua = Common.Manager.Get<Common.LuaManager>()!;
        ScriptFunction onSlide = lua.GetLuaFunc("Note")!;
        ScriptFunction onClick = lua.GetLuaFunc("Note")!;
        Util.UISliderAddEvent(slider, onSlide, "slider");
        Util.AddButtonClickEvent(button, onClick);
        // Both functions are released while their listeners are still attached. The slider's
        // listener checks for this and does nothing; the button's does not and fails when clicked.
        onSlide.Release();
        onClick.Release();
        slider.OnValueChanged.Invoke(0.25f);
        Assert.Equal(string.Empty, Seen());
        _f.ExpectError("ObjectDisposedException");
        // The exception does not escape Invoke. It ends up in the log, which is why the test looks
        // for it there.
        button.OnClick.Invoke();
        Assert.True(_f.Logged(LogType.Exception, "script reference was released"));
    }

    [Fact]
    public void Replacing_forms_keep_one_listener_adding_forms_add_one_each_and_missing_widgets_are_guarded()
    {
        var toggle = Widget<Toggle>("Toggle");
        _f.Scripts.SetGlobal("toggle", toggle);
        // AddToggleEvent clears the toggle's listeners before it adds its own, so 'b' displaces
        // 'a'. UIToggleAddEvent only appends, which brings the count from 1 to 3.
        _f.Scripts.Run("Util.AddToggleEvent(toggle, Note, 'a') Util.AddToggleEvent(toggle, Note, 'b')");
        Assert.Equal(1, toggle.OnValueChanged.ListenerCount);
        _f.Scripts.Run("Util.UIToggleAddEvent(toggle, Note, 'c') Util.UIToggleAddEvent(toggle, Note, 'd')");
        Assert.Equal(3, toggle.OnValueChanged.ListenerCount);
        toggle.OnValueChanged.Invoke(true);
        Assert.Equal("b true;c true;d true", Seen());

        // A nil widget is ignored here. A nil function also leaves the toggle untouched: the
        // replacing form does not clear the existing listeners first, so the count stays at 3.
        _f.Scripts.Run("Util.UIToggleAddEvent(nil, Note, 'x') Util.UISliderAddEvent(nil, Note, 'x') Util.AddToggleEvent(toggle, nil, 'x')");
        Assert.Equal(3, toggle.OnValueChanged.ListenerCount);
        // The button form has no such guard. Its ArgumentNullException reaches the caller as the
        // inner exception of the ScriptException.
        var error = Assert.Throws<ScriptException>(() => _f.Scripts.Run("Util.AddButtonClickEvent(nil, Note)"));
        Assert.IsType<ArgumentNullException>(error.InnerException);
    }
}
