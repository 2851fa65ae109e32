/*
 * Drives the engine frame by frame through HeadlessHost and checks scene changes, fixed stepping,
 * messages, hierarchy queries, templates and the handling of faults. Scenes are registered as
 * builder delegates in SceneCatalog, and LoadScene only asks for a change that takes place at the
 * end of a frame, so the tests call Step before they look at the result. Probe components write
 * their callbacks to one shared journal, which the tests compare to prove order. The small
 * Behaviour classes count messages or record what they see during a frame.
 */
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

public sealed class Receiver : Behaviour
{
    [NonSerialized] public int pings;
    public void Ping() => pings++;
    /// <summary>
    /// Adds 100 and not 1, so a total shows which of the two methods ran: 102 is two pings and one
    /// secret.
    /// </summary>
    private void Secret() => pings += 100;
}

/// <summary>
/// A second type with the same method name, needed to show that a message reaches more than one
/// component on an object.
/// </summary>
public sealed class OtherReceiver : Behaviour
{
    [NonSerialized] public int pings;
    public void Ping() => pings++;
}

public class CoreSceneTests
{
    /// <summary>
    /// Runs before each test. The journal is static and would otherwise still hold entries of the
    /// previous test, and the scene names are registered again each time.
    /// </summary>
    public CoreSceneTests()
    {
        Probe.Journal.Clear();
        SceneCatalog.Register("TestA", static () => Probe.On(new GameObject("a-root"), "a"));
        SceneCatalog.Register("TestB", static () =>
        {
            var b = new GameObject("b-root");
            var child = new GameObject("b-child");
            // The probe sits on a child, so the tests also show that objects below a scene's root
            // are woken.
            child.transform.SetParent(b.transform);
            Probe.On(child, "b");
        });
    }

    [Fact]
    public void ScreenHistoryListsEachSceneLoadAndRecordedDialogInOrderAndTheReportCarriesIt()
    {
        using var host = new HeadlessHost(0.02f);
        host.Load("TestA");
        ScreenHistory.Record("SomeDialog");
        SceneManager.LoadScene("TestB");
        // LoadScene alone changes nothing yet. Without a step between the two requests TestB would
        // not have become active before TestA was asked for.
        host.Step();
        SceneManager.LoadScene("TestA");
        host.Step();
        // A scene visited twice is listed twice: the history is a sequence and not a set.
        Assert.Equal(new[] { "TestA", "SomeDialog", "TestB", "TestA" }, ScreenHistory.names);

        var session = new HostSession(new HostOptions());
        using var doc = System.Text.Json.JsonDocument.Parse(Report.Build(session));
        var screens = doc.RootElement.GetProperty("screens").EnumerateArray().Select(e => e.GetString()).ToArray();
        Assert.Equal(new[] { "TestA", "SomeDialog", "TestB", "TestA" }, screens);

        // A fresh engine starts a fresh history; a full one stops growing.
        using var fresh = new HeadlessHost(0.02f);
        Assert.Empty(ScreenHistory.names);
        // Three more records than fit: the list stays at Capacity and the surplus shows up only in
        // the dropped count.
        for (var i = 0; i < ScreenHistory.Capacity + 3; i++) ScreenHistory.Record("d");
        Assert.Equal(ScreenHistory.Capacity, ScreenHistory.names.Count);
        Assert.Equal(3, ScreenHistory.dropped);
    }

