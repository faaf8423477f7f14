/// <summary>File names of the older update scheme; nothing reads them, they stay for the scripts' and tools' sake.</summary>
public static class Version
{
    public static string VersionFilename = "Version.xml";
    public static string AppFileVersionFileName = "AppVersion.txt";
    public static string ConfigVersionFileName = "ConfigVersion.txt";
    public static string CdnVersionFileName = "CdnVersion.txt";
    public static string SourceVersionFileName = "Resource.bytes";
    public static string Md5FileName = "ConfigMd5.txt";
    public static string ServerFileName = "Server.txt";
}
