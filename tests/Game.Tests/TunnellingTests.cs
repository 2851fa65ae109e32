using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// Continuous collision runs only in steps that need it; these drops are the steps that do. The
/// heaviest fast car falls from high up at top speed onto each stage's land, again and again along
/// it, and no wheel may pass through the ground line.
/// </summary>
public class TunnellingTests : ConfigTestSupport
{
    private const int CarId = 7, Drops = 6;
    private const float Height = 14f, Speed = 28f, Fall = -22f;

    [Theory]
    [MemberData(nameof(StageRunTests.AllStages), MemberType = typeof(StageRunTests))]
    public void AFastHighDropOntoTheLandLeavesEveryWheelAboveIt(int stage)
    {
        var (worst, continuous) = Drop(stage);
        // Resting, a wheel's centre stands a radius from the line; sunk past half of it is on its way through.
        Assert.True(worst > 0.5f, $"a wheel centre came within {worst:0.00} radii of the land line");
        Assert.True(continuous > 0, "no step of the drops was continuous");
    }

    [Fact]
    public void DrivingAlongTheLandRunsFewContinuousSteps()
    {
        GameContent.RegisterAll();
        GM.I();
        GD.selectedStageIndex = 0;
        GD.selectedCarIndex = 0;
        Random.InitState(3);
        host.Load(RunScene.Name);
        host.Step(60);
        host.Press(Key.Right);
        int steps = Physics2D.stepCount, continuous = Physics2D.continuousStepCount;
        host.StepSeconds(20f);
        steps = Physics2D.stepCount - steps;
        continuous = Physics2D.continuousStepCount - continuous;
        Assert.True(MainCameraPlayerFollow.current!.player!.transform.position.X > 60f, "the car did not drive");
        Assert.True(continuous < steps / 10, $"{continuous} of {steps} steps were continuous");
    }

    /// <summary>The nearest a wheel centre came to the land line, in wheel radii (negative: under it), and how many steps were continuous.</summary>
    internal (float worst, int continuous) Drop(int stage)
    {
        var follow = LoadRun(stage, CarId, 40 + stage);
        var roots = new List<GameObject>();
        SceneManager.GetActiveScene().GetRootGameObjects(roots);
        var line = GroundLine(roots);
        var car = follow.player!.transform.parent!.gameObject;
        var bodies = car.GetComponentsInChildren<Rigidbody2D>();
        var wheels = bodies.Where(b => b.CompareTag("Wheel")).Select(b => b.transform).ToArray();
        var radii = wheels.Select(w => w.GetComponent<CircleCollider2D>()!.radius * MathF.Abs(w.lossyScale.X)).ToArray();
        Assert.NotEmpty(wheels);

        float worst = float.MaxValue;
        int continuousBefore = Physics2D.continuousStepCount;
        float x = 6f;
        for (int d = 0; d < Drops; d++)
        {
            GD.oil = GD.oilMax;
            GD.isGameOver = false;
            float ground = StageRunTests.HeightAt(line(), x);
            car.transform.position = new Vector3(x, ground + Height, MainCameraPlayerFollow.CAR_Z);
            car.transform.rotation = 0f;
            foreach (var b in bodies) { b.velocity = new Vector2(Speed, Fall); b.angularVelocity = 0f; }
            for (int i = 0; i < 150; i++)
            {
                host.Step(1);
                for (int k = 0; k < wheels.Length; k++)
                {
                    var p = wheels[k].position;
                    worst = MathF.Min(worst, Clearance(line(), new Vector2(p.X, p.Y)) / radii[k]);
                }
            }
            x = wheels.Max(w => w.position.X) + 20f;
        }
        return (worst, Physics2D.continuousStepCount - continuousBefore);
    }

    /// <summary>Distance from a point to the ground line, negative when the point is under it.</summary>
    private static float Clearance(List<Vector2> pts, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 1; i < pts.Count; i++)
        {
            var a = pts[i - 1];
            var b = pts[i];
            if (MathF.Max(a.X, b.X) < p.X - 3f || MathF.Min(a.X, b.X) > p.X + 3f) continue;
            var ab = b - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(p, a + t * ab));
        }
        return p.Y < StageRunTests.HeightAt(pts, p.X) ? -best : best;
    }

    /// <summary>The ground's points in the world: the generator's list, or a hand-built stage's floor pieces.</summary>
    private static Func<List<Vector2>> GroundLine(List<GameObject> roots)
    {
        var generated = roots.Select(r => r.GetComponent<LandPhysicCreate>()).FirstOrDefault(l => l != null);
        if (generated != null) return () => generated.landPoints;
        var pts = new List<Vector2>();
        var local = new List<Vector2>();
        foreach (var draw in roots.SelectMany(r => r.GetComponentsInChildren<LandLevelDraw>()).Where(d => !d.isUpSide))
        {
            draw.GetComponent<EdgeCollider2D>()!.GetPoints(local);
            pts.AddRange(local.Select(p => { var w = draw.transform.TransformPoint(p); return new Vector2(w.X, w.Y); }));
        }
        Assert.NotEmpty(pts);
        pts.Sort((a, b) => a.X.CompareTo(b.X));
        return () => pts;
    }
}
