/*
 * Shapes the next stretch of ground for the selected stage. The dispatcher picks a stage method,
 * which on certain part numbers tries a fixed feature and otherwise draws random points, smooths
 * them, eases tight dips and places pick-ups. Parts share one buffer and leave out the starting
 * point offPos, so the caller has to copy a part into the land before asking for the next.
 * lastFeature and _pitStartInPart tell AddPart which points must keep their shape. Shapes and
 * choices draw from landRandom, so changing the number or order of draws changes the land a seed
 * gives.
 */
using VantrelRally.Engine;

namespace VantrelRally;

// Stage profiles: how each stage's ground is shaped and which features it carries.
public partial class LandPhysicCreate
{
    /// <summary>
    /// CreateBonus compares its list with this very object to know that a pick-up's index still
    /// counts within an unfinished part.
    /// </summary>
    [NonSerialized] private List<Vector2>? _part;
    /// <summary>Index in the last pit part where the pit begins (its ground before is eased, the pit is not).</summary>
    [NonSerialized] private int _pitStartInPart;

    /// <summary>The part buffer, reused: a returned land part is valid until the next land part is made.</summary>
    private List<Vector2> NewPart()
    {
        var p = _part ??= new List<Vector2>(512);
        p.Clear();
        return p;
    }

    /// <summary>The stage dispatch: one land part after offPos for the selected stage.</summary>
    public List<Vector2> InitCreateRandomEdgePoints(float diff, int partId, Vector2 offPos)
    {
        if (!(diff > 0f)) diff = 0f; // also catches NaN
        // Ordinary land never sets this, so a name left from the previous part would make AddPart
        // treat the new one as fixed.
        lastFeature = null;
        // Stage indexes and method numbers differ: index 0 runs Stage1, while index 1 falls to the
        // default.
        return GD.selectedStageIndex switch
        {
            0 => RandomEdgePointStage1(diff, partId, offPos),
            2 => RandomEdgePointStage2(diff, partId, offPos),
            3 => RandomEdgePointStage3(diff, partId, offPos),
            4 => RandomEdgePointStage4(diff, partId, offPos),
            _ => RandomEdgePointStageDefault(diff, partId, offPos),
        };
    }

    /// <summary>Random steps after offPos; each step's slope is capped at 1 / minRatio.</summary>
    private void RandomPoints(List<Vector2> list, Vector2 offPos, int count, float dxMin, float dxMax,
                                     float dyMin, float dyMax, float minRatio)
    {
        float x = offPos.X, y = offPos.Y;
        for (int i = 0; i < count; i++)
        {
            float dx = landRandom.Range(dxMin, dxMax);
            float dy = landRandom.Range(dyMin, dyMax);
            float ady = MathF.Abs(dy);
            // Too steep a step is widened, not flattened: dx 2 with dy -6 at ratio 0.85 becomes dx
            // 5.1. The test on ady keeps a level step from dividing by zero.
            if (ady > 0f && dx / ady < minRatio) dx = ady * minRatio;
            x += dx;
            y += dy;
            list.Add(new Vector2(x, y));
        }
        rawPointsDrawn?.Invoke(list);
    }

    private List<Vector2> SmoothedWithBonus(List<Vector2> list, Vector2 offPos, float minWidth)
    {
        // offPos joins the list so that the curve starts at the previous part's end and the valley
        // pass has a fixed left point. It goes again before pick-ups are placed, since they store
        // indexes into the returned part and the land already holds that point.
        list.Insert(0, offPos);
        SmoothVectors(list, minWidth);
        RelaxValleys(list, 0, list.Count - 1, MinValleyRadius);
        list.RemoveAt(0);
        return AppendCheckLandCreateBonus(list);
    }

    /// <summary>
    /// Up to difficulty 1 no number is drawn; above it one part in four becomes a pit.
    /// </summary>
    private bool PitRoll(float diff) => diff > 1f && landRandom.Range(0, 4) == 0;

    public List<Vector2> RandomEdgePointStage1(float diff, int partId, Vector2 offPos)
    {
        if (partId > 5 && partId % 25 == 0)
        {
            var f = FeatureStage1(offPos);
            // Null means no feature came up; the part then becomes ordinary land, with the feature
            // draws already used.
            if (f != null) return f;
        }
        var list = NewPart();
        // At diff 0.5 the three steps are 2.5 to 6.5 wide before the slope cap and change height
        // by up to 3.
        RandomPoints(list, offPos, 3, diff + 2f, 5f * diff + 4f, -6f * diff, 6f * diff, 0.85f);
        // A pit part skips SmoothedWithBonus, so it carries its own diamonds and no ordinary
        // group.
        if (PitRoll(diff)) return CustomLand_1(list[^1].X, list[^1].Y, offPos, list);
        return SmoothedWithBonus(list, offPos, 0.2f);
    }

    public List<Vector2> RandomEdgePointStageDefault(float diff, int partId, Vector2 offPos)
    {
        var list = NewPart();
        RandomPoints(list, offPos, 3, diff + 2f, 5f * diff + 4f, -6f * diff, 6f * diff, 1.0f);
        return SmoothedWithBonus(list, offPos, 0.2f);
    }

    public List<Vector2> RandomEdgePointStage2(float diff, int partId, Vector2 offPos)
    {
        var list = NewPart();
        RandomPoints(list, offPos, 25, 0.3f * diff + 0.2f, 0.5f * diff + 0.5f, -diff, diff, 0.85f);
        // Steps can be as short as 0.2, which a width of 0.05 still divides into a curve; 0.2
        // would leave them straight.
        return SmoothedWithBonus(list, offPos, 0.05f);
    }

