/*
 * Keeps a build's bundle table in memory and converts it to and from JSON. Bundles enter through
 * Add, either from a caller or from Read, which parses the JSON and calls Add once per entry.
 * Names are held twice: a list that fixes the output order and a dictionary that answers lookups,
 * so both must change together. Write walks the list and produces the layout that Read accepts.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// The list of every bundle of a build, kept in the platform bundle as JSON:
/// <code>{ "bundles": [ { "name": "a", "hash": "32 hex digits", "dependencies": ["b"], "allDependencies": ["b", "c"] } ],
///   "variants": ["x.hd", "x.sd"] }</code>
/// "allDependencies" is every bundle needed, direct and indirect, in load order.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    private static readonly string[] None = Array.Empty<string>();
    /// <summary>
    /// Order in which names were first added; GetAllAssetBundles and Write follow it, and Write
    /// expects each name here to have an entry in _bundles.
    /// </summary>
    private readonly List<string> _names = new();
    private readonly Dictionary<string, (Hash128 Hash, string[] Direct, string[] All)> _bundles = new(StringComparer.Ordinal);
    private string[] _variants = None;

    public AssetBundleManifest()
    {
        Name = AssetBundle.ManifestAssetName;
    }

    public void Add(string name, Hash128 hash, string[] direct, string[] all)
    {
        // Adding a known name replaces its data but keeps its first position, so the list holds no
        // duplicates.
        if (!_bundles.ContainsKey(name)) _names.Add(name);
        _bundles[name] = (hash, direct, all);
    }

    public void SetVariants(string[] variants) => _variants = variants ?? None;

    public string[] GetAllAssetBundles() => _names.ToArray();
    public string[] GetAllAssetBundlesWithVariant() => _variants;
    /// <summary>
    /// An unknown name gives the all-zero hash, for which Hash128.IsValid is false; the dependency
    /// lookups below give an empty array instead.
    /// </summary>
    public Hash128 GetAssetBundleHash(string name) => _bundles.TryGetValue(name, out var b) ? b.Hash : default;
    public string[] GetDirectDependencies(string name) => _bundles.TryGetValue(name, out var b) ? b.Direct : None;
    public string[] GetAllDependencies(string name) => _bundles.TryGetValue(name, out var b) ? b.All : None;

    public static AssetBundleManifest Read(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var manifest = new AssetBundleManifest();
        if (root.TryGetProperty("bundles", out var bundles))
        {
            foreach (var b in bundles.EnumerateArray())
            {
                string name = b.GetProperty("name").GetString() ?? "";
                // A missing or malformed hash does not stop the read: TryParse leaves the all-zero
                // hash, and the bundle is still listed.
                Hash128.TryParse(b.TryGetProperty("hash", out var h) ? h.GetString() : null, out var hash);
                manifest.Add(name, hash, Strings(b, "dependencies"), Strings(b, "allDependencies"));
            }
        }
        if (root.TryGetProperty("variants", out _)) manifest.SetVariants(Strings(root, "variants"));
        return manifest;
    }

    public byte[] Write()
    {
        using var stream = new MemoryStream();
        // The inner using disposes the JSON writer, which flushes it into the stream, before
        // ToArray takes the bytes.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var name in _names)
            {
                var b = _bundles[name];
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("hash", b.Hash.ToString());
                WriteStrings(w, "dependencies", b.Direct);
                WriteStrings(w, "allDependencies", b.All);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            WriteStrings(w, "variants", _variants);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static void WriteStrings(Utf8JsonWriter w, string name, string[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    private static string[] Strings(JsonElement e, string name)
    {
        // An absent member or one that is not an array counts as an empty list; inside an array, a
        // JSON null becomes an empty string so that positions are kept.
        if (!e.TryGetProperty(name, out var a) || a.ValueKind != JsonValueKind.Array) return None;
        var result = new string[a.GetArrayLength()];
        int i = 0;
        foreach (var s in a.EnumerateArray()) result[i++] = s.GetString() ?? "";
        return result;
    }
}
