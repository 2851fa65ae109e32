using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The game's actions over the keyboard and the pad: Enter or A presses, Escape or B is back, Start
/// pauses; the pedals are the bound keys or the triggers, the boost its key or X. Menu moves come
/// from the arrows, the d-pad and the left stick (with a held stick repeating), and Tab.
/// </summary>
public static class Controls
{
    public const PadButton PAD_SUBMIT = PadButton.A, PAD_BACK = PadButton.B, PAD_PAUSE = PadButton.Start, PAD_BOOST = PadButton.X;

    /// <summary>A held stick moves again after this long, then at the repeat rate.</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.14f;

    private static int _stickX, _stickY;
    private static float _stickHeld;
    private static int _stickFrame = -1, _stepX, _stepY;

    public static bool submitDown => Input.GetKeyDown(Key.Enter) || Input.GetPadButtonDown(PAD_SUBMIT);
    public static bool backDown => Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PAD_BACK);
    public static bool pauseDown => Input.GetPadButtonDown(PAD_PAUSE);

    public static bool gasHeld => KeyBindings.IsGasHeld || PadHolds(Key.Right);
    public static bool brakeHeld => KeyBindings.IsBrakeHeld || PadHolds(Key.Left);
    public static bool boostPressed => KeyBindings.IsBoostPressed || Input.GetPadButtonDown(PAD_BOOST);

    /// <summary>The pad is the device last used: key caps show its buttons.</summary>
    public static bool padShown => Input.lastDevice == InputDevice.Pad && Input.padConnected;

    // The pad's fixed meanings of the pedal keys (right trigger gas, left trigger brake).
    private static bool PadHolds(Key key) =>
        Input.padConnected && GamepadMapping.IsPressed(key, Input.GetPadAxis(PadAxis.LT), Input.GetPadAxis(PadAxis.RT), false, false, false);

    /// <summary>A menu move this frame from the d-pad or the left stick: -1, 0 or 1 on each axis, y down.</summary>
    public static (int dx, int dy) PadStep()
    {
        if (_stickFrame != Time.frameCount) StepStick();
        int dx = (Input.GetPadButtonDown(PadButton.DpadRight) ? 1 : 0) - (Input.GetPadButtonDown(PadButton.DpadLeft) ? 1 : 0);
        int dy = (Input.GetPadButtonDown(PadButton.DpadDown) ? 1 : 0) - (Input.GetPadButtonDown(PadButton.DpadUp) ? 1 : 0);
        return (dx != 0 ? dx : _stepX, dy != 0 ? dy : _stepY);
    }

    /// <summary>A screen's own move this frame from the arrow keys: -1, 0 or 1 on each axis, y down (none while Shift is held).</summary>
    public static (int dx, int dy) ArrowStep() => shiftHeld ? (0, 0) : RawArrows();

    /// <summary>The arrows whatever Shift does (the focus ring's).</summary>
    public static (int dx, int dy) RawArrows() =>
        ((Input.GetKeyDown(Key.Right) ? 1 : 0) - (Input.GetKeyDown(Key.Left) ? 1 : 0),
         (Input.GetKeyDown(Key.Down) ? 1 : 0) - (Input.GetKeyDown(Key.Up) ? 1 : 0));

    /// <summary>Shift with the arrows moves the focus ring on every screen, where the arrows alone have a job of their own.</summary>
    public static bool shiftHeld => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    public static bool IsArrow(Key key) => key is Key.Left or Key.Right or Key.Up or Key.Down;

    /// <summary>Tab forward (1), Shift+Tab back (-1), or 0.</summary>
    public static int TabStep()
    {
        if (!Input.GetKeyDown(Key.Tab)) return 0;
        return Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1;
    }

    // The stick acts as a d-pad: one step when pushed past the threshold, repeats while held.
    private static void StepStick()
    {
        _stickFrame = Time.frameCount;
        float x = Input.GetPadAxis(PadAxis.LeftX), y = Input.GetPadAxis(PadAxis.LeftY);
        int sx = x >= Input.StickThreshold ? 1 : x <= -Input.StickThreshold ? -1 : 0;
        int sy = y >= Input.StickThreshold ? 1 : y <= -Input.StickThreshold ? -1 : 0;
        // One axis at a time: the stronger one.
        if (sx != 0 && sy != 0) { if (MathF.Abs(x) >= MathF.Abs(y)) sy = 0; else sx = 0; }
        _stepX = _stepY = 0;
        if (sx != _stickX || sy != _stickY)
        {
            _stickX = sx; _stickY = sy;
            _stickHeld = 0f;
            _stepX = sx; _stepY = sy;
            return;
        }
        if (sx == 0 && sy == 0) return;
        float before = _stickHeld;
        _stickHeld += Time.unscaledDeltaTime;
        if (_stickHeld < RepeatDelay) return;
        int was = before < RepeatDelay ? -1 : (int)((before - RepeatDelay) / RepeatEvery);
        int now = (int)((_stickHeld - RepeatDelay) / RepeatEvery);
        if (now != was) { _stepX = sx; _stepY = sy; }
    }

    /// <summary>Back to a fresh process (tests).</summary>
    internal static void ResetState()
    {
        _stickX = _stickY = _stepX = _stepY = 0;
        _stickHeld = 0f;
        _stickFrame = -1;
    }
}
