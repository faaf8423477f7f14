/*
 * Drives a demonstration window whose controls all come from its layout. OnCreateView looks them
 * up by path, attaches handlers through BindLists, BindGestures and BindControls, and then shows
 * the first page. ShowPage switches pages and starts or stops what belongs to the controls page,
 * while Update moves the joystick's marker. Handlers share small fields such as the stick's
 * direction, the pressed point and the last score. A control the layout lacks stays null, and the
 * code that uses it checks for that.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Lui;

namespace Common;

/// <summary>
/// The toolkit's sample window, three pages behind its tabs. Lists: the table view of 1,000 rows,
/// the grid, the page view and a rich text in Chinese and English with an inline image, an inline
/// animation and links whose payload shows under it when clicked. Gestures: a bounded list that a
/// long-press button feeds, an expandable list, a hand of cards to pick from, a touch pad and a
/// drag chip. Controls: an atlas score set by a slider, whose number rolls; a loading bar; a
/// joystick moving a marker; an input that rises above the keyboard; the per-file updater over
/// the sample's resource folder; labels kept over the lobby's objects, nearer over farther; the
/// frame-rate read-out. Pages arrive with a fade and a slide, a tapped point draws the pad's dot
/// there along a curve, a dropped chip slides home and typed text is written out letter by letter.
/// </summary>
public sealed class ListKitSampleWindow : Window
{
    /// <summary>
    /// Also part of the key under which the window is registered, and the prefix of the warnings
    /// that Find logs.
    /// </summary>
    public const string WindowName = "ListKitSampleWindow";

    /// <summary>The markup of the rich text; the image and the animation come from the toolkit's sprite cache.</summary>
    public const string RichMarkup =
        "<lab txt=\"金币 Gold \" color=#ffd040 size=24 /><img path=listkit/sample/gold data=gold /> × 1,280 "
        + "<anim path=listkit/sample/coin fps=8 /><newline />"
        + "富文本支持<lab txt=颜色 color=#ff7070 />、<lab txt=描边 isOutLine=true outLineColor=#203060 />和"
        + "<lab txt=下划线 isUnderLine=true color=#70d0ff />，中文按字换行，English words wrap at blanks. "
        + "<newline />点击<lab txt=这里 color=#40c0ff isUnderLine=true data=link:help-zh />查看帮助，"
        + "or tap <lab txt=here color=#40c0ff isUnderLine=true data=link:help-en /> for help.";

    /// <summary>The sample's resource folder that the per-file updater takes as its server, below the built-in resources.</summary>
    public const string SampleServerFolder = "listkit/sample/server";

    /// <summary>The score the slider sets: its value times this.</summary>
    public const int ScorePerSliderUnit = 100;

    /// <summary>
    /// These lines are added before the list's first layout, so they cost one reload together.
    /// </summary>
    private const int StartLines = 8;
    /// <summary>
    /// In seconds. At 60 frames a second a held button adds a line on every eighth frame, since
    /// seven frames make only about 0.117.
    /// </summary>
    private const float HeldLineInterval = 0.12f;
    /// <summary>
    /// Units per second for a stick vector of length 1: a frame of 0.02 seconds moves the marker
    /// 3.2 units.
    /// </summary>
    private const float MarkerSpeed = 160f;

    private static readonly string[] PageNames = ["Page1", "Page2", "Page3"];
    private static readonly Color TabOn = new(0.98f, 0.62f, 0.16f, 1f);
    private static readonly Color TabOff = new(0.2f, 0.23f, 0.32f, 1f);

    /// <summary>
    /// The table's handler indexes this array directly, so the table's cellsCount must not exceed
    /// its length.
    /// </summary>
    private readonly string[] _rows = new string[1000];
    /// <summary>
    /// The two grids wrap around these labels, so they may have more than 60 items; item 60 shows
    /// "1" again.
    /// </summary>
    private readonly string[] _gridLabels = new string[60];
    private readonly string[] _pages = new string[5];
    private readonly SceneObject?[] _pageObjects = new SceneObject?[3];
    private readonly Image?[] _tabs = new Image?[3];
    private readonly Text?[] _tabLabels = new Text?[3];
    /// <summary>
    /// Starts at -1 so that the first ShowPage(0) is not turned away as the page already shown.
    /// </summary>
    private int _page = -1;
    /// <summary>
    /// Lines added so far: the number in the next line's text, and by its parity the template it
    /// uses.
    /// </summary>
    private int _lines;
    private float _heldFor;
    /// <summary>
    /// The stick's last reported direction, zero once it is released; Update reads it each frame.
    /// </summary>
    private Vector2 _stick;
    private bool _stickHeld;
    /// <summary>
    /// The press in screen coordinates, kept because the pad's click handler receives a world point
    /// while DotTo needs a screen one.
    /// </summary>
    private Vector2 _pressedAt;
    private Vector3 _chipHome;
    /// <summary>
    /// The score the rolling number last set out for, from which the next roll starts.
    /// </summary>
    private int _shownScore;
    private Image? _background;
    private bool _fpsOn;
    private LFPSView? _fps;
    /// <summary>
    /// Limits the automatic update check to the first visit to the controls page; the Again button
    /// ignores it.
    /// </summary>
    private bool _updateStarted;

    /// <summary>
    /// This and the other controls below are null until OnCreateView has run, and remain null if
    /// the layout lacks them.
    /// </summary>
    public LTableView? Table { get; private set; }
    public LGridView? Grid { get; private set; }
    public LPageView? Pages { get; private set; }
    public LGridPageView? GridPages { get; private set; }

    public LScrollView? Ticker { get; private set; }

    public LRichText? Rich { get; private set; }
    public Text? Clicked { get; private set; }

    public LListView? List { get; private set; }
    public LButton? AddButton { get; private set; }
    public LExpandListView? Groups { get; private set; }
    public LTableView? Hand { get; private set; }
    public Text? Picked { get; private set; }
    public LTouchView? Pad { get; private set; }
    public RectTransform? Dot { get; private set; }
    public LDragView? Chip { get; private set; }
    public Text? TouchState { get; private set; }

    public LLabelAtlas? Atlas { get; private set; }
    public Text? Rolled { get; private set; }
    public LProgress? Progress { get; private set; }
    public LSlider? Slider { get; private set; }
    public LControlView? Stick { get; private set; }
    public RectTransform? Marker { get; private set; }
    public LInputfield? InputLift { get; private set; }
    public Text? Typed { get; private set; }
    public LResUpdate? Updater { get; private set; }
    public Text? UpdateState { get; private set; }
    public LHUDSort? HudSort { get; private set; }

    /// <summary>The page shown, 0 to 2.</summary>
    public int PageIndex => _page;

    /// <summary>The width of the text strip under the grid pages (the layout's).</summary>
    public const float TickerWidth = 900;

    /// <summary>
    /// The texts are built once here, so cell handlers that run while scrolling only look them up.
    /// </summary>
    public ListKitSampleWindow()
    {
        for (int i = 0; i < _rows.Length; i++) _rows[i] = "第 " + (i + 1).ToString(CultureInfo.InvariantCulture) + " 行 · Row " + (i + 1).ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < _gridLabels.Length; i++) _gridLabels[i] = (i + 1).ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < _pages.Length; i++) _pages[i] = "第 " + (i + 1).ToString(CultureInfo.InvariantCulture) + " 页\nPage " + (i + 1).ToString(CultureInfo.InvariantCulture);
    }

    public override void OnCreateView()
    {
        base.OnCreateView();
        var root = gameObject!.Transform;
        _background = Find<Image>(root, "Background");
        for (int i = 0; i < PageNames.Length; i++)
        {
            _pageObjects[i] = root.Find(PageNames[i])?.SceneObject;
            _tabs[i] = Find<Image>(root, "Tabs/Tab" + (i + 1));
            _tabLabels[i] = Find<Text>(root, "Tabs/Tab" + (i + 1) + "/Label");
            // Each listener needs its own copy: the loop variable is shared and would be 3 by the
            // time of a click, which ShowPage rejects.
            int page = i;
            _tabs[i]?.GetComponent<Button>()?.OnClick.AddListener(() => ShowPage(page));
        }
        root.Find("BtnClose")?.SceneObject.GetComponent<Button>()?.OnClick.AddListener(() => Destroy(false));
        BindLists(root);
        BindGestures(root);
        BindControls(root);
        // Paired with UnscheduleUpdate in OnDestroy; the scheduled Update moves the marker.
        ScheduleUpdate(0);
        // Comes after the binding, because ShowPage uses the tabs, the background and, for the
        // last page, the controls.
        ShowPage(0);
    }

    /// <summary>Shows one page: it fades in and slides up into place; the controls page lets the lobby show through.</summary>
    public void ShowPage(int page)
    {
        // Tapping the current tab does nothing, so its fade does not replay and the controls page
        // does not reset its slider and bar.
        if (page < 0 || page >= PageNames.Length || page == _page) return;
        _page = page;
        for (int i = 0; i < _pageObjects.Length; i++)
        {
            _pageObjects[i]?.SetActive(i == page);
            if (_tabs[i] != null) _tabs[i]!.Color = i == page ? TabOn : TabOff;
            if (_tabLabels[i] != null) _tabLabels[i]!.Color = i == page ? new Color(0.05f, 0.07f, 0.12f, 1f) : new Color(0.93f, 0.95f, 1f, 1f);
        }
        var shown = _pageObjects[page];
        if (shown != null)
        {
            CCFunction.UIAlpha(shown.Transform, 0f, 1f, 0.25f);
            // The slide ends at anchored position zero, so a page object must be laid out to rest
            // there.
            if (shown.GetComponent<RectTransform>() is { } rect) CCFunction.UIMove(rect, new Vector2(0, -40), Vector2.Zero, 0.25f);
        }
        // Fades from the current alpha rather than a fixed one, so a quick change of tabs does not
        // make the background jump.
        if (_background != null) CCFunction.UIAlpha(_background, _background.Color.A, page == 2 ? 0.6f : 1f, 0.3f);
        // The controls are set up again on every arrival at page 2; any other page turns the
        // frame-rate read-out off.
        if (page == 2) OnControlsShown();
        else SetFps(false);
    }

    // ---- lists ----

    private void BindLists(Transform root)
    {
        Table = Find<LTableView>(root, "Page1/TablePanel/Table");
        Grid = Find<LGridView>(root, "Page1/GridPanel/Grid");
        Pages = Find<LPageView>(root, "Page1/PagePanel/Pages");
        GridPages = Find<LGridPageView>(root, "Page1/GridPagePanel/GridPages");
        Ticker = Find<LScrollView>(root, "Page1/GridPagePanel/Ticker");
        Rich = Find<LRichText>(root, "Page1/RichPanel/Rich");
        Clicked = Find<Text>(root, "Page1/RichPanel/Clicked");
        var pageIndex = Find<Text>(root, "Page1/PagePanel/PageIndex");

        if (Table != null)
        {
            // The handler is set before reloadData because that call already binds and fills the
            // visible cells.
            Table.SetCellHandle((i, node) => SetLabel(node, _rows[i]));
            Table.reloadData();
        }
        if (Grid != null)
        {
            Grid.SetCellHandle((i, node) => SetLabel(node, _gridLabels[i % _gridLabels.Length]));
            Grid.reloadData();
        }
        if (Pages != null)
        {
            Pages.SetCellHandle((i, node) => SetLabel(node, _pages[i]));
            // Assigned before reloadData so that a page change reported during the reload reaches
            // the label. Pages count from 0 and are shown from 1: page 0 of 5 reads "1 / 5".
            Pages.onPageChangedHandler = page =>
            {
                if (pageIndex != null) pageIndex.Value = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + _pages.Length.ToString(CultureInfo.InvariantCulture);
            };
            Pages.reloadData();
        }
        if (GridPages != null)
        {
            // A negative index gets an empty label; in C# -1 % 60 is -1, which would throw as an
            // array index.
            GridPages.SetCellHandle((i, node) => SetLabel(node, i < 0 ? string.Empty : _gridLabels[i % _gridLabels.Length]));
            GridPages.reloadData();
        }
        Ticker?.setContainerSize(new Vector2(TickerWidth, 30));
        if (Rich != null)
        {
            // The payload is the data attribute of the clicked piece of markup, such as
            // "link:help-en".
            Rich.onClickHandler = payload =>
            {
                if (Clicked != null) Clicked.Value = "点击 Clicked: " + payload;
            };
            Rich.parseRichDefaultString(RichMarkup, null);
        }
    }

    // ---- gestures ----

    private void BindGestures(Transform root)
    {
        List = Find<LListView>(root, "Page2/ListPanel/List");
        AddButton = Find<LButton>(root, "Page2/ListPanel/Add");
        Groups = Find<LExpandListView>(root, "Page2/ExpandPanel/Expand");
        Hand = Find<LTableView>(root, "Page2/HandPanel/Hand");
        Picked = Find<Text>(root, "Page2/HandPanel/Picked");
        Pad = Find<LTouchView>(root, "Page2/TouchPanel/Pad");
        Dot = Find<RectTransform>(root, "Page2/TouchPanel/Pad/Dot");
        Chip = Find<LDragView>(root, "Page2/TouchPanel/Chip");
        TouchState = Find<Text>(root, "Page2/TouchPanel/TouchState");

        if (List != null)
        {
            // Passing false skips the layout and scroll for each line; the one reloadData after
            // the loop covers all of them.
            for (int i = 0; i < StartLines; i++) AddLine(false);
            List.reloadData();
        }
        if (AddButton != null)
        {
            // A tap adds one line; held past the long-press time, a line follows every interval.
            AddButton.onPointerDown = () => AddLine(true);
            // Restarts the count when the long press begins, so the first repeated line comes a
            // full interval later.
            AddButton.onLongClickHandler = () => _heldFor = 0;
            AddButton.onLongClickUpdate = () =>
            {
                _heldFor += Time.DeltaTime;
                if (_heldFor < HeldLineInterval) return;
                _heldFor = 0;
                AddLine(true);
            };
        }
        if (Groups != null)
        {
            Groups.prepare();
            var nodes = Groups.getExpandableNodes();
            for (int g = 0; g < nodes.Count; g++)
            {
                var node = nodes[g];
                var items = node.getExpandableNodeItemList();
                SetLineLabel(node.SceneObject, "▸ 第 " + (g + 1).ToString(CultureInfo.InvariantCulture) + " 组 · Group " + (g + 1).ToString(CultureInfo.InvariantCulture) + " (" + items.Count.ToString(CultureInfo.InvariantCulture) + ")");
                for (int i = 0; i < items.Count; i++) SetLineLabel(items[i], "    条目 Item " + (g + 1).ToString(CultureInfo.InvariantCulture) + "." + (i + 1).ToString(CultureInfo.InvariantCulture));
                // A copy for the listener, for the same reason as the tab listeners: g itself
                // changes as the loop goes on.
                int index = g;
                node.GetComponent<Button>()?.OnClick.AddListener(() => ToggleGroup(index));
            }
            // The first group is opened before reloadData so that the layout takes its items into
            // account.
            if (nodes.Count > 0) nodes[0].setExpanded(true);
            Groups.reloadData();
            Groups.setContentOffsetToTop();
        }
        if (Hand != null)
        {
            Hand.SetCellHandle((i, node) => SetLabel(node, "♠" + (i + 1).ToString(CultureInfo.InvariantCulture)));
            Hand.onPickBeginHandler = card => SetText(Picked, "拾取 Picked " + CardName(card));
            Hand.onPickIngHandler = at => SetText(Picked, "拖动 Holding " + CardName(Hand.curPickObj) + " (" + Whole(at.X) + ", " + Whole(at.Y) + ")");
            Hand.onPickEndHandler = card => SetText(Picked, "放下 Dropped " + CardName(card));
            Hand.reloadData();
            SetText(Picked, "向上拖出一张牌 · Drag a card up");
        }
        if (Pad != null)
        {
            Pad.onMoveBeginHandler = at =>
            {
                _pressedAt = at;
                SetText(TouchState, "按下 Down (" + Whole(at.X) + ", " + Whole(at.Y) + ")");
            };
            Pad.onMoveHandler = MoveDot;
            Pad.onMoveEndHandler = _ => SetText(TouchState, "拖动结束 Drag ended");
            Pad.onClickHandler = world =>
            {
                SetText(TouchState, "点击 Tap, world (" + world.X.ToString("0.0", CultureInfo.InvariantCulture) + ", " + world.Y.ToString("0.0", CultureInfo.InvariantCulture) + ")");
                // A click means no drag event followed the press, so the pressed point stands for
                // the tapped one.
                DotTo(_pressedAt);
            };
            SetText(TouchState, "点按或拖动 · Tap or drag the pad");
        }
        if (Chip != null)
        {
            // Taken once while binding, before a drag can move the chip, so every drop returns to
            // the layout's place.
            _chipHome = Chip.Transform.Position;
            Chip.onBeginDrag = _ => SetText(TouchState, "拖动方块 Dragging the chip");
            Chip.onDrag = at => Chip.Transform.Position = new Vector3(at.X, at.Y, 0);
            Chip.onEndDrag = _ =>
            {
                SetText(TouchState, "方块回家 The chip slides home");
                CCFunction.MoveTo(Chip.Transform, _chipHome, 0.35f);
            };
        }
    }

    private void AddLine(bool layout)
    {
        if (List == null) return;
        // Alternates two templates: the first, third and fifth lines use 0, the second and fourth
        // use 1. The same id goes to dequeueItem and insertNodeAtLast, so the list knows which
        // kind the line is.
        int id = _lines % 2;
        var line = List.dequeueItem(id);
        // Returning before the count goes up keeps the numbering free of gaps when no line could
        // be had.
        if (line == null) return;
        _lines++;
        SetLineLabel(line, "第 " + _lines.ToString(CultureInfo.InvariantCulture) + " 条 · Line " + _lines.ToString(CultureInfo.InvariantCulture));
        List.insertNodeAtLast(line, id);
        if (!layout) return;
        List.reloadData();
        // Scrolls after the reload so that the new line already has its place in the list.
        List.scrollToCell(line, 0.15f);
    }

    private void ToggleGroup(int index)
    {
        if (Groups == null) return;
        var node = Groups.getExpandableNodeAtIndex(index);
        if (node.isExpanded()) Groups.collapse(index);
        else Groups.expand(index);
        // Expanding or collapsing changes how much room the group needs, so the list is laid out
        // again after either.
        Groups.reloadData();
    }

    private void MoveDot(Vector2 step)
    {
        if (Dot == null || Pad == null) return;
        // The limits are half the pad on either side of zero, which suits a dot anchored at the
        // pad's centre. On a pad 200 wide, a dot at 95 moved by 10 stops at 100.
        var half = RectTransform.Of(Pad.SceneObject).Rect.Size / 2;
        var p = Dot.AnchoredPosition + step;
        Dot.AnchoredPosition = new Vector2(Math.Clamp(p.X, -half.X, half.X), Math.Clamp(p.Y, -half.Y, half.Y));
        SetText(TouchState, "拖动 Drag step (" + Whole(step.X) + ", " + Whole(step.Y) + ")");
    }

    // The dot flies to a tapped point along a curve that rises above the straight line.
    private void DotTo(Vector2 screen)
    {
        if (Dot == null || Pad == null) return;
        var local = Pad.Transform.InverseTransformPoint(new Vector3(screen.X, screen.Y, 0));
        var from = Dot.AnchoredPosition;
        var to = new Vector2(local.X, local.Y);
        // The control point lies 80 above the middle of the line: from (0, 0) to (100, 0) it is
        // (50, 80).
        var control = (from + to) / 2 + new Vector2(0, 80);
        CCFunction.UIBezierMove(Dot, from, to, control, 0.4f);
    }

    private string CardName(SceneObject? card)
    {
        // Falls back in steps: "-" for no card, then the text on its face, then the object's own
        // name if it has no label.
        if (card == null) return "-";
        var label = card.Transform.Find("Face/Label")?.SceneObject.GetComponent<Text>();
        return label?.Value ?? card.Name;
    }

    // ---- controls ----

    private void BindControls(Transform root)
    {
        Atlas = Find<LLabelAtlas>(root, "Page3/ScorePanel/Atlas");
        Rolled = Find<Text>(root, "Page3/ScorePanel/Rolled");
        Progress = Find<LProgress>(root, "Page3/LoadPanel/Progress");
        Slider = Find<LSlider>(root, "Page3/LoadPanel/Slider");
        Stick = Find<LControlView>(root, "Page3/StickPanel/Control");
        Marker = Find<RectTransform>(root, "Page3/StickPanel/Field/Marker");
        InputLift = Find<LInputfield>(root, "Page3/InputPanel/Input");
        Typed = Find<Text>(root, "Page3/InputPanel/Typed");
        Updater = Find<LResUpdate>(root, "Page3/UpdatePanel");
        UpdateState = Find<Text>(root, "Page3/UpdatePanel/State");
        HudSort = Find<LHUDSort>(root, "Page3/HudLabels");

        if (Slider != null)
        {
            // The atlas shows the score as the slider moves; the number under it rolls there once the slider is let go.
            Slider.onValueChangeHandle = () => ShowScore(false);
            // Letting go is the moment to roll; rolling on every change would start a new
            // animation for each step of the slider.
            Slider.onPointerUpHandle = _ => ShowScore(true);
        }
        if (Progress != null)
        {
            // Makes the bar loop: "Done" stays for 1.5 seconds, then RestartProgress runs it again
            // and the next end comes back here.
            Progress.onProgressEnd = () =>
            {
                if (Progress.label != null) Progress.label.Value = "完成 Done";
                CCFunction.Delay(Progress.Transform, RestartProgress, 1.5f);
            };
        }
        if (Stick != null)
        {
            // The finishing call stores zero whatever x and y it carries, so the marker stops when
            // the stick is let go.
            Stick.onControlHandler = (x, y, finished) => _stick = finished ? Vector2.Zero : new Vector2(x, y);
            Stick.onControlChangeHandler = held => _stickHeld = held;
        }
        var input = InputLift?.GetComponent<InputField>();
        input?.OnEndEdit.AddListener(typed =>
        {
            // The text is written out when editing ends, not on each keystroke.
            if (Typed != null) CCFunction.Typewriting(Typed, "已输入 Typed: " + typed, 0.6f);
        });
        if (Updater != null)
        {
            Updater.onCompleteHandler = OnUpdated;
            root.Find("Page3/UpdatePanel/Again")?.SceneObject.GetComponent<Button>()?.OnClick.AddListener(StartUpdate);
        }
        // The button reads _fpsOn at the click, so it stays right after a page change has switched
        // the read-out off.
        root.Find("Page3/HudPanel/Fps")?.SceneObject.GetComponent<Button>()?.OnClick.AddListener(() => SetFps(!_fpsOn));
    }

    // The labels follow the lobby's objects of their names; the lobby may have come after the window.
    private void BindHudLabels()
    {
        var labels = HudSort?.Transform;
        if (labels == null) return;
        var lobby = SceneObject.Find("LobbyScene")?.Transform;
        for (int i = 0; i < labels.ChildCount; i++)
        {
            var label = labels.GetChild(i);
            var view = label.SceneObject.GetComponent<LHUDView>();
            if (view == null) continue;
            // A live target is kept; a missing or destroyed one is searched again by the label's
            // own name, so labels must be named after the objects they follow. With no lobby the
            // search gives null.
            if (view.target == null || view.target.IsDestroyed) view.target = FindDeep(lobby, label.Name);
            // A label without a target is hidden, and shown again on a later visit if its object
            // has turned up.
            label.SceneObject.SetActive(view.target != null);
        }
    }

    private void OnControlsShown()
    {
        BindHudLabels();
        // Set before ShowScore, which reads the slider: a value of 42 makes a score of 4200.
        Slider?.setValue(42);
        ShowScore(true);
        RestartProgress();
        if (!_updateStarted)
        {
            _updateStarted = true;
            StartUpdate();
        }
    }

    private void ShowScore(bool roll)
    {
        if (Slider == null) return;
        // Rounding guards against float error, which a plain cast would cut down to the number
        // below.
        int score = (int)MathF.Round(Slider.getValue() * ScorePerSliderUnit);
        if (Atlas != null)
        {
            Atlas.text = score.ToString(CultureInfo.InvariantCulture);
            Atlas.reload();
        }
        // The atlas above is updated in every case; the roll is skipped when the number already
        // stands at, or is heading for, this score.
        if (!roll || Rolled == null || score == _shownScore) return;
        CCFunction.Turn(Rolled.Transform, _shownScore, score, 0.8f);
        // Stored at once, not when the roll ends, so a later roll starts from this target even if
        // the present one is still running.
        _shownScore = score;
    }

    private void RestartProgress()
    {
        // The check for a destroyed bar matters because this also runs from a delay, 1.5 seconds
        // after the bar filled.
        if (Progress == null || Progress.IsDestroyed) return;
        // A bar at zero hides its fill, and a run does not show it again: the run starts one step in.
        Progress.setValue(1);
        Progress.startProgress(100, 1);
    }

    private void StartUpdate()
    {
        if (Updater == null) return;
        // The sample's folder is set only when no server is configured, so an existing setting
        // wins. The value is written to the shared config instance and therefore stays there after
        // this call.
        var config = LGameConfig.GetInstance();
        // The sample brings its own server: the folder of files that the sample ships.
        if (string.IsNullOrEmpty(config.SERVER_RES_URL)) config.SERVER_RES_URL = Path.Combine(BuiltinResources.Root, SampleServerFolder);
        // Written before the check starts, so that a check finishing at once does not have its
        // result overwritten.
        SetText(UpdateState, "检查中 Checking " + LResUpdate.VERSION_FILE + " …");
        Updater.checkUpdate();
    }

    private void OnUpdated()
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        string local = LResUpdate.LOCAL_RES_PATH + LResUpdate.VERSION_FILE;
        // The list comes from the version file in local storage. If it cannot be read, entries
        // stays empty and the text reports 0 files.
        if (Engine.StoredFiles.Read(local, LDownload.MaxBytes, out byte[] bytes, out _) == Engine.StoredReadResult.Read)
        {
            LResUpdate.ParseVersionFile(System.Text.Encoding.UTF8.GetString(bytes), entries, null);
        }
        // The names are sorted because a Dictionary promises no order for its keys.
        SetText(UpdateState, "已更新 Up to date: " + entries.Count.ToString(CultureInfo.InvariantCulture) + " 个文件 files\n" + string.Join(", ", entries.Keys.Order(StringComparer.Ordinal)));
    }

    private void SetFps(bool on)
    {
        // Lets callers ask for a state without knowing the present one: ShowPage and OnDestroy
        // pass false freely, and nothing happens if the read-out is already off.
        if (on == _fpsOn) return;
        _fpsOn = on;
        // The read-out lives on past the window; it is only drawn while the controls page asks for it.
        if (on) (_fps = LFPSView.Show()).OnMemoryGUI = true;
        else if (_fps != null && !_fps.IsDestroyed) _fps.OnMemoryGUI = false;
    }

    protected override void Update(float dt)
    {
        // As && binds tighter than ||, this leaves when there is no marker, when another page is
        // shown, or when the stick is neither held nor deflected.
        if (Marker == null || _page != 2 || !_stickHeld && _stick == Vector2.Zero) return;
        var field = Marker.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (field == null) return;
        var half = field.Rect.Size / 2;
        var p = Marker.AnchoredPosition + _stick * MarkerSpeed * Time.DeltaTime;
        // Clamped to half the field on each side of zero, so in a field 300 wide the marker's x
        // stays between -150 and 150.
        Marker.AnchoredPosition = new Vector2(Math.Clamp(p.X, -half.X, half.X), Math.Clamp(p.Y, -half.Y, half.Y));
    }

    protected internal override void OnDestroy()
    {
        // The read-out outlives the window, so it has to be switched off here or it would go on
        // being drawn.
        SetFps(false);
        UnscheduleUpdate();
        base.OnDestroy();
    }

    // ---- helpers ----

    private static T? Find<T>(Transform root, string path) where T : class
    {
        // A missing path is logged and gives null. An object that exists but lacks the component
        // also gives null, without a warning.
        var t = root.Find(path);
        if (t == null) Log.Warning(WindowName + ": no " + path + " in the layout");
        return t?.SceneObject.GetComponent<T>();
    }

    private static Transform? FindDeep(Transform? root, string name)
    {
        if (root == null) return null;
        // Searches depth first and returns the first match: a match inside the first child wins
        // over a later sibling of that child. The root's own name is not tested.
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name == name) return child;
            var found = FindDeep(child, name);
            if (found != null) return found;
        }
        return null;
    }

    private static string Whole(float v) => MathF.Round(v).ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    private static void SetLabel(SceneObject? node, string text)
    {
        // Looks for the fixed path "Face/Label" under the node, so cell and line templates need
        // it; a null node or a missing label is passed over silently.
        var label = node?.Transform.Find("Face/Label")?.SceneObject.GetComponent<Text>();
        if (label != null) label.Value = text;
    }

    private static void SetLineLabel(SceneObject? line, string text) => SetLabel(line, text);
}