    [Fact]
    public void SceneChangeHappensAtTheEndOfTheFrameAndKeepsPersistentObjects()
    {
        using var host = new HeadlessHost(0.02f);
        host.Load("TestA");
        var aRoot = SceneManager.FindRoot("a-root")!;
        var keeper = new GameObject("keeper");
        var keeperChild = new GameObject("keeper-child");
        keeperChild.transform.SetParent(keeper.transform);
        Object.DontDestroyOnLoad(keeperChild);   // moves the whole root
        Probe.On(keeperChild, "k");
        host.Step();
        // Throws away the entries from waking and the first frame, so the list compared below
        // holds only the frame of the scene change.
        Probe.Take();

        var loaded = new List<string>();
        SceneManager.sceneLoaded += s => loaded.Add(s.name);
        // Set away from 1 so that the check further down proves that a scene change resets it.
        Time.timeScale = 0.5f;
        SceneManager.LoadScene("TestB");
        // The request has been made but no frame has ended, so the old scene is still active and
        // its objects are alive.
        Assert.Equal("TestA", SceneManager.GetActiveScene().name);
        Assert.True(aRoot.IsAlive());

        // FixedUpdate is filtered out below because at half speed a 0.02 s frame adds only 0.01 s,
        // so whether a step runs depends on the accumulator. The new probe has no Start or Update
        // in this list: those wait for the next frame.
        host.Step();
        // Old scene's objects went down, the new one's woke, all after the frame's updates.
        Assert.Equal(["a.Update", "k.Update", "a.LateUpdate", "k.LateUpdate", "a.OnDisable", "a.OnDestroy", "b.Awake", "b.OnEnable"],
            Probe.Take().Where(x => !x.EndsWith(".FixedUpdate", StringComparison.Ordinal)));
        Assert.Equal("TestB", SceneManager.GetActiveScene().name);
        Assert.Equal(["TestB"], loaded);
        Assert.False(aRoot.IsAlive());
        Assert.True(keeper.IsAlive());
        Assert.True(keeperChild.IsAlive());
        Assert.Equal(1f, Time.timeScale);

        var roots = new List<GameObject>();
        SceneManager.GetLoadedRoots(roots);
        // The active scene's roots come before the persistent ones, although "keeper" was created
        // earlier than "b-root".
        Assert.Equal(["b-root", "keeper"], roots.Select(r => r.name));
        Assert.Same(keeper, GameObject.Find("keeper"));
        Assert.NotNull(GameObject.Find("b-child"));
    }

