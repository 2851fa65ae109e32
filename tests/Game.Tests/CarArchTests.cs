using VantrelRally.Engine;
using Xunit.Abstractions;

namespace VantrelRally.Game.Tests;

/// <summary>Each wheel is drawn in its arch: standing on the land and through a drive over hills and jumps.</summary>
public class CarArchTests(ITestOutputHelper output) : ConfigTestSupport
{
    /// <summary>How far a wheel may sit from where the art draws its arch (metres; 100 px of art a metre).</summary>
    private const float MaxOffArchStanding = 0.12f;

    /// <summary>Over crests and jumps a wheel may move by its travel, never fall away from the body.</summary>
    private const float MaxOffArchDriving = 0.5f;

    [Theory]
    [MemberData(nameof(CarTemplateTests.CarIds), MemberType = typeof(CarTemplateTests))]
    public void EveryWheelSitsInItsArchStandingAndDriving(int carId)
    {
        GameContent.RegisterAll();
        GM.I();
        GD.selectedStageIndex = 0;
        GD.selectedCarIndex = carId - 1;
        GD.carUnlockSign[carId - 1] = true;
        Random.InitState(3);
        host.Load(RunScene.Name);
        host.Step(150);   // settled on the flat start strip
        var follow = MainCameraPlayerFollow.current!;
        var car = follow.player!.GetComponentInParent<PlayerControl>()!;
        var spec = CarSpecs.Get(carId);
        var joints = car.gameObject.GetComponents<WheelJoint2D>();
        float worstStanding = Worst(car, joints, spec, out var standing);

        // Then a drive over the hills, with its crests and jumps: the worst moment counts.
        float worstDriving = 0f;
        int padSkipUntil = 0;
        string driving = "";
        host.Press(Key.Right);
        for (int i = 0; i < 60 * 25 && !GD.isGameOver; i++)
        {
            GD.oil = GD.oilMax;
            host.Step(1);
            // Pads throw the car and stones can wedge under it: judge the suspension on the plain land around them.
            if (NearStageObject(car.carBody!.position.X)) { padSkipUntil = i + 60; continue; }
            if (i < padSkipUntil) continue;
            float w = Worst(car, joints, spec, out var now);
            if (w > worstDriving) { worstDriving = w; driving = now + FormattableString.Invariant($" at {i / 60f:0.00} s, x {car.carBody!.position.X:0.0}, rot {car.carBody.rotation:0}, v {car.carBody.velocity.X:0.0},{car.carBody.velocity.Y:0.0}"); }
        }
        host.Release(Key.Right);
        output.WriteLine(FormattableString.Invariant($"car {carId}: standing {standing}, driving at worst {driving}"));
        Assert.True(worstStanding <= MaxOffArchStanding, $"standing, a wheel sits {worstStanding:0.00} m off its arch: {standing}");
        Assert.True(worstDriving <= MaxOffArchDriving, $"driving, a wheel came {worstDriving:0.00} m off its arch: {driving}");
    }

    private readonly List<GameObject> _roots = new();

    private bool NearStageObject(float x)
    {
        SceneManager.GetActiveScene().GetRootGameObjects(_roots);
        foreach (var r in _roots)
        {
            foreach (var pad in r.GetComponentsInChildren<SpringPlatform>())
                if (MathF.Abs(pad.transform.position.X - x) < 6f) return true;
            foreach (var pad in r.GetComponentsInChildren<LeapPlatformEffect>())
                if (MathF.Abs(pad.transform.position.X - x) < 12f) return true;
            // A loose stone can wedge between a low car's body and its wheel: a known jolt, not the suspension.
            foreach (var stone in r.GetComponentsInChildren<StoneFallChecker>())
                if (MathF.Abs(stone.transform.position.X - x) < 4f) return true;
        }
        return false;
    }

    private static float Worst(PlayerControl car, WheelJoint2D[] joints, CarSpec spec, out string offsets)
    {
        float worst = 0f;
        var parts = new List<string>();
        for (int i = 0; i < joints.Length; i++)
        {
            // Physics positions, not transforms: those are drawn a step behind, interpolated.
            var body = car.carBody!;
            float a = -body.rotation * MathF.PI / 180f;
            var d = joints[i].connectedBody!.position - body.position;
            var local = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
            float off = Vector2.Distance(local, spec.wheels[i].position + CarBuilder.Lift(spec));
            worst = MathF.Max(worst, off);
            parts.Add(FormattableString.Invariant($"{off:0.00}"));
        }
        offsets = string.Join(" ", parts);
        return worst;
    }
}
