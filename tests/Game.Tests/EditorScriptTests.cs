/*
 * Runs the game as a separate process three times over one temporary data directory: to build and
 * save a course, to reopen and save it again, and to drive it. Each run gets a script file of
 * timed input, and the saved course file carries the state from one run to the next. MakeScript
 * writes the first script, and Game launches the process and returns its exit code and error
 * output. The runs must keep this order, since the later two need the file the first one saves.
 */
using System.Text.Json;

namespace VantrelRally.Game.Tests;

/// <summary>
/// A course made in the editor by a script of clicks and keys only, on the real executable: saved,
/// opened again and saved unchanged, then driven to its finish with the time in the report.
/// </summary>
public class EditorScriptTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("vr-editor-");

    public void Dispose()
    {
        // A file still held open makes the delete fail, and a leftover temporary directory should
        // not fail the test.
        try { _dir.Delete(true); } catch (IOException) { }
    }

    /// <summary>From a new flat course: two bumps, coins, fuel, a revive point, a drag, the finish further on, saved as "loop one".</summary>
    internal static string MakeScript()
    {
        // The blank line at the end of the literal leaves a line break after the last event, so
        // the appended lines start on their own line.
        var s = new System.Text.StringBuilder("""
            0.5 key LeftControl down
            0.6 key N down
            0.65 key N up
            0.7 key LeftControl up
            1.0 key Alpha2 down
            1.05 key Alpha2 up
            1.4 key Alpha1 down
            1.45 key Alpha1 up
            1.6 click 760 380
            1.8 click 1000 400
            2.0 key Alpha2 down
            2.05 key Alpha2 up
            2.2 click 560 400
            2.3 click 600 400
            2.4 key Alpha4 down
            2.45 key Alpha4 up
            2.6 click 880 360
            2.8 key Alpha9 down
            2.85 key Alpha9 up
            3.0 click 400 430
            3.2 drag 1000 400 1000 440 0.3
            3.8 key Right down
            6.8 key Right up
            7.0 key F down
            7.05 key F up
            7.2 click 900 450
            7.8 key LeftControl down
            7.85 key LeftShift down
            7.9 key S down
            7.95 key S up
            8.0 key LeftShift up
            8.05 key LeftControl up

            """);
        // Typing starts after the last scripted event at 8.05, which leaves the name prompt time
        // to open.
        double t = 8.4;
        void Tap(string key)
        {
            // Each key is released 0.03 s after its press and the next starts 0.06 s after it, so
            // taps never overlap. Invariant formatting keeps the decimal point whatever the
            // machine's culture.
            s.Append(FormattableString.Invariant($"{t:0.00} key {key} down\n{t + 0.03:0.00} key {key} up\n"));
            t += 0.06;
        }
        // The backspaces empty the field first, or the new name would be added to the one already
        // there.
        for (int i = 0; i < 12; i++) Tap("Backspace");
        // Key names are upper case, so l is sent as L, and the blank needs its own name.
        foreach (char ch in "loop one") Tap(ch == ' ' ? "Space" : char.ToUpperInvariant(ch).ToString());
        t += 0.2;
        Tap("Enter");
        // Twenty taps take t from 8.4 to 9.6, Enter goes down at 9.80, and quit follows at 10.86,
        // leaving about a second for the save.
        s.Append(FormattableString.Invariant($"{t + 1:0.00} quit\n"));
        return s.ToString();
    }

    private (int code, string stderr) Game(string script, params string[] args)
    {
        // The random part keeps the script files of several runs apart in the shared directory.
        var file = Path.Combine(_dir.FullName, "s" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllText(file, script);
        var all = new List<string> { "--headless", "--data-dir", _dir.FullName, "--script", file };
        all.AddRange(args);
        var (code, _, stderr) = CoreGameProcess.Run(120_000, all.ToArray());
        return (code, stderr);
    }

    [Fact]
    public void ACourseMadeByClicksAndKeysIsSavedReopenedUnchangedAndDrivenToItsFinish()
    {
        var (code, stderr) = Game(MakeScript(), "--scene", "Editor");
        // The error output is the failure message, so a crash in the child process can be read
        // from the test result.
        Assert.True(code == 0, stderr);
        // The space in the course name becomes a hyphen in the file name, while the name inside
        // the file keeps it.
        var path = Path.Combine(_dir.FullName, "courses", "loop-one.course");
        Assert.True(File.Exists(path), "no course saved: " + string.Join(", ", Directory.GetFileSystemEntries(_dir.FullName)));
        var saved = File.ReadAllText(path);
        var course = Course.Parse(saved, "loop-one.course");
        Assert.Equal("loop one", course.name);
        var piece = Assert.Single(course.pieces);
        // The template's four points and the two bumps (4.5 m rounds up to the grid), the second dragged a metre lower.
        Assert.Equal(new[] { new System.Numerics.Vector2(0, 0), new(14, 0), new(39, 5), new(45, 3), new(150, 0), new(200, 0) }, piece.points);
        Assert.Equal(2, piece.bonuses.Count(b => b.kind == BonusType.BTCoin20));
        Assert.Single(piece.bonuses, b => b.kind == BonusType.BTOil);
        Assert.Equal(2, piece.revivePoints.Count);
        var finish = Assert.Single(piece.zones);
        Assert.True(finish.win);
        // The finish is clicked after the view has scrolled for three seconds with Right held, so
        // its exact x depends on frame timing and only a range is checked.
        Assert.InRange(finish.min.X, 80f, 90f);

        // Opened again and saved: the same text, byte for byte.
        (code, stderr) = Game("""
            0.5 key LeftControl down
            0.6 key O down
            0.65 key O up
            0.7 key LeftControl up
            1.0 key Alpha1 down
            1.05 key Alpha1 up
            1.4 key LeftControl down
            1.5 key S down
            1.55 key S up
            1.6 key LeftControl up
            2 quit
            """, "--scene", "Editor");
        Assert.True(code == 0, stderr);
        // The second run saves over the same path, so equal text means loading and saving lost or
        // reordered nothing.
        Assert.Equal(saved, File.ReadAllText(path));

        var report = Path.Combine(_dir.FullName, "r.json");
        (code, stderr) = Game("0.5 key Right down\n40 quit\n", "--course", path, "--report", report);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var run = doc.RootElement.GetProperty("run");
        Assert.Equal("loop one", run.GetProperty("course").GetString());
        Assert.True(run.GetProperty("isGameOver").GetBoolean());
        // The bounds are loose: they rule out a finish at the start or a missing time without
        // fixing the car's speed.
        Assert.InRange(run.GetProperty("finishTime").GetSingle(), 5f, 30f);
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
    }
}
