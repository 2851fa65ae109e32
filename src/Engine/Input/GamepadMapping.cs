namespace VantrelRally.Engine;

/// <summary>
/// A gamepad as the game's keys: right trigger → Right (gas), left trigger → Left (brake),
/// B (the right face button) → Escape (back).
/// </summary>
public static class GamepadMapping
{
    /// <summary>Trigger travel (0 released … 1 fully pressed) that counts as pressed.</summary>
    public const float TriggerThreshold = 0.4f;

    /// <summary>Triggers as 0-1 travel. Raylib reports -1 (rest) … 1 (pressed); this converts.</summary>
    public static float TriggerTravel(float axis) => Math.Clamp((axis + 1f) * 0.5f, 0f, 1f);

    public static bool IsPressed(Key key, float leftTrigger, float rightTrigger, bool leftTriggerButton, bool rightTriggerButton, bool bButton) => key switch
    {
        Key.Right => rightTrigger >= TriggerThreshold || rightTriggerButton,
        Key.Left => leftTrigger >= TriggerThreshold || leftTriggerButton,
        Key.Escape => bButton,
        _ => false,
    };
}
