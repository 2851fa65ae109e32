using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A tab of a group: touching it turns it on and every other tab of its group off. Each tab shows its
/// panel while on and may run a call after turning on or off (the refit and task tabs refresh that way).
/// </summary>
public sealed class TabBtn : Behaviour, IPointerDownHandler
{
    public static readonly Dictionary<string, List<TabBtn>> groups = new();

    [NonSerialized] public List<TabBtn>? list;
    public Sprite? tabOnSprite;
    public string? groupName;
    public bool isDefaultOn;
    public GameObject? tabPanel;
    public GM.CallBack? turnOnCall;
    public GM.CallBack? turnOffCall;
    [NonSerialized] public Image? img;
    [NonSerialized] public Sprite? offSprite;
    [NonSerialized] public bool isOn;
    [NonSerialized] private bool _started;

    protected internal override void Start()
    {
        _started = true;
        img = GetComponent<Image>();
        // A tab turned on from code before its first frame already shows the on picture: keep the scene's off look.
        if (img != null && (!isOn || offSprite == null)) offSprite = isOn ? offSprite : img.sprite;
        if (isDefaultOn && !isOn)
        {
            isOn = true;
            if (img != null) img.sprite = tabOnSprite;
            if (tabPanel != null) tabPanel.SetActive(true);
        }
        GroupListInit();
    }

    public void GroupListInit()
    {
        if (groupName == null) return;
        if (!groups.TryGetValue(groupName, out var g))
        {
            g = new List<TabBtn>();
            groups[groupName] = g;
        }
        // Tabs of an earlier scene that never got their destroy call are dropped here.
        g.RemoveAll(static t => !t.IsAlive());
        list = g;
        if (!g.Contains(this)) g.Add(this);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!isActiveAndEnabled) return;
        if (!isOn) SetOn();
    }

    public bool IsOn() => isOn;

    public void SetOn()
    {
        if (isOn) return;
        if (!_started)
        {
            // Keep the off look before it is replaced, and join the group so the others can be turned off.
            img ??= GetComponent<Image>();
            offSprite ??= img?.sprite;
            GroupListInit();
        }
        isOn = true;
        if (img != null) img.sprite = tabOnSprite;
        if (list != null)
            for (int i = 0; i < list.Count; i++)
                if (list[i] != this && list[i].IsAlive()) list[i].SetOff();
        if (tabPanel != null) tabPanel.SetActive(true);
        turnOnCall?.Invoke();
    }

    public void SetOff()
    {
        if (!isOn) return;
        isOn = false;
        if (img != null) img.sprite = offSprite;
        if (tabPanel != null) tabPanel.SetActive(false);
        turnOffCall?.Invoke();
    }

    protected internal override void OnDestroy()
    {
        if (list == null) return;
        list.Remove(this);
        if (list.Count == 0 && groupName != null && groups.TryGetValue(groupName, out var g) && g == list)
            groups.Remove(groupName);
    }
}
