using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// One hand-built land piece as read from its text file: where it stands, its land line, revive
/// points, the objects, pick-ups and zones placed on it, all in the piece's own frame.
/// </summary>
/// <remarks>
/// Format, one entry a line, "#" starts a comment: "kind floor|ceiling", "at X Y",
/// "revive x y", "object TEMPLATE x y", "bonus oil|diamond|coin20|coin50|coin100|coin200 x y",
/// "dead x0 y0 x1 y1", "win x0 y0 x1 y1", then "points" and one "x y" a line to the end.
/// </remarks>
public sealed class StagePieceData
{
    public string name = "";
    public bool isUpSide;
    public Vector2 position;
    public readonly List<Vector2> points = new();
    public readonly List<Vector2> revivePoints = new();
    public readonly List<(string template, Vector2 at)> objects = new();
    public readonly List<(BonusType kind, Vector2 at)> bonuses = new();
    public readonly List<(Vector2 min, Vector2 max, bool win)> zones = new();
    /// <summary>Hinged plank bridges: the kind, the plank count and the left rim where the first plank hangs.</summary>
    public readonly List<(LandPhysicCreate.PlankBridge kind, int count, Vector2 at)> planks = new();

    /// <summary>Folder of the stage pieces of a picture id, and the list of its pieces in order.</summary>
    public static string Folder(int picid) => "stage/level" + picid.ToString(CultureInfo.InvariantCulture);

    /// <summary>Picture ids of the stages built by hand: the circus and space.</summary>
    public const int CircusPicId = 6, SpacePicId = 7;

    /// <summary>
    /// Whether the stage of this picture id has hand-built land. Decided here, not by looking for a piece
    /// list: a generated stage has none, and asking the resources for it would warn at every start.
    /// </summary>
    public static bool IsHandBuilt(int picid) => picid == CircusPicId || picid == SpacePicId;

    /// <summary>Every piece of a stage in the order of its list; a piece that cannot be read is logged and left out.</summary>
    public static List<StagePieceData> LoadStage(int picid)
    {
        var result = new List<StagePieceData>();
        string folder = Folder(picid);
        var list = Resources.Load<TextAsset>(folder + "/pieces");
        if (list == null)
        {
            Log.Error("Stage " + folder + ": no piece list");
            return result;
        }
        foreach (var raw in list.text.Split('\n'))
        {
            var line = StripComment(raw);
            if (line.Length == 0) continue;
            var asset = Resources.Load<TextAsset>(folder + "/" + line);
            if (asset == null) { Log.Error("Stage " + folder + ": piece '" + line + "' is missing"); continue; }
            var piece = Parse(folder + "/" + line, asset.text, out var error);
            if (piece == null) { Log.Error(error!); continue; }
            result.Add(piece);
        }
        return result;
    }

    private static string StripComment(string line)
    {
        int hash = line.IndexOf('#');
        return (hash >= 0 ? line[..hash] : line).Trim();
    }

    /// <summary>Reads one piece; null with a message naming the file and line when it is not well formed.</summary>
    public static StagePieceData? Parse(string name, string text, out string? error)
    {
        var lines = text.Split('\n');
        return Parse(name, lines, 0, lines.Length, name, 1, out error);
    }

