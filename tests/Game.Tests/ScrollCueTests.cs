/*
 * Loads the garage headlessly and checks that the car grid's two scroll cues swap when the list
 * moves from top to foot.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>A scrolled garage list shows which way more of it lies.</summary>
public class ScrollCueTests : ConfigTestSupport
{
    [Fact]
    public void TheCarGridPointsDownAtTheTopAndUpAtTheFoot()
    {
        GameContent.RegisterAll();
        GM.I();
        host.Load(GarageScene.Name);
        host.Step(3);
        var grid = PanelCarBtns.instance!.GetComponentInParent<ScrollRect>()!;
        var cue = grid.GetComponent<ScrollCue>()!;
        Assert.True(cue.below!.activeSelf);
        Assert.False(cue.above!.activeSelf);
        // Position 0 is the foot of a ScrollRect; the cues are read after two further steps.
        grid.verticalNormalizedPosition = 0f;
        host.Step(2);
        Assert.False(cue.below.activeSelf);
        Assert.True(cue.above.activeSelf);
    }
}
