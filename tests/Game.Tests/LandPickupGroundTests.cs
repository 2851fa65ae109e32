using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>Pick-ups stand on the land as it finally is, after the valley pass has lifted its dips, each clear of the next.</summary>
public class LandPickupGroundTests
{
    /// <summary>Every generated stage index with three seeds.</summary>
    public static TheoryData<int, int> StagesAndSeeds()
    {
        var d = new TheoryData<int, int>();
        foreach (int stage in new[] { 0, 1, 2, 3, 4, 5, 8 })
            foreach (int seed in new[] { 11, 12, 13 })
                d.Add(stage, seed);
        return d;
    }

    [Theory]
    [MemberData(nameof(StagesAndSeeds))]
    public void PickupsStandHalfAUnitOverTheLandAndNeverOnEachOther(int stage, int seed)
    {
        Pickups.Register();
        using var f = new LandFixture(stage, seed, start: false);
        f.lpc.bonusFactory = Pickups.Factory();
        f.host.Step(1);
        // The window follows the camera without frames running, so no pick-up drops out behind it.
        for (float x = 2f; x < 1500f; x += 2f)
        {
            f.camGo.transform.position = new Vector3(x, 0f, -10f);
            f.lpc.CheckAndUpdateDraw();
        }

        var roots = new List<GameObject>();
        SceneManager.GetActiveScene().GetRootGameObjects(roots);
        int count = 0, low = 0;
        var spots = new List<(Vector2 at, BonusType type)>();
        string worst = "";
        float worstGap = float.MaxValue;
        foreach (var go in roots)
        {
            if (go.GetComponent<BonusItem>() == null || !go.activeInHierarchy) continue;
            var p = go.transform.position;
            count++;
            spots.Add((new Vector2(p.X, p.Y), go.GetComponent<BonusItem>()!.bonusType));
            float gap = p.Y - StageRunTests.HeightAt(f.lpc.landPoints, p.X);
            if (gap < 0.5f - 1e-3f) low++;
            if (gap < worstGap) { worstGap = gap; worst = FormattableString.Invariant($"({p.X:0.00}, {p.Y:0.00})"); }
        }
        Assert.True(count > 100, $"only {count} pick-ups over 1.5 km");
        Assert.True(low == 0, FormattableString.Invariant($"{low} of {count} pick-ups stand less than 0.5 over the land; lowest {worstGap:0.000} at {worst}"));
        // Dense land once stacked a group's coins, and coins on its fuel can, within one width.
        // The diamond arch over a pit is one string of close diamonds, drawn as such.
        spots.Sort((a, b) => a.at.X.CompareTo(b.at.X));
        int piled = 0;
        for (int i = 1; i < spots.Count; i++)
            if (Vector2.Distance(spots[i].at, spots[i - 1].at) < 0.6f && !(spots[i].type == BonusType.BTDiamond && spots[i - 1].type == BonusType.BTDiamond)) piled++;
        Assert.True(piled == 0, $"{piled} of {count} pick-ups lie on a neighbour");
        Assert.Empty(f.errors);
    }
}
