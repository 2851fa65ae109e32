/*
 * Simulates one car on generated land and reports how far it got and why it stopped. CarDrive.Run
 * builds a land fixture, registers collidable planks and bridge decks, spawns the car and steps
 * the host 60 times per simulated second, sampling speed, spin and position. A LandTouch on the
 * driver's head signals a crash, and the outcome comes back as a DriveResult. Runs share the
 * static GD fields and the template registry, so they must not overlap.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>Whether its object touches land now (wheels), and whether it ever did (the driver's head: a crash).</summary>
internal sealed class LandTouch : Behaviour
{
    /// <summary>
    /// Leaving the land clears isOnLand but not hit, so a touch that begins and ends between two
    /// polls still counts.
    /// </summary>
    [NonSerialized] public bool isOnLand, hit;
    protected internal override void OnCollisionEnter2D(Collision2D c) { if (c.collider.CompareTag("Land")) isOnLand = hit = true; }
    protected internal override void OnCollisionExit2D(Collision2D c) { if (c.collider.CompareTag("Land")) isOnLand = false; }
}

/// <summary>
/// The distance is the farthest point reached, not the final one.
/// </summary>
internal readonly record struct DriveResult(int car, float distance, float seconds, string end, float maxSpin, int errors, string? firstError = null, float maxSpeed = 0f)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"car {car,2}: {distance,7:0.0} m in {seconds,5:0.0} s, end {end}, max spin {maxSpin:0} deg/s, errors {errors} {firstError}");
}

/// <summary>
/// Drives one car with its own controller and the gas held over generated land of a stage, until its
/// tank (no pick-ups; the stuck check drains it), a head crash or the time limit ends the run.
/// </summary>
internal static class CarDrive
{
    /// <summary>The fixture's hinged planks and motor bridges, tagged as land as the stage's own are, so wheels on a bridge count as grounded.</summary>
    private static void RegisterLandPlanks()
    {
        foreach (var p in LandFixture.PlankPaths)
        {
            bool iron = p.Contains("iron", StringComparison.Ordinal);
            // Hinge anchors sit near the plank's ends: an iron plank 0.83 wide ends at ±0.415 and
            // hinges at ±0.41, while one 0.56 wide ends at ±0.28 and hinges at ±0.3.
            float width = iron ? 0.83f : p == "game/wood" ? 0.6f : 0.56f, reach = iron ? 0.41f : 0.3f;
            var name = p.Substring(5);
            Templates.Register(p, () =>
            {
                var go = new GameObject(name) { tag = "Land" };
                go.AddComponent<Rigidbody2D>().mass = 2f;
                go.AddComponent<BoxCollider2D>().size = new Vector2(width, 0.14f);
                foreach (float ax in new[] { -reach, reach })
                {
                    var h = go.AddComponent<HingeJoint2D>();
                    h.anchor = new Vector2(ax, 0);
                    h.autoConfigureConnectedAnchor = false;
                }
                return go;
            });
        }
        // Motor bridges as fixed decks from rim to rim (placed at the left rim).
        foreach (var (p, span) in new[] { ("game/bridge2", 4.7f), ("game/bridge3", 8.902f), ("game/bridge4", 4.7f), ("game/bridge5", 8.902f), ("game/bridge6", 20f) })
        {
            var name = p.Substring(5);
            Templates.Register(p, () =>
            {
                var go = new GameObject(name) { tag = "Land" };
                var box = go.AddComponent<BoxCollider2D>();
                box.size = new Vector2(span, 0.2f);
                // Puts the deck's top at y = 0 and its left end at x = 0: a span of 4.7 is centred
                // at 2.35 and fills 0 to 4.7.
                box.offset = new Vector2(span * 0.5f, -0.1f);
                return go;
            });
        }
    }

    public static DriveResult Run(int carId, int stage, float seconds, int seed = 7, Action<string>? trace = null, CarSpec? spec = null)
    {
        string? firstError = null;
        // Attached before the fixture is built, so set-up errors are caught too; ??= keeps the
        // first message.
        Action<string, string, LogType> onLog = (m, st, type) => { if (type is LogType.Error or LogType.Exception) firstError ??= m; };
        Log.MessageReceived += onLog;
        using var f = new LandFixture(stage, seed, start: false);
        RegisterLandPlanks();
        f.host.Step(1);
        Cars.Register();
        GD.selectedCarIndex = carId - 1;
        GD.isGameOver = false;
        GD.isMovingFront = true;
        GD.isMovingBack = false;
        new GameObject("Fuel").AddComponent<OilUpdater>();


        // A custom spec has to be registered before the Load below, because a template is cached
        // once built.
        if (spec != null) { var s = spec; Templates.Register(s.templatePath, () => CarBuilder.Build(s)); }
        spec ??= CarSpecs.Get(carId);
        var template = Resources.Load<GameObject>(spec.templatePath)!;
        var car = Object.Instantiate(template);
        car.transform.position = new Vector3(0f, 0f, -3.5f);
        var control = car.GetComponent<PlayerControl>()!;
        var joints = car.GetComponents<WheelJoint2D>();
        float maxSpin = 0f, maxSpeed = 0f;
        // Added to the clone, so the cached template stays without a probe.
        var probe = car.transform.Find("PlayerSign/Torso/Head")!.gameObject.AddComponent<LandTouch>();
        var sign = car.transform.Find("PlayerSign")!;

        float startX = sign.position.X, best = 0f, t = 0f;
        string end = "time";
        int steps = (int)(seconds * 60f);
        for (int i = 0; i < steps; i++)
        {
            var p = sign.position;
            f.camGo.transform.position = new Vector3(p.X + 2f, p.Y, -10f);
            // Set again before each step, so the gas stays held even if a step clears it.
            GD.isMovingFront = true;
            f.host.Step(1);
            maxSpeed = MathF.Max(maxSpeed, control.carBody!.velocity.X);
            foreach (var j in joints) maxSpin = MathF.Max(maxSpin, MathF.Abs(j.connectedBody!.angularVelocity));
            if (trace != null && i % 6 == 0) trace(FormattableString.Invariant($"t {t:0.0} x {sign.position.X:0.0} y {sign.position.Y:0.00} rot {control.carBody!.rotation:0} v {control.carBody.velocity.X:0.0} air {control.isInAir}"));
            t += 1f / 60f;
            // Rolling back does not shorten the distance. Time and distance are updated before the
            // end checks, so the final step counts.
            best = MathF.Max(best, sign.position.X - startX);
            // When several ends fall on one step, a crash wins over game over, and game over over
            // a fall.
            if (probe.hit) { end = "crash"; break; }
            if (GD.isGameOver) { end = OilUpdater.useSpeed > 10f ? "stuck" : "fuel"; break; }
            if (sign.position.Y < -200f) { end = "fell"; break; }
        }
        GD.isMovingFront = false;
        Log.MessageReceived -= onLog;
        return new DriveResult(carId, best, t, end, maxSpin, Log.errorCount, firstError, maxSpeed);
    }
}
