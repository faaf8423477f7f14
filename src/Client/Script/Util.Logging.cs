using System.Text;
using Engine;

/// <summary>Script log lines with a visible script mark, crash-reporter lines and the log switch.</summary>
public static partial class Util
{
    /// <summary>Fall-back file of <see cref="LogError"/>, under the persistent-data folder (the application folder is read-only).</summary>
    public const string CrashLogFile = "Game/TXT/CrashLog.txt";

    public static void Log(string str) => Engine.Log.Format(LogType.Log, "<color=gray><Lua></color>{0}", str);

    public static void LogWarning(string str) => Engine.Log.Format(LogType.Warning, "<color=yellow><Lua></color>{0}", str);

    /// <summary>An error line; when writing it fails, the text is appended to the crash-log file instead.</summary>
    public static void LogError(string str)
    {
        try
        {
            Engine.Log.Format(LogType.Error, "<color=red><Lua></color>{0}", str);
        }
        catch (Exception)
        {
            string path = Path.Combine(Application.PersistentDataPath, CrashLogFile);
            Engine.StoredFiles.PrepareWrite(path);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, "\r\n" + str, Encoding.UTF8);
        }
    }

    public static void BuglyLog(string msg) => Engine.Log.Info(msg);

    public static void BuglyError(string msg) => Engine.Log.Error(msg);

    public static void BuglyReportException(string name, string message, string stackTrace) =>
        Engine.Log.Format(LogType.Error, "{0}, {1}, {2}", name, message, stackTrace);

    /// <summary>Switches every log line of the client on or off until the next call.</summary>
    public static void EnableLogger(bool enable) => Engine.Log.Enabled = enable;

    public static string GetErrorText(int errorCode) => string.Empty;
}
