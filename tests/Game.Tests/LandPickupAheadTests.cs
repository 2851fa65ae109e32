using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class LandPickupAheadTests
{
    private static LandFixture Land(int seed)
    {
        var f = new LandFixture(1, seed, start: false);
        Pickups.Register();
        f.lpc.bonusFactory = Pickups.Factory();
        f.host.Step(1);
        // The first physics step after the camera moves fills the start of the land.
        f.camGo.transform.position = new Vector3(1, 0, -10);
        f.lpc.FixedUpdate();
        // And one append, which sets how many the next one is expected to want.
        f.camGo.transform.position = new Vector3(20, 0, -10);
        f.lpc.FixedUpdate();
        return f;
    }

    private static List<GameObject> Made(LandFixture f)
    {
        var list = new List<GameObject>();
        var holder = f.lpc.transform.Find("freshBonus");
        if (holder != null) for (int i = 0; i < holder.childCount; i++) list.Add(holder.GetChild(i).gameObject);
        return list;
    }

    /// <summary>Puts the camera where the next append is due after the given travel.</summary>
    private static void CameraBeforeAppend(LandFixture f, float dueIn)
    {
        float end = f.lpc.landPoints[^1].X, halfView = (f.lpc.landWidth - 2f) / 2f;
        float rightX = end - 2f * f.lpc.landWidth - dueIn;
        f.camGo.transform.position = new Vector3(rightX - halfView, 0, -10);
        f.lpc.FixedUpdate();
    }

    [Theory]
    [InlineData(40f, false)]
    [InlineData(26f, false)]
    [InlineData(24f, true)]
    [InlineData(0.5f, true)]
    public void QuietStepsCloseToTheNextAppendMakeItsPickUpsAheadAndNoneWakes(float dueIn, bool near)
    {
        using var f = Land(2);
        CameraBeforeAppend(f, dueIn);
        Assert.Equal(near, f.lpc.AppendIsNear());
        // The step that moved the camera appended nothing, so it was already a quiet one.
        Assert.Equal(near ? LandPhysicCreate.FreshBonusPerStep : 0, f.lpc.freshBonusCount);
        f.lpc.FixedUpdate();   // the camera stays
        if (!near)
        {
            for (int i = 0; i < 50; i++) f.lpc.FixedUpdate();
            Assert.Equal(0, f.lpc.freshBonusCount);
            Assert.Empty(Made(f));
            return;
        }
        Assert.Equal(2 * LandPhysicCreate.FreshBonusPerStep, f.lpc.freshBonusCount);
        for (int i = 0; i < 200; i++) f.lpc.FixedUpdate();
        // As many as the last append placed and a margin, less those given back to the pool, which come
        // out again first.
        Assert.Equal(f.bonuses.Count, f.lpc.bonusFactory!.kept);
        Assert.True(f.lpc.lastAppendPlaced > 0);
        int target = LandPhysicCreate.FreshBonusTarget(f.lpc.lastAppendPlaced) - f.lpc.bonusFactory.freeCount;
        Assert.Equal(target, f.lpc.freshBonusCount);
        var made = Made(f);
        Assert.Equal(target, made.Count);
        foreach (var go in made)
        {
            Assert.False(go.activeInHierarchy);
            Assert.Null(go.GetComponent<BonusItem>()!.sr);   // not woken yet
        }
        // Only placed pick-ups stand in the scene.
        var roots = SceneManager.GetActiveScene().GetRootGameObjects();
        Assert.Equal(f.bonuses.Count, roots.Count(g => g.name == "bonus"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(500)]
    public void AnAppendPlacesPickUpsMadeAheadJustAsFreshClones(int quietSteps)
    {
        var (reference, _) = AppendAfter(0);
        var (placed, taken) = AppendAfter(quietSteps);
        Assert.Equal(reference, placed);
        Assert.True(taken > 0);
    }

    /// <summary>
    /// Runs quietSteps quiet physics steps, then one step whose camera move appends land; checks every
    /// placed pick-up and returns what was placed and how many came from those made ahead.
    /// </summary>
    private static (List<(int, int, int, Vector3)> placed, int taken) AppendAfter(int quietSteps)
    {
        using var f = Land(7);
        CameraBeforeAppend(f, 5f);
        for (int i = 0; i < quietSteps; i++) f.lpc.FixedUpdate();
        var made = Made(f);
        int ahead = f.lpc.freshBonusCount, before = f.bonuses.Count, points = f.lpc.landPoints.Count;

        f.camGo.transform.position = new Vector3(f.lpc.landPoints[^1].X - f.lpc.landWidth, 0, -10);
        f.lpc.FixedUpdate();
        Assert.True(f.lpc.landPoints.Count > points);
        int count = f.bonuses.Count - before;
        Assert.True(count > 0);
        int taken = Math.Min(ahead, count);
        Assert.Equal(ahead - taken, f.lpc.freshBonusCount);   // the appending step makes none

        var items = SceneManager.GetActiveScene().GetRootGameObjects()
            .Where(g => g.name == "bonus").Select(g => g.GetComponent<BonusItem>()!).ToList();
        Assert.Equal(f.bonuses.Count, items.Count);
        Assert.Equal(taken, made.Count(items.Select(i => i.gameObject).Contains));
        var byPos = items.ToDictionary(i => i.transform.position);
        foreach (var (_, _, kind, pos) in f.bonuses)
        {
            var item = byPos[pos];
            Assert.Null(item.transform.parent);
            Assert.True(item.gameObject.activeInHierarchy);
            Assert.NotNull(item.sr);
            Assert.False(item.sr!.enabled);
            Assert.False(item.cc!.enabled);
            Assert.Same(f.camGo, item.player);
            Assert.Equal((BonusType)kind, item.bonusType);
            Assert.Equal(Vector3.One, item.transform.localScale);
        }
        return (f.bonuses.ToList(), taken);
    }
}
