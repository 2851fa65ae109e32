namespace VantrelRally.Game.Tests;

/// <summary>
/// The land grows in small appends and forgets what lies far behind, and stays the land it was when
/// every append doubled it: the pinned figures were taken from that build, flown the same way.
/// </summary>
public class LandGrowthTests
{
    /// <summary>Land seed 11, per stage index: the digest (first 2,000 units) and a hash of 20 km of points, features and pick-ups.</summary>
    public static TheoryData<int, string, string> Pinned => new()
    {
        { 0, "0e414400481c35ba", "02ba268e41f7ecf5" },
        { 1, "c28f8894aecad191", "f5b43aa569025cee" },
        { 2, "668984b5f81a2aa7", "1c0edde2779c1ec4" },
        { 3, "6453daf10b6217ed", "3cdc338bfd2c9b94" },
        { 4, "54ba4652ae0a535a", "42b270c02b9e8b03" },
    };

    [Theory]
    [MemberData(nameof(Pinned))]
    public void TwentyKilometresFlownAreTheLandPinnedAndTheListStopsGrowing(int stage, string digest, string twentyKm)
    {
        using var f = new LandFixture(stage, 1, start: false);
        f.lpc.landSeed = 11;
        var h = new LandHash();
        var features = new List<(string name, float from, float to)>();
        f.lpc.fixedPartAdded = (n, a, b) => features.Add((n, a, b));
        f.host.Step(1);
        float cut = float.NegativeInfinity;
        int capacityAt10 = 0;
        for (float x = 500; x <= 20000; x += 500)
        {
            f.FlyTo(x);
            // Points behind the view are final and not dropped yet (they stay 500 units).
            float left = f.LeftX;
            foreach (var p in f.lpc.landPoints) if (p.X >= cut && p.X < left) { h.Add(p.X); h.Add(p.Y); }
            cut = left;
            if (x == 2500) Assert.Equal(digest, f.lpc.LandDigest());
            if (x == 10000) capacityAt10 = f.lpc.landPoints.Capacity;
        }
        // Features and pick-ups after the points: far-ahead ones used to be made sooner.
        foreach (var (n, a, b) in features) if (a < cut) { h.Add(n); h.Add(a); h.Add(b); }
        foreach (var b in f.bonuses) if (b.pos.X < cut) { h.Add(b.group); h.Add(b.k); h.Add(b.kind); h.Add(b.pos.X); h.Add(b.pos.Y); }
        Assert.Equal(twentyKm, h.ToString());

        var pts = f.lpc.landPoints;
        Assert.True(f.lpc.droppedPoints > 0);
        Assert.InRange(pts[0].X, f.LeftX - LandPhysicCreate.KeptBehind - LandPhysicCreate.DroppedAtOnce, f.LeftX - LandPhysicCreate.KeptBehind + 50f);
        // No list grows with the distance: the same buffer from 10 km on.
        Assert.Equal(capacityAt10, pts.Capacity);
        // The collider window is the list's stretch under the view, its neighbours included.
        int s = f.lpc.GetStartIndex();
        Assert.Equal(pts.GetRange(s, f.lpc.GetLandPoints().Length), f.lpc.GetLandPoints());
        Assert.Equal(pts[s - 1], f.edge.adjacentStartPoint);
        Assert.True(pts[s + 5].X >= f.LeftX && pts[s + 4].X < f.LeftX);
        // The digest stays the one taken as the land went by.
        Assert.Equal(digest, f.lpc.LandDigest());
        Assert.Empty(f.errors);
    }

    [Theory]
    [MemberData(nameof(Pinned))]
    public void TheDigestOfLandNotDrivenIsThePinnedOne(int stage, string digest, string _)
    {
        using var f = new LandFixture(stage, 1, start: false);
        f.lpc.landSeed = 11;
        f.host.Step(1);
        f.MoveCamera(1f);
        Assert.Equal(digest, f.lpc.LandDigest());
    }
}
