using System.IO.Compression;
using Engine.Scripting;

/// <summary>
/// The blocking archive extractor the unpacking routine runs on its worker thread. It checks every
/// entry's name before writing anything, so an archive with one entry that would land outside the
/// destination is refused whole. Progress goes to two counters the main thread reads without a
/// lock: entries finished, and archive bytes consumed (estimated from each entry's compressed size).
/// </summary>
[NoHotfix]
public static class ZipExtractor
{
    public const int Success = 1;
    public const int OpenFailed = -1;
    public const int UnsafeEntry = -2;
    public const int WriteFailed = -3;
    public const int CorruptArchive = -4;

    public static int Extract(string zipFile, string outDir, int[] entryCounter, int[] byteCounter)
    {
        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(zipFile);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return OpenFailed;
        }
        using (archive)
        {
            string root = Path.GetFullPath(outDir);
            if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
            var targets = new string[archive.Entries.Count];
            for (int i = 0; i < targets.Length; i++)
            {
                var target = SafeTarget(root, archive.Entries[i].FullName);
                if (target == null) return UnsafeEntry;
                targets[i] = target;
            }
            long consumed = 0;
            var buffer = new byte[81920];
            for (int i = 0; i < targets.Length; i++)
            {
                var entry = archive.Entries[i];
                try
                {
                    if (entry.FullName.EndsWith('/'))
                    {
                        Directory.CreateDirectory(targets[i]);
                    }
                    else
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(targets[i])!);
                        using var input = entry.Open();
                        using var output = new FileStream(targets[i], FileMode.Create, FileAccess.Write, FileShare.None);
                        long written = 0;
                        double ratio = entry.Length > 0 ? (double)entry.CompressedLength / entry.Length : 0;
                        int n;
                        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            output.Write(buffer, 0, n);
                            written += n;
                            Volatile.Write(ref byteCounter[0], Clamp(consumed + (long)(written * ratio)));
                        }
                    }
                }
                catch (InvalidDataException)
                {
                    return CorruptArchive;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return WriteFailed;
                }
                consumed += entry.CompressedLength;
                Volatile.Write(ref byteCounter[0], Clamp(consumed));
                Volatile.Write(ref entryCounter[0], i + 1);
            }
        }
        return Success;
    }

    /// <summary>The full path of an entry under <paramref name="root"/>, or null when the name is rooted, has a drive, a backslash or leaves the root.</summary>
    internal static string? SafeTarget(string root, string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\\') || name.Contains(':') || name.StartsWith('/')) return null;
        if (Path.IsPathRooted(name)) return null;
        string full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        if (full.Length == root.Length) return null;
        return full;
    }

    private static int Clamp(long value) => value > int.MaxValue ? int.MaxValue : (int)value;
}
