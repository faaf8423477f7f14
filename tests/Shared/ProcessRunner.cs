using System.Diagnostics;

namespace TestSupport;

/// <summary>What a finished program wrote and returned.</summary>
internal sealed record ProcessResult(int ExitCode, string StandardOutput, string StandardError)
{
    /// <summary>Standard output followed by standard error, for assertion messages.</summary>
    public string Output => StandardOutput + StandardError;
}

/// <summary>Runs a program to its end, with a bound: a program still running then is killed with its children.</summary>
internal static class ProcessRunner
{
    /// <summary>The time a program gets unless the caller says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    /// <summary>The dotnet host that runs the tests (the one the build used), else "dotnet" from the path.</summary>
    public static string Dotnet =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>Runs a built assembly of the solution with the dotnet host.</summary>
    public static ProcessResult RunDotnet(string assembly, IEnumerable<string> arguments, string? workingDirectory = null,
        IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null) =>
        Run(Dotnet, ["exec", assembly, .. arguments], workingDirectory, environment, timeout);

    /// <summary>
    /// Starts <paramref name="fileName"/> with <paramref name="arguments"/> (each passed as one
    /// argument, never through a shell) in <paramref name="workingDirectory"/> (default: the current
    /// one), with the variables of <paramref name="environment"/> set (a null value removes one),
    /// and waits for it to end. Throws <see cref="TimeoutException"/>, with what the program wrote
    /// so far, when it is still running after <paramref name="timeout"/>; it and every process it
    /// started are killed first.
    /// </summary>
    public static ProcessResult Run(string fileName, IEnumerable<string> arguments, string? workingDirectory = null,
        IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(arguments);
        var start = new ProcessStartInfo(fileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
        if (environment != null)
        {
            foreach ((string name, string? value) in environment)
            {
                if (value == null) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }
        }

        TimeSpan limit = timeout ?? DefaultTimeout;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + fileName);
        // Nothing is typed into the program: a read of its input ends at once.
        process.StandardInput.Close();
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // It ended meanwhile.
            }
            process.WaitForExit();
            throw new TimeoutException($"{CommandLine(start)} still ran after {limit.TotalSeconds:0} s; it wrote: "
                + Drained(output) + Drained(error));
        }
        // The streams end when the last process holding them does; a child left running keeps them open.
        if (!Task.WaitAll([output, error], limit))
            throw new TimeoutException($"{CommandLine(start)} ended, but something it started still holds its output open");
        return new ProcessResult(process.ExitCode, output.Result, error.Result);
    }

    private static string Drained(Task<string> stream) =>
        stream.Wait(TimeSpan.FromSeconds(5)) ? stream.Result : "(output still open)";

    private static string CommandLine(ProcessStartInfo start) => start.FileName + " " + string.Join(" ", start.ArgumentList);
}
