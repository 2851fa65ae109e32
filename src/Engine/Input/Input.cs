namespace VantrelRally.Engine;

/// <summary>
/// Keys and the pointer as the game sees them. Hosts (and tests) write the current state before a
/// frame; edges (down/up this frame) come from comparing with the previous frame.
/// </summary>
public static class Input
{
    private static readonly bool[] Current = new bool[(int)Key.Count];
    private static readonly bool[] Previous = new bool[(int)Key.Count];
    private static bool _pointerDown, _pointerWasDown;

    /// <summary>Pointer position in the 1280 × 720-style logical screen space, y-up (0 at the bottom).</summary>
    public static Vector2 mousePosition { get; private set; }
    public static float mouseScrollDelta { get; private set; }

    public static bool GetKey(Key key) => Current[(int)key];
    public static bool GetKeyDown(Key key) => Current[(int)key] && !Previous[(int)key];
    public static bool GetKeyUp(Key key) => !Current[(int)key] && Previous[(int)key];

    public static bool GetMouseButton(int button) => button == 0 && _pointerDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && _pointerDown && !_pointerWasDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && !_pointerDown && _pointerWasDown;

    // ---- written by hosts, the script player and tests ----
    public static void SetKey(Key key, bool down) => Current[(int)key] = down;
    public static void SetPointer(Vector2 position, bool down) { mousePosition = position; _pointerDown = down; }
    public static void SetPointerPosition(Vector2 position) => mousePosition = position;
    public static void SetScroll(float delta) => mouseScrollDelta = delta;

    internal static void EndFrame()
    {
        Array.Copy(Current, Previous, Current.Length);
        _pointerWasDown = _pointerDown;
        mouseScrollDelta = 0;
    }

    internal static void Reset()
    {
        Array.Clear(Current);
        Array.Clear(Previous);
        _pointerDown = _pointerWasDown = false;
        mousePosition = default;
        mouseScrollDelta = 0;
    }
}
