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
    /// mark dropped); null with <paramref name="error"/> set when it is missing, larger, no regular
    /// file, unreadable or not UTF-8 text. In the data folder whatever stands there and is no
    /// regular file (or a link out of the folder) is set aside first (<see cref="StoredFiles.Read"/>).
    /// </summary>
    public static string? ReadText(string path, long maxBytes, out string? error)
    {
        StoredReadResult read = StoredFiles.Read(path, maxBytes, out byte[] bytes, out error);
        if (read == StoredReadResult.TooLarge)
        {
            error = "the file has more than the limit of " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
        }
        if (read != StoredReadResult.Read) return null;
        try
        {
            int start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException e)
        {
            error = "the file is not UTF-8 text (byte " + e.Index.ToString(CultureInfo.InvariantCulture) + " is no part of a character)";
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

    /// <summary>The MD5 digest of a regular file as 32 lower-case hexadecimal digits; anything else there is an <see cref="IOException"/>.</summary>
    public static string Md5(string path)
    {
        using var stream = StoredFiles.OpenRead(path, out string? error, 1 << 16, FileOptions.SequentialScan)
            ?? throw new IOException(path + ": " + error);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>Whether a regular file is at <paramref name="path"/> with the entry's size and digest (a named pipe or device there never is, and is not opened).</summary>
    public static bool Matches(string path, FileListEntry entry)
    {
        if (!StoredFiles.IsRegularFile(path)) return false;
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
    /// Clears the way to <paramref name="path"/> below <paramref name="root"/> (<see cref="StoredFiles.ClearWay"/>):
    /// whatever stands where the file or one of its folders belongs and is not of that kind (a file
    /// where a folder belongs, a folder where the file belongs, a named pipe, a device), and every
    /// link that does not lead to such an entry inside the root, is set aside beside itself as
    /// "NAME.blocked-TIME" with an error line that names both, so that what stood there is kept,
    /// nothing is written outside the root and the write that follows can succeed. Null when the
    /// way is clear, else why it could not be cleared.
    /// </summary>
    public static string? ClearWay(string root, string path, bool folder = false) => StoredFiles.ClearWay(root, path, folder);

    /// <summary>
    /// Called on the worker with each copy's source before it is read: a test holds the worker
    /// there, as a disk that does not answer would, to see that the frames go on meanwhile.
    /// </summary>
    internal static Action<string>? CopyStarting;

    /// <summary>
    /// Copies one regular file (anything else there is an <see cref="IOException"/>, never read),
    /// creating its folder; the destination is replaced. Folders in the way are errors, never removed.
    /// </summary>
    public static void Copy(string from, string to)
    {
        CopyStarting?.Invoke(from);
        if (Directory.Exists(to)) throw new IOException(to + " is a folder where a file belongs");
        StoredEntryKind kind = StoredFiles.ExamineTarget(from);
        if (kind is not (StoredEntryKind.File or StoredEntryKind.Missing)) throw new IOException(from + " is " + StoredFiles.Describe(kind) + ", not a regular file");
        StoredFiles.PrepareWrite(to);
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }
}
