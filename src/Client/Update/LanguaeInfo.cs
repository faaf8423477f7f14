/// <summary>A language entry (name, text, font); kept for the scripts' sake, unused by the update.</summary>
public sealed class LanguaeInfo
{
    public string name = string.Empty;
    public string text = string.Empty;
    public string font = string.Empty;
}
