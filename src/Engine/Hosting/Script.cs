using System.Globalization;

namespace VantrelRally.Engine;

/// <summary>A script line that cannot be understood; the message names the source and line.</summary>
public sealed class ScriptException : Exception
{
    public int line { get; }
    // The message quotes the bad line and reaches the terminal: its control characters are shown, never obeyed.
    public ScriptException(string source, int line, string message) : base(ConsoleText.Visible($"{source}:{line.ToString(CultureInfo.InvariantCulture)}: {message}"))
        => this.line = line;
}

public enum ScriptAction { KeyDown, KeyUp, Press, Release, DragMotion, Screenshot, Quit, PadDown, PadUp, PadConnect, PadDisconnect, Axis }

/// <summary>One timed step of an input script. Positions are in the 1280 × 720 reference space, y down.</summary>
public readonly record struct ScriptEvent(
    double time, ScriptAction action, int line,
    Key key = Key.None, float x = 0, float y = 0, float x2 = 0, float y2 = 0, float duration = 0, string? file = null,
    PadButton pad = PadButton.A, PadAxis axis = PadAxis.LeftX, float value = 0);

/// <summary>
/// Input scripts: lines of "&lt;seconds&gt; &lt;verb&gt; &lt;args&gt;" on the unscaled clock, '#' starts a comment.
/// Verbs: key NAME down|up, click X Y, press X Y, release X Y, drag X1 Y1 X2 Y2 S, pad BUTTON down|up,
/// pad connect|disconnect, axis LeftX|LeftY|LT|RT VALUE, screenshot FILE, quit.
/// </summary>
public static class Script
{
    public const float ReferenceWidth = 1280f, ReferenceHeight = 720f;

    public const long MaxScriptBytes = 16L << 20;

    public static IReadOnlyList<ScriptEvent> Load(string path)
    {
        string text;
        // A FIFO would block the start and a device never ends: only a regular file of sane size is read.
        var (kind, what) = FileCheck.KindOf(path);
        if (kind == FileKind.Directory || kind == FileKind.Other) throw new ScriptException(path, 0, $"cannot read the script: it is {what}, not a regular file");
        if (kind == FileKind.Regular && new FileInfo(path).Length > MaxScriptBytes) throw new ScriptException(path, 0, $"cannot read the script: it is larger than {MaxScriptBytes >> 20} MB");
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(path, 0, $"cannot read the script: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Parses a script into events sorted by time (lines at the same time keep their order).</summary>
    public static List<ScriptEvent> Parse(string text, string source = "script")
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            var line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            ParseLine(parts, line, source, lineNo, events);
        }
        // Stable: equal times keep file order.
        var indexed = new List<(ScriptEvent e, int i)>(events.Count);
        for (int i = 0; i < events.Count; i++) indexed.Add((events[i], i));
        indexed.Sort(static (a, b) => a.e.time != b.e.time ? a.e.time.CompareTo(b.e.time) : a.i.CompareTo(b.i));
        events.Clear();
        foreach (var (e, _) in indexed) events.Add(e);
        return events;
    }

    // A message quotes a line once and cut: a megabyte of junk on one line must not fill the console.
    private static string Cut(string s) => s.Length <= 60 ? s : string.Concat(s.AsSpan(0, 60), $"... ({s.Length.ToString(CultureInfo.InvariantCulture)} characters)");

