using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The store dialog's root: its two pages and tabs, the pack row layout, the keyboard (arrows pick a
/// pack, Up/Down or Tab switch the page, Enter buys the picked pack, Escape closes), and closing.
/// </summary>
public sealed class ShopDialog : Behaviour
{
    public const string TEMPLATE_NAME = "ShopCanvas";

    public GameObject? coinPanel;
    public GameObject? diamondPanel;
    public Image? coinTab;
    public Image? diamondTab;
    public Sprite? tabOnSprite;
    public Sprite? tabOffSprite;
    public ScrollRect? coinScroll;
    public ScrollRect? diamondScroll;
    public float cardWidth = 230f;
    public float cardGap = 22f;
    public float rowPadding = 16f;
    /// <summary>The name of each card's highlight child, shown on the picked pack.</summary>
    public string selectedMarkName = "Selected";

    [NonSerialized] private readonly List<ShopBtn> _packs = new(8);
    [NonSerialized] private int _selected;
    [NonSerialized] private ShopBtn? _marked;
    [NonSerialized] private GameObject? _ringed;
    [NonSerialized] private bool _pageIsCoin;
    [NonSerialized] private bool _pageKnown;
    [NonSerialized] private int _coinRowCount = -1, _diamondRowCount = -1;

    /// <summary>Whether a video was loaded when this store opened: the video packs of both pages go by it.</summary>
    [NonSerialized] public bool videoAtOpen;

    protected internal override void Awake() => videoAtOpen = APIU.IsVideoAdLoaded;

    protected internal override void Start()
    {
        if (videoAtOpen) return;
        // The hidden page's packs have not started yet; its video pack goes now too.
        foreach (var pack in GetComponentsInChildren<ShopBtn>(true))
        {
            if (!pack.isAdPack) continue;
            pack.isGone = true;
            Destroy(pack.gameObject);
        }
    }

    public bool isCoinPage => coinPanel != null && coinPanel.activeSelf;

    public void ShowCoinPage() => ShowPage(true);
    public void ShowDiamondPage() => ShowPage(false);

    /// <summary>Switches the page the way the store opener does: by the pages' names.</summary>
    public void ShowPage(bool coin)
    {
        if (coinPanel != null) coinPanel.SetActive(coin);
        if (diamondPanel != null) diamondPanel.SetActive(!coin);
    }

    public void TogglePage() => ShowPage(!isCoinPage);

    /// <summary>The back key, the close button and the menu's back button all end here.</summary>
    public void OnBackCallCatch() => Close();

    public void Close()
    {
        if (GD.shopDialog == gameObject) GD.shopDialog = null;
        Destroy(gameObject);
    }

    protected internal override void OnDestroy()
    {
        if (GD.shopDialog == gameObject) GD.shopDialog = null;
    }

    protected internal override void Update()
    {
        LayOutRow(coinScroll, ref _coinRowCount);
        LayOutRow(diamondScroll, ref _diamondRowCount);

        bool coin = isCoinPage;
        if (!_pageKnown || coin != _pageIsCoin)
        {
            _pageKnown = true;
            _pageIsCoin = coin;
            if (coinTab != null) coinTab.sprite = coin ? tabOnSprite : tabOffSprite;
            if (diamondTab != null) diamondTab.sprite = coin ? tabOffSprite : tabOnSprite;
            _selected = 0;
            Select(0);
        }
        else if (_marked == null || !_marked.IsAlive() || _marked.isGone)
        {
            Select(_selected);
        }

        FollowRing();
        if (InputFocus.KeyDown(this, Key.Right)) { FocusNav.Clear(); Select(_selected + 1); }
        else if (InputFocus.KeyDown(this, Key.Left)) { FocusNav.Clear(); Select(_selected - 1); }
        else if (InputFocus.KeyDown(this, Key.Up) || InputFocus.KeyDown(this, Key.Down) || InputFocus.KeyDown(this, Key.Tab)
                 || InputFocus.PadDown(this, PadButton.LB) || InputFocus.PadDown(this, PadButton.RB)) TogglePage();
    }

    // The pad's focus ring on a pack's buy button picks that pack: one highlight, and Enter and A agree.
    private void FollowRing()
    {
        var ringed = FocusNav.focused;
        if (ringed == _ringed) return;
        _ringed = ringed;
        if (ringed == null || (_marked != null && _marked.IsAlive() && ringed == _marked.buyBtn)) return;
        CollectPacks();
        for (int i = 0; i < _packs.Count; i++)
            if (_packs[i].buyBtn == ringed) { Select(i); return; }
    }

    // Packs side by side from the left; a pack that left (a video pack with no video) closes its gap.
    private void LayOutRow(ScrollRect? scroll, ref int laidOut)
    {
        var content = scroll?.content;
        if (content == null || content.transform.childCount == laidOut) return;
        int n = content.transform.childCount;
        laidOut = n;
        for (int i = 0; i < n; i++)
        {
            if (content.transform.GetChild(i).GetComponent<RectTransform>() is not { } rt) continue;
            rt.anchoredPosition = new Vector2(rowPadding + cardWidth * 0.5f + i * (cardWidth + cardGap), rt.anchoredPosition.Y);
        }
        float width = 2f * rowPadding + n * cardWidth + Math.Max(0, n - 1) * cardGap;
        content.sizeDelta = new Vector2(width, content.sizeDelta.Y);
    }

    private void CollectPacks()
    {
        _packs.Clear();
        var content = (isCoinPage ? coinScroll : diamondScroll)?.content;
        if (content == null) return;
        for (int i = 0; i < content.transform.childCount; i++)
        {
            var pack = content.transform.GetChild(i).GetComponent<ShopBtn>();
            if (pack != null && !pack.isGone) _packs.Add(pack);
        }
    }

    /// <summary>The pack that Enter buys now.</summary>
    public ShopBtn? selectedPack => _marked != null && _marked.IsAlive() && !_marked.isGone ? _marked : null;

    private void Select(int index)
    {
        CollectPacks();
        if (_marked.IsAlive()) Mark(_marked!, false);
        _marked = null;
        if (_packs.Count == 0) return;
        _selected = Math.Clamp(index, 0, _packs.Count - 1);
        _marked = _packs[_selected];
        Mark(_marked, true);
        ScrollIntoView(_marked);
    }

    private void Mark(ShopBtn pack, bool on)
    {
        var mark = pack.transform.Find(selectedMarkName);
        if (mark != null) mark.gameObject.SetActive(on);
        if (pack.buyBtn == null) return;
        var d = pack.buyBtn.GetComponent<DefaultButton>();
        if (d != null) d.enabled = on;
        var cap = pack.buyBtn.transform.Find(DefaultButton.BADGE_NAME);
        if (cap != null) cap.gameObject.SetActive(on);
    }

    private void ScrollIntoView(ShopBtn pack)
    {
        var scroll = isCoinPage ? coinScroll : diamondScroll;
        var content = scroll?.content;
        var cardRt = pack.GetComponent<RectTransform>();
        if (scroll == null || content == null || cardRt == null) return;
        var view = (scroll.viewport ?? scroll.GetComponent<RectTransform>())!.rect.width;
        float left = cardRt.anchoredPosition.X - cardWidth * 0.5f - rowPadding;
        float right = cardRt.anchoredPosition.X + cardWidth * 0.5f + rowPadding;
        float x = content.anchoredPosition.X;
        if (left + x < 0f) x = -left;
        else if (right + x > view) x = view - right;
        if (x == content.anchoredPosition.X) return;
        scroll.StopMovement();
        content.anchoredPosition = new Vector2(x, content.anchoredPosition.Y);
    }
}
