using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Engine;

/// <summary>
/// The content patch: asks the server for the archive's size, warns before a large download on
/// mobile data, downloads with resumption, checks the digest, unpacks into a side folder, moves the
/// files into the bundle folder, records the server's version and deletes the archive. The archive
/// is unpacked only after its digest matched, and the bundle folder is touched only after the whole
/// archive unpacked within its bounds. The move is all or nothing: when one file cannot be moved
/// in (or the version record cannot be written), every file moved so far is put back, so a failure
/// leaves the bundle folder and the version record as they were. Hashing, moving and removing
/// folders run on the update's worker, with progress on the screen.
/// </summary>
public sealed class ResourceVersionState : IState
{
    public const string StartEventJson = "{\"event_id\":165,\"server_id\":1,\"role_id\":\"\",\"role_name\":\"\",\"role_create_time\":0,\"role_level\":1,\"party_id\":0,\"vip_level\":0,\"vip_remain\":0,\"svip_remain\":0,\"history_recharge\":0,\"currency_balance_info\":\"[]\",\"vip_type\":0 }";

    public string url = string.Empty;
    public string? localZipFile;
    public HttpDownLoad? httpDownLoad;
    public ZipCoroutine? zipCoroutine;
    public long totalLength;

    private UpdateHttpRequest? _sizeRequest;

    /// <summary>Why the archive name made of the two content versions cannot name a file; null when it can (then no request is made).</summary>
    private string? _nameError;

