/*
 * Checks the timed input scripts from parsing to playback, and the session that runs them.
 * Script.Parse turns lines into events sorted by time, ScriptPlayer applies those that are due
 * before a frame, and HostSession adds stop conditions, frame statistics and a JSON report.
 * InputWatcher and PointerSampler are components that record what game code sees in Update, so the
 * tests compare whole journals frame by frame. Scripts give positions with y down on 1280 by 720,
 * while Input reports them with y up.
 */
using System.Text.Json;
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

/// <summary>Journals the input it sees each Update as "frame:what".</summary>
public sealed class InputWatcher : Behaviour
{
    [NonSerialized] public readonly List<string> seen = new();
    /// <summary>
    /// The edges are true for one frame only, so each press or release gives one entry, marked with
    /// the frame in which game code could react to it.
    /// </summary>
    protected internal override void Update()
    {
        int f = Time.frameCount;
        if (Input.GetKeyDown(Key.Right)) seen.Add($"{f}:Right down");
        if (Input.GetKeyUp(Key.Right)) seen.Add($"{f}:Right up");
        if (Input.GetMouseButtonDown(0)) seen.Add($"{f}:press {Input.mousePosition.X:0},{Input.mousePosition.Y:0}");
        if (Input.GetMouseButtonUp(0)) seen.Add($"{f}:release {Input.mousePosition.X:0},{Input.mousePosition.Y:0}");
    }
}

