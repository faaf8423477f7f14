using System.Collections;
using Common;
using Engine;
using Engine.Scripting;

public static partial class Util
{
    private const float WebRequestTimeoutSeconds = 2f;

    /// <summary>
    /// A routine of one HTTP GET of <paramref name="path"/>: the body's text to <paramref name="callback"/>
    /// on success (status 200 to 299 or 304), otherwise a failure text to <paramref name="errCallback"/>
    /// and an error line. Only an absolute http or https address is fetched: anything else a script
    /// gives is refused as a failure without a response, so script content cannot reach local files
    /// or other schemes.
    /// </summary>
    [ScriptHidden]
    public static IEnumerator WWWRequest(Action<string>? callback, Action<string>? errCallback, string path, CoroutineManager? tasks)
    {
        if (string.IsNullOrEmpty(path))
        {
            errCallback?.Invoke("request error !!, path = " + path);
            yield break;
        }
        if (!Engine.Platform.IsWebAddress(path) || !Uri.TryCreate(path, UriKind.Absolute, out _))
        {
            Engine.Log.Error("refused a script web request to an address that is not absolute http or https: " + path);
            errCallback?.Invoke("request error !!,path:" + path);
            yield break;
        }
        using var request = new UpdateHttpRequest(path, HttpMethod.Get, null) { TimeoutSeconds = WebRequestTimeoutSeconds };
        request.Send();
        yield return request.WaitUntilDone();
        UpdateHttpResponse? response = request.Response;
        bool failedState = request.State is UpdateRequestState.Error or UpdateRequestState.ConnectionTimedOut or UpdateRequestState.TimedOut;
        if (response != null && response.IsSuccess && !failedState)
        {
            if (response.DataAsText != null) callback?.Invoke(response.DataAsText);
            yield break;
        }
        errCallback?.Invoke(response != null ? "request error !!,path:" + path + ",  State:" + request.State : "request error !!,path:" + path);
        Engine.Log.Error(" read file notice json error!!");
    }
}

/// <summary>The folders where script-given paths may create or write: the game's own folders only.</summary>
internal static class ScriptPaths
{
    /// <summary>Throws (after an error line) unless <paramref name="path"/> lies in the persistent-data, application-data or packaged-content folder.</summary>
    public static void RequireInside(string path, string what)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException(what + ": not a path: " + path, nameof(path), e);
        }
        foreach (string root in Roots())
        {
            if (IsInside(full, root)) return;
        }
        Engine.Log.Error(what + ": refused the path " + path + ", which lies outside the game's folders");
        throw new UnauthorizedAccessException(what + ": the path " + path + " lies outside the game's folders");
    }

    private static IEnumerable<string> Roots()
    {
        yield return Application.PersistentDataPath;
        yield return Application.DataPath;
        yield return Application.PackagedContentPath;
    }

    private static bool IsInside(string full, string root)
    {
        if (string.IsNullOrEmpty(root)) return false;
        string folder = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        return full.Equals(folder, StringComparison.Ordinal)
            || full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
