/*
 * Collects assets in memory and packs them into a zip archive whose first entry is a JSON index.
 * The Add methods queue assets and return the writer so calls can be chained; Dependencies is
 * filled directly by the caller. ToBytes then writes the index, followed by one entry for each
 * asset that carries data, and Save puts that result on disk. Index and entries both follow the
 * order of adding.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>Writes a bundle file (the format <see cref="AssetBundle"/> reads); used by the content tools and tests.</summary>
public sealed class AssetBundleWriter
{
    /// <summary>
    /// Data is null for sprites, which exist only as index records pointing at a texture; Texture
    /// is null for assets queued through Add.
    /// </summary>
    private readonly List<(string Name, string Type, byte[]? Data, string? Texture, Rect Rect, Vector4 Border, Vector2 Pivot)> _assets = new();

    public AssetBundleWriter(string name) => Name = name;

    public string Name { get; }
    public List<string> Dependencies { get; } = new();

    /// <summary>Adds an asset whose data is stored under its name; type is one of "TextAsset", "Texture", "AudioClip", "SceneObject", "Material", "BundleManifest".</summary>
    public AssetBundleWriter Add(string name, string type, byte[] data)
    {
        _assets.Add((name, type, data, null, default, default, default));
        return this;
    }

    /// <summary>Adds a sprite: a rectangle of a texture of the same bundle.</summary>
    public AssetBundleWriter AddSprite(string name, string texture, Rect rect, Vector4 border, Vector2 pivot)
    {
        _assets.Add((name, "Sprite", null, texture, rect, border, pivot));
        return this;
    }

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        // Disposing the archive writes the zip's central directory, so ToArray must wait until
        // this block ends; leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            var index = zip.CreateEntry(AssetBundle.IndexEntryName, CompressionLevel.Optimal);
            // The time has to be set before Open, because an archive in Create mode refuses the
            // change once the entry has been opened for writing.
            index.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
            // The index stream must be closed before the next entry is created, since Create mode
            // allows only one open entry at a time.
            using (var s = index.Open())
            using (var w = new Utf8JsonWriter(s, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("name", Name);
                w.WriteStartArray("dependencies");
                foreach (var d in Dependencies) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteStartArray("assets");
                foreach (var a in _assets)
                {
                    w.WriteStartObject();
                    w.WriteString("name", a.Name);
                    w.WriteString("type", a.Type);
                    if (a.Type == "Sprite")
                    {
                        w.WriteString("texture", a.Texture);
                        WriteFloats(w, "rect", a.Rect.X, a.Rect.Y, a.Rect.Width, a.Rect.Height);
                        WriteFloats(w, "border", a.Border.X, a.Border.Y, a.Border.Z, a.Border.W);
                        WriteFloats(w, "pivot", a.Pivot.X, a.Pivot.Y);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            foreach (var a in _assets)
            {
                // Only null data is skipped; an empty array still gets an entry of zero length.
                if (a.Data == null) continue;
                var entry = zip.CreateEntry(a.Name, CompressionLevel.Optimal);
                // Fixed time stamps keep rebuilt bundles byte-identical.
                entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                // This using ends with each pass of the loop, which closes the entry before the
                // next CreateEntry.
                using var s = entry.Open();
                s.Write(a.Data);
            }
        }
        return stream.ToArray();
    }

    public void Save(string path)
    {
        // The full path is taken first so that a bare file name also has a directory part; without
        // it GetDirectoryName would return an empty string, which CreateDirectory rejects.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        File.WriteAllBytes(path, ToBytes());
    }

    /// <summary>
    /// Writes the values as a plain JSON array in argument order, so a rect of position 0, 0 and
    /// size 32, 16 becomes [0, 0, 32, 16].
    /// </summary>
    private static void WriteFloats(Utf8JsonWriter w, string name, params float[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
