using System.Runtime.InteropServices;

namespace VantrelRally.Engine;

/// <summary>
/// Runs a native call with the process's stdout and stderr pointed at the null device. Opening the sound device on
/// a machine without one makes the sound libraries print some forty lines of their own; the game says
/// it once, in its own warning. Where the C library is not there to ask, the call just runs.
/// </summary>
internal static partial class QuietNativeOutput
{
    private const int StdoutFd = 1, StderrFd = 2, OWronly = 1;

    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int FFlush(IntPtr stream);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public static void Run(Action call)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) || Environment.GetEnvironmentVariable("VANTREL_NATIVE_STDERR") == "1")
        {
            call();
            return;
        }
        int saved = -1, savedOut = -1, devNull = -1;
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            FFlush(IntPtr.Zero);
            saved = Dup(StderrFd);
            savedOut = Dup(StdoutFd);
            devNull = Open("/dev/null", OWronly);
            if (saved < 0 || savedOut < 0 || devNull < 0 || Dup2(devNull, StderrFd) < 0 || Dup2(devNull, StdoutFd) < 0)
            {
                Restore(saved, savedOut);
                call();
                return;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            call();
            return;
        }
        finally
        {
            if (devNull >= 0) Close(devNull);
        }
        try { call(); }
        finally
        {
            // What the native side buffered goes to the null device too, not out after the restore.
            FFlush(IntPtr.Zero);
            Restore(saved, savedOut);
        }
    }

    private static void Restore(int saved, int savedOut)
    {
        if (saved >= 0) { Dup2(saved, StderrFd); Close(saved); }
        if (savedOut >= 0) { Dup2(savedOut, StdoutFd); Close(savedOut); }
    }
}
