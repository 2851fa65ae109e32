using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The run camera: spawns the car, background and land, keeps the car inside a box around the
/// screen centre, animates zoom requests, and respawns the car on a revive.
/// </summary>
public sealed class MainCameraPlayerFollow : Behaviour, IStageFollow
{
    GameObject? IStageFollow.followed => player;
    Vector2 IStageFollow.revivePoint { get => revivePoint; set => revivePoint = value; }

    public GameObject? player;
    public float leftLimit = REVIVE_LEFT;
    public float rightLimit = REVIVE_RIGHT;
    public float topLimit = REVIVE_TOP;
    public float bottomLimit = REVIVE_BOTTOM;
    [NonSerialized] public float llp, rlp, tlp, blp;
    public GameObject? airTimeText;
    public GameObject? flipText;
    [NonSerialized] public Transform? cameraTrans, playerTrans;
    [NonSerialized] public Camera? camera;
    public Vector2 revivePoint;
    public bool isFollowPlayer = true;
    [NonSerialized] public float lastSize;
    [NonSerialized] public float vt;
    /// <summary>Look-ahead, flight zoom and landing shake on top of the box.</summary>
    [NonSerialized] public readonly CameraFeel feel = new();
    /// <summary>The view size the zoom requests animate; the camera shows it times the flight zoom.</summary>
    [NonSerialized] public float viewSize;
    [NonSerialized] private Vector3 _feelOffset;
    [NonSerialized] private PlayerControl? _control;
    [NonSerialized] private int _landingsSeen;
    [NonSerialized] private ParticleEmitter? _dust;

    public const float REVIVE_LEFT = 3.01f, REVIVE_RIGHT = -1.51f, REVIVE_TOP = 0.51f, REVIVE_BOTTOM = 0.43f;
    public const float CAR_Z = -3.5f;

    /// <summary>The run camera of the loaded run scene, for parts that need the car.</summary>
    public static MainCameraPlayerFollow? current { get; private set; }

    protected internal override void Awake() => current = this;

    protected internal override void OnDestroy()
    {
        // Another camera may already have taken the slot in its Awake, so only the present holder
        // clears it.
        if (current == this) current = null;
    }

    protected internal override void Start()
    {
        camera = GetComponent<Camera>();
        if (!player.IsAlive()) BuildRun();
        cameraTrans = transform;
        playerTrans = player.IsAlive() ? player!.transform : null;
        float size = camera?.orthographicSize ?? 5f;
        viewSize = size;
        GD.mainCameraViewSize = size;
        GD.mainCameraRestViewSize = size;
        lastSize = size;
        GD.mainCameraViewSizeAnimationTimeDelay = 1f;
        UpdateLimitPercent(lastSize);
    }

    private void BuildRun()
    {
        var car = SpawnCar(new Vector3(0, 0, CAR_Z));
        if (car == null) return;
        // A test drive from the editor may start anywhere on the course: the rear wheel on that point.
        if (CourseRun.startAt is { } at)
        {
            var (lx, ly, r) = RearWheel(car);
            car.transform.position = new Vector3(at.X - lx, at.Y - ly + r + 0.05f, CAR_Z);
            var p = transform.position;
            transform.position = new Vector3(at.X + REVIVE_LEFT, at.Y + p.Y, p.Z);
        }
        RunBuilder.BuildStage(transform, RunBuilder.SelectedPicId);
    }

    /// <summary>Clones the selected car, hands it this camera and the pop-ups, and follows its sign.</summary>
    private GameObject? SpawnCar(Vector3 position)
    {
        var car = RunBuilder.SpawnCar(RunBuilder.SelectedCarId, position);
        if (car == null) return null;
        player = RunBuilder.FollowTarget(car);
        HandOver(car);
        return car;
    }

    private void HandOver(GameObject car)
    {
        var head = car.GetComponentInChildren<PlayerHeadHit>(true);
        if (head != null) head.drawCamera = camera;
        var control = car.GetComponent<PlayerControl>();
        if (control != null)
        {
            control.airTimeTextSource = airTimeText;
            control.flipTextSource = flipText;
        }
        _control = control;
        _landingsSeen = control?.hardLandings ?? 0;
        feel.Reset();
    }

