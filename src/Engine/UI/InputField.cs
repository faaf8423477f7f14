/*
 * Keeps an edited string, a caret index and a focus flag, and shows them through a label, a
 * placeholder and a caret image. A press, a submit event or ActivateInputField starts the edit;
 * Update then reads the keys while the field is focused. Edits change the text and caret first,
 * then Refresh updates the visuals, and after that OnValueChanged is raised, so listeners find the
 * label current. Every end of an edit goes through Deactivate. The caret must stay between 0 and
 * the text's length, because inserting and deleting index the string with it.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Picks the rule in Validate for characters that are typed; text assigned through Value does not
/// pass it. Password also masks the label.
/// </summary>
public enum ContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Name,
    EmailAddress,
    Password,
    Pin,
}

public enum LineType
{
    SingleLine,

    /// <summary>Several lines; Enter submits.</summary>
    MultiLineSubmit,

    /// <summary>Several lines; Enter starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>
/// An editable text. A press focuses it; while focused it takes the characters typed each frame
/// (<see cref="Input.TypedText"/>), Backspace and Delete, the arrow keys, Home and End, and Enter,
/// which ends a single-line edit (submit, then end-edit); Escape ends the edit too. Losing the
/// selection ends the edit. Each typed character passes the content type's rule and then
/// <see cref="OnValidateInput"/> (the last handler's answer counts; '\0' inserts nothing), within
/// <see cref="CharacterLimit"/>. The caret is a thin image laid over the text.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ISubmitHandler
{
    private string _text = string.Empty;
    /// <summary>
    /// Insert position in UTF-16 units, from 0 (before the first) to the text's length (after the
    /// last).
    /// </summary>
    private int _caret;
    private bool _focused;
    /// <summary>
    /// Seconds into the blink cycle; set to 0 to show the caret at once after an edit or arrow key.
    /// </summary>
    private float _blink;
    /// <summary>
    /// Created under the label when the field is first focused, then kept and switched on and off.
    /// </summary>
    private Image? _caretImage;

    /// <summary>The label that shows the text.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;
    public LineType LineType { get; set; } = LineType.SingleLine;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public char AsteriskChar { get; set; } = '*';
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);
    public float CaretWidth { get; set; } = 2f;
    /// <summary>
    /// The caret is on for 1 / rate seconds and off for as long, so 0.85 gives about 1.18 each; 0
    /// or less keeps it on.
    /// </summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public bool ReadOnly { get; set; }

    /// <summary>Checks each typed character: (text, insert index, character) → the character to insert, or '\0' for none.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    public UIEvent<string> OnValueChanged { get; private set; } = new();
    public UIEvent<string> OnEndEdit { get; private set; } = new();
    public UIEvent<string> OnSubmitted { get; private set; } = new();

    public bool IsFocused => _focused;

    public bool MultiLine => LineType != LineType.SingleLine;

    public string Value
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>
    /// Null counts as empty and text over the limit is cut before the comparison, so a value that
    /// differs just in its cut-off tail raises nothing. The caret is pulled back when the text got
    /// shorter.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void OnDisable()
    {
        // Ends the edit while the component is still set up, so listeners get their end-edit.
        if (_focused) Deactivate(submit: false);
        base.OnDisable();
    }

    /// <summary>
    /// Does nothing when already focused, inactive or not interactable. The caret goes to the end
    /// of the text.
    /// </summary>
    public void ActivateInputField()
    {
        if (_focused || !IsActiveAndEnabled || !IsInteractable()) return;
        // Set before the selection changes, so a call that comes back here during the change
        // returns at once.
        _focused = true;
        _caret = _text.Length;
        _blink = 0;
        EventSystem.Current?.SetSelectedObject(SceneObject);
        Refresh();
    }

    public void DeactivateInputField() => Deactivate(submit: false);

    /// <summary>
    /// The flag is cleared before any event, so the deselection that follows an Enter or Escape
    /// finds the edit over and end-edit is not raised twice.
    /// </summary>
    private void Deactivate(bool submit)
    {
        if (!_focused) return;
        _focused = false;
        Refresh();
        if (submit) OnSubmitted.Invoke(_text);
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left) ActivateInputField();
    }

    /// <summary>
    /// Empty because focus is already taken on the press.
    /// </summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        Deactivate(submit: false);
        base.OnDeselect(eventData);
    }

    /// <summary>
    /// A submit event on the selected field starts editing; it does not submit the text.
    /// </summary>
    public virtual void OnSubmit(BaseEventData eventData) => ActivateInputField();

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
    }

    protected override void Update()
    {
        base.Update();
        if (!_focused) return;
        // A field made non-interactable during an edit gives up its focus without submitting.
        if (!IsInteractable())
        {
            Deactivate(submit: false);
            return;
        }
        // Unscaled time keeps the caret blinking while game time is stopped.
        _blink += Time.UnscaledDeltaTime;
        ProcessKeys();
        UpdateCaret();
    }

    /// <summary>
    /// Applies typed characters first, then deletions, then caret moves, and reports them with one
    /// change event. Enter and Escape come last, so they end the edit with this frame's typing
    /// included. A read-only field still takes caret moves, Enter and Escape.
    /// </summary>
    private void ProcessKeys()
    {
        bool changed = false;
        if (!ReadOnly)
        {
            var typed = Input.TypedText;
            for (int i = 0; i < typed.Length; i++)
            {
                char c = typed[i];
                if (c == '\r' || c == '\n' || c == '\b' || c == 0x7F) continue; // handled as keys below
                if (Insert(c)) changed = true;
            }
            if (Input.GetKeyDown(Key.Backspace) && _caret > 0)
            {
                // A character outside the basic plane takes two units and must go as a whole: with
                // "a" and an emoji the length is 3, and Backspace at 3 leaves "a" with the caret
                // at 1.
                int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                _text = _text.Remove(_caret - n, n);
                _caret -= n;
                changed = true;
            }
            if (Input.GetKeyDown(Key.Delete) && _caret < _text.Length)
            {
                int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
                _text = _text.Remove(_caret, n);
                changed = true;
            }
        }
        if (Input.GetKeyDown(Key.Left) && _caret > 0) { _caret--; _blink = 0; }
        if (Input.GetKeyDown(Key.Right) && _caret < _text.Length) { _caret++; _blink = 0; }
        if (Input.GetKeyDown(Key.Home)) _caret = 0;
        if (Input.GetKeyDown(Key.End)) _caret = _text.Length;
        if (changed)
        {
            _blink = 0;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            if (LineType == LineType.MultiLineNewline)
            {
                // The newline obeys the limit, the content rule and the handler like a typed
                // character, so a number field refuses it.
                if (!ReadOnly && Insert('\n'))
                {
                    Refresh();
                    OnValueChanged.Invoke(_text);
                }
            }
            else
            {
                // Submit before clearing the selection: the deselection would otherwise end the
                // edit without a submit.
                Deactivate(submit: true);
                EventSystem.Current?.SetSelectedObject(null);
                return;
            }
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            // The text typed so far stays; Escape raises end-edit but no submit.
            Deactivate(submit: false);
            EventSystem.Current?.SetSelectedObject(null);
        }
    }

    /// <summary>Inserts a character at the caret when the rules allow it.</summary>
    private bool Insert(char c)
    {
        if (CharacterLimit > 0 && _text.Length >= CharacterLimit) return false;
        // The content rule goes first, so the handler sees the character as changed by it, such as
        // a capital in a name; the handler's own answer is inserted without another check.
        c = Validate(_text, _caret, c);
        if (c == '\0') return false;
        var handler = OnValidateInput;
        if (handler != null)
        {
            try
            {
                c = handler(_text, _caret, c);
            }
            catch (Exception e)
            {
                // A handler that throws costs the one character; the text is untouched and editing
                // goes on.
                Log.Exception(e, this);
                return false;
            }
            if (c == '\0') return false;
        }
        _text = _text.Insert(_caret, c.ToString());
        _caret++;
        return true;
    }

    /// <summary>The content type's rule for one character.</summary>
    protected virtual char Validate(string text, int pos, char c)
    {
        // Newline and tab go on to the content type's rule; other control characters are refused
        // for all types.
        if (char.IsControl(c) && c != '\n' && c != '\t') return '\0';
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                if (char.IsAsciiDigit(c)) return c;
                // One minus, at the very start.
                return c == '-' && pos == 0 && !text.Contains('-') ? c : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-' && pos == 0 && !text.Contains('-')) return c;
                return c == '.' && !text.Contains('.') ? c : '\0';
            case ContentType.Pin:
                return char.IsAsciiDigit(c) ? c : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
                // Capitalises the first letter of each word, so "john smith" becomes "John Smith";
                // the line below refuses a leading or double space.
                if (char.IsLetter(c)) return pos == 0 || (pos > 0 && text[pos - 1] == ' ') ? char.ToUpperInvariant(c) : c;
                return c == ' ' && pos > 0 && text[pos - 1] != ' ' ? c : '\0';
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c)) return c;
                if (c == '@') return text.Contains('@') ? '\0' : c;
                return "!#$%&'*+-/=?^_`{|}~.".Contains(c) ? c : '\0';
            default:
                if (c == '\n' && !MultiLine) return '\0';
                return c;
        }
    }

    private void Refresh()
    {
        if (TextComponent != null && !TextComponent.IsDestroyed)
        {
            // With markup off, typed tags show as plain characters and the caret index matches
            // what is displayed.
            TextComponent.SupportRichText = false;
            // One mask character per UTF-16 unit keeps the caret index valid for the masked label
            // too.
            TextComponent.Value = ContentType == ContentType.Password ? new string(AsteriskChar, _text.Length) : _text;
        }
        if (Placeholder != null && !Placeholder.IsDestroyed) Placeholder.Enabled = _text.Length == 0;
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (TextComponent == null || TextComponent.IsDestroyed)
        {
            return;
        }
        if (_caretImage == null || _caretImage.IsDestroyed)
        {
            if (!_focused) return;
            var obj = new SceneObject("Caret");
            obj.Transform.SetParent(TextComponent.Transform, keepWorldPlacement: false);
            _caretImage = obj.AddComponent<Image>();
            // Lets presses on the caret go through to what lies beneath it.
            _caretImage.RaycastTarget = false;
        }
        bool visible = _focused && (CaretBlinkRate <= 0 || (_blink % (2f / CaretBlinkRate)) < 1f / CaretBlinkRate);
        _caretImage.Enabled = visible;
        if (!_focused) return;
        _caretImage.Color = CaretColor;
        // Brings the label's layout up to date first, as the caret position is read from it.
        TextComponent.Rebuild();
        var pos = TextComponent.GetCaretPosition(_caret, out float lineHeight);
        var rt = _caretImage.RectTransform;
        // The caret's anchors sit on the text's pivot, so its anchored position is in the text's own space.
        var pivotAnchor = TextComponent.RectTransform.Pivot;
        rt.SetLayout(pivotAnchor, pivotAnchor, new Vector2(0, 0), new Vector2(CaretWidth, lineHeight),
            new Vector2(pos.X, pos.Y - lineHeight * 0.2f));
    }

    /// <summary>
    /// Gives the clone its own events, so its listeners are apart from the source's, and drops the
    /// reference to the source's caret image so that it does not move that one.
    /// </summary>
    protected internal override void OnCloned(Component source)
    {
        OnValueChanged = new UIEvent<string>();
        OnEndEdit = new UIEvent<string>();
        OnSubmitted = new UIEvent<string>();
        _caretImage = null;
    }
}
