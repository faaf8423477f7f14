using System.Numerics;
using Engine.Scripting;
using Engine.UI;
using Korvane.ECS;
using Korvane.Manager;

/// <summary>
/// Script functions as listeners of UI widgets and of the local event bus. Each attach call makes
/// a record of its own holding the script function (and the extra value or button); the widget or
/// the bus holds the listener, the listener the record. Nothing here releases a script function.
/// </summary>
public static partial class Util
{
    /// <summary>The enumerations whose members scripts name to address a local event, by full name; no other type is reachable.</summary>
    private static readonly Dictionary<string, Type> EventEnumerations = new(StringComparer.Ordinal)
    {
        [typeof(UILocalEvent).FullName!] = typeof(UILocalEvent),
        [typeof(TMPLocalEvent).FullName!] = typeof(TMPLocalEvent),
    };

    // ---- widgets ----

    public static void AddInputFieldValueChangedEvent(InputField inputField, ScriptFunction? func)
    {
        ArgumentNullException.ThrowIfNull(inputField);
        inputField.OnValueChanged.AddListener(new Listener(func, null, guarded: false).Text);
    }

    public static void AddInputFieldEndEditEvent(InputField inputField, ScriptFunction? func)
    {
        ArgumentNullException.ThrowIfNull(inputField);
        inputField.OnEndEdit.AddListener(new Listener(func, null, guarded: false).Text);
    }

    /// <summary>Replaces the run-time listeners of the field's value change by one that calls (self, text).</summary>
    public static void InputFieldOnValueChanged(InputField? inputField, ScriptFunction? luaFunc, object? self)
    {
        if (inputField == null || luaFunc == null) return;
        inputField.OnValueChanged.RemoveAllListeners();
        inputField.OnValueChanged.AddListener(new Listener(luaFunc, self, guarded: true).SelfText);
    }

    /// <summary>Calls the function with the button's scene object at each click; the returned listener is the key for removal.</summary>
    public static Action AddButtonClickEvent(Button button, ScriptFunction? func)
    {
        ArgumentNullException.ThrowIfNull(button);
        Action listener = new Listener(func, button.SceneObject, guarded: false).Value;
        button.OnClick.AddListener(listener);
        return listener;
    }

