using System.Globalization;
using System.Runtime.CompilerServices;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Generates the ground of a generated stage as one growing point list, streams it ahead of the
/// camera in land parts, and keeps a fixed-size window of it on the edge collider.
/// </summary>
public partial class LandPhysicCreate : Behaviour
{
    public delegate float MathFunc(float start, float end, float p);

    // Pick-up kinds as plain numbers for the placement tables.
    public const int BTOil = (int)BonusType.BTOil, BTDiamond = (int)BonusType.BTDiamond, BTCoin20 = (int)BonusType.BTCoin20,
        BTCoin50 = (int)BonusType.BTCoin50, BTCoin100 = (int)BonusType.BTCoin100, BTCoin200 = (int)BonusType.BTCoin200;

    public LandDraw? landDraw;
    /// <summary>Makes this land's pick-ups; null: none.</summary>
    public IBonusFactory? bonusFactory;
    private GameObject? bonus => bonusFactory?.template;
    [NonSerialized] public ILandCamera? drawCamera;
    [NonSerialized] public EdgeCollider2D? edge;
    [NonSerialized] public List<Vector2> landPoints = new();
    public float diff;
    [NonSerialized] public int landPartId;
    [NonSerialized] public float lastBonusX;
    [NonSerialized] public int bonusPartId;
    [NonSerialized] public float landWidth;
    public int pointCount;
    [NonSerialized] public bool isGameStart;
    [NonSerialized] public Vector3 posLeft;
    [NonSerialized] public Vector3 posRight;
    [NonSerialized] public int lastStartIndex;
    public static GameObject? gravityPlatform;
    public static GameObject? stonePlatform;
    [NonSerialized] public Vector3 oldPos;
    [NonSerialized] public Vector3 cameraPos;

    /// <summary>Seed of this land's own generator; null starts it where the shared generator stands at the first land part.</summary>
    [NonSerialized] public int? landSeed;
    [NonSerialized] private RandomStream? _landRandom;
    /// <summary>
    /// The land's own numbers (shapes, features, pick-up kinds): nothing the play does draws from it, so
    /// a seed gives the same land however the run is driven.
    /// </summary>
    public RandomStream landRandom => _landRandom ??= NewLandRandom();

    private RandomStream NewLandRandom()
    {
        var r = new RandomStream(landSeed ?? 0);
        if (landSeed == null) r.state = Random.state;
        return r;
    }

    /// <summary>Receives every placed pick-up (group number, index in group, kind, position); null in play.</summary>
    [NonSerialized] internal Action<int, int, int, Vector3>? bonusPlaced;
    /// <summary>Receives a profile's random points before smoothing; null in play.</summary>
    [NonSerialized] internal Action<List<Vector2>>? rawPointsDrawn;
    /// <summary>Called once the land has its first stretch of points (the run builder settles the run then).</summary>
    [NonSerialized] public Action? firstFilled;
    /// <summary>Name of the feature builder that made the last land part, null for ordinary land.</summary>
    [NonSerialized] internal string? lastFeature;

    [NonSerialized] private Vector2[] _window = Array.Empty<Vector2>();
    [NonSerialized] private int _drawStart, _drawCount;
    [NonSerialized] private bool _warnedNoBonus;
    [NonSerialized] private int _edgeStart = -1, _edgeCount;

    public LandPhysicCreate()
    {
        posLeft = Vector3.Zero;
        posRight = new Vector3(Screen.width, 0, 0);
    }

    protected internal override void Start()
    {
        edge = GetComponent<EdgeCollider2D>();
        drawCamera ??= LandCameras.main;
        isGameStart = true;
        WarmFeatureTemplates(GD.selectedStageIndex);
    }

    protected internal override void FixedUpdate()
    {
        int before = landPoints.Count;
        CheckAndUpdateDraw();
        if (before == 0 && landPoints.Count > 0) firstFilled?.Invoke();
        // Steps that generated land have done enough; quiet ones close to the next append make its pick-ups.
        if (landPoints.Count == before && AppendIsNear()) MakeFreshBonus(FreshBonusPerStep);
    }

    public Vector2[] GetLandPoints() => _window;

