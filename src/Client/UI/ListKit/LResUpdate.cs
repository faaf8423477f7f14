using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Scripting;

namespace Lui;

/// <summary>
/// The toolkit's per-file resource updater: compares the local "version.ver" (name,version lines)
/// with the resource server's, fetches every file whose version text differs or is missing into
/// the persistent data folder one after another, then writes the server's list as the local one.
/// The version text is any text the server chooses; where it is an MD5 digest (32 hexadecimal
/// digits) the fetched bytes must match it. A file whose download fails, whose bytes do not match
/// its digest, or whose name would leave the persistent folder is not written, and its old local
/// entry stays in the new list, so the next update tries it again.
/// </summary>
[NoHotfix]
public class LResUpdate : Behaviour
{
    public const string VERSION_FILE = "version.ver";

    public Dictionary<string, string> LocalResVersion = new();
    public Dictionary<string, string> ServerResVersion = new();
    public List<string> NeedDownFiles = new();
    public bool NeedUpdateLocalVersionFile;
    public Action? onCompleteHandler;

    // Server order of the entries (a dictionary does not promise it).
    private readonly List<string> _serverOrder = new();
    private readonly HashSet<string> _notFetched = new(StringComparer.Ordinal);

    public delegate void HandleFinishDownload(LDownload download);

    public static string LOCAL_RES_URL
    {
        get
        {
            var config = LGameConfig.GetInstance();
            return config.isDebug || !config.isHotFix
                ? config.StreamingAssetsPath
                : LGameConfig.LOCAL_URL_PREFIX + config.PersistentAssetsPath;
        }
    }

    public static string LOCAL_RES_PATH => LGameConfig.GetInstance().PersistentAssetsPath;

    private static string ServerUrl => LGameConfig.GetInstance().SERVER_RES_URL;

    public void checkUpdate()
    {
        Log.Info("开始热更");
        LocalResVersion = new Dictionary<string, string>();
        ServerResVersion = new Dictionary<string, string>();
        NeedDownFiles = new List<string>();
        NeedUpdateLocalVersionFile = false;
        _serverOrder.Clear();
        _notFetched.Clear();
        Log.Info("客户端ver:" + LOCAL_RES_URL + VERSION_FILE);
        StartRoutine(DownLoad(LOCAL_RES_URL + VERSION_FILE, local =>
        {
            ParseVersionFile(local.error.Length == 0 ? local.text : null, LocalResVersion, null);
            string serverList = ServerUrl + "/" + VERSION_FILE;
            Log.Info("服务端ver:" + serverList);
            StartRoutine(DownLoad(serverList, server =>
            {
                string? text = server.error.Length == 0 ? server.text : null;
                if (text == null)
                {
                    // Nothing can be compared: the update ends without writing, and says why.
                    Log.Error("server version.ver unreadable: " + serverList + (server.error.Length > 0 ? " " + server.error : string.Empty));
                }
                ParseVersionFile(text, ServerResVersion, _serverOrder);
                CompareVersion();
                DownLoadRes();
            }));
        }));
    }

    private static IEnumerator DownLoad(string url, HandleFinishDownload? finishFun)
    {
        var download = LDownload.Start(url);
        yield return download;
        finishFun?.Invoke(download);
        download.Dispose();
    }

    public static void ParseVersionFile(string? content, Dictionary<string, string> dict, List<string>? order)
    {
        if (string.IsNullOrEmpty(content)) return;
        foreach (var line in content.Split('\n'))
        {
            var parts = line.Split(',');
            if (parts.Length != 2) continue;
            if (dict.TryAdd(parts[0], parts[1])) order?.Add(parts[0]);
        }
    }

    private void CompareVersion()
    {
        foreach (var name in _serverOrder)
        {
            string digest = ServerResVersion[name];
            if (LocalResVersion.TryGetValue(name, out var local) && local == digest) continue;
            if (!IsSafeName(name))
            {
                Log.Error("version.ver names a file outside the resource folder, skipped: " + name);
                _notFetched.Add(name);
                continue;
            }
            NeedDownFiles.Add(name);
            Log.Info("需更新：" + name);
        }
        NeedUpdateLocalVersionFile = NeedDownFiles.Count > 0;
    }

