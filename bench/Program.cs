/*
 * Entry point of the bench program: the first argument picks one of the hand-written tools, and
 * anything else goes to BenchmarkDotNet. The tools receive the arguments after their own name and
 * return the process exit code. Soak, the one tool kept here, runs a whole scene through
 * HostSession and prints the totals that the session gathered.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;
using VantrelRally.Engine;

namespace VantrelRally.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The name must match exactly and come first; in any other position it is passed on to
        // BenchmarkDotNet as an ordinary argument.
        if (args.Length > 0 && args[0] == "soak") return Soak(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "balance") return BalanceBench.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "faults") return FaultsBench.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "frame") return FrameBench.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "pngdiff") return FrameBench.PngDiff(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "hitch") return HitchProbe.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "grow") return GrowBench.Run(args.Skip(1).ToArray());
        // The project file is not named after the assembly, so the out-of-process toolchain cannot find it.
        if (!args.Any(a => a is "--inProcess" or "-i" || a.StartsWith("--toolchain", StringComparison.Ordinal)))
            args = [.. args, "--inProcess"];
        // What the switcher returns is not looked at, so the exit code is 0 whenever Run comes
        // back without throwing.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>
    /// Throughput: runs a scene headless as fast as it goes and prints frames per second and the
    /// per-frame work and allocation figures. Usage: soak [SCENE] [SECONDS of game time, default 600].
    /// </summary>
    private static int Soak(string[] args)
    {
        var scene = args.Length > 0 ? args[0] : "Main";
        float seconds = 600;
        // The length test comes first, so 600 stays when no time is given. Zero, negative numbers
        // and NaN end with code 2, like text that is not a number.
        if (args.Length > 1 && (!float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !(seconds > 0)))
        {
            Console.Error.WriteLine($"error: '{args[1]}' is not a number of seconds above 0");
            return 2;
        }
        Log.writeToStderr = false;
        // A fresh temporary folder serves as the persistent data path, so the run starts without
        // saved data; it is deleted at the end.
        var data = Directory.CreateTempSubdirectory("vantrel-soak-").FullName;
        Application.persistentDataPath = data;
        HostOptions.current = new HostOptions { headless = true, scene = scene, seconds = seconds, sdk = "none", dataDir = data };
        GameContent.RegisterAll();
        // Asked only after GameContent.RegisterAll has run, and before a host is built, so a
        // mistyped scene name ends with the list of known ones.
        if (!SceneCatalog.Contains(scene))
        {
            Console.Error.WriteLine($"error: unknown scene '{scene}' (registered: {string.Join(", ", SceneCatalog.Names.Order(StringComparer.Ordinal))})");
            return 2;
        }
        using var host = new HeadlessHost();
        var session = new HostSession(HostOptions.current);
        // Started once host and session exist, so building them does not lower the frames per
        // second.
        var wall = Stopwatch.StartNew();
        int code = host.Run(session);
        wall.Stop();
        var (wMed, wP99, wMax) = session.workMs.Summary();
        var (aMed, aP99, aMax) = session.allocBytes.Summary();
        // Rates divide by wall time: 600 s of game time in 12 s of wall time prints as 50.0x real
        // time.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak {scene}: {session.frames} frames, {Time.timeAsDouble:0.#} s game time in {wall.Elapsed.TotalSeconds:0.00} s wall = {session.frames / wall.Elapsed.TotalSeconds:0} frames/s ({Time.timeAsDouble / wall.Elapsed.TotalSeconds:0.0}x real time)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  frame work ms: median {wMed:0.0000}, p99 {wP99:0.0000}, max {wMax:0.0000}; allocated bytes/frame: median {aMed:0}, p99 {aP99:0}, max {aMax:0}; errors {Log.errorCount}, warnings {Log.warningCount}"));
        // A folder that cannot be deleted because of an IOException is left behind, and the
        // session's own exit code still stands.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return code;
    }
}
