using System.Globalization;
using Engine;
using Engine.Scripting;

/// <summary>
/// The worker's part of installing the packaged content (<see cref="StreamToPersisState"/>): the
/// full copy and the repair. Errors come back as the update's error texts ("Load Error :" and the
/// file, or "StreamToPersisError :"); the installed bundle folder is never removed on a failure.
/// </summary>
[NoHotfix]
public static class PackagedContent
{
    /// <summary>The folders and files of one installation (bundle folders end with "/").</summary>
    public sealed record Plan(string Packaged, string Installed, string Staging, string Backup, string PackagedVersion, string InstalledVersion, int MaxListBytes, int MaxTextBytes, string? Root = null)
    {
        /// <summary>The folder below which whatever blocks the installed folder or version file is set aside (the persistent folder).</summary>
        public string DataRoot => Root ?? Path.GetDirectoryName(Path.GetDirectoryName(Path.GetDirectoryName(Path.GetFullPath(InstalledVersion))))!;

        public string PackagedList => Packaged + StreamToPersisState.FileListName;
        public string InstalledList => Installed + StreamToPersisState.FileListName;
    }

    /// <summary>
    /// Copies every listed file into the side folder, puts it in place of the installed bundle
    /// folder and copies the packaged version file; null on success, else the error text.
    /// </summary>
    public static string? CopyAll(Plan plan, UpdateJob job)
    {
        string staging = plan.Staging.TrimEnd('/');
        string installed = plan.Installed.TrimEnd('/');
        string old = installed + ".old";
        var failure = ContentFiles.DeleteFolder(staging) ?? ContentFiles.DeleteFolder(old);
        if (failure != null) return "StreamToPersisError :" + failure;
        var entries = ReadList(plan.PackagedList, plan.MaxListBytes, needSizes: false, out failure);
        if (entries == null) return failure;
        try
        {
            Directory.CreateDirectory(staging);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "StreamToPersisError :" + e.Message;
        }
        failure = Transfer(plan.PackagedList, plan.Staging + StreamToPersisState.FileListName);
        for (int i = 0; failure == null && i < entries.Count; i++)
        {
            failure = Transfer(plan.Packaged + entries[i].Path, plan.Staging + entries[i].Path);
            job.Report(0.95f * (i + 1) / entries.Count);
        }
        if (failure == null) failure = Swap(staging, installed, old, plan);
        ContentFiles.RemoveQuietly(staging);
        if (failure != null) return failure;
        ContentFiles.RemoveQuietly(old);
        return null;
    }

