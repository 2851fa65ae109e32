/*
 * Start gives both buttons an executer running from the settings button's height to their own
 * laid-out height, and tucks them in. The two executers share one handler, which reads isShowed
 * for the direction and moves the button held in userObject. Toggle only flips isShowed and
 * rewinds both clocks; the handler's next calls do the moving.
 */
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The settings button: a click slides the music and sound buttons out from under it, the next
/// click tucks them back. Each slide restarts from its own start, wherever the buttons are.
/// </summary>
public sealed class BtnSetting : Behaviour, IPointerClickHandler
{
    public const float SLIDE_TIME = 0.2f;

    public GameObject? btnMusic;
    public GameObject? btnSound;

    [NonSerialized] public bool isShowed;
    [NonSerialized] public ValueTimeExecuter veMusic = ValueTimeUtil.CreateExecuter(0f, 1f, 0f, null, false, false, null);
    [NonSerialized] public ValueTimeExecuter veSound = ValueTimeUtil.CreateExecuter(0f, 1f, 0f, null, false, false, null);
    [NonSerialized] public RectTransform? trMusic;
    [NonSerialized] public RectTransform? trSound;

    protected internal override void Start()
    {
        var own = GetComponent<RectTransform>();
        float tuckedY = own != null ? own.anchoredPosition.Y : 0f;
        veMusic.valueSet = ValueSetOfBtnMusicSound;
        veSound.valueSet = ValueSetOfBtnMusicSound;
        trMusic = Prepare(btnMusic, veMusic, tuckedY);
        trSound = Prepare(btnSound, veSound, tuckedY);
    }

    private static RectTransform? Prepare(GameObject? button, ValueTimeExecuter ve, float tuckedY)
    {
        if (button == null) return null;
        ValueTimeUtil.AddValueTimeExecuter(button, ve);
        var tr = button.GetComponent<RectTransform>();
        if (tr == null) return null;
        ve.startValue = tuckedY;
        // The laid-out height must be read before the button is tucked below, or both ends of the
        // slide would be the same.
        ve.endValue = tr.anchoredPosition.Y;
        ve.time = SLIDE_TIME;
        ve.userObject = tr;
        tr.anchoredPosition = new Vector2(tr.anchoredPosition.X, tuckedY);
        return tr;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (GetComponent<Button>() is { } b && !b.IsInteractable()) return;
        Toggle();
    }

    public void Toggle()
    {
        isShowed = !isShowed;
        veMusic.passedTime = 0f;
        veSound.passedTime = 0f;
    }

    /// <summary>
    /// The ends swap with the direction: with startValue -40 and endValue -120, a percent of 0.25
    /// gives -60 while opening and -100 while tucking in.
    /// </summary>
    public void ValueSetOfBtnMusicSound(ValueTimeExecuter ve, float percent)
    {
        // The executers never finish: after the slide they keep calling with 1.
        if (ve.isEnd) ve.isEnd = false;
        if (ve.userObject is not RectTransform tr) return;
        var p = tr.anchoredPosition;
        if (isShowed)
        {
            // The calls go on after the slide, so a button already at its target is left alone.
            if (p.Y == ve.endValue) return;
            p.Y = MathUtil.Linear(ve.startValue, ve.endValue, percent);
        }
        else
        {
            if (p.Y == ve.startValue) return;
            p.Y = MathUtil.Linear(ve.endValue, ve.startValue, percent);
        }
        tr.anchoredPosition = p;
    }
}
