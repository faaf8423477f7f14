/*
 * Builds the whole gallery in code, without a template. Build makes two sprites and an inactive
 * root, adds the title row, and passes fifteen cards from Section to one builder method each. The
 * builders place their samples with the helpers at the end (Box, Label, Icon, Stretch) and hand
 * the animated ones to the GalleryDriver through its fields. The root is activated last, which
 * lets the components start with their settings complete. Positions are offsets from the parent's
 * centre with Y pointing up, so the 1136 x 640 layout runs from -568 to 568 and from -320 to 320.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Common;

/// <summary>
/// Builds the gallery's sample content under a full-screen view of the 1136 x 640 reference
/// layout: fifteen captioned cards, each with live samples of one family of widgets, and a
/// driver that keeps the animated ones moving.
/// </summary>
public static class WidgetGallery
{
    /// <summary>
    /// Section spaces the cards 226 apart across and 198 down, which leaves gaps of 10 and 8.
    /// Changing a size here means changing that spacing, and the fixed offsets inside the cards, as
    /// well.
    /// </summary>
    private const float CardWidth = 216;
    private const float CardHeight = 190;
    private static readonly Color Ink = new(0.93f, 0.95f, 1f);
    private static readonly Color Dim = new(0.62f, 0.68f, 0.8f);
    private static readonly Color Accent = new(0.98f, 0.62f, 0.16f);
    private static readonly Color Night = new(0.05f, 0.07f, 0.12f);
    private static readonly Color Card = new(0.12f, 0.15f, 0.23f);
    private static readonly Color Track = new(0.22f, 0.26f, 0.36f);
    private static readonly Color Cyan = new(0.3f, 0.8f, 0.95f);

    /// <summary>The gallery's close button, under its root.</summary>
    public const string CloseButton = "BtnClose";

    /// <summary>Fills <paramref name="view"/> with the gallery; returns the driver of its animations.</summary>
    public static GalleryDriver Build(Transform view)
    {
        ArgumentNullException.ThrowIfNull(view);
        // The frame has a 6-pixel border so that it can be sliced; the icon has none and is shaded
        // across its width instead.
        var frameSprite = MakeSprite("gallery_frame", 24, 24, 6, Accent, Track);
        var iconSprite = MakeSprite("gallery_icon", 32, 32, 0, Cyan, Cyan);
        var root = Stretch("Gallery", view);
        // Built inactive: the components wake up once their settings are in place, as from a template.
        root.SceneObject.SetActive(false);
        root.SceneObject.AddComponent<Image>().Color = Night;
        var register = root.SceneObject.AddComponent<UIWindowAnimRegister>();
        register.fadeInAnimation = "Gallery_In";
        register.fadeOutAnimation = "Gallery_Out";
        var driver = root.SceneObject.AddComponent<GalleryDriver>();
        // The switch that lets the touch gestures pass over the UI; the gallery's own controls keep theirs.
        root.SceneObject.AddComponent<UICompatibility>();
        // This box reaches X 500 and so overlaps the close button, which starts at 445. Label
        // turns raycasts off, so presses there still reach the button.
        Label("Title", root, new Vector2(0, 300), new Vector2(1000, 34), "Widget gallery", 24, Accent, TextAnchor.MiddleCenter);
        // Two icons beside the title that the driver puts through the action facade's other moves.
        driver.Juggler = Icon("Juggler", root, new Vector2(-330, 300), iconSprite, 30);
        driver.Glider = Icon("Glider", root, new Vector2(330, 300), iconSprite, 30);
        // The way back to where the gallery was opened from.
        var close = Box(CloseButton, root, new Vector2(500, 300), new Vector2(110, 36));
        // The image is both the button's look and the surface that the pointer hits.
        close.SceneObject.AddComponent<Image>().Color = Accent;
        close.SceneObject.AddComponent<Button>();
        Label("Label", close, Vector2.Zero, new Vector2(110, 36), "Close", 20, Night, TextAnchor.MiddleCenter);

        // The index picks the card's place in a grid of five columns and three rows, so each must
        // be different and below 15; index 15 would be centred at Y -410, under the bottom edge at
        // -320.
        TiledImage(Section(root, 0, "Row-tiled image"), frameSprite);
        DateWheels(Section(root, 1, "Date wheels"));
        Looks(Section(root, 2, "Grey and soft clip"), iconSprite, driver);
        AnimatedTexts(Section(root, 3, "Animated texts"), iconSprite, driver);
        UvSweep(Section(root, 4, "UV sweep"), iconSprite);
        Controllers(Section(root, 5, "Property controllers"), iconSprite, driver);
        MeshEffects(Section(root, 6, "Circle clip, art numbers"), iconSprite);
        Revisers(Section(root, 7, "Layout revisers"), iconSprite);
        Listeners(Section(root, 8, "Trigger listeners"), driver);
        Gestures(Section(root, 9, "Gesture listeners"), driver);
        CoolDownAndSwitch(Section(root, 10, "Cool-down, switch"), iconSprite, driver);
        InputLimits(Section(root, 11, "Input limits"));
        ScrollViews(Section(root, 12, "Scroll behaviours"), iconSprite, driver);
        Bars(Section(root, 13, "Progress bars"), frameSprite, iconSprite, driver);
        Attached(Section(root, 14, "Attached widget"), iconSprite);
        // Must stay after the last card. DatePicker.Start, for example, copies the year limits
        // that Wheel assigns, and the driver's Start uses the widgets that the builders store in
        // its fields.
        root.SceneObject.SetActive(true);
        return driver;
    }

    // ---- the cards ----

    private static void TiledImage(RectTransform card, Sprite frame)
    {
        var image = Box("Bands", card, new Vector2(0, -10), new Vector2(170, 140)).SceneObject.AddComponent<Image>();
        image.Sprite = frame;
        // Slicing keeps the frame's 6-pixel border at its own size while the centre stretches to
        // fill the 170 x 140 box.
        image.Type = ImageType.Sliced;
        // Rows of 34 go into the height of 140 four times, with 4 units over.
        image.SceneObject.AddComponent<UICustomImageTile>().rowHeight = 34;
    }

    /// <summary>
    /// The second argument becomes the wheel object's name, and both DatePicker and DatePickerMove
    /// compare that name with "year" and "month" to choose their mode. Any other name gives a wheel
    /// that neither labels its items nor steps.
    /// </summary>
    private static void DateWheels(RectTransform card)
    {
        Wheel(card, "year", -45);
        Wheel(card, "month", 55);
    }

    /// <summary>
    /// Builds five items from top to bottom, at Y 56, 28, 0, -28 and -56, named "0" to "4".
    /// DatePicker treats each child of the wheel as an item and throws if its name is not a number,
    /// so a caption or decoration must not be parented here.
    /// </summary>
    private static void Wheel(RectTransform card, string mode, float x)
    {
        var wheel = Box(mode, card, new Vector2(x, -14), new Vector2(80, 140));
        wheel.SceneObject.AddComponent<Image>().Color = Track;
        for (int i = 0; i < 5; i++)
        {
            var item = Box(i.ToString(CultureInfo.InvariantCulture), wheel, new Vector2(0, 56 - i * 28), new Vector2(80, 26));
            var text = item.SceneObject.AddComponent<Text>();
            // Item 2 sits at the wheel's centre and is made larger and brighter; it is also the
            // child that DatePicker.HideOther leaves visible.
            text.FontSize = i == 2 ? 20 : 15;
            text.Color = i == 2 ? Accent : Dim;
            text.Alignment = TextAnchor.MiddleCenter;
            // With the texts out of the way, a press lands on the wheel's own image, on the object
            // that carries the pointer handlers.
            text.RaycastTarget = false;
            text.VerticalOverflow = VerticalWrapMode.Overflow;
        }
        var picker = wheel.SceneObject.AddComponent<DatePicker>();
        // Both wheels get the same limits because DatePicker.Start copies them into static fields;
        // with equal values it does not matter which wheel starts last.
        picker.startYearValue = 1970;
        picker.endYearValue = 2100;
        wheel.SceneObject.AddComponent<DatePickerMove>();
    }

    /// <summary>
    /// Shows one icon untouched, one greyed through the driver's Grey list and two greyed together
    /// by a component on their parent. The driver applies both greys in its Start, so nothing is
    /// grey while the card is being built.
    /// </summary>
    private static void Looks(RectTransform card, Sprite icon, GalleryDriver driver)
    {
        Icon("Normal", card, new Vector2(-70, 20), icon, 50);
        var grey = Icon("Grey", card, new Vector2(0, 20), icon, 50);
        driver.Grey.Add(grey);
        var group = Box("GreyGroup", card, new Vector2(70, 20), new Vector2(60, 60));
        Icon("A", group, new Vector2(-12, 0), icon, 30);
        Icon("B", group, new Vector2(12, 0), icon, 30).Color = Accent;
        driver.GreyAll = group.SceneObject.AddComponent<GrayAll>();
        var clip = Box("SoftClipped", card, new Vector2(0, -50), new Vector2(180, 50));
        // The clip goes on the parent and the agent on the graphic inside it.
        clip.SceneObject.AddComponent<SoftClip>().Softness = new Vector4(12, 12, 0, 0);
        // As wide as the clip, so the strip's ends lie on the clip's left and right edges, where
        // the softening can be seen.
        var strip = Box("Strip", clip, Vector2.Zero, new Vector2(180, 40));
        strip.SceneObject.AddComponent<Image>().Color = Cyan;
        strip.SceneObject.AddComponent<SoftClipAgent>();
        Caption(card, "normal / grey / grey group / soft clip");
    }

    /// <summary>
    /// Sets up four independent samples. The driver replays the counter and the collect effect,
    /// while the press button and the moving icon are not handed to it.
    /// </summary>
    private static void AnimatedTexts(RectTransform card, Sprite icon, GalleryDriver driver)
    {
        var counter = Box("Counter", card, new Vector2(-40, 30), new Vector2(120, 40)).SceneObject;
        var text = counter.AddComponent<Text>();
        text.FontSize = 30;
        text.Color = Accent;
        text.Alignment = TextAnchor.MiddleCenter;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        // The clip has no curves and exists for its event: halfway through its 0.3 seconds it
        // calls the text change by method name, and nameof keeps that name in step with the
        // method. The driver plays a new number every half second or so, by which time the clip
        // has ended.
        counter.AddComponent<Engine.Animation>().Clip = new AnimationClip("Counter_Change", 0.3f, AnimationWrapMode.Once, [], [new AnimationEvent(0.15f, nameof(AnimationText.OnStartChangeText))]);
        driver.Counter = counter.AddComponent<AnimationText>();

        var press = Box("Press", card, new Vector2(60, 30), new Vector2(70, 34));
        press.SceneObject.AddComponent<Image>().Color = Track;
        press.SceneObject.AddComponent<ButtonAnimation>();
        Label("Label", press, Vector2.Zero, new Vector2(70, 34), "Press", 16, Ink, TextAnchor.MiddleCenter);

        // Starts at X -80 and has its target at X 80 on the same height, so the path is a level
        // line across the card.
        var mover = Icon("Mover", card, new Vector2(-80, -40), icon, 20);
        var move = mover.SceneObject.AddComponent<UI_PosMoveAnim>();
        move.PosTo = new Vector2(80, -40);
        move.AnimSpeed = 0.5f;

        var collectBox = Box("Collect", card, new Vector2(60, -40), new Vector2(60, 40));
        var collect = collectBox.SceneObject;
        var coin = Icon("Coin", collectBox, Vector2.Zero, icon, 18);
        coin.Color = Accent;
        // CurrencyCollectAnim restarts this tween through the coin's transform. It grows the coin
        // from 0.4 to full size in 0.6 seconds, well before the driver's next play about 3 seconds
        // later.
        var tween = coin.SceneObject.AddComponent<NodeTween>();
        tween.Property = TweenProperty.LocalScale;
        tween.From = new Vector3(0.4f, 0.4f, 1);
        tween.To = Vector3.One;
        tween.Duration = 0.6f;
        var effect = collect.AddComponent<CurrencyCollectAnim>();
        effect.m_Currencys = [coin.Transform];
        // Elapsed time never exceeds this value, so the effect does not hide itself. With the
        // default of 1 second the object would switch off, and Play does not switch it on again.
        // No opening animation is assigned, so Play goes straight to the tweens.
        effect.lifeTime = float.MaxValue;
        driver.Collect = effect;
    }

    private static void UvSweep(RectTransform card, Sprite icon)
    {
        var shine = Icon("Shine", card, new Vector2(0, 0), icon, 110);
        var uv = shine.SceneObject.AddComponent<UGUI_ImageUVAnimator>();
        // An offset of 1 in texture coordinates is the full width of the icon's texture, so the
        // range spans one whole width to either side.
        uv.AnimXCfg = new UGUI_ImageUVAnimator.Setting { AnimationRate = 0.8f, OffsetMin = -1, OffsetMax = 1, Interval = 0.5f };
        Caption(card, "mask sweep over the sprite");
    }

    /// <summary>
    /// Puts each controller on a parent box that holds the graphics, so one value on the parent
    /// stands for the group. The driver changes alpha and tint each frame; the third controller is
    /// set once, here.
    /// </summary>
    private static void Controllers(RectTransform card, Sprite icon, GalleryDriver driver)
    {
        var fade = Box("Fading", card, new Vector2(-60, 20), new Vector2(90, 60));
        Icon("A", fade, new Vector2(-20, 0), icon, 34);
        Icon("B", fade, new Vector2(20, 0), icon, 34).Color = Accent;
        driver.Alpha = fade.SceneObject.AddComponent<GraphicAlphaController>();
        var tint = Box("Tinted", card, new Vector2(50, 20), new Vector2(90, 60));
        Icon("A", tint, new Vector2(-20, 0), icon, 34);
        Icon("B", tint, new Vector2(20, 0), icon, 34);
        driver.Tint = tint.SceneObject.AddComponent<GraphicColorController>();
        var deaf = Box("NoHits", card, new Vector2(0, -45), new Vector2(180, 30));
        deaf.SceneObject.AddComponent<Image>().Color = Track;
        Label("Label", deaf, Vector2.Zero, new Vector2(180, 30), "pointer hits off", 14, Dim, TextAnchor.MiddleCenter);
        // The label already ignores the pointer, so the box's image is the graphic for which this
        // setting matters.
        deaf.SceneObject.AddComponent<GraphicColliderController>().EnableCollider = false;
    }

    private static void MeshEffects(RectTransform card, Sprite icon)
    {
        var round = Icon("Round", card, new Vector2(-50, 10), icon, 90);
        round.Color = Accent;
        // The icon is square, so the ellipse is a circle of radius 45. With 32 edges the flat
        // sides stray about 0.2 units from the true curve; the default 16 would stray about 0.9.
        // The clip takes its colour from the image's mesh, so the accent colour carries over.
        round.SceneObject.AddComponent<CircleClip>().EdgeCount = 32;
        var number = Box("ArtNumber", card, new Vector2(50, 10), new Vector2(110, 40)).SceneObject.AddComponent<ArtNumText>();
        number.Value = "2048";
        number.FontSize = 24;
        number.LineSpacing = 5;
        number.Color = Cyan;
        // Overflow in both directions keeps the digits on one line and uncut, even if they outgrow
        // the 110 x 40 box.
        number.HorizontalOverflow = HorizontalWrapMode.Overflow;
        number.VerticalOverflow = VerticalWrapMode.Overflow;
        Caption(card, "ellipse fan / letter-spaced digits");
    }

    private static void Revisers(RectTransform card, Sprite icon)
    {
        var view = Box("ListView", card, new Vector2(0, 30), new Vector2(190, 48));
        view.SceneObject.AddComponent<Image>().Color = Track;
        var mask = view.SceneObject.AddComponent<RectMask2D>();
        var content = Box("Content", view, Vector2.Zero, new Vector2(190, 40));
        var row = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        row.ChildControlWidth = false;
        row.ChildForceExpandWidth = false;
        // Three icons of 36 with two gaps of 8 take 124 of the 190 units, so this row is narrower
        // than its mask, the opposite of the grid below.
        for (int i = 0; i < 3; i++) Sized(Icon("I" + i, content, Vector2.Zero, icon, 36), 36);
        content.SceneObject.AddComponent<LayoutAlignmentReviser>().rectMask = mask;

        var gridView = Box("GridView", card, new Vector2(0, -42), new Vector2(190, 76));
        gridView.SceneObject.AddComponent<Image>().Color = Track;
        var gridMask = gridView.SceneObject.AddComponent<RectMask2D>();
        var gridObject = Box("Grid", gridView, Vector2.Zero, new Vector2(190, 76));
        var grid = gridObject.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Eight columns need 8 x 32 + 7 x 6 = 298 units, more than the mask's 190. Five columns
        // would take 184, and the two rows they make take 70 of the 76 units of height, so there
        // is a layout that fits.
        grid.ConstraintCount = 8;
        grid.CellSize = new Vector2(32, 32);
        grid.Spacing = new Vector2(6, 6);
        for (int i = 0; i < 8; i++) Icon("G" + i, gridObject, Vector2.Zero, icon, 32).Color = i % 2 == 0 ? Cyan : Accent;
        gridObject.SceneObject.AddComponent<LayoutConstraintReviser>().rectMask = gridMask;
    }

    /// <summary>
    /// Compares the two trigger listeners side by side: one passes the object or the drag's
    /// movement, the other the whole event. Both write to the same status text, so it shows
    /// whichever event came last.
    /// </summary>
    private static void Listeners(RectTransform card, GalleryDriver driver)
    {
        var button = Box("Tap", card, new Vector2(-50, 30), new Vector2(90, 40));
        button.SceneObject.AddComponent<Image>().Color = Accent;
        Label("Label", button, Vector2.Zero, new Vector2(90, 40), "Tap", 18, Night, TextAnchor.MiddleCenter);
        var status = Label("Status", card, new Vector2(0, -50), new Vector2(200, 40), "tap or drag a box", 14, Dim, TextAnchor.MiddleCenter);
        var listener = EventTriggerListener.Get(button.SceneObject);
        // The click callback captures this local, so the count lasts as long as the callback and
        // starts again from zero when the gallery is rebuilt. It is raised before printing, so the
        // first tap reads 1.
        int taps = 0;
        listener.onClick = _ => status.Value = "taps: " + (++taps).ToString(CultureInfo.InvariantCulture);
        // The movement is that of the single drag event, not the total since the press; the swipe
        // card shows the total.
        listener.onDrag = (x, y) => status.Value = string.Create(CultureInfo.InvariantCulture, $"drag {x:0},{y:0}");

        var ex = Box("TapEx", card, new Vector2(50, 30), new Vector2(90, 40));
        ex.SceneObject.AddComponent<Image>().Color = Cyan;
        Label("Label", ex, Vector2.Zero, new Vector2(90, 40), "With data", 15, Night, TextAnchor.MiddleCenter);
        EventTriggerListenerEx.Get(ex.SceneObject).onClick = (_, e) => status.Value = string.Create(CultureInfo.InvariantCulture, $"pointer {e.PointerId} at {e.Position.X:0},{e.Position.Y:0}");
        driver.ListenerStatus = status;
    }

    /// <summary>
    /// Gives each of three boxes its own gesture listener and lets them share one status line. The
    /// listeners come from their Get methods, which add the component when the box has none.
    /// </summary>
    private static void Gestures(RectTransform card, GalleryDriver driver)
    {
        var status = Label("Status", card, new Vector2(0, -62), new Vector2(200, 30), "click, hold or swipe", 14, Dim, TextAnchor.MiddleCenter);
        var click = GestureBox(card, "Click", new Vector2(-62, 30));
        // Shows where the press began, even if the pointer moved a little before it was released.
        ClickListener.Get(click).onClickPos = (_, p) => status.Value = string.Create(CultureInfo.InvariantCulture, $"click at {p.X:0},{p.Y:0}");
        var hold = GestureBox(card, "Hold", new Vector2(0, 30));
        var press = LongPressListener.Get(hold);
        press.durationThreshold = 0.5f;
        press.onLongPress = (_, _) => status.Value = "long press";
        press.onLongPressRelease = _ => status.Value = "released";
        var swipe = GestureBox(card, "Swipe", new Vector2(62, 30));
        // DragGestureListener handles the beginning and end of a drag but not the drag itself.
        // This listener is added without callbacks and gives the box an OnDrag handler, so it
        // should stay although its result is not used.
        EventTriggerListener.Get(swipe);
        DragGestureListener.Get(swipe).onDragFinish = (_, v) => status.Value = string.Create(CultureInfo.InvariantCulture, $"swipe {v.X:0},{v.Y:0}");
        var dots = Label("Dots", card, new Vector2(0, -25), new Vector2(200, 30), "", 14, Ink, TextAnchor.MiddleCenter);
        driver.GestureStatus = dots;
    }

    /// <summary>
    /// The name serves as both the object's name and the visible label. Boxes 56 wide at X -62, 0
    /// and 62 leave gaps of 6.
    /// </summary>
    private static SceneObject GestureBox(RectTransform card, string name, Vector2 at)
    {
        var box = Box(name, card, at, new Vector2(56, 40));
        box.SceneObject.AddComponent<Image>().Color = Track;
        Label("Label", box, Vector2.Zero, new Vector2(56, 40), name, 14, Ink, TextAnchor.MiddleCenter);
        return box.SceneObject;
    }

    private static void CoolDownAndSwitch(RectTransform card, Sprite icon, GalleryDriver driver)
    {
        var button = Box("Skill", card, new Vector2(-55, 25), new Vector2(70, 70));
        Icon("Icon", button, Vector2.Zero, icon, 64);
        // Created after the icon, so it draws over it as a dark, partly transparent cover.
        var fill = Box("Cover", button, Vector2.Zero, new Vector2(64, 64)).SceneObject.AddComponent<Image>();
        fill.Color = new Color(0, 0, 0, 0.6f);
        // FillAmount, which Button_CD.SetPercent writes, has an effect on filled images, so this
        // type is what makes the progress visible.
        fill.Type = ImageType.Filled;
        var ready = Label("Ready", button, new Vector2(0, -44), new Vector2(90, 20), "ready", 14, Accent, TextAnchor.MiddleCenter);
        var cooling = Label("Cooling", button, new Vector2(0, -44), new Vector2(90, 20), "cooling", 14, Dim, TextAnchor.MiddleCenter);
        var cd = button.SceneObject.AddComponent<Button_CD>();
        // Whatever is listed here shows during a cool-down, and the next list shows outside it.
        // The two labels share one position and sit in opposite lists, so they take turns. The
        // animation lists stay null, which Button_CD skips.
        cd._startCdActive = [cooling.SceneObject, fill.SceneObject];
        cd._startCdDeActive = [ready.SceneObject];
        cd.fillCenter = [fill];
        driver.CoolDown = cd;

        var sw = Box("Switch", card, new Vector2(55, 25), new Vector2(90, 36));
        sw.SceneObject.AddComponent<Image>().Color = Track;
        var left = Box("Left", sw, new Vector2(-22, 0), new Vector2(44, 36));
        // Fully transparent but still a raycast target: the left and right halves are invisible
        // press areas, each 44 wide, that meet in the middle of the switch.
        left.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var right = Box("Right", sw, new Vector2(22, 0), new Vector2(44, 36));
        right.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        var leftOn = Box("LeftOn", sw, new Vector2(-22, 0), new Vector2(40, 30));
        leftOn.SceneObject.AddComponent<Image>().Color = Accent;
        var rightOn = Box("RightOn", sw, new Vector2(22, 0), new Vector2(40, 30));
        rightOn.SceneObject.AddComponent<Image>().Color = Cyan;
        // These images are created later and lie over the press areas. If they took the pointer,
        // presses would stop at them instead of reaching the left and right targets underneath.
        foreach (var on in new[] { leftOn, rightOn }) on.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var disabled = Label("Off", card, new Vector2(55, -12), new Vector2(100, 20), "inactive", 13, Dim, TextAnchor.MiddleCenter);
        var toggle = sw.SceneObject.AddComponent<UISwitch>();
        toggle.m_LeftSelectTarget = left.SceneObject;
        toggle.m_RightSelectTarget = right.SceneObject;
        toggle.m_LeftActContent = leftOn.SceneObject;
        toggle.m_RightActContent = rightOn.SceneObject;
        toggle.m_DisableContent = disabled.SceneObject;
        driver.Switch = toggle;
        Caption(card, "fill shows the cool-down");
    }

    private static void InputLimits(RectTransform card)
    {
        // Thirteen characters, so the sample text is longer than the limit of 10 set below.
        var field = InputBox(card, "Name", new Vector2(0, 35), "Korvane名字过长了吧");
        var length = field.SceneObject.AddComponent<InputFieldLengthLimit>();
        length.CharacterLimit = 10;
        // Attached after InputBox has set the text, so it hears the changes made from here on.
        field.OnValueChanged.AddListener(length.OnValChange);
        var nick = InputBox(card, "Nick", new Vector2(0, -20), "ABCDEFGHIJKLMNOPQRST");
        var name = nick.SceneObject.AddComponent<InputFieldCharacterLimit>();
        // Set before Check is called, so that the check has a field to work on.
        name.input = nick;
        name.Check();
        // The sample has 20 letters, so it too starts out longer than its limit.
        nick.SceneObject.AddComponent<InputFieldValidateLimit>().CharacterLimit = 14;
        Caption(card, "10 units / 14-unit name");
    }

    /// <summary>
    /// Builds a field from a pale box and a text inset by 5 at the sides and 2 above and below. The
    /// text comes from Label and ignores the pointer, so presses reach the box.
    /// </summary>
    private static InputField InputBox(RectTransform card, string name, Vector2 at, string value)
    {
        var box = Box(name, card, at, new Vector2(190, 36));
        box.SceneObject.AddComponent<Image>().Color = Ink;
        var field = box.SceneObject.AddComponent<InputField>();
        var text = Label("Text", box, Vector2.Zero, new Vector2(180, 32), "", 16, Night, TextAnchor.MiddleLeft);
        // Assigned before Value, so the field already has a text component when its content
        // arrives.
        field.TextComponent = text;
        field.Value = value;
        return field;
    }

    /// <summary>
    /// Builds a vertical list and a horizontal pager that share one status line, which is created
    /// before the callbacks that capture it. The list and the pages listen for a pointer released
    /// without a drag, so scrolling does not count as a tap.
    /// </summary>
    private static void ScrollViews(RectTransform card, Sprite icon, GalleryDriver driver)
    {
        var view = Box("AutoView", card, new Vector2(-50, 0), new Vector2(100, 140));
        view.SceneObject.AddComponent<Image>().Color = Track;
        view.SceneObject.AddComponent<RectMask2D>();
        var scroll = view.SceneObject.AddComponent<SingleTouchScrollRect>();
        scroll.Horizontal = false;
        scroll.Viewport = view;
        // Eight rows of 34 make 272 units in a view of 140, so there are 132 units to scroll.
        var content = Box("Content", view, Vector2.Zero, new Vector2(100, 8 * 34));
        scroll.Content = content;
        var status = Label("Tapped", card, new Vector2(55, -65), new Vector2(100, 20), "", 13, Dim, TextAnchor.MiddleCenter);
        for (int i = 0; i < 8; i++)
        {
            // Counts down from the content's top: row 0 is centred at 136 - 17 = 119 and row 7 at
            // -119. Rows are 30 high in steps of 34, which leaves gaps of 4.
            var row = Box("Row" + i, content, new Vector2(0, 8 * 17 - 17 - i * 34), new Vector2(92, 30));
            row.SceneObject.AddComponent<Image>().Color = i % 2 == 0 ? Card : Night;
            // Declared inside the loop so that each row's callback captures its own text. The loop
            // variable is shared by all passes, so a callback that used it would see its final
            // value.
            string label = "item " + (i + 1).ToString(CultureInfo.InvariantCulture);
            Label("Label", row, Vector2.Zero, new Vector2(92, 30), label, 14, Ink, TextAnchor.MiddleCenter);
            row.SceneObject.AddComponent<PointerUpDownListenerForScrollView>().onPointerUp_NoDrag = _ => status.Value = label;
        }
        view.SceneObject.AddComponent<ScrollRectAutoMove>().duration = 3;

        var paged = Box("PagedView", card, new Vector2(55, 10), new Vector2(90, 110));
        paged.SceneObject.AddComponent<Image>().Color = Track;
        paged.SceneObject.AddComponent<RectMask2D>();
        var pagedScroll = paged.SceneObject.AddComponent<ScrollRect>();
        pagedScroll.Vertical = false;
        pagedScroll.Viewport = paged;
        // Three pages of 90 units each, the width of the view, so one page fills it at a time.
        var pages = Box("Pages", paged, Vector2.Zero, new Vector2(270, 110));
        pagedScroll.Content = pages;
        // The pages snap: a drag that ends between two settles on one, from the view or from a page.
        var snap = paged.SceneObject.AddComponent<HorizontalScrollSnap>();
        // Page numbers arrive counted from 0, so page 1 is shown as "on page 2"... the labels on
        // the pages count from 1 in the same way.
        snap.OnPageChanged.AddListener(p => status.Value = "on page " + (p + 1).ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < 3; i++)
        {
            // Centres lie at -90, 0 and 90, matching the view's width; each page is 80 wide, so 10
            // units separate neighbours.
            var page = Box("Page" + i, pages, new Vector2(-90 + i * 90, 0), new Vector2(80, 100));
            page.SceneObject.AddComponent<Image>().Color = i == 1 ? Accent : Cyan;
            string label = "page " + (i + 1).ToString(CultureInfo.InvariantCulture);
            Label("Label", page, Vector2.Zero, new Vector2(80, 100), label, 14, Night, TextAnchor.MiddleCenter);
            page.SceneObject.AddComponent<PointerUpDownListenerForScrollView>().onPointerUp_NoDrag = _ => status.Value = label + " tapped";
        }
        var guide = paged.SceneObject.AddComponent<GuideScroll>();
        // Takes the scroll view built above, so it must come after pagedScroll has its viewport
        // and content.
        guide.ScrollView = pagedScroll;
        paged.SceneObject.AddComponent<AutoScrollToTop>();
        paged.SceneObject.AddComponent<WaitResetScrollRectPos>().waitSeconds = 0.3f;
        var catcher = Box("Catcher", paged, Vector2.Zero, new Vector2(10, 10));
        // Gives the small catcher a surface for the pointer, on the same object as the dragger; as
        // a later sibling it lies over the pages.
        catcher.SceneObject.AddComponent<Image>();
        catcher.SceneObject.AddComponent<ScrollViewDragger>();
        driver.Guide = guide;
    }

    /// <summary>
    /// Builds a filled bar, a sliced bar, a slider with two icons and an image bar. The driver
    /// moves the first three; the last is positioned once, here.
    /// </summary>
    private static void Bars(RectTransform card, Sprite frame, Sprite icon, GalleryDriver driver)
    {
        var bar = Box("Bar", card, new Vector2(0, 40), new Vector2(180, 22));
        bar.SceneObject.AddComponent<Image>().Color = Track;
        // No fill image is assigned to the ProgressBar below, so the name and place of this child
        // are what there is to find it by. The sliced bar uses the same name; keep both as they
        // are.
        var fill = Box("Foreground", bar, Vector2.Zero, new Vector2(180, 22)).SceneObject.AddComponent<Image>();
        fill.Color = Accent;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        driver.Bar = bar.SceneObject.AddComponent<ProgressBar>();

        var sliced = Box("SlicedBar", card, new Vector2(0, 5), new Vector2(180, 22));
        sliced.SceneObject.AddComponent<Image>().Color = Track;
        var slicedFill = Box("Foreground", sliced, Vector2.Zero, new Vector2(180, 22)).SceneObject.AddComponent<Image>();
        slicedFill.Sprite = frame;
        // Uses the bordered frame sprite, so the bar can change length without distorting its
        // edge.
        slicedFill.Type = ImageType.Sliced;
        driver.SlicedBar = sliced.SceneObject.AddComponent<ProgressBar>();

        var sliderObject = Box("Volume", card, new Vector2(10, -40), new Vector2(140, 16));
        sliderObject.SceneObject.AddComponent<Image>().Color = Track;
        var slider = sliderObject.SceneObject.AddComponent<Slider>();
        var area = Box("FillArea", sliderObject, Vector2.Zero, new Vector2(140, 16));
        // Stretched to its area instead of given a fixed size, unlike the two fills above, so the
        // slider's fill follows the size of FillArea.
        var sliderFill = Stretch("Fill", area.Transform);
        sliderFill.SceneObject.AddComponent<Image>().Color = Cyan;
        slider.FillRect = sliderFill;
        var mute = Label("Mute", card, new Vector2(-85, -40), new Vector2(30, 20), "x", 16, Accent, TextAnchor.MiddleCenter);
        // Placed exactly over the "x" because the two icons stand for opposite states. The driver
        // holds the slider at 0 for about half of each cycle, so both states come up.
        var loud = Icon("Loud", card, new Vector2(-85, -40), icon, 16);
        var icons = sliderObject.SceneObject.AddComponent<AutoSetSliderValueTo>();
        icons.m_ZeroIcon = mute.SceneObject;
        icons.m_NormalIcon = loud.SceneObject;
        driver.Slider = slider;

        var extent = Icon("Extent", card, new Vector2(0, -70), icon, 18);
        // Called once at build time, after the icon has its size and position; nothing here
        // refreshes it later.
        extent.SceneObject.AddComponent<ImageProgressBar>().FreshPosition();
    }

    private static void Attached(RectTransform card, Sprite icon)
    {
        var anchor = Box("Medal", card, new Vector2(-50, 10), new Vector2(60, 60)).SceneObject.AddComponent<Image>();
        anchor.Sprite = icon;
        // Built below the medal, at Y -40; its place beside the medal is left to the
        // AttachedWidget that gets the medal as its anchor.
        var tag = Label("Tag", card, new Vector2(-50, -40), new Vector2(90, 30), "to the right", 15, Accent, TextAnchor.MiddleCenter);
        tag.SceneObject.AddComponent<AttachedWidget>().mAttachedWidget = anchor;
        Caption(card, "placed beside the medal");
    }

    // ---- building blocks ----

    private static RectTransform Section(RectTransform root, int index, string title)
    {
        // Counts along the rows: index 7 gives column 2 and row 1, so the card's centre is at X
        // -452 + 2 x 226 = 0 and Y 184 - 198 = -14.
        int col = index % 5, row = index / 5;
        var card = Box("Card" + index, root, new Vector2(-452 + col * 226, 184 - row * 198), new Vector2(CardWidth, CardHeight));
        card.SceneObject.AddComponent<Image>().Color = Card;
        // Centred at Y 81, just inside the card's top edge at 95. Samples have to stay below about
        // 69 to keep clear of it.
        Label("Caption", card, new Vector2(0, CardHeight / 2 - 14), new Vector2(CardWidth - 10, 24), title, 16, Ink, TextAnchor.MiddleCenter);
        return card;
    }

    /// <summary>
    /// Centred at Y -83, so the note covers -93 to -73 along the bottom edge; a card that uses it
    /// should keep its samples above that strip.
    /// </summary>
    private static void Caption(RectTransform card, string text) =>
        Label("Note", card, new Vector2(0, -CardHeight / 2 + 12), new Vector2(CardWidth - 8, 20), text, 12, Dim, TextAnchor.MiddleCenter);

    /// <summary>
    /// Makes a text that never takes the pointer, so a label laid over a button or box lets presses
    /// through. Vertical overflow keeps a font that is taller than its box from being cut off.
    /// </summary>
    private static Text Label(string name, RectTransform parent, Vector2 at, Vector2 size, string value, int fontSize, Color colour, TextAnchor alignment)
    {
        var text = Box(name, parent, at, size).SceneObject.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = colour;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        return text;
    }

    /// <summary>
    /// Makes a square image and returns it so that callers can tint it or add components. Unlike
    /// Label, it leaves raycasts as they are by default.
    /// </summary>
    private static Image Icon(string name, RectTransform parent, Vector2 at, Sprite sprite, float size)
    {
        var image = Box(name, parent, at, new Vector2(size, size)).SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        return image;
    }

    /// <summary>
    /// States the preferred size through a layout element, for images placed in a layout group.
    /// </summary>
    private static void Sized(Image image, float size)
    {
        var e = image.SceneObject.AddComponent<LayoutElement>();
        e.PreferredWidth = size;
        e.PreferredHeight = size;
    }

    private static RectTransform Box(string name, RectTransform parent, Vector2 at, Vector2 size) => Box(name, parent.Transform, at, size);

    /// <summary>
    /// Anchors and pivot are all at the centre, so the position runs from the parent's centre to
    /// the box's own centre and the size is absolute. A box at Y 300 in the 640-high root is
    /// centred 20 units below the top edge. It is parented before the layout is set, because the
    /// layout is relative to the parent.
    /// </summary>
    private static RectTransform Box(string name, Transform parent, Vector2 at, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        var rt = RectTransform.Of(obj);
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), size, at);
        return rt;
    }

    /// <summary>
    /// Anchors at opposite corners with zero size and offset make the object cover its parent
    /// exactly and follow it when it is resized.
    /// </summary>
    private static RectTransform Stretch(string name, Transform parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        var rt = RectTransform.Of(obj);
        rt.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return rt;
    }

    /// <summary>A square texture: a border of <paramref name="border"/> pixels in one colour around a lighter centre.</summary>
    private static Sprite MakeSprite(string name, int size, int size2, int border, Color edge, Color centre)
    {
        var texture = new Texture(size, size2) { Name = name };
        // Lightens each channel to 0.6 of its value plus 0.3: cyan's 0.3, 0.8 and 0.95 become
        // 0.48, 0.78 and 0.87. Alpha is fixed at 1, so the sprites are opaque.
        var light = new Color(MathF.Min(1, centre.R * 0.6f + 0.3f), MathF.Min(1, centre.G * 0.6f + 0.3f), MathF.Min(1, centre.B * 0.6f + 0.3f), 1);
        for (int y = 0; y < size2; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // With size 24 and border 6, columns and rows 0 to 5 and 18 to 23 are edge, which
                // leaves a 12 x 12 centre. With border 0 there is no edge, and the edge colour
                // goes unused.
                bool edgePixel = border > 0 && (x < border || y < border || x >= size - border || y >= size2 - border);
                // Only borderless sprites are shaded: at size 32 the brightness climbs from 0.75
                // in column 0 to 1 in column 16 and falls to about 0.77 in column 31.
                float shade = border > 0 ? 1f : 0.75f + 0.25f * (1f - MathF.Abs(x - size / 2f) / (size / 2f));
                var c = edgePixel ? edge : light;
                texture.SetPixel(x, y, new Color(c.R * shade, c.G * shade, c.B * shade, 1));
            }
        }
        // Called once, after the loops, so the pixels are applied together.
        texture.Apply();
        // The four equal border values are the slice margins that sliced images rely on; they must
        // match the border painted above, or the coloured edge would stretch.
        return new Sprite(name, texture, new Rect(0, 0, size, size2), new Vector4(border, border, border, border));
    }
}