    public void UpdateLimitPercent(float size)
    {
        // Shares of the view size let the follow box grow and shrink with the zoom. Size 0 keeps
        // the former shares and avoids a division by zero.
        if (size == 0) return;
        llp = leftLimit / size;
        rlp = rightLimit / size;
        tlp = topLimit / size;
        blp = bottomLimit / size;
    }

    protected internal override void Update()
    {
        if (camera == null) return;
        // What the feel added last frame comes off first: the box and the zoom work on their own values,
        // and whatever else moved the camera (the crash's nudge) is kept.
        if (camera.orthographicSize != viewSize * _zoomShown) viewSize = camera.orthographicSize;
        float target = GD.mainCameraViewSize;
        if (viewSize != target)
        {
            vt += Time.deltaTime;
            float k = GD.mainCameraViewSizeAnimationTimeDelay > 0 ? MathF.Min(vt / GD.mainCameraViewSizeAnimationTimeDelay, 1f) : 1f;
            viewSize = lastSize + k * (target - lastSize);
        }
        else if (lastSize != target)
        {
            lastSize = target;
            vt = 0;
        }

        var cam = cameraTrans!.position - _feelOffset;
        float zoom = 1f;
        if (isFollowPlayer && player.IsAlive())
        {
            var p = player!.transform.position;
            float c = viewSize;
            float x = cam.X, y = cam.Y;
            if (x - p.X > c * llp) x = p.X + c * llp;
            else if (p.X - x > c * rlp) x = p.X - c * rlp;
            if (y - p.Y > c * blp) y = p.Y + c * blp;
            else if (p.Y - y > c * tlp) y = p.Y - c * tlp;
            cam = new Vector3(x, y, cam.Z);
            var shown = Feel(new Vector2(x, y), new Vector2(p.X, p.Y), c, out zoom);
            _feelOffset = new Vector3(shown.X - x, shown.Y - y, 0f);
        }
        else _feelOffset = Vector3.Zero;
        cameraTrans.position = cam + _feelOffset;
        _zoomShown = zoom;
        camera.orthographicSize = viewSize * zoom;
    }

    [NonSerialized] private float _zoomShown = 1f;

    /// <summary>Look-ahead, HUD clearance, flight zoom, shake and landing dust for this frame.</summary>
    private Vector2 Feel(Vector2 box, Vector2 p, float c, out float zoom)
    {
        var control = _control.IsAlive() ? _control : null;
        var body = control?.carBody;
        if (body == null)
        {
            zoom = 1f;
            return box;
        }
        if (control!.hardLandings != _landingsSeen)
        {
            _landingsSeen = control.hardLandings;
            feel.Landed(control.landingSpeed);
            Dust(control);
        }
        float half = c * (camera!.aspect > 0f ? camera.aspect : 16f / 9f);
        // The land under the right part of the screen, where the gauges, the boost and the gas pedal stand.
        float ahead = MathF.Min(LandAt(box.X + 0.3f * half, p.Y), LandAt(box.X + 0.8f * half, p.Y));
        bool flying = control.isInAir && control.inAirDelay > CameraFeel.AIR_ZOOM_AFTER;
        return feel.Step(Time.deltaTime, box, p, body.velocity, ahead, flying, GD.isGameOver, c, out zoom);
    }

    /// <summary>Height of the land at x (the top of whatever solid is there), NaN where none is found near the car.</summary>
    private static float LandAt(float x, float nearY)
    {
        var hit = Physics2D.Raycast(new Vector2(x, nearY + 25f), new Vector2(0f, -1f), 60f);
        return hit && hit.collider!.CompareTag("Land") ? hit.point.Y : float.NaN;
    }

    /// <summary>The template of the dust a hard landing raises at the wheels.</summary>
    public const string LANDING_DUST_PATH = "game/LandingDust";
    /// <summary>Landing speed (m/s down) from which the wheels raise dust: lower than the shake's, a thud shows before it shakes.</summary>
    public const float DUST_FROM = CameraFeel.SHAKE_FROM * 0.7f;

