/*
 * Turns a course into text and back, within fixed limits on size, counts and coordinates. Load
 * reads the file up to the byte cap and hands the text to Parse, which wants the header line
 * first, then name, theme and piece entries in whatever order. Each piece body goes to
 * StagePieceData.Parse and then through Check, which swaps object names for template paths; ToText
 * maps the paths back to names. FromStage fills a course from a hand-built stage. Key hashes what
 * ToText writes, so changing the written form changes the identity of existing courses.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A course file that cannot be used; the message names the file, the line and what is wrong.</summary>
public sealed class CourseException(string message) : Exception(message);

/// <summary>
/// A whole course in one text file: its name, the stage whose look, music and gravity it borrows,
/// and its land pieces with everything placed on them (the same pieces the hand-built stages use).
/// </summary>
public sealed class Course
{
    /// <summary>The stages a course can take its theme from.</summary>
    public const int StageCount = 9;

    /// <summary>
    /// Parse accepts exactly this number. Raising it refuses files written before, and also changes
    /// every Key, because ToText writes the number into the hashed text.
    /// </summary>
    public const int FormatVersion = 1;
    public const string Magic = "vantrel-course";
    public const string Extension = ".course";

    // Limits a shared file must keep, so a hostile one costs no more than a big honest one.
    public const int MaxFileBytes = 1 << 20;
    public const int MaxLineLength = 200;
    public const int MaxNameLength = 40;
    public const int MaxPieces = 100;
    /// <summary>
    /// This limit and the four counts below are totals over the whole course, not per piece; Parse
    /// adds them up as it reads.
    /// </summary>
    public const int MaxPoints = 40_000;
    public const int MaxObjects = 400;
    public const int MaxPickups = 2_000;
    public const int MaxZones = 200;
    public const int MaxRevivePoints = 200;
    /// <summary>
    /// Largest distance from 0 on either axis, measured after the piece's own position is added.
    /// </summary>
    public const float MaxCoordinate = 50_000f;

    public string name = "New course";
    /// <summary>Stage id (as --stage takes it) whose sky, hills, land art, music and gravity the course takes.</summary>
    public int theme = 1;
    /// <summary>
    /// In memory the objects of a piece carry template paths; the short names of ObjectKinds exist
    /// only in the file. The order is kept in the text, so it is part of the Key.
    /// </summary>
    public readonly List<StagePieceData> pieces = new();

    /// <summary>The stage objects a course may place: the name written in the file, and the template it clones.</summary>
    public static readonly (string name, string template)[] ObjectKinds =
    {
        ("drawbridge", "game/bridge2"),
        ("drawbridge-double", "game/bridge3"),
        ("motorbridge", "game/bridge4"),
        ("motorbridge-double", "game/bridge5"),
        ("motorbridge-long", "game/bridge6"),
        ("leap-pad", FeatureFacts.LeapPlatformPath),
        ("jump-pad", FeatureFacts.SpringPlatformPath),
        ("trap1", "game/trap1"), ("trap2", "game/trap2"), ("trap3", "game/trap3"),
        ("trap4", "game/trap4"), ("trap5", "game/trap5"), ("trap6", "game/trap6"),
        ("stone", LandPhysicCreate.StoneTemplatePath),
    };

    /// <summary>
    /// Linear search with an exact, case-sensitive match; null means a course may not place that
    /// object, and Check turns that into an error.
    /// </summary>
    public static string? TemplateOf(string objectName)
    {
        foreach (var (n, t) in ObjectKinds)
            if (n == objectName) return t;
        return null;
    }

    /// <summary>
    /// The inverse of TemplateOf. The first match wins, so names and templates in ObjectKinds must
    /// both stay unique for a course to read back as it was written.
    /// </summary>
    public static string? ObjectNameOf(string template)
    {
        foreach (var (n, t) in ObjectKinds)
            if (t == template) return n;
        return null;
    }

    /// <summary>The course's identity: its records belong to exactly this content.</summary>
    public string Key() => KeyOf(ToText());

    /// <summary>
    /// Keeps the first 8 bytes of the SHA-256 as 16 lowercase hex digits. Key passes in regenerated
    /// text, so comments and spacing in a loaded file do not affect it, while a renamed or moved
    /// piece does.
    /// </summary>
    public static string KeyOf(string courseText)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(courseText));
        return Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    /// <summary>
    /// A plank bridge counts as one object however many planks it has, the same way Parse counts
    /// towards MaxObjects. Pick-ups and zones are left out.
    /// </summary>
    public int ObjectCount()
    {
        int n = 0;
        foreach (var p in pieces) n += p.objects.Count + p.planks.Count;
        return n;
    }

    /// <summary>Picture id of the theme stage (land, background, music); the first stage's when the id is unknown.</summary>
    public int ThemePicId => CM.GetConfig<ConfigStage>(theme)?.PicID ?? 0;

    // ---- writing ----

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes plain '\n' and culture-invariant numbers on every system, so the same course gives
    /// the same text and therefore the same Key. Even the opening comment line is part of what is
    /// hashed.
    /// </summary>
    public string ToText()
    {
        var sb = new StringBuilder(64 * 1024);
        sb.Append("# A Vantrel Rally course. Make one in the game's editor, or edit this by hand (README, \"Courses\").\n");
        sb.Append(Magic).Append(' ').Append(FormatVersion.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("name ").Append(name).Append('\n');
        sb.Append("theme ").Append(theme.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var p in pieces)
        {
            // The blank line is only for readers; Parse skips it. "ceiling" or "floor" is the only
            // place isUpSide is stored.
            sb.Append('\n').Append("piece ").Append(PieceName(p)).Append(p.isUpSide ? " ceiling" : " floor").Append('\n');
            sb.Append("at ").Append(F(p.position.X)).Append(' ').Append(F(p.position.Y)).Append('\n');
            foreach (var r in p.revivePoints) sb.Append("revive ").Append(F(r.X)).Append(' ').Append(F(r.Y)).Append('\n');
            foreach (var (template, at) in p.objects)
                sb.Append("object ").Append(ObjectNameOf(template) ?? template).Append(' ').Append(F(at.X)).Append(' ').Append(F(at.Y)).Append('\n');
            foreach (var (kind, count, at) in p.planks)
                sb.Append("planks ").Append(StagePieceData.PlankKindName(kind)).Append(' ').Append(count.ToString(CultureInfo.InvariantCulture))
                  .Append(' ').Append(F(at.X)).Append(' ').Append(F(at.Y)).Append('\n');
            foreach (var (kind, at) in p.bonuses)
                sb.Append("bonus ").Append(StagePieceData.BonusName(kind)).Append(' ').Append(F(at.X)).Append(' ').Append(F(at.Y)).Append('\n');
            foreach (var (min, max, win) in p.zones)
                sb.Append(win ? "win " : "dead ").Append(F(min.X)).Append(' ').Append(F(min.Y)).Append(' ').Append(F(max.X)).Append(' ').Append(F(max.Y)).Append('\n');
            // The points go last because their lines are bare number pairs with no keyword; "end"
            // closes the piece and is what FindEnd looks for.
            sb.Append("points\n");
            foreach (var pt in p.points) sb.Append(F(pt.X)).Append(' ').Append(F(pt.Y)).Append('\n');
            sb.Append("end\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Keeps only the last segment of a path-like name, so "a/b/floor1" becomes "floor1". A segment
    /// the reader would refuse, such as one with a space, is replaced by "roof" or "floor".
    /// </summary>
    private static string PieceName(StagePieceData p)
    {
        var n = System.IO.Path.GetFileName(p.name);
        return IsPieceName(n) ? n : (p.isUpSide ? "roof" : "floor");
    }

    /// <summary>
    /// From 1 to 32 ASCII letters, digits, '-' or '_'. A space would split the piece line into too
    /// many fields, and a '#' would start a comment.
    /// </summary>
    private static bool IsPieceName(string s)
    {
        if (s.Length == 0 || s.Length > 32) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>A hand-built stage as a course: the same pieces, in the same order, under the stage's own theme.</summary>
    public static Course FromStage(int stageId)
    {
        var config = CM.GetConfig<ConfigStage>(stageId)
            ?? throw new CourseException($"there is no stage {stageId.ToString(CultureInfo.InvariantCulture)}");
        if (!StagePieceData.IsHandBuilt(config.PicID))
            throw new CourseException($"stage {stageId.ToString(CultureInfo.InvariantCulture)} is generated, not built by hand; only the circus and the space stage can be exported");
        var course = new Course { name = config.PicID == StagePieceData.CircusPicId ? "Circus" : "Space", theme = stageId };
        course.pieces.AddRange(StagePieceData.LoadStage(config.PicID));
        // Checked here because ToText falls back to writing the raw template path, which Check
        // would refuse when the exported file is read again.
        foreach (var p in course.pieces)
            foreach (var (template, _) in p.objects)
                if (ObjectNameOf(template) == null) throw new CourseException($"piece {p.name} holds '{template}', which a course cannot name");
        return course;
    }

    // ---- reading ----

    /// <summary>Reads a course; anything malformed, oversized or foreign throws <see cref="CourseException"/> naming the line.</summary>
    public static Course Parse(string text, string source)
    {
        // Counts characters, not bytes. Text from Load has already passed the byte cap; this
        // guards callers that pass text directly. The shift turns 1,048,576 into 1024 KB for the
        // message.
        if (text.Length > MaxFileBytes) throw new CourseException($"{source}: it is larger than {MaxFileBytes >> 10} KB");
        if (text.IndexOf('\0') >= 0) throw new CourseException($"{source}: it is not a course file (it holds binary data)");
        var lines = text.Split('\n');
        var course = new Course();
        bool haveHeader = false, haveName = false, haveTheme = false;
        // Running totals over all pieces so far, compared with the limits after each piece, so
        // reading stops at the piece that goes over.
        int points = 0, objects = 0, pickups = 0, zones = 0, revives = 0;
        for (int n = 0; n < lines.Length; n++)
        {
            // Splitting on '\n' leaves a '\r' at the end of lines from Windows files; it must not
            // count towards the length limit.
            string raw = lines[n].TrimEnd('\r');
            string where = source + " line " + (n + 1).ToString(CultureInfo.InvariantCulture);
            if (raw.Length > MaxLineLength) throw new CourseException($"{where}: the line is longer than {MaxLineLength} characters");
            var line = Strip(raw);
            if (line.Length == 0) continue;
            // A null separator splits on any white space, and empty entries are dropped, so tabs
            // and repeated spaces are accepted. The line is not empty here, so f[0] exists.
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // The first line that is neither blank nor a comment must be the header; comments may
            // stand above it.
            if (!haveHeader)
            {
                if (f[0] != Magic) throw new CourseException($"{source}: it is not a course file (it does not start with \"{Magic} {FormatVersion}\")");
                // NumberStyles.None takes digits only, so "+1" and "-1" are refused here and in
                // the theme line.
                if (f.Length != 2 || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                    throw new CourseException($"{where}: the format line is \"{Magic} {FormatVersion}\"");
                if (version != FormatVersion)
                    throw new CourseException($"{source}: it is course format {version.ToString(CultureInfo.InvariantCulture)}, and this game reads format {FormatVersion}");
                haveHeader = true;
                continue;
            }
            switch (f[0])
            {
                case "name":
                    // Taken from the line rather than from f, so spaces inside the title survive.
                    // Strip has already removed any comment, so the title ends before a '#'.
                    var title = line.Substring(4).Trim();
                    if (title.Length == 0 || title.Length > MaxNameLength) throw new CourseException($"{where}: a name is 1 to {MaxNameLength} characters");
                    foreach (char c in title)
                        if (char.IsControl(c)) throw new CourseException($"{where}: the name holds a control character");
                    course.name = title;
                    haveName = true;
                    break;
                case "theme":
                    // A repeated name or theme line is accepted, and the last one wins.
                    if (f.Length != 2 || !int.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out int theme) || !ThemeExists(theme))
                        throw new CourseException($"{where}: the theme is a stage id from 1 to {StageCount}");
                    course.theme = theme;
                    haveTheme = true;
                    break;
                case "piece":
                    if (course.pieces.Count >= MaxPieces) throw new CourseException($"{where}: a course has at most {MaxPieces} pieces");
                    if (f.Length != 3 || !IsPieceName(f[1]) || (f[2] != "floor" && f[2] != "ceiling"))
                        throw new CourseException($"{where}: a piece starts \"piece NAME floor\" or \"piece NAME ceiling\" (a name of letters, digits, - and _)");
                    int end = FindEnd(lines, n + 1);
                    // Found before the body is parsed, so a truncated file is reported at the line
                    // where its piece starts.
                    if (end < 0) throw new CourseException($"{where}: the piece has no \"end\" line (the file may be cut short)");
                    var piece = StagePieceData.Parse(f[1], lines, n + 1, end, source, 1, out var error)
                        ?? throw new CourseException(error ?? where + ": cannot read the piece");
                    // Set afterwards because the body passed to StagePieceData.Parse starts below
                    // the "piece" line that holds this word.
                    piece.isUpSide = f[2] == "ceiling";
                    Check(piece, source, n + 1);
                    points += piece.points.Count;
                    objects += piece.objects.Count + piece.planks.Count;
                    pickups += piece.bonuses.Count;
                    zones += piece.zones.Count;
                    revives += piece.revivePoints.Count;
                    if (points > MaxPoints) throw new CourseException($"{where}: a course has at most {MaxPoints} land points");
                    if (objects > MaxObjects) throw new CourseException($"{where}: a course has at most {MaxObjects} objects");
                    if (pickups > MaxPickups) throw new CourseException($"{where}: a course has at most {MaxPickups} pick-ups");
                    if (zones > MaxZones) throw new CourseException($"{where}: a course has at most {MaxZones} zones");
                    if (revives > MaxRevivePoints) throw new CourseException($"{where}: a course has at most {MaxRevivePoints} revive points");
                    course.pieces.Add(piece);
                    // Jumps over the body; the loop's own n++ then moves to the line after "end".
                    n = end;
                    break;
                default:
                    throw new CourseException($"{where}: cannot read '{Cut(line)}' (expected name, theme or piece)");
            }
        }
        // Reached without a header only when every line was blank or a comment. Name and theme are
        // checked here, not earlier, because they may follow the pieces.
        if (!haveHeader) throw new CourseException($"{source}: it is not a course file (it is empty)");
        if (!haveName) throw new CourseException($"{source}: the course has no name line");
        if (!haveTheme) throw new CourseException($"{source}: the course has no theme line");
        return course;
    }

    /// <summary>
    /// With the stage table loaded, the table decides which ids exist, so an id above StageCount
    /// can pass; otherwise 1 to StageCount do. Ids outside 1 to 99 fail either way.
    /// </summary>
    private static bool ThemeExists(int theme)
    {
        if (theme < 1 || theme > 99) return false;
        // Before the tables load (tools, some tests) any of the nine stages will do.
        return CM.I().pool.TryGetValue(typeof(ConfigStage), out var stages) && stages.Count > 0
            ? stages.ContainsKey(theme) : theme <= StageCount;
    }

    /// <summary>
    /// Index of the "end" line at or after from, or -1. Meeting another "piece" line first also
    /// gives -1, so a piece that lacks its "end" cannot swallow the next one.
    /// </summary>
    private static int FindEnd(string[] lines, int from)
    {
        for (int i = from; i < lines.Length; i++)
        {
            // Stripped as in Parse, so an indented "end" or one followed by a comment still closes
            // the piece.
            var l = Strip(lines[i].TrimEnd('\r'));
            if (l == "end") return i;
            if (l.StartsWith("piece ", StringComparison.Ordinal)) return -1;
        }
        return -1;
    }

    /// <summary>Every template a piece names is one a course may place, and no number runs off the map.</summary>
    private static void Check(StagePieceData piece, string source, int line)
    {
        string where = source + " piece " + piece.name + " (line " + line.ToString(CultureInfo.InvariantCulture) + ")";
        for (int i = 0; i < piece.objects.Count; i++)
        {
            var (name, at) = piece.objects[i];
            var template = TemplateOf(name)
                ?? throw new CourseException($"{where}: there is no object '{Cut(name)}' (objects: {string.Join(", ", ObjectKinds.Select(k => k.name))})");
            // From here on the piece holds the template path instead of the name from the file.
            // The index loop is needed because the entry is replaced in the list.
            piece.objects[i] = (template, at);
        }
        // Everything on a piece is stored relative to its position, so the sums are tested: a
        // piece at x = 49,990 with a point at x = 20 reaches 50,010 and is refused.
        if (!Near(piece.position)) throw new CourseException($"{where}: its position lies beyond {MaxCoordinate} from the start");
        foreach (var p in piece.points)
            if (!Near(piece.position + p)) throw new CourseException($"{where}: a land point lies beyond {MaxCoordinate} from the start");
        foreach (var (_, at) in piece.objects) if (!Near(piece.position + at)) throw new CourseException($"{where}: an object lies off the map");
        foreach (var (_, _, at) in piece.planks) if (!Near(piece.position + at)) throw new CourseException($"{where}: a bridge lies off the map");
        foreach (var (_, at) in piece.bonuses) if (!Near(piece.position + at)) throw new CourseException($"{where}: a pick-up lies off the map");
        foreach (var r in piece.revivePoints) if (!Near(piece.position + r)) throw new CourseException($"{where}: a revive point lies off the map");
        foreach (var (min, max, _) in piece.zones)
            if (!Near(piece.position + min) || !Near(piece.position + max)) throw new CourseException($"{where}: a zone lies off the map");
    }

    /// <summary>
    /// The limit itself is allowed. NaN and infinity fail the comparison, so they are refused too.
    /// </summary>
    private static bool Near(Vector2 v) => MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate;

    /// <summary>
    /// Drops everything from the first '#', then trims: "theme 3 # night" becomes "theme 3", and a
    /// pure comment becomes an empty string.
    /// </summary>
    private static string Strip(string line)
    {
        int hash = line.IndexOf('#');
        return (hash >= 0 ? line[..hash] : line).Trim();
    }

    /// <summary>
    /// Keeps quoted file content short in messages: at most 40 characters plus the dots.
    /// </summary>
    private static string Cut(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Reads a course file: missing, not a regular file, too large or malformed throws <see cref="CourseException"/> naming it.</summary>
    public static Course Load(string path)
    {
        string text;
        try
        {
            // Asked before opening, so a missing path or something other than a regular file gets
            // its own message. These CourseExceptions pass the filter below, which catches only
            // I/O and access errors.
            var (kind, what) = FileCheck.KindOf(path);
            if (kind == FileKind.Missing) throw new CourseException($"{path}: there is no such file");
            if (kind != FileKind.Regular) throw new CourseException($"{path}: it is {what}, not a course file");
            text = ReadLimited(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CourseException($"{path}: cannot read it ({e.Message})");
        }
        // Parse errors carry just the file name, while the errors above show the full path.
        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>At most <see cref="MaxFileBytes"/> bytes: a file that grows while it is read is still cut off there.</summary>
    private static string ReadLimited(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 4096, FileOptions.None);
        // One byte more than allowed: filling it proves the file is too large without reading the
        // rest.
        var buffer = new byte[MaxFileBytes + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            // Read may return fewer bytes than asked for, so the loop goes on until the buffer is
            // full or the file ends.
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n <= 0) break;
            read += n;
        }
        if (read > MaxFileBytes) throw new CourseException($"{path}: it is larger than {MaxFileBytes >> 10} KB");
        return Encoding.UTF8.GetString(buffer, 0, read);
    }
}
