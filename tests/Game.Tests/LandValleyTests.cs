/*
 * Checks that land has no dip tighter than a given radius, first on small hand-made shapes passed
 * to RelaxValleys, then on land generated for whole stages. Both compare Sag, the depth of a point
 * below the line through its neighbours, with dx1 * dx2 / (2 * radius), which is the depth a
 * parabola of that radius has there. The generated land is checked outside the spans that
 * fixedPartAdded reports.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class LandValleyTests
{
    /// <summary>
    /// Positive for a dip and negative for a crest, so crests pass the limit whatever their shape.
    /// The notch (0,0), (1,-1), (2,0) gives 1, while radius 3 allows 1 * 1 / 6, about 0.167. The x
    /// of a and b must differ.
    /// </summary>
    private static float Sag(Vector2 a, Vector2 p, Vector2 b)
        => a.Y + (b.Y - a.Y) * (p.X - a.X) / (b.X - a.X) - p.Y;

    // A V notch, a step down into a wall, and a crest: dips get lifted to the radius, crests stay.
    [Theory]
    [InlineData(new float[] { 0, 0, 1, -1, 2, 0 }, true)]
    [InlineData(new float[] { 0, 0, 0.5f, -0.4f, 1f, -0.4f, 1.3f, 0.6f, 2f, 0.6f }, true)]
    [InlineData(new float[] { 0, 0, 1, 1, 2, 0 }, false)]
    public void DipsAreLiftedToTheRadiusAndCrestsAndEndsStay(float[] xy, bool isDip)
    {
        var pts = new List<Vector2>();
        for (int i = 0; i < xy.Length; i += 2) pts.Add(new Vector2(xy[i], xy[i + 1]));
        // RelaxValleys changes the list in place, so the comparison needs a copy taken beforehand.
        var before = new List<Vector2>(pts);
        LandPhysicCreate.RelaxValleys(pts, 0, pts.Count - 1, 3f);
        Assert.Equal(before[0], pts[0]);
        Assert.Equal(before[^1], pts[^1]);
        bool lifted = false;
        for (int i = 1; i + 1 < pts.Count; i++)
        {
            Assert.Equal(before[i].X, pts[i].X);
            Assert.True(pts[i].Y >= before[i].Y - 1e-6f, "points only rise");
            lifted |= pts[i].Y > before[i].Y + 1e-4f;
            float allowed = (pts[i].X - pts[i - 1].X) * (pts[i + 1].X - pts[i].X) / (2f * 3f);
            Assert.True(Sag(pts[i - 1], pts[i], pts[i + 1]) <= allowed + 1e-4f, $"dip at {i} tighter than the radius");
        }
        // For the crest this also proves that nothing moved, as the loop has already ruled out
        // points that sink.
        Assert.Equal(isDip, lifted);
    }

    /// <summary>
    /// The limit divides by the radius, so 0 has no meaning and must throw instead of yielding
    /// infinite heights.
    /// </summary>
    [Fact]
    public void ARadiusThatIsNotPositiveIsRefused()
        => Assert.Throws<ArgumentOutOfRangeException>(() => LandPhysicCreate.RelaxValleys(new List<Vector2> { new(0, 0), new(1, -1), new(2, 0) }, 0, 2, 0f));

    // Every generated stage over many seeds: no dip under a wheel tighter than the radius, except inside
    // fixed-shape features (trenches and pits under bridges and platforms).
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void GeneratedLandHasNoDipTighterThanTheRadius(int stage)
    {
        float r = LandPhysicCreate.MinValleyRadius;
        for (int seed = 1; seed <= 12; seed++)
        {
            // With start: false the callback can be set before the first Step, so spans placed at
            // the start are not missed.
            using var f = new LandFixture(stage, seed, start: false);
            var spans = new List<(float from, float to)>();
            f.lpc.fixedPartAdded = (_, a, b) => spans.Add((a, b));
            f.host.Step(1);
            f.FlyTo(seed <= 3 ? 1600f : 400f, 15f);
            var pts = f.lpc.landPoints;
            Assert.True(pts[^1].X > 400f);
            int checkedPts = 0;
            for (int i = 1; i + 1 < pts.Count; i++)
            {
                var p = pts[i];
                bool inFeature = false;
                // The span is widened slightly so that a feature's own end points count as inside
                // despite rounding.
                foreach (var (a, b) in spans) if (p.X >= a - 1e-3f && p.X <= b + 1e-3f) { inFeature = true; break; }
                if (inFeature) continue;
                float allowed = (p.X - pts[i - 1].X) * (pts[i + 1].X - p.X) / (2f * r);
                Assert.True(Sag(pts[i - 1], p, pts[i + 1]) <= allowed + 1e-3f,
                    $"stage {stage} seed {seed}: dip at x = {p.X} tighter than radius {r}");
                checkedPts++;
            }
            // Guards against an empty pass: if the spans covered nearly everything, the loop would
            // skip its way to success.
            Assert.True(checkedPts > 100);
            Assert.Empty(f.errors);
        }
    }
}
