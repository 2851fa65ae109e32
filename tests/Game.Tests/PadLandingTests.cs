using System.Globalization;
using VantrelRally.Engine;
using Xunit.Abstractions;

namespace VantrelRally.Game.Tests;

/// <summary>
/// Leap pads and craters as a player who holds the car level in the air meets them: the gas on the
/// land, in the air the gas or the brake to keep the nose within 10 degrees. A pad throws a car far; it
/// must not throw it on its roof, and a crater must be clearable.
/// </summary>
public class PadLandingTests(ITestOutputHelper output) : ConfigTestSupport
{
    /// <summary>Pads met per car: the first ones of the first stage that stand on a clear approach.</summary>
    private const int PadsPerCar = 6;

    public static TheoryData<int> AllCars() => new(Enumerable.Range(1, 13));

    [Theory]
    [MemberData(nameof(AllCars))]
    public void ACarHeldLevelInTheAirLandsOnItsWheelsAfterALeapPad(int carId)
    {
        GameContent.RegisterAll();
        GM.I();
        GD.selectedStageIndex = 0;
        GD.selectedCarIndex = carId - 1;
        GD.carUnlockSign[carId - 1] = true;
        GD.carLevel[carId - 1] = 0;
        var lines = new List<string>();
        int met = 0, crashed = 0;
        for (int seed = 1; seed <= 80 && met < PadsPerCar; seed++)
        {
            Random.InitState(seed);
            host.Load(RunScene.Name);
            Assert.True(host.StepUntil(() => FindLand()?.landPoints.Count > 0, 120));
            var land = FindLand()!;
            var follow = MainCameraPlayerFollow.current!;
            var parts = new List<(string feature, float start, float end)>();
            land.fixedPartAdded = (feature, start, end) => parts.Add((feature, start, end));
            while (land.landPoints[^1].X < 1500f) land.AppendLandPoints();
            land.fixedPartAdded = null;
            foreach (var (feature, start, _) in parts)
            {
                if (met >= PadsPerCar) break;
                if (feature != nameof(LandPhysicCreate.CustomEdgeLeapPlatform) || start > 1400f) continue;
                if (parts.Any(o => o.end > start - 30f && o.start < start)) continue;
                met++;
                var driver = new LevelDriver();
                float from = start - 25f;
                follow.revivePoint = new Vector2(from, StageRunTests.HeightAt(land.landPoints, from) + 0.05f);
                GD.isGameOver = false;
                follow.RevivePlayer();
                follow.revivePoint = Vector2.Zero;
                string end = "ran on";
                float t = 0f, maxRot = 0f, padX = start + 1f;
                var pad = SceneManager.GetActiveScene().GetRootGameObjects()
                    .First(r => r.activeInHierarchy && r.GetComponent<LeapPlatformEffect>() != null && MathF.Abs(r.transform.position.X - padX) < 0.01f);
                var touch = pad.GetComponent<WheelTouch>() ?? pad.AddComponent<WheelTouch>();
                touch.count = 0;
                while (t < 20f)
                {
                    var pc = follow.player!.GetComponentInParent<PlayerControl>()!;
                    float rot = LevelDriver.Normalise(pc.carBody!.rotation);
                    driver.Drive(pc);
                    GD.oil = GD.oilMax;
                    host.Step(1);
                    t += 1f / 60f;
                    float x = follow.player!.transform.position.X;
                    if (x > padX) maxRot = MathF.Max(maxRot, MathF.Abs(rot));
                    if (GD.isGameOver) { end = x > padX ? "crashed after the pad" : "crashed before"; break; }
                    if (x > padX + 40f) break;
                }
                LevelDriver.Release();
                // Only a pad the wheels rolled onto counts: a car can fly over one from the bump before it.
                bool rolledOn = touch.count > 0 && !end.EndsWith("before", StringComparison.Ordinal);
                if (rolledOn && end.StartsWith("crashed after", StringComparison.Ordinal)) crashed++;
                lines.Add(FormattableString.Invariant($"  seed {seed} pad at {padX:0}: {end}, {touch.count} wheel contacts, max tilt {maxRot:0}"));
                if (!rolledOn) met--;
                host.StepSeconds(0.2f);
            }
        }
        output.WriteLine($"car {carId}: {crashed} of {met}\n" + string.Join("\n", lines));
        Assert.Equal(PadsPerCar, met);
        Assert.True(crashed == 0, $"car {carId}: {crashed} of {met}\n" + string.Join("\n", lines));
    }