    private static void ParseLine(string[] p, string line, string source, int lineNo, List<ScriptEvent> into)
    {
        ScriptException Bad(string why) => new(source, lineNo, $"{why} in \"{Cut(line)}\"");

        if (!double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !double.IsFinite(t) || t < 0)
            throw Bad($"'{Cut(p[0])}' is not a time in seconds (a number 0 or more)");
        if (p.Length < 2) throw Bad("a verb is missing after the time");
        var verb = p[1].ToLowerInvariant();

        void Args(int count, string usage)
        {
            if (p.Length - 2 != count) throw Bad($"'{verb}' takes {usage}");
        }
        float Coord(int i, float max, string what)
        {
            if (!float.TryParse(p[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                throw Bad($"'{Cut(p[i])}' is not a number ({what})");
            if (v < 0 || v > max) throw Bad($"{what} {Cut(p[i])} is outside 0..{max.ToString(CultureInfo.InvariantCulture)}");
            return v;
        }

        switch (verb)
        {
            case "key":
            {
                Args(2, "a key name and down|up, e.g. \"key Right down\"");
                if (!TryParseKey(p[2], out var key)) throw Bad($"unknown key '{Cut(p[2])}'");
                var dir = p[3].ToLowerInvariant();
                if (dir != "down" && dir != "up") throw Bad($"'{Cut(p[3])}' must be down or up");
                into.Add(new ScriptEvent(t, dir == "down" ? ScriptAction.KeyDown : ScriptAction.KeyUp, lineNo, key));
                break;
            }
            case "click":
            case "press":
            case "release":
            {
                Args(2, "x and y, e.g. \"" + verb + " 640 360\"");
                float x = Coord(2, ReferenceWidth, "x"), y = Coord(3, ReferenceHeight, "y");
                if (verb != "release") into.Add(new ScriptEvent(t, ScriptAction.Press, lineNo, x: x, y: y));
                if (verb != "press") into.Add(new ScriptEvent(t, ScriptAction.Release, lineNo, x: x, y: y));
                break;
            }
            case "drag":
            {
                Args(5, "x1 y1 x2 y2 seconds, e.g. \"drag 100 300 600 300 0.5\"");
                float x1 = Coord(2, ReferenceWidth, "x1"), y1 = Coord(3, ReferenceHeight, "y1");
                float x2 = Coord(4, ReferenceWidth, "x2"), y2 = Coord(5, ReferenceHeight, "y2");
                if (!float.TryParse(p[6], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s) || s < 0)
                    throw Bad($"'{Cut(p[6])}' is not a duration in seconds");
                into.Add(new ScriptEvent(t, ScriptAction.Press, lineNo, x: x1, y: y1));
                into.Add(new ScriptEvent(t, ScriptAction.DragMotion, lineNo, x: x1, y: y1, x2: x2, y2: y2, duration: s));
                into.Add(new ScriptEvent(t + s, ScriptAction.Release, lineNo, x: x2, y: y2));
                break;
            }
            case "pad":
            {
                if (p.Length == 3 && p[2].ToLowerInvariant() is "connect" or "disconnect")
                {
                    into.Add(new ScriptEvent(t, p[2].ToLowerInvariant() == "connect" ? ScriptAction.PadConnect : ScriptAction.PadDisconnect, lineNo));
                    break;
                }
                Args(2, "a pad button and down|up, e.g. \"pad A down\", or connect|disconnect");
                if (!TryParseName<PadButton>(p[2], out var button)) throw Bad($"unknown pad button '{Cut(p[2])}' (A, B, X, Y, Start, Back, LB, RB, DpadUp, DpadDown, DpadLeft, DpadRight)");
                var dir = p[3].ToLowerInvariant();
                if (dir != "down" && dir != "up") throw Bad($"'{Cut(p[3])}' must be down or up");
                into.Add(new ScriptEvent(t, dir == "down" ? ScriptAction.PadDown : ScriptAction.PadUp, lineNo, pad: button));
                break;
            }
            case "axis":
            {
                Args(2, "an axis and a value, e.g. \"axis LeftX -1\" or \"axis RT 1\"");
                if (!TryParseName<PadAxis>(p[2], out var axis)) throw Bad($"unknown axis '{Cut(p[2])}' (LeftX, LeftY, LT, RT)");
                bool trigger = axis is PadAxis.LT or PadAxis.RT;
                if (!float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw Bad($"'{Cut(p[3])}' is not a number (the axis value)");
                if (v < (trigger ? 0f : -1f) || v > 1f) throw Bad($"axis value {Cut(p[3])} is outside {(trigger ? "0" : "-1")}..1");
                into.Add(new ScriptEvent(t, ScriptAction.Axis, lineNo, axis: axis, value: v));
                break;
            }
            case "screenshot":
            {
                if (p.Length < 3) throw Bad("'screenshot' takes a file name");
                // The rest of the line, so a path may hold spaces.
                var file = line[(line.IndexOf(p[1], StringComparison.Ordinal) + p[1].Length)..].Trim();
                into.Add(new ScriptEvent(t, ScriptAction.Screenshot, lineNo, file: file));
                break;
            }
            case "quit":
                Args(0, "nothing");
                into.Add(new ScriptEvent(t, ScriptAction.Quit, lineNo));
                break;
            default:
                throw Bad($"unknown verb '{Cut(p[1])}' (key, click, press, release, drag, pad, axis, screenshot, quit)");
        }
    }

    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        // Names only: Enum.TryParse would also take "3" or "Left,Right".
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k is Key.None or Key.Count) continue;
            if (string.Equals(k.ToString(), name, StringComparison.OrdinalIgnoreCase)) { key = k; return true; }
        }
        return false;
    }

    private static bool TryParseName<T>(string name, out T value) where T : struct, Enum
    {
        value = default;
        foreach (var v in Enum.GetValues<T>())
        {
            var n = v.ToString();
            if (n == "Count") continue;
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) { value = v; return true; }
        }
        return false;
    }

