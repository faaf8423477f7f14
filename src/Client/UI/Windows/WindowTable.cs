using System.Xml;

namespace Common;

/// <summary>
/// Reads the window table: the XML elements at "data/Window" (root element "data", its direct
/// children "Window"), one profile each, in document order. The first element that cannot be a
/// profile ends the reading with an error; the profiles read before it are kept.
/// </summary>
public static class WindowTable
{
    /// <summary>
    /// Parses <paramref name="xml"/> and adds each profile to <paramref name="profiles"/> under its
    /// name. Returns null when every element was read, else the error that ended the reading.
    /// Text that is not well-formed XML adds nothing.
    /// </summary>
    public static string? Read(string xml, IDictionary<string, UIManager.WndProf> profiles)
    {
        ArgumentNullException.ThrowIfNull(xml);
        ArgumentNullException.ThrowIfNull(profiles);
        XmlDocument doc;
        try
        {
            doc = SafeXml.Load(xml);
        }
        catch (XmlException e)
        {
            return "the window table cannot be read as XML (well-formed, without a document type definition): " + e.Message;
        }
        var root = doc.DocumentElement;
        if (root == null || root.Name != "data") return null;
        int index = 0;
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement e || e.Name != "Window") continue;
            index++;
            var error = ReadProfile(e, out var prof);
            if (error == null && profiles.ContainsKey(prof!.name)) error = $"the name '{prof.name}' is already in the table";
            if (error != null) return $"Window element {index}: {error}";
            profiles[prof!.name] = prof;
        }
        return null;
    }

    private static string? ReadProfile(XmlElement e, out UIManager.WndProf? prof)
    {
        prof = null;
        var p = new UIManager.WndProf();
        foreach (var required in new[] { "name", "type", "prefab" })
        {
            if (e.GetAttributeNode(required) == null) return $"the attribute '{required}' is missing";
        }
        p.name = e.GetAttribute("name");
        p.type = e.GetAttribute("type");
        p.prefab = e.GetAttribute("prefab");
        if (e.GetAttributeNode("wndType") is { } wndType)
        {
            if (!TryMember(wndType.Value, out WindowType t) || t == WindowType.MaxWindowType)
            {
                return $"wndType '{wndType.Value}' is not one of Normal, Fixed, Hint, Tutorial, FullScreenMask, Notice";
            }
            p.wndType = t;
        }
        if (e.GetAttributeNode("showMode") is { } showMode)
        {
            if (!TryMember(showMode.Value, out WindowShowMode m)) return $"showMode '{showMode.Value}' is not one of Normal, HideOther";
            p.showMode = m;
        }
        string? error = null;
        p.solo = Bool(e, "solo", p.solo, ref error);
        p.combine = Bool(e, "combine", p.combine, ref error);
        p.hasAnim = Bool(e, "hasAnim", p.hasAnim, ref error);
        p.Async = Bool(e, "Async", p.Async, ref error);
        if (error != null) return error;
        if (e.GetAttributeNode("popSound") is { } pop) p.popSound = pop.Value;
        if (e.GetAttributeNode("preWarm") is { } warm) p.preWarm = warm.Value;
        prof = p;
        return null;
    }

    // Member names only, exact case: numbers and combinations are not names.
    private static bool TryMember<T>(string value, out T result) where T : struct, Enum
    {
        foreach (var member in Enum.GetValues<T>())
        {
            if (string.Equals(member.ToString(), value, StringComparison.Ordinal))
            {
                result = member;
                return true;
            }
        }
        result = default;
        return false;
    }

    private static bool Bool(XmlElement e, string attribute, bool current, ref string? error)
    {
        if (error != null || e.GetAttributeNode(attribute) is not { } a) return current;
        var v = a.Value.Trim();
        if (v.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (v.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        error = $"{attribute} '{a.Value}' is neither true nor false";
        return current;
    }
}

/// <summary>XML from content is read without document type definitions and without any resolver.</summary>
internal static class SafeXml
{
    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = false,
    };

    /// <exception cref="XmlException">The text is not well-formed.</exception>
    public static XmlDocument Load(string xml)
    {
        var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = true };
        using var text = new StringReader(xml);
        using var reader = XmlReader.Create(text, Settings);
        doc.Load(reader);
        return doc;
    }
}
