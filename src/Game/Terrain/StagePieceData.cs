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
        var piece = new StagePieceData { name = name };
        bool inPoints = false;
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = StripComment(lines[n]);
            if (line.Length == 0) continue;
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = name + " line " + (n + 1).ToString(CultureInfo.InvariantCulture) + ": ";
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
                case "points": inPoints = f.Length == 1; ok = inPoints; break;
                default: ok = false; break;
            }
            if (!ok) { error = where + "cannot read '" + line + "'"; return null; }
        }
        if (piece.points.Count < 2) { error = name + ": a piece needs at least two points"; return null; }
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
