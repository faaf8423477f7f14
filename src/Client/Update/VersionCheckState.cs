using System.Collections;
using System.Globalization;
using Engine;
using Korvane;

/// <summary>
/// The first working state: reads the installed version record (sending the machine to the
/// packaged-content copy when there is none, or one of another application version, and to the
/// repair of the installed content when an earlier run found it damaged), asks the update server
/// for its version file and digest list, and decides between an application update, a required or
/// offered content patch, and no update. Version files are read within
/// <see cref="UpdateSettings.MaxTextBytes"/>, from disk as from the server.
/// </summary>
public sealed class VersionCheckState : IState
{
    public UpdateHttpRequest? hTTPRequest;

    public void Enter()
    {
        var window = VersionUpdateUtil.resUpdateManager?.versionUpdateWindow;
        window?.SetContenxWithLanguage("Text_Detection");
        window?.SetPercent(0f);
        bool loaded = LoadpersistenVersion();
        string appVersion = VersionUpdateUtil.GetVersionInGame();
        if (!loaded || appVersion != VersionUpdateUtil.PersistentData.AppVersion)
        {
            var copy = StateManagerSingle.Instance.GetState<StreamToPersisState>();
            if (copy.copiedThisRun)
            {
                // The copy just finished and still gives no record of this application: copying
                // again would loop for ever, so report it once and let the player decide.
                VersionUpdateUtil.Error = "after copying the packaged content the version file names application "
                    + (loaded ? VersionUpdateUtil.PersistentData.AppVersion : "(unreadable)") + ", not " + appVersion;
                StateManagerSingle.Instance.TransitToState(StateEnum.StreamToPersisErrorState);
                return;
            }
            copy.repairOnly = false;
            StateManagerSingle.Instance.TransitToState(StateEnum.StreamToPersisState);
            return;
        }
        var installed = StateManagerSingle.Instance.GetState<StreamToPersisState>();
        if (!installed.copiedThisRun && Common.ContentRepair.IsRequested)
        {
            // Only after a failed read or a failed start: a normal start costs one look for the marker.
            installed.repairOnly = true;
            StateManagerSingle.Instance.TransitToState(StateEnum.StreamToPersisState);
            return;
        }
        GlobalConst.versionData = VersionUpdateUtil.PersistentData;
        LoadServerVersion();
    }

    public void Exit()
    {
        hTTPRequest?.Dispose();
        hTTPRequest = null;
    }

    /// <summary>Loads the installed record: the persistent root's version file first, then the one under the version folder.</summary>
    public bool LoadpersistenVersion()
    {
        try
        {
            string persistent = StripFileScheme(VersionUpdateUtil.VersionFilePersistentPath);
            string debug = StripFileScheme(VersionUpdateUtil.VersionFileDebugPath);
            // Only regular files are read: a named pipe, a device or a link out of the data folder
            // there is set aside, and the record counts as missing (the packaged content is copied).
            if (StoredFiles.FileExists(debug) && ReadRecord(debug) is { } debugText && VersionUpdateUtil.SetVersionData(ref VersionUpdateUtil.PersistentData, debugText)) return true;
            if (StoredFiles.FileExists(persistent) && ReadRecord(persistent) is { } text) return VersionUpdateUtil.SetVersionData(ref VersionUpdateUtil.PersistentData, text);
            return false;
        }
        catch (Exception e)
        {
            Log.Error("LoadpersistenVersion error:" + e.Message);
            return false;
        }
    }

    public void LoadServerVersion()
    {
        if (string.IsNullOrEmpty(ServerBaseUrl))
        {
            VersionUpdateUtil.Error = "VersionUpdateUtil.PersistentData.SourceUrl is null or empty";
            StateManagerSingle.Instance.TransitToState(StateEnum.VersionCheckErrorState);
            return;
        }
        hTTPRequest?.Dispose();
        hTTPRequest = null;
        VersionUpdateUtil.resUpdateManager?.StartRoutine(_loadServerVersion());
    }

    /// <summary>The base of the first request: the host's override, else the installed record's.</summary>
    private static string? ServerBaseUrl =>
        string.IsNullOrEmpty(UpdateSettings.SourceUrlOverride) ? VersionUpdateUtil.PersistentData.SourceUrl : UpdateSettings.SourceUrlOverride;