public class CoreScriptTests
{
    [Theory]
    [InlineData("0.5 key Right\n", 1, "takes a key name")]
    [InlineData("# fine\n\n1 key Rght down\n", 3, "unknown key 'Rght'")]
    [InlineData("1 key Right sideways", 1, "must be down or up")]
    [InlineData("1 key 3 down", 1, "unknown key '3'")]
    [InlineData("0 quit\nabc click 1 2", 2, "'abc' is not a time")]
    [InlineData("-1 quit", 1, "is not a time")]
    [InlineData("NaN quit", 1, "is not a time")]
    [InlineData("2", 1, "verb is missing")]
    [InlineData("1 jump 3", 1, "unknown verb 'jump'")]
    [InlineData("1 click 640", 1, "takes x and y")]
    [InlineData("1 click 640 1e9", 1, "outside 0..720")]
    [InlineData("1 click 1281 5", 1, "outside 0..1280")]
    [InlineData("1 press x 5", 1, "'x' is not a number")]
    [InlineData("1 drag 0 0 10 10", 1, "takes x1 y1 x2 y2 seconds")]
    [InlineData("1 drag 0 0 10 10 -2", 1, "not a duration")]
    [InlineData("1 screenshot", 1, "takes a file name")]
    [InlineData("1 quit now", 1, "takes nothing")]
    [InlineData("1,5 quit", 1, "is not a time")]   // numbers are invariant: no decimal comma
    [InlineData("1 pad Z down", 1, "unknown pad button 'Z'")]
    [InlineData("1 pad A", 1, "takes a pad button")]
    [InlineData("1 pad Count down", 1, "unknown pad button")]
    [InlineData("1 pad A pressed", 1, "must be down or up")]
    [InlineData("1 axis RightX 1", 1, "unknown axis 'RightX'")]
    [InlineData("1 axis LT -0.5", 1, "outside 0..1")]      // a trigger has no negative travel
    [InlineData("1 axis LeftX -1.5", 1, "outside -1..1")]
    [InlineData("1 axis LeftY up", 1, "not a number")]
    public void BadLinesAreRefusedWithTheirLineNumber(string text, int line, string why)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text, "t.txt"));
        Assert.Equal(line, e.line);
        // The message opens with file and line, so whoever wrote the script can go straight to the
        // place.
        Assert.StartsWith($"t.txt:{line}: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    // An escape sequence, a bell, a C1 control and a right-to-left override in the bad line.
    [Theory]
    [InlineData("1 key \u001b[2J\u001b]0;owned\u0007 down", "\\x1B[2J\\x1B]0;owned\\x07")]
    [InlineData("1 jump\u009b31m", "\\x9B31m")]
    [InlineData("1 click \u202Eevil 2", "\\u202Eevil")]
    [InlineData("\u001b[31m1 quit", "\\x1B[31m1")]
    public void ABadLinesControlCharactersAreShownNotSentToTheTerminal(string text, string shown)
    {
        // The file name carries an escape character too, because it is printed in the same message
        // as the quoted text and must be made visible the same way.
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text, "t\u001b.txt"));
        Assert.Contains(shown, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("t\\x1B.txt:1: ", e.Message, StringComparison.Ordinal);
        // Covers the whole message, not only the quoted word: no C0 control, no DEL or C1 control,
        // no direction override.
        Assert.DoesNotContain(e.Message, c => c < 0x20 || (c >= 0x7F && c <= 0x9F) || c == '\u202E');
    }

    [Fact]
    public void TheLogsConsoleLineShowsControlCharactersButKeepsItsLines()
    {
        // With keepLines the newline and the tab pass through and other controls are spelled out.
        // Without it a newline becomes \x0A, so that the text stays on one line.
        Assert.Equal("a\nb\tc\\x1Bd\\x07", ConsoleText.Visible("a\nb\tc\u001bd\u0007", keepLines: true));
        Assert.Equal("a\\x0Ab", ConsoleText.Visible("a\nb"));
        // Same, not Equal: text with nothing to replace comes back as the same string, without a
        // copy.
        Assert.Same("plain text, ü and 漢字", ConsoleText.Visible("plain text, ü and 漢字"));
    }

    [Fact]
    public void ParsingSortsByTimeKeepsFileOrderForTiesAndReadsComments()
    {
        // One line can give several events: a click is a press and a release at the same time, and
        // a drag is a press, a motion and a release at start plus duration. Seven lines, one of
        // them a comment, become nine events here.
        var events = Script.Parse("""
            # warm-up
            2 quit
            0.5 key right DOWN   # names are case-insensitive
            0.5 key Left down
            1 click 640 360
            1.5 drag 0 720 1280 0 0.5
            1.75 screenshot out dir/shot 1.png
            """);
        Assert.Equal([ScriptAction.KeyDown, ScriptAction.KeyDown, ScriptAction.Press, ScriptAction.Release,
            ScriptAction.Press, ScriptAction.DragMotion, ScriptAction.Screenshot, ScriptAction.Quit, ScriptAction.Release],
            events.Select(e => e.action));
        Assert.Equal(Key.Right, events[0].key);
        Assert.Equal(Key.Left, events[1].key);
        // The file name runs to the end of the line, spaces included.
        Assert.Equal("out dir/shot 1.png", events[6].file);
        Assert.Equal(2.0, events[8].time, 6);   // the drag's release ties with the quit, which comes first in the file
        // The earliest event comes from the third line: sorting moves events but leaves their line
        // numbers alone.
        Assert.Equal(3, events[0].line);
    }

    /// <summary>
    /// Only y changes, to 720 minus y: 180 becomes 540, and the top edge 0 becomes 720.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 720f)]
    [InlineData(1280f, 720f, 1280f, 0f)]
    [InlineData(640f, 180f, 640f, 540f)]
    public void ReferenceCoordinatesAreFlippedToTheLogicalYUpSpace(float x, float y, float lx, float ly)
    {
        using var host = new HeadlessHost();
        Assert.Equal(new Vector2(lx, ly), Script.ToLogical(x, y));
    }

    private static List<string> Play(string script, int frames)
    {
        // The caller must already have a HeadlessHost, which prepares the engine. The second host
        // is made with resetEngine false, because a reset would remove this watcher and whatever
        // components the caller added.
        var watcher = new GameObject("w").AddComponent<InputWatcher>();
        var session = new HostSession(new HostOptions { scene = "", frames = frames }, Script.Parse(script));
        var host = new HeadlessHost(0.1f, resetEngine: false);
        Assert.Equal(0, host.Run(session));
        return watcher.seen;
    }

    [Fact]
    public void KeysAndClicksArriveOnTheFramesTheirTimesFallIn()
    {
        using var host = new HeadlessHost(0.1f);
        // Frame n starts at unscaled time (n-1) * 0.1.
        var seen = Play("""
            0 key Right down
            0.3 key Right up
            0.3 key Right down
            0.5 click 1280 0
            0.5 press 0 720
            """, 10);
        // The key goes up in frame 4 (0.3 s), and the down of the same moment waits for frame 5,
        // since both in one frame would hide an edge. The mouse events at 0.5 s spread out
        // likewise: press in frame 6, release in 7, second press in 8.
        Assert.Equal(["1:Right down", "4:Right up", "5:Right down", "6:press 1280,720", "7:release 1280,720", "8:press 0,0"], seen);
    }

    [Fact]
    public void PadLinesPlayIntoThePadStateWithEdgesAndAConnection()
    {
        using var host = new HeadlessHost(0.1f);
        var events = Script.Parse("""
            0 pad connect
            0.1 pad a DOWN
            0.2 pad A up
            0.2 axis LeftX -0.7
            0.2 axis RT 2e-1
            0.4 pad disconnect
            """);
        var player = new ScriptPlayer(events);
        var seen = new List<string>();
        for (int frame = 0; frame < 6; frame++)
        {
            // Events are applied first, the state is read next, and Step then ends the frame.
            // Reading after Step would miss the edges that last a single frame.
            player.Apply(frame * 0.1);
            seen.Add($"{Input.padConnected}/{Input.GetPadButtonDown(PadButton.A)}/{Input.GetPadButton(PadButton.A)}/{Input.GetPadAxis(PadAxis.LeftX):0.0}/{Input.GetPadAxis(PadAxis.RT):0.0}/{Input.padLost}/{Input.lastDevice}");
            host.Step();
        }
        // Each entry lists connected, A pressed now, A held, LeftX, RT, pad lost and last device.
        // Connecting alone leaves Keyboard as the last device; the first button makes it Pad. An
        // axis keeps its value until it is set again or the pad goes.
        Assert.Equal([
            "True/False/False/0.0/0.0/False/Keyboard",
            "True/True/True/0.0/0.0/False/Pad",
            "True/False/False/-0.7/0.2/False/Pad",
            "True/False/False/-0.7/0.2/False/Pad",
            // A pad that goes lets go of everything, and says so for one frame.
            "False/False/False/0.0/0.0/True/Keyboard",
            "False/False/False/0.0/0.0/False/Keyboard",
        ], seen);
    }

    [Fact]
    public void HostInputHelpersUseTheReferenceSpaceAndFrameEdges()
    {
        using var host = new HeadlessHost();
        var watcher = new GameObject("w").AddComponent<InputWatcher>();
        host.Step();
        host.Press(Key.Right);
        host.Step(2);
        host.Release(Key.Right);
        host.Step();
        host.Click(320, 180);
        host.Tap(Key.Right, 3);
        // The first Step uses up frame 1, so the key goes down in frame 2 and stays silent in 3.
        // Click takes frames 5 and 6. Tap holds the key for three frames, 7 to 9, and lets go in
        // 10. The y of 180 arrives as 540.
        Assert.Equal(["2:Right down", "4:Right up", "5:press 320,540", "6:release 320,540", "7:Right down", "10:Right up"], watcher.seen);
    }

    [Fact]
    public void ADragMovesThePointerAcrossItsDurationWhileHeld()
    {
        using var host = new HeadlessHost(0.1f);
        var positions = new List<Vector2>();
        var sampler = new GameObject("s").AddComponent<PointerSampler>();
        // The sampler exists before Play starts, so it sees the drag from its first frame.
        sampler.sink = positions;
        Play("0 drag 0 720 1000 720 0.4", 7);
        // Down at the start, a quarter further each frame, released at the end point.
        Assert.Equal([new(0, 0), new(250, 0), new(500, 0), new(750, 0), new(1000, 0), new(1000, 0), new(1000, 0)], positions);
        Assert.Equal([true, true, true, true, false, false, false], sampler.down);
    }

    [Fact]
    public void ScriptQuitStopsTheRunAndTheReportHasTheFigures()
    {
        using var host = new HeadlessHost(0.1f);
        using var dir = new TempDir();
        var report = dir.File("r.json");
        SceneCatalog.Register("ScriptScene", static () => new GameObject("thing"));
        // Frame 16 would start at 1.5 s. The quit takes effect before that frame runs, so the
        // session counts 15 frames and 1.5 s of game time.
        var session = new HostSession(new HostOptions { scene = "ScriptScene", reportPath = report }, Script.Parse("1.5 quit"));
        HostSession.SetReportEntry("run", () => new Dictionary<string, object?> { ["carId"] = 2, ["distance"] = 12.5f, ["isGameOver"] = false, ["car"] = new Dictionary<string, float> { ["x"] = 1.5f } });
        HostSession.SetReportEntry("broken", () => throw new InvalidOperationException("no figures"));
        // A type the report's JSON does not know (it is written without reflection): an error, and null.
        HostSession.SetReportEntry("unknown", () => new { carId = 2 });
        // The count so far is the baseline, because Log.errorCount is not reset to zero for this
        // test.
        int errors = Log.errorCount;
        HostSession.SetReportEntry("absent", () => null);
        // "frames" and "memory" clash with keys the report writes itself, and the report's own
        // must win. NaN has no JSON number, so it is expected as a string.
        HostSession.reportExtras = () => new Dictionary<string, object?> { ["frames"] = 1, ["memory"] = 2, ["legacy"] = new[] { 1, 2 }, ["nan"] = float.NaN };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            Assert.Equal(0, host.Run(session));
        }
        finally
        {
            // The entries and the extras outlive the session, so they are taken out even when the
            // run fails; left in, they would show up in the reports of later sessions.
            HostSession.reportExtras = null;
            HostSession.SetReportEntry("run", null);
            HostSession.SetReportEntry("broken", null);
            HostSession.SetReportEntry("unknown", null);
            HostSession.SetReportEntry("absent", null);
        }

        Assert.Equal(15, session.frames);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(15, r.GetProperty("frames").GetInt32());
        Assert.Equal(1.5, r.GetProperty("gameTime").GetDouble(), 4);
        // Wall time runs from the session's start to its end, inside the time the test watched it run.
        double wall = r.GetProperty("wallTime").GetDouble();
        Assert.InRange(wall, 1e-6, watch.Elapsed.TotalSeconds);
        // The test process started before this session: its first frame came after that.
        Assert.InRange(r.GetProperty("firstFrameSeconds").GetDouble(), 1e-3, 24 * 3600);
        Assert.Equal("ScriptScene", r.GetProperty("scene").GetString());
        Assert.True(r.TryGetProperty("errors", out _));
        Assert.True(r.TryGetProperty("warnings", out _));
        // The exact figures depend on the machine, so only their order is checked: median, then
        // p99, then maximum.
        foreach (var key in new[] { "frameWorkMs", "allocBytesPerFrame" })
        {
            var st = r.GetProperty(key);
            double median = st.GetProperty("median").GetDouble(), p99 = st.GetProperty("p99").GetDouble(), max = st.GetProperty("max").GetDouble();
            Assert.True(0 <= median && median <= p99 && p99 <= max, $"{key}: median {median}, p99 {p99}, max {max}");
        }
        // Memory: the process's peak holds at least the managed heap, which holds at least what this test made.
        var mem = r.GetProperty("memory");
        double peak = mem.GetProperty("peakRssMB").GetDouble(), heap = mem.GetProperty("heapMB").GetDouble();
        Assert.True(heap > 0 && heap <= mem.GetProperty("heapCommittedMB").GetDouble() && heap < peak, $"heap {heap} MB, peak {peak} MB");
        Assert.True(mem.GetProperty("allocatedMB").GetDouble() >= heap);
        // The work of each frame is part of the wall time: no frame can have taken longer than the whole run.
        Assert.InRange(r.GetProperty("frameWorkMs").GetProperty("max").GetDouble(), 1e-6, wall * 1000.0);
        Assert.Equal(2, r.GetProperty("run").GetProperty("carId").GetInt32());
        Assert.Equal(12.5, r.GetProperty("run").GetProperty("distance").GetDouble());
        Assert.False(r.GetProperty("run").GetProperty("isGameOver").GetBoolean());
        Assert.Equal(1.5, r.GetProperty("run").GetProperty("car").GetProperty("x").GetDouble());
        Assert.Equal(JsonValueKind.Null, r.GetProperty("unknown").ValueKind);
        // At least two more errors than the baseline: one from "broken", which is left out, and
        // one from "unknown", which is written as null.
        Assert.True(Log.errorCount >= errors + 2, "the failing and the unknown entries are errors");
        Assert.Equal(2, r.GetProperty("legacy").GetArrayLength());
        Assert.Equal("NaN", r.GetProperty("nan").GetString());
        Assert.False(r.TryGetProperty("broken", out _));   // a failing entry is logged and left out
        Assert.False(r.TryGetProperty("absent", out _));
        Assert.Equal(15, r.GetProperty("frames").GetInt32());   // an extra cannot replace a core key
    }

    /// <summary>
    /// Either limit may be absent. Two seconds at 1/60 s are 120 frames, and 0.5 s at 0.1 s is 5
    /// frames, well before the limit of 100.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 25, null, 25)]
    [InlineData(1f / 60f, null, 2f, 120)]   // seconds of game time
    [InlineData(0.1f, 100, 0.5f, 5)]       // whichever comes first
    public void StopConditions(float frameTime, int? frames, float? seconds, int expectedFrames)
    {
        using var host = new HeadlessHost(frameTime);
        var session = new HostSession(new HostOptions { scene = "", frames = frames, seconds = seconds });
        host.Run(session);
        Assert.Equal(expectedFrames, session.frames);
        Assert.Equal(expectedFrames, Time.frameCount);
    }

    [Fact]
    public void StatisticsSkipTheFirstSecondAndUseNearestRank()
    {
        var s = new FrameStats();
        // The 1000 belongs to the warm-up. If it were counted, the maximum would be 1000 and not
        // 200.
        s.Add(1000, afterWarmUp: false);
        for (int i = 1; i <= 200; i++) s.Add(i, afterWarmUp: true);
        var (median, p99, max) = s.Summary();
        // Nearest rank picks a recorded value and does not average: of 200 values the median is
        // number 100 and p99 is number 0.99 * 200 = 198.
        Assert.Equal(100, median);
        Assert.Equal(198, p99);
        Assert.Equal(200, max);
        Assert.Equal(200, s.keptCount);

        var shortRun = new FrameStats();
        shortRun.Add(3, false);
        shortRun.Add(5, false);
        // With two values the median is rank 1, the 3, and p99 rounds up to rank 2, the 5.
        Assert.Equal((3, 5, 5), shortRun.Summary());   // never past the warm-up: all frames count
        Assert.Equal((0, 0, 0), new FrameStats().Summary());
    }

    [Fact]
    public void RecordingAFrameDoesNotAllocate()
    {
        using var host = new HeadlessHost();
        var session = new HostSession(new HostOptions { scene = "" }, Script.Parse("0 key Right down\n100 quit"));
        session.Begin();
        // A hundred complete frames come first, so that one-time allocations and the key event are
        // over before measuring starts.
        for (int i = 0; i < 100; i++) { session.BeforeFrame(); EngineLoop.RunFrame(host.frameTime); session.AfterFrame(1, 0); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // RunFrame is left out here, so the count covers the session's own bookkeeping alone. A
        // thousand samples are enough to expose a buffer that grows as it records.
        for (int i = 0; i < 1000; i++) { session.BeforeFrame(); session.AfterFrame(1.5, 10); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AnUnreadableScriptFileIsAScriptError()
    {
        // The failure to read comes out as a ScriptException, so a caller needs only one kind of
        // catch for a missing script and a bad one.
        var e = Assert.Throws<ScriptException>(() => Script.Load("/nonexistent/dir/script.txt"));
        Assert.Contains("cannot read the script", e.Message);
    }
}

/// <summary>
/// Records the pointer position and the held state of the left button once per Update, so index i
/// in both lists belongs to the same frame. While sink is null, positions are skipped but the
/// button is still recorded.
/// </summary>
public sealed class PointerSampler : Behaviour
{
    [NonSerialized] public List<Vector2>? sink;
    [NonSerialized] public readonly List<bool> down = new();
    protected internal override void Update()
    {
        sink?.Add(Input.mousePosition);
        down.Add(Input.GetMouseButton(0));
    }
}
