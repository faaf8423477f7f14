using System.Text;
using System.Text.RegularExpressions;

namespace ContentBuilder.Generators;

/// <summary>
/// The build's check that the scripts define every global function the client calls by name:
/// a global "function A.B(" or "A.B = function" in some script below "TLua/" (a local function
/// does not count). A missing one is a build error that names it.
/// </summary>
public static partial class ScriptEntryCheck
{
    public const string ScriptFolder = "TLua/";

    [GeneratedRegex(@"(?m)^[ \t]*(?:function[ \t]+(?<name>[A-Za-z_][\w.:]*)[ \t]*\(|(?<name>[A-Za-z_][\w.]*)[ \t]*=[ \t]*function\b)")]
    private static partial Regex Definition();

    /// <summary>The names of <paramref name="required"/> that no script of <paramref name="files"/> defines, in the given order.</summary>
    public static List<string> Missing(IReadOnlyDictionary<string, byte[]> files, IEnumerable<string> required)
    {
        var defined = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, bytes) in files)
        {
            if (!path.StartsWith(ScriptFolder, StringComparison.Ordinal) || !path.EndsWith(".lua", StringComparison.Ordinal)) continue;
            foreach (Match m in Definition().Matches(Encoding.UTF8.GetString(bytes))) defined.Add(m.Groups["name"].Value.Replace(':', '.'));
        }
        return required.Where(name => !defined.Contains(name)).ToList();
    }

    /// <summary>Fails the build when a function the client calls by name is missing from the scripts.</summary>
    public static void Check(IReadOnlyDictionary<string, byte[]> files)
    {
        var missing = Missing(files, ScriptEntryPoints.Names);
        if (missing.Count == 0) return;
        throw new BuildException("the scripts do not define the global functions the client calls by name: " + string.Join(", ", missing));
    }
}
