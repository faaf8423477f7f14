/*
 * Parses the command line into WeaveOptions, runs Weaver.Weave once and prints a one-line summary.
 * A WeaveException, whether from the parsing or from the weave, becomes an error message and exit
 * code 1; other exceptions are not caught here.
 */
using HotfixWeaver;

// Usage: HotfixWeaver <assembly> (--index <file> | --marked-only) [--support <Engine.dll>] [--reference <file or folder>]...
//        [--references-file <file>] [--keep-unwoven <file>] [--absent-types <type;type...>]
try
{
    string? assembly = null, index = null, keepUnwoven = null, support = null;
    bool markedOnly = false;
    var references = new List<string>();
    var absentTypes = new List<string>();
    for (int i = 0; i < args.Length; i++)
    {
        string arg = args[i];
        // Advances the loop's own counter, so the value is consumed and not read as the next
        // option. A value that itself starts with dashes is taken as it is.
        string Next() => i + 1 < args.Length ? args[++i] : throw new WeaveException("missing value after " + arg);
        switch (arg)
        {
            case "--index": index = Next(); break;
            case "--reference": references.Add(Next()); break;
            case "--references-file":
                references.AddRange(File.ReadAllLines(Next()).Select(l => l.Trim()).Where(l => l.Length > 0));
                break;
            case "--keep-unwoven": keepUnwoven = Next(); break;
            case "--marked-only": markedOnly = true; break;
            case "--support": support = Next(); break;
            case "--absent-types":
                absentTypes.AddRange(Next().Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
                break;
            default:
                // A bare argument is the assembly, and one is the limit; a second is reported like
                // an unknown option.
                if (arg.StartsWith("--", StringComparison.Ordinal) || assembly is not null)
                    throw new WeaveException("unknown argument " + arg);
                assembly = arg;
                break;
        }
    }
    // The two sides are equal in both wrong cases: neither option given (true and true) and both
    // given (false and false). So just one of --index and --marked-only gets past.
    if (assembly is null || (index is null) == !markedOnly)
        throw new WeaveException("usage: HotfixWeaver <assembly> (--index <file> | --marked-only) [--support <path>] [--reference <path>]... [--references-file <file>] [--keep-unwoven <file>] [--absent-types <type;type...>]");

    WeaveResult result = Weaver.Weave(new WeaveOptions(assembly, index, references, keepUnwoven, markedOnly, support, absentTypes));
    Console.WriteLine(result.AlreadyWoven
        ? $"HotfixWeaver: {Path.GetFileName(assembly)} is already woven ({result.Hooked} hooked methods)"
        : $"HotfixWeaver: {Path.GetFileName(assembly)}: {result.Hooked} hooked methods, {result.Added} new indices");
    return 0;
}
catch (WeaveException e)
{
    // Canonical form, so the build shows it as an error of its own.
    Console.Error.WriteLine("HotfixWeaver : error HW0001: " + e.Message);
    return 1;
}