    /// <summary>
    /// The points the land drawing covers: the collider window, carried on past the view's right edge
    /// when a zoomed-out camera sees further than the window measured at the start reaches.
    /// </summary>
    public ReadOnlySpan<Vector2> GetDrawPoints() =>
        _drawCount > 0 ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(landPoints).Slice(_drawStart, _drawCount) : _window;
    public int GetStartIndex() => lastStartIndex;
    public int GetPointCount() => pointCount;

    /// <summary>Rebuilds the window only in steps where the land object or the camera moved.</summary>
    public void CheckAndUpdateDraw()
    {
        if (drawCamera == null) return;
        var own = transform.position;
        var cam = drawCamera.position;
        if (own == oldPos && cam == cameraPos) return;
        oldPos = own;
        cameraPos = cam;
        UpdateEdgePoints();
    }

    public void UpdateEdgePoints()
    {
        if (!isGameStart || drawCamera == null) return;
        float leftX = drawCamera.ScreenToWorldPoint(posLeft).X;
        float rightX = drawCamera.ScreenToWorldPoint(posRight).X;
        GD.cameraStartX = leftX;
        GD.cameraEndX = rightX;
        _viewRightX = rightX;

        if (landPoints.Count == 0) InitCreateRandomEdgePoints();
        while (landPoints[^1].X - rightX < 2f * landWidth)
        {
            int before = landPoints.Count;
            AppendLandPoints();
            if (landPoints.Count == before) break; // an append that adds nothing would spin forever
        }
        // A view too wide for the first 50 units leaves the window unmeasured; measure on the longer list.
        if (pointCount <= 0) MeasurePointCount();

        int i = Math.Clamp(lastStartIndex, 0, landPoints.Count - 1);
        while (i >= 1 && landPoints[i].X > leftX) i--;
        int start = i;
        for (int j = i; j < landPoints.Count; j++)
        {
            if (landPoints[j].X >= leftX) { start = Math.Max(j - 5, 0); break; }
        }
        start = DropFarBehind(start, leftX);
        lastStartIndex = start;

        if (landPoints.Count < start + pointCount)
        {
            Log.Error("数值设置存在问题,生成地形长度不够");
            AppendLandPoints();
            // Never read past the list: pull the window back if the land is still short.
            if (landPoints.Count < start + pointCount) start = Math.Max(0, landPoints.Count - pointCount);
        }

        int count = Math.Min(pointCount, landPoints.Count);
        if (_window.Length != count) _window = new Vector2[count];
        for (int k = 0; k < count; k++) _window[k] = landPoints[start + k];
        int drawn = count;
        while (start + drawn < landPoints.Count && landPoints[start + drawn - 1].X < rightX + 1f) drawn++;
        _drawStart = start;
        _drawCount = drawn;

        if (!edge.IsAlive()) { edge = GetComponent<EdgeCollider2D>(); _edgeStart = -1; }
        // The window's content changes only with its start; the chain is rebuilt only then.
        if (edge != null && count >= 2 && (start != _edgeStart || count != _edgeCount))
        {
            _edgeStart = start;
            _edgeCount = count;
            edge.SetPoints(_window);
            // The neighbours outside the window keep wheels from catching on its ends.
            var first = _window[0];
            edge.adjacentStartPoint = start > 0 ? landPoints[start - 1] : new Vector2(first.X - 1f, first.Y);
            int after = start + count;
            var lastP = _window[count - 1];
            edge.adjacentEndPoint = after < landPoints.Count ? landPoints[after] : new Vector2(lastP.X + 1f, lastP.Y);
            if (!edge.useAdjacentStartPoint) edge.useAdjacentStartPoint = true;
            if (!edge.useAdjacentEndPoint) edge.useAdjacentEndPoint = true;
        }
        landDraw?.UpdateDrawMesh();
    }