    public IEnumerator _loadServerVersion()
    {
        var local = VersionUpdateUtil.PersistentData;
        string url = VersionUpdateUtil.ServerUrl(ServerBaseUrl, VersionUpdateUtil.VersionFolder + "/" + local.AppVersion + "/" + VersionUpdateUtil.VersionFilename);
        var request = Get(url);
        yield return request.WaitUntilDone();
        if (!ReferenceEquals(request, hTTPRequest)) yield break; // the state was left meanwhile
        if (request.Response == null || !IsGood(request))
        {
            OnWebRequestError(request);
            yield break;
        }
        if (!request.Response.IsValidText)
        {
            VersionUpdateUtil.Error = "ServerVersionData is not UTF-8 text: " + url;
            StateManagerSingle.Instance.TransitToState(StateEnum.VersionCheckErrorState);
            yield break;
        }
        VersionUpdateUtil.ServerVersionData = default;
        if (!VersionUpdateUtil.SetVersionData(ref VersionUpdateUtil.ServerVersionData, request.Response.DataAsText))
        {
            // An answer without text is no usable record either.
            VersionUpdateUtil.Error = "ServerVersionData Format is Error";
            StateManagerSingle.Instance.TransitToState(StateEnum.VersionCheckErrorState);
            yield break;
        }
        var server = VersionUpdateUtil.ServerVersionData;
        VersionUpdateUtil.DlcFileName = local.SourceVersion + "_" + server.SourceVersion + ".zip";
        request.Dispose();

        string md5Url = VersionUpdateUtil.ServerUrl(server.SourceUrl, VersionUpdateUtil.VersionFolder + "/" + server.AppVersion + "/" + server.SourceVersion + "/" + VersionUpdateUtil.DlcZipMd5Files);
        request = Get(md5Url);
        yield return request.WaitUntilDone();
        if (!ReferenceEquals(request, hTTPRequest)) yield break;
        Log.Info("Start " + VersionUpdateUtil.DlcZipMd5Files);
        if (request.Response == null || !IsGood(request))
        {
            OnWebRequestError(request);
            yield break;
        }
        if (!request.Response.IsValidText)
        {
            VersionUpdateUtil.Error = "the digest list is not UTF-8 text: " + md5Url;
            StateManagerSingle.Instance.TransitToState(StateEnum.VersionCheckErrorState);
            request.Dispose();
            yield break;
        }
        if (request.Response.DataAsText != null) GetDlcInfo(request.Response.DataAsText);
        request.Dispose();
        hTTPRequest = null;
        CheckServerToPersisen();
    }

    private UpdateHttpRequest Get(string url)
    {
        var request = new UpdateHttpRequest(url, HttpMethod.Get, null) { TimeoutSeconds = UpdateSettings.VersionRequestTimeoutSeconds };
        hTTPRequest = request;
        request.Send();
        return request;
    }

    private static bool IsGood(UpdateHttpRequest request) =>
        request.State == UpdateRequestState.Finished && request.Response is { IsSuccess: true };

    /// <summary>Finds the wanted archive's digest in the digest list; stops at the first empty line.</summary>
    public bool GetDlcInfo(string txt)
    {
        using var reader = new StringReader(txt);
        while (true)
        {
            var line = reader.ReadLine();
            if (string.IsNullOrEmpty(line)) return false;
            var parts = line.Split(':');
            if (parts.Length < 2)
            {
                Log.Error("DLCINFO is error");
                return false;
            }
            if (parts[0] == VersionUpdateUtil.DlcFileName)
            {
                VersionUpdateUtil.DlcMd5 = parts[1];
                return true;
            }
        }
    }

    public void OnWebRequestError(UpdateHttpRequest request)
    {
        VersionUpdateUtil.Error = "Request Finished with Error! " + HttpDownLoad.Details(request);
        StateManagerSingle.Instance.TransitToState(StateEnum.VersionCheckErrorState);
        request.Dispose();
    }

