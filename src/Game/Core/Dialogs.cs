using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The one way to make a dialog. Every dialog and page is a definition registered here under its name,
/// of one of three kinds: a template built once and cloned at each open (its buttons call by message,
/// which a clone carries), a dialog built anew at each open from what holds then (the settings' rows,
/// a list of files, the editor that asked), or one its scene builds hidden and shows at each open.
/// Whatever the kind, its root's <see cref="UiScreen"/> is made here, named after the definition:
/// opening puts it on top of the input and records it in the report's screens, so no dialog records or
/// names itself. The scenes' own entries and the screens that only hold the input (the fade, the
/// platform's cards) get theirs here too.
/// </summary>
public static class Dialogs
{
    public enum Kind { Template, Built, Placed }

    /// <summary>How the dialog's screen takes the input.</summary>
    public readonly record struct Screen
    {
        /// <summary>The arrows and Tab have jobs of their own here (a grid, pages).</summary>
        public bool keysOwn { get; init; }
        /// <summary>No focus ring: the pad's d-pad and stick are its own too (a pointer of its own).</summary>
        public bool noFocus { get; init; }
        /// <summary>The pad's Start closes it as the back key would (the pause dialog).</summary>
        public bool startCloses { get; init; }
        /// <summary>Asked as it opens: false leaves it out of the report's screens (an offer that passes straight on).</summary>
        public Func<bool>? recordedWhen { get; init; }
    }

    public sealed class Definition
    {
        /// <summary>What it is registered and opened as (a template's path).</summary>
        public string path { get; }
        /// <summary>Its screen's name in the report: the path's last part.</summary>
        public string name { get; }
        public Kind kind { get; }
        public Screen screen { get; }
        internal readonly Func<object?, GameObject> build;
        /// <summary>A placed dialog's copy in the scene now.</summary>
        internal GameObject? placed;

        internal Definition(string path, Kind kind, Screen screen, Func<object?, GameObject> build)
        {
            this.path = path;
            name = path[(path.LastIndexOf('/') + 1)..];
            this.kind = kind;
            this.screen = screen;
            this.build = build;
        }
    }

    private static readonly Dictionary<string, Definition> All = new(StringComparer.Ordinal);
    private static Definition? _building;
    private static int _opening;

    /// <summary>Every definition registered, for the tests that hold them to the rules.</summary>
    public static IEnumerable<Definition> definitions => All.Values;

    public static Definition? Find(string path) => All.GetValueOrDefault(path);

    /// <summary>The name of the dialog being built.</summary>
    public static string buildingName => _building?.name
        ?? throw new InvalidOperationException("A dialog is built only by its definition: register it with Dialogs.Template, Built or Placed and open it by name.");

    /// <summary>True while a dialog opens through here (a screen opening at another time was made around this class).</summary>
    public static bool opening => _opening > 0;

    /// <summary>A template built once under its <paramref name="path"/> and cloned at each open.</summary>
    public static Definition Template(string path, Func<GameObject> build, Screen screen = default)
    {
        var d = Define(path, Kind.Template, screen, _ => build());
        Templates.Register(path, () => Build(d, null));
        return d;
    }

    /// <summary>A dialog built anew at each open.</summary>
    public static Definition Built(string name, Func<GameObject> build, Screen screen = default)
        => Define(name, Kind.Built, screen, _ => build());

    /// <summary>A dialog built anew at each open for what <see cref="Open{T}"/> is given (the editor that asked).</summary>
    public static Definition Built<T>(string name, Func<T, GameObject> build, Screen screen = default)
        => Define(name, Kind.Built, screen, arg => build((T)arg!));

    /// <summary>A dialog its scene builds hidden (<see cref="Place"/>) and shows at each open.</summary>
    public static Definition Placed(string name, Screen screen = default)
        => Define(name, Kind.Placed, screen, _ => throw new InvalidOperationException($"The dialog \"{name}\" is built by its scene."));

    /// <summary>
    /// Builds the placed dialog <paramref name="name"/> hidden into the scene being built; <see cref="Open(string, Transform?)"/>
    /// or <see cref="Show"/> shows it, and hiding it closes it.
    /// </summary>
    public static GameObject Place(string name, Func<GameObject> build)
    {
        if (!All.TryGetValue(name, out var d) || d.kind != Kind.Placed)
            throw new InvalidOperationException($"\"{name}\" is placed in a scene but not registered: register it with Dialogs.Placed.");
        var outer = _building;
        _building = d;
        GameObject root;
        try { root = build(); }
        finally { _building = outer; }
        // Hidden before it becomes a screen, so building the scene opens nothing.
        root.SetActive(false);
        Seal(root, d);
        d.placed = root;
        return root;
    }

