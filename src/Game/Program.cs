/*
 * Turns the command line into one run of the game and its exit code. Main parses and hands
 * HostOptions to Run, which sets process-wide state and signal handlers around RunChecked.
 * RunChecked claims the data directory, registers the content, has the Prepare methods check their
 * flags, then runs a HostSession in a headless or windowed loop. The Prepare methods hand on
 * results through statics and by rewriting the options, so scene and selection checks must follow
 * them. FinishGame is called from the host's report hook and again on the way out, and a flag lets
 * only the first call work.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Runtime.InteropServices;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Exit codes chosen here: 1 for a busy data directory, an exception that got out of the run or
/// progress that could not be saved, UsageError for bad input, 130 and 143 for a run ended by
/// Ctrl+C or SIGTERM. Those for display and window trouble come from WindowHost.
/// </summary>
public static class Program
{
    /// <summary>Exit code for a bad flag, value, script or data directory.</summary>
    public const int UsageError = 2;

    /// <summary>
    /// The whole command line is judged before Run is called, so a mistyped flag opens no window
    /// and touches no data directory.
    /// </summary>
    public static int Main(string[] args)
    {
        var cli = new Cli();
        var parsed = cli.root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine("Run with --help to see the flags.");
            return UsageError;
        }
        // Help and version are answered by the parser's own actions.
        if (parsed.Action is not null && parsed.Action != cli.root.Action) return parsed.Invoke();

        return Run(cli.ToOptions(parsed));
    }

    /// <summary>Runs the game with parsed options; the whole path after the command line (tests call it too).</summary>
    public static int Run(HostOptions options)
    {
        // Published before any scene is made: VantrelGame.DefaultSdk reads the SDK name from here
        // when the bridge object wakes.
        HostOptions.current = options;
        RunSeed.Reset();
        SpriteImport.deferDrawings = true;
        Log.infoToStderr = options.verbose;   // the console is for warnings and errors; player.log has everything
        options.windowTitle = "Vantrel Rally";
        // The first stage's sky and grass, which the title's backdrop opens on.
        options.loadingFrame ??= (new Color(0.56f, 0.82f, 0.95f), new Color(0.42f, 0.72f, 0.29f));
        // The icon and the loading frame are defaults, kept if a caller of Run already set them;
        // the window title above is overwritten every time.
        options.windowIconFile ??= Path.Combine(Resources.root, "ui", "app_icon.svg");
        _loopStarted = false;
        // First of all, so a signal during start-up ends the process too (nothing is unsaved yet).
        Console.CancelKeyPress += OnCancel;
        // Disposed when Run returns, which takes the handler off again as the finally does for
        // Ctrl+C. Run can be called repeatedly in one process, and handlers left behind would pile
        // up.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnTerminate);
        try { return RunChecked(options); }
        finally { Console.CancelKeyPress -= OnCancel; }
    }

    /// <summary>
    /// Refusals before the try print to stderr and return with no log file open. From the try on,
    /// every way out, early returns included, passes through the finally that saves and cleans up.
    /// </summary>
    private static int RunChecked(HostOptions options)
    {
        string dataDir;
        try { dataDir = options.dataDir ?? Application.DefaultDataPath(); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return UsageError;
        }
        // Made absolute once, so the check, the lock, the log and persistentDataPath name the same
        // directory even if the working directory changes later.
        try { dataDir = Path.GetFullPath(dataDir); }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: cannot use the data directory '{dataDir}': {e.Message}");
            return UsageError;
        }
        // Checked before anything is read or written there: a game that cannot save must not be played.
        if (Prefs.CheckDirectory(dataDir) is { } why)
        {
            Console.Error.WriteLine($"error: cannot use the data directory '{dataDir}': {why}. Nothing was changed there; fix it or pick another with --data-dir.");
            return UsageError;
        }
        // Asked here but acted on only after the lock: a busy directory is reported first, and its
        // busy screen is drawn only where a display exists. Headless runs skip the question, so
        // null means that nothing stands in the way.
        var display = options.headless ? null : WindowHost.DisplayProblem();
        // Before anything is written there: a second game on the same directory would save over the first one's progress.
        using var held = DataDirectoryLock.TryAcquire(dataDir, out var holder);
        // The using above holds the lock until this method returns, which is after the finally
        // below, so the last save still happens under it. The holder's process id may be unknown,
        // and the message then leaves it out.
        if (held == null)
        {
            var who = holder is { } pid ? $" (process {pid.ToString(CultureInfo.InvariantCulture)})" : "";
            Console.Error.WriteLine($"error: Vantrel Rally is already running on the data directory '{dataDir}'{who}. Nothing was changed there; close the other game first, or pick another directory with --data-dir.");
            if (!options.headless && display == null) BusyScreen.Show(options, dataDir);
            return 1;
        }
        if (display != null)
        {
            Console.Error.WriteLine(WindowHost.NoDisplayMessage(display));
            return WindowHost.NoDisplayExitCode;
        }
        // The log is opened only after the lock and display checks, so a start refused by them
        // does not touch the log of a game already running there.
        Application.persistentDataPath = dataDir;
        Log.OpenFile(dataDir);
        if (held.tookOverFrom is { } stale) Log.Info($"Took over the lock {held.path} left by process {stale.ToString(CultureInfo.InvariantCulture)}, which is no longer running");
        // Static, so it is lowered for each run; left raised by an earlier Run, it would make
        // FinishGame skip this run's final save.
        _finished = false;
        HostSession.beforeReport = FinishGame;
        try
        {
            // The window first: its loading frame is up while the content is registered and the run made.
            if (!options.headless && options.exportCoursePath == null && WindowHost.Open(options) is var opened and not 0) return opened;
            // Seeded before the content is registered and the first scene is made, so random
            // numbers drawn in either follow from --seed. Without the flag the generator is left
            // as it is.
            if (options.seed is { } seed) Random.InitState(seed);
            Screen.fullScreen = options.fullscreen;

            if (!CheckOutputPath("--report", options.reportPath) || !CheckOutputPath("--screenshot", options.screenshotPath)) return UsageError;
            // Null, for a missing flag, is assigned too: it clears an override left by an earlier
            // Run, and the saved setting decides.
            GameSettings.commandLineQuality = options.quality switch
            {
                "low" => GraphicsQuality.Low,
                "high" => GraphicsQuality.High,
                _ => null,
            };
            // The checks below look up cars, stages and scenes, so the content has to be
            // registered before them.
            GameContent.RegisterAll();
            Languages.Choose(options.lang);
            // ToOptions sets the stage and the path together, so the 0 applies only to options
            // built by other callers. No window was opened for an export, and the finally still
            // runs.
            if (options.exportCoursePath != null) return ExportCourse(options.exportCourseStage ?? 0, options.exportCoursePath);
            // These go before ResolveScene and CheckSelection because they may set the scene and
            // clear the car and stage. With --replay and --car 99, the car is dropped here and so
            // is never checked against the table.
            if (!PrepareReplay(options)) return UsageError;
            if (!PrepareCourse(options)) return UsageError;
            if (!PrepareRace(options)) return UsageError;
            if (!ResolveScene(options)) return UsageError;
            if (!CheckSelection(options)) return UsageError;

            if (options.monkeySeed is { } monkeySeed) Monkey.Start(monkeySeed);
            if (options.headless)
            {
                if (options.screenshotPath != null) Log.Info($"--screenshot {options.screenshotPath} skipped: no window in headless mode");
                using var host = new HeadlessHost();
                // Only once the host has cleared the quit flag: a signal before then ends the process
                // at once; one between would have set a flag the host then cleared, and run on.
                _loopStarted = true;
                var session = NewSession(options);
                if (session == null) return UsageError;
                return host.Run(session);
            }
            else
            {
                // There is no HeadlessHost in this branch, so the quit flag is cleared by hand,
                // and again before _loopStarted goes up.
                EngineLoop.Reset();
                Application.ResetQuit();
                _loopStarted = true;
                var session = NewSession(options);
                if (session == null) return UsageError;
                return WindowHost.Run(options, session);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine($"fatal: {e.GetType().Name}: {e.Message}");
            return 1;
        }
        finally
        {
            // Lowering _loopStarted gives signals their default handling again, and clearing the
            // hook keeps a later session in this process from calling into this run.
            WindowHost.CloseIfOpen();
            _loopStarted = false;
            HostSession.beforeReport = null;
            // Does nothing when the host already called it through the hook. It does the work
            // after early returns and exceptions, where no report was reached.
            FinishGame();
            // First-time events that waited for that save go out now, before the platform stand-in drains.
            try { GameRecorder.Pump(); }
            catch (Exception e) { Log.Exception(e); }
            // Closed last, so errors logged by the final save and the event pump still reach the
            // file.
            Log.CloseFile();
        }
    }

    private static bool _finished;

    /// <summary>
    /// The store, then the replay, before the report is written: a store that cannot be saved is an
    /// error the report counts and the exit code shows, and the replay never takes the last free
    /// space from the store. Runs once (the host calls it before its report, the exit path after).
    /// </summary>
    private static void FinishGame()
    {
        // The flag goes up before the work, not after it, so a step that fails is not repeated
        // when the exit path calls again.
        if (_finished) return;
        _finished = true;
        // A purchase confirmed in the last frames (the platform answers on its own thread) is granted now, not left for the next start.
        try
        {
            // The wait comes before the queue is emptied, so a purchase answered during it is
            // taken as well. Both come before the save below, so that what they grant is part of
            // it. Without a living bridge neither is done, and an SDK layer other than LocalSdk is
            // not waited for.
            var bridge = VantrelGame.instance;
            if (bridge.IsAlive() && bridge!.activity is LocalSdk sdk) sdk.WaitIdle(2000);
            if (bridge.IsAlive() && bridge!.adAdapter is { } adapter) PurchaseJournal.SettleAtExit(adapter.TakeUnansweredPurchases());
        }
        catch (Exception e) { Log.Exception(e); }
        // The run's last seconds of pick-ups, flips and air time, not yet copied by its autosave.
        try { RunAutoSave.CopyPending(); }
        catch (Exception e) { Log.Exception(e); }
        // A save still being written in the background has to end first, so that it and the final
        // save do not overlap on the store.
        Prefs.WaitForBackgroundSave();
        if (!Prefs.SaveIfDirty())
        {
            Log.Error($"progress could not be saved to {Prefs.filePath}: {Prefs.lastSaveError}");
            Application.FailExit(1);
        }
        // A run still on when the process ends is a run too: its replay is written where it stands.
        try { ReplayDirector.current?.FinishRecording(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>--replay: the file is read and checked now; its run starts the game and ends it.</summary>
    private static bool PrepareReplay(HostOptions options)
    {
        if (options.timedemo && options.replayPath == null)
        {
            Console.Error.WriteLine("error: --timedemo times a replay: give it one with --replay FILE (the shipped one is Resources/timedemo/reference.vrr)");
            return false;
        }
        if (options.replayPath == null) return true;
        Replay replay;
        // Only ReplayException counts as bad input. Anything else goes on to the catch in
        // RunChecked and ends the process with code 1.
        try { replay = Replay.Load(options.replayPath); }
        catch (ReplayException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return false;
        }
        // CheckSelection cannot catch this, since it looks only at the ids in the options, which
        // are cleared below.
        if (CM.GetConfig<ConfigCar>(replay.carId) == null || CM.GetConfig<ConfigStage>(replay.stageId) == null)
        {
            Console.Error.WriteLine($"error: cannot play the replay {options.replayPath}: its car {replay.carId.ToString(CultureInfo.InvariantCulture)} or stage {replay.stageId.ToString(CultureInfo.InvariantCulture)} is not in the tables");
            return false;
        }
        // The replay brings its own car and stage, so --scene, --car and --stage are overridden.
        // Setting sceneGiven makes ResolveScene refuse a missing run scene instead of falling back
        // to the garage.
        options.scene = RunScene.Name;
        options.sceneGiven = true;
        options.carId = options.stageId = null;
        Replays.pending = replay;
        Replays.quitAtEnd = true;
        return true;
    }

    /// <summary>--export-course: a hand-built stage written as a course file; the game does not start.</summary>
    private static int ExportCourse(int stageId, string path)
    {
        try
        {
            var text = Course.FromStage(stageId).ToText();
            // A bare name such as a.txt has an empty directory part, which CreateDirectory
            // rejects; the absolute form has a real parent. For a root such as / the parent is
            // null, and the ArgumentNullException this causes is an ArgumentException, so the
            // catch below reports it.
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Courses.WriteAtomic(full, text);
            Console.WriteLine($"wrote stage {stageId.ToString(CultureInfo.InvariantCulture)} as the course {path}");
            return 0;
        }
        catch (CourseException e)
        {
            Console.Error.WriteLine($"error: --export-course: {e.Message}");
            return UsageError;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: --export-course: cannot write {path}: {e.Message}");
            return UsageError;
        }
    }

    /// <summary>--course: the file is read and checked now; a course that cannot be driven is refused with its faults.</summary>
    private static bool PrepareCourse(HostOptions options)
    {
        if (options.coursePath == null) return true;
        Course course;
        try { course = Course.Load(options.coursePath); }
        catch (CourseException e)
        {
            Console.Error.WriteLine($"error: --course: {e.Message}");
            return false;
        }
        var problems = CourseCheck.Problems(course);
        // A file that loads can still be refused here. All its problems are printed at once, so
        // the course can be corrected in one go.
        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"error: --course: {options.coursePath} cannot be driven:");
            foreach (var p in problems) Console.Error.WriteLine("  " + p.message);
            return false;
        }
        // Selected only after both checks, so a refused course leaves CourseRun as it was.
        CourseRun.Select(course, options.coursePath);
        // Unlike a replay, a course gives way to an explicit --scene: with --scene Garage the
        // course is selected, but the game opens in the garage.
        if (!options.sceneGiven) options.scene = RunScene.Name;
        return true;
    }

    /// <summary>--ghost and --daily: checked now; the first run races it once the saved data is loaded.</summary>
    private static bool PrepareRace(HostOptions options)
    {
        // PrepareReplay has already accepted its file by now, but a replay starts a run too and so
        // counts. --course is not counted and may be given beside one of the three.
        int given = (options.replayPath != null ? 1 : 0) + (options.ghostPath != null ? 1 : 0) + (options.daily != null ? 1 : 0);
        if (given > 1)
        {
            Console.Error.WriteLine("error: --replay, --ghost and --daily each start their own run: give one of them");
            return false;
        }
        if (options.ghostPath != null)
        {
            Replay replay;
            try { replay = Replay.Load(options.ghostPath); }
            catch (ReplayException e)
            {
                // Replay.Load words its message for playing a file; the phrase is swapped to suit
                // a race, and a message without it passes unchanged.
                Console.Error.WriteLine($"error: {e.Message.Replace("cannot play the replay", "cannot race the replay", StringComparison.Ordinal)}");
                return false;
            }
            if (CM.GetConfig<ConfigCar>(replay.carId) == null || CM.GetConfig<ConfigStage>(replay.stageId) == null)
            {
                Console.Error.WriteLine($"error: cannot race the replay {options.ghostPath}: its car {replay.carId.ToString(CultureInfo.InvariantCulture)} or stage {replay.stageId.ToString(CultureInfo.InvariantCulture)} is not in the tables");
                return false;
            }
            // The closure keeps the replay already read and checked, so the file is not opened
            // again when the race is armed.
            QuickStart.race = () => RaceSetup.ArmGhost(replay);
        }
        else if (options.daily != null)
        {
            if (!DailyChallenge.TryParse(options.daily, out var date))
            {
                Console.Error.WriteLine($"error: --daily {options.daily}: not a date (YYYY-MM-DD, such as 2027-01-04)");
                return false;
            }
            var pick = DailyChallenge.For(date);
            QuickStart.race = () => RaceSetup.ArmDaily(pick);
        }
        else return true;
        // Reached only with a ghost or a daily challenge armed. The else above returns early, so a
        // plain start keeps its scene, car and stage.
        options.scene = RunScene.Name;
        options.sceneGiven = true;
        options.carId = options.stageId = null;
        return true;
    }

    // Set while the frame loop runs: a signal then ends the run the normal way (report and store written).
    private static volatile bool _loopStarted;

    /// <summary>--car and --stage must name rows of the tables.</summary>
    private static bool CheckSelection(HostOptions options)
    {
        // Both flags are checked before returning, so two wrong ids give two messages. A flag that
        // was not given is null and passes.
        bool ok = true;
        if (options.carId is { } car && CM.GetConfig<ConfigCar>(car) == null)
        {
            Console.Error.WriteLine($"error: --car {car.ToString(CultureInfo.InvariantCulture)}: no car with that id (ids: {Ids<ConfigCar>()})");
            ok = false;
        }
        if (options.stageId is { } stage && CM.GetConfig<ConfigStage>(stage) == null)
        {
            Console.Error.WriteLine($"error: --stage {stage.ToString(CultureInfo.InvariantCulture)}: no stage with that id (ids: {Ids<ConfigStage>()})");
            ok = false;
        }
        return ok;
    }

    private static string Ids<T>() where T : CMConfig
    {
        // Sorted, because the range test compares only the two ends with the count. Ids 1, 2, 3, 4
        // give 4 - 1 = 3, one less than the count, and print as 1-4; ids 1, 2, 5 give 4 against 2
        // and are listed one by one. It relies on the keys being unique.
        var ids = CM.GetConfigMap<T>().Keys.Order().ToArray();
        if (ids.Length == 0) return "none";
        // A gapless table reads as a range.
        return ids[^1] - ids[0] == ids.Length - 1
            ? $"{ids[0].ToString(CultureInfo.InvariantCulture)}-{ids[^1].ToString(CultureInfo.InvariantCulture)}"
            : string.Join(", ", ids.Select(i => i.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The runtime calls this on another thread while the main thread runs the loop, which is why
    /// _loopStarted is volatile.
    /// </summary>
    private static void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // A second Ctrl+C, or one during start-up, ends the process at once.
        if (Application.quitRequested || !_loopStarted) return;
        // Cancel stops the runtime from ending the process, and Quit asks the loop to end instead.
        // 130 is the shell's usual code for an end by SIGINT, 128 + 2.
        e.Cancel = true;
        Application.Quit(130);
    }

    /// <summary>An output file is checked before the run, not found unwritable after it.</summary>
    private static bool CheckOutputPath(string flag, string? path)
    {
        if (path == null) return true;
        try
        {
            var full = Path.GetFullPath(path);
            // Thrown only to reach the catch below, so a directory is reported in the same form as
            // the other failures.
            if (Directory.Exists(full)) throw new IOException("it is a directory");
            var dir = Path.GetDirectoryName(full);
            // The output file itself is neither created nor opened here. Missing parent folders
            // are created, and they stay even if the start is refused afterwards.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: {flag} {path}: cannot write there: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Follows the same rule as OnCancel: a repeated signal, or one outside the loop, keeps its
    /// default action and ends the process. 143 is 128 + 15, the shell's usual code for SIGTERM.
    /// </summary>
    private static void OnTerminate(PosixSignalContext context)
    {
        if (Application.quitRequested || !_loopStarted) return;
        context.Cancel = true;
        Application.Quit(143);
    }

    /// <summary>
    /// A bad input script surfaces as a ScriptException while the session is constructed. Null
    /// means its message is already printed, and the caller only has to return UsageError.
    /// </summary>
    private static HostSession? NewSession(HostOptions options)
    {
        try { return new HostSession(options); }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return null;
        }
    }

    /// <summary>Without a title scene the default start falls back to the garage, then the run; a named scene must exist.</summary>
    private static bool ResolveScene(HostOptions options)
    {
        if (SceneCatalog.Contains(options.scene)) return true;
        foreach (var fallback in new[] { "Garage", "Main" })
        {
            // A scene the user named is not replaced: both passes skip and the error below is
            // reached. Otherwise the first registered fallback wins, so the order of the array
            // matters.
            if (options.sceneGiven || !SceneCatalog.Contains(fallback)) continue;
            Log.Info($"Scene '{options.scene}' is not registered yet; starting in '{fallback}'");
            options.scene = fallback;
            return true;
        }
        var known = string.Join(", ", SceneCatalog.Names.Order(StringComparer.Ordinal));
        Console.Error.WriteLine($"error: unknown scene '{options.scene}' (registered: {known})");
        return false;
    }

    /// <summary>The flags. Numbers are read with the invariant culture, whatever the machine's locale.</summary>
    internal sealed class Cli
    {
        /// <summary>
        /// A flag takes three steps: its field here, its place in the list the constructor adds to
        /// the root, and its copy in ToOptions. Left out of the list it is rejected as unknown;
        /// left out of ToOptions it parses but has no effect.
        /// </summary>
        public readonly RootCommand root = new("Vantrel Rally: a side-view physics driving game.");
        public readonly Option<bool> headless = new("--headless") { Description = "No window and no sound; run the loop as fast as possible" };
        public readonly Option<string> scene = new("--scene") { Description = "First scene (default Title)", HelpName = "NAME" };
        /// <summary>
        /// Nullable, so that a missing flag differs from id 0, which the parser accepts.
        /// </summary>
        public readonly Option<int?> car = new("--car") { Description = "Select car id N before the first scene", HelpName = "N" };
        public readonly Option<int?> stage = new("--stage") { Description = "Select stage id N before the first scene", HelpName = "N" };
        public readonly Option<string> script = new("--script") { Description = "Input script: timed lines such as '0.5 key Right down', '3 click 640 360', '10 quit'", HelpName = "FILE" };
        public readonly Option<float?> seconds = new("--seconds") { Description = "Stop after S seconds of game time", HelpName = "S" };
        public readonly Option<int?> frames = new("--frames") { Description = "Stop after N frames", HelpName = "N" };
        public readonly Option<int?> seed = new("--seed") { Description = "Seed of the random generator", HelpName = "N" };
        public readonly Option<string> dataDir = new("--data-dir") { Description = "Data directory (store, player.log); default $XDG_DATA_HOME/vantrel-rally", HelpName = "DIR" };
        /// <summary>
        /// The default sits on the option, so VantrelGame.CreateSdk gets a name it knows when the
        /// flag is missing.
        /// </summary>
        public readonly Option<string> sdk = new("--sdk") { Description = "Platform stand-in: desktop (default: free sponsored breaks, no paid packs), local (with a purchase card that charges nothing, for tests and development) or none", HelpName = "desktop|local|none", DefaultValueFactory = _ => "desktop" };
        public readonly Option<bool> fullscreen = new("--fullscreen") { Description = "Start in full screen (window mode)" };
        public readonly Option<bool> verbose = new("--verbose") { Description = "Info log lines on the console too (they always go to player.log)" };
        public readonly Option<string> screenshot = new("--screenshot") { Description = "Write a PNG of the last frame (window mode)", HelpName = "FILE" };
        public readonly Option<string> report = new("--report") { Description = "Write a JSON summary at exit", HelpName = "FILE" };
        public readonly Option<string> lang = new("--lang") { Description = "The language for this start: " + Languages.Codes, HelpName = "CODE" };
        public readonly Option<string> replay = new("--replay") { Description = "Play a recorded run (from the data directory's replays/) and exit at its end", HelpName = "FILE" };
        public readonly Option<string> course = new("--course") { Description = "Start a run on a course file", HelpName = "FILE" };
        /// <summary>
        /// One flag with two values of different kinds, so both arrive as strings: 3 out.txt gives
        /// "3" and "out.txt", and the validator in the constructor checks each by its place.
        /// </summary>
        public readonly Option<string[]> exportCourse = new("--export-course")
        {
            Description = "Write the hand-built stage with id N (the circus or space) as a course file and exit",
            HelpName = "N FILE",
            Arity = new ArgumentArity(2, 2),
            AllowMultipleArgumentsPerToken = true,
        };
        public readonly Option<string> ghost = new("--ghost") { Description = "Race a recorded run's ghost on its car, stage and seed", HelpName = "FILE" };
        public readonly Option<string> daily = new("--daily") { Description = "Drive the daily challenge of that date", HelpName = "YYYY-MM-DD" };
        public readonly Option<bool> timedemo = new("--timedemo") { Description = "With --replay: play it as fast as it goes (no frame pacing) and print its frames, wall time and frames per second at the end" };
        public readonly Option<string> quality = new("--quality") { Description = "Graphics for this start: low (the frame drawn at half size and scaled up, no near hills, a flat sky: for software renderers and weak GPUs) or high; default the saved setting", HelpName = "low|high" };
        public readonly Option<int?> monkey = new("--monkey") { Description = "Developer check: random keys, pad and clicks from seed N, the game's invariants checked every frame (exit 3 on the first broken one)", HelpName = "N" };

        public Cli()
        {
            // The second argument is the lowest value allowed: 0 for ids, 1 for frames.
            // int.MinValue sets no limit, so negative seeds are accepted.
            car.CustomParser = r => ParseInt(r, 0, "a car id (0 or more)");
            stage.CustomParser = r => ParseInt(r, 0, "a stage id (0 or more)");
            frames.CustomParser = r => ParseInt(r, 1, "a whole number of frames (1 or more)");
            seed.CustomParser = r => ParseInt(r, int.MinValue, "a whole number");
            monkey.CustomParser = r => ParseInt(r, int.MinValue, "a whole number");
            seconds.CustomParser = ParseSeconds;
            sdk.AcceptOnlyFromAmong("desktop", "local", "none");
            lang.AcceptOnlyFromAmong(Languages.ALL.Select(a => a.code).ToArray());
            quality.AcceptOnlyFromAmong("low", "high");
            // These take free text. The flags limited to a fixed set of words need no such check.
            foreach (var o in new Option[] { scene, script, dataDir, screenshot, report, replay, course, ghost, daily })
                o.Validators.Add(NotBlank);
            exportCourse.Validators.Add(static r =>
            {
                // A wrong count is left to the arity, which reports it. Without this return,
                // reading the tokens below could run past the end.
                if (r.Tokens.Count != 2) return;
                // NumberStyles.None allows digits alone: 3 passes, while -3, +3 and a number with
                // spaces round it are refused.
                if (!int.TryParse(r.Tokens[0].Value, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    r.AddError($"--export-course: '{r.Tokens[0].Value}' is not a stage id");
                else if (string.IsNullOrWhiteSpace(r.Tokens[1].Value))
                    r.AddError("--export-course needs a file to write");
            });
            foreach (var o in new Option[] { headless, scene, car, stage, script, seconds, frames, seed, dataDir, sdk, fullscreen, verbose, screenshot, report, replay, lang, course, exportCourse, ghost, daily, timedemo, quality, monkey })
                root.Options.Add(o);
            // The root needs an action of its own for Main to compare with: a parse that picked a
            // different one asked for help or the version.
            root.SetAction(static _ => 0);
        }

        public HostOptions ToOptions(ParseResult p)
        {
            var o = new HostOptions
            {
                headless = p.GetValue(headless),
                carId = p.GetValue(car),
                stageId = p.GetValue(stage),
                scriptPath = p.GetValue(script),
                seconds = p.GetValue(seconds),
                frames = p.GetValue(frames),
                seed = p.GetValue(seed),
                dataDir = p.GetValue(dataDir),
                sdk = p.GetValue(sdk) ?? "desktop",
                fullscreen = p.GetValue(fullscreen),
                verbose = p.GetValue(verbose),
                screenshotPath = p.GetValue(screenshot),
                reportPath = p.GetValue(report),
                replayPath = p.GetValue(replay),
                lang = p.GetValue(lang),
                coursePath = p.GetValue(course),
                ghostPath = p.GetValue(ghost),
                daily = p.GetValue(daily),
                monkeySeed = p.GetValue(monkey),
                quality = p.GetValue(quality),
                timedemo = p.GetValue(timedemo),
            };
            // Without the flag there is no array of two, so both export fields stay unset and
            // RunChecked goes on to start the game.
            if (p.GetValue(exportCourse) is { Length: 2 } export)
            {
                // This cannot throw: the validator accepted the same text under the same style,
                // and Main stops on parse errors before it calls ToOptions.
                o.exportCourseStage = int.Parse(export[0], NumberStyles.None, CultureInfo.InvariantCulture);
                o.exportCoursePath = export[1];
            }
            // Copied only when given, so HostOptions keeps its own default scene otherwise.
            // sceneGiven tells PrepareCourse and ResolveScene that the user chose it.
            if (p.GetValue(scene) is { } s) { o.scene = s; o.sceneGiven = true; }
            return o;
        }

        private static void NotBlank(OptionResult r)
        {
            // Only a blank value is caught here, such as an empty pair of quotes; a flag with no
            // value at all is left to the parser's arity check.
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value))
                r.AddError($"{r.Option.Name} needs a non-empty value");
        }

        private static int? ParseInt(ArgumentResult r, int min, string what)
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // For --car, -5 parses but falls below the minimum of 0, while --seed accepts it. Text
            // such as 1,000 or 3000000000, which does not fit an int, fails to parse and gets the
            // same message.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min) return v;
            r.AddError($"{OptionName(r)}: '{text}' is not {what}");
            // The null is not mistaken for a missing flag, because the error just added makes Main
            // stop first.
            return null;
        }

        private static float? ParseSeconds(ArgumentResult r)
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            // 1.5 and 1e2 (100) pass, 1,5 does not. This style also parses NaN and Infinity, and
            // the last two tests refuse them along with zero and negative times.
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v > 0) return v;
            r.AddError($"{OptionName(r)}: '{text}' is not a number of seconds above 0");
            return null;
        }

        /// <summary>
        /// Option names include their dashes, so a message begins like "--car: ". The fallback word
        /// covers a result that does not hang from an option.
        /// </summary>
        private static string OptionName(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "value";
    }
}
