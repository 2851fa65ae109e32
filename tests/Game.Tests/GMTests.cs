/*
 * Drives the game manager through a test bridge and host: the stack of objects that receive the
 * back key, the catchers dialogs and scenes put on it, the manager's one-time boot, and the
 * delivery of rewarded-video answers. The constructor builds the rig, clears what earlier tests
 * left in static lists, starts listening to the log and only then creates the manager, so that its
 * boot lines are recorded. Tests simulate input or platform answers, step the host and read the
 * stack, the log or the callbacks' results. Dispose takes the log handlers off the static event
 * before the rig goes.
 */
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>Counts the back-key messages that reach its object.</summary>
public sealed class BackReceiver : Behaviour
{
    /// <summary>
    /// Static, so it gathers the names from all receivers in order of arrival. The GMTests
    /// constructor clears it, or presses from an earlier test would be counted.
    /// </summary>
    public static readonly List<string> Received = new();
    public void OnBackCallCatch() => Received.Add(name);
}

public class GMTests : IDisposable
{
    private readonly BridgeRig _rig;
    private readonly HeadlessHost _host;
    private readonly ScriptedSdk _sdk = new();
    private readonly List<string> _logs = new();

    public GMTests()
    {
        _rig = new BridgeRig(() => _sdk, freshGameData: true).Create();
        _host = _rig.host;
        BackReceiver.Received.Clear();
        VideoSdk.Reset();
        // Has to come before GM.I(): the tests that count the boot line would otherwise find none.
        Log.MessageReceived += OnLog;
        GM.I();
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Log.MessageReceived -= U.LogMsgShow;   // the boot's error capture stays with these tests
        _rig.Dispose();
    }

    private void OnLog(string msg, string _, LogType type) => _logs.Add(msg);

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so a second call is a new press
    /// and not a held key. Each call uses up two frames, which matters where a delay is counted.
    /// </summary>
    private void PressBack()
    {
        Input.SetKey(Key.Escape, true);
        _host.Step();
        Input.SetKey(Key.Escape, false);
        _host.Step();
    }

    private static GameObject Receiver(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<BackReceiver>();
        return go;
    }

