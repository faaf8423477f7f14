using System.Text;
using System.Xml;
using Engine;

namespace Common;

/// <summary>
/// Reads the language register "Language/Config" and the language files
/// "Language/{language}/{file}" into memory and answers lookups by key and file.
/// </summary>
public class UILocalizationConfig
{
    public const string RegisterPath = "Language/Config";

    /// <summary>One language of the register.</summary>
    public sealed class LanguaeInfo
    {
        public string name = string.Empty;

        /// <summary>The display name.</summary>
        public string text = string.Empty;

        /// <summary>Kept with the entry, not used further.</summary>
        public string font = string.Empty;
    }

    public readonly OrderedDictionary<string, LanguaeInfo> dicLanguage = new(StringComparer.Ordinal);
    public readonly List<string> lstFiles = new();
    public Dictionary<string, Dictionary<string, string>> dicContent = new(StringComparer.Ordinal);

    /// <summary>Language name to display text, in register order.</summary>
    public readonly OrderedDictionary<string, string> DicOption = new(StringComparer.Ordinal);

    public void Init() => LoadRegisterXml();

    /// <exception cref="XmlException">The register is not well-formed XML.</exception>
    public void LoadRegisterXml()
    {
        var text = ReadText(RegisterPath);
        if (text == null)
        {
            // Without the register no language file is read, and every text shows its key.
            Log.Error("Localization Register Xml Load Failed ");
            return;
        }
        dicLanguage.Clear();
        DicOption.Clear();
        var root = SafeXml.Load(text).DocumentElement;
        if (root == null) return;
        var languages = FirstChild(root, "Languages");
        if (languages == null) return;
        foreach (XmlNode n in languages.ChildNodes)
        {
            if (n is not XmlElement e) continue;
            var info = new LanguaeInfo { name = e.GetAttribute("name"), text = e.GetAttribute("text"), font = e.GetAttribute("font") };
            if (dicLanguage.TryAdd(info.name, info)) DicOption.TryAdd(info.name, info.text);
        }
        var files = FirstChild(root, "Files");
        if (files == null) return;
        foreach (XmlNode n in files.ChildNodes)
        {
            if (n is not XmlElement e) continue;
            var name = e.GetAttribute("name");
            if (!lstFiles.Contains(name)) lstFiles.Add(name);
        }
    }

    public bool SetLanguage(string language) => LoadLanguageXml(language);

    /// <summary>
    /// Loads every registered file of the language into fresh maps, which replace the current
    /// content only when all of them loaded: a missing or broken file leaves the language in
    /// effect untouched instead of a mix of two languages.
    /// </summary>
    public bool LoadLanguageXml(string language)
    {
        var content = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var file in lstFiles)
        {
            var text = ReadText("Language/" + language + "/" + file);
            if (text == null)
            {
                Log.Warning($"Localization Language Xml Load Failed : {language} {file}");
                return false;
            }
            Dictionary<string, string> entries;
            try
            {
                entries = ReadEntries(text);
            }
            catch (XmlException e)
            {
                Log.Error($"Localization Language Xml Load Failed : {language} {file}: {e.Message}");
                return false;
            }
            content[file] = entries;
        }
        dicContent = content;
        return true;
    }

    /// <summary>The entries of one language file: the first of each key wins.</summary>
    /// <exception cref="XmlException">The text is not well-formed XML.</exception>
    public static Dictionary<string, string> ReadEntries(string xml)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var root = SafeXml.Load(xml).DocumentElement;
        if (root == null) return map;
        foreach (XmlNode n in root.ChildNodes)
        {
            if (n is not XmlElement e) continue;
            var key = e.GetAttribute("key");
            if (map.ContainsKey(key)) continue;
            map[key] = e.GetAttributeNode("value") is { } value ? value.Value : InnerText(e);
        }
        return map;
    }

    // The element's inner markup as written out, with every character-data marker, line feed,
    // carriage return and tab taken out: a character-data value comes out verbatim, escaped text
    // stays escaped, lines are joined without separators.
    private static string InnerText(XmlElement e)
    {
        var sb = new StringBuilder(e.InnerXml);
        sb.Replace("<![CDATA[", string.Empty).Replace("]]>", string.Empty)
            .Replace("\n", string.Empty).Replace("\r", string.Empty).Replace("\t", string.Empty);
        return sb.ToString();
    }

    /// <summary>The text of the key in that file of the loaded language; the key itself when either is missing.</summary>
    public string GetValue(string key, string file)
    {
        if (key == null) return string.Empty;
        if (file != null && dicContent.TryGetValue(file, out var map) && map.TryGetValue(key, out var text)) return text;
        return key;
    }

    public void Release()
    {
        dicContent.Clear();
        dicLanguage.Clear();
        DicOption.Clear();
    }

    private static XmlElement? FirstChild(XmlElement parent, string name)
    {
        foreach (XmlNode n in parent.ChildNodes)
        {
            if (n is XmlElement e && e.Name == name) return e;
        }
        return null;
    }

    // A text asset of the content, read through the asset manager; null when there is none.
    private static string? ReadText(string path) =>
        Manager.Get<AssetsManager>()?.Load(path, typeof(TextAsset)) is TextAsset asset ? asset.Text : null;
}

/// <summary>The current language and the localised texts of every screen.</summary>
public class LocalizationManager : IManager
{
    public const string Pref_Localization_Language = "Pref_Localization_Language";
    public const string DefaultLanguage = "Chinese";

    public UILocalizationConfig config { get; } = new();

    public string currentLanguage { get; private set; } = DefaultLanguage;

    public bool Init()
    {
        config.Init();
        currentLanguage = Preferences.GetString(Pref_Localization_Language, DefaultLanguage);
        if (string.IsNullOrEmpty(currentLanguage)) currentLanguage = DefaultLanguage;
        config.SetLanguage(currentLanguage);
        return true;
    }

    public void Terminate() => config.Release();

    public string Get(string key, string file) => config.GetValue(key, file);

    /// <summary>Loads the language; true (and the current language changed) only when every file loaded.</summary>
    public bool SwitchLanguage(string language)
    {
        if (string.IsNullOrEmpty(language) || !config.SetLanguage(language)) return false;
        currentLanguage = language;
        return true;
    }

    public OrderedDictionary<string, string> GetOptions() => config.DicOption;
}
