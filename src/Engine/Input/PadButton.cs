namespace VantrelRally.Engine;

/// <summary>The buttons of a standard gamepad, by the names scripts use (A is the bottom face button).</summary>
public enum PadButton
{
    A, B, X, Y, Start, Back, LB, RB, DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

/// <summary>
/// A gamepad's axes: the left stick (-1 … 1, LeftY positive down as pads report it) and the triggers
/// (0 released … 1 fully pulled).
/// </summary>
public enum PadAxis
{
    LeftX, LeftY, LT, RT,
    Count,
}

/// <summary>The device the player used last: key caps follow it.</summary>
public enum InputDevice { Keyboard, Pad, Pointer }
