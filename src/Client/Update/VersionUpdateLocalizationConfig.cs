using System.Globalization;
using System.Xml;
using Engine;

/// <summary>
/// The update screen's own texts, read from the built-in XML "Language/" + language + "/" + file:
/// one child element of the root per text, with a <c>key</c> attribute and the text in a
/// <c>value</c> attribute or as its content (CDATA allowed). The first element of a key wins; a
/// missing file or key shows the key itself.
/// </summary>
public sealed class VersionUpdateLocalizationConfig
{
    public const string FileName = "VersionUpdate";

    public readonly Dictionary<string, LanguaeInfo> dicLanguage = new();
    public readonly List<string> lstFiles = new();
    public readonly Dictionary<string, Dictionary<string, string>> dicContent = new();

    public void Init() => LoadRegisterXml(FileName);

    public void LoadRegisterXml(string file) => lstFiles.Add(file);

    public bool SetLanguage(string language) => LoadLanguageXml(language);

    public bool LoadLanguageXml(string language)
    {
        dicContent.Clear();
        foreach (var file in lstFiles)
        {
            if (!dicContent.TryGetValue(file, out var texts)) texts = new Dictionary<string, string>(StringComparer.Ordinal);
            var xml = BuiltinResources.LoadText("Language/" + language + "/" + file);
            if (xml == null)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Localization Language Xml Load Failed : {0} {1}", language, file));
                return false;
            }
            var doc = new XmlDocument();
            try
            {
                doc.LoadXml(xml);
            }
            catch (XmlException e)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Localization Language Xml Load Failed : {0} {1}", language, file) + " " + e.Message);
                return false;
            }
            if (doc.DocumentElement != null)
            {
                foreach (XmlNode node in doc.DocumentElement.ChildNodes)
                {
                    if (node is not XmlElement element) continue;
                    string key = element.GetAttribute("key");
                    if (texts.ContainsKey(key)) continue;
                    string text = element.HasAttribute("value")
                        ? element.GetAttribute("value")
                        : element.InnerXml.Replace("<![CDATA[", string.Empty, StringComparison.Ordinal)
                            .Replace("]]>", string.Empty, StringComparison.Ordinal)
                            .Replace("\n", string.Empty, StringComparison.Ordinal)
                            .Replace("\r", string.Empty, StringComparison.Ordinal)
                            .Replace("\t", string.Empty, StringComparison.Ordinal);
                    texts.Add(key, text);
                }
            }
            dicContent[file] = texts;
        }
        return true;
    }

    public string GetValue(string key, string file)
    {
        if (dicContent.TryGetValue(file, out var texts) && texts.TryGetValue(key, out var text)) return text;
        return key;
    }

    public void Release()
    {
        dicContent.Clear();
        dicLanguage.Clear();
    }
}
