using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The garage's Races tab driving real runs: the day's challenge on a lent car and a record raced as a
/// ghost on its own land, and the garage getting the player's own car and stage back afterwards.
/// </summary>
public class RacesTabTests : ConfigTestSupport
{
    public RacesTabTests()
    {
        GameContent.RegisterAll();
        TabBtn.groups.Clear();
        GM.I();
        RaceSetup.ResetForTests();
        Clock.SetFixed(new DateTime(2027, 1, 4, 12, 0, 0, DateTimeKind.Local));
    }

    public override void Dispose()
    {
        Clock.UseSystem();
        RaceSetup.ResetForTests();
        Replays.ResetForTests();
        TabBtn.groups.Clear();
        base.Dispose();
    }

    private static T Find<T>(string name) where T : Component
    {
        var roots = new List<GameObject>();
        SceneManager.GetActiveScene().GetRootGameObjects(roots);
        foreach (var r in roots)
            foreach (var t in r.GetComponentsInChildren<Transform>(true))
                if (t.gameObject.name == name && t.gameObject.GetComponent<T>() is { } c) return c;
        throw new InvalidOperationException("no " + name);
    }

    private RacesPanel OpenRaces()
    {
        host.Load(GarageScene.Name);
        host.Step(2);
        host.Press(Key.Alpha5);
        host.Step();
        host.Release(Key.Alpha5);
        host.Step(2);
        return Find<RacesPanel>("RacesPanel");
    }

    private void BackToGarage()
    {
        RunScreens.Go(GarageScene.Name);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == GarageScene.Name, 600));
        host.Step(2);
    }

    [Fact]
    public void PlayOnTheCardDrivesTheDaysCarOnItsStageAndTheGarageGetsThePlayersOwnBack()
    {
        var pick = DailyChallenge.For(new DateOnly(2027, 1, 4));
        Assert.False(GD.carUnlockSign[pick.carId - 1]);   // the day's car is one the new player does not own
        GD.selectedCarIndex = 0;
        GD.selectedStageIndex = 0;
        OpenRaces().PlayDaily();
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == RunScene.Name && RunBuilder.lastLand.IsAlive(), 600));
        host.Step(10);
        Assert.Equal((pick.carId - 1, pick.stageId - 1), (GD.selectedCarIndex, GD.selectedStageIndex));
        Assert.Equal(pick, DailyChallenge.active);
        Assert.Equal(pick.seed, RunSeed.current);
        Assert.False(GD.carUnlockSign[pick.carId - 1]);   // lent, not given
        // A save during the run (a crash of the game after it) keeps the player's own choice.
        GD.CacheSave();
        Assert.Equal((0, 0), (Prefs.GetInt(GD.KSELECTED_CAR_INDEX, -1), Prefs.GetInt(GD.KSELECTED_STAGE_INDEX, -1)));

        BackToGarage();
        Assert.Equal((0, 0), (GD.selectedCarIndex, GD.selectedStageIndex));
        Assert.Null(DailyChallenge.active);
    }

    [Fact]
    public void RaceGhostOnARecordRacesItOnItsOwnLand()
    {
        // A record of the starter jeep on the first stage, on seed 77, driven for a moment.
        GD.selectedCarIndex = 0;
        GD.selectedStageIndex = 0;
        RunSeed.next = 77;
        host.Load(RunScene.Name);
        host.Press(Key.Right);
        host.StepSeconds(4f);
        host.Release(Key.Right);
        BackToGarage();
        var record = Assert.Single(RaceList.Records(1, 1));
        Assert.Equal(77, record.replay!.landSeed);

        OpenRaces();
        var race = Find<RectTransform>("Row0").transform.Find("BtnRace")!.GetComponent<Button>()!;
        race.onClick.Invoke();
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().name == RunScene.Name && GhostCar.current.IsAlive(), 600));
        Assert.Equal(77, RunSeed.current);
        Assert.True(GhostCar.current!.sameLand);
    }
}