    /// <summary>Forgets a definition (tests that stand in their own); a template's registration goes with it.</summary>
    public static void Unregister(string path)
    {
        if (All.Remove(path, out var d) && d.kind == Kind.Template) Templates.Unregister(path);
    }

    private static Definition Define(string path, Kind kind, Screen screen, Func<object?, GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var d = new Definition(path, kind, screen, build);
        All[path] = d;
        return d;
    }

    /// <summary>Opens the dialog registered as <paramref name="path"/>; null (and an error logged) when there is none.</summary>
    public static GameObject? Open(string path, Transform? parent = null) => Open(path, (object?)null, parent);

    /// <summary>Opens a built dialog for <paramref name="arg"/>.</summary>
    public static GameObject? Open<T>(string path, T arg) => Open(path, (object?)arg, null);

    private static GameObject? Open(string path, object? arg, Transform? parent)
    {
        if (!All.TryGetValue(path, out var d))
        {
            Log.Error($"No dialog \"{path}\" is registered: it cannot open.");
            return null;
        }
        switch (d.kind)
        {
            case Kind.Template:
                var template = Templates.Get(path);
                if (template == null) { Log.Error($"The dialog \"{path}\" has no template: it cannot open."); return null; }
                return Open(template, parent);
            case Kind.Built:
                _opening++;
                try
                {
                    var root = Build(d, arg);
                    if (parent != null) root.transform.SetParent(parent, false);
                    return root;
                }
                finally { _opening--; }
            default:
                if (!d.placed.IsAlive()) { Log.Warning($"The dialog \"{path}\" is not in this scene"); return null; }
                Show(d.placed!);
                return d.placed;
        }
    }

    /// <summary>
    /// Opens a clone of a dialog template that a component holds (the results a revive offer leads to, scene
    /// data's dialog button). With <paramref name="screenIfNone"/>, a clone of a template that is no
    /// registered dialog becomes a screen named after the template.
    /// </summary>
    public static GameObject Open(GameObject template, Transform? parent = null, bool screenIfNone = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        _opening++;
        try
        {
            var clone = parent == null ? Object.Instantiate(template) : Object.Instantiate(template, parent);
            if (screenIfNone && clone.GetComponent<UiScreen>() == null) clone.AddComponent<UiScreen>().screenName = template.name;
            return clone;
        }
        finally { _opening--; }
    }

    /// <summary>Shows a placed dialog (hiding it closes it).</summary>
    public static void Show(GameObject placed)
    {
        ArgumentNullException.ThrowIfNull(placed);
        _opening++;
        try { placed.SetActive(true); }
        finally { _opening--; }
    }

    /// <summary>
    /// The root of the dialog being built gets its screen now, named after its definition (DialogKit's dialog
    /// canvas calls this; a builder that makes its own root calls it there). A root left without one gets
    /// it when the build ends.
    /// </summary>
    public static UiScreen Root(GameObject root)
    {
        var d = _building ?? throw new InvalidOperationException(
            $"\"{root.name}\" is made a dialog outside its definition: register it with Dialogs.Template, Built or Placed and open it by name.");
        if (d.kind == Kind.Placed) throw new InvalidOperationException($"The placed dialog \"{d.name}\" gets its screen once it is hidden.");
        return Seal(root, d);
    }

    private static GameObject Build(Definition d, object? arg)
    {
        var outer = _building;
        _building = d;
        try
        {
            var root = d.build(arg);
            Seal(root, d);
            return root;
        }
        finally { _building = outer; }
    }

    private static UiScreen Seal(GameObject root, Definition d)
    {
        var s = root.GetComponent<UiScreen>();
        if (s != null && s.definition == d.path) return s;
        if (s != null) throw new InvalidOperationException($"The dialog \"{d.name}\" already has a screen of its own.");
        s = root.AddComponent<UiScreen>();
        s.definition = d.path;
        s.keysOwn = d.screen.keysOwn;
        s.startCloses = d.screen.startCloses;
        s.noFocus = d.screen.noFocus;
        s.recordedWhen = d.screen.recordedWhen;
        s.screenName = d.name;
        return s;
    }

    /// <summary>A scene's own entry on the back-key stack (the scene load records it); the object's existing one if it has it.</summary>
    public static UiScreen SceneEntry(GameObject go, bool keysOwn = false, bool noFocus = false)
    {
        var s = go.GetComponent<UiScreen>();
        if (s != null) return s;
        s = go.AddComponent<UiScreen>();
        s.isScene = true;
        s.keysOwn = keysOwn;
        s.noFocus = noFocus;
        return s;
    }

    /// <summary>A screen that only holds the input while it shows and is no dialog of the report (the fade, the platform's cards).</summary>
    public static UiScreen Blocker(GameObject go) => go.GetComponent<UiScreen>() ?? go.AddComponent<UiScreen>();
}
