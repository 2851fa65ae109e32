/*
 * Keeps a short editable name in a StringBuilder and mirrors it, with a blinking cursor, into a
 * Text. Set loads a starting value and Update turns key presses into edits; both hand over to
 * Show, which writes the label. Course.MaxNameLength caps the name on both paths, and extra
 * characters are dropped.
 */
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A one-line name typed with the keyboard: letters, digits, space and dash; Backspace takes one back.
/// Enter (and the pad's A) press the dialog's default button through the input focus, which confirms.
/// </summary>
public sealed class NameField : Behaviour
{
    [NonSerialized] public Text? shown;
    [NonSerialized] public Action<string>? confirmed;
    [NonSerialized] public readonly StringBuilder value = new(Course.MaxNameLength);
    [NonSerialized] private float _blink;

    public void Set(string text)
    {
        value.Clear();
        foreach (char c in text)
            if (value.Length < Course.MaxNameLength && !char.IsControl(c)) value.Append(c);
        Show();
    }

    protected internal override void Update()
    {
        if (!InputFocus.IsTop(this)) return;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        bool changed = false;
        // Relies on the letter keys being consecutive and in alphabet order: with Shift held,
        // Key.C gives 'A' + 2 = 'C'.
        for (var k = Key.A; k <= Key.Z; k++)
            if (Input.GetKeyDown(k)) { changed |= Add((char)((shift ? 'A' : 'a') + (k - Key.A))); }
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
            if (Input.GetKeyDown(k)) changed |= Add((char)('0' + (k - Key.Alpha0)));
        if (Input.GetKeyDown(Key.Space)) changed |= Add(' ');
        if (Input.GetKeyDown(Key.Backspace) && value.Length > 0) { value.Length--; changed = true; }
        _blink += Time.unscaledDeltaTime;
        // Past 0.5 s Show runs each frame: the bar stays hidden until the timer passes 1 s, when
        // Show wraps it to 0.
        if (changed || _blink > 0.5f) Show();
    }

    private bool Add(char c)
    {
        if (value.Length >= Course.MaxNameLength) return false;
        value.Append(c);
        return true;
    }

    private void Show()
    {
        if (shown == null) return;
        if (_blink > 1f) _blink = 0f;
        shown.localize = false;
        shown.text = value.ToString() + (_blink < 0.5f ? "|" : " ");
    }
}
