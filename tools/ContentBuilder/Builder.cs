/*
 * Turns a content folder into the asset bundles of one platform. Run reads the rules, loads the
 * sources into one sorted map from relative path to bytes, lets the table compiler, the
 * generators, the atlas packer and the sound maker change that map, and only then sorts it into
 * bundles by path prefix. The order matters: loading needs the atlas folders from the rules,
 * packing needs the generated images, and the table check needs the finished map. Rules pile up in
 * the instance's fields, so each run takes a new Builder.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Engine;

namespace ContentBuilder;

/// <summary>
/// Carries a rule or content problem out of the build. Builder throws it only before the first
/// output is written, so a rejected build leaves the earlier bundles as they were.
/// </summary>
public sealed class BuildException : Exception
{
    public BuildException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// Builds the bundle folder: every source below the content folder (standing for "Assets/Res/")
/// goes to the bundle its rule names; atlases are packed from sprite folders; sounds the content
/// lacks are generated; then the catalogue bundle "manifest.pellit3d" with "Manifest.txt" and the
/// platform bundle holding the bundle manifest are written.
/// </summary>
public sealed class Builder
{
    public const string SourceRoot = "Assets/Res/";
    public const string RulesFile = "bundles.rules";
    public const string CatalogueBundle = "manifest.pellit3d";
    public const string StampFile = ".content-stamp";

    /// <summary>The folder of the table sources; they become the table files under "Profile/".</summary>
    public const string TableSources = "tables/";

    private readonly string _source;
    private readonly string _output;
    private readonly string _platform;
    private readonly List<(string Bundle, string Prefix)> _rules = new();
    /// <summary>
    /// Bundles in the order the rules first name them, which is also the order of the catalogue.
    /// Every bundle a rule or a dependency names is in here once ReadRules has returned.
    /// </summary>
    private readonly List<string> _bundleOrder = new();
    private readonly Dictionary<string, List<string>> _depends = new(StringComparer.Ordinal);
    private readonly List<string> _variants = new();
    /// <summary>
    /// Folder serves both as a directory below the content folder and as a plain path prefix, so it
    /// uses '/' and ends with one if longer names beside it must not match.
    /// </summary>
    private readonly List<(string Name, string Folder)> _atlases = new();

    /// <summary>The script module that carries the hot-fix numbering: "TLua/" + this + ".lua".</summary>
    public const string HotfixIndexModule = "Hotfix/Index";

    /// <summary>
    /// The client's committed hot-fix index file ("index&lt;TAB&gt;method signature" lines); when set, its
    /// numbering goes to the scripts as the module "Hotfix.Index", a table from signature to index.
    /// </summary>
    public string? HotfixIndexFile { get; init; }

    public Builder(string source, string output, string platform)
    {
        _source = Path.GetFullPath(source);
        _output = Path.GetFullPath(output);
        _platform = platform;
    }

    public (int Bundles, int Assets, string Folder) Run()
    {
        ReadRules();
        // Relative path (below the content folder, '/' separated) to the asset's bytes.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var full in Directory.GetFiles(_source, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(_source, full).Replace('\\', '/');
            // Atlas images reach the bundles only inside their packed texture, and table sources
            // only in compiled form. The dot test looks at the start of the whole relative path,
            // so ".cache/a.txt" is skipped but "UI/.a.txt" is loaded.
            if (rel == RulesFile || rel == TableCompiler.ExpectedMissing.FileName || rel.StartsWith('.') || InAtlasFolder(rel) || rel.StartsWith(TableSources, StringComparison.Ordinal)) continue;
            files[rel] = File.ReadAllBytes(full);
        }
        // Null when the content has no table folder; the table check further down is then skipped.
        var tables = AddTables(files);
        // The generators all work on the same map, so each can see what the sources, the tables
        // and the generators above it put there. Moving one changes what it finds.
        Generators.WindowLayouts.AddMissing(files);
        Generators.CrosshairLayouts.AddMissing(files);
        Generators.KillFeedLayouts.AddMissing(files);
        Generators.Scenes.BattleScenes.AddMissing(files);
        Generators.ActorAnimations.AddMissing(files, _source);
        Generators.CutScenes.AddMissing(files);
        Generators.HumanoidModels.AddMissing(files, _source);
        Generators.WeaponModels.AddMissing(files);
        Generators.EffectModels.AddMissing(files);
        Generators.ItemModels.AddMissing(files);
        Generators.FormModels.AddMissing(files);
        Generators.LobbyLayouts.AddMissing(files);
        Generators.LobbyScene.AddMissing(files);
        Generators.ListKitLayouts.AddMissing(files);
        Generators.BattleSounds.AddMissing(files);
        Generators.ScriptEntryCheck.Check(files);
        Generators.LuaDescriptors.Add(files);
        Generators.WordList.Add(files);
        Generators.HudSprites.AddMissing(files, _source);
        var sprites = new List<(string Bundle, string Name, string Texture, Engine.Rect Rect)>();
        var spriteImages = new List<string>();
        // Has to follow the generators that draw into atlas folders: packing takes those images
        // out of the map. An image added there later would be bundled as a plain texture and be
        // missing from the atlas.
        var atlasXml = PackAtlases(files, sprites, spriteImages);
        if (atlasXml != null) files["Atlas/atlas_config.xml"] = atlasXml;
        var map = Generators.MiniMapPicture.AddMissing(files, _source);
        // A sprite is stored in the bundle of its texture. The throw ensures that the name is one
        // from the rules, so the lookup of its writer below finds an entry.
        sprites.Add((BundleOf(map.Texture) ?? throw new BuildException(map.Texture + " matches no bundle rule"), map.Name, SourceRoot + map.Texture, map.Rect));
        foreach (var frame in Generators.HudSprites.AddFramePictures(files))
            sprites.Add((BundleOf(frame.Texture) ?? throw new BuildException(frame.Texture + " matches no bundle rule"), frame.Name, SourceRoot + frame.Texture, frame.Rect));
        var banner = Generators.ScoreBanner.AddMissing(files);
        sprites.Add((BundleOf(banner.Texture) ?? throw new BuildException(banner.Texture + " matches no bundle rule"), banner.Name, SourceRoot + banner.Texture, banner.Rect));
        Sounds.AddMissing(files);
        if (HotfixIndexFile != null) files["TLua/" + HotfixIndexModule + ".lua"] = HotfixIndexScript(HotfixIndexFile);
        // Runs after the last change to the map, so the check sees exactly the files that are
        // about to be bundled.
        if (tables != null) CheckTableContent(tables, files, spriteImages);

        var writers = new Dictionary<string, AssetBundleWriter>(StringComparer.Ordinal);
        var listed = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        // Each bundle in the rules gets a writer, even if no file matches it: such a bundle is
        // still written, but the catalogue skips it.
        foreach (var name in _bundleOrder)
        {
            var w = new AssetBundleWriter(name);
            if (_depends.TryGetValue(name, out var deps)) w.Dependencies.AddRange(deps);
            writers[name] = w;
            listed[name] = new List<string>();
        }
        int count = 0;
        // The map is sorted ordinally, so assets reach their writer in the same order whatever
        // order the file system listed them in.
        foreach (var (rel, bytes) in files)
        {
            var bundle = BundleOf(rel);
            if (bundle == null)
            {
                Console.WriteLine($"ContentBuilder: warning: {rel} matches no bundle rule and is left out");
                continue;
            }
            var assetName = SourceRoot + rel;
            writers[bundle].Add(assetName, TypeOf(rel), bytes);
            listed[bundle].Add(assetName);
            count++;
        }
        foreach (var s in sprites) writers[s.Bundle].AddSprite(s.Name, s.Texture, s.Rect, default, new System.Numerics.Vector2(0.5f, 0.5f));

        var folder = Path.Combine(_output, "AssetBundles", _platform);
        Directory.CreateDirectory(folder);
        var written = new HashSet<string>(StringComparer.Ordinal);
        var manifest = new AssetBundleManifest();

        var catalogue = new StringBuilder();
        // One heading per bundle and one tab-indented line per asset, for example "ui:" and below
        // it "Assets/Res/UI/a.prefab". Only files are listed, not sprites.
        foreach (var name in _bundleOrder)
        {
            if (listed[name].Count == 0) continue;
            catalogue.Append(name).Append(":\n");
            foreach (var a in listed[name]) catalogue.Append('\t').Append(a).Append('\n');
        }
        // Joins the writers after its text is complete, so the catalogue does not list itself, yet
        // the loop below writes and hashes it like the others.
        writers[CatalogueBundle] = new AssetBundleWriter(CatalogueBundle).Add("Manifest.txt", "TextAsset", Encoding.UTF8.GetBytes(catalogue.ToString()));

        foreach (var (name, writer) in writers)
        {
            var bytes = writer.ToBytes();
            WriteIfChanged(Path.Combine(folder, name), bytes);
            written.Add(name);
            var direct = _depends.TryGetValue(name, out var d) ? d.ToArray() : Array.Empty<string>();
            // The hash is taken over the finished bundle, so it changes with any byte of it. The
            // manifest gets the direct dependencies and the full chain separately.
            manifest.Add(name, Hash128.FromBytes(MD5.HashData(bytes)), direct, AllDependencies(name));
        }
        manifest.SetVariants(_variants.ToArray());
        // Built last, because the manifest needs the hash of every other bundle; the platform
        // bundle itself has no entry in it.
        var platformBundle = new AssetBundleWriter(_platform).Add(AssetBundle.ManifestAssetName, "BundleManifest", manifest.Write());
        WriteIfChanged(Path.Combine(folder, _platform), platformBundle.ToBytes());
        written.Add(_platform);

        // Removes bundles that the rules no longer name. Every file directly in this folder that
        // this run did not write is deleted, so nothing else may be kept there; subfolders are not
        // touched.
        foreach (var stale in Directory.GetFiles(folder))
        {
            if (!written.Contains(Path.GetFileName(stale))) File.Delete(stale);
        }
        // Reached only when everything above succeeded, and renewed even if no bundle changed, so
        // its time is that of the last complete build.
        File.WriteAllText(Path.Combine(_output, StampFile), DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        // The bundle count includes the catalogue (already among the writers) and the platform
        // bundle (the 1 added). The asset count covers files only, without sprites and without the
        // two manifests.
        return (writers.Count + 1, count, folder);
    }

    /// <summary>
    /// Reads one directive per line. "bundle ui UI/ Fonts/" adds two prefix rules for the bundle
    /// ui, and a later line for ui adds more without moving its place. Parts are split at spaces,
    /// so neither a name nor a prefix can contain one.
    /// </summary>
    private void ReadRules()
    {
        var path = Path.Combine(_source, RulesFile);
        if (!File.Exists(path)) throw new BuildException("no rules file " + path);
        int lineNo = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A known word with the wrong number of parts fails its guard and lands in the default
            // case, so it is reported with its line number like an unknown word.
            switch (parts[0])
            {
                case "bundle" when parts.Length >= 3:
                    if (!_bundleOrder.Contains(parts[1])) _bundleOrder.Add(parts[1]);
                    for (int i = 2; i < parts.Length; i++) _rules.Add((parts[1], parts[i]));
                    break;
                case "depend" when parts.Length == 3:
                    if (!_depends.TryGetValue(parts[1], out var list)) _depends[parts[1]] = list = new List<string>();
                    list.Add(parts[2]);
                    break;
                case "variant" when parts.Length == 2:
                    if (!parts[1].Contains('.')) throw new BuildException($"{RulesFile}:{lineNo}: a variant is named base.variant");
                    _variants.Add(parts[1]);
                    break;
                case "atlas" when parts.Length == 3:
                    _atlases.Add((parts[1], parts[2]));
                    break;
                default:
                    throw new BuildException($"{RulesFile}:{lineNo}: cannot read '{line}'");
            }
        }
        // Checked after the whole file is read, so a depend line may stand above the bundle lines
        // it refers to.
        foreach (var (name, deps) in _depends)
        {
            if (!_bundleOrder.Contains(name)) throw new BuildException($"depend names the unknown bundle {name}");
            foreach (var dep in deps)
            {
                if (!_bundleOrder.Contains(dep)) throw new BuildException($"{name} depends on the unknown bundle {dep}");
            }
        }
        AllDependenciesChecked();
    }

    /// <summary>
    /// Finds cycles by asking whether a bundle turns up among its own dependencies. With a on b and
    /// b on a, the walk from a collects b, then a, and the build stops.
    /// </summary>
    private void AllDependenciesChecked()
    {
        foreach (var name in _bundleOrder)
        {
            if (AllDependencies(name).Contains(name)) throw new BuildException($"bundle {name} depends on itself");
        }
    }

    /// <summary>Every bundle needed by <paramref name="name"/>: each direct dependency followed by its own, first mention kept.</summary>
    private string[] AllDependencies(string name)
    {
        var result = new List<string>();
        var visiting = new HashSet<string>(StringComparer.Ordinal);
        void Walk(string n)
        {
            // A bundle is expanded once and stays marked, so the walk ends even on a cycle, which
            // matters because the cycle check itself relies on this method.
            if (!_depends.TryGetValue(n, out var deps) || !visiting.Add(n)) return;
            foreach (var d in deps)
            {
                // Added before its own dependencies are walked: if a needs b and c, and b needs d,
                // the result for a is b, d, c.
                if (!result.Contains(d)) result.Add(d);
                Walk(d);
            }
        }
        Walk(name);
        return result.ToArray();
    }

    /// <summary>
    /// True only for PNG files. Anything else in an atlas folder is loaded and bundled as an
    /// ordinary file.
    /// </summary>
    private bool InAtlasFolder(string rel)
    {
        foreach (var (_, folder) in _atlases)
        {
            if (rel.StartsWith(folder, StringComparison.Ordinal) && rel.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>Compiles the table sources into the table files; a table that fails to compile or check fails the build.</summary>
    private TableCompiler.TableBuildResult? AddTables(SortedDictionary<string, byte[]> files)
    {
        var folder = Path.Combine(_source, TableSources);
        if (!Directory.Exists(folder)) return null;
        var result = TableCompiler.TableBuild.Compile(folder);
        foreach (var warning in result.Warnings) Console.WriteLine("ContentBuilder: warning: tables: " + warning);
        if (!result.Succeeded) throw new BuildException("tables: " + string.Join(Environment.NewLine + "  ", result.Errors));
        // Replaces a source file of the same path, since the compiled table is assigned after the
        // sources were loaded.
        foreach (var table in result.Tables) files[table.FilePath] = table.Bytes;
        return result;
    }

    /// <summary>
    /// Checks the assets the table rows name against what this build puts into the bundles (sources and
    /// generated content alike; a file that matches no bundle rule is not in the content) and the
    /// expected-missing list of the content folder; a missing asset or a stale entry fails the build.
    /// </summary>
    private void CheckTableContent(TableCompiler.TableBuildResult tables, SortedDictionary<string, byte[]> files, List<string> spriteImages)
    {
        var content = new TableCompiler.ContentIndex();
        foreach (var (rel, bytes) in files)
        {
            // A file without a bundle is left out here for the same reason that Run leaves it out:
            // it would not ship, so a table row naming it must count as missing.
            if (BundleOf(rel) != null) content.AddFile(rel, bytes);
        }
        // Atlas images are no longer in the map after packing, so they are added by their source
        // paths.
        foreach (var image in spriteImages) content.AddSprite(image);
        var errors = new List<string>();
        var expected = TableCompiler.ExpectedMissing.Read(Path.Combine(_source, TableCompiler.ExpectedMissing.FileName), errors);
        // The error list may hold entries already. Counting first lets the Skip below take only
        // what the check added, and those join the errors from reading the expected-missing list
        // in one message.
        int before = tables.Errors.Count;
        TableCompiler.ContentReferences.Check(tables, content, expected);
        errors.AddRange(tables.Errors.Skip(before));
        if (errors.Count > 0)
        {
            throw new BuildException("tables: assets named by the tables:" + Environment.NewLine + "  " + string.Join(Environment.NewLine + "  ", errors)
                + Environment.NewLine + $"  (content that later work makes may be listed, one path per line, in {TableCompiler.ExpectedMissing.FileName} of the content folder)");
        }
    }

    /// <summary>
    /// The index file as a script module: <c>return { ["signature"] = index, ... }</c>, in file
    /// order; a retired number (its signature starts with "retired: ") names no method and is left out.
    /// </summary>
    internal const string RetiredHotfixPrefix = "retired: ";

    /// <summary>
    /// Turns a line with 12, a tab and "int A.B()" into the entry ["int A.B()"] = 12. Empty lines
    /// are skipped; any other line that does not fit stops the build with its number.
    /// </summary>
    internal static byte[] HotfixIndexScript(string indexFile)
    {
        if (!File.Exists(indexFile)) throw new BuildException("no hot-fix index file " + indexFile);
        var text = new StringBuilder("-- The hot-fix index of every hookable client method, by method signature.\nreturn {\n");
        int lineNo = 0;
        foreach (var raw in File.ReadAllLines(indexFile, Encoding.UTF8))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            int tab = line.IndexOf('\t');
            // A tab position of 0 or less covers both a line without a tab and one with nothing
            // before it. NumberStyles.None accepts digits alone, so a sign or a blank is refused.
            if (tab <= 0 || !int.TryParse(line.AsSpan(0, tab), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                throw new BuildException($"{indexFile}:{lineNo}: expected \"index<TAB>method signature\"");
            if (line.AsSpan(tab + 1).StartsWith(RetiredHotfixPrefix, StringComparison.Ordinal)) continue;
            text.Append("  [\"");
            foreach (char c in line.AsSpan(tab + 1))
            {
                // Quotes and backslashes would end or change the Lua string. Control characters
                // become three-digit decimal escapes, padded because Lua reads up to three digits:
                // a tab before "1" gives \0091, while \91 would be one other character.
                if (c is '\\' or '"') text.Append('\\');
                if (c < ' ') text.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                else text.Append(c);
            }
            text.Append("\"] = ").Append(index.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        }
        text.Append("}\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>
    /// The first matching rule in file order wins, so a narrow prefix must stand above a wider one:
    /// with "UI/" first, a later "UI/Icons/" never applies. Null means the path is not part of the
    /// shipped content.
    /// </summary>
    private string? BundleOf(string rel)
    {
        foreach (var (bundle, prefix) in _rules)
        {
            if (rel.StartsWith(prefix, StringComparison.Ordinal)) return bundle;
        }
        return null;
    }

    /// <summary>
    /// Decides by extension alone, in any letter case; whatever is not listed, such as .lua or
    /// .xml, becomes a TextAsset.
    /// </summary>
    private static string TypeOf(string rel) => Path.GetExtension(rel).ToLowerInvariant() switch
    {
        ".png" => "Texture",
        ".wav" => "AudioClip",
        ".prefab" => "SceneObject",
        ".mat" => "Material",
        ".anim" => "AnimationClip",
        ".controller" => "AnimatorController",
        ".timeline" => "TimelineAsset",
        ".mesh" => "Mesh",
        ".shader" => "Shader",
        _ => "TextAsset",
    };

    /// <summary>
    /// Packs each atlas folder into one texture, puts that texture into the map, and returns the
    /// XML that describes the sprites, or null without atlas rules. It also fills the caller's two
    /// lists: sprites with their rectangles for the bundle writers, and source image paths for the
    /// table check.
    /// </summary>
    private byte[]? PackAtlases(SortedDictionary<string, byte[]> files, List<(string, string, string, Engine.Rect)> sprites, List<string> spriteImages)
    {
        if (_atlases.Count == 0) return null;
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) };
        using var stream = new MemoryStream();
        // The writer has its own scope because it must be closed, and so flushed, before the
        // stream is read at the end.
        using (var xml = XmlWriter.Create(stream, settings))
        {
            xml.WriteStartElement("AtlasConfig");
            foreach (var (name, folder) in _atlases)
            {
                var dir = Path.Combine(_source, folder);
                // The folder's images: the sources and those generated into it (which leave the plain files).
                var sources = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
                if (Directory.Exists(dir))
                {
                    foreach (var full in Directory.GetFiles(dir, "*.png", SearchOption.AllDirectories))
                        sources[Path.GetRelativePath(_source, full).Replace('\\', '/')] = File.ReadAllBytes(full);
                }
                // The keys are copied to a list first, since the loop removes entries and a
                // dictionary does not allow that while its keys are being filtered.
                foreach (var rel in files.Keys.Where(InAtlasFolder).ToList())
                {
                    if (!rel.StartsWith(folder, StringComparison.Ordinal)) continue;
                    // An image from disk wins over a generated one of the same path; the generated
                    // one leaves the map either way.
                    sources.TryAdd(rel, files[rel]);
                    files.Remove(rel);
                }
                // An existing but empty folder is accepted and gives a blank texture of the
                // smallest size, 32 by 32.
                if (sources.Count == 0 && !Directory.Exists(dir)) throw new BuildException($"atlas {name}: no folder {folder}");
                var images = new List<(string Rel, string Sprite, int W, int H, byte[] Rgba, byte[] Source)>();
                foreach (var (rel, bytes) in sources)
                {
                    var rgba = ImageCodec.Decode(bytes, out int w, out int h, out var error) ?? throw new BuildException($"{rel}: {error}");
                    images.Add((rel, Path.GetFileNameWithoutExtension(rel), w, h, rgba, bytes));
                    spriteImages.Add(rel);
                }
                // A sprite is named by its file name alone, so "a/gun.png" and "b/gun.png" in one
                // atlas clash.
                var dup = images.GroupBy(i => i.Sprite).FirstOrDefault(g => g.Count() > 1);
                if (dup != null) throw new BuildException($"atlas {name}: two sprites are named {dup.Key}");
                // The texture path is made from the atlas name, not its folder: atlas "Hud" gives
                // "Atlas/Hud/hud.png", and a bundle rule has to cover that path.
                var texRel = $"Atlas/{name}/{name.ToLowerInvariant()}.png";
                var bundle = BundleOf(texRel) ?? throw new BuildException($"atlas {name}: {texRel} matches no bundle rule");
                var (atlasW, atlasH, places) = AtlasPacker.Pack(images.Select(i => (i.W, i.H)).ToList());
                var pixels = new byte[atlasW * atlasH * 4];
                xml.WriteStartElement("Atlas");
                xml.WriteAttributeString("name", name);
                for (int i = 0; i < images.Count; i++)
                {
                    var img = images[i];
                    var (x, top) = places[i];
                    for (int row = 0; row < img.H; row++)
                    {
                        // Copies one image row at 4 bytes per pixel. Places come back in the order
                        // of the images, so index i fits both lists; pixels that no image covers
                        // stay zero.
                        Array.Copy(img.Rgba, row * img.W * 4, pixels, ((top + row) * atlasW + x) * 4, img.W * 4);
                    }
                    // Rectangles count from the bottom of the texture.
                    var rect = new Engine.Rect(x, atlasH - top - img.H, img.W, img.H);
                    // The packer counts from the top: in an atlas 64 high, an image 20 high at top
                    // 10 gets y = 64 - 10 - 20 = 34.
                    sprites.Add((bundle, img.Sprite, SourceRoot + texRel, rect));
                    xml.WriteStartElement("Sprite");
                    xml.WriteAttributeString("name", img.Sprite);
                    xml.WriteAttributeString("path", SourceRoot + img.Rel);
                    xml.WriteAttributeString("atlas_path", SourceRoot + texRel);
                    xml.WriteAttributeString("border", "0,0,0,0");
                    xml.WriteAttributeString("pivot", "0.5,0.5");
                    xml.WriteAttributeString("rect", string.Create(CultureInfo.InvariantCulture, $"{rect.X},{rect.Y},{rect.Width},{rect.Height}"));
                    // Hashes the image file as read, not its decoded pixels, so re-encoding a
                    // picture changes the value.
                    xml.WriteAttributeString("sprMD5", Convert.ToHexStringLower(MD5.HashData(img.Source)));
                    xml.WriteAttributeString("metaMD5", string.Empty);
                    xml.WriteEndElement();
                }
                xml.WriteEndElement();
                files[texRel] = ImageCodec.EncodePng(atlasW, atlasH, pixels);
            }
            xml.WriteEndElement();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Leaves a file with equal content alone, so its modification time changes only with its
    /// bytes.
    /// </summary>
    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }
}

/// <summary>Shelf packing: tallest first, left to right in rows, one pixel apart, power-of-two sizes.</summary>
public static class AtlasPacker
{
    /// <summary>
    /// Returns places in the order of the sizes given. For 30x30 and 20x20 the padded area is 961 +
    /// 441 = 1402, more than 32 x 32, so the width becomes 64; both fit one row, at x 0 and 31, and
    /// the height stays 32.
    /// </summary>
    public static (int Width, int Height, List<(int X, int Top)> Places) Pack(List<(int W, int H)> sizes)
    {
        const int pad = 1;
        int width = 32;
        long area = 0;
        foreach (var (w, h) in sizes)
        {
            while (width < w + pad) width *= 2;
            area += (long)(w + pad) * (h + pad);
        }
        while ((long)width * width < area) width *= 2;
        // Tallest first means the first image of a row sets its height and little is wasted below
        // the others. Ties keep the input order, so equal input gives an equal layout.
        var order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].H).ThenBy(i => i).ToList();
        var places = new (int, int)[sizes.Count];
        int x = 0, y = 0, rowH = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            // The padding is not counted here, so the last image of a row may touch the right
            // edge. As the width exceeds that of every image, a new row has room for at least one.
            if (x + w > width)
            {
                y += rowH + pad;
                x = 0;
                rowH = 0;
            }
            places[i] = (x, y);
            x += w + pad;
            rowH = Math.Max(rowH, h);
        }
        // Grows only as far as the rows reach, so the texture need not be square.
        int height = 32;
        while (height < y + rowH) height *= 2;
        return (width, height, places.ToList());
    }
}

/// <summary>Small sounds made in code, so the content needs no recorded audio.</summary>
public static class Sounds
{
    /// <summary>
    /// TryAdd keeps a sound the content already has under that path; the replacement is computed
    /// but dropped.
    /// </summary>
    public static void AddMissing(SortedDictionary<string, byte[]> files)
    {
        files.TryAdd("Audio/click.wav", Tone(1200, 0.06f, 22050, fade: true));
        files.TryAdd("Audio/bgm.wav", Chord(11025, 1f));
        // The capture zone's horn: a short low tone.
        files.TryAdd("Audio/zone_taken.wav", Tone(330, 0.5f, 22050, fade: true));
    }

    /// <summary>
    /// Mono 16-bit sine with a peak of 12000, well inside the range of a short. Half a second at
    /// 22050 gives 11025 samples.
    /// </summary>
    private static byte[] Tone(float hz, float seconds, int rate, bool fade)
    {
        int n = (int)(seconds * rate);
        var samples = new short[n];
        for (int i = 0; i < n; i++)
        {
            // Falls in a straight line from 1 to 1/n, so the tone ends close to silence instead of
            // breaking off with a click.
            float env = fade ? 1f - (float)i / n : 1f;
            samples[i] = (short)(Math.Sin(2 * Math.PI * hz * i / rate) * 12000 * env);
        }
        return AudioClip.ToWav(samples, 1, rate);
    }

    /// <summary>
    /// Stereo: both sides share 220 Hz and each adds its own higher note at half strength. The sum
    /// stays within 1.5, so times 5000 it peaks below 7500 and cannot overflow a short.
    /// </summary>
    private static byte[] Chord(int rate, float seconds)
    {
        int n = (int)(seconds * rate);
        var samples = new short[n * 2];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / rate;
            double left = Math.Sin(2 * Math.PI * 220 * t) + 0.5 * Math.Sin(2 * Math.PI * 277.18 * t);
            double right = Math.Sin(2 * Math.PI * 220 * t) + 0.5 * Math.Sin(2 * Math.PI * 329.63 * t);
            // Samples are interleaved, left then right, which is why the array holds two per time
            // step.
            samples[i * 2] = (short)(left * 5000);
            samples[i * 2 + 1] = (short)(right * 5000);
        }
        return AudioClip.ToWav(samples, 2, rate);
    }
}
