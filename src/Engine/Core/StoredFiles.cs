using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What stands at a path, the path itself and not what a link there leads to.</summary>
public enum StoredEntryKind
{
    Missing,
    File,
    Folder,
    Link,
    Pipe,
    Socket,
    Device,
    Other,
}

/// <summary>How a read of a stored file ended.</summary>
public enum StoredReadResult
{
    Read,

    /// <summary>Nothing stands there (or what stood there was set aside as a blocker).</summary>
    Missing,

    /// <summary>Something other than a regular file stands there, outside the data folder, where it is not set aside.</summary>
    NotAFile,

    /// <summary>The file holds more than the read's limit; the bytes up to the limit are given.</summary>
    TooLarge,

    /// <summary>The file could not be read (no permission, a disk error), or its way could not be cleared.</summary>
    Failed,
}

/// <summary>
/// The rules for the files the client keeps in its data folder (<see cref="Application.PersistentDataPath"/>):
/// only regular files are read, each read within a size, and the client writes only inside the
/// data folder. Whatever stands where a stored file or one of its folders belongs and is of another
/// kind (a named pipe, a device, a socket, a file where a folder belongs or the reverse), and
/// every link that leads out of the data folder (or to nothing, or to an entry of the wrong kind),
/// is a blocker: it is set aside beside itself as "NAME.blocked-TIME" with an error line that names
/// both, so that nothing of it is lost, no read waits for ever on a pipe or reads an endless
/// device, no write goes through a link to another place, and the write that follows can succeed.
/// A link inside the data folder that leads to an entry of the right kind inside it is followed.
/// Outside the data folder (the packaged content, say) nothing is set aside: an entry that is not
/// a regular file is only refused.
/// </summary>
public static class StoredFiles
{
    public const long DefaultMaxRecordBytes = 64 * 1024;

    public const long DefaultMaxReadBytes = 64L << 20;

    /// <summary>The largest small record of the engine read from the data folder (the device identifier), in bytes.</summary>
    public static long MaxRecordBytes = DefaultMaxRecordBytes;

    /// <summary>The largest file the general whole-file reads take (the scripts' file functions, the file helper of the log manager), in bytes.</summary>
    public static long MaxReadBytes = DefaultMaxReadBytes;

    /// <summary>Back to the defaults (a new run in the same process).</summary>
    internal static void Reset()
    {
        MaxRecordBytes = DefaultMaxRecordBytes;
        MaxReadBytes = DefaultMaxReadBytes;
    }

    // Links followed while a path is resolved before it counts as a loop (as the system's own limit).
    private const int MaxLinkHops = 40;

    private static readonly char Separator = Path.DirectorySeparatorChar;

    /// <summary>What stands at <paramref name="path"/>; a link is a link, whatever it leads to.</summary>
    public static StoredEntryKind Examine(string path) => Kind(path, followLink: false);

    /// <summary>What stands at the end of the links at <paramref name="path"/> (what stands there when it is no link).</summary>
    public static StoredEntryKind ExamineTarget(string path) => Kind(path, followLink: true);

    /// <summary>Whether a regular file is at <paramref name="path"/> or at the end of the links there.</summary>
    public static bool IsRegularFile(string path) => Kind(path, followLink: true) == StoredEntryKind.File;

    /// <summary>
    /// Whether a regular file stands at <paramref name="path"/> (or at the end of the links there),
    /// to be read: in the data folder a blocker there or on its way is set aside first (see
    /// <see cref="ClearWay"/>), so that it counts as no file.
    /// </summary>
    public static bool FileExists(string path)
    {
        string? root = DataRootOf(path);
        if (root != null && ClearWay(root, path) != null) return false;
        return IsRegularFile(path);
    }

    /// <summary>The data folder when <paramref name="path"/> lies in it, else null.</summary>
    public static string? DataRootOf(string path)
    {
        string root = Path.GetFullPath(Application.PersistentDataPath).TrimEnd(Separator);
        return Inside(Path.GetFullPath(path), root) ? root : null;
    }

