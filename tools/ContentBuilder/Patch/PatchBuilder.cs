using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace ContentBuilder.Patch;

/// <summary>
/// Builds the update files of the content: a patch archive between two built content folders, with
/// its line of the digest list, and the packaged file list and version file the client's first
/// start copies from.
/// </summary>
public static class PatchBuilder
{
    public const string FileList = "filelist.txt";
    public const string DigestList = "DlcZipsMd5.txt";

    /// <summary>
    /// Zips every file of the new bundle folder that the old one lacks or holds with other bytes
    /// (names relative to the bundle folder, "/" between folders), writes "&lt;from&gt;_&lt;to&gt;.zip" into
    /// <paramref name="outputFolder"/> and puts its line into the digest list there. Returns the line.
    /// </summary>
    public static string BuildPatch(string oldContent, string newContent, string platform, string fromVersion, string toVersion, string outputFolder)
    {
        CheckVersion(fromVersion);
        CheckVersion(toVersion);
        string oldBundles = Path.Combine(oldContent, "AssetBundles", platform);
        string newBundles = Path.Combine(newContent, "AssetBundles", platform);
        if (!Directory.Exists(newBundles)) throw new BuildException("no bundle folder " + newBundles);
        Directory.CreateDirectory(outputFolder);
        string name = fromVersion + "_" + toVersion + ".zip";
        string archive = Path.Combine(outputFolder, name);
        using (var stream = new FileStream(archive, FileMode.Create, FileAccess.Write))
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            foreach (var file in Directory.GetFiles(newBundles, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
            {
                string rel = Path.GetRelativePath(newBundles, file).Replace('\\', '/');
                string old = Path.Combine(oldBundles, rel);
                var bytes = File.ReadAllBytes(file);
                if (File.Exists(old) && File.ReadAllBytes(old).AsSpan().SequenceEqual(bytes)) continue;
                var entry = zip.CreateEntry(rel, CompressionLevel.Optimal);
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        string line = name + ":" + Md5Hex(File.ReadAllBytes(archive));
        string listPath = Path.Combine(outputFolder, DigestList);
        var lines = File.Exists(listPath)
            ? File.ReadAllLines(listPath).Where(l => l.Length > 0 && !l.StartsWith(name + ":", StringComparison.Ordinal)).ToList()
            : new List<string>();
        lines.Add(line);
        File.WriteAllText(listPath, string.Join("\n", lines) + "\n", new UTF8Encoding(false));
        return line;
    }

    /// <summary>
    /// Writes the packaged "filelist.txt" (one line per bundle file: path|size|digest) and the packaged
    /// "Version/&lt;platform&gt;/Version.txt" of the content in <paramref name="content"/>.
    /// </summary>
    public static void WritePackagedVersion(string content, string platform, string appVersion, string sourceVersion, string sourceUrl, string appUrl, string loginUrl, string bbsUrl)
    {
        CheckVersion(sourceVersion);
        if (!sourceUrl.EndsWith('/')) throw new BuildException("the source URL must end with '/': " + sourceUrl);
        string bundles = Path.Combine(content, "AssetBundles", platform);
        if (!Directory.Exists(bundles)) throw new BuildException("no bundle folder " + bundles);
        var list = new StringBuilder();
        foreach (var file in Directory.GetFiles(bundles, "*", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(bundles, file).Replace('\\', '/');
            if (rel == FileList) continue;
            var bytes = File.ReadAllBytes(file);
            list.Append(rel).Append('|').Append(bytes.Length).Append('|').Append(Md5Hex(bytes)).Append('\n');
        }
        WriteIfChanged(Path.Combine(bundles, FileList), list.ToString());
        string version = string.Join("\n", appVersion, appUrl, sourceVersion, sourceUrl, loginUrl, bbsUrl) + "\n";
        WriteIfChanged(Path.Combine(content, "Version", platform, "Version.txt"), version);
    }

    private static void WriteIfChanged(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (File.Exists(path) && File.ReadAllText(path) == text) return;
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    private static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    private static void CheckVersion(string version)
    {
        var parts = version.Split('.');
        if (parts.Length != 4 || parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiDigit)))
            throw new BuildException("a content version is four numbers joined by '.': " + version);
    }
}
