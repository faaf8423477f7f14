using System.Reflection;

namespace Desktop;

/// <summary>The application version the build stamps into the program and into the packaged version file.</summary>
internal static class ClientVersion
{
    public static string AppVersion =>
        typeof(ClientVersion).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ClientAppVersion")?.Value ?? "1.0.0";
}
