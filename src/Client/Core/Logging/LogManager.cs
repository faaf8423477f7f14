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
    private static readonly string _name = string.Empty;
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
        Engine.Platform.Current.Now.ToString(CultureInfo.CurrentCulture.DateTimeFormat.LongTimePattern, CultureInfo.CurrentCulture) + ":\t" + msg;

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
            Engine.StoredFiles.PrepareWrite(folder, folder: true);
            Directory.CreateDirectory(folder);
            string path = folder + Engine.Platform.Current.Now.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture) + ".txt";
            // Only a regular file of the data folder is appended to: a pipe there or a link out is set aside.
            Engine.StoredFiles.PrepareWrite(path);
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

    /// <summary>Empties the buffer and restores the switches (a new run of the client in the same process).</summary>
    [NoHotfix]
    internal static void Reset()
    {
        _data = new MemoryStream();
        _enabled = true;
        _printToScreen = true;
        _printToFile = true;
    }
}
