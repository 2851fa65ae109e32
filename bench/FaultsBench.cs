/*
 * Stress-tests the game's saving and loading, partly by starting the built executable as child
 * processes and partly by calling the engine inside this process. Run parses the options, makes
 * one temporary root and calls the rounds one after another; only the two kill rounds work in
 * parallel, with a data directory for each lineage. A child is judged by its exit code, its
 * stderr, its JSON report and the store it leaves behind, which StoredCoins mostly reads through
 * this process's own Prefs. Prefs and Application.persistentDataPath are process-wide, so the
 * parallel rounds touch them only under Gate. Problems go through Fail, whose total decides the
 * exit code, while the rounds' own counters only feed the printed summaries.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using VantrelRally.Engine;

namespace VantrelRally.Bench;

/// <summary>
/// The fault round, repeatable: SIGKILLs of scripted runs at random moments, the special and
/// corrupt store files and data-directory cases against the real executable, then mutated table
/// rows, store entries and script lines in process. Every figure it prints is counted, not assumed.
/// Usage: faults [--kills N] [--purchase-kills N] [--two-instances N] [--full-disk N] [--mutations N] [--parallel P] [--seed S]
/// </summary>
public static class FaultsBench
{
    /// <summary>
    /// Written only inside Fail under Gate. Run reads it without the lock, which works because the
    /// parallel rounds have joined their workers by then.
    /// </summary>
    private static int _failures;
    /// <summary>
    /// Guards two things: the failure count, and the process-wide Prefs state that StoredCoins
    /// points at one data directory at a time. The lock is re-entrant, so PurchaseKills can hold it
    /// while calling StoredCoins and Fail, which take it again.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// Returns 0 when nothing failed, 1 when at least one check failed, and 2 for a bad option, in
    /// which case no round has started and no directory has been made.
    /// </summary>
    public static int Run(string[] args)
    {
        // By default two processors are left free for the rest of the machine, but parallel never
        // falls below 1: eight processors give 6 lineages, two give 1.
        int kills = 1000, purchaseKills = 300, twoInstances = 20, fullDisk = 20, mutations = 100_000, parallel = Math.Max(1, Environment.ProcessorCount - 2), seed = 20261224;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            // Zero is accepted and makes a round do no work: with 0 kills there is one lineage
            // whose share is 0. The value is checked before the option name, so an unknown option
            // with a bad number gets the number message.
            if (!int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < 0)
            {
                Console.Error.WriteLine($"error: {args[i]} needs a whole number, not '{args[i + 1]}'");
                return 2;
            }
            switch (args[i])
            {
                case "--kills": kills = v; break;
                case "--purchase-kills": purchaseKills = v; break;
                case "--two-instances": twoInstances = v; break;
                case "--full-disk": fullDisk = v; break;
                case "--mutations": mutations = v; break;
                // Raised to at least 1 because the kill rounds divide by the lineage count and
                // pass it to ParallelOptions, and neither accepts 0.
                case "--parallel": parallel = Math.Max(1, v); break;
                case "--seed": seed = v; break;
                default: Console.Error.WriteLine($"error: unknown option {args[i]}"); return 2;
            }
        }
        // The in-process rounds provoke errors on purpose and read them through
        // Log.MessageReceived and Log.errorCount, so the console stays free for the figures.
        Log.writeToStderr = false;
        var root = Directory.CreateTempSubdirectory("vantrel-faults-").FullName;
        var watch = Stopwatch.StartNew();
        try
        {
            // The rounds that start the game depend on signals, exit code 137, FIFOs and chmod, so
            // Windows gets only the in-process mutations.
            if (!OperatingSystem.IsWindows()) Kills(root, kills, parallel, seed);
            if (!OperatingSystem.IsWindows()) PurchaseKills(root, purchaseKills, parallel, seed);
            if (!OperatingSystem.IsWindows()) TwoInstances(root, twoInstances);
            if (!OperatingSystem.IsWindows()) FullDisk(root, fullDisk);
            if (!OperatingSystem.IsWindows()) StoreAndDirectoryCases(root);
            Mutations(mutations, seed);
        }
        finally
        {
            // Cleaning up is best effort: a directory that can't be deleted must not hide the
            // result or an exception already on its way out.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"faults: {_failures} failures in {watch.Elapsed.TotalSeconds:0} s"));
        return _failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Counts each failure but prints only the first 40, so one broken rule hit by thousands of
    /// mutations can't bury the summaries. Taking Gate lets the parallel lineages call it.
    /// </summary>
    private static void Fail(string what)
    {
        lock (Gate)
        {
            _failures++;
            if (_failures <= 40) Console.WriteLine("  FAIL " + what);
        }
    }

    // ---- the executable ----------------------------------------------------------------------

    private static ProcessStartInfo Game(params string[] args)
    {
        // Builds the start of the game that lies beside this bench: the native host if it is
        // there, otherwise the dll through dotnet. Both output streams are redirected, so whoever
        // starts the process must keep reading them, or a child that writes a lot would block on a
        // full pipe.
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, "VantrelRally");
        ProcessStartInfo psi;
        if (File.Exists(apphost)) psi = new ProcessStartInfo(apphost);
        else
        {
            psi = new ProcessStartInfo("dotnet");
            psi.ArgumentList.Add(Path.Combine(dir, "VantrelRally.dll"));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = dir;
        return psi;
    }

    /// <summary>
    /// Runs the game to its end and returns its exit code, stderr and duration. After timeoutMs the
    /// whole process tree is killed and the code is -1, so a hang shows up as a wrong exit code
    /// instead of stopping the bench.
    /// </summary>
    private static (int code, string stderr, double seconds) RunGame(ProcessStartInfo psi, int timeoutMs = 60_000)
    {
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait; waiting first could deadlock once the child had filled
        // a pipe.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "timed out", watch.Elapsed.TotalSeconds);
        }
        return (p.ExitCode, err.GetAwaiter().GetResult(), watch.Elapsed.TotalSeconds);
    }

    // ---- 1. SIGKILLs of scripted runs ------------------------------------------------------------

    /// <summary>What a run to its end took: the process start to its first frame, then its frame loop (from its report).</summary>
    private static (int code, double firstFrame, double loop, double total) Measured(ProcessStartInfo psi, string report)
    {
        // Removes the report of the previous attempt, so a run that dies before writing its own
        // can't be measured by old numbers. File.Delete accepts a file that doesn't exist.
        File.Delete(report);
        var (code, _, seconds) = RunGame(psi);
        // A missing, cut-off or incomplete report leaves loop at 0, which both callers treat as a
        // failed measurement, together with a non-zero exit code.
        double first = 0, loop = 0;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(report));
            first = doc.RootElement.GetProperty("firstFrameSeconds").GetDouble();
            loop = doc.RootElement.GetProperty("wallTime").GetDouble();
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException) { }
        return (code, first, loop, seconds);
    }

    /// <summary>
    /// Starts <paramref name="psi"/> and SIGKILLs it <paramref name="afterSeconds"/> after it started.
    /// True when the kill found it running (a real kill, exit by signal 9); false when it had ended first.
    /// </summary>
    private static bool KillAt(ProcessStartInfo psi, double afterSeconds)
    {
        using var p = Process.Start(psi)!;
        _ = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        // The delay counts from the process's own start time, so the time spent in Process.Start
        // is not added to it. Started at 10.0 s with afterSeconds 1.5 and the clock now at 10.1 s,
        // the wait is 1400 ms. If the moment has already passed, the wait is 0 and only asks
        // whether the process has ended.
        var started = p.StartTime;
        int wait = (int)Math.Max(0, (started.AddSeconds(afterSeconds) - DateTime.Now).TotalMilliseconds);
        if (p.WaitForExit(wait)) return false;
        // The process can end between the wait and the kill. That is no error here, because the
        // exit code below tells which came first.
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        // On Unix .NET reports death by a signal as 128 plus its number, so SIGKILL gives 128 + 9
        // = 137. A run that ended by itself just before the kill has another code and is not
        // counted.
        return p.ExitCode == 137;
    }

    /// <summary>
    /// Points this process's Prefs at the data directory, reloads it and returns the int under key
    /// "1", the coin balance. The store counts as unreadable if the load logged an error, if Prefs
    /// refused it, or if a ".corrupt-" file lies beside it. Such a file stays in the directory, so
    /// later calls there report it too.
    /// </summary>
    private static int StoredCoins(string data, out bool unreadable)
    {
        // The path, the reload and the read must stay together: another lineage changing
        // persistentDataPath in between would return the coins of a different directory.
        lock (Gate)
        {
            Application.persistentDataPath = data;
            Prefs.Reload();
            int errors = Log.errorCount;
            int coins = Prefs.GetInt("1");
            unreadable = Log.errorCount != errors || Prefs.refusal != null || Directory.GetFiles(data, Prefs.FileName + ".corrupt-*").Length > 0;
            return coins;
        }
    }

    /// <summary>
    /// Each lineage keeps one data directory through all its kills, so a later run starts from the
    /// store the previous kill left. One attempt measures a run to its end, notes the coins, starts
    /// the same run again, kills it at a random moment and checks the store and the temp files.
    /// </summary>
    private static void Kills(string root, int kills, int parallel, int seed)
    {
        var script = Path.Combine(root, "drive.txt");
        File.WriteAllText(script, "0.2 key Right down\n# the run ends by itself: fuel, a crash, or --seconds\n");
        // There are never more lineages than kills: 3 kills with parallel 8 use 3. At least one
        // remains even for 0 kills, which keeps the division below defined.
        int lineages = Math.Min(parallel, Math.Max(1, kills));
        // Shared by the lineages, hence Interlocked for each change. They are read plainly only
        // after Parallel.For has returned.
        int unreadable = 0, coinDrops = 0, tempsLeft = 0, killed = 0, exitedFirst = 0, measuredRuns = 0, measuredFailed = 0, withCoins = 0;
        long coinsSeen = 0;
        var watch = Stopwatch.StartNew();
        Parallel.For(0, lineages, new ParallelOptions { MaxDegreeOfParallelism = lineages }, lineage =>
        {
            // System.Random must not be shared between threads, and a generator per lineage also
            // makes its draws independent of scheduling. The kill moment still varies between
            // benches, since it is scaled by measured times.
            var rng = new System.Random(seed + lineage * 7919);
            var data = Path.Combine(root, "kills-" + lineage.ToString(CultureInfo.InvariantCulture));
            var report = Path.Combine(root, "kills-" + lineage.ToString(CultureInfo.InvariantCulture) + ".json");
            Directory.CreateDirectory(data);
            string[] leftBefore = [];
            // Spreads the remainder over the first lineages: 1000 kills over 6 lineages give 166
            // each with 4 left, so the first four do 167.
            int share = kills / lineages + (lineage < kills % lineages ? 1 : 0);
            // Real kills are counted, not attempts: a kill that finds the run over is tried again, within reason.
            for (int k = 0, attempts = 0; k < share && attempts < share * 3; attempts++)
            {
                // Next excludes its upper bound, so cars run from 1 to 13, stages from 1 to 9 and
                // the length from 20 to 119 seconds. The arguments are drawn once and used for
                // both the measured and the killed run, otherwise the measured length would say
                // nothing about the second.
                string[] run = ["--headless", "--scene", "Main", "--data-dir", data, "--script", script, "--sdk", "none",
                    "--car", rng.Next(1, 14).ToString(CultureInfo.InvariantCulture),
                    "--stage", rng.Next(1, 10).ToString(CultureInfo.InvariantCulture),
                    "--seed", rng.Next().ToString(CultureInfo.InvariantCulture),
                    "--seconds", rng.Next(20, 120).ToString(CultureInfo.InvariantCulture)];
                // The same run to its end first: its length is where the kill is drawn from.
                var (code, firstFrame, loop, _) = Measured(Game([.. run, "--report", report]), report);
                Interlocked.Increment(ref measuredRuns);
                // A failed measurement uses up an attempt but not a kill. The limit of three
                // attempts per kill ends the loop even if the game never runs properly.
                if (code != 0 || loop <= 0) { Interlocked.Increment(ref measuredFailed); Fail($"lineage {lineage}: the measured run exited {code}"); continue; }
                // Must be read after the measured run and before the killed one: the measured run
                // uses the same directory and may have added coins, and those are now saved coins
                // that the kill must not lose.
                int before = StoredCoins(data, out _);

                // Anywhere from the start of the loop to its last save, the exit's included.
                double at = firstFrame + rng.NextDouble() * loop * 1.02;
                // Deleted so that its presence afterwards proves that the killed run got as far as
                // creating its log.
                var log = Path.Combine(data, "player.log");
                File.Delete(log);
                if (KillAt(Game(run), at)) { Interlocked.Increment(ref killed); k++; }
                else Interlocked.Increment(ref exitedFirst);

                // Temp files from the previous attempt are held against this start only if it
                // created its log. A process killed earlier than that may not have reached its
                // clean-up, so it proves nothing.
                if (File.Exists(log))
                    foreach (var t in leftBefore)
                        if (File.Exists(t)) { Interlocked.Increment(ref tempsLeft); Fail($"temp file {Path.GetFileName(t)} survived the next start"); }
                // Listed before StoredCoins loads the directory in this process, so it shows what
                // the kill itself left. The next attempt checks that these files are gone.
                leftBefore = Directory.GetFiles(data, Prefs.FileName + ".*.tmp");

                int coins = StoredCoins(data, out bool bad);
                if (bad) { Interlocked.Increment(ref unreadable); Fail($"lineage {lineage} kill {k}: the store is unreadable"); }
                // A run only earns: a kill may lose the last seconds' pick-ups, never what was saved before it.
                if (coins < before) { Interlocked.Increment(ref coinDrops); Fail($"lineage {lineage} kill {k}: coins went down {before} -> {coins}"); }
                // Shows that the kills also hit runs that had already saved something. If this
                // stayed at 0, the check for falling balances would have had little to catch.
                if (coins > before) Interlocked.Increment(ref withCoins);
                Interlocked.Add(ref coinsSeen, coins - before);
            }
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kills: {killed} SIGKILLs inside runs (each at a moment drawn from its measured run), {exitedFirst} runs that ended before their kill, {measuredRuns} measured runs to their end ({measuredFailed} failed), {lineages} data directories in parallel, {watch.Elapsed.TotalSeconds:0} s: " +
            $"{unreadable} unreadable stores, {coinDrops} balance drops, {tempsLeft} temp files left after the next start; {withCoins} killed runs had saved coins before the kill ({coinsSeen} coins in all)"));
    }

    // ---- 1b. SIGKILLs around a purchase ----------------------------------------------------------

    private static void PurchaseKills(string root, int kills, int parallel, int seed)
    {
        // The store, a coin pack, its card confirmed at 2.0 s; the process is killed around that confirmation.
        var script = Path.Combine(root, "buy.txt");
        // The second Enter, at 2.0, is the confirmation and the quit follows at 2.6; the kill
        // window below is computed from these times, so they have to change together.
        File.WriteAllText(script, "0.5 key S down\n0.6 key S up\n1.0 key Enter down\n1.1 key Enter up\n2.0 key Enter down\n2.1 key Enter up\n2.6 quit\n");
        int lineages = Math.Min(parallel, Math.Max(1, kills));
        int killed = 0, exitedFirst = 0, confirmed = 0, notGranted = 0, twice = 0, payDisagree = 0, unreadable = 0, measuredFailed = 0;
        var watch = Stopwatch.StartNew();
        Parallel.For(0, lineages, new ParallelOptions { MaxDegreeOfParallelism = lineages }, lineage =>
        {
            // The extra 31 gives this round other random sequences than the run kills have for the
            // same lineage number.
            var rng = new System.Random(seed + 31 + lineage * 7919);
            var data = Path.Combine(root, "buy-" + lineage.ToString(CultureInfo.InvariantCulture));
            var report = data + ".json";
            Directory.CreateDirectory(data);
            int share = kills / lineages + (lineage < kills % lineages ? 1 : 0);
            string[] buy = ["--headless", "--scene", "Garage", "--data-dir", data, "--script", script, "--sdk", "local"];
            for (int k = 0, attempts = 0; k < share && attempts < share * 3; attempts++)
            {
                // The measured run plays the whole script, so it makes a purchase of its own in
                // the same directory. Sales therefore pile up over the attempts, and the checks
                // below compare totals, not single purchases.
                var (code, firstFrame, loop, _) = Measured(Game([.. buy, "--report", report]), report);
                if (code != 0 || loop <= 0) { Interlocked.Increment(ref measuredFailed); Fail($"purchase lineage {lineage}: the measured run exited {code}"); continue; }
                // From just before the confirmation to the end of the process: the card's answer, the grant, its save.
                double at = firstFrame + loop * (1.9 + rng.NextDouble() * 0.75) / 2.6;
                // The moment is script time stretched to the measured loop. With a loop of 2.6 s
                // it falls between 1.9 and 2.65 s after the first frame, from just before the
                // confirmation at 2.0 to just past the quit; a loop of 5.2 s doubles both limits.
                if (KillAt(Game(buy), at)) { Interlocked.Increment(ref killed); k++; }
                else Interlocked.Increment(ref exitedFirst);

                // The next start: what the platform confirmed is granted, once.
                var (next, _, _) = RunGame(Game("--headless", "--scene", "Garage", "--data-dir", data, "--sdk", "local", "--frames", "20"));
                if (next != 0) Fail($"purchase lineage {lineage}: the start after the kill exited {next}");
                var sold = Sold(data);
                long expected = 0;
                // ITEM_KEYS and ITEM_COUNTS are matched by index, so a sold sku has to be in
                // ITEM_KEYS. The sum covers all sales since the directory was created, which
                // equals the balance because the directory began empty and the script spends
                // nothing.
                foreach (var sku in sold) expected += GM.ITEM_COUNTS[Array.IndexOf(GM.ITEM_KEYS, sku)];
                bool payUser;
                int coins;
                // Held across both reads so that key "21" comes from the same store as the coins.
                // Without it another lineage could reload Prefs for its own directory in between.
                lock (Gate)
                {
                    coins = StoredCoins(data, out bool bad);
                    if (bad) { Interlocked.Increment(ref unreadable); Fail($"purchase lineage {lineage}: the store is unreadable"); }
                    payUser = Prefs.GetInt("21") == 1;
                }
                // Fewer coins than the sales are worth means a confirmed purchase was lost; more
                // means one was granted again on a later start. The paying-player flag must be set
                // exactly when there is at least one sale.
                if (coins < expected) { Interlocked.Increment(ref notGranted); Fail($"purchase lineage {lineage} kill {k}: {sold.Count} sales, {coins} coins, {expected} expected"); }
                if (coins > expected) { Interlocked.Increment(ref twice); Fail($"purchase lineage {lineage} kill {k}: granted twice ({coins} coins, {expected} expected)"); }
                if (payUser != (sold.Count > 0)) { Interlocked.Increment(ref payDisagree); Fail($"purchase lineage {lineage} kill {k}: paying player {payUser}, {sold.Count} sales"); }
            }
            // Added once per lineage after its last attempt, because the file holds the full
            // history; adding it inside the loop would count early sales again and again.
            Interlocked.Add(ref confirmed, Sold(data).Count);
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"purchase kills: {killed} SIGKILLs around a confirmed purchase, {exitedFirst} that ended first, {lineages} data directories, {watch.Elapsed.TotalSeconds:0} s: " +
            $"{confirmed} purchases confirmed by the platform, {notGranted} confirmed and not granted after the next start, {twice} granted twice, {payDisagree} paying-player flags that disagree with the platform, {unreadable} unreadable stores, {measuredFailed} measured runs failed"));
    }

    // The platform's sales on file: one sku per line that names an order.
    private static List<string> Sold(string data)
    {
        var path = Path.Combine(data, LocalSdk.PurchasesFile);
        var list = new List<string>();
        // No file means no sale has been recorded yet, which is normal when the kill came before
        // the first confirmation.
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadAllLines(path))
        {
            var p = line.Split('\t');
            // A sale is a line of three tab-separated fields with the sku in the second. Lines
            // with "consumed" in that place, or with another number of fields, are not sales.
            if (p.Length == 3 && p[1] != "consumed") list.Add(p[1]);
        }
        return list;
    }

    // ---- 1c. two games on one data directory ----------------------------------------------------

    private static void TwoInstances(string root, int rounds)
    {
        // In each round a first game holds the data directory, a second must be refused without
        // touching the store, and a third must start once the first has ended, whether it was
        // killed or asked to stop.
        int refused = 0, storeChanged = 0, wrongCode = 0, takenOver = 0, staleRefused = 0;
        var script = Path.Combine(root, "drive2.txt");
        File.WriteAllText(script, "0.2 key Right down\n");
        for (int r = 0; r < rounds; r++)
        {
            var data = Path.Combine(root, "two-" + r.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, Prefs.FileName), """{ "version": 1, "entries": { "1": { "int": 4560 } } }""");
            // Given a million seconds, the first game ends only when this round stops it.
            var first = Process.Start(Game("--headless", "--scene", "Garage", "--data-dir", data, "--sdk", "none", "--seconds", "1000000"))!;
            _ = first.StandardError.ReadToEndAsync();
            _ = first.StandardOutput.ReadToEndAsync();
            // The appearance of player.log is taken as the sign that the first game is up, with 60
            // s as the limit. The extra 300 ms lets its start settle before the store is read,
            // since a later write of its own would look like a change made by the second game.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !File.Exists(Path.Combine(data, "player.log"))) Thread.Sleep(20);
            Thread.Sleep(300);
            var store = File.ReadAllBytes(Path.Combine(data, Prefs.FileName));
            var (code, err, _) = RunGame(Game("--headless", "--scene", "Main", "--data-dir", data, "--sdk", "none", "--script", script, "--seconds", "30"));
            // Both the exit code and the message are required, because exit 1 alone could come
            // from some other error.
            if (code == 1 && err.Contains("already running", StringComparison.Ordinal)) refused++;
            else { wrongCode++; Fail($"two instances round {r}: the second exited {code}: {First(err)}"); }
            if (!File.ReadAllBytes(Path.Combine(data, Prefs.FileName)).AsSpan().SequenceEqual(store)) { storeChanged++; Fail($"two instances round {r}: the second changed the store"); }
            // Half the rounds the first is killed: its lock is stale and the next start takes it over.
            if (r % 2 == 0) first.Kill(); else Shell("kill", "-TERM", first.Id.ToString(CultureInfo.InvariantCulture));
            // The third start must come after the first has really gone; otherwise it would be
            // refused rightly and be counted as a failure.
            first.WaitForExit();
            var (after, err2, _) = RunGame(Game("--headless", "--data-dir", data, "--sdk", "none", "--frames", "10"));
            if (after == 0) takenOver++;
            else { staleRefused++; Fail($"two instances round {r}: the start after the first ended exited {after}: {First(err2)}"); }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, Prefs.FileName)));
            if (doc.RootElement.GetProperty("entries").GetProperty("1").GetProperty("int").GetInt32() != 4560) { storeChanged++; Fail($"two instances round {r}: the coins changed"); }
            first.Dispose();
        }
        Console.WriteLine($"two instances: {rounds} rounds, {refused} second starts refused with exit 1 and the message, {wrongCode} not refused, {storeChanged} stores changed, {takenOver} starts after the first ended (killed or not) that took the lock over, {staleRefused} refused");
    }

    // ---- 1d. a full disk --------------------------------------------------------------------------

    // A small tmpfs per round (root only), filled once the game is running; the game must say it could not save,
    // exit non-zero with the error in its report, and leave a store the next start reads.
    private static void FullDisk(string root, int rounds)
    {
        // Mounting needs root and tmpfs needs Linux, so elsewhere the round is reported as skipped
        // and not as failed.
        if (Environment.UserName != "root" || !OperatingSystem.IsLinux()) { Console.WriteLine("full disk: skipped (needs root to mount a small tmpfs)"); return; }
        int saidAndFailed = 0, savedAnyway = 0, silent = 0, unreadable = 0, drops = 0, mountFailed = 0;
        var script = Path.Combine(root, "drive3.txt");
        File.WriteAllText(script, "0.2 key Right down\n");
        for (int r = 0; r < rounds; r++)
        {
            var mnt = Path.Combine(root, "disk-" + r.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(mnt);
            // A failed mount skips the round before the try block, so the finally below never
            // unmounts something that wasn't mounted.
            using (var m = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=2m", "tmpfs", mnt]) { UseShellExecute = false })!) { m.WaitForExit(); if (m.ExitCode != 0) { mountFailed++; continue; } }
            try
            {
                var data = Path.Combine(mnt, "data");
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, Prefs.FileName), """{ "version": 1, "entries": { "1": { "int": 777 } } }""");
                // Kept outside the small disk, so the game can still write its report, with the
                // error count, when the disk is full.
                var report = Path.Combine(root, "disk-" + r.ToString(CultureInfo.InvariantCulture) + ".json");
                var psi = Game("--headless", "--scene", "Main", "--data-dir", data, "--sdk", "none", "--script", script, "--seconds", "60",
                    "--car", (1 + r % 13).ToString(CultureInfo.InvariantCulture), "--seed", r.ToString(CultureInfo.InvariantCulture), "--report", report);
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEndAsync();
                _ = p.StandardOutput.ReadToEndAsync();
                // Polls every 2 ms so that the filling begins soon after the game is up, before
                // the run has had time to finish its saving.
                var deadline = DateTime.UtcNow.AddSeconds(30);
                while (DateTime.UtcNow < deadline && !File.Exists(Path.Combine(data, "player.log"))) Thread.Sleep(2);
                var filler = Path.Combine(mnt, "filler");
                try
                {
                    // The loop ends only through the IOException of the full disk. At 64 KB a
                    // block, an empty 2 MB disk takes at most 32 of them.
                    using var f = new FileStream(filler, FileMode.Create, FileAccess.Write);
                    var block = new byte[64 * 1024];
                    while (true) f.Write(block);
                }
                catch (IOException) { }
                p.WaitForExit();
                var stderr = err.Result;
                // Stays at -1 if the report is missing or damaged, so such a run can't pass as one
                // that counted its errors.
                int errors = -1;
                try { using var doc = JsonDocument.Parse(File.ReadAllBytes(report)); errors = doc.RootElement.GetProperty("errors").GetInt32(); }
                catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException) { }
                bool said = stderr.Contains("progress could not be saved", StringComparison.Ordinal);
                // Two outcomes are accepted: the game said so, exited non-zero and counted an
                // error, or it said nothing and exited 0. Any mixture fails, for instance the
                // message together with exit 0.
                if (said && p.ExitCode != 0 && errors > 0) saidAndFailed++;
                else if (!said && p.ExitCode == 0) savedAnyway++;   // the last save landed before the disk filled
                else { silent++; Fail($"full disk round {r}: exit {p.ExitCode}, {errors} errors in the report, said: {said}"); }
                // Makes room again before the next start, which is meant to test the store that
                // was left and not a disk that is still full.
                File.Delete(filler);
                var (next, _, _) = RunGame(Game("--headless", "--data-dir", data, "--sdk", "none", "--frames", "5"));
                int coins = StoredCoins(data, out bool bad);
                if (bad || next != 0) { unreadable++; Fail($"full disk round {r}: the next start exited {next}, store unreadable: {bad}"); }
                // The store began with 777 coins and a run only earns, so a smaller balance means
                // that the failed save damaged what was there.
                if (coins < 777) { drops++; Fail($"full disk round {r}: coins {coins} < 777"); }
            }
            finally
            {
                // StoredCoins left this process's Prefs pointing into the mount, so they are moved
                // to root before the unmount. The -l option detaches the mount even if something
                // still has it open.
                lock (Gate) { Application.persistentDataPath = root; Prefs.Reload(); }
                using var u = Process.Start(new ProcessStartInfo("umount", ["-l", mnt]) { UseShellExecute = false })!;
                u.WaitForExit();
            }
        }
        Console.WriteLine($"full disk (a 2 MB tmpfs filled while the run drives): {rounds} rounds, {saidAndFailed} said \"progress could not be saved\", exited non-zero and counted it in the report, {savedAnyway} saved before the disk filled, {silent} failed without saying so, {unreadable} stores unreadable after, {drops} balance drops, {mountFailed} mounts failed");
    }

    // ---- 2. store files and data directories -----------------------------------------------------

    private static void StoreAndDirectoryCases(string root)
    {
        int passed = 0, total = 0;
        bool isRoot = Environment.UserName == "root";
        const string store = """{ "version": 1, "entries": { "1": { "int": 777 }, "2": { "int": 12 } } }""";

        // One case: arrange prepares a fresh directory, extra gives more arguments, the game runs
        // 60 frames, and then the exit code, the expected stderr text and finally the after check
        // are tested. The checks report by throwing, and the catch turns that into one failure
        // under the case's name. With unprivileged set, the game runs without root's rights.
        void Case(string name, Action<string> arrange, Func<string, string[]> extra, int expectCode, string? expectText, Action<string>? after = null, bool unprivileged = false)
        {
            total++;
            var dir = Path.Combine(root, "case-" + total.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            // Temporary directories are created for their owner alone, so the unprivileged user
            // could not even reach the case directory without this.
            Shell("chmod", "755", root);
            arrange(dir);
            var more = extra(dir);
            var args = new List<string> { "--headless", "--frames", "60", "--sdk", "none" };
            // A case that brings its own --data-dir replaces the default, so the game never gets
            // the option twice.
            if (!more.Contains("--data-dir")) args.AddRange(["--data-dir", dir]);
            args.AddRange(more);
            var psi = Game([.. args]);
            // Root ignores permission bits, so the cases that take rights away would prove nothing
            // under it. The command is wrapped in setpriv with user and group 65534; the real file
            // name is copied into the arguments before FileName is replaced.
            if (unprivileged && isRoot)
            {
                var inner = new List<string> { "--reuid=65534", "--regid=65534", "--clear-groups", psi.FileName };
                inner.AddRange(psi.ArgumentList);
                psi.FileName = "setpriv";
                psi.ArgumentList.Clear();
                foreach (var a in inner) psi.ArgumentList.Add(a);
            }
            var (code, stderr, seconds) = RunGame(psi, 30_000);
            // Gives the rights back before the checks read the directory and before Run deletes
            // the root.
            Shell("chmod", "-R", "u+rwx", dir);
            try
            {
                if (code != expectCode) throw new InvalidOperationException($"exit {code}, expected {expectCode}: {First(stderr)}");
                if (expectText != null && !stderr.Contains(expectText, StringComparison.Ordinal)) throw new InvalidOperationException($"no \"{expectText}\" in: {First(stderr)}");
                // A line of a .NET stack trace starts with "   at ", so this fails a case whose
                // exit code and message are right but whose exception text also reached the user.
                if (stderr.Contains("   at ", StringComparison.Ordinal)) throw new InvalidOperationException("a stack trace reached the console");
                after?.Invoke(dir);
                passed++;
            }
            catch (Exception e) { Fail($"store case '{name}' ({seconds:0.0} s): {e.Message}"); }
        }

        string P(string dir) => Path.Combine(dir, Prefs.FileName);
        void Same(string dir) { if (File.ReadAllText(P(dir)) != store) throw new InvalidOperationException("the store changed"); }
        // For refused stores: the game must leave the file where it is, not rename it as it does
        // with a corrupt one.
        void NoAside(string dir) { if (Directory.GetFiles(dir, "*.corrupt-*").Length > 0) throw new InvalidOperationException("something was moved aside"); }

        Case("FIFO store", d => Shell("mkfifo", P(d)), None, 2, "a FIFO", NoAside);
        // /dev/zero never ends, so a game that simply read the store to its end would not return.
        // RunGame's 30 s limit turns that into exit -1.
        Case("store linked to /dev/zero", d => File.CreateSymbolicLink(P(d), "/dev/zero"), None, 2, "a character device", NoAside);
        Case("store is a directory", d => Directory.CreateDirectory(P(d)), None, 2, "a directory", NoAside);
        // SetLength gives the file its size without writing the data: 17 << 20 is 17,825,792
        // bytes, just over the 16,777,216 of 16 MB.
        Case("store of 17 MB", d => { using var f = File.Create(P(d)); f.SetLength(17L << 20); }, None, 2, "larger than 16 MB",
            d => { if (new FileInfo(P(d)).Length != 17L << 20) throw new InvalidOperationException("the big store changed"); });
        Case("store not JSON", d => File.WriteAllText(P(d), "{ not json"), None, 0, null,
            d => { if (Directory.GetFiles(d, "*.corrupt-*").Length != 1) throw new InvalidOperationException("not moved aside"); });
        // Only entry "2" is changed, to a number beyond the int maximum of 2,147,483,647. The game
        // must start, name that key, keep the 777 coins and leave one copy of the original file.
        Case("one entry too big for an int", d => File.WriteAllText(P(d), store.Replace("12 }", "99999999999 }", StringComparison.Ordinal)), None, 0, "\"2\"",
            d =>
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(P(d)));
                if (doc.RootElement.GetProperty("entries").GetProperty("1").GetProperty("int").GetInt32() != 777) throw new InvalidOperationException("the good entry was lost");
                if (Directory.GetFiles(d, "*.corrupt-*").Length != 1) throw new InvalidOperationException("no copy of the original");
            });
        Case("stale temp files", d => { File.WriteAllText(P(d) + ".2147483600.tmp", "{"); File.WriteAllText(P(d), store); }, None, 0, null,
            d => { if (File.Exists(P(d) + ".2147483600.tmp")) throw new InvalidOperationException("not swept"); });
        // Each write to /dev/full fails for lack of space. Losing the log must be mentioned but
        // must not stop the game, hence exit 0.
        Case("player.log on a full disk", d => File.CreateSymbolicLink(Path.Combine(d, "player.log"), "/dev/full"), None, 0, "player.log");
        Case("data directory is a file", d => File.WriteAllText(Path.Combine(d, "x"), "x"), d => ["--data-dir", Path.Combine(d, "x")], 2, "not a directory");
        Case("read-only data directory", d => { File.WriteAllText(P(d), store); Shell("chmod", "555", d); }, None, 2, "permission denied", d => { Same(d); NoAside(d); }, unprivileged: true);
        // Mode 333 allows writing and entering but not listing, so the game can't look for other
        // store files here, although it could open the store by name.
        Case("unlistable data directory", d => { File.WriteAllText(P(d), store); Shell("chmod", "333", d); }, None, 2, "permission denied", d => { Same(d); NoAside(d); }, unprivileged: true);
        Case("unreadable store", d => { File.WriteAllText(P(d), store); Shell("chmod", "777", d); Shell("chmod", "000", P(d)); }, None, 2, "permission denied", d => { Same(d); NoAside(d); }, unprivileged: true);
        // Saving the report by renaming a temp file over the path would replace the link with a
        // plain file; the check makes sure it is written through.
        Case("report through a link to /dev/null", d => File.CreateSymbolicLink(Path.Combine(d, "r.json"), "/dev/null"), d => ["--report", Path.Combine(d, "r.json")], 0, null,
            d => { if (new FileInfo(Path.Combine(d, "r.json")).LinkTarget != "/dev/null") throw new InvalidOperationException("the link was replaced"); });
        // Parses the file on disk directly, without Prefs and its repairs, so it sees what the
        // game really wrote back.
        int Coins(string dir)
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(P(dir)));
            return doc.RootElement.GetProperty("entries").GetProperty("1").GetProperty("int").GetInt32();
        }
        Action<string> CoinsAre(int n) => d => { if (Coins(d) != n) throw new InvalidOperationException($"coins {Coins(d)}, not {n}"); };
        Case("store with a UTF-8 byte order mark", d => File.WriteAllText(P(d), store, new System.Text.UTF8Encoding(true)), None, 0, null, CoinsAre(777));
        // JsonDocument parses plain UTF-8 bytes only, so Coins can read this store, or the one
        // with a byte order mark above, only after the game has loaded it and saved it again as
        // plain UTF-8.
        Case("UTF-16 store", d => File.WriteAllText(P(d), store, new System.Text.UnicodeEncoding(false, true)), None, 0, null, CoinsAre(777));
        // The text replaced occurs once, at the end of entry "2", so the second "entries" object
        // lands inside the first, beside "1" and "2". The coins must survive it.
        Case("two \"entries\" objects", d => File.WriteAllText(P(d), store.Replace(" } }", " }, \"entries\": { \"x\": { \"int\": 1 } } }", StringComparison.Ordinal)), None, 0, null, CoinsAre(777));
        // GetInt32 refuses "3050.0", so this passes only if the game has accepted the value and
        // written it back as a whole number.
        Case("coins written as 3050.0", d => File.WriteAllText(P(d), store.Replace("777", "3050.0", StringComparison.Ordinal)), None, 0, null, CoinsAre(3050));
        // The numbered copy holds the valid store and the main file is broken, so both the message
        // and the 777 coins must come from the copy.
        Case("unreadable store with a good copy", d => { File.WriteAllText(Prefs.GoodCopyPath(P(d), 1), store); File.WriteAllText(P(d), "{ broken"); }, None, 0, "restored the last good copy", CoinsAre(777));
        Case("replay is a FIFO", d => Shell("mkfifo", Path.Combine(d, "r.vrreplay")), d => ["--replay", Path.Combine(d, "r.vrreplay")], 2, "a FIFO");
        Case("replay is /dev/zero", _ => { }, _ => ["--replay", "/dev/zero"], 2, "a character device");
        Case("replay is a directory", d => Directory.CreateDirectory(Path.Combine(d, "r.vrreplay")), d => ["--replay", Path.Combine(d, "r.vrreplay")], 2, "a directory");
        // Opening a FIFO for writing normally blocks until someone reads, so the game must notice
        // this and exit 1 before the 30 s limit.
        Case("report to a FIFO nobody reads", d => Shell("mkfifo", Path.Combine(d, "r.fifo")), d => ["--report", Path.Combine(d, "r.fifo")], 1, "nobody is reading");
        Console.WriteLine($"store and data-directory cases: {passed} of {total} behaved");
    }

    private static string[] None(string _) => [];

    /// <summary>
    /// Picks the first line that starts with "error" or "[" for a failure message, or takes the
    /// whole text if there is none, and cuts it to 200 characters.
    /// </summary>
    private static string First(string s)
    {
        var line = s.Split('\n').FirstOrDefault(l => l.StartsWith("error", StringComparison.Ordinal) || l.StartsWith("[", StringComparison.Ordinal)) ?? s;
        return line.Length > 200 ? line[..200] : line;
    }

    private static void Shell(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { UseShellExecute = false })!;
        p.WaitForExit();
    }

    // ---- 3. mutations in process ------------------------------------------------------------------

    private static void Mutations(int count, int seed)
    {
        // One generator drives all three parts in sequence, so the same seed and count give the
        // same mutations, and an extra draw anywhere shifts everything after it.
        var rng = new System.Random(seed);
        var watch = Stopwatch.StartNew();
        var data = Directory.CreateTempSubdirectory("vantrel-mut-").FullName;
        Application.persistentDataPath = data;
        Resources.root = Path.Combine(AppContext.BaseDirectory, "Resources");
        var tables = new (string path, string text)[]
        {
            ("config/car", Resources.Load<TextAsset>("config/car")!.text),
            ("config/stage", Resources.Load<TextAsset>("config/stage")!.text),
            ("config/levelReward", Resources.Load<TextAsset>("config/levelReward")!.text),
            ("config/levelUp", Resources.Load<TextAsset>("config/levelUp")!.text),
            ("config/task", Resources.Load<TextAsset>("config/task")!.text),
        };
        // The scripts take what is left after rounding, so the parts always add up to count:
        // 100,000 gives 40,000, 40,000 and 20,000, while 7 gives 2, 2 and 3.
        int tableN = count * 4 / 10, storeN = count * 4 / 10, scriptN = count - tableN - storeN;
        var messages = new List<(string text, LogType type)>();
        // Keeps warnings and errors but not plain log lines. Both loops clear the list before a
        // load, so it holds only the messages of the mutation being tested.
        Log.MessageReceived += (m, _, t) => { if (t != LogType.Log) messages.Add((m, t)); };

        // Table rows: one mutated row under its header; a bad value never loads silently.
        int rowRejected = 0, rowSilent = 0, rowEscaped = 0, rowTwice = 0;
        for (int i = 0; i < tableN; i++)
        {
            var (path, text) = tables[rng.Next(tables.Length)];
            var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var header = lines[0].Split('\t');
            var cells = lines[rng.Next(1, lines.Length)].Split('\t');
            var mutated = MutateRow(rng, cells, out var changed);
            messages.Clear();
            try
            {
                // Begins from empty tables, so the mutated row is the only one loaded and the
                // messages can only be about it.
                CM.CreateEmpty();
                LoadTable(path, new TextAsset(path, lines[0] + "\n" + mutated + "\n"));
            }
            catch (Exception e) { rowEscaped++; Fail($"table {path}: {e.GetType().Name} escaped: {e.Message}"); continue; }
            var errors = messages.Where(m => m.type is LogType.Error or LogType.Exception).Select(m => m.text).ToList();
            if (errors.Count > 0) rowRejected++;
            // Each column is named at most once, and a changed numeric cell either loads as written or is named.
            var named = new HashSet<string>();
            foreach (var e in errors)
                foreach (var c in header)
                    if (e.Contains($"column \"{c}\"", StringComparison.Ordinal) && !named.Add(c)) { rowTwice++; Fail($"table {path}: column {c} named twice"); }
            // If the whole row was dropped, no cell of it was loaded, so the check for silent
            // loading doesn't apply. It is skipped too when changed is -1, because then no single
            // cell was altered.
            bool rowDropped = errors.Any(e => e.Contains("row dropped", StringComparison.Ordinal) || e.Contains("Return Error", StringComparison.Ordinal));
            if (!rowDropped && changed >= 0 && changed < header.Length)
            {
                var col = header[changed];
                // Split again from the mutated text because a token may itself contain a tab; the
                // loader then sees only the part before it in this column.
                var newCells = mutated.Split('\t');
                var cell = changed < newCells.Length ? newCells[changed].Trim() : "";
                // Only clear cases count: text that is no number, such as "1,5" or an empty cell,
                // values that aren't finite, such as "NaN" or "1e39", which overflows a float, and
                // magnitudes above 1e9. A cell like "12.5" in a whole-number column isn't judged
                // here.
                bool plainlyBad = !float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || Math.Abs(v) > 1e9f;
                if (IsNumericColumn(col) && !named.Contains(col) && plainlyBad)
                { rowSilent++; Fail($"table {path}: \"{Cut(cell)}\" in {col} loaded without an error"); }
            }
        }
        // The loop above leaves the tables with one mutated row. InRange looks up the selected car
        // and stage, so the shipped tables must be back before any store is tested.
        CM.Reset();
        CM.I();   // the shipped tables, for the store round

        // Store entries: a saved store of the 21 keys with one entry mutated, then the game's load.
        GD.ResetState();
        GD.dailyTimeSign = Clock.NowTicks;
        GD.CacheSave();
        Prefs.Save();
        var baseStore = File.ReadAllText(Prefs.filePath);
        string[] keys = ["1", "2", "3", "4", "5", "6", "7", "8", "10", "11", "12", "13", "14", "15", "16", "17", "18", "19", "20", "21", "22"];
        int entryNamed = 0, entrySilent = 0, entryEscaped = 0, entryTwice = 0, outOfRange = 0;
        for (int i = 0; i < storeN; i++)
        {
            var key = keys[rng.Next(keys.Length)];
            var (value, invalid) = MutateEntry(rng, key);
            var text = ReplaceEntry(baseStore, key, value);
            // The last load's own save (a new day's counters) is written off the frame: it lands before
            // this file is put in its place, not over it.
            Prefs.WaitForBackgroundSave();
            // Empties the whole directory, not just the store: a good copy left by an earlier load
            // could be restored and hide how the mutated entry is handled.
            foreach (var f in Directory.GetFiles(data)) File.Delete(f);
            File.WriteAllText(Path.Combine(data, Prefs.FileName), text);
            messages.Clear();
            try
            {
                // The order matters: the new file is read, the values of the previous mutation are
                // cleared, and only then is the game state filled. Without the reset, an entry
                // that was skipped would show the old value.
                Prefs.Reload();
                GD.ResetState();
                GD.Load();
            }
            catch (Exception e) { entryEscaped++; Fail($"store entry {key}={Cut(value)}: {e.GetType().Name} escaped: {e.Message}"); continue; }
            // A rejected entry must be named by exactly one message. Entries not marked invalid
            // may be named once or not at all, but must still leave the state in range.
            int naming = messages.Count(m => m.text.Contains($"\"{key}\"", StringComparison.Ordinal));
            if (naming > 0) entryNamed++;
            if (naming > 1) { entryTwice++; Fail($"store entry {key}={Cut(value)}: named {naming} times"); }
            if (invalid && naming == 0) { entrySilent++; Fail($"store entry {key}={Cut(value)}: rejected without a message naming it"); }
            if (!InRange()) { outOfRange++; Fail($"store entry {key}={Cut(value)}: a value out of range after loading"); }
        }

        // Script lines: parsed or refused with the line number, never another exception, never a flood.
        int linesRefused = 0, linesEscaped = 0, linesLong = 0;
        for (int i = 0; i < scriptN; i++)
        {
            var line = ScriptLine(rng);
            try { Script.Parse(line + "\n", "s"); }
            catch (ScriptException e)
            {
                linesRefused++;
                // "s" is the name passed to Parse and 1 the only line, so a refusal must start
                // with "s:1:".
                if (!e.Message.StartsWith("s:1:", StringComparison.Ordinal)) Fail($"script line refused without its number: {Cut(e.Message)}");
                if (e.Message.Length > 400) { linesLong++; Fail($"script message of {e.Message.Length} characters"); }
            }
            catch (Exception e) { linesEscaped++; Fail($"script line {Cut(line)}: {e.GetType().Name} escaped: {e.Message}"); }
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mutations: {count} in {watch.Elapsed.TotalSeconds:0} s"));
        Console.WriteLine($"  table rows {tableN}: {rowRejected} logged a rejection, {rowSilent} bad cells loaded silently, {rowTwice} columns named twice, {rowEscaped} exceptions escaped");
        Console.WriteLine($"  store entries {storeN}: {entryNamed} named their key, {entrySilent} rejected silently, {entryTwice} named twice, {outOfRange} left out of range, {entryEscaped} exceptions escaped");
        Console.WriteLine($"  script lines {scriptN}: {linesRefused} refused with their line, {linesLong} over-long messages, {linesEscaped} exceptions escaped");
    }

    /// <summary>
    /// The type argument must be known at compile time, hence a switch on the path. Any path not
    /// listed loads as ConfigTask, so a table added to the list in Mutations needs its own case
    /// here.
    /// </summary>
    private static void LoadTable(string path, TextAsset t)
    {
        switch (path)
        {
            case "config/car": CM.LoadConfig<ConfigCar>(t); break;
            case "config/stage": CM.LoadConfig<ConfigStage>(t); break;
            case "config/levelReward": CM.LoadConfig<ConfigLevel>(t); break;
            case "config/levelUp": CM.LoadConfig<ConfigLevelUp>(t); break;
            default: CM.LoadConfig<ConfigTask>(t); break;
        }
    }

    /// <summary>
    /// Treats each column but these two text ones as numeric, so a new text column has to be added
    /// here or its words will be reported as bad numbers.
    /// </summary>
    private static bool IsNumericColumn(string c) => c is not ("tips描述" or "tips英文");

    /// <summary>
    /// Values at the edges of number parsing: the int limits and beyond, floats that overflow, a
    /// decimal comma, full-width and Arabic digits that look like numbers but don't parse as such,
    /// and blanks that trimming may or may not remove.
    /// </summary>
    private static readonly string[] Junk =
    [
        "", " ", "0", "-0", "1", "-1", "12.5", "1e30", "-1e30", "1e39", "NaN", "Infinity", "-Infinity", "99999999999",
        "2147483647", "-2147483648", "0x10", "1,5", "１２", "abc", "\u00A0", "\"", "'", "\t", "\\", "null", "true",
        "9.8", "100", "0.0001", "1E+2", "+3", "--2", "3-", "٣", "💥", "\uFFFD",
    ];

    /// <summary>
    /// Half the draws come from Junk and an eighth each from the four generators. The repeated
    /// character stays below the surrogate range, and the run of nines passes the int limit at 10
    /// digits and the float limit at 39.
    /// </summary>
    private static string Token(System.Random rng) => rng.Next(8) switch
    {
        0 => new string((char)rng.Next(32, 0x3000), rng.Next(0, 6)),
        1 => (rng.NextDouble() * Math.Pow(10, rng.Next(-10, 40)) * (rng.Next(2) == 0 ? -1 : 1)).ToString("R", CultureInfo.InvariantCulture),
        2 => rng.Next(int.MinValue, int.MaxValue).ToString(CultureInfo.InvariantCulture),
        3 => new string('9', rng.Next(1, 40)),
        _ => Junk[rng.Next(Junk.Length)],
    };

    /// <summary>
    /// Four in ten mutations change the shape of the row and leave changed at -1; the others
    /// replace one cell and return its index. Take draws a count below the length, so at least one
    /// cell is missing in that case.
    /// </summary>
    private static string MutateRow(System.Random rng, string[] cells, out int changed)
    {
        var c = (string[])cells.Clone();
        changed = -1;
        switch (rng.Next(10))
        {
            case 0: return string.Join('\t', c.Take(rng.Next(c.Length)));                       // cells missing
            case 1: return string.Join('\t', c) + "\t" + Token(rng);                              // one more cell
            case 2: return string.Join('\t', c).Replace('\t', rng.Next(2) == 0 ? ' ' : ',');      // no tabs
            case 3: return Token(rng);                                                            // junk line
            default:
                changed = rng.Next(c.Length);
                c[changed] = Token(rng);
                return string.Join('\t', c);
        }
    }

    /// <summary>
    /// Returns the new JSON for an entry and whether the game must name its key. True is given only
    /// where the value is certainly wrong: of a broken form, a negative int for the listed keys, or
    /// an int for a key outside the list in case 3. False means undecided, not valid, as with the
    /// random lists, so only the range and the single-message rule are checked.
    /// </summary>
    private static (string json, bool invalid) MutateEntry(System.Random rng, string key) => rng.Next(12) switch
    {
        0 => ("""{ "int": 99999999999 }""", true),
        1 => ("""{ "int": 12.5 }""", true),
        2 => ($$"""{ "int": {{rng.Next(int.MinValue, 0).ToString(CultureInfo.InvariantCulture)}} }""", key is "1" or "2" or "16" or "18" or "19"),
        3 => ($$"""{ "int": {{rng.Next().ToString(CultureInfo.InvariantCulture)}} }""", key is not ("1" or "2" or "3" or "4" or "11" or "12" or "16" or "18" or "19" or "20" or "21" or "22")),
        4 => ($$"""{ "string": {{JsonSerializer.Serialize(Token(rng) + "," + Token(rng))}} }""", false),
        5 => ($$"""{ "string": {{JsonSerializer.Serialize(string.Join(',', Enumerable.Range(0, rng.Next(1, 40)).Select(_ => rng.Next(-100, 100).ToString(CultureInfo.InvariantCulture))))}} }""", false),
        6 => ("""{ "float": "bits:zz" }""", true),
        7 => ("""{ "string": 3 }""", true),
        8 => ("5", true),
        9 => ("{}", true),
        10 => ($$"""{ "float": {{(rng.NextDouble() * 1e6).ToString("R", CultureInfo.InvariantCulture)}} }""", true),
        _ => ($$"""{ "int": {{(rng.Next(-5, 40)).ToString(CultureInfo.InvariantCulture)}} }""", false),
    };

    /// <summary>
    /// The quotes are part of the search, so "1" doesn't match "11". The entry ends at the first
    /// closing brace, which requires that the key is present and that its object is flat. With key
    /// "2" and value 5, "2": { "int": 12 } becomes "2": 5.
    /// </summary>
    private static string ReplaceEntry(string store, string key, string value)
    {
        int at = store.IndexOf($"\"{key}\": {{", StringComparison.Ordinal);
        int end = store.IndexOf('}', at) + 1;
        return string.Concat(store.AsSpan(0, at), $"\"{key}\": {value}", store.AsSpan(end));
    }

    /// <summary>
    /// Checks the loaded game state, whatever the entry was: a rejected value must have been
    /// replaced by a usable one, not just reported.
    /// </summary>
    private static bool InRange()
    {
        if (GD.coin.IntValue() < 0 || GD.diamond.IntValue() < 0 || GD.itemCount.IntValue() < 0) return false;
        if (GD.carLevel.Any(l => l < 0 || l > ConfigLevelUp.MAX_LEVEL)) return false;
        if (GD.stageCurrentLevel.Any(l => l < 0 || l > 30)) return false;
        // IsFinite is needed beside the comparison, because NaN is not below 0 and would pass it.
        if (GD.stageRecords.Any(r => !float.IsFinite(r) || r < 0)) return false;
        if (GD.taskAchieveValues.Any(v => v < 0) || GD.playCount < 0 || GD.rateUpShowTimes < 0) return false;
        // The selected indexes count from 0 and the config ids from 1, hence the + 1. A missing
        // row means that the selection points at no car or stage.
        return CM.GetConfig<ConfigCar>(GD.selectedCarIndex + 1) != null && CM.GetConfig<ConfigStage>(GD.selectedStageIndex + 1) != null;
    }

    /// <summary>
    /// Mixes verbs the rounds' own scripts use, such as "key" and "quit", with a made-up one, a
    /// different case and an empty one, which leaves two spaces in a row after joining.
    /// </summary>
    private static readonly string[] Verbs = ["key", "click", "press", "release", "drag", "screenshot", "quit", "fly", "KEY", ""];
    private static readonly string[] Keys = ["Right", "Left", "Escape", "Space", "A", "F11", "Nope", "right"];

    private static string ScriptLine(System.Random rng)
    {
        // About one line in 200, so roughly 100 of the default 20,000. It is what puts the
        // 400-character limit on refusal messages to the test, since a message quoting the line
        // would be a megabyte long.
        if (rng.Next(200) == 0) return new string('x', 1 << 20);   // a megabyte on one line
        var parts = new List<string> { rng.Next(4) == 0 ? Token(rng) : (rng.NextDouble() * 20).ToString("0.##", CultureInfo.InvariantCulture) };
        parts.Add(Verbs[rng.Next(Verbs.Length)]);
        // The number of arguments, 0 to 6, is drawn without looking at the verb, so many lines
        // have too few or too many for it.
        int n = rng.Next(0, 7);
        for (int i = 0; i < n; i++)
            parts.Add(rng.Next(3) switch { 0 => Keys[rng.Next(Keys.Length)], 1 => rng.Next(-100, 1500).ToString(CultureInfo.InvariantCulture), _ => Token(rng) });
        if (rng.Next(10) == 0) parts.Add("# comment " + Token(rng));
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Tokens and script lines can be very long, so failure messages show at most 60 characters and
    /// mark the cut with dots.
    /// </summary>
    private static string Cut(string s) => s.Length <= 60 ? s : s[..60] + "...";
}
