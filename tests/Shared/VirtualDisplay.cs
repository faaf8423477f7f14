/*
 * Starts an Xvfb process and points this process at it through DISPLAY. Start only reports the
 * display's name; the caller passes that to Set before opening windows, and the returned process
 * to Stop at the end.
 */
using System.Diagnostics;

namespace TestSupport;

/// <summary>A private virtual X server for window tests on machines without a display.</summary>
internal static class VirtualDisplay
{
    // The window library reads the process environment, which Environment.SetEnvironmentVariable does not change on Unix.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int NativeUnsetEnv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    /// <summary>
    /// Keeps the managed and the native environment in step; null removes the variable from both.
    /// </summary>
    public static void Set(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display == null) NativeUnsetEnv("DISPLAY");
        else NativeSetEnv("DISPLAY", display, 1);
    }

    public static Process Start(out string display, string screen = "1024x768x24")
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // With "-displayfd 1" the server picks a free display and writes its number to standard
        // output once it is ready, so this line is also the wait for readiness. A server that
        // exits early ends the stream, which gives null and counts as a failed start.
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            p.Kill();
            throw new InvalidOperationException("The virtual X server did not start.");
        }
        display = ":" + line.Result.Trim();
        return p;
    }

    public static void Stop(Process xvfb)
    {
        try
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        xvfb.Dispose();
    }
}
