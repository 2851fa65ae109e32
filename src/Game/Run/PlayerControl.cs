using System.Globalization;
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The car's controller: pedals to wheel spin, tilt in the air, air-time and flip rewards, the
/// stuck-on-the-roof check and the engine sound. Lives exactly as long as its car.
/// </summary>
public sealed class PlayerControl : Behaviour, IStageCar
{
    void IStageCar.EndRunAsCrash() => gameObject.GetComponentInChildren<PlayerHeadHit>(true)?.GameEndCall();

    public Rigidbody2D? carBody;
    [NonSerialized] public List<Rigidbody2D> wheelBodys = new();
    [NonSerialized] public List<WheelOnLandCheck> wheelOnLandChecks = new();
    [NonSerialized] public List<GameObject> wheels = new();
    public GameObject? airTimeTextSource;
    [NonSerialized] public Text? airTimeText;
    public GameObject? flipTextSource;
    [NonSerialized] public Text? flipText;
    public float motorAppendSpeed = 1000f;
    public float motorMaxSpeed = 2000f;
    [NonSerialized] public bool isInAir;
    [NonSerialized] public float inAirDelay;
    public float inAirDelayCheck = 0.2f;
    [NonSerialized] public float lastLandRotation;
    [NonSerialized] public float airGravityScale = 1f;
    [NonSerialized] public float landOnGravityScale = 1f;
    public float airBodyRotationValue = 120f;
    [NonSerialized] public AudioSource? engineSound;
    [NonSerialized] public float deadCheckRotationTmp;
    [NonSerialized] public float landDeadCheckDelay;
    [NonSerialized] public bool isCarBodyOnLand;
    [NonSerialized] public bool isBreakSoundPlayed;
    [NonSerialized] public StringBuilder airTimeSb = new(64);

    /// <summary>Landings after a flight (over 0.3 s), and the last one's downward speed in m/s: the camera's shake and dust read them.</summary>
    [NonSerialized] public int hardLandings;
    [NonSerialized] public float landingSpeed;
    /// <summary>Downward speed at the end of the last physics step, before this step's contacts stopped it.</summary>
    [NonSerialized] private float _fallSpeed;

    /// <summary>Coins paid for air time and flips in this process (the run report reads them).</summary>
    public static int airTimeRewardsPaid, flipRewardsPaid;

    public const string WHEEL_MATERIAL_NAME = "wheellll";

    /// <summary>
    /// Nose-up angle from which a car on its rear wheel alone stands on its tail: the gas no longer
    /// drives the wheels there, so the wheelie falls back (under 90°) or goes over (past it)
    /// instead of locking upright.
    /// </summary>
    public const float TAIL_LIMIT = 65f;

    /// <summary>Forward speed under which a car on its tail is crawling: faster, it is being kicked up a ramp's lip and keeps its drive.</summary>
    public const float TAIL_CRAWL = 5f;

    /// <summary>Share of the wheel spin kept each physics step while the car stands on its tail with the gas held.</summary>
    public const float TAIL_SPIN_KEEP = 0.85f;

    /// <summary>Past this tilt either way the car lies on its roof: touching land with the body, it is stuck even with a wheel down.</summary>
    public const float ROOF_DOWN = 80f;

    /// <summary>
    /// Degrees above its flight path to which a gas held since the take-off lifts the nose; as the path
    /// falls the nose comes down with it, to level and no further. A driver who simply keeps the gas down
    /// lands on the rear wheels however long the flight (an upgraded car's flights are longer); a press
    /// made in the air tilts at the full rate, on over the top for a flip.
    /// </summary>
    public const float HELD_GAS_NOSE_UP = 35f;

    /// <summary>Tilt rate, in degrees/s per degree off its aim, with which the held gas steers the nose there.</summary>
    public const float HELD_GAS_STEER = 10f;

    /// <summary>The gas has stayed down since the wheels last touched the land.</summary>
    [NonSerialized] public bool gasHeldFromLand;

    [NonSerialized] private float _wheelFriction, _wheelBounciness;
    [NonSerialized] private updateValue? _airSuccess, _airFail, _flip;
    [NonSerialized] private RM.GameObjectInit? _popupInit;
    [NonSerialized] private readonly List<WheelJoint2D> _joints = new();
    /// <summary>Indexes in <see cref="wheelBodys"/> of the rearmost and foremost wheel (by joint anchor).</summary>
    [NonSerialized] private int _rear = -1, _front = -1;

