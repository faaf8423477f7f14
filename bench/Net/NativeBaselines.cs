using System.Reflection;
using System.Runtime.InteropServices;

namespace Bench.Net;

/// <summary>
/// The C baselines of the paired benchmarks, built by <c>bash bench/Net/PlainC/build.sh</c>
/// into bench/Net/PlainC/bin (or found at the path an environment variable names): one
/// import resolver for the bench assembly serves them all.
/// </summary>
internal static class NativeBaselines
{
    private static readonly Dictionary<string, string> Found = new(StringComparer.Ordinal);
    private static bool s_resolverSet;

    /// <summary>
    /// Makes the library of this import name loadable and returns true, or returns false when it
    /// is not built. <paramref name="variable"/> names the environment variable that may give its path.
    /// </summary>
    public static bool Load(string name, string variable)
    {
        lock (Found)
        {
            if (Found.ContainsKey(name)) return true;
            string? path = Locate(name, variable);
            if (path == null) return false;
            Found[name] = path;
            if (!s_resolverSet)
            {
                NativeLibrary.SetDllImportResolver(typeof(NativeBaselines).Assembly, (import, _, _) =>
                {
                    lock (Found) return Found.TryGetValue(import, out string? file) ? NativeLibrary.Load(file) : IntPtr.Zero;
                });
                s_resolverSet = true;
            }
            return true;
        }
    }

    private static string? Locate(string name, string variable)
    {
        string? configured = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(configured)) return File.Exists(configured) ? configured : null;
        string file = OperatingSystem.IsWindows() ? name + ".dll" : OperatingSystem.IsMacOS() ? "lib" + name + ".dylib" : "lib" + name + ".so";
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(Assembly.GetExecutingAssembly().Location) ?? AppContext.BaseDirectory);
             dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "bench", "Net", "PlainC", "bin", file);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
