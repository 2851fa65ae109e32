using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;

namespace VantrelRally.Game.Tests;

/// <summary>
/// A window test: skipped when no virtual display can be started, unless VANTREL_REQUIRE_WINDOW=1
/// (set by CI), in which case a missing Xvfb fails the test instead.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowTestHost.Xvfb() == null && Environment.GetEnvironmentVariable("VANTREL_REQUIRE_WINDOW") != "1")
            Skip = "Xvfb not found (set VANTREL_REQUIRE_WINDOW=1 to make this a failure)";
    }
}

/// <summary>One run of the real game under Xvfb in its own temporary folder, deleted on dispose.</summary>
internal sealed class WindowRun : IDisposable
{
    public required string dir { get; init; }
    public required int code { get; init; }
    /// <summary>Standard error then standard output.</summary>
    public required string output { get; init; }
    public required JsonElement report { get; init; }

    public string PathOf(params string[] parts) => Path.Combine([dir, .. parts]);

    /// <summary>The run's player.log: every line logged, info lines included.</summary>
    public string playerLog => File.ReadAllText(PathOf("data", "player.log"));

    /// <summary>A screenshot the run wrote; the caller disposes it.</summary>
    public SKBitmap Png(string name)
    {
        var path = PathOf(name);
        Assert.True(File.Exists(path), $"no screenshot {name}; exit {code}; output:\n{output}");
        var bmp = SKBitmap.Decode(path);
        Assert.NotNull(bmp);
        return bmp;
    }

    public void Dispose() => WindowTestHost.DeleteDir(dir);
}

/// <summary>
/// A virtual screen of one test's own. The server picks a free display number itself (-displayfd),
/// so window tests started side by side (here or by another test run on the machine) never race
/// for one as xvfb-run -a can.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    public string display { get; }

    private VirtualDisplay(Process server, string display) { _server = server; this.display = display; }

    public static VirtualDisplay Start(string xvfb)
    {
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        var errors = server.StandardError.ReadToEndAsync();
        // The number comes once the server listens.
        var line = server.StandardOutput.ReadLineAsync();
        int n = -1;
        if (!line.Wait(30_000) || !int.TryParse(line.Result, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out n))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            server.WaitForExit();
            Assert.Fail($"Xvfb did not start: {errors.Result}");
        }
        return new VirtualDisplay(server, ":" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        try { _server.Kill(); } catch (InvalidOperationException) { }
        _server.WaitForExit();
        _server.Dispose();
    }
}

internal static class WindowTestHost
{
    /// <summary>xvfb-run, for a test that starts its own server that way (a virtual display of the test's own, <see cref="VirtualDisplay"/>, cannot collide with another's).</summary>
    internal static string? XvfbRun() => OnPath("xvfb-run");

    internal static string? Xvfb() => OnPath("Xvfb");

    private static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Writes <paramref name="script"/> to a new temporary folder, runs the game there on a 1280 × 720
    /// virtual screen with <c>--scene</c>, <c>--script</c>, <c>--report report.json</c>, <c>--data-dir data</c>
    /// and <paramref name="extraArgs"/>, and reads the report back.
    /// </summary>
    public static WindowRun Run(string dirPrefix, string scene, string script, params string[] extraArgs) =>
        Run(dirPrefix, scene, script, null, extraArgs);

    /// <summary>As <see cref="Run(string, string, string, string[])"/>, with <paramref name="environment"/> set for the game.</summary>
    public static WindowRun Run(string dirPrefix, string scene, string script, IReadOnlyDictionary<string, string>? environment, params string[] extraArgs)
    {
        var xvfb = Xvfb();
        Assert.True(xvfb != null, "Xvfb is required for the window test but was not found on PATH");
        var game = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "VantrelRally.exe" : "VantrelRally");
        Assert.True(File.Exists(game), $"game executable missing: {game}");
        var dir = Directory.CreateTempSubdirectory(dirPrefix).FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "run.script"), script);
            using var screen = VirtualDisplay.Start(xvfb!);
            var psi = new ProcessStartInfo(game) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = dir };
            psi.Environment["DISPLAY"] = screen.display;
            if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
            foreach (var a in new[] { "--scene", scene, "--script", "run.script", "--report", "report.json", "--data-dir", "data" })
                psi.ArgumentList.Add(a);
            foreach (var a in extraArgs) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var outp = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
                Assert.Fail("the game did not exit within 60 s under Xvfb");
            }
            var output = err.Result + outp.Result;
            var reportPath = Path.Combine(dir, "report.json");
            Assert.True(File.Exists(reportPath), $"no report; exit {p.ExitCode}; output:\n{output}");
            var report = JsonDocument.Parse(File.ReadAllText(reportPath)).RootElement.Clone();
            return new WindowRun { dir = dir, code = p.ExitCode, output = output, report = report };
        }
        catch
        {
            DeleteDir(dir);
            throw;
        }
    }

    internal static void DeleteDir(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>How many pixels of the box [x0, x1) × [y0, y1) pass <paramref name="test"/>.</summary>
    public static int Count(SKBitmap bmp, int x0, int y0, int x1, int y1, Func<SKColor, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(bmp.GetPixel(x, y))) n++;
        return n;
    }
}
