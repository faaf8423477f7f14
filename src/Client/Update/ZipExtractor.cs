using System.IO.Compression;
using Common;
using Engine.Scripting;

/// <summary>
/// The blocking archive extractor the unpacking routine runs on its worker thread. Before writing
/// anything it checks every entry's name (an archive with one entry that would land outside the
/// destination, or whose name no file system takes, is refused whole) and the archive's bounds:
/// entry count, total expanded size and expansion ratio, from the sizes the archive declares.
/// While writing, an entry that expands past its declared size is refused too, so a lying archive
/// cannot get past the bounds. An archive that puts a file where another of its entries needs a
/// folder (or the other way round) is refused before anything is written too, naming both entries,
/// since it could never be unpacked. Progress goes to two counters the main thread reads without a lock:
/// entries finished, and archive bytes consumed (estimated from each entry's compressed size).
/// </summary>
[NoHotfix]
public static class ZipExtractor
{
    public const int Success = 1;
    public const int OpenFailed = -1;
    public const int UnsafeEntry = -2;
    public const int WriteFailed = -3;
    public const int CorruptArchive = -4;
    public const int TooLarge = -5;
    public const int ClashingEntries = -6;

    /// <summary>Archives smaller than this count as this large for the expansion ratio.</summary>
    public const long RatioFloorBytes = 1L << 20;

    public static int Extract(string zipFile, string outDir, int[] entryCounter, int[] byteCounter, ArchiveLimits limits) =>
        Extract(zipFile, outDir, entryCounter, byteCounter, limits, out _);

    /// <summary>As above, with what made the archive fail (the bound it passed, the entry it could not take) in <paramref name="detail"/>.</summary>
    public static int Extract(string zipFile, string outDir, int[] entryCounter, int[] byteCounter, ArchiveLimits limits, out string? detail)
    {
        detail = null;
        ZipArchive archive;
        long archiveLength;
        try
        {
            archiveLength = new FileInfo(zipFile).Length;
            archive = ZipFile.OpenRead(zipFile);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            detail = "the archive cannot be opened: " + e.Message;
            return OpenFailed;
        }
        using (archive)
        {
            string root = Path.GetFullPath(outDir);
            if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
            var entries = archive.Entries;
            if (entries.Count > limits.MaxEntries)
            {
                detail = Invariant($"the archive holds {entries.Count} entries, more than the limit of {limits.MaxEntries} (MaxArchiveEntries)");
                return TooLarge;
            }
            var targets = new string[entries.Count];
            long declared = 0;
            for (int i = 0; i < targets.Length; i++)
            {
                var target = SafeTarget(root, entries[i].FullName);
                if (target == null)
                {
                    detail = "the entry '" + ContentPaths.Printable(entries[i].FullName) + "' is no path inside the bundle folder";
                    return UnsafeEntry;
                }
                targets[i] = target;
                declared += entries[i].Length;
                if (entries[i].Length < 0 || declared > limits.MaxUnpackedBytes)
                {
                    detail = Invariant($"the archive expands to more than {limits.MaxUnpackedBytes} bytes, the limit (MaxUnpackedBytes)");
                    return TooLarge;
                }
            }
            var clash = Clash(entries);
            if (clash != null)
            {
                detail = clash;
                return ClashingEntries;
            }
            if (declared > limits.MaxExpansionRatio * Math.Max(archiveLength, RatioFloorBytes))
            {
                detail = Invariant($"the archive's {archiveLength} bytes expand to {declared}, more than {limits.MaxExpansionRatio} times as many, the limit (MaxExpansionRatio)");
                return TooLarge;
            }
            long consumed = 0;
            var buffer = new byte[81920];
            for (int i = 0; i < targets.Length; i++)
            {
                var entry = entries[i];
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
                            written += n;
                            if (written > entry.Length)
                            {
                                detail = Invariant($"the entry '{ContentPaths.Printable(entry.FullName)}' expands past the {entry.Length} bytes it declares");
                                return TooLarge;
                            }
                            output.Write(buffer, 0, n);
                            Volatile.Write(ref byteCounter[0], Clamp(consumed + (long)(written * ratio)));
                        }
                        if (written != entry.Length)
                        {
                            detail = Invariant($"the entry '{ContentPaths.Printable(entry.FullName)}' holds {written} of the {entry.Length} bytes it declares");
                            return CorruptArchive;
                        }
                    }
                }
                catch (InvalidDataException e)
                {
                    detail = "the entry '" + ContentPaths.Printable(entry.FullName) + "' is damaged: " + e.Message;
                    return CorruptArchive;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    detail = "the entry '" + ContentPaths.Printable(entry.FullName) + "' cannot be written: " + e.Message;
                    return WriteFailed;
                }
                consumed += entry.CompressedLength;
                Volatile.Write(ref byteCounter[0], Clamp(consumed));
                Volatile.Write(ref entryCounter[0], i + 1);
            }
        }
        return Success;
    }

    /// <summary>
    /// The full path of an entry under <paramref name="root"/>, or null when the name is no usable
    /// relative path (rooted, a drive, a backslash, a NUL or other character no file system takes,
    /// "." or "..") or leaves the root. A name ending with "/" names a folder.
    /// </summary>
    internal static string? SafeTarget(string root, string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string path = name.EndsWith('/') ? name[..^1] : name;
        if (ContentPaths.CheckRelative(path) != null) return null;
        string full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        if (full.Length == root.Length) return null;
        return full;
    }

    // The first entry that needs a folder where another entry is a file, or is a file where
    // another needs a folder, in words; null when there is none. Names compare as the file system
    // compares them: exactly on Linux, regardless of case elsewhere.
    private static string? Clash(IReadOnlyList<ZipArchiveEntry> entries)
    {
        var comparer = OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase;
        var files = new Dictionary<string, string>(comparer);
        var folders = new Dictionary<string, string>(comparer);
        foreach (var entry in entries)
        {
            string name = entry.FullName;
            bool isFolder = name.EndsWith('/');
            string path = isFolder ? name[..^1] : name;
            for (int slash = path.IndexOf('/'); slash >= 0; slash = path.IndexOf('/', slash + 1))
            {
                string folder = path[..slash];
                if (files.TryGetValue(folder, out string? file)) return Blocked(name, folder, file);
                folders.TryAdd(folder, name);
            }
            if (isFolder)
            {
                if (files.TryGetValue(path, out string? file)) return Blocked(name, path, file);
                folders.TryAdd(path, name);
            }
            else
            {
                if (folders.TryGetValue(path, out string? other)) return Blocked(other, path, name);
                files.TryAdd(path, name);
            }
        }
        return null;
    }

    private static string Blocked(string needing, string folder, string file) =>
        "the entry '" + ContentPaths.Printable(needing) + "' needs a folder at '" + ContentPaths.Printable(folder)
        + "', where the entry '" + ContentPaths.Printable(file) + "' is a file";

    private static int Clamp(long value) => value > int.MaxValue ? int.MaxValue : (int)value;

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);
}
