using System.Globalization;
using VantrelRally.Engine;
using Xunit.Abstractions;

namespace VantrelRally.Game.Tests;

/// <summary>The hand-built stages: their piece files, their revive points and a run to the finish.</summary>
public class HandBuiltStageTests(ITestOutputHelper output) : ConfigTestSupport
{
    public static TheoryData<int> HandBuilt() => new() { 6, 7 };

    [Theory]
    [MemberData(nameof(HandBuilt))]
    public void EveryPieceLoadsAndEachFloorPieceStartsWhereTheLastEnds(int picid)
    {
        var pieces = StagePieceData.LoadStage(picid);
        Assert.Empty(Errors);
        var floors = pieces.Where(p => !p.isUpSide).ToList();
        Assert.True(floors.Count >= 8, $"{floors.Count} floor pieces");
        for (int i = 1; i < floors.Count; i++)
        {
            var gap = floors[i].First - floors[i - 1].Last;
            Assert.True(gap.Length() < 1e-3f, $"{floors[i].name} starts {gap} from the end of {floors[i - 1].name}");
        }
        // The land under the start, about 2 km of it, a win zone at its end and dead zones in its pits.
        Assert.True(floors[0].First.X <= -5f);
        float length = floors[^1].Last.X - floors[0].First.X;
        Assert.InRange(length, 1900f, 2200f);
        var zones = floors.SelectMany(p => p.zones.Select(z => (x: p.position.X + z.min.X, z.win))).ToList();
        Assert.Single(zones, z => z.win);
        Assert.True(zones.Single(z => z.win).x > floors[^1].Last.X - 60f);
        Assert.True(zones.Count(z => !z.win) >= 5);
        // Revive points 150 to 250 apart at most (closer in front of the pits), each on the land.
        var revives = floors.SelectMany(p => p.revivePoints.Select(r => r + p.position)).OrderBy(r => r.X).ToList();
        for (int i = 1; i < revives.Count; i++) Assert.True(revives[i].X - revives[i - 1].X <= 250f, $"revive gap at {revives[i].X}");
        Assert.True(floors[^1].Last.X - revives[^1].X <= 250f);
        // Pick-ups stand just over their piece's land, as the generated ones do, and never on each other.
        var pickups = new List<(Vector2 at, BonusType kind)>();
        foreach (var p in floors)
            foreach (var (kind, at) in p.bonuses)
            {
                float over = at.Y - StageRunTests.HeightAt(p.points, at.X);
                Assert.True(over is > 0.4f and < 0.8f, $"{p.name}: {kind} at {at.X} stands {over:0.00} over the land");
                pickups.Add((at + p.position, kind));
            }
        pickups.Sort((a, b) => a.at.X.CompareTo(b.at.X));
        for (int i = 1; i < pickups.Count; i++)
            Assert.True(Vector2.Distance(pickups[i].at, pickups[i - 1].at) >= 0.6f, $"{pickups[i].kind} at {pickups[i].at.X:0.0} on the {pickups[i - 1].kind} before it");
        if (picid == 6) Assert.Contains(pieces, p => p.isUpSide);
        // A roof hangs over the road and leaves the view upward at both ends, never ending in a cut edge in view.
        foreach (var roof in pieces.Where(p => p.isUpSide))
        {
            float low = roof.points.Min(q => q.Y);
            Assert.True(roof.points[0].Y - low > 12f && roof.points[^1].Y - low > 12f, $"{roof.name} ends in view");
        }
    }

