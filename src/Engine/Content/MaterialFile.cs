/*
 * Turns the JSON text of a material into a Material, asking a caller-supplied function for each
 * texture. Read parses the text, creates the material from its shader name and then applies the
 * optional members one after another. Problems come in two grades: an unknown shader or texture
 * adds a warning and reading goes on, while malformed JSON or a value of the wrong kind ends in
 * null with an error text. The helpers signal the second grade by throwing, and Read turns those
 * exceptions into the error.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The material format of the content (".mat", JSON):
/// <code>
/// { "shader": "Matcap/Mask", "color": {"r":1,"g":1,"b":1,"a":1}, "texture": "asset name",
///   "renderQueue": 2000, "floats": {"_Alpha": 1}, "vectors": {"_SoftClipSize": {"x":0,"y":0,"z":0,"w":0}},
///   "colors": {"_XRayColor": {"r":0.3,"g":0.7,"b":1,"a":0.6}}, "textures": {"_MaskTex": "asset name"},
///   "keywords": ["_ALPHATEST_ON"] }
/// </code>
/// Every member is optional. Textures are named like any asset of the same bundle.
/// </summary>
public static class MaterialFile
{
    /// <summary>
    /// The material, or null with <paramref name="error"/> set when the text is not a material.
    /// A texture that cannot be found is left unset and named in <paramref name="warnings"/>.
    /// </summary>
    public static Material? Read(string name, ReadOnlySpan<byte> json, Func<string, Texture?> textures, List<string> warnings, out string? error)
    {
        // Missing callbacks or lists are caller mistakes, so these checks stand outside the try
        // and throw instead of filling error.
        ArgumentNullException.ThrowIfNull(textures);
        ArgumentNullException.ThrowIfNull(warnings);
        error = null;
        try
        {
            // Comments and trailing commas are accepted, which the default JSON options would
            // refuse.
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "a material is a JSON object";
                return null;
            }
            // A missing member and an explicit null both select the standard shader; a value that
            // is not a string makes GetString throw and the read fail.
            string shader = root.TryGetProperty("shader", out var sh) ? sh.GetString() ?? Shader.StandardName : Shader.StandardName;
            // The unknown name is still passed to the Material below; only a warning records it.
            if (!Shader.Exists(shader)) warnings.Add($"shader '{shader}' is not known; the standard program draws it");
            var material = new Material(shader) { Name = name };
            if (root.TryGetProperty("color", out var c)) material.Color = ReadColor(c);
            // Applied before the "textures" map, so an entry there for the main texture property
            // is set after this one.
            if (root.TryGetProperty("texture", out var t)) SetTexture(material, Material.MainTextureProperty, t, textures, warnings);
            if (root.TryGetProperty("renderQueue", out var q)) material.RenderQueue = q.GetInt32();
            if (root.TryGetProperty("floats", out var floats))
            {
                foreach (var p in Members(floats, "floats")) material.SetFloat(p.Name, p.Value.GetSingle());
            }
            if (root.TryGetProperty("vectors", out var vectors))
            {
                foreach (var p in Members(vectors, "vectors"))
                {
                    material.SetVector(p.Name, new Vector4(TemplateReader.Num(p.Value, "x"), TemplateReader.Num(p.Value, "y"), TemplateReader.Num(p.Value, "z"), TemplateReader.Num(p.Value, "w")));
                }
            }
            if (root.TryGetProperty("colors", out var colors))
            {
                foreach (var p in Members(colors, "colors")) material.SetColor(p.Name, ReadColor(p.Value));
            }
            if (root.TryGetProperty("textures", out var texs))
            {
                foreach (var p in Members(texs, "textures")) SetTexture(material, p.Name, p.Value, textures, warnings);
            }
            if (root.TryGetProperty("keywords", out var keywords))
            {
                if (keywords.ValueKind != JsonValueKind.Array) throw new FormatException("\"keywords\" is a list of names");
                foreach (var k in keywords.EnumerateArray())
                {
                    var keyword = k.GetString();
                    // GetString returns null for a JSON null, so this refuses null as well as "".
                    if (string.IsNullOrEmpty(keyword)) throw new FormatException("a keyword is an empty name");
                    material.EnableKeyword(keyword);
                }
            }
            return material;
        }
        catch (JsonException e)
        {
            error = "bad JSON: " + e.Message;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // JsonElement getters throw InvalidOperationException when a value has the wrong kind,
            // and the helpers here throw FormatException. The partly filled material is dropped,
            // but warnings gathered so far stay in the caller's list.
            error = e.Message;
        }
        return null;
    }

    /// <summary>
    /// Checks the kind first so that the error names the offending member. The enumerator reads
    /// from the JsonDocument, so it must be used up before Read disposes that document.
    /// </summary>
    private static JsonElement.ObjectEnumerator Members(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{what}\" maps property names to values");
        return e.EnumerateObject();
    }

    /// <summary>
    /// Alpha may be left out and then counts as 1, so {"r":1,"g":0,"b":0} is an opaque red.
    /// </summary>
    private static Color ReadColor(JsonElement c)
    {
        if (c.ValueKind != JsonValueKind.Object) throw new FormatException("a colour is {\"r\":..,\"g\":..,\"b\":..,\"a\":..}");
        return new Color(TemplateReader.Num(c, "r"), TemplateReader.Num(c, "g"), TemplateReader.Num(c, "b"), c.TryGetProperty("a", out var a) ? a.GetSingle() : 1f);
    }

    /// <summary>
    /// A JSON null is looked up as an empty name. When the lookup returns null the property is not
    /// touched, and the warning names both texture and property.
    /// </summary>
    private static void SetTexture(Material material, string property, JsonElement value, Func<string, Texture?> textures, List<string> warnings)
    {
        string texName = value.GetString() ?? string.Empty;
        var texture = textures(texName);
        if (texture == null) warnings.Add($"texture '{texName}' of {property} is not in the bundle");
        else material.SetTexture(property, texture);
    }
}
