using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A swinging trap arm: sweeps between +115° and −115° while the camera is near, sleeps otherwise,
/// widens the camera view while in sight, and ends the run of a car held against it for 1.5 s.
/// Sits on the arm object, whose parent is the trap's fixed frame.
/// </summary>
public sealed class Trip1Control : Behaviour
{
    public const float SwingLimit = 115f, SwingSpeed = 200f, AwakeDistance = 20f, ShowDistance = 18f, HoldToEnd = 1.5f;

    [NonSerialized] public Rigidbody2D? body;
    public int step;
    [NonSerialized] public SpriteRenderer? sr;
    /// <summary>The trap that last widened the camera view; only it narrows it again.</summary>
    public static Trip1Control? cameraTrip;
    [NonSerialized] public bool isHitCar;
    [NonSerialized] public float fixTimeDelay;
    [NonSerialized] public IStageCar? cpc;

    [NonSerialized] private readonly List<SpriteRenderer> _renderers = new();

    protected internal override void Start()
    {
        body = GetComponent<Rigidbody2D>();
        sr = GetComponent<SpriteRenderer>();
    }

    /// <summary>Distance in the plane from the trap's frame to the main camera; infinite without a camera.</summary>
    public float CameraDistance()
    {
        var cam = Camera.main;
        // Infinity exceeds both distances, so without a camera the arm sleeps and its sprites go
        // off.
        if (cam == null) return float.PositiveInfinity;
        var from = transform.parent != null ? transform.parent.position : transform.position;
        var c = cam.transform.position;
        float dx = c.X - from.X, dy = c.Y - from.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    protected internal override void LateUpdate()
    {
        if (sr == null) return;
        float d = CameraDistance();
        if (d > ShowDistance)
        {
            if (sr.enabled)
            {
                SetSprites(false);
                NarrowView();
            }
        }
        else if (!sr.enabled)
        {
            SetSprites(true);
            if (!GD.isGameOver)
            {
                GD.mainCameraViewSize = 6f;
                cameraTrip = this;
                GD.warningShowDelay = 1.6f;
            }
        }
    }

    /// <summary>Back to the run's own view, if this trap is the one that widened it.</summary>
    private void NarrowView()
    {
        if (cameraTrip != this) return;
        cameraTrip = null;
        if (GD.mainCameraViewSize > GD.mainCameraRestViewSize) GD.mainCameraViewSize = GD.mainCameraRestViewSize;
    }

    // The pool takes a passed trap back a few units behind the view, before it is 18 away.
    protected internal override void OnDisable() => NarrowView();

    private void SetSprites(bool on)
    {
        gameObject.GetComponentsInChildren(true, _renderers);
        foreach (var r in _renderers) r.enabled = on;
        _renderers.Clear();
    }

    protected internal override void FixedUpdate()
    {
        if (body == null) return;
        float d = CameraDistance();
        if (d > AwakeDistance)
        {
            if (body.IsAwake()) body.Sleep();
            return;
        }
        if (!body.IsAwake()) body.WakeUp();
        if (step == 1)
        {
            body.angularVelocity = SwingSpeed;
            if (body.rotation > SwingLimit)
            {
                step = 0;
                if (d < AwakeDistance) SM.PlaySound("Sound/trip2");
            }
        }
        else
        {
            body.angularVelocity = -SwingSpeed;
            if (body.rotation < -SwingLimit)
            {
                step = 1;
                if (d < AwakeDistance) SM.PlaySound("Sound/trip1");
            }
        }
        if (isHitCar)
        {
            fixTimeDelay += Time.deltaTime;
            if (fixTimeDelay >= HoldToEnd && cpc != null)
            {
                cpc.EndRunAsCrash();
                cpc = null;
            }
        }
        else fixTimeDelay = 0f;
    }

    protected internal override void OnCollisionEnter2D(Collision2D c)
    {
        SM.PlaySound(GD.SE_HIT);
        var other = c.gameObject;
        if (!other.CompareTag("Car")) return;
        if (other.name.StartsWith("PlayerCar", StringComparison.Ordinal)) cpc = other.GetComponent<IStageCar>();
        else if (other.transform.parent != null && other.transform.parent.gameObject.name.StartsWith("PlayerCar", StringComparison.Ordinal))
            cpc = other.GetComponentInParent<IStageCar>();
        isHitCar = true;
    }

    protected internal override void OnCollisionExit2D(Collision2D c)
    {
        if (!c.gameObject.CompareTag("Car")) return;
        isHitCar = false;
        cpc = null;
    }
}