    public List<Vector2> RandomEdgePointStage3(float diff, int partId, Vector2 offPos)
    {
        if (partId > 5 && partId % 20 == 0)
        {
            var f = FeatureStage3(offPos);
            if (f != null) return f;
        }
        var list = NewPart();
        // The lower bound stays 0.5 at any difficulty, so early parts are short: at diff 0 three
        // level steps of 0.5 to 1.
        RandomPoints(list, offPos, 3, 0.5f, 5f * diff + 1f, -6f * diff, 6f * diff, 1.2f);
        if (PitRoll(diff)) return CustomLand_1(list[^1].X, list[^1].Y, offPos, list);
        return SmoothedWithBonus(list, offPos, 0.2f);
    }

    public List<Vector2> RandomEdgePointStage4(float diff, int partId, Vector2 offPos)
    {
        if (partId > 5 && partId % 15 == 0)
        {
            var f = FeatureStage4(offPos);
            if (f != null) return f;
        }
        var list = NewPart();
        RandomPoints(list, offPos, 3, 0.5f, 2f * diff + 1f, -2f * diff, 2f * diff, 1.2f);
        if (PitRoll(diff)) return CustomLand_1(list[^1].X, list[^1].Y, offPos, list);
        return SmoothedWithBonus(list, offPos, 0.2f);
    }

    private List<Vector2>? FeatureStage1(Vector2 offPos)
    {
        switch (landRandom.Range(0, 5))
        {
            case 0:
                switch ((int)(landRandom.value * 4f))
                {
                    case 0: return CustomEdgeWoodBrige(offPos);
                    case 1: return CustomEdgeRopeBrige(offPos);
                    case 2: return CustomEdgeMotorBridge1(offPos);
                    case 3: return CustomEdgeMotorBridge2(offPos);
                    // Reached only if value is exactly 1, which the cast turns into 4.
                    default: return null;
                }
            case 1: return CustomEdgeStones(offPos);
            case 2: return CustomEdgeLeapPlatform(offPos);
            case 3: return CustomEdgeGravityPlatform(offPos);
            default: return CustomEdgeTrap(offPos, landRandom.Range(1, 3));
        }
    }

    private List<Vector2>? FeatureStage3(Vector2 offPos)
    {
        switch (landRandom.Range(0, 5))
        {
            case 0:
                switch ((int)(landRandom.value * 3f))
                {
                    case 0: return CustomEdgeWoodBrige(offPos);
                    case 1: return CustomEdgeMotorBridge3(offPos);
                    case 2: return CustomEdgeMotorBridge4(offPos);
                    default: return null;
                }
            // One feature roll in five deliberately yields ordinary land here.
            case 1: return null;
            case 2: return CustomEdgeLeapPlatform(offPos);
            case 3: return CustomEdgeGravityPlatform(offPos);
            default: return CustomEdgeTrap(offPos, landRandom.value > 0.5f ? 3 : 6);
        }
    }

    private List<Vector2>? FeatureStage4(Vector2 offPos)
    {
        switch (landRandom.Range(0, 5))
        {
            case 0:
                switch ((int)(landRandom.value * 4f))
                {
                    case 0: return CustomEdgeIronRopeBrige(offPos);
                    case 1: return CustomEdgeMotorBridge1(offPos);
                    case 2: return CustomEdgeMotorBridge2(offPos);
                    case 3: return CustomEdgeMotorBridge5(offPos);
                    default: return null;
                }
            case 1: return null;
            case 2: return CustomEdgeLeapPlatform(offPos);
            case 3: return CustomEdgeGravityPlatform(offPos);
            default: return CustomEdgeTrap(offPos, landRandom.value > 0.5f ? 4 : 5);
        }
    }

    /// <summary>A deep pit between two bumps, with five diamonds in a flat arch above its bottom.</summary>
    public List<Vector2> CustomLand_1(float ox, float oy, Vector2 offPos, List<Vector2> list)
    {
        // The bumps rise 3 above the last random point and the bottom lies 6 below it, so the pit
        // is 9 deep and 4 wide between crests.
        list.Add(new Vector2(ox + 5f, oy + 3f));
        list.Add(new Vector2(ox + 7f, oy - 6f));
        list.Add(new Vector2(ox + 9f, oy + 3f));
        list.Add(new Vector2(ox + 14f, oy));
        list.Insert(0, offPos);
        SmoothVectors(list, 0.2f);
        // The pit is a jump to clear and keeps its shape; only the ground before it is eased.
        int pitStart = list.Count - 1;
        while (pitStart > 0 && list[pitStart].X > ox) pitStart--;
        // Smoothing keeps the original points, so pitStart is the point at ox; as the end of the
        // range it is not lifted, and the pit stays joined at height oy.
        RelaxValleys(list, 0, pitStart, MinValleyRadius);
        list.RemoveAt(0);
        // One less because offPos has just left the front; AddPart adds the part's position in the
        // land to this.
        _pitStartInPart = pitStart - 1;
        lastFeature = nameof(CustomLand_1);
        for (int k = 0; k < 5; k++)
        {
            // k = 0 and 4 sit at oy + 4, 0.6 to either side of the centre; k = 2 is highest at oy
            // + 4.2.
            var pos = new Vector3(ox + 7f + (k - 2) * 0.3f, oy + 4f + (2 - Math.Abs(k - 2)) * 0.1f, 0f);
            var item = CreateBonus(BTDiamond);
            if (item != null) item.transform.position = pos;
            bonusPlaced?.Invoke(0, k, BTDiamond, pos);
        }
        return list;
    }
}
