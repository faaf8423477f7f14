/*
 * Keeps three pointer and selection flags and turns them, with the interactable checks, into one
 * state and a tint. The event handlers change a flag and then call ApplyState, which picks the
 * colour for CurrentSelectionState and either sets it at once or starts a fade that Update
 * advances. Update also polls the canvas groups, because a change there does not pass through a
 * setter here. Subclasses that override OnEnable or OnPointerDown must call the base method, or
 * the tint and the flags fall out of step.
 */
namespace Engine.UI;

public enum Transition
{
    None,
    ColorTint,
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// Base of the controls: whether it can be used (its own flag and the canvas groups above it),
/// its visual state from the pointer (hovered, pressed, selected) and the colour tint of its
/// target graphic for that state.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;
    private Color _fadeFrom;
    private Color _fadeTo;
    private float _fadeElapsed;
    private float _fadeDuration;
    private bool _fading;
    /// <summary>
    /// The groups' answer at the last check; Update compares against it to notice a change.
    /// </summary>
    private bool _lastGroupsAllow = true;

    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic the tint applies to.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            // Written before the deselection below, so code that runs in response to it already
            // sees the control as disabled.
            _interactable = value;
            if (!value && EventSystem.Current?.CurrentSelectedObject == SceneObject) EventSystem.Current.SetSelectedObject(null);
            ApplyState(instant: false);
        }
    }

    /// <summary>Its own flag and every canvas group above it allow interaction.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public SelectionState CurrentSelectionState
    {
        get
        {
            // The order of the tests is the priority: a control that is held, selected and hovered
            // reports Pressed, and a blocked one reports Disabled whatever its flags say.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>
    /// Stricter than the Pressed state: dragging the pointer off while holding makes this false,
    /// while CurrentSelectionState stays Pressed.
    /// </summary>
    public bool IsPressed => IsActiveAndEnabled && IsInteractable() && _pointerDown && _pointerInside;
    public bool IsHighlighted => IsActiveAndEnabled && IsInteractable() && _pointerInside && !_pointerDown && !_hasSelection;

    protected override void Awake()
    {
        // A graphic assigned before Awake is kept; otherwise one on the same object is used.
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        // Taken here so that the first Update does not mistake a group change made while disabled
        // for a new one and start a fade over the instant tint.
        _lastGroupsAllow = CanvasGroup.AllowsInteraction(SceneObject);
        ApplyState(instant: true);
    }

    protected override void OnDisable()
    {
        // The flags are cleared so that a control enabled again does not start out pressed,
        // hovered or selected on the strength of events from before.
        _pointerDown = false;
        _pointerInside = false;
        _hasSelection = false;
        _fading = false;
        if (TargetGraphic != null && !TargetGraphic.IsDestroyed && Transition == Transition.ColorTint) TargetGraphic.CanvasRendererColor = Color.White;
    }

    protected override void Update()
    {
        // Runs before the early return below, since a group can change when no fade is in
        // progress.
        bool allow = CanvasGroup.AllowsInteraction(SceneObject);
        if (allow != _lastGroupsAllow)
        {
            _lastGroupsAllow = allow;
            ApplyState(instant: false);
        }
        if (!_fading || TargetGraphic == null) return;
        // Unscaled time lets the fade finish while the game's time scale is zero.
        _fadeElapsed += Time.UnscaledDeltaTime;
        // Share of the fade done, capped at 1: 0.05 s into a 0.1 s fade gives 0.5, halfway between
        // the two colours.
        float t = _fadeDuration <= 0 ? 1 : Math.Min(1, _fadeElapsed / _fadeDuration);
        TargetGraphic.CanvasRendererColor = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1) _fading = false;
    }

    protected void ApplyState(bool instant)
    {
        if (Transition != Transition.ColorTint || TargetGraphic == null || TargetGraphic.IsDestroyed) return;
        var c = Colors;
        var tint = CurrentSelectionState switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        };
        // The multiplier scales alpha as well as the colour channels.
        tint = new Color(tint.R * c.ColorMultiplier, tint.G * c.ColorMultiplier, tint.B * c.ColorMultiplier, tint.A * c.ColorMultiplier);
        // An inactive control gets its colour at once, as a fade depends on Update to move it.
        if (instant || c.FadeDuration <= 0 || !IsActiveAndEnabled)
        {
            _fading = false;
            TargetGraphic.CanvasRendererColor = tint;
            return;
        }
        // Starts from the colour shown now, not from the previous state's colour, so a fade
        // interrupted halfway turns without a jump.
        _fadeFrom = TargetGraphic.CanvasRendererColor;
        _fadeTo = tint;
        _fadeElapsed = 0;
        _fadeDuration = c.FadeDuration;
        _fading = true;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // Selection comes before the pressed flag, so the ApplyState below has the last word and
        // shows Pressed.
        if (IsInteractable()) eventData.EventSystem.SetSelectedObject(SceneObject);
        // Set even when the control is blocked: Disabled wins while that lasts, and Pressed shows
        // if it becomes usable during the hold.
        _pointerDown = true;
        ApplyState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // The press normally selected the control, so the state falls back to Selected rather than
        // Highlighted.
        _pointerDown = false;
        ApplyState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        ApplyState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        ApplyState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        ApplyState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        ApplyState(false);
    }

    public void Select() => EventSystem.Current?.SetSelectedObject(SceneObject);
}
