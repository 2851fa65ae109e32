/*
 * Follows course files through their uses: a stage is exported, parsed back and driven, bad texts
 * are refused, the courses folder is listed and guarded, and a run is recorded and replayed. Most
 * tests call Course, Courses and CourseRun directly, while those for the command line flags start
 * the real game through CoreGameProcess and read its exit code, standard error and JSON reports.
 * The selected course is static state in CourseRun, so it is cleared before and after each test.
 * Files go below the test's data directory, apart from one extra directory for the race.
 */
using System.Text.Json;
using VantrelRally.Engine;
using Xunit.Abstractions;

namespace VantrelRally.Game.Tests;

/// <summary>Course files: the hand-built stages exported and played back, the reader's refusals, the folder's guard.</summary>
public class CourseFileTests : ConfigTestSupport
{
    private readonly ITestOutputHelper output;

    public CourseFileTests(ITestOutputHelper output)
    {
        // A course left selected by an earlier test would otherwise still be in force here.
        this.output = output;
        CourseRun.Clear();
    }

    public override void Dispose()
    {
        CourseRun.Clear();
        base.Dispose();
    }

    /// <summary>The smallest course that can be driven: a flat floor with the finish at its end.</summary>
    public const string Small = """
        vantrel-course 1
        name Small
        theme 1
        piece start floor
        at -10 0
        revive 20 0
        win 60 -1 62 5
        points
        0 0
        40 0
        92 0
        end
        """;

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void AnExportedStageReadsBackToTheSameText(int stageId)
    {
        GameContent.RegisterAll();
        var course = Course.FromStage(stageId);
        var text = course.ToText();
        var again = Course.Parse(text, "export");
        // Equal texts show that writing and reading lose nothing between them, but not that the
        // export was complete. The piece count is therefore compared with the stage's own data as
        // well.
        Assert.Equal(text, again.ToText());
        Assert.Equal(stageId, again.theme);
        Assert.Equal(StagePieceData.LoadStage(course.ThemePicId).Count, again.pieces.Count);
        Assert.Empty(CourseCheck.Problems(again));
    }

    /// <summary>
    /// The same seed and the same driving on the built-in stage and on its exported course give the
    /// same run figures to the digit, the finish time included.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void AnExportedStagePlaysAsTheBuiltInStage(int stageId)
    {
        // A null course drives the built-in stage. Both drives go through the same method, so the
        // course is the only input that differs.
        var stage = DriveToResults(stageId, null);
        GameContent.RegisterAll();
        var course = Course.Parse(Course.FromStage(stageId).ToText(), "export");
        var played = DriveToResults(stageId, course);
        output.WriteLine(stage);
        Assert.Equal(stage, played);
        // Two runs that both stopped at the frame limit could also be equal, so these checks
        // demand that the run really ended and has a finish time.
        Assert.Contains("\"isGameOver\":true", played);
        Assert.DoesNotContain("\"finishTime\":null", played);
        Assert.Empty(Errors);
    }

    /// <summary>Only a stage's own export pays, and only once the stage is owned; any edit makes it a course of one's own.</summary>
    [Fact]
    public void OnlyAnOwnedStagesUnchangedExportPaysRewards()
    {
        GameContent.RegisterAll();
        GD.Load();
        var text = Course.FromStage(7).ToText();
        // The array counts from 0, so index 6 is stage 7.
        GD.stageUnlockSign[6] = false;
        CourseRun.Select(Course.Parse(text, "c"), null);
        Assert.False(CourseRun.paysRewards);
        GD.stageUnlockSign[6] = true;
        // The name is not part of the comparison: a renamed export of an owned stage still pays.
        CourseRun.Select(Course.Parse(text.Replace("name Circus", "name My big top"), "c"), null);
        Assert.True(CourseRun.paysRewards);
        // Raising one land point by 0.25 is enough to stop the rewards. The stage is still owned
        // here, so only the edit can be the cause.
        CourseRun.Select(Course.Parse(text.Replace("\n0.5 0\n", "\n0.5 0.25\n"), "c"), null);
        Assert.False(CourseRun.paysRewards);
        CourseRun.Clear();
        // With no course selected, rewards are paid again.
        Assert.True(CourseRun.paysRewards);
    }

