using System.Globalization;
using System.Text;
using Engine;

/// <summary>
/// The update's shared state (installed, server and packaged version records, the archive's name
/// and digest, the last error) and its path operations. Folder names inside URLs always use "/",
/// so the same text serves as a file path on every desktop system and as part of a URL.
/// </summary>
public static class VersionUpdateUtil
{
    public static ResUpdateManager? resUpdateManager;

    public static string VersionFilename = "Version.txt";
    public static string DlcZipMd5Files = "DlcZipsMd5.txt";

    public static VersionData StreamingVersionData;
    public static VersionData PersistentData;
    public static VersionData ServerVersionData;

    public static string? DlcFileName;
    public static string? DlcMd5;

    public static string Error = string.Empty;
    public static string ErrorTips = string.Empty;

    private static string _debugVersionPath = string.Empty;
    private static string _persistentPath = string.Empty;
    private static string _streamingPath = string.Empty;
    private static string _versionFolfer = "Version";

    /// <summary>"Version/" + the platform folder name.</summary>
    public static string VersionFolder
    {
        get
        {
            if (_versionFolfer == "Version") _versionFolfer = "Version/" + GetPlatformName();
            return _versionFolfer;
        }
    }

    /// <summary>A version file directly in the persistent folder; a developer aid that wins when it parses.</summary>
    public static string VersionFileDebugPath
    {
        get
        {
            if (_debugVersionPath.Length == 0) _debugVersionPath = Join(Application.PersistentDataPath, VersionFilename);
            return _debugVersionPath;
        }
    }

    public static string VersionFilePersistentPath
    {
        get
        {
            if (_persistentPath.Length == 0) _persistentPath = Join(Join(Application.PersistentDataPath, VersionFolder), VersionFilename);
            return _persistentPath;
        }
    }

    public static string VersionFileStreamingPath
    {
        get
        {
            if (_streamingPath.Length == 0) _streamingPath = Join(Join(Application.PackagedContentPath, VersionFolder), VersionFilename);
            return _streamingPath;
        }
    }

    public static string? GetPlatformName() => GetPlatformForVersion(Application.Platform);

    /// <summary>The version folder name of a platform: the same names as the bundle folders.</summary>
    public static string? GetPlatformForVersion(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.OSXPlayer => "OSX",
        RuntimePlatform.WindowsPlayer => "Windows",
        RuntimePlatform.LinuxPlayer => "Linux",
        _ => null,
    };

    /// <summary>Turns every backslash into "/"; an empty text is returned unchanged.</summary>
    public static string? PathSeparator(string? path)
    {
        if (string.IsNullOrEmpty(path)) return path;
        return path.Replace('\\', '/');
    }

    /// <summary>The application's own version string.</summary>
    public static string GetVersionInGame() => Application.Version;

    /// <summary>
    /// The packaged content's application version, for tools outside the game. The client is always
    /// a running game, so here it reports the misplaced call and gives the placeholder version.
    /// </summary>
    public static string GetVersionInEditor()
    {
        Log.Error("GetVersionInEditor call in Game.");
        return "0.0.0.1";
    }

    /// <summary>
    /// Parses a version text into <paramref name="versionData"/>; false (record unchanged) for an
    /// empty text or one of fewer than six lines. Lines after the sixth are ignored.
    /// </summary>
    public static bool SetVersionData(ref VersionData versionData, string? ret)
    {
        if (string.IsNullOrEmpty(ret))
        {
            Log.Error(ret ?? string.Empty);
            return false;
        }
        var lines = new string[6];
        int n = 0;
        using (var reader = new StringReader(ret))
        {
            while (n < 6)
            {
                var line = reader.ReadLine();
                if (line == null) break;
                lines[n++] = line.Trim();
            }
        }
        if (n < 6) return false;
        versionData.AppVersion = lines[0];
        versionData.AppUrl = lines[1];
        versionData.SourceVersion = lines[2];
        versionData.SourceUrl = lines[3];
        versionData.LoginUrl = lines[4];
        versionData.BBSUrl = lines[5];
        Log.Info(string.Format(CultureInfo.InvariantCulture, "AppVersion:{0}\nAppUrl:{1}\nSourceVersion:{2}\nSourceUrl:{3}",
            versionData.AppVersion, versionData.AppUrl, versionData.SourceVersion, versionData.SourceUrl));
        return true;
    }

