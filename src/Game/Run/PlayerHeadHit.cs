using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// On the driver's head: a head strike on the land ends the run as a crash (loose driver, zoom in,
/// dialog 4 s later); <see cref="GameWinCall"/> ends it as a win (dialog 0.4 s later). Every way a
/// run ends by the car itself (head, dead zone, trap, win zone) comes through here.
/// </summary>
public sealed class PlayerHeadHit : Behaviour
{
    /// <summary>Seconds of crash camera before the dialog timer starts.</summary>
    public const float CRASH_CAMERA_TIME = 2f;
    public const float CRASH_DIALOG_DELAY = 2f;
    public const float WIN_DIALOG_DELAY = 0.4f;
    public const float CRASH_VIEW_SIZE = 2f;
    /// <summary>The view size the crash camera's follow box is measured against.</summary>
    public const float CRASH_LIMIT_REFERENCE = 3f;

    [NonSerialized] public Camera? drawCamera;
    /// <summary>Template of the end-of-run dialog (the revive offer); the game's own when the car names none.</summary>
    public GameObject? gameEndDialog;

    public const string GAME_END_DIALOG_PATH = "dialog/ReviveDialog";
    /// <summary>The red flash over the screen at a crash.</summary>
    public const string HIT_FLASH_PATH = "dialog/HitFlash";
    public GameObject? hand;
    public GameObject? leg;
    public bool isHitBrokenTheBodyJoint = true;
    [NonSerialized] public HingeJoint2D? handJoint, legJoint, bodyJoint;
    [NonSerialized] public bool isNeedShowGameOver;
    [NonSerialized] public float showDelay;

    [NonSerialized] private updateValue? _cameraValueSet;
    [NonSerialized] private readonly List<HingeJoint2D> _hinges = new();

    protected internal override void Start()
    {
        _cameraValueSet = CameraValueSet;
        handJoint = hand != null ? CarJointOn(hand) : null;
        legJoint = leg != null ? CarJointOn(leg) : null;
        bodyJoint = null;
        for (var t = transform; t != null; t = t.parent)
        {
            var found = CarJointOn(t.gameObject);
            if (found != null) bodyJoint = found;
        }
    }

    /// <summary>The last hinge on <paramref name="go"/> that holds it to the car root ("PlayerCar..."), or null.</summary>
    private HingeJoint2D? CarJointOn(GameObject go)
    {
        HingeJoint2D? found = null;
        _hinges.Clear();
        go.GetComponents(_hinges);
        foreach (var h in _hinges)
        {
            var other = h.connectedBody;
            if (other != null && other.gameObject.name.StartsWith("PlayerCar", StringComparison.Ordinal)) found = h;
        }
        _hinges.Clear();
        return found;
    }

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.collider.CompareTag("Land")) GameEndCall();
    }

    /// <summary>The head of the car the run camera follows, or null when no car is out.</summary>
    public static PlayerHeadHit? OfCurrentCar()
    {
        var player = MainCameraPlayerFollow.current?.player;
        return player.IsAlive() ? player!.GetComponentInChildren<PlayerHeadHit>(true) : null;
    }

    /// <summary>Ends the run as a loss: hit sound, zoom in on a limp driver, the dialog 4 s later.</summary>
    public void GameEndCall()
    {
        if (GD.isGameOver) return;
        GD.isGameOver = true;
        SM.GetMusic()?.Stop();
        SM.PlaySound(GD.SE_HIT);
        if (Resources.Load<GameObject>(HIT_FLASH_PATH) is { } flash) Instantiate(flash);
        _cameraValueSet ??= CameraValueSet;
        var ve = ValueTimeUtil.CreateExecuter(0f, 1f, CRASH_CAMERA_TIME, _cameraValueSet, true, false, null);
        ValueTimeUtil.AddValueTimeExecuter(gameObject, ve);
        GD.mainCameraViewSize = CRASH_VIEW_SIZE;
        GD.mainCameraViewSizeAnimationTimeDelay = CRASH_CAMERA_TIME;

        if (handJoint != null) handJoint.enabled = false;
        if (legJoint != null) legJoint.enabled = false;
        if (bodyJoint != null && isHitBrokenTheBodyJoint)
        {
            bodyJoint.enabled = false;
            _hinges.Clear();
            bodyJoint.gameObject.GetComponentsInChildren(true, _hinges);
            foreach (var h in _hinges) h.useLimits = false;
            _hinges.Clear();
        }
        Log.Info("PlayerHeadHit: crash (" + gameObject.name + ")");
        GD.Save();
    }

    /// <summary>Ends the run as a win: no revive offer, the results 0.4 s later.</summary>
    public void GameWinCall()
    {
        if (GD.isGameOver) return;
        GD.isGameOver = true;
        GD.isGameWinEnd = true;
        CourseRun.Finished();
        isNeedShowGameOver = true;
        showDelay = WIN_DIALOG_DELAY;
        Log.Info("PlayerHeadHit: win (" + gameObject.name + ")");
        GD.Save();
    }

    /// <summary>The crash camera: the follow box shrinks onto the car while the view zooms in.</summary>
    public void CameraValueSet(ValueTimeExecuter ve, float p)
    {
        var cam = drawCamera;
        if (cam != null)
        {
            var pos = cam.transform.position;
            cam.transform.position = new Vector3(pos.X - 0.001f, pos.Y, pos.Z);
            var follow = cam.GetComponent<MainCameraPlayerFollow>();
            if (follow != null)
            {
                follow.leftLimit *= 0.9f;
                follow.rightLimit *= 0.9f;
                follow.topLimit *= 0.9f;
                follow.bottomLimit *= 0.9f;
                follow.UpdateLimitPercent(CRASH_LIMIT_REFERENCE);
            }
        }
        if (!ve.isEnd) return;
        isNeedShowGameOver = true;
        showDelay = CRASH_DIALOG_DELAY;
    }

    protected internal override void Update()
    {
        if (!isNeedShowGameOver) return;
        showDelay -= Time.unscaledDeltaTime;
        if (showDelay > 0f) return;
        isNeedShowGameOver = false;
        if (gameEndDialog == null) gameEndDialog = Resources.Load<GameObject>(GAME_END_DIALOG_PATH);
        if (gameEndDialog != null) Dialogs.Open(gameEndDialog);
        else Log.Warning("PlayerHeadHit has no end-of-run dialog: the run stays over");
    }
}
