/*
 * Measures how the cost of appending land changes with distance, by stepping one headless host
 * through the StageDrive scene several times. Run reads the options, sets up the host and calls
 * Fly once per pass; Fly returns one Frame per step after the warm-up, and Summary groups those by
 * camera distance. A step counts as an append when the X of the last land point differs before and
 * after it. Feature names arrive through a callback that writes two static fields, which Fly
 * compares around each step.
 */
using System.Diagnostics;
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally.Bench;

/// <summary>
/// What land appends cost as a run goes far: flies the StageDrive camera (its car taken out) over a
/// stage's land to the given distance and times every frame, then prints, at each distance mark,
/// the frames whose step appended land (work and bytes allocated) against the frames that did not.
/// The flight is made twice in one process: the first pays the JIT for each kind of feature's first
/// build (which the shipped native build never does), the second is the game's steady cost.
/// Usage: grow [--stage N] [--to KM, default 20] [--fly SPEED m/s, default 30] [--passes N, default 2] [--list]
/// </summary>
public static class GrowBench
{
    /// <summary>
    /// One measured step. camX and points are read after the step, while ms and bytes cover the
    /// step alone; feature stays null unless a fixed part was reported during it.
    /// </summary>
    private readonly record struct Frame(float camX, double ms, long bytes, bool append, int points, string? feature);

    /// <summary>
    /// Written by the static fixedPartAdded handler, which can capture no locals. The count is not
    /// reset between passes, so only its change across a step has meaning.
    /// </summary>
    private static int _fixedParts;
    private static string? _lastFixed;

