/*
 * Drives scroll views, input fields, toggles, sliders, dropdowns and scrollbars as a user would,
 * then checks their values, their events and where their parts land. Tests build a control in a
 * UIFixture, queue touches, wheel, keys or text, and call ui.Step() so that a frame handles them;
 * asserts then read the state that frame left. Positions are in pixels with y pointing up, and
 * UIFixture.Centre(x, y) is an offset from the middle of the screen, which lies at (400, 300).
 * Tests that tap or drag switch UseMouse off first, which leaves touches as the pointer input.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Builds a 200 x 200 view at the centre with content 600 high, which leaves 600 - 200 = 400
    /// hidden: when clamped, AnchoredPosition.Y runs from 0 at the top to 400 at the bottom. The
    /// horizontal axis and inertia are off, so a drag moves the content only up or down and it does
    /// not glide on after the release.
    /// </summary>
    private static (ScrollRect Scroll, RectTransform Content) NewScrollView(UIFixture ui, MovementType movement)
    {
        var view = UIFixture.Add<Image>("View", ui.Root.Transform, new Vector2(200, 200));
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = UIFixture.Rect("Content", view.Transform, new Vector2(200, 600));
        // Content hangs from the top of the view.
        content.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 600), Vector2.Zero);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        scroll.Inertia = false;
        return (scroll, content);
    }

    /// <summary>Presses at <paramref name="from"/>, moves the drag threshold to start the drag, then moves by <c>to - from</c>.</summary>
    private static void Drag(UIFixture ui, Vector2 from, Vector2 to, int steps = 4, bool release = true)
    {
        // The first move goes 10 pixels towards the target, enough to start the drag. Scrolling
        // counts from there, so a drag of 150 moves the pointer 160 in all and the content 150.
        // The two points must differ, since normalizing a zero vector gives NaN.
        var start = from + Vector2.Normalize(to - from) * 10;
        ui.Events.SetTouch(0, from, true);
        ui.Step();
        ui.Events.SetTouch(0, start, true);
        ui.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast keeps i / steps from being an integer division, which would give 0 until
            // the last step and turn the gradual move into one jump.
            ui.Events.SetTouch(0, start + (to - from) * (i / (float)steps), true);
            ui.Step();
        }
        // Leaving the finger down lets a caller look at the content in mid-drag; the caller must
        // then lift touch 0 itself.
        if (!release) return;
        // The release repeats the last position, so it adds no movement of its own.
        ui.Events.SetTouch(0, start + (to - from), false);
        ui.Step();
    }

    /// <summary>
    /// The normalized position runs from 1 at the top to 0 at the bottom, here 1 - Y / 400, so
    /// content pulled up by 150 reads 0.625. Drags beyond either end stop at Y 400 or 0 instead of
    /// overshooting.
    /// </summary>
    [Fact]
    public void AClampedScrollRectStopsAtTheContentEdges()
    {
        using var ui = new UIFixture();
        ui.Events.UseMouse = false;
        var (scroll, content) = NewScrollView(ui, MovementType.Clamped);
        ui.Step();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3); // at the top

        Drag(ui, UIFixture.Centre(), UIFixture.Centre(0, 150));
        Assert.Equal(150, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.625f, scroll.VerticalNormalizedPosition, 3); // 150 of the 400 hidden below

        Drag(ui, UIFixture.Centre(), UIFixture.Centre(0, 1000)); // far past the bottom
        Assert.Equal(400, content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);

        Drag(ui, UIFixture.Centre(), UIFixture.Centre(0, -2000)); // far past the top
        Assert.Equal(0, content.AnchoredPosition.Y, 2);

        // The setter works the other way round and moves the content without a step: (1 - 0.5) *
        // 400 = 200.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(200, content.AnchoredPosition.Y, 2);
        Assert.Equal(0, content.AnchoredPosition.X); // the horizontal axis is off
    }

    /// <summary>
    /// Elastic movement lets the content leave its edge while it is held, against some resistance,
    /// and draws it back once it is released.
    /// </summary>
    [Fact]
    public void AnElasticScrollRectSpringsBackAfterAPull()
    {
        using var ui = new UIFixture();
        ui.Events.UseMouse = false;
        var (scroll, content) = NewScrollView(ui, MovementType.Elastic);
        ui.Step();
        // The finger stays down, because the pull can only be measured before the spring takes the
        // content back.
        Drag(ui, UIFixture.Centre(), UIFixture.Centre(0, -100), release: false); // pull the top down by 100
        float pulled = content.AnchoredPosition.Y;
        Assert.InRange(pulled, -99, -1); // resisted: less than the pointer moved
        // The drag ended 100 below the centre plus the 10 of the threshold, so lifting at -110
        // releases without a further move.
        ui.Events.SetTouch(0, UIFixture.Centre(0, -110), false);
        ui.Host.StepSeconds(1);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.False(scroll.IsDragging);
    }

    /// <summary>
    /// UseMouse stays on here, since the wheel acts on what lies under the mouse; the first step
    /// puts the pointer over the view. Two notches down move the content by 40, so one notch is
    /// worth 20 pixels in this view.
    /// </summary>
    [Fact]
    public void TheWheelScrollsTheNearestScrollRect()
    {
        using var ui = new UIFixture();
        var (_, content) = NewScrollView(ui, MovementType.Clamped);
        Input.SetMousePosition(UIFixture.Centre());
        ui.Step();
        Input.AddScroll(new Vector2(0, -2)); // wheel down shows what is below
        ui.Step();
        Assert.Equal(40, content.AnchoredPosition.Y, 2);
    }

    /// <summary>
    /// The field stands at the centre of the screen, so a tap on UIFixture.Centre() hits it. Its
    /// child Text shows the value, or the mask for a password.
    /// </summary>
    private static InputField NewInput(UIFixture ui)
    {
        var box = UIFixture.Add<Image>("Input", ui.Root.Transform, new Vector2(300, 40));
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = UIFixture.Add<Text>("Text", box.Transform, new Vector2(280, 30));
        return field;
    }

    /// <summary>
    /// Queues the characters and runs a single frame, so the field receives the whole string at
    /// once. A field without focus takes none of it.
    /// </summary>
    private static void Type(UIFixture ui, string s)
    {
        foreach (char c in s) Input.AddText(c);
        ui.Step();
    }

    [Fact]
    public void AnInputFieldTakesTypedTextUntilEnter()
    {
        using var ui = new UIFixture();
        ui.Events.UseMouse = false;
        var field = NewInput(ui);
        field.CharacterLimit = 8;
        var changes = new List<string>();
        string? ended = null, submitted = null;
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(s => ended = s);
        field.OnSubmitted.AddListener(s => submitted = s);
        ui.Step();

        Type(ui, "ignored"); // not focused yet
        Assert.Equal("", field.Value);

        // A tap gives the field its focus. The text typed before is not kept for later: it does
        // not turn up in the value afterwards.
        ui.Events.SetTouch(0, UIFixture.Centre(), true);
        ui.Step();
        ui.Events.SetTouch(0, UIFixture.Centre(), false);
        ui.Step();
        Assert.True(field.IsFocused);

        Type(ui, "名字ab");
        // Backspace leaves "名字a", three characters, so five of the nine typed next still fit: c,
        // d, e, f and g. The key gets a frame of its own so that it acts before that text arrives.
        Input.TapKey(Key.Backspace);
        ui.Step();
        Type(ui, "cdefghijk"); // the limit of 8 keeps "名字acdefg"... up to 8 characters
        Assert.Equal("名字acdefg", field.Value);
        Assert.Equal("名字acdefg", field.TextComponent!.Value);
        // Left moves the caret from 8 to 7, between f and g, so the next Backspace removes the f
        // and leaves the caret at 6.
        Input.TapKey(Key.Left);
        ui.Step();
        Input.TapKey(Key.Backspace);
        ui.Step();
        Assert.Equal("名字acdeg", field.Value);
        Assert.Equal(6, field.CaretPosition);

        // Enter takes the focus away and hands the final text to both OnSubmitted and OnEndEdit.
        // The last OnValueChanged carried the same text.
        Input.TapKey(Key.Enter);
        ui.Step();
        Assert.False(field.IsFocused);
        Assert.Equal("名字acdeg", submitted);
        Assert.Equal("名字acdeg", ended);
        Assert.Equal("名字acdeg", changes[^1]);
    }

    /// <summary>
    /// The filter drops single characters and keeps the rest of the string. An integer takes a
    /// minus only at the front, so "-12a-3.4" loses the letter, the second minus and the point; a
    /// decimal takes one point, so "1.2.3x" loses its second. Standard text keeps a tab but drops
    /// the bell, another control character.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a-3.4", "-1234")]
    [InlineData(ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(ContentType.Alphanumeric, "a b_c9", "abc9")]
    [InlineData(ContentType.Pin, "12ab34", "1234")]
    [InlineData(ContentType.Standard, "tab\tbell\a", "tab\tbell")]
    public void ContentTypesFilterTypedCharacters(ContentType type, string typed, string expected)
    {
        using var ui = new UIFixture();
        var field = NewInput(ui);
        field.ContentType = type;
        ui.Step();
        // Focus comes from code here instead of a tap, and it must come before the typing or the
        // value would stay empty.
        field.ActivateInputField();
        Type(ui, typed);
        Assert.Equal(expected, field.Value);
    }

    [Fact]
    public void TheValidationHookHasTheLastWordAndPasswordsAreMasked()
    {
        using var ui = new UIFixture();
        var field = NewInput(ui);
        field.ContentType = ContentType.Password;
        // Both handlers hang on one delegate and get the same typed character; a delegate with
        // several handlers returns the result of the one added last. For x the first answers with
        // the null character and the second with X, so the x stays in the text.
        field.OnValidateInput += (text, index, c) => c == 'x' ? '\0' : c;
        field.OnValidateInput += (text, index, c) => char.ToUpperInvariant(c);
        ui.Step();
        field.ActivateInputField();
        Type(ui, "axb");
        Assert.Equal("AXB", field.Value); // the last handler's answer counts
        // The mask is for display alone: the Text shows one asterisk per character while Value
        // keeps what was entered.
        Assert.Equal("***", field.TextComponent!.Value);
    }

    /// <summary>
    /// The toggles stand 100 pixels apart, at -100, 0 and 100 from the centre. Their group turns
    /// the others off when one turns on, by a tap or from code, and keeps the last one on until
    /// AllowSwitchOff is set.
    /// </summary>
    [Fact]
    public void OnlyOneToggleOfAGroupIsOn()
    {
        using var ui = new UIFixture();
        ui.Events.UseMouse = false;
        var group = ui.Root.SceneObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            toggles[i] = UIFixture.Add<Image>("T" + i, ui.Root.Transform, new Vector2(50, 50), new Vector2(i * 100 - 100, 0)).SceneObject.AddComponent<Toggle>();
            toggles[i].Group = group;
        }
        // Switched on before the listeners are added, so this change leaves no trace in offEvents.
        toggles[0].IsOn = true;
        ui.Step();
        var offEvents = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one i for all its closures; without this copy the listeners would all
            // report 3.
            int k = i;
            toggles[i].OnValueChanged.AddListener(on => { if (!on) offEvents.Add(k); });
        }

        // Finds toggle i by the same i * 100 - 100 that placed it, so the two expressions must
        // change together.
        void Tap(int i)
        {
            ui.Events.SetTouch(0, UIFixture.Centre(i * 100 - 100), true);
            ui.Step();
            ui.Events.SetTouch(0, UIFixture.Centre(i * 100 - 100), false);
            ui.Step();
        }

        // Turning toggle 2 on makes the group turn toggle 0 off, which raises its event with
        // false. Toggle 1 was off already and stays silent.
        Tap(2);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.IsOn).ToArray());
        Assert.Equal(new[] { 0 }, offEvents);
        Tap(2); // the group does not allow switching the last one off
        Assert.True(toggles[2].IsOn);
        toggles[1].IsOn = true;
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn).ToArray());
        Assert.Same(toggles[1], group.GetFirstActiveToggle());

        group.AllowSwitchOff = true;
        Tap(1);
        Assert.False(group.AnyTogglesOn());
    }

    /// <summary>
    /// The value follows the pointer's place on the 200 pixel track: offset 52 lies at 152 / 200 =
    /// 0.76, which is 7.6 of 10 and snaps to 8. Fill and handle take the snapped 0.8, not 0.76.
    /// </summary>
    [Fact]
    public void ASliderFollowsThePointerAndMovesItsFillAndHandle()
    {
        using var ui = new UIFixture();
        ui.Events.UseMouse = false;
        var slider = UIFixture.Add<Image>("Slider", ui.Root.Transform, new Vector2(200, 20)).SceneObject.AddComponent<Slider>();
        var fill = UIFixture.Rect("Fill", slider.Transform, Vector2.Zero);
        // Stretched over the slider without offsets, the fill gets its extent from its anchors
        // alone, so AnchorMax.X tells how full it is.
        fill.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var handle = UIFixture.Rect("Handle", slider.Transform, new Vector2(10, 20));
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        ui.Step();

        ui.Events.SetTouch(0, UIFixture.Centre(-50), true); // a quarter along
        ui.Step();
        ui.Events.SetTouch(0, UIFixture.Centre(52), true); // drags follow at once: no threshold
        ui.Step();
        ui.Events.SetTouch(0, UIFixture.Centre(52), false);
        ui.Step();
        Assert.Equal(new[] { 2f, 8f }, values); // 2.5 rounds to 2 (to even), 7.6 to 8
        Assert.Equal(new Vector2(0.8f, 1), fill.AnchorMax);
        Assert.Equal(0.8f, handle.AnchorMin.X, 4);

        // A value out of range is clamped before the listeners hear of it, hence 10 and not 42 in
        // the list. SetValueWithoutNotify adds no entry.
        slider.Value = 42;
        Assert.Equal(10, slider.Value);
        slider.SetValueWithoutNotify(3);
        Assert.Equal(new[] { 2f, 8f, 10f }, values);
    }

    /// <summary>
    /// The template is an inactive object with one sample item, a Toggle with a label. Opening the
    /// dropdown shows an item for each option, named after its index and text.
    /// </summary>
    [Fact]
    public void ADropdownListsItsOptionsAndTakesTheChosenOne()
    {
        using var ui = new UIFixture();
        ui.Events.UseMouse = false;
        var dd = UIFixture.Add<Image>("Dropdown", ui.Root.Transform, new Vector2(200, 30)).SceneObject.AddComponent<Dropdown>();
        dd.CaptionText = UIFixture.Add<Text>("Label", dd.Transform, new Vector2(200, 30));
        var template = UIFixture.Rect("Template", dd.Transform, new Vector2(200, 90), new Vector2(0, -60));
        var item = UIFixture.Add<Image>("Item", template.Transform, new Vector2(200, 30), new Vector2(0, 30)).SceneObject.AddComponent<Toggle>();
        UIFixture.Add<Text>("Item Label", item.Transform, new Vector2(200, 30));
        var stack = template.SceneObject.AddComponent<VerticalLayoutGroup>();
        stack.ChildForceExpandHeight = false;
        stack.ChildControlHeight = false; // items keep their own height
        template.SceneObject.SetActive(false);
        dd.Template = template;
        dd.AddOptions(new[] { "一", "two", "three" });
        // No option has index -1, so a later 2 can only come from the listener.
        int chosen = -1;
        dd.OnValueChanged.AddListener(v => chosen = v);
        ui.Step();
        Assert.Equal("一", dd.CaptionText.Value);

        void Tap(Vector2 p)
        {
            ui.Events.SetTouch(0, p, true);
            ui.Step();
            ui.Events.SetTouch(0, p, false);
            ui.Step();
        }

        Tap(UIFixture.Centre());
        Assert.True(dd.IsExpanded);
        // The list: 90 high below the caption, items 30 high from its top (y 285..255 is the first).
        ui.Step();
        // Y 300 - 90 = 210 falls in the third row, 225..195. The ray may hit a part of the item
        // such as its label, so the handler lookup finds the object that takes the click.
        CanvasManager.Raycast(UIFixture.Centre(0, -90), out var hit);
        Assert.Equal("Item 2: three", ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.SceneObject)?.Name);
        Tap(UIFixture.Centre(0, -90));
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, chosen);
        Assert.Equal("three", dd.CaptionText.Value);

        // Opened again and closed without a choice, the dropdown must keep the value 2.
        Tap(UIFixture.Centre());
        Assert.True(dd.IsExpanded);
        Tap(new Vector2(20, 20)); // outside: the blocker closes it
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.Value);
    }
}

public class UICloneTests
{
    /// <summary>
    /// Copies of one template must share neither drawing state nor listeners: each canvas needs its
    /// own draw list and each text its own mesh, or one copy would overwrite the other.
    /// </summary>
    [Fact]
    public void ClonedScreensDrawAndClickOnTheirOwn()
    {
        using var ui = new UIFixture();
        ui.Events.UseMouse = false;
        var template = SceneObject.CreateTemplate("View");
        RectTransform.Of(template).Stretch();
        var canvas = template.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        template.AddComponent<GraphicRaycaster>();
        var buttonObj = SceneObject.CreateTemplate("Button");
        buttonObj.Transform.SetParent(template.Transform, keepWorldPlacement: false);
        RectTransform.Of(buttonObj).SizeDelta = new Vector2(100, 100);
        buttonObj.AddComponent<Image>();
        buttonObj.AddComponent<Button>();
        var label = SceneObject.CreateTemplate("Label");
        label.Transform.SetParent(buttonObj.Transform, keepWorldPlacement: false);
        label.AddComponent<Text>().Value = "ok";

        var a = SceneObject.Instantiate(template, ui.Root.Transform);
        var b = SceneObject.Instantiate(template, ui.Root.Transform);
        a.GetComponent<Canvas>()!.SortingOrder = 1;
        b.GetComponent<Canvas>()!.SortingOrder = 2;
        // The shift puts b's button at x 550..650, clear of a's at 350..450. The first vertex can
        // then tell the copies apart, and the tap at x 600 lands on b's button alone.
        b.Transform.Find("Button")!.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(200, 0);
        int aClicks = 0, bClicks = 0;
        a.GetComponentInChildren<Button>()!.OnClick.AddListener(() => aClicks++);
        b.GetComponentInChildren<Button>()!.OnClick.AddListener(() => bClicks++);
        ui.Step();

        Assert.NotSame(a.GetComponent<Canvas>()!.DrawList, b.GetComponent<Canvas>()!.DrawList);
        Assert.Equal(350, a.GetComponent<Canvas>()!.DrawList.Vertices[0].Position.X, 3); // the 100-wide image at the centre
        Assert.Equal(350 + 200, b.GetComponent<Canvas>()!.DrawList.Vertices[0].Position.X, 3);
        Assert.NotSame(a.GetComponentInChildren<Text>()!.Mesh, b.GetComponentInChildren<Text>()!.Mesh);

        ui.Events.SetTouch(0, UIFixture.Centre(200), true);
        ui.Step();
        ui.Events.SetTouch(0, UIFixture.Centre(200), false);
        ui.Step();
        Assert.Equal((0, 1), (aClicks, bClicks));
    }
}

public class ScrollbarTests
{
    /// <summary>
    /// Bar and view follow each other. Content of 800 in a view of 200 gives a bar size of 200 /
    /// 800 = 0.25 and a hidden range of 600.
    /// </summary>
    [Fact]
    public void AScrollbarShowsAndDrivesTheScrollPosition()
    {
        using var ui = new UIFixture();
        ui.Events.UseMouse = false;
        var view = UIFixture.Add<Image>("View", ui.Root.Transform, new Vector2(200, 200));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = UIFixture.Rect("Content", view.Transform, new Vector2(200, 800));
        content.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 800), Vector2.Zero);
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        // A 20 x 200 track right of the view, with a handle.
        var track = UIFixture.Add<Image>("Track", ui.Root.Transform, new Vector2(20, 200), new Vector2(120, 0));
        var bar = track.SceneObject.AddComponent<Scrollbar>();
        bar.Direction = ScrollbarDirection.BottomToTop;
        var handle = UIFixture.Add<Image>("Handle", track.Transform, Vector2.Zero);
        handle.RectTransform.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        bar.HandleRect = handle.RectTransform;
        scroll.VerticalScrollbar = bar;
        ui.Step();
        Assert.Equal(0.25f, bar.Size, 3); // a quarter of the content is visible
        Assert.Equal(1f, bar.Value, 3);
        // The handle covers a quarter of the track, so its lower edge has the other 0.75 to run
        // over and stands at 0.75 when the value is 1.
        Assert.Equal(0.75f, handle.RectTransform.AnchorMin.Y, 3);

        // Dragging the handle from the top to the middle of the track scrolls half way.
        ui.Events.SetTouch(0, UIFixture.Centre(120, 75), true);
        ui.Step();
        // The handle is 50 high and was pressed at its middle. It can travel 200 - 50 = 150, so 75
        // down is half of that: value 0.5, and content at 0.5 * 600 = 300.
        ui.Events.SetTouch(0, UIFixture.Centre(120, 0), true);
        ui.Step();
        ui.Events.SetTouch(0, UIFixture.Centre(120, 0), false);
        ui.Step();
        Assert.Equal(0.5f, bar.Value, 2);
        Assert.Equal(300, content.AnchoredPosition.Y, 1);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 2);
    }
}

public class CaretTests
{
    [Fact]
    public void TheCaretStandsAfterTheCharacterBeforeIt()
    {
        using var ui = new UIFixture();
        var box = UIFixture.Add<Image>("Input", ui.Root.Transform, new Vector2(300, 40));
        var field = box.SceneObject.AddComponent<InputField>();
        var text = UIFixture.Add<Text>("Text", box.Transform, new Vector2(200, 20));
        text.FontSize = 20;
        field.TextComponent = text;
        ui.Step();
        field.ActivateInputField();
        foreach (char c in "ab中") Input.AddText(c);
        ui.Step();
        // The caret is an Image under the Text, looked up once the field has focus and has run a
        // frame. The same object is then followed through the later steps.
        var caret = text.Transform.Find("Caret")!.SceneObject.GetComponent<Image>()!;
        // Text from x 300 (its left edge on the screen): "ab" is 20 wide, "中" 20 more.
        Assert.Equal(300 + 40, caret.RectTransform.WorldBounds.X, 3);
        Input.TapKey(Key.Home);
        ui.Step();
        Assert.Equal(300, caret.RectTransform.WorldBounds.X, 3);
        // Losing the focus hides the caret by disabling its Image; the object itself can still be
        // read.
        field.DeactivateInputField();
        ui.Step();
        Assert.False(caret.Enabled);
    }
}