    /// <summary>
    /// The hand-built stages driven well from start to finish: the starter jeep as a new player has it,
    /// light and heavy cars, the Formula Racer in the circus. (The Tracked Crawler, pinned to the land and
    /// heavy in the air, cannot jump the space craters; the Formula Racer needs two revives there.) A crash is revived where it happened; a stage that needs more
    /// than a revive or two of a good driver is badly built.
    /// </summary>
    [Theory]
    [InlineData(StagePieceData.CircusPicId, 1)]
    [InlineData(StagePieceData.CircusPicId, 5)]
    [InlineData(StagePieceData.CircusPicId, 13)]
    [InlineData(StagePieceData.SpacePicId, 1)]
    [InlineData(StagePieceData.SpacePicId, 5)]
    [InlineData(StagePieceData.SpacePicId, 13)]
    [InlineData(StagePieceData.CircusPicId, 10)]
    [InlineData(StagePieceData.SpacePicId, 2)]
    [InlineData(StagePieceData.SpacePicId, 7)]
    public void ACarDrivenWellFinishesAHandBuiltStage(int picid, int carId)
    {
        var (t, crashes) = DriveToTheFinish(picid, carId, 0);
        string said = FormattableString.Invariant(
            $"stage picid {picid}, car {carId}: {(GD.isGameWinEnd ? "finish" : "no finish")} after {t:0} s, {crashes.Count} revives at [{string.Join(", ", crashes.Select(c => c.x.ToString("0", CultureInfo.InvariantCulture) + (c.stuck ? " stuck" : "")))}]");
        output.WriteLine(said);
        Assert.True(GD.isGameWinEnd, said);
        Assert.True(crashes.Count <= 2, said);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Drives a hand-built stage with the levelling driver and a full tank until the finish, 400 s or
    /// the eleventh revive: the car is revived where it crashes or where it has made no headway for 12 s.
    /// </summary>
    private (float t, List<(float x, bool stuck)> crashes) DriveToTheFinish(int picid, int carId, int level)
    {
        var follow = LoadRun(picid, carId, 40 + picid, level);
        var driver = new LevelDriver();
        driver.Refresh();
        float t = 0f, mark = 0f, markAt = 0f;
        var crashes = new List<(float x, bool stuck)>();
        while (t < 400f && !GD.isGameWinEnd && crashes.Count <= 10)
        {
            driver.Drive(follow.player!.GetComponentInParent<PlayerControl>()!);
            GD.oil = GD.oilMax;
            host.Step(1);
            t += 1f / 60f;
            float x = follow.player!.transform.position.X;
            if (x > mark + 0.5f) { mark = x; markAt = t; }
            bool stuck = t - markAt > 12f;
            if (GD.isGameOver && !GD.isGameWinEnd || stuck)
            {
                crashes.Add((x, stuck));
                host.StepSeconds(0.5f);
                GD.isGameOver = false;
                follow.RevivePlayer();
                markAt = t;
            }
        }
        LevelDriver.Release();
        return (t, crashes);
    }

    /// <summary>
    /// Space from its start to the finish, each car fully upgraded and held level in the air, revived
    /// where it crashes. A crater behind a dip cannot be seen from where a quick car leaves the ground
    /// at the dip's far side, so no car, however fast, may be thrown into it: it must come down before
    /// the crater's pad or ramp, not at its far wall. (The pits under the drawbridges are not craters
    /// to jump.)
    /// </summary>
    [Theory]
    [MemberData(nameof(AllCars))]
    public void AFullyUpgradedCarIsNotThrownIntoASpaceCraterItCannotSee(int carId)
    {
        GameContent.RegisterAll();
        GM.I();
        var craters = new List<(float from, float to)>();
        foreach (var piece in StagePieceData.LoadStage(StagePieceData.SpacePicId))
            foreach (var (min, max, win) in piece.zones)
            {
                bool bridged = piece.objects.Any(o => o.template.Contains("bridge", StringComparison.Ordinal)
                                                      && o.at.X > min.X - 5f && o.at.X < max.X + 5f);
                if (!win && !bridged) craters.Add((piece.position.X + min.X, piece.position.X + max.X));
            }
        Assert.True(craters.Count >= 4, $"{craters.Count} craters");
        var (t, crashes) = DriveToTheFinish(StagePieceData.SpacePicId, carId, ConfigLevelUp.MAX_LEVEL);
        var inCraters = crashes.Where(k => craters.Any(c => k.x > c.from - 1f && k.x < c.to + 1f)).ToList();
        string said = FormattableString.Invariant(
            $"car {carId} at level {ConfigLevelUp.MAX_LEVEL}: {(GD.isGameWinEnd ? "finish" : "no finish")} after {t:0} s, crashes at [{string.Join(", ", crashes.Select(k => k.x.ToString("0", CultureInfo.InvariantCulture)))}]");
        output.WriteLine(said);
        Assert.True(GD.isGameWinEnd, said);
        Assert.True(inCraters.Count == 0, said);
        Assert.Empty(Errors);
    }

    /// <summary>Counts the car's wheels meeting a pad.</summary>
    private sealed class WheelTouch : Behaviour
    {
        public int count;
        protected internal override void OnCollisionEnter2D(Collision2D c)
        {
            if (c.collider.CompareTag("Wheel")) count++;
        }
    }

    private static LandPhysicCreate? FindLand()
    {
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.GetComponent<LandPhysicCreate>() is { } l) return l;
        return null;
    }
}
