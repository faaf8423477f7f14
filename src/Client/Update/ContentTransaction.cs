using Engine;
using Engine.Scripting;

/// <summary>
/// Moves staged files into the bundle folder all or nothing. Every file the move replaces, any
/// folder that stands where a file belongs and any file that stands where a folder belongs is kept
/// in a backup folder first (the last two are logged), so no such blocker makes every try fail;
/// when a move fails (a disk error), every file moved so far goes back to the staging folder,
/// everything set aside is restored and every folder made for the move is removed again, so the
/// bundle folder is as it was. What was set aside goes only when the move is kept. Runs on the
/// update's worker.
/// </summary>
[NoHotfix]
public sealed class ContentTransaction
{
    private sealed class Step
    {
        public required string Source;
        public required string Target;
        public string? Saved;
        public bool SavedFolder;
        public bool Moved;
    }

    private readonly string _dest;
    private readonly string _backup;
    private readonly List<Step> _steps = new();
    private readonly List<string> _madeFolders = new();

    // Files that stood where a folder was made, and where each was kept meanwhile.
    private readonly List<(string Path, string Saved)> _setAside = new();

    // Where those files are kept: beside the backup folder, so they never share a name with a backed-up file.
    private readonly string _blockers;

    // The folder no write may leave: the data folder (or the bundle folder itself when it lies elsewhere).
    private readonly string _root;

    public ContentTransaction(string dest, string backup)
    {
        _dest = Path.GetFullPath(dest).TrimEnd(Path.DirectorySeparatorChar);
        _backup = Path.GetFullPath(backup);
        _blockers = _backup + ".blockers";
        _root = StoredFiles.DataRootOf(_dest) ?? _dest;
    }

    /// <summary>The files moved in so far (relative paths).</summary>
    public int Count => _steps.Count(s => s.Moved);

    /// <summary>
    /// Moves <paramref name="files"/> (relative paths, in this order) from <paramref name="staging"/>
    /// into the bundle folder. Null on success; on failure the folder is rolled back and the reason returned.
    /// </summary>
    public string? MoveIn(string staging, IReadOnlyList<string> files, UpdateJob? job = null, float from = 0f, float to = 1f)
    {
        var failure = ContentFiles.DeleteFolder(_backup) ?? ContentFiles.DeleteFolder(_blockers);
        if (failure != null) return failure;
        for (int i = 0; i < files.Count; i++)
        {
            string rel = files[i];
            var step = new Step { Source = Path.Combine(staging, rel), Target = Path.Combine(_dest, rel) };
            try
            {
                MakeFolders(Path.GetDirectoryName(step.Target)!, rel);
                _steps.Add(step);
                if (Directory.Exists(step.Target))
                {
                    // A folder where the file belongs would make every try fail the same way: it is
                    // set aside like a replaced file, and comes back if the move is undone.
                    string saved = Path.Combine(_backup, rel);
                    Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
                    Directory.Move(step.Target, saved);
                    step.Saved = saved;
                    step.SavedFolder = true;
                    Log.Error(rel + " was a folder in the bundle folder where the update puts a file; it is removed");
                }
                else if (File.Exists(step.Target))
                {
                    string saved = Path.Combine(_backup, rel);
                    Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
                    File.Move(step.Target, saved);
                    step.Saved = saved;
                }
                File.Move(step.Source, step.Target);
                step.Moved = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                string reason = "cannot move " + rel + " into the bundle folder: " + e.Message;
                var undone = Rollback();
                return undone == null ? reason : reason + "; " + undone;
            }
            job?.Report(from + (to - from) * (i + 1) / files.Count);
        }
        return null;
    }

    /// <summary>Puts the bundle folder back as it was before <see cref="MoveIn"/>; null when that worked, else what could not be restored.</summary>
    public string? Rollback()
    {
        var problems = new List<string>();
        for (int i = _steps.Count - 1; i >= 0; i--)
        {
            var step = _steps[i];
            try
            {
                if (step.Moved) File.Move(step.Target, step.Source, overwrite: true);
                if (step.Saved != null && step.SavedFolder) Directory.Move(step.Saved, step.Target);
                else if (step.Saved != null) File.Move(step.Saved, step.Target, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add(step.Target + ": " + e.Message);
            }
        }
        _steps.Clear();
        for (int i = _madeFolders.Count - 1; i >= 0; i--)
        {
            try
            {
                if (Directory.Exists(_madeFolders[i]) && !Directory.EnumerateFileSystemEntries(_madeFolders[i]).Any()) Directory.Delete(_madeFolders[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add(_madeFolders[i] + ": " + e.Message);
            }
        }
        _madeFolders.Clear();
        for (int i = _setAside.Count - 1; i >= 0; i--)
        {
            try
            {
                StoredFiles.Move(_setAside[i].Saved, _setAside[i].Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add(_setAside[i].Path + ": " + e.Message);
            }
        }
        _setAside.Clear();
        ContentFiles.DeleteFolder(_backup);
        ContentFiles.DeleteFolder(_blockers);
        return problems.Count == 0 ? null : "the bundle folder could not be fully restored (" + string.Join("; ", problems) + ")";
    }

    /// <summary>Keeps the moved files: the backups are dropped.</summary>
    public void Commit()
    {
        _steps.Clear();
        _madeFolders.Clear();
        _setAside.Clear();
        ContentFiles.RemoveQuietly(_backup);
        ContentFiles.RemoveQuietly(_blockers);
    }

    // Makes the folders of a target below the bundle folder one by one, remembering the new ones. A
    // file where a folder belongs would make every try fail the same way, and a link that leads out
    // of the data folder would have the move write there: such a blocker (any entry that is no
    // folder, or a link to none inside the data folder) is set aside like a replaced file, and
    // comes back if the move is undone.
    private void MakeFolders(string folder, string rel)
    {
        if (!Directory.Exists(_dest)) throw new IOException("the bundle folder " + _dest + " does not exist");
        string below = Path.GetRelativePath(_dest, folder);
        if (below == ".") return;
        string current = _dest;
        foreach (string part in below.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            string? blocker = StoredFiles.Blocker(current, _root, folder: true);
            if (blocker == null && StoredFiles.Examine(current) != StoredEntryKind.Missing) continue;
            if (blocker != null)
            {
                string saved = Path.Combine(_blockers, _setAside.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Directory.CreateDirectory(_blockers);
                StoredFiles.Move(current, saved);
                _setAside.Add((current, saved));
                Log.Error(Path.GetRelativePath(_dest, current).Replace('\\', '/') + " was " + blocker + " in the bundle folder where " + rel + " needs a folder; it is removed");
            }
            Directory.CreateDirectory(current);
            _madeFolders.Add(current);
        }
    }
}
