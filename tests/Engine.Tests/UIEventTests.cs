/*
 * Checks pointer handling in the UI: which object a raycast finds, when hit tests run, and how
 * buttons and a ScrollRect share clicks, drags and the wheel. BuildLayers and BuildScroll are
 * scene builders handed to RenderKit.Scene, which gives back the host that the test steps and
 * disposes. Pointer input is queued on the host or Input and takes effect in the next host.Step(),
 * so tests step between a press, its moves and the release. BuildScroll leaves its objects in
 * static fields that the tests read afterwards. Pointer positions are y-down, while rect positions
 * are y-up.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

public class UIEventTests
{
    // Reference space is y-down (as read off a screenshot); canvas centre is (640, 360).
    private static void BuildLayers()
    {
        // In pointer coordinates Back covers x 440 to 840 and y 160 to 560, and Front covers x 640
        // to 840 and y 260 to 460. Every other rect lies over Back, so a layer that takes no hit
        // shows up as "Back" and not as null.
        var low = RenderKit.Canvas("Low", order: 0);
        RenderKit.Img("Back", low.transform, new Vector2(0, 0), new Vector2(400, 400));
        RenderKit.Img("Front", low.transform, new Vector2(100, 0), new Vector2(200, 200));   // later sibling: on top
        var ghost = RenderKit.Img("Ghost", low.transform, new Vector2(-150, 0), new Vector2(100, 100));
        ghost.raycastTarget = false;
        var high = RenderKit.Canvas("High", order: 5);
        RenderKit.Img("Popup", high.transform, new Vector2(150, 0), new Vector2(100, 100));
        var unseen = RenderKit.Canvas("NoRaycaster", order: 9, raycaster: false);
        RenderKit.Img("Deaf", unseen.transform, new Vector2(-50, 0), new Vector2(60, 60));
        // Rect positions are y-up, so 150 here is the pointer's y = 360 - 150 = 210. Front starts
        // at y 260, which leaves Back as the one target beneath.
        var grouped = RenderKit.Img("Grouped", high.transform, new Vector2(0, 150), new Vector2(80, 80));
        grouped.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
    }

    [Theory]
    [InlineData(640 - 180, 360, "Back")]       // only the big image
    [InlineData(640 + 50, 360, "Front")]       // later sibling over the earlier one
    [InlineData(640 + 150, 360, "Popup")]      // higher canvas over both
    [InlineData(640 - 150, 360, "Back")]       // the ghost takes no hits: the one below does
    [InlineData(640 - 50, 360, "Back")]        // a canvas without a raycaster takes no touches
    [InlineData(640, 360 - 150, "Back")]       // a group that does not block lets the hit through
    [InlineData(100, 100, null)]               // nothing there
    public void RaycastFindsTopMostTarget(float x, float y, string? expected)
    {
        RenderKit.Scene(BuildLayers, out var host);
        using (host)
        {
            host.Step();
            // ToLogical turns the y-down pointer position into the space that Raycast expects.
            var hit = EventSystem.Raycast(Script.ToLogical(x, y));
            Assert.Equal(expected, hit?.name);
        }
    }

    [Fact]
    public void AStillPointerIsHitTestedOnlyWhenItOrTheCanvasesChange()
    {
        RenderKit.Scene(BuildLayers, out var host);
        using (host)
        {
            host.PointerMove(640 + 50, 360);
            // Lets the move be hit-tested before the count is taken, so the ten idle frames below
            // must add nothing.
            host.Step(2);
            int before = EventSystem.hitTests;
            host.Step(10);
            Assert.Equal(before, EventSystem.hitTests);
            host.PointerMove(640 + 60, 360);
            host.Step(1);
            Assert.Equal(before + 1, EventSystem.hitTests);
            // A new canvas can change what lies under a pointer that has not moved, so it costs
            // one more test. The other two of the three frames add none.
            RenderKit.Canvas("Late", order: 7);
            host.Step(3);
            Assert.Equal(before + 2, EventSystem.hitTests);
            host.PointerDown(640 + 60, 360);
            host.Step(2);
            Assert.Equal(before + 4, EventSystem.hitTests);   // a held button is followed every frame
        }
    }

    [Fact]
    public void RaycastAllListsTopFirst()
    {
        RenderKit.Scene(BuildLayers, out var host);
        using (host)
        {
            host.Step();
            var list = new List<GameObject>();
            EventSystem.RaycastAll(Script.ToLogical(640 + 150, 360), list);
            // Popup comes first by canvas order, then Front before Back by sibling order. Ghost
            // lies elsewhere, at x 440 to 540.
            Assert.Equal(["Popup", "Front", "Back"], list.Select(g => g.name).ToArray());
        }
    }

    /// <summary>
    /// Filled by BuildScroll, so they are valid only once RenderKit.Scene has run it. Tests of one
    /// xUnit class run one after another, which lets them share these statics.
    /// </summary>
    private static PointerProbe? _buttonProbe;
    private static Button? _button;
    private static RectTransform? _content;
    private static int _clicks;

    /// <summary>A vertical scroll view (viewport 300 × 300 at the centre) whose content holds a button.</summary>
    private static void BuildScroll()
    {
        // The counter is static and outlives a scene, so each build starts it again from zero.
        _clicks = 0;
        var canvas = RenderKit.Canvas("C");
        var view = RenderKit.UI("View", canvas.transform, Vector2.Zero, new Vector2(300, 300));
        // Gives the view a graphic of its own, so drags and the wheel also find a target beside
        // the button.
        view.gameObject.AddComponent<Image>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.inertia = false;
        // 900 tall in a 300 viewport leaves 600 hidden, which is the upper limit of the scroll
        // tests. With anchor and pivot both at the top, anchoredPosition.Y reads directly as the
        // distance scrolled: 0 at the top, 600 at the bottom.
        var content = RenderKit.UI("Content", view.transform, Vector2.Zero, new Vector2(300, 900), new Vector2(0.5f, 1f));
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;   // content top on the view's top
        scroll.content = content;
        _content = content;
        var btn = RenderKit.Img("Btn", content.transform, new Vector2(0, -100), new Vector2(200, 80));
        // Anchored to the content's top edge, so the -100 offset counts from there and not from
        // the middle of the 900-tall content.
        btn.rectTransform.anchorMin = btn.rectTransform.anchorMax = new Vector2(0.5f, 1f);
        _button = btn.gameObject.AddComponent<Button>();
        _button.onClick.AddListener(() => _clicks++);
        _buttonProbe = btn.gameObject.AddComponent<PointerProbe>();
    }

    // The button's centre: view top is at y 360 - 150 = 210 (y-down), button centre 100 below it.
    private const float BX = 640, BY = 310;

    [Theory]
    [InlineData(0, 0, 1, 0)]       // tap
    [InlineData(6, 0, 1, 0)]       // a wobble under the threshold is still a tap
    [InlineData(0, -60, 0, 60)]    // dragged up 60: the view scrolls, no click
    [InlineData(0, 60, 0, 0)]      // dragged down at the top: clamped, and still no click
    public void ClickVersusDragInsideScrollView(float dx, float dy, int expectedClicks, float expectedScroll)
    {
        RenderKit.Scene(BuildScroll, out var host);
        using (host)
        {
            host.Step();
            host.PointerDown(BX, BY);
            host.Step();
            // Moves in quarters, one per frame, as a finger would: a drag of -60 arrives as four
            // moves of 15. The full 60 is expected as scroll, so the distance spent crossing the
            // drag threshold is not lost.
            for (int i = 1; i <= 4; i++)
            {
                host.PointerMove(BX + dx * i / 4, BY + dy * i / 4);
                host.Step();
            }
            host.PointerUp(BX + dx, BY + dy);
            host.Step();
            Assert.Equal(expectedClicks, _clicks);
            Assert.Equal(expectedClicks, _buttonProbe!.clicks);
            // The button gets one down and one up in all four cases, even when the scroll view
            // takes over the drag. Only the click is withheld.
            Assert.Equal(1, _buttonProbe.downs);
            Assert.Equal(1, _buttonProbe.ups);
            Assert.Equal(expectedScroll, _content!.anchoredPosition.Y, 3);
        }
    }

    [Fact]
    public void ReleaseOverAnotherPlaceDoesNotClick()
    {
        RenderKit.Scene(BuildScroll, out var host);
        using (host)
        {
            host.Step();
            host.PointerDown(BX, BY);
            host.Step();
            // Jump away without intermediate frames, then release outside the button.
            host.PointerUp(BX + 140, BY);
            host.Step();
            Assert.Equal(0, _clicks);
        }
    }

    [Fact]
    public void DisabledButtonDoesNotClickAndShowsDisabledTint()
    {
        RenderKit.Scene(BuildScroll, out var host);
        using (host)
        {
            _button!.interactable = false;
            host.Step();
            host.Click(BX, BY);
            Assert.Equal(0, _clicks);
            Assert.Equal(_button.colors.disabledColor, _button.targetGraphic!.tint);
        }
    }

    [Fact]
    public void ButtonTintFollowsHoverPressAndLeave()
    {
        RenderKit.Scene(BuildScroll, out var host);
        using (host)
        {
            var g = _button!.GetComponent<Graphic>()!;
            // Starts outside the view, so the first tint read is the one without hover.
            host.PointerMove(100, 100);
            host.Step();
            Assert.Equal(_button.colors.normalColor, g.tint);
            host.PointerMove(BX, BY);
            host.Step();
            Assert.Equal(_button.colors.highlightedColor, g.tint);
            host.PointerDown(BX, BY);
            host.Step();
            Assert.Equal(_button.colors.pressedColor, g.tint);
            host.PointerUp(BX, BY);
            host.Step();
            // The pointer is still over the button after the release, so the tint goes back to
            // highlighted and reaches normal only after the move away.
            Assert.Equal(_button.colors.highlightedColor, g.tint);
            host.PointerMove(100, 100);
            host.Step();
            Assert.Equal(_button.colors.normalColor, g.tint);
            Assert.Equal(1, _clicks);
        }
    }

    [Theory]
    [InlineData(-2000f, 600f)]     // far past the bottom: stops with the content's end on the view's end
    [InlineData(-250f, 250f)]      // inside the range: moves exactly
    [InlineData(500f, 0f)]         // past the top: stays at the top
    public void ClampedDragStopsAtTheEnds(float dragUp, float expected)
    {
        RenderKit.Scene(BuildScroll, out var host);
        using (host)
        {
            host.Step();
            float startY = 360 + 120;   // below the button, still in the view
            host.PointerDown(BX, startY);
            host.Step();
            for (int i = 1; i <= 5; i++)
            {
                // dragUp is added to a y-down coordinate, so negative values move the pointer up
                // and the content with it. For -250 each frame moves 50 and the content ends at
                // 250; -2000 asks for far more than the 600 hidden and stops there.
                host.PointerMove(BX, startY + dragUp * i / 5);
                host.Step();
            }
            host.PointerUp(BX, startY + dragUp);
            host.Step();
            Assert.Equal(expected, _content!.anchoredPosition.Y, 2);
        }
    }

    [Fact]
    public void WheelScrollsAndIsClamped()
    {
        RenderKit.Scene(BuildScroll, out var host);
        using (host)
        {
            host.PointerMove(BX, 400);
            host.Step();
            Input.SetScroll(-2);           // two notches toward the user: content moves up
            host.Step();
            // Two notches give 60, so one notch scrolls 30 units. The -100 below asks for 3000 and
            // is held at 600.
            Assert.Equal(60f, _content!.anchoredPosition.Y, 2);
            Input.SetScroll(-100);
            host.Step();
            Assert.Equal(600f, _content.anchoredPosition.Y, 2);
            Input.SetScroll(100);
            host.Step();
            Assert.Equal(0f, _content.anchoredPosition.Y, 2);
        }
    }

    [Fact]
    public void ElasticPullsBackAfterOverscroll()
    {
        RenderKit.Scene(() =>
        {
            BuildScroll();
            // The content's parent is the view that carries the ScrollRect. Its mode is switched
            // after BuildScroll, which sets Clamped.
            var s = _content!.transform.parent!.gameObject.GetComponent<ScrollRect>()!;
            s.movementType = ScrollRect.MovementType.Elastic;
        }, out var host);
        using (host)
        {
            host.Step();
            host.PointerDown(BX, 480);
            host.Step();
            for (int i = 1; i <= 5; i++) { host.PointerMove(BX, 480 + 40 * i); host.Step(); }
            float stretched = _content!.anchoredPosition.Y;
            // The pointer travels 200 down from the top. Without resistance the content would
            // follow to -200, and with clamping it would stay at 0.
            Assert.True(stretched < 0 && stretched > -200, $"rubber band should resist: {stretched}");
            host.PointerUp(BX, 680);
            host.StepSeconds(1.5f);
            Assert.Equal(0f, _content.anchoredPosition.Y, 1);
        }
    }

    [Theory]
    // content scrolled up by y (of 600 hidden) → normalized vertical position (1 = top, 0 = bottom)
    [InlineData(0, 1)]
    [InlineData(150, 0.75)]
    [InlineData(300, 0.5)]
    [InlineData(600, 0)]
    public void NormalizedPositionReadsAndSetsTheScroll(float y, float normalized)
    {
        RenderKit.Scene(BuildScroll, out var host);
        using (host)
        {
            host.Step();
            var s = _content!.transform.parent!.gameObject.GetComponent<ScrollRect>()!;
            _content.anchoredPosition = new Vector2(0, y);
            // The value is 1 - y / 600, so 150 gives 0.75.
            Assert.Equal(normalized, s.verticalNormalizedPosition, 3);
            // As wide as the view: nothing hidden sideways, so the left edge.
            Assert.Equal(0f, s.horizontalNormalizedPosition);

            // 333 matches none of the rows, so the setter has to move the content for the next
            // check to pass.
            _content.anchoredPosition = new Vector2(0, 333);
            s.verticalNormalizedPosition = normalized;
            Assert.Equal(y, _content.anchoredPosition.Y, 3);
            Assert.Equal(normalized, s.normalizedPosition.Y, 3);
        }
    }

    [Fact]
    public void DragFromButtonBubblesToTheScrollView()
    {
        RenderKit.Scene(BuildScroll, out var host);
        using (host)
        {
            // Sits on the same object as the ScrollRect, so it sees the drag events that bubble up
            // from the button.
            var viewProbe = _content!.transform.parent!.gameObject.AddComponent<DragProbe>();
            host.Step();
            host.PointerDown(BX, BY);
            host.Step();
            for (int i = 1; i <= 3; i++) { host.PointerMove(BX, BY - 20 * i); host.Step(); }
            host.PointerUp(BX, BY - 60);
            host.Step();
            Assert.Equal(1, viewProbe.beginDrags);
            // There are three moves of 20. The bound of two leaves room for one of them to go into
            // starting the drag.
            Assert.True(viewProbe.drags >= 2, $"drag steps: {viewProbe.drags}");
            Assert.Equal(1, viewProbe.endDrags);
            Assert.Equal(60f, _content.anchoredPosition.Y, 2);
            Assert.Equal(0, _clicks);
        }
    }
}
