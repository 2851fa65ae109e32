namespace VantrelRally.Engine;

/// <summary>
/// Keys, the pointer and one gamepad as the game sees them. Hosts (and tests) write the current state
/// before a frame; edges (down/up this frame) come from comparing with the previous frame.
/// </summary>
public static class Input
{
    private static readonly bool[] Current = new bool[(int)Key.Count];
    private static readonly bool[] Previous = new bool[(int)Key.Count];
    private static bool _pointerDown, _pointerWasDown;
    private static readonly bool[] PadCurrent = new bool[(int)PadButton.Count];
    private static readonly bool[] PadPrevious = new bool[(int)PadButton.Count];
    private static readonly float[] Axes = new float[(int)PadAxis.Count];
    private static bool _padConnected, _padWasConnected;

    /// <summary>Stick travel that counts as a push (and as the pad being used).</summary>
    public const float StickThreshold = 0.5f;

    /// <summary>Pointer position in the 1280 × 720-style logical screen space, y-up (0 at the bottom).</summary>
    public static Vector2 mousePosition { get; private set; }
    public static float mouseScrollDelta { get; private set; }

    public static bool GetKey(Key key) => Current[(int)key];
    public static bool GetKeyDown(Key key) => Current[(int)key] && !Previous[(int)key];
    public static bool GetKeyUp(Key key) => !Current[(int)key] && Previous[(int)key];

    public static bool GetMouseButton(int button) => button == 0 && _pointerDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && _pointerDown && !_pointerWasDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && !_pointerDown && _pointerWasDown;

    public static bool GetPadButton(PadButton b) => PadCurrent[(int)b];
    public static bool GetPadButtonDown(PadButton b) => PadCurrent[(int)b] && !PadPrevious[(int)b];
    public static bool GetPadButtonUp(PadButton b) => !PadCurrent[(int)b] && PadPrevious[(int)b];
    public static float GetPadAxis(PadAxis a) => Axes[(int)a];

    /// <summary>A gamepad is plugged in.</summary>
    public static bool padConnected => _padConnected;
    /// <summary>The pad went away this frame.</summary>
    public static bool padLost => !_padConnected && _padWasConnected;
    /// <summary>A pad came this frame.</summary>
    public static bool padFound => _padConnected && !_padWasConnected;

    /// <summary>The device of the last press (key, pad button or stick, pointer).</summary>
    public static InputDevice lastDevice { get; private set; }

    // ---- written by hosts, the script player and tests ----
    public static void SetKey(Key key, bool down)
    {
        Current[(int)key] = down;
        if (down) lastDevice = InputDevice.Keyboard;
    }

    public static void SetPointer(Vector2 position, bool down)
    {
        mousePosition = position;
        if (down && !_pointerDown) lastDevice = InputDevice.Pointer;
        _pointerDown = down;
    }

    public static void SetPadButton(PadButton b, bool down)
    {
        if ((uint)b >= (uint)PadButton.Count) return;
        PadCurrent[(int)b] = down;
        if (down) { _padConnected = true; lastDevice = InputDevice.Pad; }
    }

    /// <summary>Sticks are clamped to -1 … 1, triggers to 0 … 1.</summary>
    public static void SetPadAxis(PadAxis a, float value)
    {
        if ((uint)a >= (uint)PadAxis.Count || !float.IsFinite(value)) return;
        float v = a is PadAxis.LT or PadAxis.RT ? Math.Clamp(value, 0f, 1f) : Math.Clamp(value, -1f, 1f);
        float was = Axes[(int)a];
        Axes[(int)a] = v;
        if (MathF.Abs(v) >= StickThreshold && MathF.Abs(was) < StickThreshold) { _padConnected = true; lastDevice = InputDevice.Pad; }
    }

    /// <summary>A pad plugged in or out; a pad that goes lets go of everything it held.</summary>
    public static void SetPadConnected(bool connected)
    {
        _padConnected = connected;
        if (connected) return;
        Array.Clear(PadCurrent);
        Array.Clear(Axes);
        if (lastDevice == InputDevice.Pad) lastDevice = InputDevice.Keyboard;
    }
    public static void SetPointerPosition(Vector2 position) => mousePosition = position;
    public static void SetScroll(float delta) => mouseScrollDelta = delta;

    internal static void EndFrame()
    {
        Array.Copy(Current, Previous, Current.Length);
        _pointerWasDown = _pointerDown;
        mouseScrollDelta = 0;
        Array.Copy(PadCurrent, PadPrevious, PadCurrent.Length);
        _padWasConnected = _padConnected;
    }

    internal static void Reset()
    {
        Array.Clear(Current);
        Array.Clear(Previous);
        _pointerDown = _pointerWasDown = false;
        mousePosition = default;
        mouseScrollDelta = 0;
        Array.Clear(PadCurrent);
        Array.Clear(PadPrevious);
        Array.Clear(Axes);
        _padConnected = _padWasConnected = false;
        lastDevice = InputDevice.Keyboard;
    }
}