    public void CheckServerToPersisen()
    {
        Log.Info("Start CheckServerToPersisen");
        var server = VersionUpdateUtil.ServerVersionData;
        var local = VersionUpdateUtil.PersistentData;
        GlobalConst.versionData = server;
        if (server.AppVersion != local.AppVersion)
        {
            StateManagerSingle.Instance.TransitToState(StateEnum.AppVersionState);
            return;
        }
        if (server.SourceVersion != local.SourceVersion)
        {
            switch (local.ComparSourceVersion(server))
            {
                case ResVersionType.Coercive:
                    StateManagerSingle.Instance.TransitToState(StateEnum.ResourceVersionState);
                    return;
                case ResVersionType.UnCoercive:
                    VersionUpdateUtil.resUpdateManager?.versionUpdateWindow?.PopNoticeWithLanguage("Content2", 2, OnButton, "Button_Sure");
                    return;
                default:
                    StateManagerSingle.Instance.TransitToState(StateEnum.AllSuccessState);
                    return;
            }
        }
        StateManagerSingle.Instance.TransitToState(StateEnum.AllSuccessState);
    }

    public void OnButton(bool yes) =>
        StateManagerSingle.Instance.TransitToState(yes ? StateEnum.ResourceVersionState : StateEnum.AllSuccessState);

    /// <summary>
    /// Reads the packaged version file at <paramref name="path"/> into
    /// <see cref="VersionUpdateUtil.StreamingVersionData"/>: by URL where the packaged folder is an
    /// address, else from the file. An empty or unreadable text is a version-check error. The update
    /// itself does not run this routine.
    /// </summary>
    public IEnumerator ReadStreamingText(string path)
    {
        string text = string.Empty;
        if (Application.PackagedContentPath.Contains("://", StringComparison.Ordinal))
        {
            UpdateHttpRequest request;
            try
            {
                request = new UpdateHttpRequest(new Uri(path, UriKind.Absolute).AbsoluteUri, HttpMethod.Get, null);
                request.Send();
            }
            catch (Exception e)
            {
                VersionUpdateUtil.Error = string.Format(CultureInfo.InvariantCulture, "<Load Version error> WWW.req exception. Error.Message = {0}, path = {1}", e.Message, path);
                StateManagerSingle.Instance.TransitToState(StateEnum.VersionCheckErrorState);
                yield break;
            }
            using (request)
            {
                yield return request.WaitUntilDone();
                if (IsGood(request) && !request.Response!.IsValidText)
                {
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "<ReadStreaming failed>; error.info = not UTF-8 text, path = {0}", path));
                }
                else if (IsGood(request))
                {
                    text = request.Response!.DataAsText ?? string.Empty;
                }
                else
                {
                    string info = request.Exception?.Message ?? (request.Response == null ? request.State.ToString() : request.Response.StatusCode.ToString(CultureInfo.InvariantCulture));
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, "<ReadStreaming failed>; error.info = {0}, path = {1}", info, path));
                }
            }
        }
        else
        {
            try
            {
                string file = StripFileScheme(path);
                text = ContentFiles.ReadText(file, UpdateSettings.MaxTextBytes, out var why) ?? throw new IOException(why + ": " + file);
            }
            catch (Exception e)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "<Load Version error> File.ReadAllText exception. Error.Message = {0}, path = {1}", e.Message, path));
            }
        }
        if (string.IsNullOrEmpty(text))
        {
            VersionUpdateUtil.Error = "StreamingVersionData IsNullOrEmpty";
            StateManagerSingle.Instance.TransitToState(StateEnum.VersionCheckErrorState);
            yield break;
        }
        VersionUpdateUtil.StreamingVersionData = default;
        if (!VersionUpdateUtil.SetVersionData(ref VersionUpdateUtil.StreamingVersionData, text))
        {
            VersionUpdateUtil.Error = "StreamingVersionData format is error";
            StateManagerSingle.Instance.TransitToState(StateEnum.VersionCheckErrorState);
        }
    }

    // A record larger than any version file is no record: it is reported and not read whole.
    private static string? ReadRecord(string path)
    {
        var text = ContentFiles.ReadText(path, UpdateSettings.MaxTextBytes, out var error);
        if (text == null) Log.Error("LoadpersistenVersion error:" + error + ": " + path);
        return text;
    }

    private static string StripFileScheme(string path) =>
        path.Replace("file://", string.Empty, StringComparison.Ordinal).Replace("File://", string.Empty, StringComparison.Ordinal);
}