    // Stack bottom to top; a trailing '*' marks an entry destroyed before the press.
    [Theory]
    [InlineData("", "", "", true)]
    [InlineData("a*,b*", "", "", true)]
    [InlineData("a", "a", "a", false)]
    [InlineData("a,b*", "a", "a", false)]
    [InlineData("a*,b,c*,d*", "b", "a*,b", false)]   // destroyed entries below the top stay until they surface
    [InlineData("a,b", "b", "a,b", false)]
    public void BackKeyReachesTheTopLiveEntryOrExits(string stack, string receiver, string after, bool exits)
    {
        var made = new Dictionary<string, GameObject>();
        foreach (var entry in stack.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = entry.TrimEnd('*');
            // Keyed with the star included, so that the expected stack can be looked up by the
            // same spelling, destroyed objects among them.
            made[entry] = Receiver(name);
            GM.AddToBackKeyCallObjects(made[entry]);
        }
        // Objects are destroyed only once the whole stack is built, and the step after it
        // completes the destruction before the key is pressed.
        foreach (var (entry, go) in made)
            if (entry.EndsWith('*')) Object.Destroy(go);
        _host.Step();

        PressBack();

        Assert.Equal(receiver.Length == 0 ? Array.Empty<string>() : new[] { receiver }, BackReceiver.Received);
        Assert.Equal(exits, Application.quitRequested);
        Assert.Equal(exits, _logs.Contains("Application Quit"));
        Assert.Contains("BackKeyCall->", _logs);
        var expected = after.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e => made[e]);
        Assert.Equal(expected, GM.GetBackKeyCallObjects());
    }

    [Fact]
    public void PushingAgainMovesToTheTopAndNeverHoldsTwice()
    {
        var a = Receiver("a");
        var b = Receiver("b");
        GM.AddToBackKeyCallObjects(a);
        GM.AddToBackKeyCallObjects(b);
        GM.AddToBackKeyCallObjects(a);
        Assert.Equal(new[] { b, a }, GM.GetBackKeyCallObjects());
        Assert.Same(a, GM.GetLastBackKeyCallGO());
        GM.RemoveFormBackKeyCallObjects(a);
        // The second removal finds nothing and must leave b in place.
        GM.RemoveFormBackKeyCallObjects(a);
        Assert.Equal(new[] { b }, GM.GetBackKeyCallObjects());
    }

    // The dialog's opening delay of 0.4 s counts physics steps of 0.02 s, one per frame: 20 frames.
    [Theory]
    [InlineData(1f / 60f, 0, false)]
    [InlineData(1f / 60f, 19, false)]
    [InlineData(1f / 60f, 20, true)]
    [InlineData(0.05f, 19, false)]   // same count at another frame rate
    [InlineData(0.05f, 20, true)]
    public void DialogIgnoresTheBackKeyForItsFirstTwentyFrames(float frameTime, int quietFrames, bool closes)
    {
        _host.frameTime = frameTime;
        var below = Receiver("below");
        GM.AddToBackKeyCallObjects(below);
        // The dialog is on top of the stack as soon as it opens, even with no quiet frame. During
        // its delay it therefore takes the press and ignores it, and the object below hears
        // nothing.
        var dialog = TestDialog.Open("Dialog", go => go.AddComponent<DialogBackKeyCallCatch>());
        _host.Step(quietFrames);
        Assert.Same(dialog, GM.GetLastBackKeyCallGO());

        // The press lands on frame quietFrames + 1: after 19 quiet frames it is the 20th and still
        // ignored, after 20 it is the 21st and closes the dialog.
        Input.SetKey(Key.Escape, true);
        _host.Step();
        Input.SetKey(Key.Escape, false);
        _host.Step();

        Assert.Equal(closes, dialog.IsDestroyed);
        Assert.Equal(closes, !GM.GetBackKeyCallObjects().Contains(dialog));
        Assert.Empty(BackReceiver.Received);   // a spent press never falls through
        Assert.False(Application.quitRequested);
    }

    /// <summary>
    /// A callback replaces the closing: the dialog lives on, and isRemoveListenerWhenCatch alone
    /// decides whether it leaves the stack. Without a callback the press destroys the dialog and it
    /// is off the stack.
    /// </summary>
    [Theory]
    [InlineData(true, true)]     // callback set, object leaves the stack and stays alive
    [InlineData(false, true)]
    [InlineData(true, false)]    // callback set, stays on the stack
    public void DialogCallbackKeepsTheObject(bool removeListener, bool withCallback)
    {
        var dialog = TestDialog.Open("Dialog", go => go.AddComponent<DialogBackKeyCallCatch>());
        var catcher = dialog.GetComponent<DialogBackKeyCallCatch>()!;
        catcher.isRemoveListenerWhenCatch = removeListener;
        int calls = 0;
        if (withCallback) catcher.backKeyCallBack = () => calls++;
        // Past the opening delay of 20 frames, so the single press counts.
        _host.Step(25);
        PressBack();
        Assert.Equal(withCallback ? 1 : 0, calls);
        Assert.Equal(!withCallback, dialog.IsDestroyed);
        Assert.Equal(!removeListener && withCallback, GM.GetBackKeyCallObjects().Contains(dialog));
    }

    [Fact]
    public void SceneCatcherLeavesForItsScene()
    {
        // The target scene is registered with a builder for its content, so the change needs no
        // scene file.
        SceneCatalog.Register("BackTarget", static () => new GameObject("target-root"));
        var root = new GameObject("Garage");
        var catcher = root.AddComponent<SceneBackCallCatch>();
        catcher.backTransSceneName = "BackTarget";
        int calls = 0;
        catcher.backKeyCallBack = () => calls++;
        _host.Step(5);
        PressBack();   // too early: spent
        Assert.Equal(0, calls);
        Assert.Same(root, GM.GetLastBackKeyCallGO());
        // The early press left the catcher on the stack, so the second can still reach it. Unlike
        // a dialog's, this callback does not replace the default action: it runs once and the
        // scene changes as well.
        _host.Step(20);
        PressBack();
        Assert.Equal(1, calls);
        Assert.DoesNotContain(root, GM.GetBackKeyCallObjects());
        // The change of scene may take several frames, so the host is stepped until it shows, up
        // to the given limit.
        Assert.True(_host.StepUntil(() => SceneManager.GetActiveScene().name == "BackTarget", 200));
    }

    /// <summary>
    /// The constructor has already called GM.I(), so the calls here are repeats: they return the
    /// same object and must not log the boot line again.
    /// </summary>
    [Fact]
    public void ManagerIsCreatedOnceAndBootsOnce()
    {
        var gm = GM.I();
        Assert.Same(gm, GM.I());
        Assert.Equal("~GameManagerInstance", gm.gameObject.name);
        Assert.Same(gm.gameObject, GM.GetGameObjectByNameFromScenes("~GameManagerInstance"));
        Assert.Equal("DontDestroyOnLoad", gm.gameObject.scene.name);
        Assert.Single(_logs, l => l == "####InitFuncCalls ==< GM");
        Assert.Equal(0, Application.vSyncCount);
        Assert.Equal(720, Screen.height);
        Assert.Equal(GM.ResolutionWidthFor(Screen.windowWidth, Screen.windowHeight), Screen.width);
    }

    [Fact]
    public void ExtraManagerComponentRemovesItself()
    {
        // Only the surplus component is destroyed, its object stays. The step is needed for that
        // to happen, and the single boot line shows that the extra one did not boot the game
        // again.
        var gm = GM.I();
        var extra = new GameObject("SceneManagerObject").AddComponent<GM>();
        _host.Step();
        Assert.True(extra.IsDestroyed);
        Assert.False(extra.gameObject.IsDestroyed);
        Assert.Same(gm, GM.I());
        Assert.Single(_logs, l => l == "####InitFuncCalls ==< GM");
    }

    /// <summary>
    /// The width is 720 times width over height: 2340 x 1080 gives 1560, and 1024 x 768 gives 960.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280)]
    [InlineData(2340, 1080, 1560)]
    [InlineData(1280, 720, 1280)]
    [InlineData(1024, 768, 960)]
    [InlineData(2400, 1080, 1600)]
    public void ResolutionKeeps720LinesAtTheScreenAspect(int w, int h, int expected)
        => Assert.Equal(expected, GM.ResolutionWidthFor(w, h));

    // ---- rewarded videos ----

    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 1, 0 })]
    public void VideoAnswersArriveInRequestOrderOnTheFrameLoopEvenWhilePaused(int[] answerOrder)
    {
        // Both answers are in before the next step, in either order, yet the callbacks run in the
        // order of the requests. The open third request neither blocks them nor is delivered
        // early; it stays in adBackCalls until answered.
        var got = new List<string>();
        VideoSdk.Request(r => got.Add("first:" + r));
        VideoSdk.Request(r => got.Add("second:" + r));
        VideoSdk.Request(r => got.Add("third:" + r));   // not answered yet
        var answers = VideoSdk.Pending();
        Assert.Equal(3, answers.Count);
        // Delivery must not depend on game time, which stands still here.
        Time.timeScale = 0f;
        _host.Step();
        foreach (var i in answerOrder) answers[i](i == 0);
        Assert.Empty(got);   // nothing runs inside the platform's answer
        _host.Step();
        Assert.Equal(new[] { "first:True", "second:False" }, got);
        var left = Assert.Single(GM.I().adBackCalls);
        Assert.False(left.isHasBackCalled);
        // Further frames must not deliver an answer twice.
        _host.Step(3);
        Assert.Equal(2, got.Count);
        answers[2](true);
        _host.Step();
        Assert.Equal("third:True", got[^1]);
        Assert.Empty(GM.I().adBackCalls);
    }

    [Fact]
    public void VideoCallbackMayRequestAnotherVideo()
    {
        var got = new List<bool>();
        // The callback adds an entry to adBackCalls while the manager is delivering from it. The
        // new request must survive that pass and wait for its own answer, so one entry is left
        // after the first step.
        VideoSdk.Request(r => { got.Add(r); VideoSdk.Request(got.Add); });
        VideoSdk.Pending()[0](true);
        _host.Step();
        Assert.Equal(new[] { true }, got);
        Assert.Single(GM.I().adBackCalls);
        VideoSdk.Pending()[1](false);
        _host.Step();
        Assert.Equal(new[] { true, false }, got);
    }

    [Fact]
    public void VideoWatchedOnTheSdkThreadRewardsOnTheFrameLoopWhilePaused()
    {
        // Nullable, to tell "not called yet" from an answer of false. The thread id recorded in
        // the callback is compared with that of the test, whose thread runs the frames.
        bool? got = null;
        int gotOnThread = -1;
        GM.WatchAdBackCall(APIU.POS_LoseDialog, r => { got = r; gotOnThread = Environment.CurrentManagedThreadId; });
        Assert.Contains(_sdk.calls, c => c.method == "showVideoAd" && (string?)c.args[0] == "LoseDialog");
        Time.timeScale = 0f;
        // The answer comes in on another thread and must only be noted there: got is still null
        // until the host steps.
        _sdk.AnswerFromSdkThread(p => p.closeRewardedVideoAd(true));
        Assert.Null(got);
        _host.Step(2);   // the bridge polls, then the manager delivers
        Assert.True(got);
        Assert.Equal(Environment.CurrentManagedThreadId, gotOnThread);
        Assert.Empty(GM.I().adBackCalls);
    }
}
