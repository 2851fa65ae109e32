using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>One wheel of a car: where its axle rests on the body and how it is sprung.</summary>
public sealed record WheelSpec(
    Vector2 position,
    float radius,
    float mass,
    float frequency,
    float damping,
    string art,
    /// <summary>Radius the wheel art is drawn at (metres); the sprite is scaled to <see cref="radius"/>.</summary>
    float artRadius,
    int sortingOrder = 4,
    /// <summary>Spin inertia as a multiple of a plain disc's: the hub and drivetrain turning with the wheel.</summary>
    float inertia = 4f);

/// <summary>Where the driver sits and how he is posed, in the body's frame (metres).</summary>
public sealed record DriverSpec(
    Vector2 hip,
    /// <summary>Torso lean in degrees, positive leaning back.</summary>
    float lean,
    Vector2 grip,
    Vector2 pedal,
    float scale = 1f);

/// <summary>
/// Everything that makes one car its own vehicle: body outline and mass, wheels and suspension,
/// driver pose and art. Numbers are metres and kilograms (1 unit = 100 px of art).
/// </summary>
public sealed record CarSpec(
    int id,
    string title,
    float bodyMass,
    /// <summary>Outline of the body collider (chassis, and the cab on closed cars).</summary>
    Vector2[] hull,
    WheelSpec[] wheels,
    DriverSpec driver,
    string bodyArt,
    Vector2 signPosition,
    float angularDrag = 0.05f)
{
    /// <summary>Upper belt guide points of a tracked car: rear end and front end, in drawing order.</summary>
    public Vector2[] beltLeft { get; init; } = Array.Empty<Vector2>();
    public Vector2[] beltRight { get; init; } = Array.Empty<Vector2>();

    /// <summary>Lowest wheel point below the root at rest (negative): stand the root this far above the land.</summary>
    public float wheelBottom
    {
        get
        {
            float m = 0f;
            foreach (var w in wheels) m = MathF.Min(m, w.position.Y - w.radius);
            return m;
        }
    }

    /// <summary>Height of the mass-only floor slab; taller pulls the centre of mass lower.</summary>
    public float ballastHeight { get; init; } = 0.6f;

    /// <summary>How far forward of the floor's middle the slab sits: moves the centre of mass toward the nose.</summary>
    public float ballastShift { get; init; }

    public bool isTracked => beltLeft.Length > 0 || beltRight.Length > 0;

    public string templatePath => RunPaths.Car(id);
}
