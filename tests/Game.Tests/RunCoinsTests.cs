/*
 * Checks the static RunCoins counters against GD.coinInGame, once in a played run and once on a
 * hand-built results label. The first test drives to earn coins, then loads the run scene again to
 * see the counters cleared. The second writes the counters itself and reads the text
 * RewardTextUpdater produces, then resets them, since static counts outlive the test.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The results say where the run's coins came from.</summary>
public class RunCoinsTests : ConfigTestSupport
{
    [Fact]
    public void ARunsCoinsAreSplitByWhereTheyCameFromAndTheSplitAddsUpToTheRunsCount()
    {
        LoadRun(0, 1, 1, level: 0);
        host.Press(Key.Right);
        host.StepSeconds(25f);
        host.Release(Key.Right);
        Assert.True(RunCoins.pickups > 0, "no pick-up counted");
        // Level pay stays out of this sum: RunCoins.levels is counted beside the run's coins, not
        // inside them.
        Assert.Equal(GD.coinInGame, RunCoins.pickups + RunCoins.airTime + RunCoins.flips);
        Assert.True(RunCoins.levels > 0, "the first level's pay was not counted");

        // The next run starts from nothing.
        host.Load(RunScene.Name);
        host.Step(2);
        Assert.Equal(0, RunCoins.pickups + RunCoins.airTime + RunCoins.flips + RunCoins.levels);
    }

    [Fact]
    public void TheResultsLineNamesEachSource()
    {
        var canvas = UiKit.Canvas("Results", 0).transform;
        var total = UiKit.Label("Coins", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 40), "", 30);
        var line = UiKit.Label("Sources", canvas, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(600, 40), "", 20);
        (RunCoins.pickups, RunCoins.airTime, RunCoins.flips, RunCoins.levels) = (1250, 350, 2000, 450);
        // 1250 + 350 + 2000 = 3600; the 450 for levels is not part of the total.
        GD.coinInGame = 3600;
        total.gameObject.AddComponent<RewardTextUpdater>().sources = line;
        host.Step(2);
        Assert.Equal("x3600", total.text);
        Assert.Equal("Pick-ups 1250  ·  Air time 350  ·  Flips 2000  ·  Levels +450", line.text);
        RunCoins.Reset();
    }
}
