/*
 * Checks the message boxes that U puts on its canvas: their layout, three-second life, stacking
 * order and the log errors that turn into boxes, along with its default font and image sizing
 * helpers. xUnit makes a new instance for each test, so each starts with its own headless host and
 * moves time by stepping it. Log capture hangs on a static event and is detached on disposal.
 * Errors logged on another thread wait until ShowPendingMessages runs on the frame loop's thread.
 */
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class UMsgBoxTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The event outlives this instance, so a handler left on would carry into later tests.
        // Removing one that was never attached does nothing, which suits the tests that log
        // nothing.
        Log.MessageReceived -= U.LogMsgShow;
        _host.Dispose();
    }

    /// <summary>
    /// Returns the live labels in child order, oldest first. No canvas gives an empty list, so a
    /// test can assert that no box was shown.
    /// </summary>
    private static List<Text> Labels()
    {
        var canvas = U.FindOnlyInRootGameObjects(U.U_CANVAS_NAME);
        if (canvas == null) return new();
        var list = new List<Text>();
        for (int i = 0; i < canvas.transform.childCount; i++)
        {
            var child = canvas.transform.GetChild(i).gameObject;
            if (child.name == "MsgLabel" && !child.IsDestroyed) list.Add(child.GetComponent<Text>()!);
        }
        return list;
    }

    [Fact]
    public void OneWordBoxSitsAtTheCentreAndGoesAfterThreeSeconds()
    {
        U.ShowMsg("Saved");
        var canvasGo = U.FindOnlyInRootGameObjects(U.U_CANVAS_NAME)!;
        var canvas = canvasGo.GetComponent<Canvas>()!;
        Assert.Equal(100, canvas.sortingOrder);
        var scaler = canvasGo.GetComponent<CanvasScaler>()!;
        Assert.Equal(new Vector2(1280, 720), scaler.referenceResolution);
        Assert.Equal(CanvasScaler.ScreenMatchMode.Expand, scaler.screenMatchMode);

        // The background has to be the first child, since later children are drawn over earlier
        // ones and the text must lie on top.
        var bg = canvasGo.transform.GetChild(0).gameObject;
        var label = canvasGo.transform.GetChild(1).gameObject;
        Assert.Equal(("MsgBoxBg", "MsgLabel"), (bg.name, label.name));
        var text = label.GetComponent<Text>()!;
        Assert.Equal("Saved", text.text);
        Assert.Equal(32, text.fontSize);
        Assert.Equal(TextAnchor.MiddleCenter, text.alignment);
        Assert.Equal((HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow), (text.horizontalOverflow, text.verticalOverflow));
        Assert.False(text.raycastTarget);
        Assert.True(text.preferredWidth > 20f);
        var img = bg.GetComponent<Image>()!;
        Assert.Equal(new Color(0f, 0f, 0f, 0.6f), img.color);
        Assert.False(img.raycastTarget);
        var bgRect = bg.GetComponent<RectTransform>()!;
        // The box is the text's width plus 40, so a text 80 wide gives a box 120 wide. The height
        // stays 50.
        Assert.Equal(text.preferredWidth + 40f, bgRect.sizeDelta.X, 3);
        Assert.Equal(50f, bgRect.sizeDelta.Y);
        Assert.Equal(Vector2.Zero, bgRect.anchoredPosition);
        Assert.Equal(bgRect.sizeDelta, label.GetComponent<RectTransform>()!.sizeDelta);
        Assert.Equal(Vector2.Zero, label.GetComponent<RectTransform>()!.anchoredPosition);

        // The two waits bracket the limit: the box still stands at 2.9 s and is gone at 3.1 s.
        _host.StepSeconds(2.9f);
        Assert.False(bg.IsDestroyed);
        _host.StepSeconds(0.2f);
        Assert.True(bg.IsDestroyed);
        Assert.True(label.IsDestroyed);
    }

    [Fact]
    public void BoxLeavesAfterThreeSecondsOnAPausedScreenToo()
    {
        // Scaled time stands still at zero, so the box's life has to be counted in unscaled time.
        Time.timeScale = 0f;
        U.ShowMsg("Paused");
        var label = Labels().Single().gameObject;
        _host.StepSeconds(3.1f);
        Assert.True(label.IsDestroyed);
    }

    [Fact]
    public void NewestMessageLiesOnTop()
    {
        U.ShowMsg("first");
        U.ShowMsg("second");
        Assert.Equal(new[] { "first", "second" }, Labels().Select(t => t.text));
        var canvas = U.FindOrCreateCanvas();
        Assert.Same(canvas.gameObject, U.FindOnlyInRootGameObjects(U.U_CANVAS_NAME));
        Assert.Equal(4, canvas.transform.childCount);   // box, label, box, label: drawn in that order
    }

    /// <summary>
    /// Pairs a log type with the number of boxes it should raise. Exceptions raise none, despite
    /// the name of the capture method.
    /// </summary>
    public static readonly TheoryData<LogType, int> Kinds = new()
    {
        { LogType.Error, 1 },
        { LogType.Warning, 0 },
        { LogType.Log, 0 },
        { LogType.Exception, 0 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OnlyErrorsBecomeMessageBoxes(LogType type, int boxes)
    {
        U.CatchExceptionMsgAndShow();
        U.CatchExceptionMsgAndShow();   // attached once however often
        switch (type)
        {
            case LogType.Error: Log.Error("Coin table row 3 is broken"); break;
            case LogType.Warning: Log.Warning("Coin table row 3 is broken"); break;
            case LogType.Log: Log.Info("Coin table row 3 is broken"); break;
            default: Log.Exception(new InvalidOperationException("Coin table row 3 is broken")); break;
        }
        var labels = Labels();
        // A handler attached twice would give two labels for the Error row. For the rows with no
        // box the text check below passes on an empty list.
        Assert.Equal(boxes, labels.Count);
        Assert.All(labels, l => Assert.Equal("Coin table row 3 is broken", l.text));
    }

    [Fact]
    public void ErrorFromAnotherThreadIsShownOnTheFrameLoop()
    {
        U.CatchExceptionMsgAndShow();
        var t = new Thread(() => Log.Error("sdk said no"));
        t.Start();
        // Joining makes sure the error has been logged before the labels are read, so the empty
        // list shows that it is waiting and not that it is late.
        t.Join();
        Assert.Empty(Labels());
        U.ShowPendingMessages();
        Assert.Equal("sdk said no", Assert.Single(Labels()).text);
    }

    [Fact]
    public void AnErrorLeftWaitingByAnEarlierWorldDoesNotShowInTheNext()
    {
        // As an earlier test leaves it: the capture still on for a frame loop on another thread, and
        // a worker's error waiting for that loop, which is gone.
        var loop = new Thread(U.CatchExceptionMsgAndShow);
        // Turning capture on from this thread ties it to a loop that ends at once, so the worker's
        // error below has nobody to show it.
        loop.Start();
        loop.Join();
        var worker = new Thread(() => Log.Error("left from the last game"));
        worker.Start();
        worker.Join();

        using var next = new HeadlessHost();
        // Capture must now move to this thread, or the error logged next would wait instead of
        // showing at once.
        U.CatchExceptionMsgAndShow();
        Log.Error("Coin table row 3 is broken");
        Assert.Equal("Coin table row 3 is broken", Assert.Single(Labels()).text);
        // Were the old error still queued, this call would add a second label.
        U.ShowPendingMessages();
        Assert.Single(Labels());
    }

    [Fact]
    public void DefaultFontIsMadeOnceFromTheUnknownName()
    {
        var f = U.GetDefaultFontByOS();
        // The same object must come back, so the font is cached and not built on each call.
        Assert.Same(f, U.GetDefaultFontByOS());
        Assert.Equal(new[] { "NoThisFont" }, f.fontNames);
        Assert.Equal(32, f.fontSize);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void ImageTakesItsPictureSize(float scale)
    {
        var img = new GameObject("Car").AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>(U.MSG_PANEL_SPRITE);
        Assert.NotNull(img.sprite);
        // Scale 1 goes through the call without a scale, which checks the default as well. The
        // picture is 96 by 96, so 0.5 gives 48 by 48.
        if (scale == 1f) U.ResizeImageBySprite(img); else U.ResizeImageBySprite(img, scale);
        Assert.Equal(new Vector2(96f * scale, 96f * scale), img.rectTransform.sizeDelta);
    }
}
