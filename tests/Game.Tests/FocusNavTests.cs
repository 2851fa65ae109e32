using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The one input owner on small fixtures: a screen with buttons and a dialog over it. The pointer, the
/// default button and the focus ring reach the dialog only; the pad moves the ring and presses; the key
/// caps follow the device; a lost pad pauses a live run.
/// </summary>
public class FocusNavTests : ConfigTestSupport
{
    private readonly List<string> _clicked = new();
    private const string PausePath = "test/PauseDialog";

    public FocusNavTests() => GM.I();

    public override void Dispose()
    {
        Log.MessageReceived -= U.LogMsgShow;
        Dialogs.Unregister(PausePath);
        base.Dispose();
    }

    private GameObject Button(string name, Transform parent, float x, float y, bool isDefault = false)
    {
        var go = UiKit.Rect(name, parent, new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(160f, 80f));
        go.AddComponent<Image>().raycastTarget = true;
        go.AddComponent<Button>().onClick.AddListener(() => _clicked.Add(name));
        if (isDefault) DefaultButton.Mark(go);
        return go;
    }

    /// <summary>A screen of four buttons: a row of three (the middle one the default) and one under the left.</summary>
    private Transform Screen()
    {
        var screen = UiKit.Canvas("Screen", 0).transform;
        Button("left", screen, -300, 0);
        Button("middle", screen, 0, 0, isDefault: true);
        Button("right", screen, 300, 0);
        Button("below", screen, -300, -200);
        return screen;
    }

    /// <summary>A dialog over the screen: a small panel, no backdrop, one button.</summary>
    private GameObject Dialog()
    {
        var canvas = UiKit.Canvas("Dialog", 10);
        canvas.gameObject.AddComponent<UiScreen>().screenName = "TestDialog";
        canvas.gameObject.AddComponent<DialogBackKeyCallCatch>().removeShowDelay = 0f;
        Button("ok", canvas.transform, 0, 250, isDefault: true);
        return canvas.gameObject;
    }

    private void Pad(PadButton b) => host.TapPad(b);

    [Fact]
    public void ThePointerAndEnterReachOnlyTheDialogOnTopAndComeBackWhenItCloses()
    {
        Screen();
        host.Step();
        var dialog = Dialog();
        host.Step();
        Assert.Same(dialog, InputFocus.topObject);
        Assert.Equal("TestDialog", ScreenHistory.names[^1]);

        host.Click(640 - 300, 360);      // "left", beside the dialog's panel: covered, so nothing
        host.Tap(Key.Enter);
        host.Step();
        Assert.Equal(["ok"], _clicked);

        Object.Destroy(dialog);
        host.Step();
        host.Click(640 - 300, 360);
        host.Tap(Key.Enter);
        host.Step();
        Assert.Equal(["ok", "left", "middle"], _clicked);
    }

    [Theory]
    // The first move shows the ring on the default; then the nearest button that way, favouring straight ahead.
    [InlineData(new[] { PadButton.DpadRight }, "middle")]
    [InlineData(new[] { PadButton.DpadRight, PadButton.DpadRight }, "right")]
    [InlineData(new[] { PadButton.DpadRight, PadButton.DpadRight, PadButton.DpadRight }, "right")]   // the edge holds
    [InlineData(new[] { PadButton.DpadLeft, PadButton.DpadLeft, PadButton.DpadDown }, "below")]
    [InlineData(new[] { PadButton.DpadDown, PadButton.DpadDown }, "below")]                          // down-left, nothing straight down
    [InlineData(new[] { PadButton.DpadUp, PadButton.DpadUp }, "middle")]                             // nothing above
    public void TheDpadMovesTheRingAndAPressesTheRingedButton(PadButton[] moves, string pressed)
    {
        Screen();
        host.Step();
        foreach (var m in moves) Pad(m);
        Assert.Equal(pressed, FocusNav.focused!.name);
        var ring = FocusNav.focused.transform.Find(FocusNav.RING_NAME);
        Assert.True(ring != null && ring.gameObject.activeInHierarchy);
        Pad(PadButton.A);
        Assert.Equal([pressed], _clicked);
    }

    [Fact]
    public void APressInTheFrameAScreenClosesActsOnNothingUnderIt()
    {
        Screen();
        host.Step();
        var dialog = Dialog();
        host.Step();
        // Enter closes the dialog (its ok button destroys it) and Escape comes in the same frame:
        // the screen under it takes neither.
        dialog.transform.Find("ok")!.GetComponent<Button>()!.onClick.AddListener(() => Object.DestroyImmediate(dialog));
        Input.SetKey(Key.Enter, true);
        Input.SetKey(Key.Escape, true);
        host.Step();
        Input.SetKey(Key.Enter, false);
        Input.SetKey(Key.Escape, false);
        host.Step();
        // One of the two closed the dialog; the other was spent, not passed to the screen under it.
        Assert.False(dialog.IsAlive());
        Assert.DoesNotContain("middle", _clicked);
        Assert.False(Application.quitRequested);   // nothing on the stack: Escape would have ended the game
    }

    [Fact]
    public void TabWalksInReadingOrderAndANewTopScreenTakesTheRingAway()
    {
        var screen = Screen();
        host.Step();
        host.Tap(Key.Tab);    // shows the ring on the default
        host.Tap(Key.Tab);
        host.Tap(Key.Tab);    // middle -> right -> below (the next row)
        host.Step();
        Assert.Equal("below", FocusNav.focused!.name);
        Input.SetKey(Key.LeftShift, true);
        host.Tap(Key.Tab);
        Input.SetKey(Key.LeftShift, false);
        host.Step();
        Assert.Equal("right", FocusNav.focused!.name);

        var dialog = Dialog();
        host.Step();
        Assert.Null(FocusNav.focused);
        host.Tap(Key.Enter);
        host.Step();
        Assert.Equal(["ok"], _clicked);   // the dialog's default, not the ringed button underneath

        Object.Destroy(dialog);
        host.Step();
        host.Click(640 + 300, 360);   // a touch leaves the ring off
        host.Step();
        Assert.Null(FocusNav.focused);
    }

