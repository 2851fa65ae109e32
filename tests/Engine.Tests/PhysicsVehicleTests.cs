using VantrelRally.Engine;
using static VantrelRally.Engine.Tests.PhysicsFixtures;

namespace VantrelRally.Engine.Tests;

[Collection("engine")]
public class PhysicsVehicleTests
{
    private static readonly float Slope = 15f * MathF.PI / 180f;

    /// <summary>Flat run-up, then a 15° climb, then flat again, split into pieces of at most <paramref name="step"/> metres.</summary>
    private static List<Vector2> Hill(float step, out float climbEndX)
    {
        float len = 14f;
        var top = new Vector2(len * MathF.Cos(Slope), len * MathF.Sin(Slope));
        climbEndX = top.X;
        return Polyline(step, new Vector2(-3f, 0), Vector2.Zero, top, top + new Vector2(3f, 0));
    }

    private static float SurfaceY(float x, float climbEndX)
        => x <= 0 ? 0 : x >= climbEndX ? climbEndX * MathF.Tan(Slope) : x * MathF.Tan(Slope);

    private readonly record struct Climb(bool reached, int steps, float maxGap, float worstDrop, int exitsMidSlope, float endY, float endX, float topX);

    private static Climb DriveUp(float segment, float spin, int expectedPoints)
    {
        using var host = new HeadlessHost();
        var hill = Hill(segment, out float endX);
        if (expectedPoints > 0) Assert.Equal(expectedPoints, hill.Count);
        Ground(hill);
        var car = Car(new Vector2(-1.5f, 0.85f));
        host.StepSeconds(1f);   // settle on the run-up
        car.driver.spin = spin;

        float prevSpeed = 0, maxGap = 0, worstDrop = 0;
        int steps = 0, exitsMidSlope = 0;
        var exitsSeen = new int[car.wheels.Length];
        bool reached = host.StepUntil(() =>
        {
            float bx = car.body.position.X;
            for (int i = 0; i < car.wheels.Length; i++)
            {
                var p = car.wheels[i].position;
                bool mid = p.X > 3f && p.X < endX - 0.5f;   // clear of the kink at the foot, where the car pitches
                // Distance from the wheel centre to the slope line, minus the radius: a seam would bump it.
                if (mid) maxGap = MathF.Max(maxGap, MathF.Abs((p.Y - p.X * MathF.Tan(Slope)) * MathF.Cos(Slope) - WheelRadius));
                int e = car.wheelLogs[i].Count("exit:");
                if (mid) exitsMidSlope += e - exitsSeen[i];
                exitsSeen[i] = e;
            }
            float speed = car.body.velocity.Length();
            if (bx > 3f && bx < endX - 1f && prevSpeed > 1f) worstDrop = MathF.Max(worstDrop, (prevSpeed - speed) / prevSpeed);
            prevSpeed = speed;
            steps++;
            return bx > endX + 1f;
        }, 60 * 15);
        return new Climb(reached, steps, maxGap, worstDrop, exitsMidSlope, car.body.position.Y, car.body.position.X, endX);
    }

    [Theory]
    [InlineData(-720f)]
    [InlineData(-1500f)]
    public void CarClimbsFifteenDegreeChainWithoutSnagging(float spin)
    {
        // 200 segments of about 0.1 m, against the same hill made of 3 long segments.
        var fine = DriveUp(0.1f, spin, 201);
        var coarse = DriveUp(100f, spin, 4);

        Assert.True(fine.reached, $"car stopped at x {fine.endX:0.00}");
        Assert.True(coarse.reached);
        Assert.True(fine.maxGap < 0.02f, $"wheel left the slope by {fine.maxGap:0.000} m");
        Assert.True(fine.worstDrop < 0.1f, $"speed dropped by {fine.worstDrop:P0} in one frame");
        Assert.Equal(0, fine.exitsMidSlope);
        // Seams cost nothing: the climb takes as long as on the seamless hill.
        Assert.InRange(fine.steps, coarse.steps * 0.97f, coarse.steps * 1.03f);
        Assert.InRange(fine.endY, SurfaceY(fine.endX, fine.topX) + 0.3f, SurfaceY(fine.endX, fine.topX) + 1.5f);
    }

    [Fact]
    public void CarCrossesFifteenPlankHingeBridgeWithoutPlanksSeparating()
    {
        using var host = new HeadlessHost();
        const int n = 15; const float w = 0.6f;
        float span = n * w;
        // Rims at x = 0 and x = span; a trench 4 deep between.
        Ground(Polyline(0.5f, new Vector2(-8, 0), Vector2.Zero, new Vector2(1, -4), new Vector2(span - 1, -4), new Vector2(span, 0), new Vector2(span + 8, 0)));
        var planks = Bridge(new Vector2(0, -0.1f), n, w, w / 2);
        var car = Car(new Vector2(-4f, 0.85f));
        host.StepSeconds(1.5f);
        float settledGap = WorstHingeGap(planks);
        // The planks exactly fill the span, so any sag stretches the hinges a little; "apart" is far more.
        Assert.True(settledGap < 0.05f, $"hinges gaped {settledGap:0.000} m under their own weight");

        car.driver.spin = -900f;
        float worstGap = 0, lowest = 0;
        bool crossed = host.StepUntil(() =>
        {
            worstGap = MathF.Max(worstGap, WorstHingeGap(planks));
            foreach (var p in planks) lowest = MathF.Min(lowest, p.position.Y);
            return car.body.position.X > span + 3f;
        }, 60 * 20);

        Assert.True(crossed, $"car stuck at x {car.body.position.X:0.00}");
        Assert.True(worstGap < 0.08f, $"planks separated by {worstGap:0.000} m");
        Assert.True(lowest > -1.5f, $"bridge sagged to {lowest:0.00}");
        Assert.True(car.body.position.Y > 0.3f, "car is on the far rim, not in the trench");
    }

    [Fact]
    public void WheelJointHoldsWheelsOnSprungAxisAndCarRestsLevel()
    {
        using var host = new HeadlessHost();
        Ground(new[] { new Vector2(-10, 0), new Vector2(10, 0) });
        var car = Car(new Vector2(0, 1.2f));
        host.StepSeconds(3f);

        Assert.InRange(car.body.rotation, -1f, 1f);
        foreach (var (j, i) in car.joints.Select((j, i) => (j, i)))
        {
            Assert.True(j.isActive);
            Assert.Same(car.wheels[i], j.connectedBody);
            Assert.Equal(Vector2.Zero, j.connectedAnchor);           // auto-configured at the wheel's centre
            Assert.InRange(j.jointTranslation, 0.01f, 0.3f);          // pushed up by the car's weight, not collapsed
            Assert.InRange(car.wheels[i].position.Y, WheelRadius - 0.03f, WheelRadius + 0.03f);
            var local = car.body.GetPoint(car.wheels[i].position);
            Assert.InRange(local.X, WheelOffsets[i].X - 0.01f, WheelOffsets[i].X + 0.01f);   // only moves along the axis
        }
    }
}
