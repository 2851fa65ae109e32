using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// Every car from a standing start with the gas held on ground of the stage's grip: a flat run-up,
/// a straight ramp of a given angle and a flat top.
/// </summary>
public class CarClimbTests : ConfigTestSupport
{
    private const float RunUp = 6f;

    private static void Ramp(float degrees, float rise)
    {
        var land = new GameObject("Land") { tag = "Land" };
        var edge = land.AddComponent<EdgeCollider2D>();
        edge.sharedMaterial = StageContent.LandSurface;
        float run = rise / MathF.Tan(degrees * Mathf.Deg2Rad);
        edge.SetPoints(new List<Vector2> { new(-20f, 0f), new(RunUp, 0f), new(RunUp + run, rise), new(RunUp + run + 400f, rise) });
    }

    /// <summary>Puts car <paramref name="carId"/> at <paramref name="level"/> at the start; its controller reads the level on its first step.</summary>
    private Rigidbody2D Spawn(int carId, int level = 0)
    {
        Cars.Register();
        GD.selectedCarIndex = carId - 1;
        GD.carUnlockSign[carId - 1] = true;
        GD.carLevel[carId - 1] = level;
        if (GameObject.Find("Fuel") == null) new GameObject("Fuel").AddComponent<OilUpdater>();
        var car = Object.Instantiate(Resources.Load<GameObject>(CarSpecs.Get(carId).templatePath)!);
        car.transform.position = new Vector3(0f, 0f, -3.5f);
        host.Step(1);
        return car.GetComponent<PlayerControl>()!.carBody!;
    }

    private void HoldGas(float seconds)
    {
        GD.isMovingFront = true;
        for (int i = 0; i < seconds * 60f; i++)
        {
            GD.oil = GD.oilMax;
            host.Step(1);
        }
        GD.isMovingFront = false;
    }

    public static TheoryData<int> AllCars()
    {
        var d = new TheoryData<int>();
        for (int id = 1; id <= Cars.Count; id++) d.Add(id);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllCars))]
    public void EveryCarClimbsAThirtyDegreeHillFromAStandingStart(int carId)
    {
        Ramp(30f, 5f);
        var body = Spawn(carId);
        HoldGas(12f);
        var end = body.position;
        Assert.True(end.Y > 4f && end.X > RunUp + 5f / MathF.Tan(30f * Mathf.Deg2Rad), $"car {carId} stopped at ({end.X:0.0}, {end.Y:0.0}) turned {body.rotation:0}");
        Assert.Empty(Errors);
    }

    [Fact]
    public void AWallNeedsMomentumTheStarterCarCannotGetFromStanding()
    {
        Ramp(65f, 4f);
        var body = Spawn(1);
        HoldGas(8f);
        var end = body.position;
        Assert.True(end.Y < 3f, $"the jeep went up a 65° wall to ({end.X:0.0}, {end.Y:0.0})");
    }

    [Fact]
    public void UpgradesMakeTheStarterCarFasterOnTheFlat()
    {
        Ramp(30f, 0.01f);
        // Cars ignore each other, so both run side by side over the same ground.
        var plainCar = Spawn(1);
        var tunedCar = Spawn(1, level: 5);
        HoldGas(6f);
        float plain = plainCar.position.X, tuned = tunedCar.position.X;
        Assert.True(tuned > plain * 1.1f, $"level 5 drove {tuned:0.0} m against {plain:0.0} m");
    }
}