    [Fact]
    public void LoadingAnUnknownSceneLogsAnErrorAndChangesNothing()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Load("TestA");
        SceneManager.LoadScene("NoSuchScene");
        host.Step();
        Assert.Equal("TestA", SceneManager.GetActiveScene().name);
        Assert.True(log.Any(LogType.Error, "NoSuchScene"));
    }

    [Fact]
    public void TimeScaleZeroStopsFixedStepsAndScaledTimeButNotUnscaledTime()
    {
        using var host = new HeadlessHost(0.02f);
        Probe.On(new GameObject("p"), "p");
        host.Step(10);
        // Each 0.02 s frame pays for exactly one fixed step of 0.02 s.
        Assert.Equal(10, Time.fixedStepCount);
        float scaled = Time.time, unscaled = Time.unscaledTime;

        Time.timeScale = 0;
        // Empties the journal, so that a FixedUpdate entry found later can only come from the
        // paused frames.
        Probe.Take();
        host.Step(10);
        Assert.Equal(10, Time.fixedStepCount);
        Assert.Equal(scaled, Time.time);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(0.02f, Time.unscaledDeltaTime, 6);
        Assert.Equal(unscaled + 0.2f, Time.unscaledTime, 4);
        Assert.DoesNotContain("p.FixedUpdate", Probe.Journal);
        Assert.Equal(10, Probe.Take().Count(x => x == "p.Update"));   // frames still run

        Time.timeScale = 2;
        host.Step(5);
        // At double speed a frame of 0.02 s brings 0.04 s of game time, which is 2 steps. Five
        // frames add 10 to the 10 counted before the pause.
        Assert.Equal(20, Time.fixedStepCount);
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]      // the accumulator carries remainders: 1 s of 1/60 frames is 50 steps of 0.02
    [InlineData(0.5f, 4, 20)]          // a long frame is capped at 0.1 s of time: 5 steps each
    [InlineData(0.1f, 1, 5)]
    public void FixedStepsFollowTheAccumulatorWithTheFrameCap(float frame, int frames, int steps)
    {
        using var host = new HeadlessHost(frame);
        // The number of steps depends on the time carried over from frame to frame. A 1/60 s frame
        // is shorter than one step, so some frames run none.
        host.Step(frames);
        Assert.Equal(steps, Time.fixedStepCount);
        Assert.True(Time.unscaledDeltaTime <= Time.MaxFrameTime);
    }

    [Fact]
    public void AtMostEightFixedStepsRunInOneFrame()
    {
        using var host = new HeadlessHost(0.1f);
        Time.timeScale = 10;   // 1 s of game time a frame
        host.Step();
        // One second of game time would need 50 steps of 0.02 s. The cap cuts that off, so a slow
        // frame cannot cause ever more work in the next one.
        Assert.Equal(Time.maxFixedStepsPerFrame, Time.fixedStepCount);
        // Even with steps left undone, the interpolation factor has to stay within 0 to 1.
        Assert.InRange(EngineLoop.fixedAlpha, 0f, 1f);
    }

    [Fact]
    public void DeltaTimeInsideFixedUpdateIsTheFixedStep()
    {
        // A 0.05 s frame holds two whole steps and leaves 0.01 s over. Both steps must read 0.02
        // and not the frame's 0.05.
        using var host = new HeadlessHost(0.05f);
        var seen = new List<float>();
        new GameObject("f").AddComponent<StepReader>().sink = seen;
        host.Step();
        Assert.Equal([0.02f, 0.02f], seen);
    }

    [Fact]
    public void SendMessageCallsEveryReceiverOrLogsAnErrorWhenThereIsNone()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var go = new GameObject("g");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<OtherReceiver>();
        go.SendMessage("Ping");
        // Sending through a component is the same as sending through its object: the sibling gets
        // this ping too, so both counts are 2.
        a.SendMessage("Ping");
        Assert.Equal(2, a.pings);
        Assert.Equal(2, b.pings);
        go.SendMessage("Secret");   // private methods receive too
        Assert.Equal(102, a.pings);
        Assert.Equal(0, log.Count(LogType.Error));

        go.SendMessage("Pong");
        Assert.True(log.Any(LogType.Error, "SendMessage Pong has no receiver!"));
        // The message without a receiver must not have called anything by mistake.
        Assert.Equal(102, a.pings);
    }

    [Fact]
    public void HierarchyQueriesFollowHierarchyOrderAndActiveState()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("r");
        var c1 = new GameObject("c1"); c1.transform.SetParent(root.transform);
        var c2 = new GameObject("c2"); c2.transform.SetParent(root.transform);
        var g = new GameObject("g"); g.transform.SetParent(c1.transform);
        var r2 = c2.AddComponent<Receiver>();
        var rg = g.AddComponent<Receiver>();
        // The search goes depth first: g lies below c1 and so comes before c2, although r2 was
        // added before rg.
        Assert.Same(rg, root.GetComponentInChildren<Receiver>());
        Assert.Equal([rg, r2], root.GetComponentsInChildren<Receiver>());
        Assert.Same(root.transform, g.GetComponentInParent<Transform>()!.root);
        Assert.Same(g.transform, root.transform.Find("c1/g"));
        Assert.Null(root.transform.Find("c1/missing"));
        Assert.Same(g, GameObject.Find("r/c1/g"));
        Assert.Same(g, GameObject.Find("g"));
        // An object is found by path only if every parent in the path matches. g exists, but under
        // c1.
        Assert.Null(GameObject.Find("r/c2/g"));

        // Only c1 is switched off. g keeps its own flag but is inactive through its parent, so the
        // plain queries skip rg and return r2.
        c1.SetActive(false);
        Assert.Same(r2, root.GetComponentInChildren<Receiver>());
        Assert.Same(rg, root.GetComponentInChildren<Receiver>(includeInactive: true));
        Assert.Equal([r2], root.GetComponentsInChildren<Receiver>());
        Assert.Null(GameObject.Find("r/c1/g"));   // inactive objects are not found
        Assert.Null(GameObject.Find("g"));
    }

    [Fact]
    public void TemplateHierarchiesAnswerQueriesByTheirOwnActiveFlags()
    {
        using var host = new HeadlessHost();
        Templates.Register("test/thing", static () =>
        {
            var r = new GameObject("thing");
            var c = new GameObject("part"); c.transform.SetParent(r.transform);
            c.AddComponent<Receiver>();
            var off = new GameObject("off"); off.transform.SetParent(r.transform);
            // Switched off inside the template, so its component must be left out of queries just
            // as it would be in a scene.
            off.SetActive(false);
            off.AddComponent<OtherReceiver>();
            return r;
        });
        var t = Resources.Load<GameObject>("test/thing")!;
        Assert.Same(t, Templates.Get("test/thing"));
        // A template is not active in any scene, so a query that asked for activeInHierarchy would
        // find nothing in it. The flags set within the template decide instead.
        Assert.False(t.activeInHierarchy);   // never wakes
        Assert.NotNull(t.GetComponentInChildren<Receiver>());
        Assert.Single(t.GetComponentsInChildren<Receiver>());
        Assert.Null(t.GetComponentInChildren<OtherReceiver>());
        Assert.NotNull(t.GetComponentInChildren<OtherReceiver>(includeInactive: true));
    }
}