    protected internal override void Start()
    {
        _airSuccess = VeUpdateAirTextSuccess;
        _airFail = VeUpdateAirTextFaild;
        _flip = VeUpdateFlipText;
        _popupInit = PopupCloneInit;

        gameObject.GetComponents(_joints);
        float rearX = 0f, frontX = 0f;
        foreach (var joint in _joints)
        {
            var body = joint.connectedBody;
            if (body == null) continue;
            if (_rear < 0 || joint.anchor.X < rearX) { _rear = wheelBodys.Count; rearX = joint.anchor.X; }
            if (_front < 0 || joint.anchor.X > frontX) { _front = wheelBodys.Count; frontX = joint.anchor.X; }
            wheels.Add(body.gameObject);
            wheelBodys.Add(body);
            wheelOnLandChecks.Add(body.GetComponent<WheelOnLandCheck>()!);
        }
        if (carBody != null) lastLandRotation = carBody.rotation;
        InitCarPartValues();
        GD.moveSpeedMax = motorMaxSpeed * 1.3f;

        foreach (var source in new[] { airTimeTextSource, flipTextSource })
        {
            if (source == null) continue;
            source.SetActive(false);
            RM.CheckNotThenCreateGameObjectInstancePool(source, 2, _popupInit);
        }

        engineSound = SM.PlaySound("Sound/engine");
        if (engineSound != null) engineSound.loop = true;
        Log.Info("EngineSound.Start. PlayerControl." + (engineSound?.GetHashCode() ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    private static void PopupCloneInit(GameObject go, GameObject goSource)
    {
        go.transform.SetParent(goSource.transform.parent, false);
        var src = goSource.GetComponent<RectTransform>();
        var dst = go.GetComponent<RectTransform>();
        if (src != null && dst != null) dst.anchoredPosition = src.anchoredPosition;
        go.transform.localScale = Vector3.One;
    }

    public void InitCarPartValues()
    {
        OilUpdater.useSpeed = OilUpdater.NORMAL_USE_SPEED;
        var stage = CM.GetConfig<ConfigStage>(GD.selectedStageIndex + 1);
        if (stage != null) Physics2D.gravity = new Vector2(0, -stage.Gravity);

        int carId = GD.selectedCarIndex + 1;
        var car = CM.GetConfig<ConfigCar>(carId);
        if (car != null)
        {
            motorMaxSpeed = car.Speed;
            motorAppendSpeed = car.SpeedAppend;
            airBodyRotationValue = car.AirRotation;
            airGravityScale = car.AirGravity;
            landOnGravityScale = car.LandGravity;
            GD.oilMax = car.Oil;
            _wheelFriction = car.WheelFriction;
            _wheelBounciness = car.WheelBounciness;
        }

        var up = ConfigLevelUp.GetCarLevelAppendConfig(carId);
        if (up != null)
        {
            motorMaxSpeed += up.ValueSpeed;
            GD.oilMax += up.ValueOil;
            airBodyRotationValue += up.ValueRotation;
            airGravityScale += up.ValueAirGravity;
            landOnGravityScale += up.ValueLandGravity;
            _wheelFriction += up.ValueWheelFriction;
        }
        else if (carId - 1 < GD.carLevel.Length && GD.carLevel[carId - 1] > 0)
        {
            Log.Error("未找到 car[" + carId.ToString(CultureInfo.InvariantCulture) + "] 等级["
                + (GD.carLevel[carId - 1] + 1).ToString(CultureInfo.InvariantCulture) + "] 的升级配置");
        }

        var material = new PhysicsMaterial2D(WHEEL_MATERIAL_NAME) { friction = _wheelFriction, bounciness = _wheelBounciness };
        foreach (var wheel in wheelBodys)
        {
            wheel.sharedMaterial = material;
            var circle = wheel.GetComponent<CircleCollider2D>();
            if (circle != null) circle.sharedMaterial = material;
        }
        GD.oil = GD.oilMax;
        if (carBody != null) carBody.drag = 0.5f;
    }

    protected internal override void OnCollisionStay2D(Collision2D collision)
    {
        if (collision.collider.CompareTag("Land")) isCarBodyOnLand = true;
    }

    protected internal override void OnCollisionExit2D(Collision2D collision)
    {
        if (collision.collider.CompareTag("Land")) isCarBodyOnLand = false;
    }

    /// <summary>One physics step, in order: run over, contact, landing or flight, air threshold, flips, stuck check, gravity, pedals, engine pitch, wheel speed.</summary>
    protected internal override void FixedUpdate()
    {
        if (carBody == null) return;
        float dt = Time.fixedDeltaTime;
        if (GD.isGameOver)
        {
            StepRunOver();
            return;
        }
        bool grounded = StepContact(out bool wheelOnLand);
        if (grounded) StepLanding();
        else
        {
            StepAirborne(dt);
            wheelOnLand = false;
        }
        StepAirThreshold();
        StepFlipCount();
        StepStuckCheck(wheelOnLand, dt);
        if (grounded) gasHeldFromLand = GD.isMovingFront;
        else if (!GD.isMovingFront) gasHeldFromLand = false;
        StepGravity();
        if (GD.isMovingFront || GD.isMovingBack) StepPedals(dt);
        StepEnginePitch();
        PublishWheelSpeed();
        _fallSpeed = -carBody.velocity.Y;
    }

    /// <summary>The run ended: a flight in progress fails (no pay), the engine falls silent.</summary>
    private void StepRunOver()
    {
        if (airTimeText.IsAlive())
        {
            StartPopupAnimation(airTimeText!.gameObject, _airFail!);
            airTimeText = null;
            inAirDelay = 0;
        }
        PublishWheelSpeed();
        StopEngineSound();
    }

    /// <summary>Grounded when a wheel or, failing that, the body touches land; <paramref name="wheelOnLand"/> tells which.</summary>
    private bool StepContact(out bool wheelOnLand)
    {
        isInAir = false;
        wheelOnLand = false;
        for (int i = 0; i < wheelOnLandChecks.Count; i++)
            if (wheelOnLandChecks[i] != null && wheelOnLandChecks[i].isOnLand) { wheelOnLand = true; break; }
        return wheelOnLand || isCarBodyOnLand;
    }

    /// <summary>Back on land: a flight of a second or more pays, and the landing thumps with the flight's length.</summary>
    private void StepLanding()
    {
        if (inAirDelay >= 1f && airTimeText.IsAlive())
        {
            StartPopupAnimation(airTimeText!.gameObject, _airSuccess!);
            int reward = CalcAirTimeCoin(inAirDelay);
            PayReward(reward);
            airTimeRewardsPaid += reward;
            RunCoins.airTime += reward;
            GD.TaskAchieveValueAppend(TaskType.AirTime, (int)inAirDelay);
        }
        if (inAirDelay > 0.3f)
        {
            hardLandings++;
            landingSpeed = _fallSpeed;
            var land = SM.PlaySound("Sound/trampoline");
            if (land != null) land.volume = MathF.Min((inAirDelay - 0.2f) * 0.5f, 1f);
        }
        inAirDelay = 0;
        airTimeText = null;
    }

    private void StepAirborne(float dt)
    {
        isInAir = true;
        inAirDelay += dt;
    }

    /// <summary>Airborne only after 0.2 s without land; from 1 s the air-time pop-up shows and counts.</summary>
    private void StepAirThreshold()
    {
        if (inAirDelay < inAirDelayCheck) isInAir = false;
        else if (inAirDelay >= 1f)
        {
            if (!airTimeText.IsAlive() && airTimeTextSource != null)
                airTimeText = RM.GetCopyFromPool(airTimeTextSource).GetComponent<Text>();
            UpdateAirTimeText();
        }
    }

    /// <summary>A full turn either way from the reference pays a flip, on land or in the air.</summary>
    private void StepFlipCount()
    {
        float rotation = carBody!.rotation;
        if (MathF.Abs(rotation - lastLandRotation) <= 360f) return;
        lastLandRotation = rotation - rotation % 360f;
        ShowRotateFlipText();
        int reward = CalcFlipRewardCoin(1);
        PayReward(reward);
        flipRewardsPaid += reward;
        RunCoins.flips += reward;
        GD.TaskAchieveValueAppend(TaskType.RotateCount, 1);
    }

    /// <summary>Coins earned by driving go to the balance and to this run's count alike.</summary>
    private static void PayReward(int coins)
    {
        if (CourseRun.paysRewards) GD.coin.Add(coins);
        GD.coinInGame += coins;
    }

    /// <summary>
    /// Lying on the roof or side without rocking for 5 s drains the tank fast, and the empty tank ends
    /// the run. A car on its roof counts even with one wheel touching: it cannot drive on from there.
    /// </summary>
    private void StepStuckCheck(bool wheelOnLand, float dt)
    {
        float rotation = carBody!.rotation;
        if ((!wheelOnLand || IsRoofDown()) && isCarBodyOnLand)
        {
            if (MathF.Abs(deadCheckRotationTmp - rotation) < 5f)
            {
                landDeadCheckDelay += dt;
                if (landDeadCheckDelay > 5f) OilUpdater.useSpeed = OilUpdater.STUCK_USE_SPEED;
            }
            else
            {
                deadCheckRotationTmp = rotation;
                landDeadCheckDelay = 0;
            }
        }
        else if (landDeadCheckDelay > 0) landDeadCheckDelay = 0;
    }

    /// <summary>The body tilted past <see cref="ROOF_DOWN"/> either way.</summary>
    public bool IsRoofDown() => MathF.Abs(Tilt(carBody!.rotation)) > ROOF_DOWN;

    /// <summary>An angle in degrees folded into (-180, 180].</summary>
    public static float Tilt(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        else if (degrees <= -180f) degrees += 360f;
        return degrees;
    }

    /// <summary>On the rear wheel alone, crawling, with the nose up past <see cref="TAIL_LIMIT"/> from the land under that wheel.</summary>
    public bool IsOnItsTail()
    {
        if (_rear < 0 || _front == _rear || isInAir) return false;
        return wheelOnLandChecks[_rear] != null && wheelOnLandChecks[_rear].isOnLand
            && wheelOnLandChecks[_front] != null && !wheelOnLandChecks[_front].isOnLand
            && Tilt(carBody!.rotation - wheelOnLandChecks[_rear].landSlope) > TAIL_LIMIT && carBody!.velocity.X < TAIL_CRAWL;
    }

    /// <summary>Air gravity on body and wheels in flight; land gravity on the wheels otherwise (the body keeps its last scale).</summary>
    private void StepGravity()
    {
        if (isInAir)
        {
            carBody!.gravityScale = airGravityScale;
            for (int i = 0; i < wheelBodys.Count; i++) wheelBodys[i].gravityScale = airGravityScale;
        }
        else
        {
            for (int i = 0; i < wheelBodys.Count; i++) wheelBodys[i].gravityScale = landOnGravityScale;
        }
    }

    /// <summary>
    /// Gas spins the wheels forward (negative) and the brake backward; both first stop a car rolling
    /// the other way on land. In the air the pedal tilts the body: gas nose up, brake nose down. Gas
    /// wins when both are held.
    /// </summary>
    private void StepPedals(float dt)
    {
        float vx = carBody!.velocity.X;
        // dir is the sign of the wheel spin this pedal drives toward: -1 forward, +1 backward.
        float dir = GD.isMovingFront ? -1f : 1f;
        bool rollingAgainst = dir < 0f ? vx < -0.5f : vx > 0.5f;
        // Standing on its tail the gas lets go of the wheels and they drag, as a rider's touch of the
        // brake does: the nose comes down (or, past upright, the car goes over).
        bool onTail = dir < 0f && IsOnItsTail();
        float tilt = isInAir ? -dir * AirTiltRate(dir < 0f && gasHeldFromLand) : 0f;
        for (int i = 0; i < wheelBodys.Count; i++)
        {
            var wheel = wheelBodys[i];
            if (rollingAgainst && !isInAir)
            {
                wheel.angularVelocity = 0;
                PlayBreakSoundOnce();
            }
            else
            {
                isBreakSoundPlayed = false;
                float spin = dir * wheel.angularVelocity;
                if (onTail) wheel.angularVelocity *= TAIL_SPIN_KEEP;
                else if (spin < motorMaxSpeed)
                    wheel.angularVelocity = dir * MathF.Min(spin + motorAppendSpeed * dt * 20f, motorMaxSpeed);
            }
            if (isInAir) carBody.angularVelocity = tilt;
        }
    }

    /// <summary>
    /// The tilt rate a pedal gives in the air: <see cref="airBodyRotationValue"/>, but for a gas held since
    /// the take-off, which steers the nose (at no more than that rate, down as well as up) to
    /// <see cref="HELD_GAS_NOSE_UP"/> above the flight path or to level, whichever is higher.
    /// </summary>
    public float AirTiltRate(bool heldFromLand)
    {
        if (!heldFromLand) return airBodyRotationValue;
        var v = carBody!.velocity;
        float path = v.X > 0.5f ? MathF.Atan2(v.Y, v.X) * (180f / MathF.PI) : 0f;
        float aim = MathF.Max(path + HELD_GAS_NOSE_UP, 0f);
        return Math.Clamp(HELD_GAS_STEER * (aim - Tilt(carBody.rotation)), -airBodyRotationValue, airBodyRotationValue);
    }

    /// <summary>High while a pedal is held, otherwise the wheel-speed share with an idle floor.</summary>
    private void StepEnginePitch()
    {
        if (engineSound == null) return;
        engineSound.pitch = BoxBoostUpdater.value > 0
            ? BoxBoostUpdater.value * 1.3f + 1f
            : MathF.Max(0.4f, BoxRPMUpdater.value);
    }

    private void PublishWheelSpeed()
    {
        if (wheelBodys.Count > 0) GD.moveSpeed = wheelBodys[0].angularVelocity;
    }

    private void PlayBreakSoundOnce()
    {
        if (isBreakSoundPlayed) return;
        isBreakSoundPlayed = true;
        SM.PlaySound("Sound/Break");
    }

    /// <summary>The air-time reward for a flight of <paramref name="airTimeDelay"/> seconds.</summary>
    public static int CalcAirTimeCoin(float airTimeDelay)
    {
        float t = airTimeDelay;
        if (t < 1f) return 0;
        if (t <= 2f) return 100 + 50 * Steps(t, 1f);
        if (t <= 3f) return 350 + 100 * Steps(t, 2f);
        if (t <= 4f) return 850 + 200 * Steps(t, 3f);
        return 2000 + 500 * Steps(t, 3f);   // offset 3, not 4: a flight just over 4 s pays 4500
    }

    private static int Steps(float t, float offset) => (int)((t - offset) / 0.2f);

    private static string AirTimeLabel(float t) =>
        t <= 2f ? "AirTime: {0:0.00}s \nFeel the wind +{1} COIN" : t <= 3f ? "AirTime: {0:0.00}s \nTouch the wind +{1} COIN"
        : t <= 4f ? "AirTime: {0:0.00}s \nFly with the wind +{1} COIN" : "AirTime: {0:0.00}s \nRide the wind +{1} COIN";

    public static int CalcFlipRewardCoin(int flipCount) => flipCount * 1000;

    public void UpdateAirTimeText()
    {
        if (!airTimeText.IsAlive()) return;
        airTimeSb.Clear();
        Localization.AppendFormat(airTimeSb, AirTimeLabel(inAirDelay), inAirDelay, CalcAirTimeCoin(inAirDelay));
        airTimeText!.SetText(airTimeSb);
    }

    public void ShowRotateFlipText()
    {
        if (flipTextSource == null) return;
        flipText = RM.GetCopyFromPool(flipTextSource).GetComponent<Text>();
        if (flipText == null) return;
        flipText.text = "Flip +1000 COIN";
        StartPopupAnimation(flipText.gameObject, _flip!);
    }

    private static void StartPopupAnimation(GameObject popup, updateValue callback)
        => ValueTimeUtil.AddValueTimeExecuter(popup, ValueTimeUtil.DefaultZero2OneExecuter(0.2f, callback));

    public void VeUpdateAirTextSuccess(ValueTimeExecuter ve, float p) => AnimatePopup(ve, p, airTimeTextSource, false, false);
    public void VeUpdateAirTextFaild(ValueTimeExecuter ve, float p) => AnimatePopup(ve, p, airTimeTextSource, true, false);
    public void VeUpdateFlipText(ValueTimeExecuter ve, float p) => AnimatePopup(ve, p, flipTextSource, false, true);

    // Phase 0 holds for 1 s, phase 1 fades over 0.2 s, then the clone goes back to its pool.
    private void AnimatePopup(ValueTimeExecuter ve, float p, GameObject? source, bool failed, bool isFlip)
    {
        var go = ve.target;
        if (!go.IsAlive()) return;
        var text = go!.GetComponent<Text>();
        if (ve.userObject == null)
        {
            ve.userObject = PhaseHold;
            ve.time = 1f;
            if (failed && text != null) text.color = new Color(1, 0, 0, 1);
        }
        int phase = ReferenceEquals(ve.userObject, PhaseFade) ? 1 : 0;
        if (phase == 0)
        {
            bool superseded = isFlip && !ReferenceEquals(flipText, text);
            if (ve.isEnd || superseded)
            {
                ve.userObject = PhaseFade;
                ve.time = 0.2f;
                ve.passedTime = 0;
                ve.isEnd = false;
            }
            return;
        }

        if (!ve.isEnd)
        {
            float s = 1f + 0.05f * p;
            go.transform.localScale = new Vector3(s, s, 1f);
            if (text != null) text.color = text.color with { a = 1f - p };
            return;
        }
        go.transform.localScale = Vector3.One;
        if (text != null) text.color = failed ? Color.white : text.color with { a = 1f };
        if (source != null && RM.IsCatchThePoolOfGameObject(source)) RM.ReturnCopyOfPool(source, go);
    }

    // Boxed once: the phase lives in the executer's user object.
    private static readonly object PhaseHold = 0;
    private static readonly object PhaseFade = 1;

    private void StopEngineSound()
    {
        if (engineSound == null || !engineSound.isPlaying) return;
        engineSound.loop = false;
        engineSound.Stop();
    }

    protected internal override void OnDestroy()
    {
        if (engineSound == null) return;
        engineSound.loop = false;
        engineSound.Stop();
    }
}
