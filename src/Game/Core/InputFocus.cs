using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Who has the input: the screen on top of the back-key stack. Every key, pad button and pointer
/// press of the menus is asked for here with the component that wants it, and answers only for the
/// top screen's own components; objects outside every dialog belong to the scene, which has the
/// input while nothing is over it. The pointer is filtered through the same question.
/// </summary>
public static class InputFocus
{
    private static readonly Func<GameObject, bool> Filter = Accepts;
    private static readonly Action MarkFrame = static () => _frameVersion = version;
    private static bool _hooked;
    private static int _frameVersion;

    /// <summary>Counts changes of the stack, so per-frame readers notice a new top cheaply.</summary>
    public static int version { get; private set; }

    internal static void Changed() => version++;

    /// <summary>
    /// A screen came or went during this frame: the rest of the frame's input is spent, so one press
    /// never acts twice (Enter closing the pages and, the same frame, Escape ending the game under them).
    /// </summary>
    public static bool changedThisFrame => version != _frameVersion;

    /// <summary>Hooks the pointer to the focus (once per engine; harmless again).</summary>
    public static void Install()
    {
        EventSystem.hitFilter = Filter;
        PressLog.Install();
        if (_hooked) return;
        _hooked = true;
        EngineLoop.beforeFrame += MarkFrame;
    }

    /// <summary>Whether <paramref name="go"/> may take input now: its screen is on top and stayed so this frame.</summary>
    public static bool Accepts(GameObject go) => !changedThisFrame && IsTop(go);

    /// <summary>The top entry of the stack, or null when the scene itself is on top.</summary>
    public static GameObject? topObject => GM.PeekLastBackKeyCallGO();

    /// <summary>The top entry's screen, or null for the bare scene (or an entry that is not a screen).</summary>
    public static UiScreen? top
    {
        get
        {
            var go = topObject;
            return go == null ? null : go.GetComponent<UiScreen>();
        }
    }

    /// <summary>Nothing but the scene's own entry (or nothing) is on the stack: a run is not covered.</summary>
    public static bool sceneOnTop
    {
        get
        {
            var go = topObject;
            return go == null || (go.GetComponent<UiScreen>() is { isScene: true });
        }
    }

    /// <summary>The screen <paramref name="go"/> belongs to: the nearest screen above it, or null for the scene.</summary>
    public static UiScreen? OwnerOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<UiScreen>();
            if (s != null && !s.isScene) return s;
        }
        return null;
    }

    /// <summary>Whether <paramref name="go"/> belongs to the screen on top, and so may take input now.</summary>
    public static bool IsTop(GameObject go)
    {
        var owner = OwnerOf(go);
        if (owner == null) return sceneOnTop;
        return ReferenceEquals(owner.gameObject, topObject);
    }

    public static bool IsTop(Component c) => IsTop(c.gameObject);

    // ---- the keys and pad as a screen's component asks for them ----

    // With Shift the arrows are the focus ring's on every screen.
    public static bool KeyDown(Component who, Key key) => Input.GetKeyDown(key) && !(Controls.IsArrow(key) && Controls.shiftHeld) && Accepts(who.gameObject);
    public static bool KeyHeld(Component who, Key key) => Input.GetKey(key) && Accepts(who.gameObject);
    public static bool PadDown(Component who, PadButton b) => Input.GetPadButtonDown(b) && Accepts(who.gameObject);

    /// <summary>The run's own entry is on top (a run scene, nothing over it).</summary>
    public static bool runOnTop => top is { isScene: true, noFocus: true };

    /// <summary>A run is live and nothing is over it: the driving inputs (pedals, boost, pause) act only now.</summary>
    public static bool isRunLive => !GD.isGameOver && Time.timeScale > 0f && sceneOnTop;
}