    /// <summary>The initial fill: the start strip, at least 50 units of land, and the window length.</summary>
    public void InitCreateRandomEdgePoints()
    {
        landPoints.Clear();
        _fixedEnd = -1;
        _digestHeights = default;
        _digestHashed = 0;
        _digestHeightsDone = false;
        landWidth = drawCamera!.ScreenToWorldPoint(posRight).X - drawCamera.ScreenToWorldPoint(posLeft).X + 2f;
        Log.Info("InitCreateRandomEdgePoints:: landWidth:" + landWidth.ToString(CultureInfo.InvariantCulture)
                 + " // PointCount:" + pointCount.ToString(CultureInfo.InvariantCulture));
        // Far enough behind the start that a 21:9 window zoomed out sees no sky under the land.
        landPoints.Add(new Vector2(-30, 0));
        landPoints.Add(new Vector2(3, 0));

        landPartId = 1;
        var offPos = new Vector2(3, 0);
        var part = InitCreateRandomEdgePoints(diff, landPartId, offPos);
        float budget = 50f;
        while (true)
        {
            AddPart(part, offPos);
            var last = landPoints[^1];
            budget -= last.X - offPos.X;
            offPos = last;
            diff += 0.01f;
            if (budget <= 0f) break;
            landPartId++;
            part = InitCreateRandomEdgePoints(diff, landPartId, offPos);
        }
        MeasurePointCount();
    }

    private void MeasurePointCount()
    {
        if (landPoints.Count < 7) return;
        float baseX = landPoints[5].X;
        for (int k = 6; k < landPoints.Count; k++)
        {
            if (landPoints[k].X - baseX > landWidth) { pointCount = k + 4; return; }
        }
    }

    /// <summary>
    /// Land one append adds at least. The parts come one after another whatever the appends' sizes (each
    /// part's difficulty follows from where it starts), so this changes how often land is made, never
    /// which land; an append then costs the same at 20 km as at the start.
    /// </summary>
    public const float AppendSpan = 50f;

    /// <summary>One append: whole land parts, at least <see cref="AppendSpan"/> units of them.</summary>
    public void AppendLandPoints()
    {
        var offPos = landPoints[^1];
        float budget = AppendSpan;
        int placedBefore = _bonusCreated;
        do
        {
            landPartId++;
            var part = InitCreateRandomEdgePoints(diff, landPartId, offPos);
            AddPart(part, offPos);
            var last = landPoints[^1];
            budget -= last.X - offPos.X;
            offPos = last;
            diff = last.X / 1000f;
            HashFinalHeights();
        } while (budget > 0f);
        _lastAppendPlaced = _bonusCreated - placedBefore;
    }

    /// <summary>
    /// Land kept behind the view's left edge. A run on generated land never goes back further (a revive
    /// puts the car where it stopped), so older points are dropped and the list stays the same size
    /// however far the run goes.
    /// </summary>
    public const float KeptBehind = 500f;

    /// <summary>Land that piles up behind <see cref="KeptBehind"/> before it is dropped, so the copy comes seldom.</summary>
    public const float DroppedAtOnce = 250f;

    /// <summary>
    /// Drops the points more than <see cref="KeptBehind"/> behind the view once <see cref="DroppedAtOnce"/>
    /// more has piled up, and only after the digest has taken its heights. Returns the window's start in
    /// the shortened list.
    /// </summary>
    private int DropFarBehind(int start, float leftX)
    {
        if (!_digestHeightsDone || start < 2 || !(landPoints[0].X < leftX - KeptBehind - DroppedAtOnce)) return start;
        int k = 0;
        while (k < start - 1 && landPoints[k].X < leftX - KeptBehind) k++;
        if (k == 0) return start;
        landPoints.RemoveRange(0, k);
        _fixedEnd = Math.Max(-1, _fixedEnd - k);
        if (_edgeStart >= 0) _edgeStart -= k;
        _digestHashed = Math.Max(0, _digestHashed - k);
        for (int i = 0; i < _unsettled.Count; i++)
            if (!_unsettled[i].inPart) _unsettled[i] = _unsettled[i] with { index = _unsettled[i].index - k };
        droppedPoints += k;
        return start - k;
    }

    /// <summary>Points dropped from the front of <see cref="landPoints"/> so far.</summary>
    [NonSerialized] public int droppedPoints;

    /// <summary>Least radius of a dip in generated land: tighter dips trap a wheel against the far slope.</summary>
    public const float MinValleyRadius = 3f;

    /// <summary>Receives the x span of every feature part kept exactly as built; null in play.</summary>
    [NonSerialized] internal Action<string, float, float>? fixedPartAdded;
    [NonSerialized] private int _fixedEnd = -1;

