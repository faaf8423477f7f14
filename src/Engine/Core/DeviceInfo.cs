using System.Runtime.InteropServices;

namespace Engine;

public enum DeviceType
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>What the client may learn about the machine it runs on.</summary>
public static class DeviceInfo
{
    private const string IdFileName = "device-id";
    private static string? _uniqueId;

    public static DeviceType Type => DeviceType.Desktop;
    public static string Model => RuntimeInformation.OSArchitecture + " desktop";
    public static string Name => Environment.MachineName;
    public static string OperatingSystem => RuntimeInformation.OSDescription;
    public static string GraphicsDeviceName { get; internal set; } = "none";
    public static int ProcessorCount => Environment.ProcessorCount;
    public static long SystemMemoryMegabytes => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    /// <summary>
    /// A random identifier made on first use and kept in the user data folder, since a desktop
    /// has no hardware identifier worth sending.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            if (_uniqueId != null) return _uniqueId;
            string path = Path.Combine(Application.PersistentDataPath, IdFileName);
            try
            {
                // Only a regular file of a record's size is read; anything else there is set aside.
                if (StoredFiles.Read(path, StoredFiles.MaxRecordBytes, out byte[] bytes, out _) == StoredReadResult.Read)
                {
                    var text = System.Text.Encoding.UTF8.GetString(bytes).Trim();
                    if (text.Length == 32 && IsHex(text)) return _uniqueId = text;
                }
                var id = Guid.NewGuid().ToString("N");
                Directory.CreateDirectory(Application.PersistentDataPath);
                AtomicFile.WriteAllText(path, id);
                return _uniqueId = id;
            }
            catch (IOException e)
            {
                Log.Warning("Device identifier could not be stored: " + e.Message);
                return _uniqueId = Guid.NewGuid().ToString("N");
            }
            catch (UnauthorizedAccessException e)
            {
                Log.Warning("Device identifier could not be stored: " + e.Message);
                return _uniqueId = Guid.NewGuid().ToString("N");
            }
        }
    }

    /// <summary>How the device reaches the network (the platform of the running host answers).</summary>
    public static NetworkReachability InternetReachability => Platform.Current.InternetReachability;

    private static bool IsHex(string s)
    {
        foreach (char c in s)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
        }
        return true;
    }

    internal static void Reset()
    {
        _uniqueId = null;
        GraphicsDeviceName = "none";
    }
}

/// <summary>
/// Writes files so a crash mid-write never leaves a half-written file behind. In the data folder
/// the way is cleared first (<see cref="StoredFiles.PrepareWrite"/>): no write goes through a link
/// out of it, and nothing but a regular file is replaced.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        StoredFiles.PrepareWrite(path);
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