    /// <summary>
    /// Clears the way for a write of <paramref name="path"/> (a folder when <paramref name="folder"/>
    /// is set) when it lies in the data folder: see <see cref="ClearWay"/>. Throws
    /// <see cref="IOException"/> when a blocker cannot be set aside; a path elsewhere is left alone.
    /// </summary>
    public static void PrepareWrite(string path, bool folder = false)
    {
        string? root = DataRootOf(path);
        if (root == null) return;
        string? failure = ClearWay(root, path, folder);
        if (failure != null) throw new IOException(failure);
    }

    /// <summary>
    /// Clears the way to <paramref name="path"/> below <paramref name="root"/>: each of its folders
    /// from the top down, then the path itself (a file, or a folder when <paramref name="folder"/>
    /// is set), as far as they exist. Whatever stands there and is not of the kind that belongs
    /// there, and every link that does not lead to such an entry inside <paramref name="root"/>, is
    /// set aside beside itself as "NAME.blocked-TIME" (a number added when that name is taken) with
    /// an error line that names both. Null when the way is clear (a path outside the root is left
    /// alone), else why it could not be cleared.
    /// </summary>
    public static string? ClearWay(string root, string path, bool folder = false)
    {
        string top = Path.GetFullPath(root).TrimEnd(Separator);
        string full = Path.GetFullPath(path);
        if (!Inside(full, top)) return null;
        try
        {
            string realTop = RealPath(top) ?? top;
            var parts = full[(top.Length + 1)..].Split(Separator, StringSplitOptions.RemoveEmptyEntries);
            string current = top;
            for (int i = 0; i < parts.Length; i++)
            {
                current = Path.Combine(current, parts[i]);
                bool last = i == parts.Length - 1;
                bool wantFolder = !last || folder;
                string wanted = wantFolder ? (last ? "a folder" : "a folder on the way to " + full) : "a file";
                if (Examine(current) == StoredEntryKind.Missing) return null;
                string? blocker = BlockerBelow(current, realTop, wantFolder);
                if (blocker == null) continue;
                SetAside(current, blocker, wanted);
                return null;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "cannot clear the way to " + path + ": " + e.Message;
        }
    }

    /// <summary>
    /// Reads a stored file whole, at most <paramref name="maxBytes"/> bytes of it. In the data
    /// folder the way is cleared first (<see cref="ClearWay"/>), so a blocker that stood there is
    /// set aside and the file counts as missing; elsewhere an entry that is no regular file is
    /// refused. Only a regular file is opened, and it is read as far as the limit and one byte
    /// more, whatever size it claims: past the limit <see cref="StoredReadResult.TooLarge"/> comes
    /// with the bytes up to the limit. <paramref name="error"/> says why a read gave no file.
    /// </summary>
    public static StoredReadResult Read(string path, long maxBytes, out byte[] bytes, out string? error)
    {
        bytes = [];
        error = null;
        try
        {
            string? root = DataRootOf(path);
            if (root != null)
            {
                error = ClearWay(root, path);
                if (error != null) return StoredReadResult.Failed;
            }
            StoredEntryKind kind = Kind(path, followLink: true);
            if (kind == StoredEntryKind.Missing)
            {
                error = "the file does not exist";
                return StoredReadResult.Missing;
            }
            if (kind != StoredEntryKind.File)
            {
                error = "it is " + Describe(kind) + ", not a regular file";
                return StoredReadResult.NotAFile;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
            // The length the file claims only sizes the first buffer: it may grow while it is read.
            long limit = Math.Max(0, maxBytes);
            long most = limit >= Array.MaxLength ? Array.MaxLength : limit + 1;
            var buffer = new byte[(int)Math.Max(1, Math.Min(stream.Length + 1, most))];
            int total = 0;
            while (total <= limit)
            {
                if (total == buffer.Length)
                {
                    int grown = (int)Math.Min(Math.Max(buffer.Length * 2L, 4096), most);
                    if (grown <= buffer.Length) break;
                    Array.Resize(ref buffer, grown);
                }
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n <= 0) break;
                total += n;
            }
            if (total > limit)
            {
                bytes = buffer.AsSpan(0, (int)limit).ToArray();
                error = "the file has more than " + limit.ToString(CultureInfo.InvariantCulture) + " bytes, the limit of its read";
                return StoredReadResult.TooLarge;
            }
            bytes = total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
            return StoredReadResult.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            error = "the file does not exist";
            return StoredReadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return StoredReadResult.Failed;
        }
    }

    /// <summary>
    /// Opens a stored file for reading when it is a regular file (or a link to one, which inside the
    /// data folder must stay inside it); else null with <paramref name="error"/> set, a blocker in
    /// the data folder being set aside first as <see cref="ClearWay"/> does.
    /// </summary>
    public static FileStream? OpenRead(string path, out string? error, int bufferSize = 4096, FileOptions options = FileOptions.None)
    {
        error = null;
        try
        {
            string? root = DataRootOf(path);
            if (root != null)
            {
                error = ClearWay(root, path);
                if (error != null) return null;
            }
            StoredEntryKind kind = Kind(path, followLink: true);
            if (kind != StoredEntryKind.File)
            {
                error = kind == StoredEntryKind.Missing ? "the file does not exist" : "it is " + Describe(kind) + ", not a regular file";
                return null;
            }
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize, options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The kind in words, for a log line ("a named pipe").</summary>
    public static string Describe(StoredEntryKind kind) => kind switch
    {
        StoredEntryKind.Missing => "nothing",
        StoredEntryKind.File => "a file",
        StoredEntryKind.Folder => "a folder",
        StoredEntryKind.Link => "a link",
        StoredEntryKind.Pipe => "a named pipe",
        StoredEntryKind.Socket => "a socket",
        StoredEntryKind.Device => "a device",
        _ => "an entry of an unknown kind",
    };

    /// <summary>
    /// The path with every link on it resolved, as the system would reach it; null for a loop of
    /// links or a link that cannot be read. Parts past the first missing one are taken as written.
    /// </summary>
    public static string? RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full) ?? string.Empty;
        // The parts still to walk, the next one on top.
        var pending = new Stack<string>();
        PushParts(pending, full[current.Length..]);
        int hops = 0;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                // The walked part holds no link, so its parent is the real one.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Combine(current, part);
            if (Examine(next) != StoredEntryKind.Link)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return null;
            string? target = new FileInfo(next).LinkTarget;
            if (string.IsNullOrEmpty(target)) return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? string.Empty;
                target = target[current.Length..];
            }
            PushParts(pending, target);
        }
        return current;
    }

    private static void PushParts(Stack<string> pending, string relative)
    {
        var parts = relative.Split(Separator, Path.AltDirectorySeparatorChar);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    private static bool Inside(string full, string top) =>
        full.Length > top.Length + 1 && full.StartsWith(top, StringComparison.Ordinal) && full[top.Length] == Separator;

    /// <summary>
    /// What stands at <paramref name="path"/> when it is a blocker of a folder (<paramref name="folder"/>
    /// set) or a regular file there, in words for a log line ("a named pipe", "a link to /dev/zero
    /// that leads out of the data folder"); null when nothing stands there or an entry of that kind
    /// does, or a link that leads to one inside <paramref name="root"/> (which is taken as it really
    /// lies, its own links resolved).
    /// </summary>
    public static string? Blocker(string path, string root, bool folder)
    {
        string top = Path.GetFullPath(root).TrimEnd(Separator);
        return BlockerBelow(path, RealPath(top) ?? top, folder);
    }

    private static string? BlockerBelow(string path, string realTop, bool folder)
    {
        StoredEntryKind kind = Examine(path);
        if (kind == StoredEntryKind.Missing || kind == (folder ? StoredEntryKind.Folder : StoredEntryKind.File)) return null;
        return kind == StoredEntryKind.Link ? LinkBlocker(path, realTop, folder) : Describe(kind);
    }

    /// <summary>
    /// Moves what stands at <paramref name="from"/> to <paramref name="to"/> by its name, whatever
    /// it is (a file, a folder, a link, a named pipe): a link moves as itself, never what it leads to.
    /// </summary>
    public static void Move(string from, string to)
    {
        // A link to a folder and a folder move as folders; anything else as a file.
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to);
    }

    // Why the link at "path" is a blocker (what it is, for the error line), or null when it leads
    // inside the root to an entry of the wanted kind.
    private static string? LinkBlocker(string path, string realTop, bool wantFolder)
    {
        string target = new FileInfo(path).LinkTarget ?? "?";
        string? real = RealPath(path);
        string what = "a link to " + target;
        if (real == null) return what + " that leads round in a loop";
        if (real != realTop && !Inside(real, realTop)) return what + " that leads out of the data folder";
        StoredEntryKind kind = Kind(real, followLink: false);
        if (kind == StoredEntryKind.Missing) return what + ", which does not exist";
        if (wantFolder ? kind != StoredEntryKind.Folder : kind != StoredEntryKind.File) return what + ", which is " + Describe(kind);
        return null;
    }

    // Moves what stands at "blocker" to a free name beside it and says where.
    private static void SetAside(string blocker, string what, string wanted)
    {
        string stamp = blocker + ".blocked-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 1; n < 100; n++)
        {
            string aside = n == 1 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (Examine(aside) != StoredEntryKind.Missing) continue;
            Move(blocker, aside);
            Log.Error(what + " stood at " + blocker + " where " + wanted + " belongs; it was set aside as " + aside);
            return;
        }
        throw new IOException("no free name beside " + blocker + " to set it aside");
    }

    private static StoredEntryKind Kind(string path, bool followLink)
    {
        if (!OperatingSystem.IsWindows() && NativeStatus.Available)
        {
            int mode = NativeStatus.Mode(path, followLink);
            return mode < 0 ? StoredEntryKind.Missing : (mode & 0xF000) switch
            {
                0x8000 => StoredEntryKind.File,
                0x4000 => StoredEntryKind.Folder,
                0xA000 => StoredEntryKind.Link,
                0x1000 => StoredEntryKind.Pipe,
                0xC000 => StoredEntryKind.Socket,
                0x2000 or 0x6000 => StoredEntryKind.Device,
                _ => StoredEntryKind.Other,
            };
        }
        // Where the system tells no more: links, folders and files.
        if (!followLink && new FileInfo(path).LinkTarget != null) return StoredEntryKind.Link;
        if (Directory.Exists(path)) return StoredEntryKind.Folder;
        return File.Exists(path) ? StoredEntryKind.File : StoredEntryKind.Missing;
    }

    /// <summary>
    /// The file status calls of the runtime's own native layer, which gives every system's status
    /// in one layout (its type bits as the usual S_IF* values): managed code cannot tell a named
    /// pipe or a device from a file otherwise.
    /// </summary>
    private static class NativeStatus
    {
        // The runtime's status record is 128 bytes or less; its mode is the second 32-bit field.
        private const int RecordBytes = 256;

        public static readonly bool Available = Probe();

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
        private static extern unsafe int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* output);

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
        private static extern unsafe int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* output);

        /// <summary>The mode bits of the entry, or -1 when there is none.</summary>
        public static unsafe int Mode(string path, bool followLink)
        {
            byte* record = stackalloc byte[RecordBytes];
            int result = followLink ? Stat(path, record) : LStat(path, record);
            return result != 0 ? -1 : *(int*)(record + 4);
        }

        private static bool Probe()
        {
            try
            {
                return Mode(Path.GetTempPath(), followLink: true) is var mode && (mode & 0xF000) == 0x4000;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }
    }
}
