/*
 * Builds small pieces of garage UI on a bare canvas, advances the test host by hand and compares
 * the resulting state with exact values. Components get their fields right after AddComponent, and
 * a host step then lets them start and update before the asserts; pointer handlers are called
 * directly instead of going through input. TabBtn.groups is static and outlives a test, so it is
 * emptied on both sides of each one. The tab callbacks write to one shared list, which makes their
 * order checkable as well as their number.
 */
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The garage's general widgets: tab groups, the content sizer, the bobbing sign, the drag handle and the balance labels.</summary>
public class GarageWidgetTests : ConfigTestSupport
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this list starts empty without
    /// being cleared.
    /// </summary>
    private readonly List<string> _calls = new();
    private readonly Transform _canvas;

    public GarageWidgetTests()
    {
        TabBtn.groups.Clear();
        _canvas = UiKit.Canvas("Screen", 0).transform;
    }

    public override void Dispose()
    {
        TabBtn.groups.Clear();
        base.Dispose();
    }

    /// <summary>
    /// The off look is the image's own sprite and the on look is a separate object, so Assert.Same
    /// can tell them apart. The panel starts hidden, so finding it active later proves that the tab
    /// opened it. Step the host after creating the tabs and before checking them, because the
    /// default tab is expected to be on only then.
    /// </summary>
    private TabBtn Tab(string name, string? group, bool on)
    {
        var img = UiKit.Image(name, _canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 40f), null, raycast: true);
        img.sprite = Sprite.Create(new Texture2D(4, 4) { name = name + "Off" }, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var tab = img.gameObject.AddComponent<TabBtn>();
        tab.groupName = group;
        tab.isDefaultOn = on;
        tab.tabOnSprite = Sprite.Create(new Texture2D(4, 4) { name = name + "On" }, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        tab.tabPanel = UiKit.Rect(name + "Panel", _canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
        tab.tabPanel.SetActive(false);
        tab.turnOnCall = () => _calls.Add(name + " on");
        tab.turnOffCall = () => _calls.Add(name + " off");
        return tab;
    }

    [Fact]
    public void TouchingTheSecondTabTurnsTheFirstOffThenShowsTheSecondAndATouchOfAnOnTabDoesNothing()
    {
        var a = Tab("A", "g", on: true);
        var b = Tab("B", "g", on: false);
        host.Step();
        Assert.True(a.IsOn());
        Assert.True(a.tabPanel!.activeSelf);
        Assert.Empty(_calls);   // the default tab starts on without its turn-on call
        // Taken while B is still off, so the check after A comes back on proves that B returns to
        // this very sprite.
        var offLook = b.img!.sprite;

        b.OnPointerDown(new PointerEventData());
        Assert.Equal(new[] { "A off", "B on" }, _calls);
        Assert.False(a.tabPanel.activeSelf);
        Assert.True(b.tabPanel!.activeSelf);
        Assert.Same(b.tabOnSprite, b.img.sprite);
        Assert.Same(a.offSprite, a.img!.sprite);

        // B is already on, so neither a touch nor a direct SetOn may add to the two calls recorded
        // so far.
        b.OnPointerDown(new PointerEventData());
        b.SetOn();
        Assert.Equal(2, _calls.Count);

        a.SetOn();
        Assert.Same(offLook, b.img.sprite);
        Assert.Equal(new[] { "A off", "B on", "B off", "A on" }, _calls);
    }

    [Fact]
    public void TabsOfOtherGroupsStayAndADisabledTabIgnoresTouches()
    {
        var a = Tab("A", "g", on: true);
        var other = Tab("O", "h", on: true);
        var b = Tab("B", "g", on: false);
        host.Step();
        b.enabled = false;
        b.OnPointerDown(new PointerEventData());
        Assert.False(b.IsOn());
        // The same touch now works, which shows that the disabled state blocked the first one and
        // not the setup.
        b.enabled = true;
        b.OnPointerDown(new PointerEventData());
        Assert.False(a.IsOn());
        Assert.True(other.IsOn());
    }

    [Fact]
    public void TheLastTabOfAGroupDestroyedRemovesTheGroupAndANewTabStartsANewOne()
    {
        var a = Tab("A", "g", on: true);
        var b = Tab("B", "g", on: false);
        host.Step();
        var first = TabBtn.groups["g"];
        Assert.Equal(new[] { a, b }, first);
        Object.Destroy(a.gameObject);
        // The step lets the destruction take effect before the table is read. B is still alive, so
        // the group must keep the same list object.
        host.Step();
        Assert.Same(first, TabBtn.groups["g"]);
        Object.Destroy(b.gameObject);
        host.Step();
        Assert.False(TabBtn.groups.ContainsKey("g"));

        var c = Tab("C", "g", on: false);
        host.Step();
        Assert.NotSame(first, TabBtn.groups["g"]);
        Assert.Equal(new[] { c }, TabBtn.groups["g"]);
    }

    [Fact]
    public void AHorizontalSizerFitsItsCellsAndGrowsOnTheNextFrameWhenOneIsAdded()
    {
        // The width of 10 is a value the sizer must replace, while the height of 90 must survive a
        // horizontal fit: 3 cells × 200 + 20 = 620 wide. A fourth cell makes it 820.
        var content = UiKit.Rect("Content", _canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 90f));
        for (int i = 0; i < 3; i++) UiKit.Rect("Cell", content.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
        var sizer = content.AddComponent<ScrollViewSizeUpdater>();
        sizer.cellSize = 200f;
        sizer.offSize = 20f;
        host.Step();
        var rt = content.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(620f, 90f), rt.sizeDelta);

        UiKit.Rect("Cell", content.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One);
        host.Step();
        Assert.Equal(new Vector2(820f, 90f), rt.sizeDelta);

        // Switching the axis writes only the height, 4 × 200 + 20 = 820, and the width keeps its
        // earlier 820. UpdateSize applies this at once, so no step is needed.
        sizer.isHorizonal = false;
        sizer.UpdateSize();
        Assert.Equal(new Vector2(820f, 820f), rt.sizeDelta);
    }

    [Fact]
    public void TheSignMovesToItsOffsetInAQuarterSecondAndBackInTheNext()
    {
        var sign = UiKit.Rect("Sign", _canvas, new Vector2(0.5f, 0.5f), new Vector2(30f, 5f), new Vector2(10f, 10f));
        var anim = sign.AddComponent<SignSelectAnimation>();
        anim.moveX = 10f;
        var rt = sign.GetComponent<RectTransform>()!;
        host.Step();
        float maxX = float.MinValue;
        // Fifteen frames at 60 a second make the quarter second. The largest X is kept because the
        // turning point may fall between frames; from 30 with a move of 10 it should come close to
        // 40, and the 0.01 allows for float rounding.
        for (int i = 0; i < 15; i++) { host.Step(); maxX = MathF.Max(maxX, rt.anchoredPosition.X); }
        Assert.True(maxX is > 39f and <= 40.01f, $"peak {maxX}");
        Assert.Equal(5f, rt.anchoredPosition.Y);
        host.StepSeconds(0.25f);
        Assert.InRange(rt.anchoredPosition.X, 30f, 31f);

        // With the clock stopped the sign stands still.
        Time.timeScale = 0f;
        var at = rt.anchoredPosition;
        host.Step(10);
        Assert.Equal(at, rt.anchoredPosition);
    }

    [Fact]
    public void AZeroBalanceLeavesALabelUpdatersTextWhileATextUpdaterShowsZero()
    {
        GD.coin.SetValue(0);
        GD.diamond.SetValue(0);
        // The text "scene" marks a label nobody has written to, so an untouched label differs from
        // one that shows a zero.
        var labels = new[]
        {
            UiKit.Label("CoinLabel", _canvas, Vector2.Zero, Vector2.Zero, Vector2.One, "scene", 20),
            UiKit.Label("DiamondLabel", _canvas, Vector2.Zero, Vector2.Zero, Vector2.One, "scene", 20),
            UiKit.Label("CoinText", _canvas, Vector2.Zero, Vector2.Zero, Vector2.One, "scene", 20),
            UiKit.Label("DiamondText", _canvas, Vector2.Zero, Vector2.Zero, Vector2.One, "scene", 20),
        };
        labels[0].gameObject.AddComponent<CoinLabelUpdater>();
        labels[1].gameObject.AddComponent<DiamondLabelUpdater>();
        labels[2].gameObject.AddComponent<CoinTextUpdater>();
        labels[3].gameObject.AddComponent<DiamondTextUpdater>();
        host.Step(2);
        Assert.Equal(new[] { "scene", "scene", "0", "0" }, labels.Select(l => l.text));

        GD.coin.SetValue(1234);
        GD.diamond.SetValue(56);
        host.Step();
        Assert.Equal(new[] { "1234", "56", "1234", "56" }, labels.Select(l => l.text));
    }

    [Fact]
    public void ADragMovesItsTargetByThePointersTravel()
    {
        var window = UiKit.Rect("Window", _canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
        var handle = UiKit.Rect("Handle", window.transform, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(200f, 20f));
        var drag = handle.AddComponent<DragMove>();
        // The handle passes the drag on to its parent window. The pointer goes from (100, 100) to
        // (130, 80), so the window moves by (30, -20), while the handle's own anchored position,
        // relative to the window, stays zero.
        drag.isMoveParent = true;
        var start = window.transform.position;
        drag.OnBeginDrag(new PointerEventData { position = new Vector2(100f, 100f) });
        drag.OnDrag(new PointerEventData { position = new Vector2(130f, 80f) });
        Assert.Equal(start + new Vector3(30f, -20f, 0f), window.transform.position);
        Assert.Equal(Vector2.Zero, handle.GetComponent<RectTransform>()!.anchoredPosition);
    }

    [Fact]
    public void ADialogButtonClonesItsTemplateCentredOnTheCanvas()
    {
        // The history is static, so it is emptied first; the last assert expects this dialog as
        // its only entry.
        ScreenHistory.Reset();
        var template = Templates.Build(() =>
        {
            var d = new GameObject("HelpDialog");
            // The offset (50, 60) and the doubled scale are deliberately wrong for an open dialog,
            // so a centred clone at scale one shows that opening it resets both.
            UIBuilder.SetRect(d.AddComponent<RectTransform>(), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(50f, 60f), new Vector2(300f, 200f));
            d.transform.localScale = new Vector3(2f, 2f, 1f);
            return d;
        });
        var button = UiKit.Rect("Open", _canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.One).AddComponent<BtnOpenDialog>();
        button.dialog = template;
        button.canvas = _canvas.GetComponent<Canvas>();
        host.Step();
        button.OnPointerClick(new PointerEventData());
        // The lookup relies on the clone keeping the template's exact name, without a suffix.
        var clone = _canvas.Find("HelpDialog")!;
        Assert.Equal(Vector2.Zero, clone.gameObject.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(Vector3.One, clone.localScale);
        Assert.Equal(new[] { "HelpDialog" }, ScreenHistory.names);
    }
}
