/*
 * Runs a jump pad as a cycle held in step: 0 idle, 1 rising, 2 holding, 3 sinking. The trigger
 * callbacks keep the list of wheels on the pad, and FixedUpdate times the contact, fires the kick
 * and starts the rise. ValueSet, the callback given to the executer in Start, then moves the pad
 * and advances step. A new firing has to wait until step is back at 0.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The moving top of a jump pad: once a wheel has stood on it for more than 0.2 s it kicks every
/// wheel on it up, rises 1.2 over 0.1 s, holds 0.2 s and sinks over 0.2 s, turning the scissor arms.
/// </summary>
public sealed class SpringPlatform : Behaviour
{
    public const float ContactToFire = 0.2f, RiseTime = 0.1f, PhaseTime = 0.2f, KickPerMass = 9.6f;

    public GameObject? springPartLeft;
    public GameObject? springPartRight;
    [NonSerialized] public ValueTimeExecuter? ve;
    [NonSerialized] public Vector3 oPos;
    public float height = 1.2f;
    [NonSerialized] public int step;
    [NonSerialized] public float dt;
    [NonSerialized] public List<GameObject> wheels = new();

    protected internal override void Start()
    {
        ve = ValueTimeUtil.CreateExecuter(0f, 1f, PhaseTime, ValueSet, false, true, null);
        ValueTimeUtil.AddValueTimeExecuter(gameObject, ve);
        oPos = transform.localPosition;
        height = 1.2f;
        Resources.Load<AudioClip>("Sound/trampoline");
    }

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        // One entry per wheel, since a duplicate would be kicked twice.
        if (other.CompareTag("Wheel") && !wheels.Contains(other.gameObject)) wheels.Add(other.gameObject);
    }

    protected internal override void OnTriggerExit2D(Collider2D other)
    {
        if (other.CompareTag("Wheel")) wheels.Remove(other.gameObject);
    }

    protected internal override void FixedUpdate()
    {
        // Contact time restarts from zero whenever the pad is empty or moving. It is counted for
        // the pad, not per wheel, so one wheel replacing another without a gap keeps it running.
        if (wheels.Count == 0 || step != 0)
        {
            dt = 0f;
            return;
        }
        dt += Time.deltaTime;
        if (dt <= ContactToFire) return;
        step = 1;
        if (ve != null)
        {
            // Rewinds the executer so the rise starts from its beginning and lasts 0.1 instead of
            // the usual phase time.
            ve.time = RiseTime;
            ve.passedTime = 0f;
            ve.isEnd = false;
        }
        dt = 0f;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.IsAlive()) continue;
            var rb = w.GetComponent<Rigidbody2D>();
            var parent = w.transform.parent;
            var carBody = parent != null ? parent.GetComponent<Rigidbody2D>() : null;
            if (rb == null || carBody == null) continue;
            // The impulse acts on the wheel but scales with the car body's mass: a body of mass 2
            // gives 19.2 per wheel.
            rb.AddForce(new Vector2(0f, KickPerMass * carBody.mass), ForceMode2D.Impulse);
        }
        SM.PlaySound("Sound/trampoline");
    }

    public void ValueSet(ValueTimeExecuter e, float p)
    {
        if (e.isEnd)
        {
            // Kept registered: the pad's one executer runs every phase of every firing.
            e.passedTime = 0f;
            e.isEnd = false;
            if (step == 0) return;
            step++;
            e.time = PhaseTime;
            // The end of sinking takes step from 3 to 4, which wraps to idle.
            if (step > 3) step = 0;
            return;
        }
        // Step 2 has no case, so the pad stays where the rise left it.
        switch (step)
        {
            case 0: e.passedTime = 0f; break;
            case 1: Move(p); break;
            case 3: Move(1f - p); break;
        }
    }

    private void Move(float q)
    {
        transform.localPosition = new Vector3(0f, oPos.Y + height * q, 0f);
        // Arm angle in degrees from the pad's lift: -90 at q = 0, and at q = 1 with height 1.2,
        // asin(0.8) - 90, about -36.9. The clamp keeps Asin from returning NaN for larger heights.
        float a = MathF.Asin(Math.Clamp(q * height * 0.5f / 0.75f, -1f, 1f)) * (180f / MathF.PI) - 90f;
        if (springPartLeft != null) springPartLeft.transform.localRotation = a;
        if (springPartRight != null) springPartRight.transform.localRotation = -a;
    }
}
