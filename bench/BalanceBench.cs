using System.Diagnostics;
using System.Globalization;
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally.Bench;

/// <summary>
/// The balance bench: a driver bot takes every car, at upgrade levels 0 and 5, over every stage on
/// several seeds in the real run scene, headless, and the bench writes the table, the chart and the
/// figures the tuning is judged by (rank correlation of distance with price, the level-5 ratio, the
/// rate at which a gas-held starter-level car turns over on the first stage).
/// Usage: balance [--seconds S] [--seeds N] [--cars 1-13] [--stages 1-9] [--jobs J] [--out DIR];
/// balance --trace [--driver bot|gas] --cars C --levels L --stages S --seeds SEED prints one run.
/// </summary>
internal static class BalanceBench
{
    /// <summary>
    /// Used for both printing and parsing, so worker and driver agree on the decimal point whatever
    /// the machine's locale is.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>One driven run, as a worker prints it (tab-separated, one line).</summary>
    internal readonly record struct Row(string driver, int car, int level, int stage, int seed,
        float distance, int coins, int flips, float seconds, string end, float tail = 0f, float wheelieBack = 0f)
    {
        /// <summary>
        /// The cell order is the contract with Parse, and runs.tsv gets the same lines. Rounding
        /// happens here, so the driver's means work on distances to 0.1 m and on tail and wheelie
        /// times to 0.01 s.
        /// </summary>
        public string ToLine() => string.Join('\t', "row", driver, car, level, stage, seed,
            distance.ToString("0.0", Inv), coins, flips, seconds.ToString("0.0", Inv), end,
            tail.ToString("0.00", Inv), wheelieBack.ToString("0.00", Inv));

        /// <summary>
        /// Returns null for a line that is not a row, which lets the driver pass a worker's whole
        /// output through. The tag and twelve fields make 13 cells, so a new field in Row needs a
        /// change to ToLine, to this count and to the indices. A line of the right shape with a bad
        /// number throws instead.
        /// </summary>
        public static Row? Parse(string line)
        {
            var c = line.Split('\t');
            if (c.Length != 13 || c[0] != "row") return null;
            return new Row(c[1], int.Parse(c[2], Inv), int.Parse(c[3], Inv), int.Parse(c[4], Inv), int.Parse(c[5], Inv),
                float.Parse(c[6], Inv), int.Parse(c[7], Inv), int.Parse(c[8], Inv), float.Parse(c[9], Inv), c[10],
                float.Parse(c[11], Inv), float.Parse(c[12], Inv));
        }
    }

    private sealed class Options
    {
        public float seconds = 600f;
        public int seeds = 3;
        public int[] cars = Enumerable.Range(1, 13).ToArray();
        public int[] stages = Enumerable.Range(1, 9).ToArray();
        public int[] levels = { 0, 5 };
        public int jobs = Math.Max(1, Math.Min(8, Environment.ProcessorCount / 2));
        public string outDir = "balance";
        public bool worker, trace, climb;
        public string driver = "bot";
    }