/// <summary>
/// Notes the deltaTime seen at each fixed step. Without a sink it does nothing, so the test must
/// set one before it steps.
/// </summary>
public sealed class StepReader : Behaviour
{
    [NonSerialized] public List<float>? sink;
    protected internal override void FixedUpdate() => sink?.Add(Time.deltaTime);
}

/// <summary>
/// Shows how far a thrown exception reaches: scene and template builders are guarded and only log,
/// while a fault in the loop itself ends the run.
/// </summary>
public class CoreFaultTests
{
    [Fact]
    public void AFaultySceneBuilderIsLoggedAndKeepsWhatItBuilt()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        SceneCatalog.Register("Faulty", static () =>
        {
            new GameObject("built-before-the-fault");
            throw new InvalidOperationException("bad scene data");
        });
        host.Load("Faulty");
        host.Step();
        // The scene counts as loaded in spite of the exception, so the game goes on with the part
        // that was built.
        Assert.Equal("Faulty", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("built-before-the-fault"));
        Assert.True(log.Any(LogType.Error, "Scene 'Faulty' failed to build"));
    }

    [Fact]
    public void AFaultyTemplateLoadsAsNullWithAnError()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Templates.Register("test/faulty", static () => throw new InvalidOperationException("bad template"));
        Assert.Null(Resources.Load<GameObject>("test/faulty"));
        Assert.True(log.Any(LogType.Error, "Template 'test/faulty' failed to build"));
        Assert.Equal(0, SceneManager.buildingTemplate);   // later objects are scene objects again
        Assert.True(new GameObject("after").activeInHierarchy);
    }

    [Fact]
    public void AnEngineFaultEndsTheRunWithCodeOneAndStillWritesTheReport()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        using var log = new LogCapture();
        static void Fault() { if (Time.frameCount == 3) throw new InvalidOperationException("loop fault"); }
        // The event is static, so the handler is removed in the finally block. Left in place, it
        // would throw in the third frame of later tests.
        EngineLoop.afterFrame += Fault;   // outside every hook's guard
        try
        {
            // The limit of 100 frames is far off, so only the fault can explain an early end.
            var session = new HostSession(new HostOptions { scene = "", frames = 100, reportPath = dir.File("r.json") });
            Assert.Equal(1, host.Run(session));
            // The fault comes during frame 3, before that frame is counted, so 2 frames are
            // complete.
            Assert.Equal(2, session.frames);
        }
        finally { EngineLoop.afterFrame -= Fault; }
        Assert.True(File.Exists(dir.File("r.json")));
        Assert.True(log.Any(LogType.Exception, "loop fault"));
    }

    /// <summary>
    /// Reports the end of set-up in exactly one frame, the one whose number is in the field. If
    /// that frame has already passed, it never reports.
    /// </summary>
    private sealed class ReportsSetUpOnFrame : Behaviour
    {
        public int frame;
        protected internal override void Update() { if (Time.frameCount == frame) SceneManager.SetUpFinished(); }
    }

    [Fact]
    public void ASceneIsSettledOnceAtTheEndOfTheFrameItsSetUpFinished()
    {
        using var host = new HeadlessHost();
        SceneCatalog.Register("TestSettle", static () => new GameObject("setup").AddComponent<ReportsSetUpOnFrame>().frame = 3);
        var settled = new List<(int frame, string scene)>();
        void OnSettled(Scene s) => settled.Add((Time.frameCount, s.name));
        SceneManager.sceneSettled += OnSettled;
        try
        {
            host.Load("TestSettle");
            host.Step(2);
            // Two frames have run and the report is due in the third, so nothing may have been
            // announced yet.
            Assert.Empty(settled);
            // CollectionCount(1) also counts collections of higher generations, so the check below
            // asks for at least two more and not exactly two.
            int young = GC.CollectionCount(1);
            host.Step(1);
            Assert.Equal([(3, "TestSettle")], settled);
            Assert.True(GC.CollectionCount(1) >= young + 2, "the set-up is promoted by two young collections");
            host.Step(5);
            Assert.Single(settled);

            // A scene change before the frame ends drops the request: the old set-up is gone.
            SceneManager.SetUpFinished();
            host.Load("TestSettle");   // its reporter waits for frame 3, long past
            // The ninth frame: neither the dropped request nor the new reporter may add an entry.
            host.Step(1);
            Assert.Single(settled);
        }
        finally { SceneManager.sceneSettled -= OnSettled; }
    }
}
