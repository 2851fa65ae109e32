/*
 * Loads a scene that holds land, counts how often `SceneManager.sceneSettled` fires over the next
 * 120 frames, and checks that it fires once, early, with the land already filled.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class RunSettleTests : ConfigTestSupport
{
    [Theory]
    [InlineData("Main")]
    [InlineData("StageDrive")]
    public void ARunIsSettledOnceAfterItsLandsFirstFill(string scene)
    {
        GameContent.RegisterAll();
        GM.I();
        var settled = new List<int>();
        int landPoints = -1;
        void OnSettled(Scene s)
        {
            settled.Add(Time.frameCount);
            var roots = new List<GameObject>();
            s.GetRootGameObjects(roots);
            // Read inside the handler, so the count is the one at settling; reading it after the
            // 120 frames would hide a late fill.
            landPoints = roots.Select(r => r.GetComponent<LandPhysicCreate>()).First(l => l != null)!.landPoints.Count;
        }
        SceneManager.sceneSettled += OnSettled;
        try
        {
            host.Load(scene);
            host.Step(120);
        }
        finally { SceneManager.sceneSettled -= OnSettled; }
        Assert.Single(settled);
        Assert.InRange(settled[0], 1, 5);
        Assert.True(landPoints > 0, "settled before the land had points");
    }
}