    public static int Run(string[] args)
    {
        Options o;
        try { o = ParseArgs(args); }
        catch (FormatException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        if (o.trace)
        {
            Log.writeToStderr = false;
            HostOptions.current = new HostOptions { headless = true, sdk = "none" };
            GameContent.RegisterAll();
            Console.WriteLine(DriveOne(o.driver, o.cars[0], o.levels[^1], o.stages[0], o.seeds, o.seconds, Console.WriteLine).ToLine());
            return 0;
        }
        if (o.climb) return ClimbWorker(o);
        return o.worker ? Worker(o) : Driver(o);
    }

    private static Options ParseArgs(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seconds": o.seconds = float.Parse(Next(), Inv); break;
                case "--seeds": o.seeds = int.Parse(Next(), Inv); break;
                case "--cars": o.cars = Ids(Next()); break;
                case "--stages": o.stages = Ids(Next()); break;
                case "--levels": o.levels = Ids(Next()); break;
                case "--jobs": o.jobs = Math.Max(1, int.Parse(Next(), Inv)); break;
                case "--out": o.outDir = Next(); break;
                case "--worker": o.worker = true; break;
                case "--trace": o.trace = true; break;
                case "--driver": o.driver = Next(); break;
                case "--climb": o.climb = true; break;
                default: throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        if (!(o.seconds > 0) || o.seeds < 1) throw new FormatException("--seconds and --seeds must be above 0");
        return o;
    }

    /// <summary>"1-13", "0,5" or "3".</summary>
    private static int[] Ids(string s)
    {
        var list = new List<int>();
        foreach (var part in s.Split(','))
        {
            var d = part.Split('-');
            // A part without a dash is a range of one, so "1-3,5" gives 1, 2, 3, 5. The written
            // order and repeats are kept, and a backward range such as "5-3" adds nothing.
            int a = int.Parse(d[0], Inv), b = d.Length > 1 ? int.Parse(d[1], Inv) : a;
            for (int v = a; v <= b; v++) list.Add(v);
        }
        return list.ToArray();
    }

    // ---- driver: fans the work out over worker processes, then sums it up -----------------

    private static int Driver(Options o)
    {
        var wall = Stopwatch.StartNew();
        var rows = new List<Row>();
        // One worker per stage and car, so the slow stages do not hold the table up.
        var queue = new Queue<(int stage, int car)>(o.stages.SelectMany(st => o.cars.Select(c => (st, c))));
        var running = new List<(Process p, Task<string> output)>();
        var climbs = new List<(int car, int level, float degrees)>();
        // The climbing figure: one worker per car, queued with the runs.
        foreach (int c in o.cars) queue.Enqueue((0, c));
        int failed = 0;
        while (queue.Count > 0 || running.Count > 0)
        {
            // Tops the pool up to o.jobs before each wait, so the slot of a finished worker is
            // refilled in the next round of the loop.
            while (queue.Count > 0 && running.Count < o.jobs)
            {
                var (stage, car) = queue.Dequeue();
                // The child is this same executable in a process of its own, with its own copy of
                // the static game state; that is what allows runs in parallel.
                var psi = new ProcessStartInfo(Environment.ProcessPath!)
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                // Stage 0 is the queue's mark for a climb job, so real stage ids have to start at
                // 1. The levels are passed on to both kinds of worker.
                var args = stage == 0
                    ? new[] { "balance", "--climb", "--cars", car.ToString(Inv), "--levels", string.Join(',', o.levels) }
                    : new[] { "balance", "--worker", "--stages", stage.ToString(Inv), "--seconds", o.seconds.ToString(Inv),
                             "--seeds", o.seeds.ToString(Inv), "--cars", car.ToString(Inv), "--levels", string.Join(',', o.levels) };
                foreach (var a in args)
                    psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                _ = p.StandardError.ReadToEndAsync();   // drained so a chatty worker never blocks
                running.Add((p, p.StandardOutput.ReadToEndAsync()));
            }
            // A read of standard output completes when the worker closes the pipe, normally at its
            // exit, so waiting on the reads finds a finished worker and keeps the pipes from
            // filling meanwhile. WaitForExit is still needed before ExitCode may be read.
            int done = Task.WaitAny(running.Select(r => (Task)r.output).ToArray());
            var (proc, output) = running[done];
            running.RemoveAt(done);
            proc.WaitForExit();
            // A failed worker costs the exit code but not its results: lines it printed before it
            // stopped are still parsed below.
            if (proc.ExitCode != 0) { failed++; Console.Error.WriteLine($"balance: a worker exited with {proc.ExitCode}"); }
            foreach (var line in output.Result.Split('\n'))
            {
                // A line is tried both as a row and as a climb line. The tags and the cell counts,
                // 13 and 4, keep the two apart, and other output matches neither.
                if (Row.Parse(line.TrimEnd('\r')) is { } r) rows.Add(r);
                var cl = line.TrimEnd('\r').Split('\t');
                if (cl.Length == 4 && cl[0] == "climb")
                    climbs.Add((int.Parse(cl[1], Inv), int.Parse(cl[2], Inv), float.Parse(cl[3], Inv)));
            }
            Console.Error.Write($"\rbalance: {rows.Count} runs in {wall.Elapsed.TotalSeconds:0} s   ");
        }
        Console.Error.WriteLine();
        // Workers finish in no fixed order; sorting on the whole key makes the order in runs.tsv
        // independent of that.
        rows = rows.OrderBy(r => r.stage).ThenBy(r => r.car).ThenBy(r => r.level).ThenBy(r => r.driver, StringComparer.Ordinal).ThenBy(r => r.seed).ToList();
        Directory.CreateDirectory(o.outDir);
        File.WriteAllLines(Path.Combine(o.outDir, "runs.tsv"), rows.Select(r => r.ToLine()));
        var summary = Summarise(rows, o) + ClimbSummary(climbs, o);
        File.WriteAllText(Path.Combine(o.outDir, "balance.md"), summary);
        File.WriteAllText(Path.Combine(o.outDir, "balance.svg"), Chart(rows, o));
        Console.WriteLine(summary);
        Console.WriteLine($"balance: {rows.Count} runs, {wall.Elapsed.TotalSeconds:0} s wall; table, chart and runs in {Path.GetFullPath(o.outDir)}");
        return failed == 0 ? 0 : 1;
    }

    // ---- worker: drives its share of the runs in one process ------------------------------

    private static int Worker(Options o)
    {
        Log.writeToStderr = false;
        HostOptions.current = new HostOptions { headless = true, sdk = "none" };
        GameContent.RegisterAll();
        foreach (int stage in o.stages)
        foreach (int car in o.cars)
        foreach (int level in o.levels)
        for (int seed = 1; seed <= o.seeds; seed++)
        {
            Console.WriteLine(DriveOne("bot", car, level, stage, seed, o.seconds).ToLine());
            // The gas held with no thought: how often the plain driver turns over on the first stage.
            if (stage == 1 && level == 0) Console.WriteLine(DriveOne("gas", car, level, stage, seed, o.seconds).ToLine());
            // The first minute as a new player drives it: the gas held for 60 s, where the price and the upgrades must already show.
            if (stage == 1) Console.WriteLine(DriveOne(FirstMinute, car, level, stage, seed, Math.Min(60f, o.seconds)).ToLine());
        }
        return 0;
    }

    /// <summary>The driver of the first-minute figure: the gas held, for at most 60 s.</summary>
    internal const string FirstMinute = "gas60";

    /// <summary>The bot's nose limits in degrees (counter-clockwise is nose up).</summary>
    private const float EaseOffNoseUp = 20f, AirLevelBand = 10f;

    /// <summary>Nose-up angle from which a car on its wheels counts as standing on its tail.</summary>
    private const float TailAngle = 70f;

    /// <summary>Seconds without a new furthest point before the bench calls the car stuck.</summary>
    private const float StallSeconds = 20f;

    /// <summary>Seconds held at a climb before the bot backs off for a run-up, and how long it backs off.</summary>
    private const float RunUpAfter = 3f, RunUpBack = 2f;

    internal static Row DriveOne(string driver, int car, int level, int stage, int seed, float seconds, Action<string>? trace = null)
    {
        var data = Directory.CreateTempSubdirectory("vantrel-balance-").FullName;
        Application.persistentDataPath = data;
        Prefs.DeleteAll();
        CM.Reset();
        GD.ResetState();
        using var host = new HeadlessHost();
        GM.I();
        GD.selectedStageIndex = stage - 1;
        GD.selectedCarIndex = car - 1;
        GD.carUnlockSign[car - 1] = true;
        GD.carLevel[car - 1] = level;
        Random.InitState(1000 * stage + seed);
        int coinsBefore = GD.coin.IntValue(), flipsBefore = PlayerControl.flipRewardsPaid;
        host.Load(RunScene.Name);
        host.Step(2);
        var follow = MainCameraPlayerFollow.current;
        LandPhysicCreate? land = null;
        {
            var roots = new List<GameObject>();
            SceneManager.GetActiveScene().GetRootGameObjects(roots);
            foreach (var r in roots) land ??= r.GetComponent<LandPhysicCreate>();
        }
        string end = "time";
        float t = 0f, best = 0f, bestAt = 0f;
        // The longest stand on the tail (nose above TailAngle with a wheel on land), and the longest
        // wait for a wheelie's front wheel to come down once the bot has let the gas go.
        float tailRun = 0f, tailMax = 0f, backRun = -1f, backMax = 0f;
        // Held at a climb, a player backs off and takes a run at it: the faster car clears more.
        float backOffUntil = -1f, lastRunUpAt = -RunUpAfter;
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames && follow.IsAlive(); i++)
        {
            var player = follow!.player;
            var pc = player.IsAlive() ? player!.GetComponentInParent<PlayerControl>() : null;
            bool gas = true, brake = false;
            if (driver == "bot" && pc?.carBody != null)
            {
                float rot = Normalise(pc.carBody.rotation);
                if (pc.isInAir)
                {
                    // In the air the gas lifts the nose and the brake drops it: hold the car to the
                    // slope it will land on (level where the land is not generated).
                    float aim = land != null ? SlopeAhead(land, pc.carBody.position.X + LandingLead) : 0f;
                    gas = rot < aim - AirLevelBand;
                    brake = rot > aim + AirLevelBand;
                    backRun = -1f;
                }
                else
                {
                    // A wheelie: the front wheel up while the rear one drives. Ease off until it drops.
                    bool frontUp = false, rearDown = false;
                    var checks = pc.wheelOnLandChecks;
                    if (checks.Count >= 2)
                    {
                        WheelOnLandCheck rear = checks[0], front = checks[0];
                        foreach (var c in checks)
                        {
                            if (c.transform.localPosition.X < rear.transform.localPosition.X) rear = c;
                            if (c.transform.localPosition.X > front.transform.localPosition.X) front = c;
                        }
                        frontUp = !front.isOnLand;
                        rearDown = rear.isOnLand;
                    }
                    gas = !(frontUp && rearDown && rot > EaseOffNoseUp) && rot < 75f;
                    if (!gas && frontUp && backRun < 0f) backRun = 0f;
                    // It has fallen back once the front wheel is down or the nose is back under the limit it was let go at;
                    // gas again (both wheels lifted over a crest) holds it up, and a new wait starts when it is let go.
                    if (!frontUp || rot <= EaseOffNoseUp || gas) backRun = -1f;
                    if (t - bestAt > RunUpAfter && t - lastRunUpAt > RunUpAfter + RunUpBack)
                    {
                        backOffUntil = t + RunUpBack;
                        lastRunUpAt = t;
                    }
                    if (t < backOffUntil) { gas = false; brake = true; backRun = -1f; }
                }
            }
            if (pc?.carBody != null)
            {
                float rot = Normalise(pc.carBody.rotation);
                bool onLand = false;
                foreach (var c in pc.wheelOnLandChecks) onLand |= c.isOnLand;
                // Leaning on the land (nose against a wall, jammed in a pit) is not balancing on the tail.
                bool leaning = pc.isCarBodyOnLand;
                tailRun = rot > TailAngle && onLand && !leaning ? tailRun + 1f / 60f : 0f;
                // Nor is a car held up nose high while it stands or rolls back: that is a stall, timed as one.
                if (leaning || pc.carBody.velocity.X < 0.5f) backRun = -1f;
                tailMax = Math.Max(tailMax, tailRun);
                if (backRun >= 0f) { backRun += 1f / 60f; backMax = Math.Max(backMax, backRun); }
            }
            Input.SetKey(Key.Right, gas);
            Input.SetKey(Key.Left, brake);
            host.Step(1);
            t += 1f / 60f;
            if (trace != null && i % 15 == 0 && pc?.carBody != null)
                trace(FormattableString.Invariant($"t {t:0.0} d {GD.runingLength:0} rot {Normalise(pc.carBody.rotation):0} air {pc.isInAir} gas {gas} brake {brake} v {pc.carBody.velocity.X:0.0} oil {GD.oil:0} use {OilUpdater.useSpeed:0.0} at {pc.carBody.position.X:0.0},{pc.carBody.position.Y:0.0} body {pc.isCarBodyOnLand} back {backRun:0.00}"));
            if (GD.runingLength > best + 0.5f) { best = GD.runingLength; bestAt = t; }
            if (GD.isGameOver) { end = GD.oil > 0f ? "crash" : OilUpdater.useSpeed > 10f ? "stuck" : "fuel"; break; }
            if (t - bestAt > StallSeconds) { end = "stall"; break; }
        }
        Input.SetKey(Key.Right, false);
        Input.SetKey(Key.Left, false);
        var row = new Row(driver, car, level, stage, seed, GD.runingLength, GD.coin.IntValue() - coinsBefore,
            PlayerControl.flipRewardsPaid - flipsBefore, t, end, tailMax, backMax);
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return row;
    }

