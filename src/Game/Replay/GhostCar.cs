using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The ghost of a recorded run: a translucent car following that run's track step for step, with a
/// marker saying how far ahead or behind it is, in metres and in seconds at the same distance. On its
/// own seed the land is the very land it was recorded on, so it drives exactly where it drove; on
/// another seed (an ordinary run racing the best of its car and stage) it rides this run's land at the
/// height and tilt it had over its own. Pictures only: no body, no collider, no pick-ups, no random
/// numbers; the player's run is the same with it or without it.
/// </summary>
public sealed class GhostCar : Behaviour
{
    public const float Alpha = 0.55f;

    public static GhostCar? current { get; private set; }

    [NonSerialized] public Replay? replay;
    /// <summary>Metres the ghost is ahead of the player (negative: behind); NaN while it is not shown.</summary>
    [NonSerialized] public float gap = float.NaN;
    [NonSerialized] private readonly List<Transform> _wheels = new();
    [NonSerialized] private readonly List<float> _radii = new();
    [NonSerialized] private GameObject? _art;
    [NonSerialized] private Text? _marker;
    [NonSerialized] private RectTransform? _markerRect;
    [NonSerialized] private readonly StringBuilder _sb = new(32);
    [NonSerialized] private long _shownKey = long.MinValue;
    [NonSerialized] private Rigidbody2D? _player;

    /// <summary>The replay the next run races, on its car, stage and seed (a ghost race); null: the best of the car and stage.</summary>
    public static Replay? race;

    /// <summary>True when the ghost drives on the land it was recorded on (the run is on its seed and stage).</summary>
    [NonSerialized] public bool sameLand;
    /// <summary>Seconds the ghost was ahead when it reached the player's farthest point (negative: behind); NaN when it never got there.</summary>
    [NonSerialized] public float timeGap = float.NaN;
    /// <summary>On its own land: the farthest the ghost has been from the player's body at the same step, in metres.</summary>
    [NonSerialized] public float farthestApart;
    [NonSerialized] private float[] _reach = Array.Empty<float>();
    [NonSerialized] private float _playerFarthest = float.NegativeInfinity;
    [NonSerialized] private int _playerFarthestStep;

    /// <summary>The pictures of car N the ghost draws; the car content supplies them. No ghost without.</summary>
    public static Func<int, IReadOnlyList<GhostPart>>? partsOf;

    /// <summary>Starts the ghost of the best replay of a car and stage; null when there is none to race.</summary>
    public static GhostCar? Begin(int carId, int stageId, string? course = null)
    {
        var best = Replays.Best(carId, stageId, course);
        return best == null ? null : Begin(best.Value.replay);
    }

    /// <summary>Starts the ghost of a replay; null when it has no track. A raced ghost is marked "Ghost", the best run "Best".</summary>
    public static GhostCar? Begin(Replay r, bool raced = false)
    {
        if (r.poses.Count < 2 || partsOf == null) return null;
        var go = new GameObject("Ghost");
        var ghost = go.AddComponent<GhostCar>();
        ghost.raced = raced;
        ghost.Build(r);
        return ghost;
    }

    [NonSerialized] private bool raced;

    private void Build(Replay r)
    {
        current = this;
        replay = r;
        // A course's land is its file; a generated stage's is its seed.
        sameLand = r.CourseKey is { } course ? course == CourseRun.key
            : CourseRun.key == null && r.landSeed == RunSeed.current && r.stageId == GD.selectedStageIndex + 1;
        // The farthest the ghost had got by each step: the step it first reached a point is found by halving.
        _reach = new float[r.poses.Count];
        float far = float.NegativeInfinity;
        for (int i = 0; i < _reach.Length; i++)
        {
            if (r.poses[i].isSet && r.poses[i].x > far) far = r.poses[i].x;
            _reach[i] = far;
        }
        _art = new GameObject("Art");
        _art.transform.SetParent(transform, false);
        foreach (var part in partsOf!(r.carId))
        {
            var t = Sprite(_art.transform, part.isWheel ? "Wheel" : "Body", part.art, part.at, part.scale, part.order);
            if (!part.isWheel) continue;
            _wheels.Add(t);
            _radii.Add(part.wheelRadius);
        }
        _art.SetActive(false);

        var canvas = UiKit.Canvas("GhostCanvas", 9);
        var raycaster = canvas.GetComponent<GraphicRaycaster>();
        if (raycaster != null) raycaster.enabled = false;
        _marker = SkyText.Rim(UiKit.Label("GhostMarker", canvas.transform, Vector2.Zero, new Vector2(-500, -500), new Vector2(300, 36), "", 26));
        _marker.color = new Color(0.85f, 0.95f, 1f, 0.9f);
        _markerRect = _marker.GetComponent<RectTransform>();
    }

