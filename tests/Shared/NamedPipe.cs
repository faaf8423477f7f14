using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// A named pipe (FIFO) made where a file belongs, with a writer on its other end that opens it again
/// each time a reader has closed it, so that code which wrongly opens it reads an empty file
/// instead of waiting for ever: such a fault fails the test rather than hanging it. Disposing
/// ends the writer, releasing it with a reader that does not wait wherever the pipe now lies (its
/// own path, or a name beside it that starts with its own, where it was set aside).
/// </summary>
internal sealed class NamedPipe : IDisposable
{
    private const int OpenReadNonBlocking = 0x800;

    private readonly string _path;
    private readonly Thread _writer;
    private volatile bool _stop;
    private int _opened;

    public NamedPipe(string path)
    {
        _path = path;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (MakeFifo(path, 0b110_100_100) != 0) throw new IOException("mkfifo " + path + " failed: " + Marshal.GetLastPInvokeErrorMessage());
        _writer = new Thread(Write) { IsBackground = true, Name = "named pipe writer" };
        _writer.Start();
    }

    /// <summary>Times a reader opened the pipe (zero when the code under test never did).</summary>
    public int Opened => Volatile.Read(ref _opened);

    /// <summary>Whether a named pipe stands at <paramref name="path"/> (a link there is not followed).</summary>
    public static bool IsPipe(string path) => LStat(path, out Status status) == 0 && (status.Mode & 0xF000) == 0x1000;

    private void Write()
    {
        while (!_stop)
        {
            string? current = Current();
            if (current == null) return;
            try
            {
                // Waits for a reader; the stream closes at once, so the reader meets the end.
                using var stream = new FileStream(current, FileMode.Open, FileAccess.Write);
                if (!_stop) Interlocked.Increment(ref _opened);
            }
            catch (IOException)
            {
                return;
            }
        }
    }

    private string? Current()
    {
        if (IsPipe(_path)) return _path;
        string folder = Path.GetDirectoryName(_path)!;
        if (!Directory.Exists(folder)) return null;
        return Directory.EnumerateFileSystemEntries(folder, Path.GetFileName(_path) + "*").FirstOrDefault(IsPipe);
    }

    public void Dispose()
    {
        _stop = true;
        // Each reader that does not wait releases a writer waiting in its open; the writer then
        // sees the stop. A pipe that is gone cannot be opened: the writer, a background thread,
        // is then left waiting.
        while (!_writer.Join(0))
        {
            string? current = Current();
            if (current == null) return;
            int fd = Open(current, OpenReadNonBlocking);
            if (fd >= 0) Close(fd);
            Thread.Yield();
        }
    }

    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct Status
    {
        public int Flags;
        public int Mode;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    // The runtime's own status call, which gives the type bits in one layout on every system.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out Status output);
}