    /// <summary>
    /// Checks the installed files against the packaged list and copies the damaged ones again;
    /// null on success, else the error text. A damaged file that a patch had replaced can only come
    /// back in its packaged version, so then the packaged list and version record are installed
    /// too, and the next version check fetches the patch again.
    /// </summary>
    public static string? Repair(Plan plan, UpdateJob job)
    {
        var packaged = ReadList(plan.PackagedList, plan.MaxListBytes, needSizes: true, out var failure);
        if (packaged == null) return failure;
        // The installed list names what patches put there; when it cannot be read, nothing patched can be trusted.
        var installedText = ContentFiles.ReadText(plan.InstalledList, plan.MaxListBytes, out _);
        var installedList = installedText == null ? null : ContentFiles.ParseFileList(installedText, needSizes: true, out _);
        var recorded = new Dictionary<string, FileListEntry>(StringComparer.Ordinal);
        if (installedList != null)
        {
            foreach (var e in installedList) recorded[e.Path] = e;
        }
        bool resetRecord = installedList == null;
        var damaged = new List<FileListEntry>();
        for (int i = 0; i < packaged.Count; i++)
        {
            var entry = packaged[i];
            string target = plan.Installed + entry.Path;
            try
            {
                // A folder where the file belongs counts as damage: the move sets it aside.
                bool patched = recorded.TryGetValue(entry.Path, out var known) && !known.Describes(entry.Size, entry.Digest!);
                bool intact = ContentFiles.Matches(target, entry) || (patched && ContentFiles.Matches(target, known));
                if (!intact)
                {
                    damaged.Add(entry);
                    if (patched) resetRecord = true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                damaged.Add(entry);
            }
            job.Report(0.7f * (i + 1) / packaged.Count);
        }
        if (damaged.Count == 0 && !resetRecord) return null;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} installed content files are damaged and copied again: {1}", damaged.Count,
            string.Join(", ", damaged.Take(10).Select(d => d.Path))));

        string? record = null;
        if (resetRecord)
        {
            record = ContentFiles.ReadText(plan.PackagedVersion, plan.MaxTextBytes, out var why);
            if (record == null || record.Split('\n').Length < 6)
            {
                return "Load Error :" + plan.PackagedVersion + "\n" + (why ?? "the packaged version file is not a version record");
            }
        }
        string staging = plan.Staging.TrimEnd('/');
        failure = ContentFiles.DeleteFolder(staging);
        if (failure != null) return "StreamToPersisError :" + failure;
        failure = ContentFiles.ClearWay(plan.DataRoot, plan.Installed.TrimEnd('/'), folder: true);
        if (failure != null) return "StreamToPersisError :" + failure;
        try
        {
            Directory.CreateDirectory(plan.Installed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "StreamToPersisError :" + e.Message;
        }
        var files = new List<string>();
        for (int i = 0; failure == null && i < damaged.Count; i++)
        {
            var entry = damaged[i];
            failure = Transfer(plan.Packaged + entry.Path, plan.Staging + entry.Path);
            if (failure == null && !ContentFiles.Matches(plan.Staging + entry.Path, entry))
            {
                failure = "Load Error :" + plan.Packaged + entry.Path + "\nthe packaged file does not match its size and digest in the file list";
            }
            files.Add(entry.Path);
            job.Report(0.7f + 0.2f * (i + 1) / damaged.Count);
        }
        if (failure == null && resetRecord)
        {
            failure = Transfer(plan.PackagedList, plan.Staging + StreamToPersisState.FileListName);
            files.Add(StreamToPersisState.FileListName);
        }
        if (failure == null)
        {
            var transaction = new ContentTransaction(plan.Installed, plan.Backup);
            failure = transaction.MoveIn(plan.Staging, files, job, 0.9f, 1f);
            if (failure != null)
            {
                failure = "StreamToPersisError :" + failure;
            }
            else if (record != null)
            {
                try
                {
                    var blocked = ContentFiles.ClearWay(plan.DataRoot, plan.InstalledVersion);
                    if (blocked != null) throw new IOException(blocked);
                    AtomicFile.WriteAllText(plan.InstalledVersion, record);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    failure = "Load Error :" + plan.InstalledVersion + "\n" + e.Message;
                    var undone = transaction.Rollback();
                    if (undone != null) failure += "; " + undone;
                }
            }
            if (failure == null) transaction.Commit();
        }
        ContentFiles.RemoveQuietly(staging);
        return failure;
    }

    private static List<FileListEntry>? ReadList(string path, int maxBytes, bool needSizes, out string? failure)
    {
        failure = null;
        var text = ContentFiles.ReadText(path, maxBytes, out var why);
        if (text == null)
        {
            failure = "Load Error :" + path + "\n" + why;
            return null;
        }
        var entries = ContentFiles.ParseFileList(text, needSizes, out why);
        if (entries == null) failure = "Load Error :" + path + "\n" + why;
        return entries;
    }

    private static string? Transfer(string from, string to)
    {
        try
        {
            ContentFiles.Copy(from, to);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "Load Error :" + from + "\n" + e.Message;
        }
    }

    // The completed copy takes the installed folder's place; the old one stays aside until the
    // version file is in place, and comes back when anything fails. Whatever stands where the
    // installed folder or the version file belongs is set aside first.
    private static string? Swap(string staging, string installed, string old, Plan plan)
    {
        bool moved = false;
        var blocked = ContentFiles.ClearWay(plan.DataRoot, installed, folder: true);
        if (blocked != null) return "StreamToPersisError :" + blocked;
        try
        {
            if (Directory.Exists(installed))
            {
                Directory.Move(installed, old);
                moved = true;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(installed)!);
            Directory.Move(staging, installed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (moved) TryMoveBack(old, installed);
            return "StreamToPersisError :" + e.Message;
        }
        try
        {
            // Through a side file that is removed whatever happens, so no half-written record or leftover stays.
            if (StoredFiles.Read(plan.PackagedVersion, plan.MaxTextBytes, out byte[] record, out string? unread) != StoredReadResult.Read)
            {
                throw new IOException(unread ?? "the packaged version file cannot be read");
            }
            blocked = ContentFiles.ClearWay(plan.DataRoot, plan.InstalledVersion);
            if (blocked != null) throw new IOException(blocked);
            AtomicFile.WriteAllBytes(plan.InstalledVersion, record);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                Directory.Move(installed, staging);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
                Log.Warning("cannot set the copied content aside again: " + inner.Message);
            }
            if (moved) TryMoveBack(old, installed);
            return "Load Error :" + plan.PackagedVersion + "\n" + e.Message;
        }
    }

    private static void TryMoveBack(string old, string installed)
    {
        try
        {
            if (!Directory.Exists(installed)) Directory.Move(old, installed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot put the installed content back in place: " + e.Message);
        }
    }
}
