using Engine;
using Engine.UI;

/// <summary>Cuts a name to a budget of 14 width units under one of four counting rules.</summary>
public sealed class InputFieldCharacterLimit : Behaviour
{
    public enum SplitType
    {
        ASCII = 1,
        GB = 2,
        Unicode = 3,
        UTF8 = 4,
    }

    public const int CHARACTER_LIMIT = 14;

    public InputField? input;
    public SplitType m_SplitType = SplitType.ASCII;

    public void Check()
    {
        if (input == null) return;
        input.Value = GetSplitName((int)m_SplitType);
    }

    /// <summary>The field's text cut by the rule; any other rule gives the empty text (with a warning, as it is a layout's mistake).</summary>
    public string GetSplitName(int checkType)
    {
        string text = input?.Value ?? string.Empty;
        if (text.Length > CHARACTER_LIMIT) text = InputFieldLimits.KeepWhole(text, CHARACTER_LIMIT + 1);
        switch (checkType)
        {
            case 1: return SplitNameByASCII(text);
            case 2: return SplitNameByGB(text);
            case 3: return SplitNameByUnicode(text);
            case 4: return SplitNameByUTF8(text);
            default:
                Log.Warning("InputFieldCharacterLimit: unknown counting rule " + checkType + "; the name is emptied.", SceneObject);
                return string.Empty;
        }
    }

    public string SplitNameByASCII(string text) => Cut(text, static c => c < 0x80 && c != '?' ? 1 : 2);

    public string SplitNameByGB(string text) => Cut(text, static c => StringUtility.GetByteLength(c) == 1 ? 1 : 2);

    public string SplitNameByUnicode(string text) => Cut(text, static c => c <= 0xFF ? 1 : 2);

    public string SplitNameByUTF8(string text) => Cut(text, static c => c <= 0x7F ? 1 : 2);

    private static string Cut(string text, Func<char, int> width)
    {
        int total = 0;
        for (int i = 0; i < text.Length; i++)
        {
            total += width(text[i]);
            if (total > CHARACTER_LIMIT) return InputFieldLimits.KeepWhole(text, i);
        }
        return text;
    }
}
