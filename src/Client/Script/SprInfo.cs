/*
 * Turns the atlas configuration XML into sprite records in two steps. LoadAtlasConfig groups the
 * records by atlas name, and ToSpritConfig indexes those same record objects by sprite path, so a
 * change made through one dictionary shows in the other. Number lists in attributes go through
 * Floats, which puts zero wherever a number is missing or unreadable.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using Engine;

namespace Common;

/// <summary>One sprite of the atlas configuration.</summary>
public class SprInfo
{
    /// <summary>
    /// Taken from the enclosing Atlas element's name, not from an attribute of the sprite itself.
    /// </summary>
    public string atlas = string.Empty;
    public string atlas_path = string.Empty;
    public string name = string.Empty;
    public string path = string.Empty;
    public string sprMD5 = string.Empty;
    public string metaMD5 = string.Empty;
    public Engine.Rect rect;
    public Vector4 border;
    public Vector2 pivot;
}

/// <summary>Reads the atlas configuration XML ("Atlas" elements with one child per sprite).</summary>
public static class AtlasConfig
{
    /// <summary>The configuration's catalogue key.</summary>
    public const string CataloguePath = "Atlas/atlas_config";

    /// <summary>Atlas name to its sprites; empty for no text or text that is not XML (logged).</summary>
    public static Dictionary<string, List<SprInfo>> LoadAtlasConfig(TextAsset? asset)
    {
        var result = new Dictionary<string, List<SprInfo>>(StringComparer.Ordinal);
        if (asset == null) return result;
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            // A document type declaration raises XmlException here, so such a text is logged and
            // gives an empty result like any malformed one.
            using var reader = XmlReader.Create(new StringReader(asset.Text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            Log.Error("atlas config is not valid XML: " + e.Message);
            return result;
        }
        if (doc.DocumentElement == null) return result;
        foreach (XmlNode node in doc.DocumentElement.ChildNodes)
        {
            // Comments and other elements are passed over; the name match is case-sensitive.
            if (node is not XmlElement atlas || atlas.Name != "Atlas") continue;
            string atlasName = atlas.GetAttribute("name");
            // Atlas elements with the same name add to one list instead of replacing each other.
            if (!result.TryGetValue(atlasName, out var list)) result[atlasName] = list = new List<SprInfo>();
            foreach (XmlNode child in atlas.ChildNodes)
            {
                if (child is not XmlElement s) continue;
                // GetAttribute gives an empty string for a missing attribute, so an incomplete
                // sprite is still listed.
                var info = new SprInfo
                {
                    atlas = atlasName,
                    name = s.GetAttribute("name"),
                    path = s.GetAttribute("path"),
                    atlas_path = s.GetAttribute("atlas_path"),
                    sprMD5 = s.GetAttribute("sprMD5"),
                    metaMD5 = s.GetAttribute("metaMD5"),
                };
                var b = Floats(s.GetAttribute("border"), 4);
                info.border = new Vector4(b[0], b[1], b[2], b[3]);
                var p = Floats(s.GetAttribute("pivot"), 2);
                info.pivot = new Vector2(p[0], p[1]);
                var r = Floats(s.GetAttribute("rect"), 4);
                info.rect = new Engine.Rect(r[0], r[1], r[2], r[3]);
                list.Add(info);
            }
        }
        return result;
    }

    /// <summary>Sprite path to its record over all atlases; a repeated path keeps the first, with a warning.</summary>
    public static Dictionary<string, SprInfo>? ToSpritConfig(Dictionary<string, List<SprInfo>>? config)
    {
        if (config == null) return null;
        var result = new Dictionary<string, SprInfo>(StringComparer.Ordinal);
        foreach (var pair in config)
        {
            foreach (var info in pair.Value)
            {
                // Sprites without a path share the empty key, so only the first of them is kept.
                if (!result.TryAdd(info.path, info)) Log.Warning("atlas config lists the sprite path twice, the first is kept: " + info.path);
            }
        }
        return result;
    }

    /// <summary>
    /// The result has exactly count entries: "8, 8" with a count of 4 gives 8, 8, 0, 0, and surplus
    /// parts are ignored.
    /// </summary>
    private static float[] Floats(string text, int count)
    {
        var result = new float[count];
        if (string.IsNullOrEmpty(text)) return result;
        var parts = text.Split(',');
        for (int i = 0; i < count && i < parts.Length; i++)
        {
            // A failed parse writes zero. The invariant culture keeps the point as decimal sign on
            // every device, which matters because the comma separates the parts.
            float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]);
        }
        return result;
    }
}