    public void Enter()
    {
        try
        {
            Util.PostData(165, StartEventJson, "0", "0", "0");
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        var local = VersionUpdateUtil.PersistentData;
        var server = VersionUpdateUtil.ServerVersionData;
        string archive = local.SourceVersion + "_" + server.SourceVersion + ".zip";
        url = VersionUpdateUtil.ServerUrl(server.SourceUrl, VersionUpdateUtil.VersionFolder + "/" + server.AppVersion + "/" + server.SourceVersion + "/" + archive);
        localZipFile = VersionUpdateUtil.Join(Path.GetDirectoryName(VersionUpdateUtil.VersionFilePersistentPath)!, local.AppVersion + "_" + archive);
        // The versions come from the server and from disk; they name a local file only when they are a plain name.
        _nameError = Common.ContentPaths.CheckFileName(local.AppVersion + "_" + archive);

        httpDownLoad?.Stop();
        httpDownLoad = new HttpDownLoad { onSuccess = OnDoLoadSuccess, onProgress = OnDownLoadProgress };
        _sizeRequest?.Dispose();
        _sizeRequest = null;
        if (_nameError != null)
        {
            httpDownLoad.error = "the content versions cannot name the archive file (" + _nameError + "): " + Common.ContentPaths.Printable(local.AppVersion + "_" + archive);
            OnDoLoadSuccess(false);
            return;
        }
        _sizeRequest = httpDownLoad.GetDownLoadSize(url, OnSize);
    }

    public void Exit()
    {
        _sizeRequest?.Dispose();
        _sizeRequest = null;
    }

    private void OnSize(UpdateHttpRequest request, UpdateHttpResponse? response)
    {
        if (!ReferenceEquals(request, _sizeRequest)) return;
        _sizeRequest = null;
        try
        {
            if (request.State != UpdateRequestState.Finished || response == null || !response.IsSuccess)
            {
                httpDownLoad!.onSuccess?.Invoke(false);
                return;
            }
            var header = response.GetFirstHeaderValue("Content-Length");
            if (!long.TryParse(header, NumberStyles.None, CultureInfo.InvariantCulture, out totalLength))
            {
                // Without a size there is nothing to resume against or to finish at.
                httpDownLoad!.error = "no usable Content-Length in the answer (" + Common.ContentPaths.Printable(header ?? "none") + ")";
                httpDownLoad.onSuccess?.Invoke(false);
                return;
            }
            if (totalLength > UpdateSettings.MaxDownloadBytes)
            {
                httpDownLoad!.error = string.Create(CultureInfo.InvariantCulture, $"the archive is announced at {totalLength} bytes, more than the limit of {UpdateSettings.MaxDownloadBytes}");
                httpDownLoad.onSuccess?.Invoke(false);
                return;
            }

            long have;
            // A folder where the archive goes, or a file where its folder goes, would fail every try: set aside.
            var blocked = ContentFiles.ClearWay(Application.PersistentDataPath, localZipFile!);
            if (blocked != null) throw new IOException(blocked);
            Directory.CreateDirectory(Path.GetDirectoryName(localZipFile)!);
            using (var file = new FileStream(localZipFile!, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
            {
                have = file.Length;
            }
            if (DeviceInfo.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork && ByteToMb(totalLength - have) > 80f)
            {
                VersionUpdateUtil.resUpdateManager?.versionUpdateWindow?.PopNoticeWithLanguage("Traffic_Update_Tips", 2, OnNoticButton, "Button_Sure");
                return;
            }
            StartDownload();
        }
        catch (Exception e)
        {
            httpDownLoad!.error = e.Message;
            httpDownLoad.onSuccess?.Invoke(false);
        }
        finally
        {
            request.Dispose();
        }
    }

    private void StartDownload()
    {
        try
        {
            httpDownLoad!.Start(url, totalLength, localZipFile!);
        }
        catch (Exception e)
        {
            httpDownLoad!.error = e.Message;
            OnDoLoadSuccess(false);
        }
    }

    public void OnNoticButton(bool yes)
    {
        if (yes) StartDownload();
        else StateManagerSingle.Instance.TransitToState(StateEnum.AllSuccessState);
    }

    public void OnDoLoadSuccess(bool isSuccess)
    {
        if (isSuccess)
        {
            DownLoadFileMd5Compare();
            return;
        }
        VersionUpdateUtil.ErrorTips = "Download_Error_Content";
        VersionUpdateUtil.Error = "Download Fail ：" + httpDownLoad?.error;
        StateManagerSingle.Instance.TransitToState(StateEnum.ResourceVersionErrorState);
    }

    public void OnDownLoadProgress(float percent)
    {
        var window = VersionUpdateUtil.resUpdateManager?.versionUpdateWindow;
        if (window == null || httpDownLoad == null) return;
        window.SetPercent(percent);
        var config = VersionUpdateUtil.resUpdateManager!.versionUpdateLocalizationConfig;
        string format = config?.GetValue("To_update", VersionUpdateLocalizationConfig.FileName) ?? "To_update";
        string speed = httpDownLoad.speed.ToString(CultureInfo.InvariantCulture);
        string got = ByteToMb(httpDownLoad.fileLength).ToString(CultureInfo.InvariantCulture);
        string all = ByteToMb(httpDownLoad.totalLength).ToString(CultureInfo.InvariantCulture);
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format, speed, got, all);
        }
        catch (FormatException)
        {
            // A text with a stray brace is shown as it is rather than breaking the download.
            text = format;
        }
        window.SetContenx(text);
    }

    public void DownLoadFileMd5Compare()
    {
        var manager = VersionUpdateUtil.resUpdateManager;
        manager?.versionUpdateWindow?.SetContenxWithLanguage("Check_The_File");
        if (manager?.StartRoutine(CompareDigest(localZipFile!)) == null)
        {
            VersionUpdateUtil.ErrorTips = "TestingFileError_Content";
            VersionUpdateUtil.Error = "DlcMd5 != LocalMd5 :the updater is not running&&&" + VersionUpdateUtil.DlcMd5;
            StateManagerSingle.Instance.TransitToState(StateEnum.ResourceVersionErrorState);
        }
    }

    /// <summary>Hashes the archive on the worker, then unpacks it when the digest matches.</summary>
    private IEnumerator CompareDigest(string archive)
    {
        string md5 = string.Empty;
        var job = UpdateJob.Run(_ =>
        {
            try
            {
                md5 = Util.md5file(archive);
            }
            catch (IOException e)
            {
                // The facade's digest already says "md5file() fail, error:" and the cause.
                return e.Message;
            }
            return null;
        });
        yield return job;
        var manager = VersionUpdateUtil.resUpdateManager;
        if (job.Error != null)
        {
            DeleteArchive();
            VersionUpdateUtil.ErrorTips = "TestingFileError_Content";
            VersionUpdateUtil.Error = string.Format(CultureInfo.InvariantCulture, "DlcMd5 != LocalMd5 :{0}&&&{1}", job.Error, VersionUpdateUtil.DlcMd5);
            StateManagerSingle.Instance.TransitToState(StateEnum.ResourceVersionErrorState);
            yield break;
        }
        if (md5 == VersionUpdateUtil.DlcMd5)
        {
            string dest = VersionUpdateUtil.Join(Application.PersistentDataPath, Common.Utility.AssetBundlesOutputPath + "/" + manager?._platforName) + "/";
            if (manager?.StartRoutine(startZip(archive, dest)) == null)
            {
                VersionUpdateUtil.ErrorTips = "decompression_Error";
                VersionUpdateUtil.Error = "decompression error :the updater is not running";
                StateManagerSingle.Instance.TransitToState(StateEnum.ResourceVersionErrorState);
            }
            yield break;
        }
        DeleteArchive();
        VersionUpdateUtil.ErrorTips = "TestingFileError_Content";
        VersionUpdateUtil.Error = string.Format(CultureInfo.InvariantCulture, "DlcMd5 != LocalMd5 :{0}&&&{1}", md5, VersionUpdateUtil.DlcMd5);
        StateManagerSingle.Instance.TransitToState(StateEnum.ResourceVersionErrorState);
    }

    /// <summary>
    /// Unpacks into a side folder, then moves the files into <paramref name="dest"/> and records the
    /// new version, all or nothing.
    /// </summary>
    public IEnumerator startZip(string filePath, string dest)
    {
        var window = VersionUpdateUtil.resUpdateManager?.versionUpdateWindow;
        zipCoroutine = new ZipCoroutine { onProgress = OnZipProcess };
        window?.SetContenxWithLanguage("Ready_To_update");
        string staging = StagingFolder();
        string backup = BackupFolder();
        var prepare = UpdateJob.Run(_ =>
        {
            var failure = ContentFiles.DeleteFolder(staging);
            if (failure != null) return failure;
            Directory.CreateDirectory(staging);
            return null;
        });
        yield return prepare;
        string? failure = prepare.Error;
        if (failure == null)
        {
            yield return zipCoroutine.StartDecompress(filePath, staging);
            string? code = string.IsNullOrEmpty(zipCoroutine.error) ? null : zipCoroutine.error;
            if (code != null)
            {
                failure = zipCoroutine.detail == null ? code : code + " (" + zipCoroutine.detail + ")";
                Log.Warning("unpacking " + filePath + " failed with " + code + Describe(code) + (zipCoroutine.detail == null ? "" : ": " + zipCoroutine.detail));
                // An archive refused for what it holds would be refused again: it is not kept for the retry.
                if (code != ZipExtractor.WriteFailed.ToString(CultureInfo.InvariantCulture)) DeleteArchive();
            }
        }
        if (failure == null)
        {
            string record = VersionUpdateUtil.VersionText(VersionUpdateUtil.ServerVersionData);
            string recordPath = VersionUpdateUtil.VersionFilePersistentPath;
            string root = Application.PersistentDataPath;
            var move = UpdateJob.Run(job => MoveIn(staging, dest, backup, record, recordPath, root, job));
            while (!move.IsDone)
            {
                window?.SetPercent(move.Progress);
                yield return null;
            }
            failure = move.Error;
        }
        var cleanup = UpdateJob.Run(_ =>
        {
            ContentFiles.RemoveQuietly(staging);
            return null;
        });
        yield return cleanup;
        if (failure != null)
        {
            VersionUpdateUtil.ErrorTips = "decompression_Error";
            VersionUpdateUtil.Error = string.Format(CultureInfo.InvariantCulture, "decompression error :{0}", failure);
            StateManagerSingle.Instance.TransitToState(StateEnum.ResourceVersionErrorState);
            yield break;
        }
        DeleteArchive();
        StateManagerSingle.Instance.TransitToState(StateEnum.AllSuccessState);
    }

    /// <summary>The worker's part of the patch: moves the unpacked files in and writes the record, or puts everything back.</summary>
    [Engine.Scripting.NoHotfix]
    private static string? MoveIn(string staging, string dest, string backup, string record, string recordPath, string root, UpdateJob job)
    {
        var files = Directory.GetFiles(staging, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(staging, file).Replace('\\', '/'))
            .OrderBy(rel => rel, StringComparer.Ordinal)
            .ToList();
        var blocked = ContentFiles.ClearWay(root, dest.TrimEnd('/'), folder: true);
        if (blocked != null) return blocked;
        if (!Directory.Exists(dest)) Directory.CreateDirectory(dest);
        var transaction = new ContentTransaction(dest, backup);
        var failure = transaction.MoveIn(staging, files, job);
        if (failure != null) return failure;
        try
        {
            blocked = ContentFiles.ClearWay(root, recordPath);
            if (blocked != null) throw new IOException(blocked);
            AtomicFile.WriteAllText(recordPath, record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string reason = "cannot write the version file: " + e.Message;
            var undone = transaction.Rollback();
            return undone == null ? reason : reason + "; " + undone;
        }
        transaction.Commit();
        return null;
    }

    public void OnZipProcess(float percent) => VersionUpdateUtil.resUpdateManager?.versionUpdateWindow?.SetPercent(percent);

    /// <summary>A byte count as megabytes for display: two decimals cut off below 1, whole numbers above.</summary>
    public static float ByteToMb(long bytes)
    {
        float m = bytes * (1f / (1 << 20));
        if (m < 1f) return m < 0.011f ? 0.01f : (int)(m * 100f) / 100f;
        return (int)m;
    }

    /// <summary>The digest of a file's bytes as 32 lower-case hexadecimal digits.</summary>
    internal static string Md5File(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    private static string StagingFolder() => VersionUpdateUtil.Join(Application.PersistentDataPath, "UpdateStaging");

    private static string BackupFolder() => VersionUpdateUtil.Join(Application.PersistentDataPath, "UpdateBackup");

    private static string Describe(string code) => code switch
    {
        "-1" => " (the archive cannot be opened)",
        "-2" => " (an entry's path leaves the bundle folder; the archive is refused)",
        "-3" => " (a file cannot be written)",
        "-4" => " (the archive is damaged)",
        "-5" => " (the archive expands beyond the unpacking limits or holds too many entries; it is refused)",
        "-6" => " (the archive puts a file where it also needs a folder; it is refused)",
        _ => string.Empty,
    };

    private void DeleteArchive()
    {
        try
        {
            if (localZipFile != null && File.Exists(localZipFile)) File.Delete(localZipFile);
        }
        catch (Exception e)
        {
            Log.Warning("cannot delete " + localZipFile + ": " + e.Message);
        }
    }

    /// <summary>A second handling of a digest mismatch: asks before downloading again.</summary>
    public void OnMd5CompareError() =>
        VersionUpdateUtil.resUpdateManager?.versionUpdateWindow?.PopNoticeWithLanguage("TestingFileError_Content", 2, OnNotice, "Button_Sure");

    public void OnNotice(bool yes)
    {
        DeleteArchive();
        if (yes) StartDownload();
        else StateManagerSingle.Instance.TransitToState(StateEnum.AllSuccessState);
    }
}
