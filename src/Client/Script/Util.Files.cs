using System.Security.Cryptography;
using System.Text;
using Common;
using Engine;
using Engine.Scripting;

/// <summary>
/// File reading and writing, paths, the script search folders, text assets as bytes and MD5
/// digests. Script-given file paths must lie in the application, persistent or packaged folders;
/// search folders must lie under a script root.
/// </summary>
public static partial class Util
{
    private const int MaxAncestors = 30;

    public static string md5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    }

    public static string HashToMD5Hex(string sourceStr) => md5(sourceStr);

    /// <summary>The digest of a file's bytes; any failure becomes an error "md5file() fail, error:" + the cause.</summary>
    public static string md5file(string file)
    {
        try
        {
            // Only a regular file is opened: a named pipe would never end.
            using var stream = StoredFiles.OpenRead(file, out string? error) ?? throw new IOException(error);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The bytes of a regular file of at most <see cref="StoredFiles.MaxReadBytes"/>; anything else is an <see cref="IOException"/>.</summary>
    public static byte[] ReadAllBytes(string file)
    {
        ScriptPaths.RequireInside(file, "ReadAllBytes");
        return ReadWhole(file, missingIsEmpty: false) ?? [];
    }

    /// <summary>
    /// Writes the bytes through a temporary file in the same folder and a rename, so a failed write
    /// never leaves a half-written file; false (with an error line) when it fails.
    /// </summary>
    public static bool WriteAllBytes(string file, byte[] bytes) => Write(file, bytes, "WriteAllBytes");

    /// <summary>The text of a regular file (UTF-8), or empty when there is none; one past <see cref="StoredFiles.MaxReadBytes"/> is an <see cref="IOException"/>.</summary>
    public static string ReadAllText(string file)
    {
        ScriptPaths.RequireInside(file, "ReadAllText");
        byte[]? bytes = ReadWhole(file, missingIsEmpty: true);
        return bytes == null ? string.Empty : Text(bytes);
    }

    public static List<string>? ReadAllTextList(string file)
    {
        ScriptPaths.RequireInside(file, "ReadAllTextList");
        byte[]? bytes = ReadWhole(file, missingIsEmpty: true);
        if (bytes == null) return null;
        var lines = new List<string>();
        using var reader = new StringReader(Text(bytes));
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine()) lines.Add(line);
        return lines;
    }

    // A regular file's bytes within the read limit (a blocker in the data folder is set aside and
    // counts as missing); null for a missing file when that is no error, else an IOException.
    private static byte[]? ReadWhole(string file, bool missingIsEmpty)
    {
        StoredReadResult read = StoredFiles.Read(file, StoredFiles.MaxReadBytes, out byte[] bytes, out string? error);
        if (read == StoredReadResult.Read) return bytes;
        if (read == StoredReadResult.Missing && missingIsEmpty) return null;
        if (read == StoredReadResult.Missing) throw new FileNotFoundException("Could not find file '" + file + "'.", file);
        throw new IOException(file + ": " + error);
    }

    // The text as File.ReadAllText reads it: UTF-8 unless a byte-order mark names another encoding.
    private static string Text(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Writes the byte-order mark and the text as UTF-8, atomically as <see cref="WriteAllBytes"/>.</summary>
    public static bool WriteAllText(string file, string data)
    {
        var encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
        byte[] preamble = encoding.GetPreamble();
        byte[] body = encoding.GetBytes(data ?? string.Empty);
        var bytes = new byte[preamble.Length + body.Length];
        preamble.CopyTo(bytes, 0);
        body.CopyTo(bytes, preamble.Length);
        return Write(file, bytes, "WriteAllText");
    }

    private static bool Write(string file, byte[] bytes, string what)
    {
        try
        {
            ScriptPaths.RequireInside(file, what);
            AtomicFile.WriteAllBytes(file, bytes ?? []);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Engine.Log.Error(what + " failed for " + file + ": " + e.Message);
            return false;
        }
    }

    public static ScriptBytes ProfileLoadBytes(string file)
    {
        var asset = Manager.Get<AssetsManager>()?.Load(file) as TextAsset
            ?? throw new FileNotFoundException("no text asset at " + file);
        return new ScriptBytes(asset.Bytes);
    }

    public static ScriptBytes LoadByteFile(string path)
    {
        var asset = Manager.Get<AssetsManager>()?.Load<TextAsset>(path);
        if (asset == null)
        {
            Engine.Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} not found! ", path));
            throw new FileNotFoundException("no text asset at " + path);
        }
        return new ScriptBytes(asset.Bytes);
    }

    public static string GetFilePath(string name, bool relative)
    {
        if (relative) return name + ".txt";
        bool lua = name.ToLowerInvariant().EndsWith(".lua", StringComparison.Ordinal);
        if (lua) name = name[..name.LastIndexOf('.')];
        return DataFolder + "/Res/" + name.Replace('.', '/') + (lua ? ".lua" : ".txt");
    }

    public static string GetTLuaPath() => DataFolder + "/Res/TLua/";

    public static string AppContentPath() => DataFolder + "/StreamingAssets/";

    public static string StreamingAssetsPath(string file) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", Application.PackagedContentPath.TrimEnd('/', '\\'), file);

    /// <summary>Only inside the editor; there is none here, so null.</summary>
    public static List<string>? GetAllFiles(string path) => null;

    public static string GetFileNameWithoutExtension(string file) => Path.GetFileNameWithoutExtension(file);

    public static string? PathSeparator(string? path) => string.IsNullOrEmpty(path) ? path : path.Replace('\\', '/');

    public static string[]? GetSplit(string? desc, string splitchar) =>
        desc?.Split(splitchar, StringSplitOptions.RemoveEmptyEntries);

    public static string GetFullPath(EngineObject? obj)
    {
        var so = obj switch
        {
            SceneObject s => s,
            Component c => c.SceneObject,
            _ => null,
        };
        if (so == null || so.IsDestroyed) return "null";
        var text = new StringBuilder(so.Name);
        var parent = so.Transform.Parent;
        for (int added = 0; parent != null && added < MaxAncestors; added++, parent = parent.Parent)
        {
            text.Insert(0, parent.SceneObject.Name + "/");
        }
        return text.ToString();
    }

    public static string GetUrl_VersionFile(string url, string appversion, string filename) =>
        url + VersionUpdateUtil.VersionFolder + "/" + appversion + "/" + filename;

    public static string SearchLuaPath(string fileName)
    {
        string candidate = fileName;
        foreach (string entry in luaPaths)
        {
            candidate = entry + fileName;
            if (File.Exists(Path.GetFullPath(candidate, DataFolder))) break;
        }
        return candidate;
    }

    /// <summary>Adds a search folder; only folders under the script roots (the data or persistent "Res" folders) are taken.</summary>
    public static void AddLuaPath(string path)
    {
        if (luaPaths.Contains(path)) return;
        if (!UnderScriptRoot(path))
        {
            Engine.Log.Error("AddLuaPath: refused the folder " + path + ", which lies outside the script folders");
            return;
        }
        luaPaths.Add(path.EndsWith('/') ? path : path + "/");
    }

    public static void RemoveLuaPath(string path) => luaPaths.Remove(path);

    public static bool IsDiskFull(uint remainSize) => false;

    public static void LogFile(string Content) { }

    private static bool UnderScriptRoot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path, DataFolder);
        }
        catch (ArgumentException)
        {
            return false;
        }
        foreach (string root in (string[])[Path.Combine(DataFolder, "Res"), Path.Combine(Application.PersistentDataPath, "Res")])
        {
            string r = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
            if (full.TrimEnd(Path.DirectorySeparatorChar) == r || full.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
