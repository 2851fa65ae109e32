using System.Globalization;
using VantrelRally.Engine;
using Xunit.Abstractions;

namespace VantrelRally.Game.Tests;

/// <summary>A new player's first run on any stage: the free jeep at level 0, the gas held from the start.</summary>
public class StarterFuelReachTests(ITestOutputHelper output) : ConfigTestSupport
{
    public static TheoryData<int> EveryStage()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < StageContent.StageCount; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(EveryStage))]
    public void TheStarterWithTheGasHeldTakesTheFirstFuelCanBeforeItsTankRunsDry(int stageIndex)
    {
        var follow = LoadRun(stageIndex, 1, 1, level: 0);
        host.Press(Key.Right);
        float least = GD.oil;
        int frames = 0;
        // Refilled once the tank holds more than it did a frame before.
        while (!GD.isGameOver && GD.oil <= least && frames < 60 * 60)
        {
            least = GD.oil;
            host.Step(1);
            frames++;
        }
        host.Release(Key.Right);
        float x = follow.player!.transform.position.X;
        string at = string.Create(CultureInfo.InvariantCulture, $"stage {stageIndex + 1}: {x:0} m after {frames / 60f:0.0} s, {least:0.0} units left");
        output.WriteLine(at);
        Assert.False(GD.isGameOver, "ran dry or crashed before the first can: " + at);
        Assert.True(GD.oil > least, "no can taken in a minute: " + at);
        Assert.Empty(Errors);
    }

    /// <summary>Space's cans stand where the starter's small tank still bridges them, well past the first, for a driver who keeps it level.</summary>
    [Fact]
    public void TheStarterDrivenWellGoesFiveHundredMetresInSpaceOnItsTank()
    {
        var follow = LoadRun(StagePieceData.SpacePicId, 1, 1, level: 0);
        var driver = new LevelDriver();
        driver.Refresh();
        int frames = 0;
        while (!GD.isGameOver && follow.player!.transform.position.X < 500f && frames < 60 * 120)
        {
            driver.Drive(follow.player!.GetComponentInParent<PlayerControl>()!);
            host.Step(1);
            frames++;
        }
        LevelDriver.Release();
        float x = follow.player!.transform.position.X;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"space: {x:0} m after {frames / 60f:0.0} s, {GD.oil:0.0} units left"));
        Assert.False(GD.isGameOver, $"the run ended at {x:0} m with {GD.oil:0.0} units left");
        Assert.True(x >= 500f, $"only {x:0} m in two minutes");
        Assert.Empty(Errors);
    }
}
