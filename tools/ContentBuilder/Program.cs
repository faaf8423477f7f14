/*
 * Runs the content builder from the command line: update subcommands go to PatchCommand, anything
 * else is read as option pairs for one Builder run. The exit code is 0 on success, 1 when the
 * build throws a BuildException and 2 for an unknown option or a missing source or output.
 */
using ContentBuilder;
using ContentBuilder.Patch;

// Has to come before the option loop, which would refuse a subcommand name as an unknown option.
if (PatchCommand.Handles(args)) return PatchCommand.Run(args);

// Turns the content sources into the bundle folder the client reads.
//   ContentBuilder --source <content folder> --output <packaged content folder> [--platform <name>] [--hotfix-index <file>]
string? source = null, output = null, platform = null, hotfixIndex = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--source": source = args[i + 1]; break;
        case "--output": output = args[i + 1]; break;
        case "--platform": platform = args[i + 1]; break;
        case "--hotfix-index": hotfixIndex = args[i + 1]; break;
        default:
            Console.Error.WriteLine("unknown option " + args[i]);
            return 2;
    }
}
if (source == null || output == null)
{
    Console.Error.WriteLine("usage: ContentBuilder --source <content folder> --output <folder> [--platform Linux|Windows|OSX] [--hotfix-index <file>]");
    return 2;
}
platform ??= OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";
try
{
    var result = new Builder(source, output, platform) { HotfixIndexFile = hotfixIndex }.Run();
    Console.WriteLine($"ContentBuilder: {result.Bundles} bundles, {result.Assets} assets -> {result.Folder}");
    return 0;
}
catch (BuildException e)
{
    Console.Error.WriteLine("ContentBuilder: error: " + e.Message);
    return 1;
}