    private static Transform Sprite(Transform parent, string name, string art, Vector2 at, Vector2 scale, int order)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(at, 0f);
        go.transform.localScale = new Vector3(scale.X, scale.Y, 1f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.Load<Sprite>(art);
        sr.color = new Color(0.55f, 0.8f, 1f, Alpha);
        // Under the player's car where they overlap.
        sr.sortingOrder = order - 10;
        return go.transform;
    }

    protected internal override void LateUpdate()
    {
        var director = ReplayDirector.current;
        var r = replay;
        if (r == null || director == null || _art == null) return;
        // Pose k is the body before step k: after the steps so far the player's body stands where pose
        // [steps] has it, drawn between the last two steps as its interpolation draws the player.
        int steps = director.stepsSoFar, n = r.poses.Count;
        int ib = Math.Min(steps, n - 1), ia = Math.Max(Math.Min(steps - 1, n - 1), 0);
        float f = steps < n ? EngineLoop.fixedAlpha : 1f;
        var a = r.poses[ia];
        var b = r.poses[ib];
        if (!a.isSet || !b.isSet) { Hide(); return; }

        float x = a.x + (b.x - a.x) * f;
        float y, rotation;
        if (sameLand) { y = a.y + (b.y - a.y) * f; rotation = a.rotation + (b.rotation - a.rotation) * f; }
        else
        {
            float ride = (a.y - a.groundY) + ((b.y - b.groundY) - (a.y - a.groundY)) * f;
            float tilt = (a.rotation - a.slope) + ((b.rotation - b.slope) - (a.rotation - a.slope)) * f;
            if (TryGround(RunBuilder.lastLand, x, out float ground, out float slope)) { y = ground + ride; rotation = tilt + slope; }
            else { y = a.y + (b.y - a.y) * f; rotation = a.rotation + (b.rotation - a.rotation) * f; }
        }

        if (!_art.activeSelf) _art.SetActive(true);
        transform.position = new Vector3(x, y, MainCameraPlayerFollow.CAR_Z + 0.05f);
        transform.rotation = rotation;
        for (int w = 0; w < _wheels.Count; w++) _wheels[w].localRotation = -x / _radii[w] * (180f / MathF.PI);
        UpdateMarker(x, y);
    }

    private void Hide()
    {
        gap = float.NaN;
        if (_art != null && _art.activeSelf) _art.SetActive(false);
        if (_markerRect != null) _markerRect.anchoredPosition = new Vector2(-500, -500);
    }

    /// <summary>Above the ghost while it is on screen, at the screen's edge toward it otherwise.</summary>
    private void UpdateMarker(float x, float y)
    {
        if (!_player.IsAlive()) _player = MainCameraPlayerFollow.current?.player?.GetComponentInParent<PlayerControl>()?.carBody;
        var cam = Camera.main;
        if (!_player.IsAlive() || cam == null || _marker == null || _markerRect == null) { gap = float.NaN; return; }
        Compare(_player!.position);
        int metres = (int)MathF.Round(gap);
        int tenths = float.IsNaN(timeGap) ? int.MinValue : (int)MathF.Round(timeGap * 10f);
        var s = cam.WorldToScreenPoint(new Vector3(x, y + 2.1f, 0f));
        var res = U.canvasResolution;
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float px = s.X / w * res.X, py = s.Y / h * res.Y;
        bool off = px < 90 || px > res.X - 90;
        // Half the marker's width in from the edge, so the arrow toward the ghost stays on screen.
        px = Math.Clamp(px, 170, res.X - 170);
        py = Math.Clamp(py, 120, res.Y - 160);
        // At the edge it rides above the fuel hint, which holds the right edge's middle.
        if (off) py = res.Y - 210;
        // Never under the pedals, the gauges or the fuel hint (the crash zoom throws it low at the right).
        var half = _markerRect.sizeDelta * 0.5f;
        float kx = w / res.X, ky = h / res.Y;
        py = HudKeepOut.ClearHeight(px * kx, py * ky, half.X * kx, half.Y * ky, 120 * ky, (res.Y - 160) * ky) / ky;
        // Once the run is over the results say it; the marker would stand over them.
        if (GD.isGameOver) { _markerRect.anchoredPosition = new Vector2(-500, -500); return; }
        _markerRect.anchoredPosition = new Vector2(px, py);
        long key = ((long)metres * 4 + (off ? (gap > 0 ? 1 : 2) : 0)) * 100_003 + tenths;
        if (key == _shownKey) return;
        _shownKey = key;
        _sb.Clear();
        if (off && gap < 0) _sb.Append("< ");
        if (raced) Localization.AppendFormat(_sb, metres > 0 ? "Ghost +{0} m" : "Ghost {0} m", metres);
        else Localization.AppendFormat(_sb, metres > 0 ? "Best +{0} m" : "Best {0} m", metres);
        if (tenths != int.MinValue) Localization.AppendFormat(_sb, tenths > 0 ? "  +{0:f1} s" : "  {0:f1} s", tenths / 10.0);
        if (off && gap > 0) _sb.Append(" >");
        _marker.SetText(_sb);
    }