    /// <summary>Reference space (1280 × 720, y down, as read off a screenshot) to the engine's logical pointer space (y up).</summary>
    public static Vector2 ToLogical(float x, float y)
        => new(x * (Screen.width / ReferenceWidth), (ReferenceHeight - y) * (Screen.height / ReferenceHeight));
}

/// <summary>Plays a parsed script into <see cref="Input"/> as the unscaled clock passes each line's time.</summary>
public sealed class ScriptPlayer
{
    private readonly List<ScriptEvent> _events;
    private int _next;
    private bool _dragActive;
    private ScriptEvent _drag;
    private readonly bool[] _keyTouched = new bool[(int)Key.Count];
    private readonly bool[] _padTouched = new bool[(int)PadButton.Count];

    /// <summary>Called for "screenshot FILE" lines.</summary>
    public Action<string>? onScreenshot;
    /// <summary>Called for "quit" lines (default: Application.Quit).</summary>
    public Action? onQuit;

    public ScriptPlayer(IEnumerable<ScriptEvent> events) => _events = new List<ScriptEvent>(events);

    public bool finished => _next >= _events.Count && !_dragActive;
    public int remaining => _events.Count - _next;

    /// <summary>
    /// Applies every due line for clock time <paramref name="now"/>. A key or the pointer button changes at
    /// most once a frame, so "down then up" at the same time becomes a press on one frame and a release on
    /// the next; later lines wait behind it.
    /// </summary>
    public void Apply(double now)
    {
        Array.Clear(_keyTouched);
        Array.Clear(_padTouched);
        bool pointerTouched = false;
        const double Slack = 1e-4;   // summed frame times land a hair short of round numbers

        if (_dragActive)
        {
            float k = _drag.duration > 0 ? (float)Math.Clamp((now - _drag.time) / _drag.duration, 0, 1) : 1f;
            var pos = Script.ToLogical(_drag.x + (_drag.x2 - _drag.x) * k, _drag.y + (_drag.y2 - _drag.y) * k);
            Input.SetPointer(pos, Input.GetMouseButton(0));
        }

        while (_next < _events.Count && _events[_next].time <= now + Slack)
        {
            var e = _events[_next];
            switch (e.action)
            {
                case ScriptAction.KeyDown:
                case ScriptAction.KeyUp:
                    if (_keyTouched[(int)e.key]) return;
                    _keyTouched[(int)e.key] = true;
                    Input.SetKey(e.key, e.action == ScriptAction.KeyDown);
                    break;
                case ScriptAction.PadDown:
                case ScriptAction.PadUp:
                    if (_padTouched[(int)e.pad]) return;
                    _padTouched[(int)e.pad] = true;
                    Input.SetPadButton(e.pad, e.action == ScriptAction.PadDown);
                    break;
                case ScriptAction.Axis:
                    Input.SetPadAxis(e.axis, e.value);
                    break;
                case ScriptAction.PadConnect:
                case ScriptAction.PadDisconnect:
                    Input.SetPadConnected(e.action == ScriptAction.PadConnect);
                    break;
                case ScriptAction.Press:
                case ScriptAction.Release:
                    if (pointerTouched) return;
                    pointerTouched = true;
                    if (e.action == ScriptAction.Release) _dragActive = false;
                    Input.SetPointer(Script.ToLogical(e.x, e.y), e.action == ScriptAction.Press);
                    break;
                case ScriptAction.DragMotion:
                    _drag = e;
                    _dragActive = true;
                    break;
                case ScriptAction.Screenshot:
                    if (onScreenshot != null) onScreenshot(e.file!);
                    else Log.Info($"script line {e.line.ToString(CultureInfo.InvariantCulture)}: screenshot {e.file} skipped (no window)");
                    break;
                case ScriptAction.Quit:
                    if (onQuit != null) onQuit(); else Application.Quit();
                    break;
            }
            _next++;
        }
    }
}