    [Fact]
    public void WhereTheArrowsHaveAJobShiftAndTheArrowsMoveTheRing()
    {
        var screen = Screen();
        var own = screen.gameObject.AddComponent<UiScreen>();
        own.screenName = "Grid";
        own.keysOwn = true;   // as the garage's grid: the arrows are the screen's
        var watcher = screen.gameObject.AddComponent<RightArrowWatcher>();
        host.Step(2);
        host.Tap(Key.Right);
        host.Step();
        Assert.Equal(1, watcher.seen);
        Assert.Null(FocusNav.focused);

        Input.SetKey(Key.LeftShift, true);
        host.Tap(Key.Right);   // shows the ring on the default
        host.Tap(Key.Right);   // moves it
        Input.SetKey(Key.LeftShift, false);
        host.Step();
        Assert.Equal(1, watcher.seen);                    // with Shift the arrows were not the screen's
        Assert.Equal("right", FocusNav.focused!.name);
    }

    [Fact]
    public void AHeldStickStepsOnceThenRepeats()
    {
        Screen();
        host.Step();
        Pad(PadButton.DpadLeft);   // ring on the default, then left
        Pad(PadButton.DpadLeft);
        Assert.Equal("left", FocusNav.focused!.name);
        Input.SetPadAxis(PadAxis.LeftX, 0.9f);
        host.Step();
        Assert.Equal("middle", FocusNav.focused!.name);
        host.StepSeconds(0.3f);    // still inside the repeat delay
        Assert.Equal("middle", FocusNav.focused!.name);
        host.StepSeconds(0.2f);
        Assert.Equal("right", FocusNav.focused!.name);
        Input.SetPadAxis(PadAxis.LeftX, 0f);
        host.Step();
        Input.SetPadAxis(PadAxis.LeftX, -0.9f);
        host.Step();
        Assert.Equal("middle", FocusNav.focused!.name);
    }

    [Fact]
    public void KeyCapsShowThePadButtonWhileThePadWasUsedLast()
    {
        var screen = Screen();
        host.Step();
        var cap = screen.Find("middle")!.Find(DefaultButton.BADGE_NAME)!.GetComponentInChildren<Text>()!;
        Assert.Equal("Enter", cap.text);
        Pad(PadButton.DpadUp);   // shows the ring on the default: its cap stays
        Assert.Equal("A", cap.text);
        Assert.True(cap.enabled);
        Pad(PadButton.DpadLeft);   // the ring elsewhere: A presses that button, so the cap goes
        Assert.False(cap.enabled);
        Pad(PadButton.DpadRight);
        Assert.True(cap.enabled);
        host.Tap(Key.Space);
        host.Step();
        Assert.Equal("Enter", cap.text);
        Pad(PadButton.Y);   // any pad button (B here would end the game: nothing is on the stack)
        Assert.Equal("A", cap.text);
        Input.SetPadConnected(false);   // unplugged: the keys are what is left
        host.Step();
        Assert.Equal("Enter", cap.text);
    }

    [Fact]
    public void ADialogOpenedOverOneSortedHigherIsDrawnAboveIt()
    {
        var high = UiKit.Canvas("High", 45);
        high.gameObject.AddComponent<UiScreen>().screenName = "High";
        var low = UiKit.Canvas("Low", 40);
        low.gameObject.AddComponent<UiScreen>().screenName = "Low";
        host.Step();
        Assert.Same(low.gameObject, InputFocus.topObject);
        Assert.Equal(46, low.sortingOrder);
        var roots = CanvasRegistry.RootsInDrawOrder();
        Assert.Same(low, roots[^1]);
    }

    [Fact]
    public void ALostPadPausesALiveRunAndStartResumesIt()
    {
        Dialogs.Template(PausePath, static () =>
        {
            var (root, _) = DialogKit.Dialog(24);
            root.AddComponent<DialogBackKeyCallCatch>().removeShowDelay = 0f;
            return root;
        }, new Dialogs.Screen { startCloses = true });
        var pause = Templates.Get(PausePath)!;
        var run = new GameObject("Run");
        run.AddComponent<GameStartInit>().pauseDialog = pause;
        Input.SetPadConnected(true);
        host.Step(2);
        Assert.True(InputFocus.runOnTop);

        Input.SetPadConnected(false);
        host.Step();
        Assert.Equal("PauseDialog", InputFocus.top?.screenName);

        // Start closes the pause again; once the run is over neither Start nor a lost pad pauses it.
        Input.SetPadConnected(true);
        Pad(PadButton.Start);
        host.Step();
        Assert.True(InputFocus.runOnTop);
        GD.isGameOver = true;
        Pad(PadButton.Start);
        Input.SetPadConnected(false);
        host.Step(2);
        Assert.True(InputFocus.runOnTop);
        Assert.Equal(1, ScreenHistory.names.Count(n => n == "PauseDialog"));
    }
}

/// <summary>Counts the Right arrows its screen was given.</summary>
public sealed class RightArrowWatcher : Behaviour
{
    [NonSerialized] public int seen;
    protected internal override void Update()
    {
        if (InputFocus.KeyDown(this, Key.Right)) seen++;
    }
}