    /// <summary>Appends a land part; the join to the previous part is eased unless either side is a fixed feature.</summary>
    // This and the append's other inner loops run in bursts seconds apart, too seldom for tiered
    // compilation to have optimised them before a big append: they are compiled optimised at once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddPart(List<Vector2> part, Vector2 offPos)
    {
        int before = landPoints.Count;
        landPoints.AddRange(part);
        bool pit = lastFeature == nameof(CustomLand_1);
        if (lastFeature != null && !pit)
        {
            SettleBonus(before, part.Count);
            _fixedEnd = landPoints.Count - 1;
            NoteFeature(lastFeature, offPos.X);
            fixedPartAdded?.Invoke(lastFeature, offPos.X, landPoints[^1].X);
            return;
        }
        int hi = pit ? before + _pitStartInPart : landPoints.Count - 1;
        // A lift at the join can spread back through a wide dip: reach back a few car lengths.
        int lo = Math.Max(before - 1, 0);
        float back = landPoints[lo].X - 8f;
        while (lo > 0 && lo > _fixedEnd && landPoints[lo - 1].X >= back) lo--;
        if (hi > lo) RelaxValleys(landPoints, Math.Max(lo, _fixedEnd), hi, MinValleyRadius);
        SettleBonus(before, part.Count);
        if (pit)
        {
            _fixedEnd = landPoints.Count - 1;
            NoteFeature(lastFeature!, landPoints[hi].X);
            fixedPartAdded?.Invoke(lastFeature!, landPoints[hi].X, landPoints[^1].X);
        }
    }

    [ThreadStatic] private static double[]? _hullX, _hullZ;

    /// <summary>
    /// Lifts points of pts[lo+1 .. hi-1] until no dip is tighter than radius (the sag below the chord of
    /// its neighbours stays within h1·h2 / 2r); pts[lo] and pts[hi] stay. Only lifts, so crests are kept.
    /// </summary>
    /// <remarks>
    /// Less the parabola x²/2r, that condition is plain concavity, so the least lift is the upper
    /// concave hull of the shifted points: one pass, in double for the squares.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RelaxValleys(List<Vector2> pts, int lo, int hi, float radius)
    {
        if (!(radius > 0f)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "valley radius must be positive");
        lo = Math.Max(lo, 0);
        hi = Math.Min(hi, pts.Count - 1);
        int n = hi - lo + 1;
        if (n < 3) return;
        if (_hullX == null || _hullX.Length < n) { _hullX = new double[Math.Max(n, 256) * 2]; _hullZ = new double[_hullX.Length]; }
        var hx = _hullX;
        var hz = _hullZ!;
        double x0 = pts[lo].X, k = 0.5 / radius;
        int m = 0;
        for (int i = lo; i <= hi; i++)
        {
            double x = pts[i].X - x0, z = pts[i].Y - k * x * x;
            if (m > 0 && !(x > hx[m - 1])) continue; // land runs left to right; a repeat x adds nothing
            // Drop the last hull point while it lies on or below the line from its predecessor to this one.
            while (m >= 2 && (hx[m - 1] - hx[m - 2]) * (z - hz[m - 2]) - (hz[m - 1] - hz[m - 2]) * (x - hx[m - 2]) >= 0) m--;
            hx[m] = x;
            hz[m] = z;
            m++;
        }
        int j = 0;
        for (int i = lo + 1; i < hi; i++)
        {
            var p = pts[i];
            double x = p.X - x0;
            while (j + 1 < m - 1 && hx[j + 1] <= x) j++;
            double t = (x - hx[j]) / (hx[j + 1] - hx[j]);
            float y = (float)(hz[j] + (hz[j + 1] - hz[j]) * t + k * x * x);
            if (y > p.Y) pts[i] = new Vector2(p.X, y);
        }
    }

    // ---- smoothing ----

    [ThreadStatic] private static List<Vector2>? _smoothScratch;

