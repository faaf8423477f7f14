using System.Collections;
using Common;
using Engine;

/// <summary>
/// Installs the packaged content in the persistent folder, in one of two ways:
/// <list type="bullet">
/// <item>A full copy, when the persistent folder holds no usable version record: every bundle named
/// in the packaged "filelist.txt" goes to a side folder, which then takes the place of the
/// persistent bundle folder in one move, followed by the packaged version file.</item>
/// <item>A repair, when the installed content was found damaged (see <see cref="ContentRepair"/>):
/// every installed file is checked against the packaged list's sizes and digests, and the damaged
/// ones are copied again from the packaged content and moved in all or nothing.</item>
/// </list>
/// The copying, hashing and moving run on the update's worker, with progress on the screen. A
/// failure never removes the installed bundle folder: what was there stays, and the error state
/// offers a retry. A file list whose lines are no usable paths is such a failure too.
/// </summary>
public sealed class StreamToPersisState : IState
{
    public const string FileListName = "filelist.txt";

    /// <summary>Set when a copy completed in this run: a second mismatch right after it is an error, not another copy.</summary>
    internal bool copiedThisRun;

    /// <summary>Set by the version check: the installed record is good and only damaged files are copied again.</summary>
    internal bool repairOnly;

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
        var plan = new PackagedContent.Plan(
            VersionUpdateUtil.Join(Application.PackagedContentPath, bundleFolder) + "/",
            VersionUpdateUtil.Join(Application.PersistentDataPath, bundleFolder) + "/",
            VersionUpdateUtil.Join(Application.PersistentDataPath, "UpdateStaging") + "/",
            VersionUpdateUtil.Join(Application.PersistentDataPath, "UpdateBackup"),
            VersionUpdateUtil.VersionFileStreamingPath,
            VersionUpdateUtil.VersionFilePersistentPath,
            UpdateSettings.MaxFileListBytes,
            UpdateSettings.MaxTextBytes,
            Application.PersistentDataPath);
        bool repair = repairOnly;
        if (repair) Log.Info("Checking the installed content against the packaged file list");
        var job = UpdateJob.Run(repair ? j => PackagedContent.Repair(plan, j) : j => PackagedContent.CopyAll(plan, j));
        while (!job.IsDone)
        {
            manager.versionUpdateWindow?.SetPercent(job.Progress);
            yield return null;
        }
        if (job.Error != null)
        {
            VersionUpdateUtil.Error = job.Error;
            StateManagerSingle.Instance.TransitToState(StateEnum.StreamToPersisErrorState);
            yield break;
        }
        ContentRepair.Clear();
        copiedThisRun = true;
        repairOnly = false;
        StateManagerSingle.Instance.TransitToState(StateEnum.VersionCheckState);
    }
}