    /// <summary>Metres ahead of the car where the bot reads the slope it will land on.</summary>
    private const float LandingLead = 2f;

    /// <summary>Slope of the generated land at x in degrees, over a car length.</summary>
    private static float SlopeAhead(LandPhysicCreate land, float x)
    {
        var pts = land.landPoints;
        float HeightAt(float at)
        {
            int lo = 0, hi = pts.Count - 1;
            if (hi < 1) return 0f;
            while (hi - lo > 1) { int mid = (lo + hi) / 2; if (pts[mid].X <= at) lo = mid; else hi = mid; }
            var a = pts[lo];
            var b = pts[hi];
            return b.X > a.X ? a.Y + (b.Y - a.Y) * Math.Clamp((at - a.X) / (b.X - a.X), 0f, 1f) : a.Y;
        }
        return MathF.Atan2(HeightAt(x + 1f) - HeightAt(x - 1f), 2f) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// Brings an angle into -180 to 180. The remainder keeps its sign in C#, hence a correction on
    /// both sides: 270 becomes -90, -190 becomes 170 and 540 becomes 180.
    /// </summary>
    private static float Normalise(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    // ---- climbing: the steepest straight ramp a car gets up from a standing start ----------------

    private const float ClimbRunUp = 6f, ClimbRise = 4f, ClimbSeconds = 10f;

    private static int ClimbWorker(Options o)
    {
        Log.writeToStderr = false;
        HostOptions.current = new HostOptions { headless = true, sdk = "none" };
        GameContent.RegisterAll();
        foreach (int car in o.cars)
        foreach (int level in o.levels)
        {
            // Tries 20, 22.5, 25 and so on up to 80 degrees and stops at the first failure, so
            // best is the last angle of an unbroken series. It stays 0 for a car that fails at 20.
            float best = 0f;
            for (float deg = 20f; deg <= 80f; deg += 2.5f)
            {
                if (!Climbs(car, level, deg)) break;
                best = deg;
            }
            Console.WriteLine(FormattableString.Invariant($"climb\t{car}\t{level}\t{best:0.#}"));
        }
        return 0;
    }

    /// <summary>Gas held from standing on the first stage's ground: a flat run-up, a ramp of the angle, a flat top.</summary>
    private static bool Climbs(int car, int level, float degrees)
    {
        var data = Directory.CreateTempSubdirectory("vantrel-climb-").FullName;
        Application.persistentDataPath = data;
        Prefs.DeleteAll();
        CM.Reset();
        GD.ResetState();
        using var host = new HeadlessHost();
        // A bare scene replaces the run scene, so the ground, the fuel updater and the car are put
        // in by hand below, and no stage content gets in the way of the ramp.
        SceneCatalog.Register("ClimbBench", static () => new GameObject("root"));
        host.Load("ClimbBench");
        GD.selectedStageIndex = 0;
        GD.selectedCarIndex = car - 1;
        GD.carUnlockSign[car - 1] = true;
        GD.carLevel[car - 1] = level;
        var land = new GameObject("Land") { tag = "Land" };
        var edge = land.AddComponent<EdgeCollider2D>();
        edge.sharedMaterial = StageContent.LandSurfaceOf(0);
        // Horizontal length of a ramp that rises by 4: it is 4 at 45 degrees and about 2.3 at 60.
        float run = ClimbRise / MathF.Tan(degrees * MathF.PI / 180f);
        edge.SetPoints(new List<Vector2> { new(-20f, 0f), new(ClimbRunUp, 0f), new(ClimbRunUp + run, ClimbRise), new(ClimbRunUp + run + 400f, ClimbRise) });
        new GameObject("Fuel").AddComponent<OilUpdater>();
        var go = Object.Instantiate(Resources.Load<GameObject>(CarSpecs.Get(car).templatePath)!);
        go.transform.position = new Vector3(0f, 0f, -3.5f);
        host.Step(1);
        var body = go.GetComponent<PlayerControl>()!.carBody!;
        GD.isMovingFront = true;
        for (int i = 0; i < ClimbSeconds * 60f; i++)
        {
            // Refilled before each step so that fuel cannot decide the attempt; it lasts for 600
            // frames, 10 s of game time.
            GD.oil = GD.oilMax;
            host.Step(1);
        }
        GD.isMovingFront = false;
        // Judged once, at the end, so a car that got up and rolled back fails. At 45 degrees the
        // ramp runs from x 6 to 10, and the body has to be past x 11 and above y 3.5.
        bool up = body.position.Y > ClimbRise - 0.5f && body.position.X > ClimbRunUp + run + 1f;
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return up;
    }

    private static string ClimbSummary(List<(int car, int level, float degrees)> climbs, Options o)
    {
        // Levels 0 and 5 are looked up by number. A pair that was not run falls back to the
        // default tuple and prints as 0.
        if (climbs.Count == 0) return "";
        var order = CarsInOrder().Where(c => o.cars.Contains(c.id)).ToList();
        return "- steepest ramp climbed from a standing start (level 0 / level 5), degrees: " + string.Join(", ", order.Select(c =>
            FormattableString.Invariant($"car {c.id} {climbs.FirstOrDefault(x => x.car == c.id && x.level == 0).degrees:0.#} / {climbs.FirstOrDefault(x => x.car == c.id && x.level == 5).degrees:0.#}"))) + Environment.NewLine;
    }

    // ---- figures ------------------------------------------------------------------------------

    /// <summary>Cars in the garage's display order; coin cars by price, then diamond cars.</summary>
    private static List<ConfigCar> CarsInOrder()
    {
        // The table, the chart and the climb line share this order. Summarise labels the first and
        // last coin car in it as starter and dearest, so showId has to rise with the coin price
        // for those labels to hold.
        CM.Reset();
        var cars = CM.GetConfigMap<ConfigCar>().Values.OfType<ConfigCar>().ToList();
        return cars.OrderBy(c => c.showId).ToList();
    }

    /// <summary>
    /// Correlates the ranks of the two lists: 1 when they rise together, -1 when one falls as the
    /// other rises, 0 when either is one big tie. The lists must be of equal length and not empty,
    /// as Average throws on nothing; Summarise calls it with two cars or more.
    /// </summary>
    internal static double Spearman(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        static double[] Ranks(IReadOnlyList<double> v)
        {
            var idx = Enumerable.Range(0, v.Count).OrderBy(i => v[i]).ToArray();
            var r = new double[v.Count];
            for (int i = 0; i < idx.Length;)
            {
                // The span i to j holds equal values in sorted order. For 10, 20, 20, 5 the ranks
                // are 1, 2.5, 2.5, 0, since the two 20s share places 2 and 3.
                int j = i;
                while (j + 1 < idx.Length && v[idx[j + 1]] == v[idx[i]]) j++;
                for (int k = i; k <= j; k++) r[idx[k]] = (i + j) / 2.0;   // ties share their mean rank
                i = j + 1;
            }
            return r;
        }
        var ra = Ranks(a);
        var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average(), num = 0, da = 0, db = 0;
        for (int i = 0; i < ra.Length; i++)
        {
            num += (ra[i] - ma) * (rb[i] - mb);
            da += (ra[i] - ma) * (ra[i] - ma);
            db += (rb[i] - mb) * (rb[i] - mb);
        }
        return da == 0 || db == 0 ? 0 : num / Math.Sqrt(da * db);
    }

    private static string Summarise(List<Row> rows, Options o)
    {
        var order = CarsInOrder();
        var sb = new StringBuilder();
        sb.AppendLine(FormattableString.Invariant($"Balance bench: bot driver, {o.seeds} seeds, at most {o.seconds:0} s a run; mean distance in metres (level 0 / level 5)"));
        sb.AppendLine();
        sb.Append("| car | price |");
        foreach (int s in o.stages) sb.Append(Inv, $" stage {s} |");
        sb.AppendLine(" coins/run | reward flips/run | ends (level 0) |");
        sb.Append("|---|---|");
        foreach (int _ in o.stages) sb.Append("---|");
        sb.AppendLine("---|---|---|");
        var bot = rows.Where(r => r.driver == "bot").ToList();
        foreach (var c in order)
        {
            if (!o.cars.Contains(c.id)) continue;
            string price = c.diamondCost > 0 ? $"{c.diamondCost} ◆" : c.coinCost.ToString(Inv);
            sb.Append(Inv, $"| {c.id} {CarName(c)} | {price} |");
            foreach (int s in o.stages)
                sb.Append(Inv, $" {Mean(bot, c.id, 0, s):0} / {Mean(bot, c.id, 5, s):0} |");
            var mine = bot.Where(r => r.car == c.id).ToList();
            var ends = mine.Where(r => r.level == 0).GroupBy(r => r.end).OrderBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => $"{g.Key} {g.Count()}");
            sb.AppendLine(FormattableString.Invariant($" {mine.DefaultIfEmpty().Average(r => (double)r.coins):0} | {mine.DefaultIfEmpty().Average(r => (double)r.flips):0.0} | {string.Join(", ", ends)} |"));
        }

        // The judged figures.
        var coinCars = order.Where(c => c.diamondCost <= 0 && o.cars.Contains(c.id)).ToList();
        var prices = coinCars.Select(c => (double)c.coinCost).ToList();
        var dist = coinCars.Select(c => o.stages.Average(s => Mean(bot, c.id, 0, s))).ToList();
        sb.AppendLine();
        if (coinCars.Count >= 2)
        {
            sb.AppendLine(FormattableString.Invariant($"- rank correlation of level-0 mean distance (all stages) with coin price: {Spearman(prices, dist):0.00} over {coinCars.Count} coin cars"));
            sb.AppendLine(FormattableString.Invariant($"- dearest coin car / starter: {dist[^1] / Math.Max(1, dist[0]):0.00}x ({dist[^1]:0} m / {dist[0]:0} m)"));
        }
        var ratios = order.Where(c => o.cars.Contains(c.id)).Select(c =>
            (id: c.id, ratio: o.stages.Average(s => Mean(bot, c.id, 5, s)) / Math.Max(1, o.stages.Average(s => Mean(bot, c.id, 0, s))))).ToList();
        if (o.levels.Contains(5) && o.levels.Contains(0))
            sb.AppendLine("- level 5 / level 0 mean distance: " + string.Join(", ", ratios.Select(r => FormattableString.Invariant($"car {r.id} {r.ratio:0.00}x"))));
        var minute = rows.Where(r => r.driver == FirstMinute).ToList();
        if (minute.Count > 0)
        {
            double M(int car, int level) => minute.Where(r => r.car == car && r.level == level).Select(r => (double)r.distance).DefaultIfEmpty().Average();
            sb.AppendLine("- gas held for the first minute on stage 1 (at most 60 s), mean metres (level 0 / level 5): " + string.Join(", ",
                order.Where(c => o.cars.Contains(c.id)).Select(c => FormattableString.Invariant($"car {c.id} {M(c.id, 0):0} / {M(c.id, 5):0}"))));
            if (coinCars.Count >= 2)
                sb.AppendLine(FormattableString.Invariant($"- first minute, dearest coin car / starter at level 0: {M(coinCars[^1].id, 0) / Math.Max(1, M(coinCars[0].id, 0)):0.00}x ({M(coinCars[^1].id, 0):0} m / {M(coinCars[0].id, 0):0} m)"));
        }
        var gas = rows.Where(r => r.driver == "gas").ToList();
        if (gas.Count > 0)
        {
            foreach (var g in gas.GroupBy(r => r.car).OrderBy(g => g.Key))
            {
                // A car left on its roof or side ends "stuck": a turn-over as much as a head strike is.
                double metres = g.Sum(r => r.distance), crashes = g.Count(r => r.end is "crash" or "stuck");
                sb.AppendLine(FormattableString.Invariant($"- gas held, level 0, stage 1, car {g.Key}: {crashes / Math.Max(1, metres) * 500:0.00} turn-overs per 500 m ({crashes} in {metres:0} m)"));
            }
        }
        if (gas.Count > 0)
            sb.AppendLine("- longest stand on the tail (gas held, level 0, stage 1), seconds: " + string.Join(", ",
                gas.GroupBy(r => r.car).OrderBy(g => g.Key).Select(g => FormattableString.Invariant($"car {g.Key} {g.Max(r => r.tail):0.0}"))));
        if (bot.Count > 0)
            sb.AppendLine("- longest wait for a wheelie to fall back once the bot lets go (all stages), seconds: " + string.Join(", ",
                bot.GroupBy(r => r.car).OrderBy(g => g.Key).Select(g => FormattableString.Invariant($"car {g.Key} {g.Max(r => r.wheelieBack):0.0}"))));
        var spaceIds = CM.GetConfigMap<ConfigStage>().Values.OfType<ConfigStage>().Where(st => st.PicID == 7).Select(st => st.ID).ToHashSet();
        var space = bot.Where(r => spaceIds.Contains(r.stage)).ToList();
        if (space.Count > 0)
            sb.AppendLine("- space stage, bot, level 0, metres before the run ended: " + string.Join(", ",
                space.Where(r => r.level == 0).GroupBy(r => r.car).OrderBy(g => g.Key).Select(g => FormattableString.Invariant($"car {g.Key} {g.Min(r => r.distance):0}"))));
        foreach (var line in CardClaims(bot, o))
            sb.AppendLine(line);
        return sb.ToString();
    }

    /// <summary>
    /// What the garage cards say a car does best, by car id, the stage's picture id and the levels it
    /// must hold at: the crawler's card says "when new" of the city and the cave, but a player who
    /// upgrades it and the rover sees the city at level 5 too, so its upgrade keeps it ahead there.
    /// The raptor's says "when new" of snow: upgraded, the crawler and the Super GT pass it there.
    /// </summary>
    private static readonly (int car, int picid, string stage, int[] levels)[] Claims =
    {
        (9, 2, "in the city", new[] { 0, 5 }),
        (9, 3, "in the cave", new[] { 0 }),
        (13, 8, "on snow", new[] { 0 }),
    };

    /// <summary>One line per card claim the run measured: the car's mean against the best other car's at the same level.</summary>
    private static IEnumerable<string> CardClaims(List<Row> bot, Options o)
    {
        var stages = CM.GetConfigMap<ConfigStage>().Values.OfType<ConfigStage>().ToList();
        foreach (var (car, picid, name, levels) in Claims)
        {
            var stage = stages.FirstOrDefault(st => st.PicID == picid);
            if (stage == null || !o.stages.Contains(stage.ID) || !o.cars.Contains(car)) continue;
            foreach (int level in levels)
            {
                if (!o.levels.Contains(level)) continue;
                var rivals = o.cars.Where(c => c != car).Select(c => (id: c, m: Mean(bot, c, level, stage.ID))).OrderByDescending(r => r.m).ToList();
                double mine = Mean(bot, car, level, stage.ID);
                string verdict = rivals.Count == 0 || mine > rivals[0].m ? "holds" : "DOES NOT HOLD";
                string next = rivals.Count == 0 ? "" : FormattableString.Invariant($", the next car {rivals[0].id} {rivals[0].m:0} m");
                yield return FormattableString.Invariant($"- card claim, car {car} farthest {name} (stage {stage.ID}) at level {level}: {verdict} ({mine:0} m{next})");
            }
        }
    }

    private static string CarName(ConfigCar c)
    {
        // The name is what stands before the first colon of the description. Without a colon, or
        // with one at the very start, it is left blank.
        var tips = c.description;
        int colon = tips.IndexOf(':');
        return colon > 0 ? tips[..colon] : "";
    }

    private static double Mean(List<Row> rows, int car, int level, int stage)
    {
        // No matching run gives 0 rather than NaN, so the table and chart can ask for a level or
        // stage that was not driven.
        double sum = 0;
        int n = 0;
        foreach (var r in rows)
            if (r.car == car && r.level == level && r.stage == stage) { sum += r.distance; n++; }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>Distance per car along the display order, one line per stage, level 0 solid and level 5 dashed.</summary>
    private static string Chart(List<Row> rows, Options o)
    {
        var order = CarsInOrder().Where(c => o.cars.Contains(c.id)).ToList();
        var bot = rows.Where(r => r.driver == "bot").ToList();
        const int W = 960, H = 540, L = 70, R = 150, T = 40, B = 90;
        // Starting at 1 makes the rounded axis at least 500, so Y does not divide by zero. A best
        // mean of 1230 gives an axis of 1500.
        double max = 1;
        foreach (var c in order) foreach (int s in o.stages) foreach (int lv in o.levels) max = Math.Max(max, Mean(bot, c.id, lv, s));
        max = Math.Ceiling(max / 500) * 500;
        string[] colours = { "#E2453C", "#F7A531", "#7A5B3A", "#3A8FD8", "#5B4A9E", "#E36FA8", "#2B2B33", "#4FB3C9", "#4CAF50" };
        // The plot is 740 wide from x 70, so 13 cars stand about 62 apart. A lone car is put in
        // the middle, at 440, where the general formula would divide 0 by 0.
        double X(int i) => L + (W - L - R) * (order.Count == 1 ? 0.5 : i / (double)(order.Count - 1));
        // SVG's y grows downwards: 0 m lies at 450 and the top of the axis at 40.
        double Y(double v) => H - B - (H - T - B) * v / max;
        var sb = new StringBuilder();
        sb.AppendLine(FormattableString.Invariant($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{W}\" height=\"{H}\" viewBox=\"0 0 {W} {H}\" font-family=\"sans-serif\">"));
        sb.AppendLine(FormattableString.Invariant($"<rect width=\"{W}\" height=\"{H}\" fill=\"#FBF8F0\"/>"));
        sb.AppendLine(FormattableString.Invariant($"<text x=\"{L}\" y=\"24\" font-size=\"16\" fill=\"#2B2B33\">Bot distance per car (garage order), solid level 0, dashed level 5, one line per stage</text>"));
        // Draws six lines. As max is a multiple of 500, a fifth of it is a whole number and the
        // sum lands exactly on max, so rounding cannot lose the top line.
        for (double v = 0; v <= max; v += max / 5)
        {
            sb.AppendLine(FormattableString.Invariant($"<line x1=\"{L}\" x2=\"{W - R}\" y1=\"{Y(v):0.0}\" y2=\"{Y(v):0.0}\" stroke=\"#D8D2C4\"/>"));
            sb.AppendLine(FormattableString.Invariant($"<text x=\"{L - 8}\" y=\"{Y(v) + 4:0.0}\" font-size=\"12\" text-anchor=\"end\" fill=\"#2B2B33\">{v:0} m</text>"));
        }
        for (int i = 0; i < order.Count; i++)
            sb.AppendLine(FormattableString.Invariant($"<text x=\"{X(i):0.0}\" y=\"{H - B + 18}\" font-size=\"11\" text-anchor=\"end\" transform=\"rotate(-35 {X(i):0.0} {H - B + 18})\" fill=\"#2B2B33\">{order[i].id} {CarName(order[i])}</text>"));
        for (int si = 0; si < o.stages.Length; si++)
        {
            int s = o.stages[si];
            // The colour follows the stage id and not its place in the list, so a stage keeps its
            // colour when --stages picks a few.
            string colour = colours[(s - 1) % colours.Length];
            foreach (int lv in o.levels)
            {
                var pts = string.Join(' ', order.Select((c, i) => FormattableString.Invariant($"{X(i):0.0},{Y(Mean(bot, c.id, lv, s)):0.0}")));
                string dash = lv == 0 ? "" : " stroke-dasharray=\"6 4\"";
                sb.AppendLine(FormattableString.Invariant($"<polyline points=\"{pts}\" fill=\"none\" stroke=\"{colour}\" stroke-width=\"2.5\"{dash}/>"));
            }
            sb.AppendLine(FormattableString.Invariant($"<rect x=\"{W - R + 16}\" y=\"{T + 20 * si + 2}\" width=\"14\" height=\"10\" fill=\"{colour}\"/><text x=\"{W - R + 36}\" y=\"{T + 20 * si + 12}\" font-size=\"12\" fill=\"#2B2B33\">stage {s}</text>"));
        }
        sb.AppendLine("</svg>");
        return sb.ToString();
    }
}