    /// <summary>A relative path of plain segments: no root, drive, backslash, "." or ".." segment.</summary>
    internal static bool IsSafeName(string name)
    {
        if (name.Length == 0 || name.Contains('\\') || name.Contains(':') || name.Contains('\0') || name.StartsWith('/')) return false;
        if (Path.IsPathRooted(name)) return false;
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        }
        string root = Path.GetFullPath(LOCAL_RES_PATH);
        string full = Path.GetFullPath(Path.Combine(root, name));
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    private static string EscapedUrl(string name) => string.Join("/", name.Split('/').Select(Uri.EscapeDataString));

    private void DownLoadRes()
    {
        if (NeedDownFiles.Count == 0)
        {
            UpdateLocalVersionFile();
            return;
        }
        string name = NeedDownFiles[0];
        NeedDownFiles.RemoveAt(0);
        StartRoutine(DownLoad(ServerUrl + "/" + EscapedUrl(name), download =>
        {
            var data = download.bytes;
            if (download.error.Length > 0 || data == null)
            {
                Log.Error("download failed, the old file stays: " + name + " " + download.error);
                _notFetched.Add(name);
                DownLoadRes();
                return;
            }
            if (IsDigest(ServerResVersion[name]) && !DigestMatches(data, ServerResVersion[name]))
            {
                Log.Error("downloaded file does not match its digest in version.ver, the old file stays: " + name);
                _notFetched.Add(name);
                DownLoadRes();
                return;
            }
            ReplaceLocalRes(name, data, DownLoadRes);
        }));
    }

    /// <summary>Whether a listed version text is an MD5 digest: 32 hexadecimal digits (a line-end carriage return aside).</summary>
    internal static bool IsDigest(string listed)
    {
        var text = listed.AsSpan().TrimEnd('\r');
        if (text.Length != 32) return false;
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        return true;
    }

    /// <summary>Whether the bytes' MD5, in hexadecimal, is the listed digest (letter case and a line-end carriage return aside).</summary>
    internal static bool DigestMatches(byte[] data, string listed)
    {
        string expected = listed.TrimEnd('\r');
        string actual = Convert.ToHexStringLower(MD5.HashData(data));
        return string.Equals(expected, actual, StringComparison.OrdinalIgnoreCase);
    }

    private void ReplaceLocalRes(string fileName, byte[] data, Action onComplete)
    {
        string path = LOCAL_RES_PATH + fileName;
        try
        {
            WriteReplacing(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("cannot write " + path + ": " + e.Message);
            _notFetched.Add(fileName);
        }
        onComplete();
    }

    /// <summary>Writes beside the target first, so a cut write never leaves a half file in its place.</summary>
    private static void WriteReplacing(string path, byte[] data)
    {
        string? dir = Path.GetDirectoryName(path);
        string temp = path + ".part";
        // In the data folder nothing is written through a link out of it, nor into a pipe.
        Engine.StoredFiles.PrepareWrite(temp);
        Engine.StoredFiles.PrepareWrite(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            stream.Write(data, 0, data.Length);
            stream.Flush(true);
        }
        File.Move(temp, path, true);
    }

    private void UpdateLocalVersionFile()
    {
        if (NeedUpdateLocalVersionFile)
        {
            var text = new StringBuilder();
            foreach (var name in _serverOrder)
            {
                string digest;
                if (_notFetched.Contains(name))
                {
                    // Not brought up to date: the old entry, or none, stays current.
                    if (!LocalResVersion.TryGetValue(name, out digest!)) continue;
                }
                else
                {
                    digest = ServerResVersion[name];
                }
                text.Append(name).Append(',').Append(digest).Append('\n');
            }
            try
            {
                WriteReplacing(LOCAL_RES_PATH + VERSION_FILE, new UTF8Encoding(false).GetBytes(text.ToString()));
                Log.Info("更新版本号");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("cannot write " + LOCAL_RES_PATH + VERSION_FILE + ": " + e.Message);
            }
        }
        Complate();
    }

    private void Complate()
    {
        onCompleteHandler?.Invoke();
        Log.Info("热更完成");
    }
}
