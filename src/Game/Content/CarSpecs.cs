using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The thirteen cars. Closed cars carry their cab in the body outline, so the driver's head is safe
/// inside it and a roof landing leaves them stuck rather than crashed; open cars expose the head.
/// </summary>
/// <remarks>The thirteen cars, indexed by car id (1-13). Speeds, fuel and grip come from the car table.</remarks>
public static class CarSpecs
{
    private static Vector2 V(float x, float y) => new(x, y);

    private static WheelSpec W(float x, float y, float r, float mass, float hz, float damping, string art, float artRadius, int order = 4, float inertia = 4f)
        => new(V(x, y), r, mass, hz, damping, art, artRadius, order, inertia);

    public static readonly CarSpec[] All =
    {
        // Scout Jeep: square and forgiving, centre of mass low between the axles.
        new(1, "Scout Jeep", 1.4f,
            new[] { V(-0.98f, -0.30f), V(0.98f, -0.30f), V(1.02f, 0.04f), V(0.40f, 0.16f), V(-0.98f, 0.14f) },
            new[] { W(-0.66f, -0.42f, 0.34f, 0.60f, 2.9f, 0.70f, "game/wheel_offroad", 0.40f, inertia: 1.25f), W(0.68f, -0.42f, 0.34f, 0.60f, 2.9f, 0.70f, "game/wheel_offroad", 0.40f, inertia: 1.25f) },
            new DriverSpec(V(-0.22f, 0.10f), 4f, V(0.18f, 0.40f), V(0.30f, 0.02f)),
            "game/car_1", V(0f, 0.1f)),

        // Dune Buggy: light tube frame, soft springs, big rear wheels: twitchy and flippy.
        new(2, "Dune Buggy", 1.1f,
            new[] { V(-0.92f, -0.24f), V(0.90f, -0.24f), V(0.96f, -0.06f), V(0.30f, 0.22f), V(-0.10f, 0.74f), V(-0.52f, 0.74f), V(-0.92f, 0.12f) },
            new[] { W(-0.62f, -0.21f, 0.35f, 0.45f, 4.1f, 0.50f, "game/wheel_offroad", 0.40f, inertia: 1.5f), W(0.72f, -0.25f, 0.29f, 0.40f, 4.1f, 0.50f, "game/wheel_offroad", 0.40f, inertia: 1.5f) },
            new DriverSpec(V(-0.22f, 0.00f), 10f, V(0.16f, 0.32f), V(0.36f, -0.06f)),
            "game/car_2", V(0f, 0.1f), 4f) { ballastShift = 0.4f },

        // Ranch Pickup: long wheelbase and a heavy bed; calm on long hills.
        new(3, "Ranch Pickup", 1.8f,
            new[] { V(-1.28f, -0.28f), V(1.22f, -0.28f), V(1.26f, 0.06f), V(0.66f, 0.26f), V(0.52f, 0.66f), V(-0.02f, 0.70f), V(-0.16f, 0.62f), V(-1.28f, 0.28f) },
            new[] { W(-0.86f, -0.44f, 0.33f, 0.60f, 3.0f, 0.70f, "game/wheel_road", 0.40f, inertia: 2f), W(0.88f, -0.44f, 0.33f, 0.60f, 3.0f, 0.70f, "game/wheel_road", 0.40f, inertia: 2f) },
            new DriverSpec(V(0.24f, -0.06f), 4f, V(0.50f, 0.30f), V(0.62f, -0.10f)),
            "game/car_3", V(0f, 0.1f)),

        // Rally Car: low and stiffly sprung, keeps its nose straight.
        new(4, "Rally Car", 1.5f,
            new[] { V(-1.06f, -0.22f), V(1.06f, -0.22f), V(1.10f, 0.00f), V(0.44f, 0.20f), V(0.20f, 0.46f), V(-0.40f, 0.48f), V(-0.74f, 0.24f), V(-1.06f, 0.20f) },
            new[] { W(-0.72f, -0.25f, 0.32f, 0.55f, 3.8f, 0.80f, "game/wheel_road", 0.40f, inertia: 1.5f), W(0.74f, -0.25f, 0.32f, 0.55f, 3.8f, 0.80f, "game/wheel_road", 0.40f, inertia: 1.5f) },
            new DriverSpec(V(-0.03f, -0.09f), 12f, V(0.18f, 0.20f), V(0.40f, -0.10f), 0.8f),
            "game/car_4", V(0f, 0.05f), 1.5f) { ballastShift = 0.2f },

        // Dirt Bike: two wheels and a rider; short and very quick to rotate.
        new(5, "Dirt Bike", 1f,
            new[] { V(-0.42f, -0.16f), V(0.40f, -0.16f), V(0.50f, 0.30f), V(0.20f, 0.80f), V(-0.20f, 0.80f), V(-0.56f, 0.10f) },
            new[] { W(-0.58f, -0.20f, 0.32f, 0.60f, 3.9f, 0.60f, "game/wheel_bike", 0.44f, inertia: 1f), W(0.66f, -0.20f, 0.32f, 0.60f, 3.9f, 0.60f, "game/wheel_bike", 0.44f, inertia: 1f) },
            new DriverSpec(V(-0.18f, 0.14f), -18f, V(0.34f, 0.44f), V(0.02f, -0.10f)),
            "game/car_5", V(0f, 0.1f), 1.5f),

        // Hauler Truck: heavy, three axles (six wheels), wide stance; hard to tip.
        new(6, "Hauler Truck", 2f,
            new[] { V(-1.52f, -0.36f), V(1.48f, -0.36f), V(1.52f, 0.10f), V(1.30f, 0.34f), V(1.18f, 0.80f), V(0.56f, 0.84f), V(-1.52f, 0.82f) },
            new[]
            {
                W(-1.14f, -0.48f, 0.38f, 0.70f, 3.3f, 0.80f, "game/wheel_truck", 0.40f, inertia: 2.8f),
                W(-0.36f, -0.48f, 0.38f, 0.70f, 3.3f, 0.80f, "game/wheel_truck", 0.40f, inertia: 2.8f),
                W(1.06f, -0.48f, 0.38f, 0.70f, 3.3f, 0.80f, "game/wheel_truck", 0.40f, inertia: 2.8f),
            },
            new DriverSpec(V(1.01f, 0.08f), 2f, V(1.20f, 0.40f), V(1.30f, -0.05f)),
            "game/car_6", V(0f, 0.1f)),

        // Farm Tractor: giant treaded rear tyres, small steering wheels at the front; not built to fly.
        new(7, "Farm Tractor", 2.6f,
            new[] { V(-0.70f, -0.20f), V(1.10f, -0.30f), V(1.14f, 0.12f), V(0.20f, 0.20f), V(-0.70f, 0.14f) },
            new[] { W(-0.54f, -0.26f, 0.46f, 0.70f, 4.2f, 0.80f, "game/wheel_tractor", 0.56f, inertia: 2f), W(0.86f, -0.48f, 0.28f, 0.30f, 4.2f, 0.80f, "game/wheel_tractor_front", 0.30f, inertia: 2f) },
            new DriverSpec(V(-0.46f, 0.22f), 0f, V(-0.06f, 0.56f), V(0.04f, 0.16f)),
            "game/car_7", V(0f, 0.1f), 1.5f) { ballastShift = 0f },

        // Monster Truck: huge soft tyres on long springs; big air, soft landings.
        new(8, "Monster Truck", 1.82f,
            new[] { V(-1.08f, -0.10f), V(1.08f, -0.10f), V(1.12f, 0.24f), V(0.44f, 0.40f), V(0.26f, 0.74f), V(-0.42f, 0.76f), V(-0.52f, 0.40f), V(-1.08f, 0.40f) },
            new[] { W(-0.80f, -0.45f, 0.41f, 0.70f, 4.4f, 0.75f, "game/wheel_monster", 0.54f, inertia: 3.5f), W(0.84f, -0.45f, 0.41f, 0.70f, 4.4f, 0.75f, "game/wheel_monster", 0.54f, inertia: 3.5f) },
            new DriverSpec(V(0.03f, 0.09f), 4f, V(0.36f, 0.40f), V(0.50f, 0.0f), 0.9f),
            "game/car_8", V(0f, 0.2f), 3f) { ballastShift = 0.3f },

        // Tracked Crawler: four road wheels under a steel belt; heavy and grippy.
        new(9, "Tracked Crawler", 2.2f,
            new[] { V(-1.10f, -0.26f), V(1.10f, -0.26f), V(1.16f, 0.06f), V(0.62f, 0.24f), V(0.50f, 0.62f), V(-0.30f, 0.66f), V(-0.40f, 0.26f), V(-1.10f, 0.24f) },
            new[]
            {
                W(-0.90f, -0.40f, 0.32f, 0.45f, 3.0f, 0.90f, "game/wheel_roadwheel", 0.24f, inertia: 3f),
                W(-0.30f, -0.42f, 0.32f, 0.45f, 3.0f, 0.90f, "game/wheel_roadwheel", 0.24f, inertia: 3f),
                W(0.30f, -0.42f, 0.32f, 0.45f, 3.0f, 0.90f, "game/wheel_roadwheel", 0.24f, inertia: 3f),
                W(0.90f, -0.40f, 0.32f, 0.45f, 3.0f, 0.90f, "game/wheel_roadwheel", 0.24f, inertia: 3f),
            },
            new DriverSpec(V(0.13f, -0.02f), 2f, V(0.42f, 0.30f), V(0.55f, -0.05f), 0.9f),
            "game/car_9", V(0f, 0.1f))
        {
            ballastShift = 0.3f,
            // Upper run of the belt, from the middle back over the rear, and from the front back to the middle.
            beltLeft = new[] { V(0.0f, -0.08f), V(-0.60f, -0.08f), V(-1.02f, -0.10f), V(-1.22f, -0.30f) },
            beltRight = new[] { V(1.22f, -0.30f), V(1.02f, -0.10f), V(0.60f, -0.08f), V(0.0f, -0.08f) },
        },

        // Formula Racer: long, low and stiff, almost no clearance.
        new(10, "Formula Racer", 1f,
            new[] { V(-1.30f, -0.14f), V(1.34f, -0.14f), V(1.36f, -0.04f), V(0.30f, 0.10f), V(-1.30f, 0.12f) },
            new[] { W(-0.92f, -0.06f, 0.36f, 0.50f, 3.0f, 0.85f, "game/wheel_slick", 0.34f, inertia: 2f), W(0.96f, -0.08f, 0.33f, 0.45f, 3.0f, 0.85f, "game/wheel_slick", 0.34f, inertia: 2f) },
            new DriverSpec(V(-0.30f, -0.02f), 38f, V(0.02f, 0.20f), V(0.40f, -0.04f)),
            "game/car_10", V(0f, 0.05f)),

        // Lunar Rover: six small wire wheels (three per side) on soft springs; floats.
        new(11, "Lunar Rover", 1.25f,
            new[] { V(-1.00f, -0.22f), V(1.00f, -0.22f), V(1.04f, 0.04f), V(-1.00f, 0.04f) },
            new[]
            {
                W(-0.78f, -0.44f, 0.25f, 0.40f, 2.5f, 0.50f, "game/wheel_rover", 0.30f, inertia: 2f),
                W(0.00f, -0.44f, 0.25f, 0.40f, 2.5f, 0.50f, "game/wheel_rover", 0.30f, inertia: 2f),
                W(0.78f, -0.44f, 0.25f, 0.40f, 2.5f, 0.50f, "game/wheel_rover", 0.30f, inertia: 2f),
            },
            new DriverSpec(V(-0.26f, 0.06f), 4f, V(0.14f, 0.36f), V(0.30f, -0.02f)),
            "game/car_11", V(0f, 0.1f), 3f) { ballastShift = 0.3f },

        // Super GT: a road rocket with sharp grip.
        new(12, "Super GT", 1.4f,
            new[] { V(-1.16f, -0.20f), V(1.16f, -0.20f), V(1.20f, -0.02f), V(0.50f, 0.16f), V(0.14f, 0.40f), V(-0.40f, 0.42f), V(-0.80f, 0.20f), V(-1.16f, 0.18f) },
            new[] { W(-0.76f, -0.19f, 0.29f, 0.55f, 4.6f, 0.75f, "game/wheel_slick", 0.34f, inertia: 2f), W(0.80f, -0.19f, 0.29f, 0.55f, 4.6f, 0.75f, "game/wheel_slick", 0.34f, inertia: 2f) },
            new DriverSpec(V(-0.03f, -0.10f), 16f, V(0.16f, 0.14f), V(0.42f, -0.10f), 0.75f),
            "game/car_12", V(0f, 0.05f), 2f) { ballastShift = 0.35f },

        // Thunder Raptor: trophy truck with long-travel springs and big tyres.
        new(13, "Thunder Raptor", 2.1f,
            new[] { V(-1.20f, -0.18f), V(1.20f, -0.18f), V(1.26f, 0.14f), V(0.50f, 0.32f), V(0.30f, 0.64f), V(-0.44f, 0.66f), V(-0.56f, 0.34f), V(-1.20f, 0.38f) },
            new[] { W(-0.88f, -0.47f, 0.27f, 0.70f, 5.2f, 0.85f, "game/wheel_offroad", 0.40f, inertia: 2f), W(0.92f, -0.47f, 0.27f, 0.70f, 5.2f, 0.85f, "game/wheel_offroad", 0.40f, inertia: 2f) },
            new DriverSpec(V(0.05f, 0.01f), 6f, V(0.36f, 0.32f), V(0.52f, -0.02f), 0.9f),
            "game/car_13", V(0f, 0.1f), 4f) { ballastShift = 0.55f },
    };

    /// <summary>The build sheet of car <paramref name="id"/> (1-13).</summary>
    public static CarSpec Get(int id)
    {
        if (id < 1 || id > All.Length)
            throw new ArgumentOutOfRangeException(nameof(id), id.ToString(System.Globalization.CultureInfo.InvariantCulture), "car ids are 1-13");
        return All[id - 1];
    }
}