    public static int Run(string[] args)
    {
        var ci = CultureInfo.InvariantCulture;
        int stage = 1, passes = 2;
        float toKm = 20, fly = 30;
        bool list = false;
        for (int i = 0; i < args.Length; i++)
        {
            // An option that takes a value moves i onto that value, so the loop's own i++ then
            // goes to the next option. A missing value, a failed parse or an unknown option gives
            // false and ends the run with code 2.
            bool ok = args[i] switch
            {
                "--stage" => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, ci, out stage) && stage >= 1,
                "--to" => i + 1 < args.Length && float.TryParse(args[++i], NumberStyles.Float, ci, out toKm) && toKm > 0,
                "--fly" => i + 1 < args.Length && float.TryParse(args[++i], NumberStyles.Float, ci, out fly) && fly > 0,
                "--passes" => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, ci, out passes) && passes >= 1,
                "--list" => list = true,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine("usage: grow [--stage N >= 1] [--to KM > 0] [--fly SPEED > 0] [--passes N >= 1] [--list]");
                return 2;
            }
        }
        Log.writeToStderr = false;
        var data = Directory.CreateTempSubdirectory("vantrel-grow-").FullName;
        Application.persistentDataPath = data;
        // Game time for the distance plus 30 s of slack: 20 km at 30 m/s gives about 667 + 30 =
        // 697 s. Fly also uses it as its cut-off, so a camera that never arrives cannot keep the
        // loop going.
        float seconds = toKm * 1000f / fly + 30f;
        HostOptions.current = new HostOptions { headless = true, scene = "StageDrive", stageId = stage, seconds = seconds, sdk = "none", dataDir = data };
        GameContent.RegisterAll();
        using var host = new HeadlessHost();
        for (int pass = 1; pass <= passes; pass++)
        {
            var frames = Fly(host, fly, toKm, seconds);
            int appends = 0;
            foreach (var fr in frames) if (fr.append) appends++;
            // The collection counts are totals for the process, so the second pass's line includes
            // the collections of the first.
            Console.WriteLine(string.Create(ci, $"grow stage {stage}, pass {pass} ({(pass == 1 ? "cold" : "warm")}): {frames.Count} frames measured to camera x {frames[^1].camX:0}, {appends} of them appended land, land points {frames[^1].points} at the end, gen {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections"));
            if (list)
                foreach (var fr in frames)
                    if (fr.append) Console.WriteLine(string.Create(ci, $"  append at x {fr.camX,8:0.0}: {fr.ms,7:0.000} ms, {fr.bytes,9} B, points {fr.points}{(fr.feature != null ? ", feature " + fr.feature : "")}"));
            Summary(frames, toKm);
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Loads the scene afresh and steps it until the camera reaches toKm or the time runs out.
    /// Drive and land start as null in each pass, so they are looked up again in the newly loaded
    /// scene.
    /// </summary>
    private static List<Frame> Fly(HeadlessHost host, float fly, float toKm, float seconds)
    {
        // Seeding before each load starts every pass from the same random state, which keeps the
        // cold and warm flights comparable.
        Random.InitState(1);
        host.Load("StageDrive");
        var frames = new List<Frame>(1 << 16);
        var roots = new List<GameObject>();
        StageDrive? drive = null;
        LandPhysicCreate? land = null;
        bool carGone = false;
        int warm = (int)(HostSession.WarmUpSeconds / host.frameTime);
        for (int f = 0; ; f++)
        {
            // Taken before the step to compare with endAfter. It is 0 while there is no land or
            // the land has no points.
            float endBefore = land != null && land.landPoints.Count > 0 ? land.landPoints[^1].X : 0f;
            int fixedBefore = _fixedParts;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1);
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            // The lookup comes after the closing readings, so its cost is not charged to the
            // frame. It repeats after each step until the car has been removed.
            if (!carGone)
            {
                carGone = HitchProbe.FlyWithoutTheCar(roots, ref drive, ref land, fly);
                if (land != null) land.fixedPartAdded ??= static (name, _, _) => { _fixedParts++; _lastFixed = name; };
            }
            float camX = drive != null ? drive.transform.position.X : 0f;
            float endAfter = land != null && land.landPoints.Count > 0 ? land.landPoints[^1].X : 0f;
            if (f >= warm) frames.Add(new Frame(camX, (t1 - t0) * 1000.0 / Stopwatch.Frequency, bytes, endAfter != endBefore, land?.landPoints.Count ?? 0,
                _fixedParts != fixedBefore ? _lastFixed : null));
            // Distance or time, whichever is met first, ends the flight; the frame that meets it
            // is already recorded.
            if (camX >= toKm * 1000f || f > seconds / host.frameTime) break;
        }
        return frames;
    }

    // Each mark takes the frames within half a kilometre of it.
    private static void Summary(List<Frame> frames, float toKm)
    {
        var ci = CultureInfo.InvariantCulture;
        float[] marks = [1, 5, 10, 15, 20];
        foreach (float km in marks)
        {
            // The marks ascend, so the first one past the distance ends the table: 12 km prints 1,
            // 5 and 10. The 0.01 lets a mark equal to the distance through despite rounding.
            if (km > toKm + 0.01f) break;
            // The 5 km mark takes 4500 up to but not including 5500. When the flight ends at a
            // mark, that mark has little more than its lower half to draw on.
            float lo = km * 1000f - 500f, hi = km * 1000f + 500f;
            var appendMs = new List<double>();
            var otherMs = new List<double>();
            long maxBytes = 0;
            foreach (var fr in frames)
            {
                if (fr.camX < lo || fr.camX >= hi) continue;
                if (fr.append) { appendMs.Add(fr.ms); maxBytes = Math.Max(maxBytes, fr.bytes); }
                else otherMs.Add(fr.ms);
            }
            string appendText = appendMs.Count == 0 ? "no append"
                : string.Create(ci, $"{appendMs.Count} appends, median {Median(appendMs):0.000} ms, max {Max(appendMs):0.000} ms, max {maxBytes} B");
            Console.WriteLine(string.Create(ci, $"  {km,2:0} km: {appendText}; other frames median {Median(otherMs):0.000} ms"));
        }
        // Covers the appends of the whole flight, including those that fall between the marks.
        var all = new List<double>();
        long most = 0;
        foreach (var fr in frames) if (fr.append) { all.Add(fr.ms); most = Math.Max(most, fr.bytes); }
        if (all.Count > 0)
            Console.WriteLine(string.Create(ci, $"  every append: median {Median(all):0.000} ms, max {Max(all):0.000} ms, max {most} B"));
    }

    /// <summary>
    /// Sorts a copy, leaving the caller's list in order. An even count takes the upper of the two
    /// middle values: of four, the third smallest. An empty list gives NaN, which the table then
    /// prints.
    /// </summary>
    private static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        var s = v.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    private static double Max(List<double> v)
    {
        double m = 0;
        foreach (var x in v) m = Math.Max(m, x);
        return m;
    }
}