    /// <summary>
    /// Every stage starts its run without a warning: a generated stage does not go looking for piece
    /// files, and piece folders exist exactly for the stages built by hand.
    /// </summary>
    [Theory]
    [MemberData(nameof(StageRunTests.AllStages), MemberType = typeof(StageRunTests))]
    public void ARunStartsWithoutWarningsAndOnlyHandBuiltStagesHavePieces(int stage)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Resources", StagePieceData.Folder(stage));
        Assert.Equal(StagePieceData.IsHandBuilt(stage), Directory.Exists(folder));
        GameContent.RegisterAll();
        GM.I();
        GD.selectedStageIndex = stage;
        Random.InitState(7 + stage);
        host.Load(RunScene.Name);
        host.StepSeconds(3f);
        var warnings = logged.Where(l => l.type != LogType.Log).Select(l => l.message).ToList();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
        var roots = new List<GameObject>();
        SceneManager.GetActiveScene().GetRootGameObjects(roots);
        Assert.Equal(!StagePieceData.IsHandBuilt(stage), roots.Any(r => r.GetComponent<LandPhysicCreate>() != null));
    }

    [Theory]
    [InlineData("kind floor\npoints\n0 0\n1", "line 4")]
    [InlineData("kind roof\npoints\n0 0\n1 1", "line 1")]
    [InlineData("points\n0 0\n0 1", "left to right")]
    [InlineData("revive 1\npoints\n0 0\n1 1", "line 1")]
    [InlineData("points\n0 0", "two points")]
    public void ABadPieceFileIsRefusedWithItsLine(string text, string said)
    {
        Assert.Null(StagePieceData.Parse("stage/test", text, out var error));
        Assert.Contains(said, error);
        Assert.Contains("stage/test", error);
    }

    [Fact]
    public void AGoodPieceFileGivesItsParts()
    {
        var p = StagePieceData.Parse("t", "# a piece\nkind ceiling\nat 10 -2\nrevive 1 2\nobject game/wood 3 4\nbonus oil 5 6\ndead 0 0 1 1\nwin 2 2 3 3\npoints\n0 0\n1 2 # end\n", out var error)!;
        Assert.Null(error);
        Assert.True(p.isUpSide);
        Assert.Equal(new Vector2(10, -2), p.position);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 2) }, p.points);
        Assert.Equal(new Vector2(1, 2), p.revivePoints.Single());
        Assert.Equal(("game/wood", new Vector2(3, 4)), p.objects.Single());
        Assert.Equal((BonusType.BTOil, new Vector2(5, 6)), p.bonuses.Single());
        Assert.Equal(2, p.zones.Count);
        Assert.True(p.zones[1].win);
    }

    private static T? Find<T>() where T : class
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.GetComponent<T>() is { } c) return c;
        return null;
    }

    /// <summary>
    /// The starter jeep driven to the finish as a player who drives well (<see cref="LevelDriver"/>). A
    /// crash waits for the revive offer and takes it with Enter (the diamond button, the dialog's
    /// default); the results then open with the finish title.
    /// </summary>
    [Theory]
    [InlineData(StagePieceData.CircusPicId)]
    [InlineData(StagePieceData.SpacePicId)]
    public void AScriptedRunReachesTheFinishAndTheResultsShowTheTitle(int picid)
    {
        GD.diamond.SetValue(100_000);
        var follow = LoadRun(picid, 1, 40 + picid, level: 1);
        // The picture id of the circus and space stages is their stage index.
        Assert.Equal(picid, GD.StageConfig!.PicID);
        var driver = new LevelDriver();
        driver.Refresh();
        var fails = new List<string>();
        int frames = 0;
        DialogGameOverBackCall? results = null;
        while (results == null && frames < 60 * 600 && fails.Count <= 40)
        {
            if (!GD.isGameOver) driver.Drive(follow.player!.GetComponentInParent<PlayerControl>()!);
            else LevelDriver.Release();
            host.Step(1);
            frames++;
            if (GD.isGameOver && !GD.isGameWinEnd && Find<ReviveDialog>() is { } offer)
            {
                fails.Add(follow.player!.transform.position.X.ToString("0", CultureInfo.InvariantCulture));
                Assert.Same(offer.btnDiamond, DefaultButton.top?.gameObject);
                host.Press(Key.Enter);
                host.Step(2);
                host.Release(Key.Enter);
                Assert.False(GD.isGameOver);
            }
            results = Find<DialogGameOverBackCall>();
        }
        LevelDriver.Release();
        output.WriteLine($"stage picid {picid}: {frames / 60f:0} s, {fails.Count} revives at [{string.Join(", ", fails)}]");
        Assert.True(GD.isGameWinEnd, $"no finish in {frames / 60} s; crashed at [{string.Join(", ", fails)}]");
        Assert.NotNull(results);
        Assert.True(fails.Count <= 4, $"{fails.Count} revives");
        float x = follow.player!.transform.position.X;
        Assert.True(x > 1850f, $"won at {x:0}");

        // The results after a win: no revive offer in between, the finish title shown.
        host.Step(5);
        var names = ScreenHistory.names.ToList();
        int main = names.LastIndexOf(RunScene.Name);
        Assert.True(main >= 0 && names.IndexOf(DialogGameOverBackCall.NAME, main) > main, string.Join(", ", names));
        Assert.Equal(fails.Count, names.Count(n => n == ReviveDialog.NAME));
        Assert.Equal(DialogGameOverBackCall.NAME, names[^1]);
        var title = results!.finishTitle!;
        Assert.True(title.activeInHierarchy);
        Assert.Equal("Stage complete!", title.GetComponentInChildren<Text>()!.text);
        Assert.True(results.child!.activeInHierarchy);
        Assert.Empty(Errors);
    }
}
