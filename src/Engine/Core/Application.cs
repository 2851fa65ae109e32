/*
 * Holds process-wide run state: platform, frame settings, the data directory and the quit request.
 * The data path is worked out on first read and then kept, while Quit only records the request and
 * raises an event, so ending the process is left to whoever reads the flag.
 */
namespace VantrelRally.Engine;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, Headless }

public static class Application
{
    private static string? _dataPath;

    public static RuntimePlatform platform { get; internal set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static bool isAndroid => platform == RuntimePlatform.Android;
    public static bool isHeadless { get; internal set; }
    public static int targetFrameRate { get; set; } = 60;
    public static int vSyncCount { get; set; }
    public static bool quitRequested { get; private set; }
    public static int exitCode { get; private set; }

    /// <summary>The data directory: --data-dir, else $XDG_DATA_HOME/vantrel-rally, else ~/.local/share/vantrel-rally.</summary>
    public static string persistentDataPath
    {
        get => _dataPath ??= DefaultDataPath();
        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            var full = Path.GetFullPath(value);
            // Compared after GetFullPath, so another spelling of the current directory doesn't
            // make Prefs react again.
            if (full == _dataPath) return;
            _dataPath = full;
            Prefs.OnDataPathChanged();
        }
    }

    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME such as "data" is ignored, and the path falls back to
        // ~/.local/share.
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "vantrel-rally");
    }

    public static event Action? quitting;

    public static void Quit(int code = 0)
    {
        if (quitRequested) return;
        // Set before the event, so a handler that calls Quit returns at once; Quit(2) then Quit(0)
        // keeps exit code 2.
        quitRequested = true;
        exitCode = code;
        quitting?.Invoke();
    }

    internal static void ResetQuit() { quitRequested = false; exitCode = 0; }
}
