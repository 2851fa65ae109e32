using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The last press of a button (a tap, Enter or A, a hot key, the boost key) and whether its screen was
/// on top at that moment: what a spend can be traced back to.
/// </summary>
public static class PressLog
{
    private static readonly Action<GameObject> Observer = Note;

    public static int frame { get; private set; } = -1;
    public static GameObject? target { get; private set; }
    public static bool wasOnTop { get; private set; }

    public static void Install() => EventSystem.clickObserver = Observer;

    public static void Note(GameObject pressed)
    {
        frame = Time.frameCount;
        target = pressed;
        wasOnTop = InputFocus.IsTop(pressed);
    }
}
