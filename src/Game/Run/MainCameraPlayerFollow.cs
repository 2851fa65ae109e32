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

    public const float REVIVE_LEFT = 3.01f, REVIVE_RIGHT = -1.51f, REVIVE_TOP = 0.51f, REVIVE_BOTTOM = 0.43f;
    public const float CAR_Z = -3.5f;

    /// <summary>The run camera of the loaded run scene, for parts that need the car.</summary>
    public static MainCameraPlayerFollow? current { get; private set; }

    protected internal override void Awake() => current = this;

    protected internal override void OnDestroy()
    {
        if (current == this) current = null;
    }

    protected internal override void Start()
    {
        camera = GetComponent<Camera>();
        if (!player.IsAlive()) BuildRun();
        cameraTrans = transform;
        playerTrans = player.IsAlive() ? player!.transform : null;
        float size = camera?.orthographicSize ?? 5f;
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
    }

    public void UpdateLimitPercent(float size)
    {
        if (size == 0) return;
        llp = leftLimit / size;
        rlp = rightLimit / size;
        tlp = topLimit / size;
        blp = bottomLimit / size;
    }

    protected internal override void Update()
    {
        if (camera == null) return;
        float target = GD.mainCameraViewSize;
        if (camera.orthographicSize != target)
        {
            vt += Time.deltaTime;
            float k = GD.mainCameraViewSizeAnimationTimeDelay > 0 ? MathF.Min(vt / GD.mainCameraViewSizeAnimationTimeDelay, 1f) : 1f;
            camera.orthographicSize = lastSize + k * (target - lastSize);
        }
        else if (lastSize != target)
        {
            lastSize = target;
            vt = 0;
        }

        if (!isFollowPlayer || !player.IsAlive()) return;
        var cam = cameraTrans!.position;
        var p = player!.transform.position;
        float c = camera.orthographicSize;
        float x = cam.X, y = cam.Y;
        if (x - p.X > c * llp) x = p.X + c * llp;
        else if (p.X - x > c * rlp) x = p.X - c * rlp;
        if (y - p.Y > c * blp) y = p.Y + c * blp;
        else if (p.Y - y > c * tlp) y = p.Y - c * tlp;
        cameraTrans.position = new Vector3(x, y, cam.Z);
    }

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
            SM.PlayMusic(GameStartInit.BGMs[stage.PicID], true);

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
        if (rear?.connectedBody == null) return (0, 0, 0);
        var wheel = rear.connectedBody.transform;
        var lp = wheel.localPosition;
        var circle = wheel.GetComponent<CircleCollider2D>();
        return (lp.X, lp.Y, circle?.radius ?? 0f);
    }
}
