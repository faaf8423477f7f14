using System.Globalization;
using System.Text;
using Engine;
using Engine.Scripting;

namespace Korvane.Manager;

/// <summary>
/// A process-wide text log kept in memory: each line is echoed to the engine log and the whole
/// buffer is appended, as UTF-16 little-endian text without a byte-order mark, to the day's file
/// "Log/dd-MM-yyyy.txt" in the persistent data folder when the application quits.
/// </summary>
public sealed class LogManager
{
    private static LogManager? _sharedInstance;
    private static bool _enabled = true;
    private static bool _printToScreen = true;
    private static bool _printToFile = true;
    private static MemoryStream _data = new();
    private static FileStream? _fileWriter;
    private static string _name = string.Empty;
    private static readonly Encoding uniEncoding = new UnicodeEncoding(bigEndian: false, byteOrderMark: false);

    private LogManager()
    {
    }

    public static LogManager sharedInstance => _sharedInstance ??= new LogManager();

    public static bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public static bool PrintToScreen
    {
        get => _printToScreen;
        set => _printToScreen = value;
    }

    public static bool PrintToFile
    {
        get => _printToFile;
        set => _printToFile = value;
    }

    /// <summary>Bytes buffered so far.</summary>
    public static long BufferedBytes => _data.Length;

    public static void Log(object? logMsg)
    {
        if (!_enabled) return;
        string line = LogFormat(Convert.ToString(logMsg, CultureInfo.InvariantCulture) ?? string.Empty);
        WriteToStream(_data, line + "\n");
        if (_printToScreen) Flush(line);
    }

    /// <summary>The local time in the long time form, a colon, a tab and the message.</summary>
    public static string LogFormat(string msg) =>
        DateTime.Now.ToString(CultureInfo.CurrentCulture.DateTimeFormat.LongTimePattern, CultureInfo.CurrentCulture) + ":\t" + msg;

    public static void WriteToStream(Stream? stream, string msg)
    {
        if (stream == null || msg == null) return;
        var bytes = uniEncoding.GetBytes(msg);
        stream.Write(bytes, 0, bytes.Length);
    }

    public static void Flush(string msg)
    {
        if (_printToScreen && _enabled) Engine.Log.Info(msg);
    }

    /// <summary>The folder of the log files; <paramref name="name"/> is not used.</summary>
    public static string GetFileFullPath(string name) => Application.PersistentDataPath + "/Log/";

    /// <summary>Appends the whole buffer to the day's file; the buffer keeps its content.</summary>
    public static void Save()
    {
        if (!_enabled || !_printToFile) return;
        try
        {
            string folder = GetFileFullPath(_name);
            Directory.CreateDirectory(folder);
            string path = folder + DateTime.Now.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture) + ".txt";
            using (_fileWriter = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                _data.WriteTo(_fileWriter);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Exception(e);
        }
        finally
        {
            _fileWriter = null;
        }
    }

    /// <summary>Empties the buffer and restores the switches (a new run in tests).</summary>
    [NoHotfix]
    internal static void ResetState()
    {
        _data = new MemoryStream();
        _enabled = true;
        _printToScreen = true;
        _printToFile = true;
    }
}

/// <summary>Writes and reads a whole text file addressed by folder, name and type.</summary>
public sealed class FileDataManager
{
    private static FileDataManager? _sharedInstance;
    private static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    private FileDataManager()
    {
    }

    public static FileDataManager sharedInstance => _sharedInstance ??= new FileDataManager();

    /// <summary>Replaces the file's content; a missing folder is reported and nothing is created.</summary>
    public void WriteFile(string directory, string fileName, string fileType, string fileData)
    {
        if (!Directory.Exists(directory))
        {
            Engine.Log.Error("Unable to create file as the directory " + directory + " does not exist");
            return;
        }
        string path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.{2}", directory, fileName, fileType);
        File.WriteAllText(path, fileData ?? string.Empty, Utf8NoBom);
    }

    /// <summary>The file's whole text, or null (with an error line) when the folder or file is missing.</summary>
    public string? ReadFile(string directory, string fileName, string fileType)
    {
        if (!Directory.Exists(directory))
        {
            Engine.Log.Error("Unable to read the file as the directory " + directory + " does not exist");
            return null;
        }
        string path = string.Format(CultureInfo.InvariantCulture, "{0}/{1}.{2}", directory, fileName, fileType);
        if (File.Exists(path)) return File.ReadAllText(path);
        Engine.Log.Error("The file " + fileName + " does not exist in " + directory);
        return null;
    }
}
