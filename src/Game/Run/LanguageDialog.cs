using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The language page of the settings: every language under its own name. A pick shows at once and is
/// kept; the arrows, the d-pad and the stick move the pointer, Enter or A picks it, the back key closes.
/// </summary>
public sealed class LanguageDialog : Behaviour
{
    public const string SCREEN_NAME = "LanguageDialog";
    public const int COLUMNS = 3;

    /// <summary>One button per entry of <see cref="Languages.ALL"/>, in that order.</summary>
    public Image[] buttons = Array.Empty<Image>();
    public Sprite? normalSprite;
    public Sprite? currentSprite;
    /// <summary>Called after a pick (the settings page rewrites its own lines).</summary>
    [NonSerialized] public Action? picked;
    [NonSerialized] public int pointed = -1;

    protected internal override void Start()
    {
        pointed = Math.Max(0, IndexOf(Localization.language));
        Refresh();
    }

    private static int IndexOf(string code)
    {
        for (int i = 0; i < Languages.ALL.Length; i++) if (Languages.ALL[i].code == code) return i;
        return -1;
    }

    public void Pick(int index)
    {
        if (index < 0 || index >= Languages.ALL.Length) return;
        Languages.Pick(Languages.ALL[index].code);
        pointed = index;
        Refresh();
        picked?.Invoke();
        Close();
    }

    /// <summary>Enter: the pointed language.</summary>
    public void PickPointed() => Pick(pointed);

    public void Close()
    {
        if (!gameObject.IsAlive()) return;
        Destroy(gameObject);
    }

    public void OnBackCallCatch() => Close();

    protected internal override void Update()
    {
        int n = Languages.ALL.Length;
        int step = InputFocus.KeyDown(this, Key.Right) ? 1 : InputFocus.KeyDown(this, Key.Left) ? -1
            : InputFocus.KeyDown(this, Key.Down) ? COLUMNS : InputFocus.KeyDown(this, Key.Up) ? -COLUMNS : 0;
        if (step == 0 && InputFocus.Accepts(gameObject))
        {
            var (dx, dy) = Controls.PadStep();
            step = dx != 0 ? dx : dy * COLUMNS;
        }
        if (step != 0)
        {
            pointed = ((pointed + step) % n + n) % n;
            Refresh();
        }
    }

    private void Refresh()
    {
        string current = Localization.language;
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i] == null) continue;
            buttons[i].sprite = Languages.ALL[i].code == current ? currentSprite : normalSprite;
            buttons[i].color = i == pointed ? Color.white : new Color(0.86f, 0.88f, 0.95f, 1f);
            buttons[i].transform.localScale = i == pointed ? new Vector3(1.06f, 1.06f, 1f) : Vector3.One;
        }
    }
}