    public static void SmoothVectors(List<Vector2> vecs, float minWidth) => SmoothVectors(vecs, minWidth, MathUtil.EaseInOutSine);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void SmoothVectors(List<Vector2> vecs, float minWidth, MathFunc func)
    {
        if (vecs.Count == 0) return;
        if (!(minWidth > 0f)) throw new ArgumentOutOfRangeException(nameof(minWidth), minWidth, "smoothing width must be positive");
        var result = _smoothScratch ??= new List<Vector2>(256);
        result.Clear();
        for (int i = 0; i + 1 < vecs.Count; i++) AddVecAndSmooth(result, vecs[i], vecs[i + 1], minWidth, func);
        result.Add(vecs[^1]);
        vecs.Clear();
        vecs.AddRange(result);
        result.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddVecAndSmooth(List<Vector2> vecs, Vector2 a, Vector2 b, float minWidth, MathFunc func)
    {
        vecs.Add(a);
        if (b.X - a.X <= minWidth) return;
        int n = (int)((b.X - a.X) / minWidth);
        if (n < 2) return;
        bool rising = b.Y - a.Y > 0f;
        for (int i = 1; i < n; i++)
        {
            float t = i / (float)n;
            float y = rising ? func(a.Y, b.Y, t) : MathUtil.EaseInOutSine(a.Y, b.Y, t);
            vecs.Add(new Vector2(a.X + i * minWidth, y));
        }
    }

    // ---- pick-ups ----

    /// <summary>Places pick-up groups at least 40 units apart on a finished land part.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<Vector2> AppendCheckLandCreateBonus(List<Vector2> list)
    {
        // Before start nothing is placed, and lastBonusX would never advance.
        if (!isGameStart) return list;
        int listOff = 0;
        while (true)
        {
            float threshold = lastBonusX + 40f;
            int i = -1;
            for (int k = listOff; k < list.Count; k++)
            {
                if (list[k].X >= threshold) { i = k; break; }
            }
            if (i < 0) return list;
            // Room for a whole group: the points, and on dense land the length its spacing needs. Land
            // made of short parts (the beach and the cave early on) never has that room, so a group
            // overdue by half a spacing takes what room the part has rather than wait for longer parts.
            bool room = list.Count - 1 - i >= 18 && list[^1].X - list[i].X >= 4f * MinPickupGap + 1f;
            if (!room && list[i].X < lastBonusX + 40f + OverdueBonus) return list;
            bonusPartId++;
            CreateBonus(list, i, bonusPartId);
            listOff = i;
        }
    }

    /// <summary>Metres past its due point after which a group no longer waits for room for all of it.</summary>
    public const float OverdueBonus = 20f;

    /// <summary>Least distance between the pick-ups of a group, in units (a coin is about 0.5 across).</summary>
    public const float MinPickupGap = 0.75f;

    public void CreateBonus(List<Vector2> list, int listOff, int partId)
    {
        if (!isGameStart) return;
        int count = partId >= 4 ? 5 : 4;
        float z = transform.position.Z;
        int at = listOff;
        for (int k = 0; k < count; k++)
        {
            // Every third point, but never closer than a pick-up's width: dense land would stack them.
            if (k > 0)
            {
                float prevX = list[at].X;
                int next = at + 3;
                while (next < list.Count && list[next].X - prevX < MinPickupGap) next++;
                if (next >= list.Count) break;
                at = next;
            }
            var p = list[at];
            int kind;
            if (k == 0)
            {
                lastBonusX = p.X;
                if (partId >= 3)
                    kind = (partId - 3) % 5 == 0 ? BTOil : partId > 5 && partId % 2 == 0 ? BTDiamond : BTCoin50;
                else kind = RollCoin();
            }
            else kind = RollCoin();
            var item = CreateBonus(kind);
            if (item != null)
            {
                item.transform.position = new Vector3(p.X, p.Y + 0.5f, z);
                // On the part being made the land under it may still be lifted by the valley pass.
                if (ReferenceEquals(list, _part)) _unsettled.Add(new BonusSpot(item, at, true));
            }
            if (p.X <= DigestReach) _digestBonus.Add((kind, p.X));
            bonusPlaced?.Invoke(partId, k, kind, new Vector3(p.X, p.Y + 0.5f, z));
        }
    }

    /// <summary>A placed pick-up and the land point it stands on (in its part until the part is added).</summary>
    private record struct BonusSpot(GameObject go, int index, bool inPart);

    /// <summary>Pick-ups whose land point a later valley pass may still lift.</summary>
    [NonSerialized] private readonly List<BonusSpot> _unsettled = new();

    /// <summary>Land points behind the end that a join's valley pass can still reach (it reaches back 8).</summary>
    private const float SettleReach = 8.5f;

    /// <summary>
    /// Stands the pick-ups of the part just added (at <paramref name="partStart"/>) and of the land a
    /// join may have lifted 0.5 above their points again, and forgets those no later pass can reach.
    /// </summary>
    private void SettleBonus(int partStart, int partCount)
    {
        if (_unsettled.Count == 0) return;
        float reach = landPoints[^1].X - SettleReach;
        int keep = 0;
        for (int i = 0; i < _unsettled.Count; i++)
        {
            var s = _unsettled[i];
            if (s.inPart) s = s.index < partCount ? new BonusSpot(s.go, partStart + s.index, false) : default;
            if (s.go == null || !s.go.IsAlive() || s.index >= landPoints.Count) continue;
            var p = landPoints[s.index];
            var t = s.go.transform;
            var at = t.position;
            // A pick-up already taken or pulled away keeps its place.
            if (at.X == p.X) t.position = new Vector3(p.X, p.Y + 0.5f, at.Z);
            if (p.X >= reach) _unsettled[keep++] = s;
        }
        _unsettled.RemoveRange(keep, _unsettled.Count - keep);
    }

    private int RollCoin() => CoinForRoll(landRandom.Range(0, 100), diff);

    /// <summary>The coin a roll of 0..99 gives at a difficulty: bigger coins come in as the land gets harder.</summary>
    internal static int CoinForRoll(int r, float diff)
    {
        if (diff < 0.5f) return r < 80 ? BTCoin20 : BTCoin50;
        if (diff < 0.8f) return r < 60 ? BTCoin20 : r < 90 ? BTCoin50 : BTCoin100;
        return r < 50 ? BTCoin20 : r < 80 ? BTCoin50 : r < 95 ? BTCoin100 : BTCoin200;
    }

    /// <summary>A fresh pick-up of the given kind, not yet placed; null without a pick-up template.</summary>
    public GameObject? CreateBonus(BonusType type) => CreateBonus((int)type);

    /// <summary>A pick-up of the given kind (reused, made ahead or cloned now), not yet placed; null without a pick-up template.</summary>
    public GameObject? CreateBonus(int type)
    {
        if (bonus == null)
        {
            if (!_warnedNoBonus) { _warnedNoBonus = true; Log.Warning($"{name}: no pick-up template set; pick-ups are skipped"); }
            return null;
        }
        var go = bonusFactory!.Reuse() ?? TakeFreshBonus() ?? Object.Instantiate(bonus);
        _bonusCreated++;
        bonusFactory!.Setup(go, drawCamera?.gameObject, type);
        return go;
    }

    // ---- pick-ups made ahead ----

    /// <summary>Pick-up clones made per quiet physics step, ahead of the append that will place them.</summary>
    public const int FreshBonusPerStep = 2;

    /// <summary>Clones of the pick-up template made in quiet steps and not yet placed: never woken, so still fresh.</summary>
    [NonSerialized] private readonly Stack<GameObject> _fresh = new();
    [NonSerialized] private GameObject? _freshHolder;
    [NonSerialized] private GameObject? _freshTemplate;
    [NonSerialized] private int _bonusCreated;

    [NonSerialized] private float _viewRightX;

    /// <summary>Pick-ups the last append placed: about what the next one will want.</summary>
    [NonSerialized] private int _lastAppendPlaced;
    internal int lastAppendPlaced => _lastAppendPlaced;

    /// <summary>
    /// The next append is due within half an append's length of travel (appends come about that length
    /// apart), so making its pick-ups ahead starts well before it and not in the stretch right after one.
    /// </summary>
    internal bool AppendIsNear()
    {
        if (landPoints.Count == 0) return false;
        float end = landPoints[^1].X;
        return end - _viewRightX - 2f * landWidth < AppendSpan / 2f;
    }

    /// <summary>Unplaced pick-ups made ahead.</summary>
    internal int freshBonusCount => _fresh.Count;

    /// <summary>
    /// How many pick-ups to have waiting before an append: about as many as the last one placed (the
    /// parts grow slowly with the distance), plus a margin.
    /// </summary>
    internal static int FreshBonusTarget(int lastPlaced) => lastPlaced + lastPlaced / 8 + 8;

    /// <summary>Makes up to max pick-up clones toward the target, under an inactive holder so none wakes yet.</summary>
    internal void MakeFreshBonus(int max)
    {
        if (!isGameStart || bonus == null || landPoints.Count == 0) return;
        if (!ReferenceEquals(_freshTemplate, bonus)) DropFreshBonus();
        // Pick-ups given back to the factory are placed again before any made ahead.
        int target = FreshBonusTarget(_lastAppendPlaced) - bonusFactory!.freeCount;
        for (int n = 0; n < max && _fresh.Count < target; n++)
        {
            if (!_freshHolder.IsAlive())
            {
                _fresh.Clear();
                _freshHolder = new GameObject("freshBonus");
                _freshHolder.SetActive(false);
                _freshHolder.transform.SetParent(transform, false);
            }
            _freshTemplate = bonus;
            _fresh.Push(Object.Instantiate(bonus, _freshHolder!.transform));
        }
    }

    /// <summary>A clone made ahead, moved to the scene root where it wakes as a fresh clone would; null when none is left.</summary>
    private GameObject? TakeFreshBonus()
    {
        if (!ReferenceEquals(_freshTemplate, bonus)) { DropFreshBonus(); return null; }
        while (_fresh.Count > 0)
        {
            var go = _fresh.Pop();
            if (!go.IsAlive()) continue;
            go.transform.SetParent(null, false);
            return go;
        }
        return null;
    }

    private void DropFreshBonus()
    {
        while (_fresh.Count > 0)
        {
            var go = _fresh.Pop();
            if (go.IsAlive()) Object.Destroy(go);
        }
        _freshTemplate = null;
    }

    // ---- the land's digest ----

    /// <summary>How far the digest reaches: the same land over this stretch means the same race.</summary>
    public const float DigestReach = 2000f;

    [NonSerialized] private readonly List<(string name, float x)> _digestFeatures = new();
    [NonSerialized] private readonly List<(int kind, float x)> _digestBonus = new();

    private void NoteFeature(string feature, float x)
    {
        if (x <= DigestReach) _digestFeatures.Add((feature, x));
    }

    // The digest's heights, hashed as the points become final (no later join can lift them), so the
    // points can be dropped once passed.
    [NonSerialized] private LandHash _digestHeights;
    [NonSerialized] private int _digestHashed;
    [NonSerialized] private bool _digestHeightsDone;

    private void HashFinalHeights()
    {
        if (_digestHeightsDone) return;
        float final = landPoints[^1].X - SettleReach;
        for (; _digestHashed < landPoints.Count; _digestHashed++)
        {
            var p = landPoints[_digestHashed];
            if (p.X > DigestReach) { _digestHeightsDone = true; return; }
            if (p.X >= final) return;
            _digestHeights.Add(p.X); _digestHeights.Add(p.Y);
        }
    }

    /// <summary>
    /// A digest of the heights, the features and the pick-up groups over the first <see cref="DigestReach"/>
    /// units; the land is generated on to there first if the run has not got so far. Null before the first fill.
    /// </summary>
    public string? LandDigest()
    {
        if (landPoints.Count == 0) return null;
        // Past the reach by what a later join may still lift, so every point hashed is final.
        while (landPoints[^1].X < DigestReach + SettleReach)
        {
            int before = landPoints.Count;
            AppendLandPoints();
            if (landPoints.Count == before) break;
        }
        HashFinalHeights();
        var h = _digestHeights;
        if (!_digestHeightsDone)
        {
            // Land that stops short of the reach: what it has, all of it final now.
            for (int i = _digestHashed; i < landPoints.Count; i++)
            {
                var p = landPoints[i];
                if (p.X > DigestReach) break;
                h.Add(p.X); h.Add(p.Y);
            }
        }
        foreach (var (feature, x) in _digestFeatures) { h.Add(feature); h.Add(x); }
        foreach (var (kind, x) in _digestBonus) { h.Add(kind); h.Add(x); }
        return h.ToString();
    }
}
