/*
 * Steps the StageDrive scene headless for a fixed number of frames, recording time, allocation,
 * collections, camera position and land size per frame in parallel arrays. After the run it prints
 * percentiles and the twelve slowest frames, leaving out the warm-up in both. FlyWithoutTheCar
 * prepares the scene for this flight and for GrowBench's; both call it after a step, again and
 * again, until it reports the car gone.
 */
using System.Diagnostics;
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally.Bench;

/// <summary>
/// Frame hitches of a long run: flies the StageDrive camera (the car is taken out) over the land of a
/// stage and prints the slowest frames with where the camera was and what the land held then.
/// Usage: hitch [STAGE id, default 1] [SECONDS of game time, default 400] [FLY speed, default 15].
/// </summary>
public static class HitchProbe
{
    public static int Run(string[] args)
    {
        int stage = 1;
        float seconds = 400, fly = 15;
        var ci = CultureInfo.InvariantCulture;
        // Arguments are positional, and one left out keeps its default. Writing !(x > 0) instead
        // of x <= 0 also rejects NaN, which float.TryParse accepts.
        if ((args.Length > 0 && !int.TryParse(args[0], NumberStyles.Integer, ci, out stage))
            || (args.Length > 1 && !float.TryParse(args[1], NumberStyles.Float, ci, out seconds))
            || (args.Length > 2 && !float.TryParse(args[2], NumberStyles.Float, ci, out fly))
            || stage < 1 || !(seconds > 0) || !(fly > 0))
        {
            Console.Error.WriteLine("usage: hitch [STAGE id >= 1] [SECONDS > 0] [FLY speed > 0]");
            return 2;
        }
        Log.writeToStderr = false;
        var data = Directory.CreateTempSubdirectory("vantrel-hitch-").FullName;
        Application.persistentDataPath = data;
        HostOptions.current = new HostOptions { headless = true, scene = "StageDrive", stageId = stage, seconds = seconds, sdk = "none", dataDir = data };
        GameContent.RegisterAll();
        Random.InitState(1);
        using var host = new HeadlessHost();
        host.Load("StageDrive");

        int frames = (int)MathF.Ceiling(seconds / host.frameTime);
        // Allocated at full length before the loop, so recording a frame adds no garbage of its
        // own between the steps. Index f means the same frame in all five arrays.
        var ms = new double[frames];
        var bytes = new long[frames];
        var camX = new float[frames];
        var points = new int[frames];
        var gcs = new int[frames];
        var roots = new List<GameObject>();
        StageDrive? drive = null;
        LandPhysicCreate? land = null;
        bool carGone = false;
        for (int f = 0; f < frames; f++)
        {
            int g0 = GC.CollectionCount(0);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            long t1 = Stopwatch.GetTimestamp();
            ms[f] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - a0;
            gcs[f] = GC.CollectionCount(0) - g0;
            // Done after the readings, so finding the objects and destroying the car do not count
            // towards frame f.
            if (!carGone) carGone = FlyWithoutTheCar(roots, ref drive, ref land, fly);
            camX[f] = drive != null ? drive.transform.position.X : 0f;
            points[f] = land?.landPoints.Count ?? 0;
        }

        int warm = (int)(HostSession.WarmUpSeconds / host.frameTime);
        // Sorts a copy, because ms must stay in frame order for the list of slowest frames below.
        var kept = ms.AsSpan(warm).ToArray();
        Array.Sort(kept);
        // Nearest-rank percentile, so the result is a time that was really measured. With 1000
        // frames P(0.5) reads index 499; with 10, P(0.99) gives ceil(9.9) - 1 = 9, the largest.
        double P(double q) => kept[Math.Clamp((int)Math.Ceiling(q * kept.Length) - 1, 0, kept.Length - 1)];
        Console.WriteLine(string.Create(ci, $"hitch stage {stage}: {frames} frames, camera x {camX[^1]:0} at the end, land points {points[^1]}, gen {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections"));
        Console.WriteLine(string.Create(ci, $"  frame work ms after warm-up: median {P(0.5):0.000}, p99 {P(0.99):0.000}, p99.9 {P(0.999):0.000}, max {kept[^1]:0.000}"));
        // Orders frame numbers rather than times, so that each slow frame can still be looked up
        // in the other arrays. Equal times keep the earlier frame first.
        var order = Enumerable.Range(warm, frames - warm).OrderByDescending(i => ms[i]).Take(12);
        foreach (int i in order)
        {
            // Growth since the frame before; frame 0 has none before it and counts from zero.
            int added = points[i] - (i > 0 ? points[i - 1] : 0);
            Console.WriteLine(string.Create(ci, $"  frame {i,6}: {ms[i],8:0.000} ms, {bytes[i],9} B, camera x {camX[i],7:0.0}, land points +{added}{(gcs[i] > 0 ? ", collection" : "")}"));
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Finds the stage's drive and land and takes the car away, so the drive flies the camera along
    /// the land at <paramref name="fly"/>; true once the car is gone.
    /// </summary>
    internal static bool FlyWithoutTheCar(List<GameObject> roots, ref StageDrive? drive, ref LandPhysicCreate? land, float fly)
    {
        // True only in the call that destroys a car, and callers stop calling then. Drive and land
        // must therefore have turned up by that call, since nothing looks for them later.
        bool gone = false;
        SceneManager.GetActiveScene().GetRootGameObjects(roots);
        foreach (var go in roots)
        {
            // Keeps what an earlier call found, so the first match holds for the rest of the
            // flight.
            drive ??= go.GetComponent<StageDrive>();
            land ??= go.GetComponent<LandPhysicCreate>();
            if (go.name.StartsWith("PlayerCar", StringComparison.Ordinal)) { Object.DestroyImmediate(go); gone = true; }
        }
        // Set on each call that has a drive, including those made while the car is still there.
        if (drive != null) drive.flySpeed = fly;
        return gone;
    }
}