    /// <summary>
    /// The gap to the player's body after the steps so far: metres along the way, and the time at the
    /// same distance (how much earlier the ghost reached the farthest point the player has reached).
    /// </summary>
    private void Compare(Vector2 body)
    {
        var r = replay!;
        int steps = ReplayDirector.current?.stepsSoFar ?? 0;
        var pose = r.poses[Math.Min(steps, r.poses.Count - 1)];
        if (!pose.isSet) { gap = float.NaN; return; }
        gap = pose.x - body.X;
        if (sameLand && steps < r.poses.Count && _player.IsAlive())
        {
            // Where each is drawn this frame: the ghost's picture against the player's interpolated body.
            var seen = _player!.transform.position;
            var drawn = transform.position;
            float dx = drawn.X - seen.X, dy = drawn.Y - seen.Y;
            float apart = MathF.Sqrt(dx * dx + dy * dy);
            if (apart > farthestApart) farthestApart = apart;
        }
        if (body.X > _playerFarthest) { _playerFarthest = body.X; _playerFarthestStep = steps; }
        int ghostStep = FirstReach(_playerFarthest);
        timeGap = ghostStep < 0 ? float.NaN : (_playerFarthestStep - ghostStep) * Time.fixedDeltaTime;
    }

    /// <summary>The first step by which the ghost had reached <paramref name="x"/>; -1 when it never did.</summary>
    private int FirstReach(float x)
    {
        int lo = 0, hi = _reach.Length - 1;
        if (hi < 0 || _reach[hi] < x) return -1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_reach[mid] >= x) hi = mid; else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>The land's height and slope (degrees) at <paramref name="x"/>; false off the land built so far.</summary>
    public static bool TryGround(LandPhysicCreate? land, float x, out float y, out float slope)
    {
        y = slope = 0f;
        if (land == null || !land.IsAlive()) return false;
        var pts = land.landPoints;
        int n = pts.Count;
        if (n < 2 || x < pts[0].X || x > pts[n - 1].X) return false;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (pts[mid].X <= x) lo = mid; else hi = mid;
        }
        var p = pts[lo];
        var q = pts[hi];
        float dx = q.X - p.X;
        float k = dx > 1e-5f ? (x - p.X) / dx : 0f;
        y = p.Y + (q.Y - p.Y) * k;
        slope = MathF.Atan2(q.Y - p.Y, MathF.Max(dx, 1e-5f)) * (180f / MathF.PI);
        return true;
    }

    /// <summary>The report's "ghost" entry: the run it replays and where it is against the player.</summary>
    public Dictionary<string, object?> Figures() => new()
    {
        ["distance"] = replay?.distance ?? 0f,
        ["shown"] = _art != null && _art.activeSelf,
        ["gap"] = float.IsNaN(gap) ? null : MathF.Round(gap, 2),
        ["timeGap"] = float.IsNaN(timeGap) ? null : MathF.Round(timeGap, 2),
        ["sameLand"] = sameLand,
        ["farthestApart"] = sameLand ? farthestApart : null,
    };

    protected internal override void OnDestroy()
    {
        if (current == this) current = null;
    }
}
