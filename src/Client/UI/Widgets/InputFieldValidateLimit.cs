using Engine;
using Engine.Scripting;
using Engine.UI;

/// <summary>Keeps line breaks and surrogates out of an input field and cuts it to <see cref="CharacterLimit"/> width units, without a tip.</summary>
[NoHotfix]
public sealed class InputFieldValidateLimit : Behaviour
{
    public uint CharacterLimit;
    private InputField? inputField;

    protected override void Awake()
    {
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
        inputField.Value = InputFieldLimits.CutToWidth(shown, CharacterLimit);
    }

    public void OnValChange(string text)
    {
        if (inputField == null) return;
        inputField.Value = InputFieldLimits.CutToWidth(text ?? string.Empty, CharacterLimit);
    }
}
