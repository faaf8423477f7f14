using System.Globalization;
using System.Text;
using Engine;
using Engine.Scripting;

namespace Korvane.Manager;

/// <summary>
/// A process-wide text log kept in memory: each line is echoed to the engine log and the buffer is
/// appended, as UTF-16 little-endian text without a byte-order mark, to the day's file
/// "Log/dd-MM-yyyy.txt" in the persistent data folder when the application quits. Once
/// <see cref="KeepEngineLines"/> has run it also keeps the engine's warning, error, assertion and
/// exception lines, and writes what it holds when the process ends on an unhandled exception or
/// is told to end by the system.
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
    // The bytes of the buffer that earlier saves of this run wrote: a later save (at a crash after
    // the quit, say) appends only what came since, so no line is in the file twice.
    private static long _saved;
    private static bool _keeping;
    // A crash or the system's end signal saves from another thread.
    private static readonly object Gate = new();
    private static readonly LogMessageHandler OnEngineLineHandler = OnEngineLine;
    private static readonly UnhandledExceptionEventHandler OnUnhandledHandler = OnUnhandled;
    private static readonly EventHandler OnProcessExitHandler = OnProcessExit;
    private static System.Runtime.InteropServices.PosixSignalRegistration? _endSignal;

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
    public static long BufferedBytes
    {
        get
        {
            lock (Gate) return _data.Length;
        }
    }

    public static void Log(object? logMsg)
    {
        if (!_enabled) return;
        string line = LogFormat(Convert.ToString(logMsg, CultureInfo.InvariantCulture) ?? string.Empty);
        lock (Gate) WriteToStream(_data, line + "\n");
        if (_printToScreen) Flush(line);
    }

    /// <summary>
    /// From now on the buffer also keeps every warning, error, assertion and exception line that
    /// reaches the engine log (an exception with its stack trace), marked with its type, and the
    /// buffer is written when the process ends on an unhandled exception or by the system's end
    /// signal. The program calls it at its start; a second call changes nothing.
    /// </summary>
    [NoHotfix]
    public static void KeepEngineLines()
    {
        lock (Gate)
        {
            if (_keeping) return;
            _keeping = true;
        }
        Engine.Log.MessageReceived += OnEngineLineHandler;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledHandler;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExitHandler;
        // The system's end signal ends the process without its exit event: the file is written
        // first, and the signal then ends the process as it would have.
        try
        {
            _endSignal = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnEndSignal);
        }
        catch (PlatformNotSupportedException)
        {
            _endSignal = null;
        }
    }

    [NoHotfix]
    private static void OnEndSignal(System.Runtime.InteropServices.PosixSignalContext context) => Save();

    // Not echoed: the line is on the engine log already.
    [NoHotfix]
    private static void OnEngineLine(string message, string stackTrace, LogType type)
    {
        if (!_enabled || type == LogType.Log) return;
        string text = type == LogType.Exception && !string.IsNullOrEmpty(stackTrace) ? message + "\n" + stackTrace : message;
        Keep("[" + type + "] " + text);
    }

    [NoHotfix]
    private static void Keep(string text)
    {
        string line = LogFormat(text) + "\n";
        lock (Gate) WriteToStream(_data, line);
    }

    [NoHotfix]
    private static void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) => CrashSave(e.ExceptionObject);

    /// <summary>The process ends on an exception nothing caught: it is kept, and the buffer goes to the file.</summary>
    [NoHotfix]
    internal static void CrashSave(object? exception)
    {
        if (!_enabled) return;
        Keep("[Exception] unhandled: " + exception);
        Save();
    }

    [NoHotfix]
    private static void OnProcessExit(object? sender, EventArgs e) => Save();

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

    /// <summary>
    /// Appends to the day's file what the buffer holds beyond what earlier saves of this run wrote;
    /// the buffer keeps its content. The first save of a run makes the file when it is missing.
    /// </summary>
    public static void Save()
    {
        if (!_enabled || !_printToFile) return;
        lock (Gate)
        {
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
                    var buffer = _data.GetBuffer();
                    long length = _data.Length;
                    _fileWriter.Write(buffer, (int)_saved, (int)(length - _saved));
                    _saved = length;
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
    }

    /// <summary>Empties the buffer and restores the switches (a new run of the client in the same process).</summary>
    [NoHotfix]
    internal static void Reset()
    {
        if (_keeping)
        {
            Engine.Log.MessageReceived -= OnEngineLineHandler;
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledHandler;
            AppDomain.CurrentDomain.ProcessExit -= OnProcessExitHandler;
            _endSignal?.Dispose();
            _endSignal = null;
            _keeping = false;
        }
        lock (Gate)
        {
            _data = new MemoryStream();
            _saved = 0;
        }
        _enabled = true;
        _printToScreen = true;
        _printToFile = true;
    }
}
