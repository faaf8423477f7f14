namespace TestSupport;

/// <summary>The repository the tests were built from: the folder that holds "Game.sln".</summary>
internal static class RepoRoot
{
    private static readonly Lazy<string> Root = new(Find);

    /// <summary>Full path of the repository folder.</summary>
    public static string Path => Root.Value;

    /// <summary>A path below the repository folder.</summary>
    public static string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>
    /// A file of another project's build output (<paramref name="project"/> is its folder, relative
    /// to the repository), in the configuration and framework this test assembly was built in.
    /// </summary>
    public static string BuildOutput(string project, string file) =>
        Combine(project, "bin", Configuration, Framework, file);

    /// <summary>The build configuration of this test assembly: its output is bin/&lt;configuration&gt;/&lt;framework&gt;/.</summary>
    public static string Configuration => OutputFolder.Parent!.Name;

    /// <summary>The target framework folder of this test assembly's output.</summary>
    public static string Framework => OutputFolder.Name;

    private static DirectoryInfo OutputFolder => new(AppContext.BaseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Game.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("no Game.sln above " + AppContext.BaseDirectory);
    }
}
