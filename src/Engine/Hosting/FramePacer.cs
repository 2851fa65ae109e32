using System.Diagnostics;
using System.Runtime.InteropServices;

namespace VantrelRally.Engine;

/// <summary>
/// Waits for the next frame's time without holding a core: the thread sleeps (with the system's
/// fine timers, not the millisecond sleep) until the last <see cref="SpinSeconds"/> before the frame
/// is due, and only those are spun, for the overshoot of waking up. A busy wait is a laptop's battery
/// and, on few cores, the software renderer's time.
/// </summary>
public static partial class FramePacer
{
    /// <summary>How long before the frame is due the thread stops sleeping and spins.</summary>
    public const double SpinSeconds = 0.0002;

    /// <summary>Returns at or just after <paramref name="until"/> on <paramref name="clock"/> (seconds).</summary>
    public static void WaitUntil(Stopwatch clock, double until)
    {
        while (true)
        {
            double left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > SpinSeconds) Sleep(left - SpinSeconds);
            else Thread.SpinWait(20);
        }
    }

    /// <summary>Sleeps about <paramref name="seconds"/>; may come back early, never much later than the timer's slack.</summary>
    public static void Sleep(double seconds)
    {
        if (!(seconds > 0)) return;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            long ns = (long)(seconds * 1e9);
            var ts = new Timespec { sec = (nint)(ns / 1_000_000_000), nsec = (nint)(ns % 1_000_000_000) };
            nanosleep(in ts, 0);
            return;
        }
        if (OperatingSystem.IsWindows() && WindowsTimer.Sleep(seconds)) return;
        // Elsewhere whole milliseconds only: the rest is spun by the caller.
        int ms = (int)(seconds * 1000);
        if (ms > 0) Thread.Sleep(ms); else Thread.Yield();
    }

    /// <summary>Processor time this thread has used, in seconds; NaN where the system cannot say.</summary>
    public static double ThreadCpuSeconds()
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || OperatingSystem.IsMacOS())
            {
                // CLOCK_THREAD_CPUTIME_ID: 3 on Linux, 14 on FreeBSD, 16 on macOS.
                int id = OperatingSystem.IsMacOS() ? 16 : OperatingSystem.IsFreeBSD() ? 14 : 3;
                return clock_gettime(id, out var ts) == 0 ? ts.sec + ts.nsec * 1e-9 : double.NaN;
            }
            if (OperatingSystem.IsWindows()) return WindowsTimer.ThreadCpuSeconds();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return double.NaN;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public nint sec, nsec;
    }

    [LibraryImport("libc")]
    private static partial int nanosleep(in Timespec request, nint remaining);

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, out Timespec time);

    private static partial class WindowsTimer
    {
        private const uint HighResolution = 0x2, AllAccess = 0x1F0003, Infinite = 0xFFFFFFFF;
        [ThreadStatic] private static nint _timer;
        private static bool _unavailable;

        public static bool Sleep(double seconds)
        {
            if (_unavailable) return false;
            if (_timer == 0)
            {
                _timer = CreateWaitableTimerExW(0, 0, HighResolution, AllAccess);
                // Before Windows 10 1803 there is no high-resolution timer.
                if (_timer == 0) { _unavailable = true; return false; }
            }
            long due = -(long)(seconds * 1e7);   // relative, in 100 ns
            if (due == 0) due = -1;
            if (!SetWaitableTimer(_timer, in due, 0, 0, 0, false)) return false;
            WaitForSingleObject(_timer, Infinite);
            return true;
        }

        public static double ThreadCpuSeconds() =>
            GetThreadTimes(GetCurrentThread(), out _, out _, out long kernel, out long user) ? (kernel + user) * 1e-7 : double.NaN;

        [LibraryImport("kernel32.dll")]
        private static partial nint CreateWaitableTimerExW(nint attributes, nint name, uint flags, uint access);

        [LibraryImport("kernel32.dll")]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static partial bool SetWaitableTimer(nint timer, in long due, int period, nint completion, nint arg, [MarshalAs(UnmanagedType.Bool)] bool resume);

        [LibraryImport("kernel32.dll")]
        private static partial uint WaitForSingleObject(nint handle, uint ms);

        [LibraryImport("kernel32.dll")]
        private static partial nint GetCurrentThread();

        [LibraryImport("kernel32.dll")]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static partial bool GetThreadTimes(nint thread, out long creation, out long exit, out long kernel, out long user);
    }
}
