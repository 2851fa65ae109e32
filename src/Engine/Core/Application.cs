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

    /// <summary>
    /// $XDG_DATA_HOME/vantrel-rally, else ~/.local/share/vantrel-rally. A home that is unset or not an
    /// absolute path would put the store under whatever directory the game was started from: that
    /// throws <see cref="InvalidOperationException"/> saying so, rather than guessing.
    /// </summary>
    public static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "vantrel-rally");
        // HOME first, as the shell sees it; unset, the account's own home. Never checked for existence
        // here: a home that is missing is created or reported by the data-directory check.
        var env = Environment.GetEnvironmentVariable("HOME");
        var home = !string.IsNullOrEmpty(env) ? env : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            var what = !string.IsNullOrEmpty(env) ? $"HOME ('{env}') is not an absolute path" : "HOME is not set and the account has no home directory";
            throw new InvalidOperationException($"there is no home directory to keep the data in ({what}); set HOME or XDG_DATA_HOME to an absolute path, or pass --data-dir");
        }
        return Path.Combine(home, ".local", "share", "vantrel-rally");
    }

    /// <summary>Raises the process's exit code to <paramref name="code"/> when none is set yet (a failure found on the way out).</summary>
    public static void FailExit(int code)
    {
        if (exitCode == 0) exitCode = code;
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