    /// <summary>
    /// Drives one run to its results dialog and returns its figures as JSON, so that two runs can
    /// be compared as strings. Game state, preferences and the course selection are reset first,
    /// because anything left from the previous run could change the figures.
    /// </summary>
    private string DriveToResults(int stageId, Course? course)
    {
        GD.ResetState();
        Prefs.DeleteAll();
        CourseRun.Clear();
        // The stage is owned: its export then pays as the stage does.
        GD.stageUnlockSign[stageId - 1] = true;
        // Selected only after the reset and the unlock, so the selection is not wiped and the
        // stage is already owned when it is made.
        if (course != null) CourseRun.Select(course, null);
        GD.diamond.SetValue(100_000);
        // Both runs start from the same point of the fixed-step clock, as a fresh process does.
        EngineLoop.fixedStepRemainder = 0f;
        // LoadRun takes the stage as an index from 0, so id 7 is passed as 6.
        var follow = LoadRun(stageId - 1, 1, 77, level: 1);
        var driver = new LevelDriver();
        driver.Refresh();
        int frames = 0;
        // The limit of 36,000 passes ends a run that never reaches its results; the checks on the
        // figures then fail instead of the test hanging.
        while (Find<DialogGameOverBackCall>() == null && frames < 60 * 600)
        {
            // The keys are let go once the game is over, so that no driving input is held while
            // dialogs are open.
            if (!GD.isGameOver) driver.Drive(follow.player!.GetComponentInParent<PlayerControl>()!);
            else LevelDriver.Release();
            host.Step(1);
            frames++;
            // A run that ended without a win offers a revive. Enter is held for two steps and then
            // released, and the loop goes on until the results appear.
            if (GD.isGameOver && !GD.isGameWinEnd && Find<ReviveDialog>() != null)
            {
                host.Press(Key.Enter);
                host.Step(2);
                host.Release(Key.Enter);
            }
        }
        LevelDriver.Release();
        var figures = RunReport.current!.Figures();
        // The built-in stage must report no course and the export its own name. This one expected
        // difference is then removed, so the remaining figures can be compared exactly.
        Assert.Equal(course?.name, figures["course"]);
        figures.Remove("course");
        return JsonSerializer.Serialize(figures);
    }

