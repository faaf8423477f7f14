/*
 * Turns a command line into one call of PatchBuilder and a process exit code. Program asks Handles
 * first and then passes the whole argument array to Run, which reads everything after the
 * subcommand as name and value pairs. Run returns 0 on success, 1 when the work fails with one of
 * the expected exceptions and 2 when the option list is malformed.
 */
namespace ContentBuilder.Patch;

/// <summary>
/// The content builder's update subcommands:
///   patch --from DIR --to DIR --from-version V --to-version V --output DIR [--platform NAME]
///   packaged-version --content DIR --app-version V --source-version V [--source-url URL] [--platform NAME]
/// </summary>
public static class PatchCommand
{
    public const string Usage =
        "usage: ContentBuilder patch --from <old content> --to <new content> --from-version A.B.C.D --to-version A.B.C.D --output <folder> [--platform NAME]\n" +
        "       ContentBuilder packaged-version --content <content> --app-version V --source-version A.B.C.D [--source-url URL] [--platform NAME]";

    /// <summary>
    /// The "or" belongs to the pattern, so the length test guards both names and an empty argument
    /// list gives false.
    /// </summary>
    public static bool Handles(string[] args) => args.Length > 0 && args[0] is "patch" or "packaged-version";

    public static int Run(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        // Pairs start at 1, after the subcommand. A repeated option keeps its last value, and one
        // that nothing asks for is stored but ignored.
        for (int i = 1; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length || !args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            options[args[i][2..]] = args[i + 1];
        }
        string platform = options.GetValueOrDefault("platform") ?? (OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux");
        try
        {
            if (args[0] == "patch")
            {
                string line = PatchBuilder.BuildPatch(Need(options, "from"), Need(options, "to"), platform, Need(options, "from-version"), Need(options, "to-version"), Need(options, "output"));
                Console.WriteLine(line);
            }
            else
            {
                // URLs not given fall back to loopback ones; a given source-url must end with '/',
                // or WritePackagedVersion throws.
                PatchBuilder.WritePackagedVersion(Need(options, "content"), platform, Need(options, "app-version"), Need(options, "source-version"),
                    options.GetValueOrDefault("source-url") ?? "http://127.0.0.1/dlc/", options.GetValueOrDefault("app-url") ?? "http://127.0.0.1/app/",
                    options.GetValueOrDefault("login-url") ?? "http://127.0.0.1/login/", options.GetValueOrDefault("bbs-url") ?? "http://127.0.0.1/bbs/");
                Console.WriteLine("ContentBuilder: packaged version " + options["source-version"] + " of application " + options["app-version"]);
            }
            return 0;
        }
        catch (Exception e) when (e is BuildException or IOException or UnauthorizedAccessException or KeyNotFoundException)
        {
            Console.Error.WriteLine("ContentBuilder: error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Run catches this exception, so a missing option ends as one error line and exit code 1.
    /// </summary>
    private static string Need(Dictionary<string, string> options, string name) =>
        options.TryGetValue(name, out var v) ? v : throw new KeyNotFoundException("missing --" + name);
}