    public static void RemoveButtonClickEvent(Button button, Action listener)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(listener);
        button.OnClick.RemoveListener(listener);
    }

    /// <summary>Calls the function with the scroll position's x and y (each 0 to 1) at each change.</summary>
    public static Action<Vector2> AddScrollRectChange(ScrollRect scrollRect, ScriptFunction? func)
    {
        ArgumentNullException.ThrowIfNull(scrollRect);
        Action<Vector2> listener = new Listener(func, null, guarded: false).Position;
        scrollRect.OnValueChanged.AddListener(listener);
        return listener;
    }

    public static void RemoveScrollRectChange(ScrollRect scrollRect, Action<Vector2> listener)
    {
        ArgumentNullException.ThrowIfNull(scrollRect);
        ArgumentNullException.ThrowIfNull(listener);
        scrollRect.OnValueChanged.RemoveListener(listener);
    }

    /// <summary>Calls the function with the chosen option's index; nothing (and no listener) without a drop-down.</summary>
    public static Action<int>? UIDrapDownAddEvent(Dropdown? dropdown, ScriptFunction? luaFunc)
    {
        if (dropdown == null) return null;
        Action<int> listener = new Listener(luaFunc, null, guarded: true).Index;
        dropdown.OnValueChanged.AddListener(listener);
        return listener;
    }

    public static void UIDrapDownRemoveEvent(Dropdown dropdown, Action<int> listener)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        ArgumentNullException.ThrowIfNull(listener);
        dropdown.OnValueChanged.RemoveListener(listener);
    }

    public static void UISliderAddEvent(Slider? slider, ScriptFunction? luaFunc, object? self)
    {
        if (slider == null) return;
        slider.OnValueChanged.AddListener(new Listener(luaFunc, self, guarded: true).SelfNumber);
    }

    public static void UIToggleAddEvent(Toggle? toggle, ScriptFunction? luaFunc, object? self)
    {
        if (toggle == null) return;
        toggle.OnValueChanged.AddListener(new Listener(luaFunc, self, guarded: true).SelfFlag);
    }

    public static void UIScrollBarAddEvent(Scrollbar? scrollbar, ScriptFunction? luaFunc, object? self)
    {
        if (scrollbar == null) return;
        scrollbar.OnValueChanged.AddListener(new Listener(luaFunc, self, guarded: true).SelfNumber);
    }

    /// <summary>Replaces the run-time listeners of the toggle by one that calls (self, isOn).</summary>
    public static void AddToggleEvent(Toggle? toggle, ScriptFunction? func, object? self)
    {
        if (toggle == null || func == null) return;
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.OnValueChanged.AddListener(new Listener(func, self, guarded: false).SelfFlag);
    }

    /// <summary>
    /// One widget listener's record. A guarded listener skips the event when its handle is released
    /// or absent; an unguarded one calls regardless, so a released handle fails the event.
    /// </summary>
    private sealed class Listener(ScriptFunction? function, object? extra, bool guarded)
    {
        private ScriptFunction? Target => guarded && function == null ? null : function ?? throw new InvalidOperationException("the listener's script function is missing");

        public void Value() => Target?.Call(extra);

        public void Text(string text) => Target?.Call(text);

        public void SelfText(string text) => Target?.Call(extra, text);

        public void SelfNumber(float value) => Target?.Call(extra, value);

        public void SelfFlag(bool isOn) => Target?.Call(extra, isOn);

        public void Index(int index) => Target?.Call(index);

        public void Position(Vector2 position) => Target?.Call(position.X, position.Y);
    }

    // ---- local events ----

    /// <summary>A record from the bus's pool, all fields cleared.</summary>
    public static EventParam GetEventParam() => LocalEventManager.sharedInstance.GetEventParam();

    /// <summary>Raises the user-interface event named by an enumeration's full name and member, with a cleared record.</summary>
    public static void TriggerUIEvent(string enumType, string member)
    {
        int number = EventNumber(enumType, member);
        LocalEventManager bus = LocalEventManager.sharedInstance;
        bus.TriggerEvent((int)LocalEventModule.UI, number, bus.GetEventParam());
    }

    /// <summary>Registers a new handler that calls the script function with (event number, record); the handler is the key for removal.</summary>
    [ScriptHidden]
    public static LocalEventManager.OnEventHandler AddEvent(int module, string enumType, string member, ScriptFunction? func)
    {
        int number = EventNumber(enumType, member);
        LocalEventManager.OnEventHandler handler = new EventRecord(func).Handle;
        LocalEventManager.sharedInstance.AddEventListener(module, number, handler);
        return handler;
    }

    public static LocalEventManager.OnEventHandler AddUIEvent(string enumType, string member, ScriptFunction? func) =>
        AddEvent((int)LocalEventModule.UI, enumType, member, func);

    [ScriptHidden]
    public static void RemoveEvent(int module, string enumType, string member, LocalEventManager.OnEventHandler? handler)
    {
        int number = EventNumber(enumType, member);
        if (handler != null) LocalEventManager.sharedInstance.RemoveEventListener(module, number, handler);
    }

    public static void RemoveUIEvent(string enumType, string member, LocalEventManager.OnEventHandler? handler) =>
        RemoveEvent((int)LocalEventModule.UI, enumType, member, handler);

    /// <summary>
    /// The event number of an enumeration member given by texts: the enumeration by full name from
    /// the closed table of event enumerations, the member by the standard parse (a name, a decimal
    /// number, or names joined by commas).
    /// </summary>
    private static int EventNumber(string enumType, string member)
    {
        if (enumType == null || !EventEnumerations.TryGetValue(enumType, out Type? type))
            throw new ArgumentException("no event enumeration is named " + (enumType ?? "nil"), nameof(enumType));
        ArgumentNullException.ThrowIfNull(member);
        return Convert.ToInt32(Enum.Parse(type, member, ignoreCase: false), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>One local-event handler's record.</summary>
    private sealed class EventRecord(ScriptFunction? function)
    {
        public void Handle(int moduleEvent, EventParam? param)
        {
            ScriptFunction target = function ?? throw new InvalidOperationException("the handler's script function is missing");
            target.Call(moduleEvent, param);
        }
    }
}
