using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Common;
using Engine;
using Engine.Scripting;

/// <summary>One line of a file list: a path below the bundle folder, and the file's size and digest when the line gives them.</summary>
public readonly record struct FileListEntry(string Path, long Size, string? Digest)
{
    public bool Describes(long size, string digest) => Size == size && string.Equals(Digest, digest, StringComparison.Ordinal);
}

/// <summary>
/// The update's file operations that run on its worker (<see cref="UpdateJob"/>): reads with a size
/// bound, the file list, digests and folder removal. Nothing here touches engine objects.
/// </summary>
[NoHotfix]
public static class ContentFiles
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The text of a file of at most <paramref name="maxBytes"/> bytes (UTF-8, a leading byte-order
    /// mark dropped); null with <paramref name="error"/> set when it is missing, larger, unreadable
    /// or not UTF-8 text.
    /// </summary>
    public static string? ReadText(string path, long maxBytes, out string? error)
    {
        error = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "the file does not exist";
                return null;
            }
            if (info.Length > maxBytes)
            {
                error = string.Create(CultureInfo.InvariantCulture, $"the file has {info.Length} bytes, more than the limit of {maxBytes}");
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length > maxBytes)
            {
                error = "the file grew past the limit of " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes while it was read";
                return null;
            }
            int start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException e)
        {
            error = "the file is not UTF-8 text (byte " + e.Index.ToString(CultureInfo.InvariantCulture) + " is no part of a character)";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Parses a file list: one file per line, its path before the first "|", and, when
    /// <paramref name="needSizes"/> is set, "|size|digest" after it; empty lines are skipped. Every
    /// path must stay below the bundle folder. Null with <paramref name="error"/> naming the first bad line.
    /// </summary>
    public static List<FileListEntry>? ParseFileList(string text, bool needSizes, out string? error)
    {
        error = null;
        var entries = new List<FileListEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int number = 0;
        using var reader = new StringReader(text);
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            number++;
            if (line.Trim().Length == 0) continue;
            var parts = line.Split('|');
            string path = parts[0].Trim();
            string? reason = ContentPaths.CheckRelative(path);
            long size = -1;
            string? digest = null;
            if (reason == null && needSizes)
            {
                if (parts.Length < 3 || !long.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out size))
                {
                    reason = "it is not path|size|digest";
                }
                else
                {
                    digest = parts[2].Trim();
                    if (digest.Length != 32 || !digest.All(char.IsAsciiHexDigitLower)) reason = "its digest is not 32 lower-case hexadecimal digits";
                }
            }
            if (reason == null && string.Equals(path, StreamToPersisState.FileListName, StringComparison.Ordinal)) reason = "the list names itself";
            if (reason == null && !seen.Add(path)) reason = "the path is listed twice";
            if (reason != null)
            {
                error = string.Format(CultureInfo.InvariantCulture, "line {0} ('{1}'): {2}", number, ContentPaths.Printable(line), reason);
                return null;
            }
            entries.Add(new FileListEntry(path, size, digest));
        }
        return entries;
    }

    /// <summary>The MD5 digest of a file as 32 lower-case hexadecimal digits.</summary>
    public static string Md5(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>Whether a regular file is at <paramref name="path"/> with the entry's size and digest.</summary>
    public static bool Matches(string path, FileListEntry entry)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != entry.Size) return false;
        return string.Equals(Md5(path), entry.Digest, StringComparison.Ordinal);
    }

    /// <summary>
    /// Deletes one of the update's own work folders with everything in it, if it exists; null on
    /// success, else why not. A file standing where the folder goes is the update's too, and is
    /// deleted as well, so it cannot make every try fail.
    /// </summary>
    public static string? DeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            else if (File.Exists(path)) File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot remove " + path + ": " + e.Message;
        }
    }

    /// <summary>Deletes a folder as <see cref="DeleteFolder"/> does, logging a failure as a warning.</summary>
    public static void RemoveQuietly(string path)
    {
        var failure = DeleteFolder(path);
        if (failure != null) Log.Warning(failure);
    }

    /// <summary>
    /// Clears the way to <paramref name="path"/> below <paramref name="root"/>: a file that stands
    /// where one of its folders belongs, and a folder that stands where the file belongs (or a file
    /// where a folder belongs, when <paramref name="folder"/> is set), is set aside beside itself as
    /// "NAME.blocked-TIME" (a number added when that name is taken) with an error line that names both,
    /// so that what stood there is kept and the write that follows can succeed. Null when the way
    /// is clear, else why it could not be cleared.
    /// </summary>
    public static string? ClearWay(string root, string path, bool folder = false)
    {
        string top = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        string full = Path.GetFullPath(path);
        if (!full.StartsWith(top + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        try
        {
            // The folders from the top down, then the path itself.
            var parts = full[(top.Length + 1)..].Split(Path.DirectorySeparatorChar);
            string current = top;
            for (int i = 0; i < parts.Length; i++)
            {
                current = Path.Combine(current, parts[i]);
                bool last = i == parts.Length - 1;
                bool wantFolder = !last || folder;
                if (wantFolder && File.Exists(current)) SetAside(current, true, last ? "a folder" : "a folder on the way to " + full);
                else if (!wantFolder && Directory.Exists(current)) SetAside(current, false, "a file");
                else if (!Directory.Exists(current)) return null;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot clear the way to " + path + ": " + e.Message;
        }
    }

    // Moves what stands at "blocker" to a free name beside it and says where.
    private static void SetAside(string blocker, bool isFile, string wanted)
    {
        string stamp = blocker + ".blocked-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 1; n < 100; n++)
        {
            string aside = n == 1 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            if (isFile) File.Move(blocker, aside);
            else Directory.Move(blocker, aside);
            Log.Error((isFile ? "a file stood at " : "a folder stood at ") + blocker + " where " + wanted + " belongs; it was set aside as " + aside);
            return;
        }
        throw new IOException("no free name beside " + blocker + " to set it aside");
    }

    /// <summary>Copies one file, creating its folder; the destination is replaced. Folders in the way are errors, never removed.</summary>
    public static void Copy(string from, string to)
    {
        if (Directory.Exists(to)) throw new IOException(to + " is a folder where a file belongs");
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }
}
