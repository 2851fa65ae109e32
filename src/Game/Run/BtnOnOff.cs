using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// An animated on/off switch: the knob slides between x = -40 (off) and +40 (on) in 0.2 s of real
/// time, so it moves on a paused screen too, and calls back once the slide ends.
/// </summary>
public sealed class BtnOnOff : Behaviour, IPointerClickHandler
{
    public const float SLIDE_TIME = 0.2f;
    public const float KNOB_X = 40f;

    public Image? picOn;
    public Image? picOff;
    [NonSerialized] public GM.CallBack? onCall;
    [NonSerialized] public GM.CallBack? offCall;
    [NonSerialized] public ValueTimeExecuter? ve;
    [NonSerialized] public bool isON = true;

    protected internal override void Start() => EnsureExecuter();

    private ValueTimeExecuter EnsureExecuter()
    {
        if (ve == null)
        {
            ve = ValueTimeUtil.CreateExecuter(0f, 1f, SLIDE_TIME, ValueSet, true, false, null);
            ve.isEnd = true;
        }
        return ve;
    }

    /// <summary>Jumps to the look of <paramref name="val"/> without calling back.</summary>
    public void SetOnOff(bool val)
    {
        isON = val;
        ValueSet(null, 1f);
    }

    /// <summary>True when no frame-time executor runs on the switch, i.e. it is not sliding.</summary>
    public bool PicNoAnimation()
    {
        var list = ValueTimeUtil.GetGameObjectValueTimeExecutersNormalUpdate(gameObject);
        if (list == null) return true;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].isEnd) return false;
        return true;
    }

    public void OnPointerClick(PointerEventData eventData) => OnClick();

    public void OnClick()
    {
        if (!PicNoAnimation()) return;
        isON = !isON;
        var e = EnsureExecuter();
        ValueTimeUtil.ResetExecuter(e);
        ValueTimeUtil.AddValueTimeExecuter(gameObject, e);
    }

    public void ValueSet(ValueTimeExecuter? e, float value)
    {
        if (picOff != null) picOff.color = picOff.color with { a = isON ? 1f - value : value };
        float a = isON ? -KNOB_X : KNOB_X;
        float x = MathUtil.Linear(a, -a, value);
        MoveX(picOn, x);
        MoveX(picOff, x);
        if (e == null || !e.isEnd) return;
        if (isON) onCall?.Invoke();
        else offCall?.Invoke();
    }

    private static void MoveX(Image? pic, float x)
    {
        if (pic == null) return;
        var rt = pic.rectTransform;
        rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
    }
}