    /// <summary>
    /// Reads lines [<paramref name="start"/>, <paramref name="end"/>) as one piece; messages name
    /// <paramref name="source"/> and count lines from <paramref name="firstLine"/> at index 0.
    /// </summary>
    public static StagePieceData? Parse(string name, string[] lines, int start, int end, string source, int firstLine, out string? error)
    {
        var piece = new StagePieceData { name = name };
        bool inPoints = false;
        for (int n = start; n < end; n++)
        {
            var line = StripComment(lines[n]);
            if (line.Length == 0) continue;
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = source + " line " + (n + firstLine).ToString(CultureInfo.InvariantCulture) + ": ";
            if (inPoints)
            {
                if (f.Length != 2 || !TryVec(f, 0, out var p)) { error = where + "a point is two numbers, found '" + line + "'"; return null; }
                if (piece.points.Count > 0 && !(p.X > piece.points[^1].X)) { error = where + "points must run strictly left to right"; return null; }
                piece.points.Add(p);
                continue;
            }
            bool ok = true;
            Vector2 r = default, o = default, b = default, lo = default, hi = default;
            BonusType kind = default;
            LandPhysicCreate.PlankBridge plankKind = default;
            int count = 0;
            switch (f[0])
            {
                case "kind":
                    ok = f.Length == 2 && (f[1] == "floor" || f[1] == "ceiling");
                    if (ok) piece.isUpSide = f[1] == "ceiling";
                    break;
                case "at": ok = f.Length == 3 && TryVec(f, 1, out piece.position); break;
                case "revive":
                    ok = f.Length == 3 && TryVec(f, 1, out r);
                    if (ok) piece.revivePoints.Add(r);
                    break;
                case "object":
                    ok = f.Length == 4 && TryVec(f, 2, out o);
                    if (ok) piece.objects.Add((f[1], o));
                    break;
                case "bonus":
                    ok = f.Length == 4 && TryKind(f[1], out kind) & TryVec(f, 2, out b);
                    if (ok) piece.bonuses.Add((kind, b));
                    break;
                case "dead":
                case "win":
                    ok = f.Length == 5 && TryVec(f, 1, out lo) & TryVec(f, 3, out hi) && hi.X > lo.X && hi.Y > lo.Y;
                    if (ok) piece.zones.Add((lo, hi, f[0] == "win"));
                    break;
                case "planks":
                    ok = f.Length == 5 && TryPlankKind(f[1], out plankKind)
                        && int.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out count)
                        && count >= MinPlanks && count <= MaxPlanks && TryVec(f, 3, out o);
                    if (ok) piece.planks.Add((plankKind, count, o));
                    break;
                case "points": inPoints = f.Length == 1; ok = inPoints; break;
                default: ok = false; break;
            }
            if (!ok) { error = where + "cannot read '" + line + "'"; return null; }
        }
        if (piece.points.Count < 2) { error = (source == name ? name : source + " piece " + name) + ": a piece needs at least two points"; return null; }
        error = null;
        return piece;
    }

    private static bool TryVec(string[] f, int i, out Vector2 v)
    {
        v = default;
        if (!float.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || !float.IsFinite(x)) return false;
        if (!float.TryParse(f[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) || !float.IsFinite(y)) return false;
        v = new Vector2(x, y);
        return true;
    }

    /// <summary>Planks a hand-placed bridge may have: enough to span a pit, few enough to hold a car.</summary>
    public const int MinPlanks = 2, MaxPlanks = 40;

    public static readonly (string name, LandPhysicCreate.PlankBridge kind)[] PlankKinds =
    {
        ("wood", LandPhysicCreate.PlankBridge.Wood), ("rope", LandPhysicCreate.PlankBridge.Rope), ("iron", LandPhysicCreate.PlankBridge.IronRope),
    };

    public static bool TryPlankKind(string s, out LandPhysicCreate.PlankBridge kind)
    {
        foreach (var (n, k) in PlankKinds)
            if (n == s) { kind = k; return true; }
        kind = default;
        return false;
    }

    public static string PlankKindName(LandPhysicCreate.PlankBridge kind)
    {
        foreach (var (n, k) in PlankKinds)
            if (k == kind) return n;
        return "wood";
    }

    public static readonly (string name, BonusType kind)[] BonusNames =
    {
        ("oil", BonusType.BTOil), ("diamond", BonusType.BTDiamond), ("coin20", BonusType.BTCoin20),
        ("coin50", BonusType.BTCoin50), ("coin100", BonusType.BTCoin100), ("coin200", BonusType.BTCoin200),
    };

    public static string BonusName(BonusType kind)
    {
        foreach (var (n, k) in BonusNames)
            if (k == kind) return n;
        return "coin20";
    }

    private static bool TryKind(string s, out BonusType kind)
    {
        kind = s switch
        {
            "oil" => BonusType.BTOil,
            "diamond" => BonusType.BTDiamond,
            "coin20" => BonusType.BTCoin20,
            "coin50" => BonusType.BTCoin50,
            "coin100" => BonusType.BTCoin100,
            "coin200" => BonusType.BTCoin200,
            _ => (BonusType)(-1),
        };
        return (int)kind >= 0;
    }

    /// <summary>First and last land points in the stage's frame.</summary>
    public Vector2 First => position + points[0];
    public Vector2 Last => position + points[^1];
}