    /// <summary>A burst of dust at the feet of the wheels that came down hard, fanning out both ways along the land.</summary>
    private void Dust(PlayerControl control)
    {
        if (control.landingSpeed < DUST_FROM) return;
        if (!_dust.IsAlive())
        {
            var template = Resources.Load<GameObject>(LANDING_DUST_PATH);
            if (template == null) return;
            _dust = Instantiate(template).GetComponent<ParticleEmitter>();
            if (_dust == null) return;
        }
        var dust = _dust!;
        // The wheels that came down: those whose feet are near the lowest foot (one on its tail leaves the front in the air).
        float lowest = float.MaxValue;
        int wheels = 0;
        for (int i = 0; i < control.wheelBodys.Count; i++) lowest = MathF.Min(lowest, Foot(control.wheelBodys[i]));
        for (int i = 0; i < control.wheelBodys.Count; i++) if (Foot(control.wheelBodys[i]) < lowest + 0.3f) wheels++;
        int n = (int)Math.Clamp(control.landingSpeed * 1.6f, 8f, 28f) / Math.Max(1, wheels) + 2;
        for (int i = 0; i < control.wheelBodys.Count; i++)
        {
            var wheel = control.wheelBodys[i];
            float foot = Foot(wheel);
            if (foot >= lowest + 0.3f) continue;
            dust.transform.position = new Vector3(wheel.transform.position.X, foot + 0.05f, CAR_Z - 0.1f);
            dust.direction = new Vector2(-1f, 0.45f);
            dust.Emit(n - n / 2);
            dust.direction = new Vector2(1f, 0.45f);
            dust.Emit(n / 2);
        }
    }

    private static float Foot(Rigidbody2D wheel) => wheel.transform.position.Y - (wheel.GetComponent<CircleCollider2D>()?.radius ?? 0.3f);

    public void RevivePlayer()
    {
        GameRecorder.RecordStageRevive(GD.selectedStageIndex + 1);
        Vector2 point = revivePoint;
        if (point == Vector2.Zero && player.IsAlive())
        {
            var pp = player!.transform.position;
            point = new Vector2(pp.X, pp.Y + 1f);
        }
        var oldCar = player.IsAlive() ? player!.transform.parent?.gameObject ?? player : null;
        if (oldCar != null) Object.DestroyImmediate(oldCar);

        SM.ClearAllSounds();
        var stage = GD.StageConfig;
        if (stage != null && stage.PicID >= 0 && stage.PicID < GameStartInit.BGMs.Length)
            SM.PlayMusicWhenReady(GameStartInit.BGMs[stage.PicID], true);

        var car = SpawnCar(Vector3.Zero);
        if (car != null)
        {
            var (lx, ly, r) = RearWheel(car);
            car.transform.position = new Vector3(point.X - lx, point.Y - ly + r, CAR_Z);
        }
        playerTrans = player.IsAlive() ? player!.transform : null;
        isFollowPlayer = true;
        OilUpdater.useSpeed = OilUpdater.NORMAL_USE_SPEED;

        leftLimit = REVIVE_LEFT;
        rightLimit = REVIVE_RIGHT;
        topLimit = REVIVE_TOP;
        bottomLimit = REVIVE_BOTTOM;
        UpdateLimitPercent(GD.mainCameraViewSize);
    }

    /// <summary>The rearmost wheel (smallest joint anchor x; ties keep the earlier): its local position and radius.</summary>
    private static (float lx, float ly, float r) RearWheel(GameObject car)
    {
        WheelJoint2D? rear = null;
        foreach (var j in car.GetComponents<WheelJoint2D>())
            if (rear == null || j.anchor.X < rear.anchor.X) rear = j;
        // With no wheel joint or no connected body the zeros place the car's own origin on the
        // revive point.
        if (rear?.connectedBody == null) return (0, 0, 0);
        var wheel = rear.connectedBody.transform;
        var lp = wheel.localPosition;
        var circle = wheel.GetComponent<CircleCollider2D>();
        return (lp.X, lp.Y, circle?.radius ?? 0f);
    }
}