    /// <summary>
    /// Asks each root object of the active scene for the component and returns the first one found,
    /// or null when no root has it.
    /// </summary>
    private static T? Find<T>() where T : Component
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.GetComponent<T>() is { } c) return c;
        return null;
    }

    public static TheoryData<string, string> Refusals() => new()
    {
        { "", "not a course file (it is empty)" },
        { "hello world\n", "not a course file" },
        { "vantrel-course 2\nname A\ntheme 1\n", "course format 2, and this game reads format 1" },
        { "vantrel-course one\n", "line 1: the format line" },
        { "vantrel-course 1\ntheme 1\n", "no name line" },
        { "vantrel-course 1\nname A\n", "no theme line" },
        { "vantrel-course 1\nname A\ntheme 0\n", "line 3: the theme is a stage id" },
        { "vantrel-course 1\nname A\ntheme 12\n", "line 3: the theme is a stage id" },
        { "vantrel-course 1\nname A\ntheme 1\nfly away\n", "line 4: cannot read 'fly away'" },
        { "vantrel-course 1\nname A\ntheme 1\npiece a floor\npoints\n0 0\n1 0\n", "line 4: the piece has no \"end\" line" },
        { "vantrel-course 1\nname A\ntheme 1\npiece ../a floor\npoints\n0 0\n1 0\nend\n", "line 4: a piece starts" },
        { "vantrel-course 1\nname A\ntheme 1\npiece a floor\nobject ../../etc/passwd 1 0\npoints\n0 0\n1 0\nend\n", "there is no object '../../etc/passwd'" },
        { "vantrel-course 1\nname A\ntheme 1\npiece a floor\nobject game/bridge2 1 0\npoints\n0 0\n1 0\nend\n", "there is no object 'game/bridge2'" },
        { "vantrel-course 1\nname A\ntheme 1\npiece a floor\npoints\n0 0\n0 1\nend\n", "line 7: points must run strictly left to right" },
        { "vantrel-course 1\nname A\ntheme 1\npiece a floor\npoints\n0 zero\n1 0\nend\n", "line 6: a point is two numbers" },
        { "vantrel-course 1\nname A\ntheme 1\npiece a floor\npoints\n0 0\n1e30 0\nend\n", "beyond 50000" },
        { "vantrel-course 1\nname A\ntheme 1\npiece a floor\npoints\n0 0\nNaN 0\nend\n", "line 7: a point is two numbers" },
        { "vantrel-course 1\nname A\ntheme 1\npiece a floor\nplanks wood 400 1 0\npoints\n0 0\n1 0\nend\n", "line 5: cannot read 'planks wood 400 1 0'" },
        { "vantrel-course 1\nname A\ntheme 1\npiece a floor\nbonus gold 1 0\npoints\n0 0\n1 0\nend\n", "line 5: cannot read 'bonus gold 1 0'" },
        { "vantrel-course 1\nname A\ntheme 1\npiece a floor\nwin 5 5 1 1\npoints\n0 0\n1 0\nend\n", "line 5: cannot read" },
        { "vantrel-course 1\nname " + new string('x', 41) + "\ntheme 1\n", "line 2: a name is 1 to 40 characters" },
        { "vantrel-course 1\nname A\u0007B\ntheme 1\n", "line 2: the name holds a control character" },
        { "vantrel-course 1\nname A\ntheme 1\n# " + new string('x', 300) + "\n", "line 4: the line is longer than 200 characters" },
        { "vantrel-course 1\0\n", "binary data" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AFileThatIsNotAGoodCourseIsRefusedWithItsLine(string text, string said)
    {
        var e = Assert.Throws<CourseException>(() => Course.Parse(text, "c.course"));
        Assert.Contains(said, e.Message);
        // The message starts with the name given to Parse, which tells the reader which file was
        // refused.
        Assert.StartsWith("c.course", e.Message);
    }

    [Fact]
    public void TheLimitsHoldOnPointsPiecesAndObjects()
    {
        var points = new System.Text.StringBuilder("vantrel-course 1\nname A\ntheme 1\npiece a floor\npoints\n");
        // Counting up to and including the limit gives one point too many, 40,001. The x values
        // rise strictly and stay below 50000, so neither of those refusals can come first.
        for (int i = 0; i <= Course.MaxPoints; i++) points.Append(i).Append(" 0\n");
        points.Append("end\n");
        // The number is written out here while the loop uses the constant, so changing the limit
        // alone fails the test.
        Assert.Contains("at most 40000 land points", Assert.Throws<CourseException>(() => Course.Parse(points.ToString(), "c")).Message);

        var pieces = new System.Text.StringBuilder("vantrel-course 1\nname A\ntheme 1\n");
        for (int i = 0; i <= Course.MaxPieces; i++) pieces.Append("piece a floor\npoints\n0 0\n1 0\nend\n");
        Assert.Contains("at most 100 pieces", Assert.Throws<CourseException>(() => Course.Parse(pieces.ToString(), "c")).Message);

        var objects = new System.Text.StringBuilder("vantrel-course 1\nname A\ntheme 1\npiece a floor\n");
        for (int i = 0; i <= Course.MaxObjects; i++) objects.Append("object stone ").Append(i).Append(" 0\n");
        objects.Append("points\n0 0\n1 0\nend\n");
        Assert.Contains("at most 400 objects", Assert.Throws<CourseException>(() => Course.Parse(objects.ToString(), "c")).Message);

        // At the limit it still reads.
        var atLimit = new System.Text.StringBuilder("vantrel-course 1\nname A\ntheme 1\npiece a floor\n");
        // Exactly 400 objects this time. Most of them lie beyond the floor, which ends at x = 1,
        // but Parse does not judge that.
        for (int i = 0; i < Course.MaxObjects; i++) atLimit.Append("object stone ").Append(i).Append(" 0\n");
        atLimit.Append("points\n0 0\n1 0\nend\n");
        Assert.Equal(Course.MaxObjects, Course.Parse(atLimit.ToString(), "c").ObjectCount());
    }

    [Fact]
    public void ACourseFileLargerThanTheLimitIsRefusedUnread()
    {
        Directory.CreateDirectory(Courses.Directory);
        var path = Path.Combine(Courses.Directory, "huge.course");
        // SetLength gives the file its size, one byte over the limit, without any course text in
        // it. The refusal must therefore name the size and not the content.
        using (var f = File.Create(path)) f.SetLength(Course.MaxFileBytes + 1);
        var entry = Courses.Read(path);
        Assert.Null(entry.course);
        Assert.Contains("larger than 1024 KB", entry.error);
    }

    [Fact]
    public void TheFolderListsItsCoursesAndKeepsOutWhatLeadsElsewhere()
    {
        Directory.CreateDirectory(Courses.Directory);
        // The good course is written before the broken one, yet the list must come back in name
        // order.
        File.WriteAllText(Path.Combine(Courses.Directory, "b-small.course"), Small);
        File.WriteAllText(Path.Combine(Courses.Directory, "a-broken.course"), "vantrel-course 1\nname A\n");
        File.WriteAllText(Path.Combine(Courses.Directory, "notes.txt"), Small);
        var outside = Path.Combine(dataDir.FullName, "outside.course");
        File.WriteAllText(outside, Small);
        File.CreateSymbolicLink(Path.Combine(Courses.Directory, "c-link.course"), outside);
        Directory.CreateDirectory(Path.Combine(Courses.Directory, "sub"));
        File.WriteAllText(Path.Combine(Courses.Directory, "sub", "deep.course"), Small);

        var list = Courses.List();
        // The text file and the course in the subfolder are left out, while broken and linked
        // courses stay in the list with their error.
        Assert.Equal(new[] { "a-broken.course", "b-small.course", "c-link.course" }, list.Select(e => Path.GetFileName(e.path)));
        Assert.Contains("no theme line", list[0].error);
        Assert.Equal("Small", list[1].course!.name);
        // The link leads to a perfectly good course, so it is refused only for where it points.
        Assert.Null(list[2].course);
        Assert.Contains("outside the courses folder", list[2].error);
    }

    /// <summary>
    /// Refused are a path to the parent, an absolute path, a subfolder, a leading dot and an empty
    /// name.
    /// </summary>
    [Theory]
    [InlineData("../escape.course")]
    [InlineData("/tmp/escape.course")]
    [InlineData("sub/x.course")]
    [InlineData(".hidden.course")]
    [InlineData("")]
    public void ASaveNamesOnlyAFileOfTheFolder(string name)
    {
        Assert.Throws<CourseException>(() => Courses.PathFor(name));
    }

    /// <summary>
    /// Letters become lower case, each run of other characters becomes one dash, and dashes at the
    /// ends go: "../../etc/passwd" gives "etc-passwd". When nothing usable is left, as with "日本" or
    /// spaces, the name is "course".
    /// </summary>
    [Theory]
    [InlineData("My Big Course!", "my-big-course.course")]
    [InlineData("../../etc/passwd", "etc-passwd.course")]
    [InlineData("日本", "course.course")]
    [InlineData("   ", "course.course")]
    public void AFileNameIsMadeOfTheCourseNameSafely(string name, string file)
    {
        Assert.Equal(file, Courses.FileNameFor(name));
        // PathFor must accept what FileNameFor produces and place it directly in the courses
        // folder.
        Assert.Equal(Path.Combine(Path.GetFullPath(Courses.Directory), file), Courses.PathFor(file));
    }

    [Fact]
    public void ExportCourseWritesTheStageAndRefusesAGeneratedOne()
    {
        // The test does not create the "out" directory, so the export has to.
        var file = Path.Combine(dataDir.FullName, "out", "circus.course");
        var (code, _, stderr) = CoreGameProcess.Run(60_000, "--headless", "--data-dir", dataDir.FullName, "--export-course", "7", file);
        Assert.True(code == 0, stderr);
        GameContent.RegisterAll();
        Assert.Equal(Course.FromStage(7).ToText(), File.ReadAllText(file));

        var bad = Path.Combine(dataDir.FullName, "meadow.course");
        (code, _, stderr) = CoreGameProcess.Run(60_000, "--headless", "--data-dir", dataDir.FullName, "--export-course", "1", bad);
        Assert.Equal(Program.UsageError, code);
        Assert.Contains("stage 1 is generated", stderr);
        // A refused export must leave no file behind.
        Assert.False(File.Exists(bad));
    }

    /// <summary>--course refuses a file it cannot read, and a course that cannot be driven, naming why.</summary>
    [Theory]
    [InlineData("vantrel-course 1\nname A\n", "no theme line")]
    [InlineData("vantrel-course 1\nname A\ntheme 1\npiece a floor\npoints\n-10 0\n50 0\nend\n", "the course has no finish")]
    public void CourseFlagRefusesWhatCannotBeDriven(string text, string said)
    {
        // The first text already fails in the reader; the second reads well and is refused only
        // because it cannot be driven. Both end with the same exit code.
        var file = Path.Combine(dataDir.FullName, "c.course");
        File.WriteAllText(file, text);
        var (code, _, stderr) = CoreGameProcess.Run(60_000, "--headless", "--data-dir", dataDir.FullName, "--frames", "5", "--course", file);
        Assert.Equal(Program.UsageError, code);
        Assert.Contains(said, stderr);
    }

    /// <summary>
    /// A course run is recorded with its course inside the replay and kept apart from its theme
    /// stage's runs; played back from the file alone it comes out to the digit, time and record too.
    /// </summary>
    [Fact]
    public void ACourseRunReplaysFromItsFileWithTheSameFigures()
    {
        var file = Path.Combine(dataDir.FullName, "small.course");
        // The coin lies at x = 30 - 10 = 20, between the start and the finish at 50, so the car
        // passes it on the way.
        File.WriteAllText(file, Small.Replace("revive 20 0", "revive 20 0\nbonus coin50 30 0.5"));
        var script = Path.Combine(dataDir.FullName, "gas.txt");
        File.WriteAllText(script, "0.5 key Right down\n20 quit\n");
        var report = Path.Combine(dataDir.FullName, "r.json");
        var (code, _, stderr) = CoreGameProcess.Run(120_000, "--headless", "--data-dir", dataDir.FullName, "--seed", "3",
            "--script", script, "--course", file, "--report", report);
        Assert.True(code == 0, stderr);
        using var run = JsonDocument.Parse(File.ReadAllText(report));
        var figures = run.RootElement.GetProperty("run");
        Assert.Equal("Small", figures.GetProperty("course").GetString());
        float time = figures.GetProperty("finishTime").GetSingle();
        Assert.InRange(time, 3f, 15f);
        // A player's own course pays nothing into the wallet, though the coin was driven through.
        Assert.Equal(0, figures.GetProperty("coinsEarned").GetInt32());

        var replays = Directory.GetFiles(Path.Combine(dataDir.FullName, "replays"));
        var replay = Assert.Single(replays);
        // The file name's prefix is what keeps a course run apart from the runs of its theme
        // stage.
        Assert.StartsWith("c01-k", Path.GetFileName(replay));
        File.Delete(file);   // the replay needs no course file
        var again = Path.Combine(dataDir.FullName, "r2.json");
        (code, _, stderr) = CoreGameProcess.Run(120_000, "--headless", "--data-dir", dataDir.FullName, "--replay", replay, "--report", again);
        Assert.True(code == 0, stderr);
        using var played = JsonDocument.Parse(File.ReadAllText(again));
        Assert.True(played.RootElement.GetProperty("replay").GetProperty("matches").GetBoolean(), stderr);
        // Compared without a tolerance: a replay has to reproduce the finish time exactly.
        Assert.Equal(time, played.RootElement.GetProperty("run").GetProperty("finishTime").GetSingle());

        // Raced from another data directory: the run is on the replay's course, with its ghost on the same land.
        var other = Directory.CreateTempSubdirectory("vr-race-");
        try
        {
            var raced = Path.Combine(other.FullName, "r3.json");
            (code, _, stderr) = CoreGameProcess.Run(120_000, "--headless", "--data-dir", other.FullName, "--ghost", replay, "--script", script, "--report", raced);
            Assert.True(code == 0, stderr);
            using var race = JsonDocument.Parse(File.ReadAllText(raced));
            Assert.Equal("Small", race.RootElement.GetProperty("run").GetProperty("course").GetString());
            Assert.True(race.RootElement.GetProperty("ghost").GetProperty("sameLand").GetBoolean());
        }
        finally { other.Delete(true); }
    }
}
