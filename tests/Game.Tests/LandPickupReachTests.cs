namespace VantrelRally.Game.Tests;

/// <summary>Pick-up groups come at their spacing from the start on every generated stage, so the first fuel can is in reach.</summary>
public class LandPickupReachTests
{
    /// <summary>The starter jeep holds 50 fuel at 1.67 a second: 30 s, about 250 m at full speed, much less up hills.</summary>
    private const float FirstFuelBy = 220f;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(8)]
    public void TheFirstFuelCanComesEarlyAndGroupsNeverWaitLong(int stage)
    {
        for (int seed = 1; seed <= 3; seed++)
        {
            using var f = new LandFixture(stage, seed, start: false);
            Pickups.Register();
            f.lpc.bonusFactory = Pickups.Factory();
            f.host.Step(1);
            f.FlyTo(600);
            var starts = f.bonuses.Where(b => b.k == 0 && b.group > 0).OrderBy(b => b.pos.X).ToList();
            Assert.True(starts.Count > 8, $"stage {stage} seed {seed}: {starts.Count} groups");
            var fuel = starts.First(b => b.kind == LandPhysicCreate.BTOil);
            Assert.True(fuel.pos.X < FirstFuelBy, $"stage {stage} seed {seed}: first fuel can at {fuel.pos.X:0} m");
            float last = 0f;
            foreach (var b in starts)
            {
                Assert.True(b.pos.X - last < 40f + LandPhysicCreate.OverdueBonus + 10f,
                    $"stage {stage} seed {seed}: group {b.group} at {b.pos.X:0} m, {b.pos.X - last:0} m after the one before");
                last = b.pos.X;
            }
        }
    }
}
