using Common;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps line breaks and surrogates out of an input field as they are typed, cuts the text to
/// <see cref="CharacterLimit"/> width units (most characters outside ASCII count 2) when editing
/// ends and then shows a tip; <see cref="OnValChange"/> takes emoji out as the text changes.
/// </summary>
public sealed class InputFieldLengthLimit : Behaviour
{
    public const string DefaultTipKey = "InputTextTooLong";

    public uint CharacterLimit;
    public string tipKey = DefaultTipKey;
    private InputField? inputField;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(tipKey)) tipKey = DefaultTipKey;
        inputField = GetComponent<InputField>();
        if (inputField == null) return;
        inputField.OnValidateInput += Validate;
        inputField.OnEndEdit.AddListener(OnEndEdit);
    }

    public char Validate(string text, int charIndex, char addedChar) => InputFieldLimits.Validate(addedChar);

    public void OnEndEdit(string text)
    {
        if (inputField == null) return;
        var shown = StringUtility.ReplaceCantDisplayChar(text ?? string.Empty, inputField.TextComponent);
        var kept = InputFieldLimits.CutToWidth(shown, CharacterLimit);
        inputField.Value = kept;
        if (kept.Length < shown.Length)
        {
            var tip = Manager.Get<LocalizationManager>()?.Get(tipKey, "Vosket") ?? tipKey;
            Manager.Get<UIManager>()?.CreateWindow("TipsWindow", true, new object?[] { tip, 2 });
        }
    }

    /// <summary>Takes emoji out of the field's text as it changes.</summary>
    public void OnValChange(string text)
    {
        if (inputField == null || text == null) return;
        var filtered = InputFieldLimits.RemoveEmoji(text);
        if (!ReferenceEquals(filtered, text)) inputField.Value = filtered;
    }
}
