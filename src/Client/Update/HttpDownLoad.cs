using System.Globalization;
using Engine;

/// <summary>
/// Fetches one large file into a local file and resumes an interrupted download: the length
/// already on disk is the start of the range asked for, and the body is appended in fragments
/// as it arrives, with progress and speed. Every download ends in exactly one <see cref="onSuccess"/>.
/// The file never grows past the full length given to <see cref="Start"/>: an answer that would
/// bring more (a server that ignores the range and sends the whole file again, say) fails, and the
/// partial file, which could not be resumed against such an answer, is deleted.
/// </summary>
public sealed class HttpDownLoad
{
    public Action<float>? onProgress;
    public Action<float>? onSpeed;
    public Action<bool>? onSuccess;

    public string? error;
    public long fileLength;
    public float lastFileLength;
    public long totalLength;
    public float LastTime;
    private float _speed;
    public bool isDone;
    public bool isStop;
    private float _progress;
    public float timeMark;
    public long downLoadSizeMark;
    public int downloadProgress;

    private UpdateHttpRequest? _request;
    private bool _ended;

    public float speed
    {
        get => _speed;
        set
        {
            _speed = value;
            onSpeed?.Invoke(value);
        }
    }

    public float progress
    {
        get => _progress;
        set
        {
            _progress = value;
            onProgress?.Invoke(value);
        }
    }

    /// <summary>Asks for the file's size with a HEAD request; the callback reads "Content-Length".</summary>
    public UpdateHttpRequest GetDownLoadSize(string url, Action<UpdateHttpRequest, UpdateHttpResponse?> callback)
    {
        error = string.Empty;
        var request = new UpdateHttpRequest(url, HttpMethod.Head, callback);
        request.Send();
        return request;
    }

    /// <summary>Downloads <paramref name="url"/> into <paramref name="filePath"/>, <paramref name="length"/> being the full size.</summary>
    public void Start(string url, long length, string filePath)
    {
        error = string.Empty;
        // Nothing but a regular file of the data folder is written: a pipe or a link out is set aside.
        StoredFiles.PrepareWrite(filePath);
        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using (var file = new FileStream(filePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
        {
            fileLength = file.Length;
        }
        LastTime = (float)Time.UnscaledTime;
        if (fileLength < length)
        {
            if (fileLength > int.MaxValue) throw new IOException("download offset beyond 2 GiB: " + fileLength);
            totalLength = length - fileLength;
            _request?.Dispose();
            _ended = false;
            string path = filePath;
            _request = new UpdateHttpRequest(url, HttpMethod.Get, (req, resp) => OnRequest(req, resp, path))
            {
                RangeFrom = (int)fileLength,
                MaxBodyBytes = totalLength,
                UseStreaming = true,
                StreamFragmentSize = 1024,
                DisableCache = true,
            };
            _request.Send();
            return;
        }
        if (fileLength == length)
        {
            fileLength = 0;
            progress = 1f;
        }
        onSuccess?.Invoke(true);
    }

    /// <summary>Drops the request in flight, if any; no callback follows.</summary>
    public void Stop()
    {
        isStop = true;
        _request?.Dispose();
        _request = null;
    }

    private void OnRequest(UpdateHttpRequest request, UpdateHttpResponse? response, string filePath)
    {
        try
        {
            HandleRequest(request, response, filePath);
        }
        catch (Exception e)
        {
            // A file that cannot be written ends the download instead of leaving it hanging.
            request.Dispose();
            error = "Request Finished with Error! " + e.Message;
            Log.Error(error);
            Finish(false);
        }
    }

    private void HandleRequest(UpdateHttpRequest request, UpdateHttpResponse? response, string filePath)
    {
        switch (request.State)
        {
            case UpdateRequestState.Processing:
                var fragments = response?.GetStreamedFragments();
                if (fragments != null) ProcessFragments(fragments, filePath);
                return;
            case UpdateRequestState.Finished:
                if (response == null || !response.IsSuccess)
                {
                    error = string.Format(CultureInfo.InvariantCulture,
                        "Request finished Successfully, but the server sent an error. Status Code: {0}-{1} Message: {2}",
                        response?.StatusCode ?? 0, response?.Message ?? string.Empty, response?.DataAsText ?? string.Empty);
                    Log.Warning(error);
                    Finish(false);
                    return;
                }
                var last = response.GetStreamedFragments();
                if (last != null) ProcessFragments(last, filePath);
                Finish(response.IsStreamingFinished);
                return;
            case UpdateRequestState.Error:
                error = "Request Finished with Error! " + Details(request);
                if (request.Exception is UpdateLimitException) DropPartial(filePath);
                break;
            case UpdateRequestState.Aborted:
                error = "Request Finished with Aborted! " + Details(request);
                break;
            case UpdateRequestState.ConnectionTimedOut:
                error = "Connection Timed Out!";
                break;
            case UpdateRequestState.TimedOut:
                error = "Processing the request Timed Out!";
                break;
            default:
                return;
        }
        Log.Error(error);
        Finish(false);
    }

    private void Finish(bool ok)
    {
        if (_ended) return;
        _ended = true;
        _request = null;
        onSuccess?.Invoke(ok);
    }

    private static void DropPartial(string filePath)
    {
        try
        {
            File.Delete(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("cannot delete " + filePath + ": " + e.Message);
        }
    }

    internal static string Details(UpdateHttpRequest request) =>
        request.Exception != null ? request.Exception.Message + "\n" + request.Exception.StackTrace : "No Exception";

    /// <summary>Appends the fragments to the file and updates progress and speed.</summary>
    public void ProcessFragments(List<byte[]> fragments, string filePath)
    {
        if (fragments.Count == 0) return;
        long count = downloadProgress;
        StoredFiles.PrepareWrite(filePath);
        using (var file = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            for (int i = 0; i < fragments.Count; i++)
            {
                file.Write(fragments[i]);
                count += fragments[i].Length;
            }
        }
        fileLength = count;
        progress = totalLength > 0 ? (float)count / totalLength : 1f;
        float now = (float)Time.UnscaledTime;
        if (now - LastTime >= 1f)
        {
            speed = (fileLength - lastFileLength) / 1024f / (now - LastTime);
            LastTime = now;
            lastFileLength = fileLength;
        }
        downloadProgress = (int)count;
    }
}
