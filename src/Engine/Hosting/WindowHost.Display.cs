using System.Runtime.InteropServices;

namespace VantrelRally.Engine;

public static partial class WindowHost
{
    /// <summary>The exit code of a window start that finds no display, on every platform.</summary>
    public const int NoDisplayExitCode = 1;

    /// <summary>The one line a window start that finds no display prints, on every platform.</summary>
    public static string NoDisplayMessage(string why) =>
        $"error: no display to open the window on ({why}). Run with --headless for no window, or under a virtual display: xvfb-run -a dotnet run --project src/Game";

    /// <summary>
    /// Why no window can be opened here, or null. Asked before the window library starts: when its
    /// start fails it does not stop, and the process crashes opening the window.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (OperatingSystem.IsWindows()) return WindowsDisplayProblem();
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "DISPLAY is not set" : null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;   // the window library reports it then
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
            var name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                IntPtr d;
                unsafe { d = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name); }
                if (d == IntPtr.Zero) return $"cannot connect to the X display '{display}'";
                unsafe { ((delegate* unmanaged<IntPtr, int>)close)(d); }
                return null;
            }
            finally { Marshal.FreeCoTaskMem(name); }
        }
        finally { NativeLibrary.Free(x11); }
    }

    /// <summary>
    /// The window library's first step on Windows is a hidden helper window; where the desktop takes
    /// no window (a service session, Wine without an X display) that fails, so the same window is tried here.
    /// </summary>
    private static unsafe string? WindowsDisplayProblem()
    {
        if (!NativeLibrary.TryLoad("user32.dll", out var user32)) return "no user32.dll";
        try
        {
            if (!NativeLibrary.TryGetExport(user32, "CreateWindowExW", out var create) || !NativeLibrary.TryGetExport(user32, "DestroyWindow", out var destroy)) return null;
            IntPtr window;
            fixed (char* cls = "STATIC", title = "")
            {
                window = ((delegate* unmanaged<uint, char*, char*, uint, int, int, int, int, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr>)create)(
                    0, cls, title, 0, 0, 0, 1, 1, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
            }
            if (window == IntPtr.Zero) return "the desktop takes no window";
            ((delegate* unmanaged<IntPtr, int>)destroy)(window);
            return null;
        }
        finally { NativeLibrary.Free(user32); }
    }
}