    /// <summary>
    /// Writes the record as six lines (UTF-8 without byte-order mark). The text goes to a side file
    /// first and replaces the old file in one move, so a failed write never leaves a cut record.
    /// File-system failures reach the caller.
    /// </summary>
    public static void WriteVersionData(VersionData versionData, string filePath)
    {
        // The side file is removed whatever happens, so a failed write leaves no leftover either.
        AtomicFile.WriteAllBytes(filePath, new UTF8Encoding(false).GetBytes(VersionText(versionData)));
    }

    /// <summary>The record as the text of its file: six lines.</summary>
    public static string VersionText(VersionData versionData)
    {
        var sb = new StringBuilder();
        foreach (var field in new[] { versionData.AppVersion, versionData.AppUrl, versionData.SourceVersion, versionData.SourceUrl, versionData.LoginUrl, versionData.BBSUrl })
        {
            sb.Append(field ?? string.Empty).Append(Environment.NewLine);
        }
        return sb.ToString();
    }

    /// <summary>Adds a number to a dotted version read as digits of base 10^bitNum (editor tools).</summary>
    public static string? VersionIncrement(string? version, char separator, int bitNum, uint addValue)
    {
        if (string.IsNullOrEmpty(version)) return version;
        var parts = version.Split(separator);
        ulong b = (ulong)(uint)MathF.Pow(10f, bitNum);
        if (b == 0)
        {
            // A negative digit width gives no base to count in; the version stays as it was.
            Log.Error("VersionIncrement Error. digit width " + bitNum.ToString(CultureInfo.InvariantCulture) + " gives no base, version = " + version);
            return version;
        }
        ulong value = 0;
        for (int i = 0; i < parts.Length; i++)
        {
            if (!uint.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out uint digit))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "VersionIncrement Error. in index = {0},  version = {1}", i, version));
                digit = 0;
            }
            value = value * b + digit;
        }
        value += addValue;
        var digits = new ulong[parts.Length];
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (i == 0)
            {
                digits[0] = value;
                break;
            }
            digits[i] = value % b;
            value /= b;
        }
        return string.Join(separator, digits.Select(d => d.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// A server URL: the base, one "/" unless the base ends with one, and the relative path, with every
    /// backslash turned into "/", so a base written with or without its final "/" gives the same URL.
    /// </summary>
    public static string ServerUrl(string? baseUrl, string relative)
    {
        string b = PathSeparator(baseUrl) ?? string.Empty;
        string r = PathSeparator(relative) ?? string.Empty;
        return b.Length == 0 || b[^1] == '/' ? b + r : b + "/" + r;
    }

    /// <summary>Joins two path parts with "/" unless the first already ends with a separator.</summary>
    internal static string Join(string first, string second)
    {
        if (first.Length == 0) return second;
        char last = first[^1];
        return last == '/' || last == Path.DirectorySeparatorChar ? first + second : first + "/" + second;
    }

    /// <summary>Forgets the state, the cached paths and the game's copy of the version record (a new run in the same process).</summary>
    internal static void Reset()
    {
        resUpdateManager = null;
        Korvane.GlobalConst.versionData = default;
        StreamingVersionData = default;
        PersistentData = default;
        ServerVersionData = default;
        DlcFileName = null;
        DlcMd5 = null;
        Error = string.Empty;
        ErrorTips = string.Empty;
        _debugVersionPath = string.Empty;
        _persistentPath = string.Empty;
        _streamingPath = string.Empty;
        _versionFolfer = "Version";
    }
}
