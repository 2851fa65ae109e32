using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace VantrelRally.Engine;

/// <summary>
/// One game per data directory: an exclusive lock on "game.lock" there, held while the game runs.
/// The operating system drops it when the process ends, however it ends, so a lock left by a killed
/// game is simply taken over. The file names the holder (its process id) for the message a second
/// start shows; it is emptied, never deleted, on the way out (deleting it would let two starts lock
/// two different files).
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "game.lock";

    private FileStream? _stream;

    /// <summary>The process id named by a lock file left by a game that was killed, when this start took it over; else null.</summary>
    public int? tookOverFrom { get; private set; }

    public string path { get; }

    private DataDirectoryLock(string path, FileStream stream)
    {
        this.path = path;
        _stream = stream;
    }

    /// <summary>
    /// Takes the lock of <paramref name="directory"/>. Null when another process holds it: then
    /// <paramref name="holder"/> is its process id when the file names one, and nothing was written.
    /// </summary>
    public static DataDirectoryLock? TryAcquire(string directory, out int? holder)
    {
        holder = null;
        var path = Path.Combine(directory, FileName);
        FileStream stream;
        try { stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1); }
        catch (IOException) when (File.Exists(path))
        {
            holder = ParsePid(ReadHeld(path));
            return null;
        }
        var held = new DataDirectoryLock(path, stream);
        try
        {
            var buffer = new byte[64];
            int n = stream.Read(buffer, 0, buffer.Length);
            int? previous = ParsePid(Encoding.ASCII.GetString(buffer, 0, n));
            if (previous is { } p && p != Environment.ProcessId) held.tookOverFrom = p;
            stream.SetLength(0);
            stream.Position = 0;
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush(flushToDisk: true);
        }
        catch (IOException) { }   // the lock is what matters; the name in it is a courtesy
        return held;
    }

    private static int? ParsePid(string? text)
    {
        if (text == null) return null;
        var line = text.Split('\n')[0].Trim();
        return int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 0 ? pid : null;
    }

    // The runtime's own open takes the lock too, and fails while another holds it: read past it.
    private static string? ReadHeld(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            int fd = open(path, 0 /* O_RDONLY */);
            if (fd < 0) return null;
            try
            {
                var buffer = new byte[64];
                nint n = read(fd, buffer, buffer.Length);
                return n > 0 ? Encoding.ASCII.GetString(buffer, 0, (int)n) : null;
            }
            finally { close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Empties the file and lets the lock go.</summary>
    public void Dispose()
    {
        var s = _stream;
        _stream = null;
        if (s == null) return;
        try { s.SetLength(0); }
        catch (IOException) { }
        s.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)]
    private static extern nint read(int fd, byte[] buffer, nint count);
    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
