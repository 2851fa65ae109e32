using System.Diagnostics;

namespace VantrelRally.Game.Tests;

/// <summary>Starts the built game executable (copied beside the tests) as a child process.</summary>
internal static class CoreGameProcess
{
    public static ProcessStartInfo StartInfo(params string[] args) => StartInfoOf("VantrelRally", args);

    /// <summary>Starts <paramref name="assembly"/>, a program built next to the tests, by its app host or through dotnet.</summary>
    public static ProcessStartInfo StartInfoOf(string assembly, params string[] args)
    {
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? assembly + ".exe" : assembly);
        ProcessStartInfo psi;
        if (File.Exists(apphost)) psi = new ProcessStartInfo(apphost);
        else
        {
            psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
            psi.ArgumentList.Add(Path.Combine(dir, assembly + ".dll"));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = dir;
        return psi;
    }

    /// <summary>Kills a game a failed check left running: a headless game with no end flag runs for ever.</summary>
    public static void EndIfRunning(Process p)
    {
        try
        {
            if (p.HasExited) return;
            p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
    }

    /// <summary>Runs to the end (or kills it after <paramref name="timeoutMs"/>) and returns exit code and output.</summary>
    public static (int code, string stdout, string stderr) Run(int timeoutMs, params string[] args)
    {
        using var p = Process.Start(StartInfo(args))!;
        var err = p.StandardError.ReadToEndAsync();
        var @out = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"game did not exit within {timeoutMs} ms: {string.Join(' ', args)}");
        }
        return (p.ExitCode, @out.Result, err.Result);
    }
}

/// <summary>A test of POSIX behaviour (signals): skipped on Windows rather than passed.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "POSIX signals only";
    }
}
