using System.Collections;
using Common;
using Engine;

/// <summary>
/// Copies the packaged content to the persistent folder: every bundle named in the packaged
/// "filelist.txt" (one per frame), then the packaged version file, then back to the version check.
/// The bundles go to a side folder first, which replaces the persistent bundle folder only once
/// every file is there; a failed copy leaves no persistent bundle folder at all, so the game falls
/// back to the packaged content instead of starting on a half-copied folder.
/// </summary>
public sealed class StreamToPersisState : IState
{
    public const string FileListName = "filelist.txt";

    /// <summary>Set when a copy completed in this run: a second mismatch right after it is an error, not another copy.</summary>
    internal bool copiedThisRun;

    public void Enter()
    {
        try
        {
            var manager = VersionUpdateUtil.resUpdateManager ?? throw new InvalidOperationException("no updater is running");
            manager.versionUpdateWindow?.SetContenxWithLanguage("decompression");
            manager.versionUpdateWindow?.SetPercent(0f);
            if (manager.StartRoutine(StreamToPersis()) == null) throw new InvalidOperationException("the updater's object is inactive");
        }
        catch (Exception e)
        {
            VersionUpdateUtil.Error = "StreamToPersisError :" + e.Message;
            StateManagerSingle.Instance.TransitToState(StateEnum.StreamToPersisErrorState);
        }
    }

    public void Exit()
    {
    }

    public IEnumerator StreamToPersis()
    {
        var manager = VersionUpdateUtil.resUpdateManager!;
        string bundleFolder = Utility.AssetBundlesOutputPath + "/" + manager._platforName;
        string streamPath = VersionUpdateUtil.Join(Application.PackagedContentPath, bundleFolder) + "/";
        string presisPath = VersionUpdateUtil.Join(Application.PersistentDataPath, bundleFolder) + "/";
        string stagingPath = presisPath.TrimEnd('/') + ".copying/";

        if (!Prepare(presisPath, stagingPath)) yield break;
        if (!Transfer(streamPath + FileListName, stagingPath + FileListName, stagingPath, presisPath)) yield break;
        string[] files;
        try
        {
            files = File.ReadAllLines(stagingPath + FileListName);
        }
        catch (Exception e)
        {
            Fail("Load Error :" + streamPath + FileListName + "\n" + e.Message, stagingPath, presisPath);
            yield break;
        }
        int length = files.Length;
        for (int i = 0; i < length; i++)
        {
            string line = files[i];
            int bar = line.IndexOf('|', StringComparison.Ordinal);
            string path = (bar >= 0 ? line[..bar] : line).Trim();
            if (path.Length > 0)
            {
                string infile = streamPath + path;
                if (ZipExtractor.SafeTarget(Path.GetFullPath(stagingPath), path) == null)
                {
                    Fail("Load Error :" + infile + "\n" + "the file list names a path outside the bundle folder", stagingPath, presisPath);
                    yield break;
                }
                if (!Transfer(infile, stagingPath + path, stagingPath, presisPath)) yield break;
            }
            manager.versionUpdateWindow?.SetPercent((float)i / length);
            yield return WaitForEndOfFrame.Instance;
        }

        if (!Commit(stagingPath, presisPath)) yield break;
        string versionIn = VersionUpdateUtil.VersionFileStreamingPath;
        string versionOut = VersionUpdateUtil.VersionFilePersistentPath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(versionOut)!);
            File.Copy(versionIn, versionOut + ".tmp", overwrite: true);
            File.Move(versionOut + ".tmp", versionOut, overwrite: true);
        }
        catch (Exception e)
        {
            Fail("Load Error :" + versionIn + "\n" + e.Message, stagingPath, presisPath);
            yield break;
        }
        copiedThisRun = true;
        StateManagerSingle.Instance.TransitToState(StateEnum.VersionCheckState);
    }

    private static bool Prepare(string presisPath, string stagingPath)
    {
        try
        {
            if (Directory.Exists(stagingPath)) Directory.Delete(stagingPath, recursive: true);
            Directory.CreateDirectory(stagingPath);
            return true;
        }
        catch (Exception e)
        {
            Fail("StreamToPersisError :" + e.Message, stagingPath, presisPath);
            return false;
        }
    }

    private static bool Transfer(string infile, string outfile, string stagingPath, string presisPath)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(outfile)!);
            if (File.Exists(outfile)) File.Delete(outfile);
            File.Copy(infile, outfile, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Fail("Load Error :" + infile + "\n" + e.Message, stagingPath, presisPath);
            return false;
        }
    }

    /// <summary>Replaces the persistent bundle folder (and everything in it) by the completed copy.</summary>
    private static bool Commit(string stagingPath, string presisPath)
    {
        try
        {
            string target = presisPath.TrimEnd('/');
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
            Directory.Move(stagingPath.TrimEnd('/'), target);
            return true;
        }
        catch (Exception e)
        {
            Fail("StreamToPersisError :" + e.Message, stagingPath, presisPath);
            return false;
        }
    }

    /// <summary>
    /// Records the failure and drops both the side folder and the old persistent bundles (which
    /// belong to no usable version record), then moves to the error state.
    /// </summary>
    private static void Fail(string error, string stagingPath, string presisPath)
    {
        VersionUpdateUtil.Error = error;
        foreach (var folder in new[] { stagingPath, presisPath })
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
            catch (Exception e)
            {
                Log.Warning("cannot remove " + folder + ": " + e.Message);
            }
        }
        StateManagerSingle.Instance.TransitToState(StateEnum.StreamToPersisErrorState);
    }
}
