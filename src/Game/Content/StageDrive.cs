using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// "StageDrive": the selected car on the selected stage's land and background, gas held and fuel
/// topped up, with a plain follow camera. For looking at and soaking the land of a stage.
/// </summary>
public sealed class StageDrive : Behaviour
{
    /// <summary>Spawn height above the land under the start, so the car drops onto its wheels.</summary>
    public float spawnHeight = 0.3f;
    /// <summary>Camera speed when no car can be loaded.</summary>
    public float flySpeed = 15f;

    /// <summary>Where the car starts along the land (VANTREL_DRIVE_START), to look at a stage further on.</summary>
    public float startX;

    [NonSerialized] private Transform? _follow;
    [NonSerialized] private LandPhysicCreate? _land;
    [NonSerialized] private bool _carPending;
    [NonSerialized] private bool _seekFeature;

    /// <summary>Flies ahead until the land holds a feature object and starts the car a little before it.</summary>
    private void SeekFeature()
    {
        _seekFeature = false;
        var roots = new List<GameObject>();
        var pos = transform.position;
        for (float x = pos.X; x < 5000f; x += 40f)
        {
            transform.position = new Vector3(x, pos.Y, pos.Z);
            _land!.CheckAndUpdateDraw();
            SceneManager.GetActiveScene().GetRootGameObjects(roots);
            foreach (var go in roots)
            {
                bool feature = go.activeSelf && go.name != "tmpPlatform" && (go.GetComponent<DisposeChecker>() != null || go.GetComponent<HingeJoint2D>() != null);
                if (!feature) continue;
                startX = go.transform.position.X - 9f;
                Log.Info("StageDrive: feature " + go.name + " at x = " + go.transform.position.X.ToString("0.0", CultureInfo.InvariantCulture));
                transform.position = new Vector3(startX, pos.Y, pos.Z);
                _land.CheckAndUpdateDraw();
                return;
            }
        }
    }

    public static void Register()
    {
        SceneCatalog.Register("StageDrive", static () =>
        {
            GM.I();   // the saved data first, then --car and --stage over it
            QuickStart.ApplyOnce();
            var cam = SceneKit.MainCamera(0, 5f, new Color(0.19f, 0.30f, 0.47f));
            var camGo = cam.gameObject;
            camGo.AddComponent<StageDrive>();
            // The run screen's gauges and trap warning, to see them over the land as in a run.
            RunHud.Build(UiKit.Canvas("RunCanvas", 10).transform);
        });
    }

    /// <summary>The floor pieces of a hand-built stage, in world coordinates; null on generated land.</summary>
    [NonSerialized] private List<Vector2>? _floor;

    protected internal override void Start()
    {
        int picid = RunBuilder.SelectedPicId;
        _land = RunBuilder.BuildStage(transform, picid);
        if (_land == null && StagePieceData.IsHandBuilt(picid))
        {
            _floor = new List<Vector2>();
            foreach (var piece in StagePieceData.LoadStage(picid))
                if (!piece.isUpSide)
                    foreach (var p in piece.points) _floor.Add(p + piece.position);
        }
        var start = Environment.GetEnvironmentVariable("VANTREL_DRIVE_START");
        _seekFeature = start == "feature";
        if (float.TryParse(start, NumberStyles.Float, CultureInfo.InvariantCulture, out float sx) && sx > 0)
            startX = sx;
        transform.position = new Vector3(startX, 0, transform.position.Z);
        _carPending = true;
    }

    /// <summary>The car goes in once the land under its start exists.</summary>
    private void SpawnCar()
    {
        _carPending = false;
        var pts = _land?.landPoints ?? _floor!;
        float y = 0f;
        for (int i = 1; i < pts.Count; i++)
            if (pts[i].X >= startX) { y = MathF.Max(pts[i].Y, pts[i - 1].Y); break; }
        var c = RunBuilder.SpawnCar(RunBuilder.SelectedCarId, new Vector3(startX, y + spawnHeight, MainCameraPlayerFollow.CAR_Z));
        if (c != null) _follow = RunBuilder.FollowTarget(c).transform;
    }

    protected internal override void FixedUpdate()
    {
        GD.isMovingFront = true;
        GD.isGameOver = false;
        GD.oil = GD.oilMax;
    }

    protected internal override void LateUpdate()
    {
        var pos = transform.position;
        if (_seekFeature && _land != null && _land.landPoints.Count > 0) SeekFeature();
        if (_carPending && (_land != null && _land.landPoints.Count > 0 || _floor != null)) SpawnCar();
        if (_follow != null && _follow.IsAlive())
        {
            var f = _follow.position;
            transform.position = new Vector3(f.X + 3f, f.Y + 1f, pos.Z);
        }
        else transform.position = new Vector3(pos.X + flySpeed * Time.deltaTime, pos.Y, pos.Z);
        GD.runingLength = MathF.Max(GD.runingLength, transform.position.X);
    }

    protected internal override void OnDestroy()
        => Log.Info("StageDrive: reached x = " + transform.position.X.ToString("0.0", CultureInfo.InvariantCulture)
                    + (_follow != null ? " following the car" : " flying"));
}
