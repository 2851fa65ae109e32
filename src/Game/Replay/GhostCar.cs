using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The ghost of the best run of this car and stage: a translucent car following that run's recorded
/// track step for step, with a marker saying how far ahead or behind it is. The land is drawn anew
/// each run (its numbers come from the same generator as the rewards), so the ghost rides on this
/// run's land at the height and tilt it had over its own. Pictures only: no body, no collider, no
/// pick-ups, no random numbers; the player's run is the same with it or without it.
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
    [NonSerialized] private int _shownMetres = int.MinValue;
    [NonSerialized] private Rigidbody2D? _player;

    /// <summary>Starts the ghost of the best replay of a car and stage; null when there is none to race.</summary>
    public static GhostCar? Begin(int carId, int stageId, string? course = null)
    {
        var best = Replays.Best(carId, stageId, course);
        if (best == null || best.Value.replay.poses.Count < 2) return null;
        var go = new GameObject("Ghost");
        var ghost = go.AddComponent<GhostCar>();
        ghost.Build(best.Value.replay);
        return ghost;
    }

    private void Build(Replay r)
    {
        current = this;
        replay = r;
        var spec = CarSpecs.Get(r.carId);
        var lift = CarBuilder.Lift(spec);
        _art = new GameObject("Art");
        _art.transform.SetParent(transform, false);
        Sprite(_art.transform, "Body", spec.bodyArt, lift, Vector2.One, CarBuilder.BodyOrder);
        foreach (var w in spec.wheels)
        {
            float k = w.radius / w.artRadius;
            _wheels.Add(Sprite(_art.transform, "Wheel", w.art, w.position + lift, new Vector2(k, k), w.sortingOrder));
            _radii.Add(w.radius);
        }
        _art.SetActive(false);

        var canvas = UiKit.Canvas("GhostCanvas", 9);
        var raycaster = canvas.GetComponent<GraphicRaycaster>();
        if (raycaster != null) raycaster.enabled = false;
        _marker = RunScene.RimForSky(UiKit.Label("GhostMarker", canvas.transform, Vector2.Zero, new Vector2(-500, -500), new Vector2(220, 36), "", 26));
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
        float t = (director.stepsSoFar + EngineLoop.fixedAlpha) / Replay.PoseEvery;
        int i = Math.Min((int)t, r.poses.Count - 2);
        float f = Math.Clamp(t - i, 0f, 1f);
        var a = r.poses[i];
        var b = r.poses[i + 1];
        if (!a.isSet || !b.isSet) { Hide(); return; }

        float x = a.x + (b.x - a.x) * f;
        float ride = (a.y - a.groundY) + ((b.y - b.groundY) - (a.y - a.groundY)) * f;
        float tilt = (a.rotation - a.slope) + ((b.rotation - b.slope) - (a.rotation - a.slope)) * f;
        float y, rotation;
        if (TryGround(RunBuilder.lastLand, x, out float ground, out float slope)) { y = ground + ride; rotation = tilt + slope; }
        else { y = a.y + (b.y - a.y) * f; rotation = a.rotation + (b.rotation - a.rotation) * f; }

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
        gap = x - _player!.position.X;
        int metres = (int)MathF.Round(gap);
        var s = cam.WorldToScreenPoint(new Vector3(x, y + 1.6f, 0f));
        var res = U.canvasResolution;
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        float px = s.X / w * res.X, py = s.Y / h * res.Y;
        bool off = px < 90 || px > res.X - 90;
        px = Math.Clamp(px, 120, res.X - 120);
        py = Math.Clamp(py, 120, res.Y - 160);
        _markerRect.anchoredPosition = new Vector2(px, py);
        int key = metres * 4 + (off ? (gap > 0 ? 1 : 2) : 0);
        if (key == _shownMetres) return;
        _shownMetres = key;
        _sb.Clear();
        if (off && gap < 0) _sb.Append("< ");
        Localization.AppendFormat(_sb, metres > 0 ? "Best +{0} m" : "Best {0} m", metres);
        if (off && gap > 0) _sb.Append(" >");
        _marker.SetText(_sb);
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
    };

    protected internal override void OnDestroy()
    {
        if (current == this) current = null;
    }
}
