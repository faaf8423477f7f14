/*
 * Keeps a chosen index into a list of options, mirrors that option in a caption text and image,
 * and opens a temporary list to change it. A left click or submit runs Show, which builds the
 * blocker, clones the template and adds one toggle per option. A toggle leads through Choose to
 * the Value setter and then Hide, while the blocker's button calls Hide directly. The open list
 * and blocker belong to this component, which destroys both on closing or when disabled.
 */
namespace Engine.UI;

/// <summary>
/// Shows the chosen option in <see cref="CaptionText"/>; a click opens a list made from
/// <see cref="Template"/> (an inactive object holding one item toggle whose label is a text),
/// one item per option, drawn above everything with a full-screen blocker behind it. Choosing an
/// item sets <see cref="Value"/> and closes the list; a click on the blocker closes it too.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Sorting order of the open list; the blocker sits one below it.</summary>
    public const int ListSortingOrder = 30000;

    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    public RectTransform? Template { get; set; }
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    /// <summary>
    /// Editing this list directly leaves the caption as it was; call RefreshShownValue afterwards,
    /// as AddOptions does.
    /// </summary>
    public List<OptionData> Options { get; private set; } = new();
    public UIEvent<int> OnValueChanged { get; private set; } = new();

    public bool IsExpanded => _list != null && !_list.IsDestroyed;

    /// <summary>Index of the chosen option (clamped to the options).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    private void Set(int value, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0; with none the index is 0.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (v == _value && Options.Count > 0)
        {
            // The option at an unchanged index may have been replaced, so the caption is
            // refreshed, but no event is raised.
            RefreshShownValue();
            return;
        }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(_value);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index to 0 and blanks the caption without raising OnValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The index can lie past the end after Options was shortened directly; the caption is then
        // blanked instead of the lookup throwing.
        var option = Options.Count > 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null && !CaptionText.IsDestroyed) CaptionText.Value = option?.Text ?? string.Empty;
        if (CaptionImage != null && !CaptionImage.IsDestroyed)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        if (Template == null || Template.IsDestroyed)
        {
            Log.Warning($"Dropdown '{Name}' has no template to show its options with.");
            return;
        }
        var itemToggle = Template.SceneObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemToggle == null)
        {
            Log.Warning($"Dropdown '{Name}': the template holds no item toggle.");
            return;
        }
        // The toggle found belongs to the template, so its path is recorded here and looked up
        // again inside the clone.
        var itemPath = PathBelow(Template.Transform, itemToggle.Transform);

        _blocker = MakeBlocker();
        _list = SceneObject.Instantiate(Template.SceneObject, Template.Transform.Parent);
        _list.Name = "Dropdown List";
        var canvas = _list.GetComponent<Canvas>() ?? _list.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder;
        if (_list.GetComponent<GraphicRaycaster>() == null) _list.AddComponent<GraphicRaycaster>();
        _list.SetActive(true);

        var item = itemPath.Length == 0 ? _list.Transform : _list.Transform.Find(itemPath);
        if (item == null) return;
        var itemParent = item.Parent;
        // The cloned item serves only as the pattern for the option rows, so it stays hidden and
        // each copy is activated separately.
        item.SceneObject.SetActive(false);
        for (int i = 0; i < Options.Count; i++)
        {
            // The listener needs its own variable: capturing i would make every row choose
            // Options.Count, the value i has after the loop.
            int index = i;
            var copy = SceneObject.Instantiate(item.SceneObject, itemParent);
            copy.Name = "Item " + i + ": " + Options[i].Text;
            copy.SetActive(true);
            var toggle = copy.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            var label = copy.GetComponentInChildren<Text>();
            if (label != null) label.Value = Options[i].Text;
            // The toggle's new state is ignored, so clicking the row already chosen, which may
            // switch it off, still closes the list. The listener is added after the initial state
            // is set.
            toggle.OnValueChanged.AddListener(_ => Choose(index));
        }
    }

    /// <summary>
    /// Clearing both fields makes IsExpanded false at once and lets repeated calls do nothing.
    /// </summary>
    public void Hide()
    {
        if (_list != null) Destroy(_list);
        if (_blocker != null) Destroy(_blocker);
        _list = null;
        _blocker = null;
    }

    private void Choose(int index)
    {
        // Set before Hide, so OnValueChanged listeners run while the list is still open.
        Value = index;
        Hide();
    }

    private SceneObject MakeBlocker()
    {
        var root = Canvas()?.RootCanvas;
        var blocker = new SceneObject("Blocker");
        if (root != null) blocker.Transform.SetParent(root.Transform, keepWorldPlacement: false);
        var rt = RectTransform.Of(blocker);
        rt.Stretch();
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<GraphicRaycaster>();
        blocker.AddComponent<Image>().Color = Color.Clear;
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);
        return blocker;
    }

    /// <summary>
    /// Walks from this object up through its parents and returns the nearest canvas that is active
    /// and enabled, or null.
    /// </summary>
    private Canvas? Canvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>
    /// Builds the names from the target upwards, inserting each at the front and leaving out the
    /// root: a toggle Item under Content in the template gives "Content/Item", and the root itself
    /// gives an empty string.
    /// </summary>
    private static string PathBelow(Transform root, Transform target)
    {
        if (target == root) return string.Empty;
        var parts = new List<string>();
        for (var t = target; t != null && t != root; t = t.Parent) parts.Insert(0, t.SceneObject.Name);
        return string.Join('/', parts);
    }

    /// <summary>
    /// Gives the clone its own event, without the source's listeners, and its own option list, so
    /// adding options to one leaves the other alone. Dropping the list and blocker references keeps
    /// the clone's Hide from destroying objects the source opened.
    /// </summary>
    protected internal override void OnCloned(Component source)
    {
        OnValueChanged = new UIEvent<int>();
        Options = new List<OptionData>(Options);
        _list = null;
        _blocker = null;
    }
}
