/*
 * Checks the value animations of ValueTimeUtil: an executer moves a value from start to end over a
 * time and passes it to a callback on each tick. Most tests register one for a GameObject, step a
 * headless host by exact frame times and compare the recorded calls with hand-worked numbers. A
 * shared ticker walks the registered executers, with separate sets for frame updates and physics
 * steps. A callback may change its own executer, so restarting, chaining and ending early are
 * tested through callbacks. The second class checks that steady ticking allocates no memory.
 */
using VantrelRally;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

public class ValueTimeTests
{
    /// <summary>
    /// A record, so whole calls can be compared by value.
    /// </summary>
    private sealed record Call(float progress, bool isEnd, float at);

    /// <summary>
    /// Registers a 0 to 1 executer that logs each call. The time noted is unscaled, so a pause
    /// shows up in it even when the executer itself stands still.
    /// </summary>
    private static (ValueTimeExecuter ve, List<Call> calls) Track(GameObject go, float time, bool unscaled = false, bool physic = false)
    {
        var calls = new List<Call>();
        var ve = ValueTimeUtil.CreateExecuter(0f, 1f, time, (e, v) => calls.Add(new Call(v, e.isEnd, Time.unscaledTime)), unscaled, physic, null);
        ValueTimeUtil.AddValueTimeExecuter(go, ve);
        return (ve, calls);
    }

    /// <summary>
    /// Eight frames of 1/16 s run before the pause. The scaled executer then waits 3 s and needs
    /// 0.5 s more, so it ends at 0.5 + 3 + 0.5 = 4. The unscaled one makes its last 8 calls inside
    /// the pause and ends at 1.
    /// </summary>
    [Theory]
    [InlineData(false, 4f, 0)]   // follows the time scale: frozen through the 3 s pause
    [InlineData(true, 1f, 8)]    // unscaled: keeps running and ends inside the pause
    public void PauseInTheMiddle(bool unscaled, float endsAt, int callsDuringPause)
    {
        // 1/16 is exact in binary, so the summed frame times carry no rounding error.
        using var host = new HeadlessHost(1f / 16f);
        var (ve, calls) = Track(new GameObject("anim"), 1f, unscaled);
        host.StepSeconds(0.5f);
        Time.timeScale = 0f;
        int before = calls.Count;
        host.StepSeconds(3f);
        int during = calls.Count - before;
        Time.timeScale = 1f;
        Assert.True(host.StepUntil(() => ve.isEnd, 200));
        Assert.Equal(callsDuringPause, during);
        Assert.Equal(endsAt, calls[^1].at, 4);
        Assert.True(calls[^1].isEnd);
        Assert.Equal(1f, calls[^1].progress);
        Assert.Single(calls, c => c.isEnd);
    }

    [Fact]
    public void HalfSecondAtFifthSecondStepsGivesThreeCalls()
    {
        using var host = new HeadlessHost(0.1f);
        Time.timeScale = 2f;   // scaled frame step 0.2 s
        var go = new GameObject("anim");
        var (_, calls) = Track(go, 0.5f);
        // Passed time goes 0.2, 0.4, 0.6 of 0.5 s, giving 0.4, 0.8 and 1.2 held at 1. The two
        // further steps show that a finished executer gets no more calls.
        host.Step(5);
        Assert.Equal(new[] { 0.4f, 0.8f, 1f }, calls.Select(c => MathF.Round(c.progress, 5)));
        Assert.Equal(new[] { false, false, true }, calls.Select(c => c.isEnd));
        Assert.Null(ValueTimeUtil.GetGameObjectValueTimeExecutersNormalUpdate(go));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void NonPositiveDurationCompletesAtTheFirstTick(float time)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("anim");
        var (_, calls) = Track(go, time);
        host.Step(3);
        // The time is copied from the actual call, so this checks the count, the progress and the
        // end flag but not the moment.
        Assert.Equal(new[] { new Call(1f, true, calls[0].at) }, calls);
        Assert.Null(ValueTimeUtil.GetGameObjectValueTimeExecutersNormalUpdate(go));
    }

    [Fact]
    public void PingPongFromTheLastCallRunsForever()
    {
        using var host = new HeadlessHost(1f / 16f);
        var go = new GameObject("blink");
        int swaps = 0;
        var ve = ValueTimeUtil.CreateExecuter(0f, 1f, 0.5f, (e, v) =>
        {
            // The end flag is already set when the last callback runs, and is looked at again
            // afterwards. Clearing it here together with the passed time keeps the executer
            // registered. At 0.5 s a run, 10 s gives 20 swaps.
            if (!e.isEnd) return;
            (e.startValue, e.endValue) = (e.endValue, e.startValue);
            e.isEnd = false;
            e.passedTime = 0f;
            swaps++;
        }, false, false, null);
        ValueTimeUtil.AddValueTimeExecuter(go, ve);
        host.StepSeconds(10f);
        Assert.Equal(20, swaps);
        Assert.Equal(0f, ve.startValue);   // an even number of swaps
        Assert.Same(ve, Assert.Single(ValueTimeUtil.GetGameObjectValueTimeExecutersNormalUpdate(go)!));
    }

    [Fact]
    public void CallbackChainsAPhaseAndEndsEarly()
    {
        using var host = new HeadlessHost(1f / 16f);
        var go = new GameObject("sign");
        var log = new List<string>();
        updateValue second = (e, v) => { log.Add("b" + v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)); if (v >= 0.5f) e.isEnd = true; };
        var ve = ValueTimeUtil.DefaultZero2OneExecuter(0.125f, (e, v) =>
        {
            log.Add("a" + v.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
            if (!e.isEnd) return;
            // The executer is reused for phase two: new length and callback first, then the reset
            // that clears its progress. Steps of 1/16 s give 0.5 and 1 over 0.125 s, then 0.25 and
            // 0.5 over 0.25 s.
            e.time = 0.25f;
            e.valueSet = second;
            ValueTimeUtil.ResetExecuter(e);
        });
        ValueTimeUtil.AddValueTimeExecuter(go, ve);
        host.Step(6);
        // Phase two starts on the next tick and its callback ends it half way.
        Assert.Equal(new[] { "a0.5", "a1", "b0.25", "b0.5" }, log);
        Assert.Null(ValueTimeUtil.GetGameObjectValueTimeExecutersNormalUpdate(go));
    }

    [Fact]
    public void ExecuterAddedFromACallbackTicksInTheSameWalk()
    {
        using var host = new HeadlessHost(1f / 16f);
        var go = new GameObject("chain");
        var order = new List<string>();
        // Registered during the walk over the same object's executers, so the walk must cope with
        // its list growing. Both entries carry frame 1.
        var late = ValueTimeUtil.DefaultZero2OneExecuter(1f, (e, v) => order.Add("late@" + Time.frameCount));
        ValueTimeUtil.AddValueTimeExecuter(go, ValueTimeUtil.DefaultZero2OneExecuter(0f, (e, v) =>
        {
            order.Add("first@" + Time.frameCount);
            ValueTimeUtil.AddValueTimeExecuter(go, late);
        }));
        host.Step(1);
        Assert.Equal(new[] { "first@1", "late@1" }, order);
    }

    [Fact]
    public void DestroyedTargetEndsWithoutAFinalCall()
    {
        using var host = new HeadlessHost(1f / 16f);
        var go = new GameObject("popup");
        var other = new GameObject("other");
        var (ve, calls) = Track(go, 1f);
        Track(other, 5f);
        host.Step(2);
        Assert.Equal(2, calls.Count);
        Object.Destroy(go);
        host.Step(1);   // destroyed at the end of this frame, after its tick
        // Counted after the frame that destroys the object, since that frame may still tick it.
        // From here on the count must stand still, and the executer is dropped without its end
        // flag being set.
        int count = calls.Count;
        host.Step(2);
        Assert.Equal(count, calls.Count);
        Assert.False(ve.isEnd);
        var vtg = ValueTimeUtil.Instance();
        // The pool is keyed by GameObject, so one object's entry goes while the other's stays.
        Assert.False(vtg.pool.ContainsKey(go));
        Assert.True(vtg.pool.ContainsKey(other));
    }

    [Fact]
    public void RegisteringTwiceTicksOnce()
    {
        using var host = new HeadlessHost(1f / 16f);
        var go = new GameObject("anim");
        var (ve, calls) = Track(go, 1f);
        Assert.Same(ve, ValueTimeUtil.AddValueTimeExecuter(go, ve));
        host.Step(4);
        Assert.Equal(4, calls.Count);
        // Four ticks of 1/16 s make 0.25. A double registration would give 8 calls and 0.5.
        Assert.Equal(0.25f, ve.passedTime, 5);
        Assert.Single(ValueTimeUtil.GetGameObjectValueTimeExecutersNormalUpdate(go)!);
        Assert.Same(go, ve.target);
    }

    [Theory]
    [InlineData(1f / 60f, 30)]   // several frames per step
    [InlineData(0.1f, 6)]        // several steps per frame
    public void PhysicsTimeAdvancesPerStep(float frameTime, int frames)
    {
        using var host = new HeadlessHost(frameTime);
        var go = new GameObject("wheel");
        // 100 s is far longer than the run, so the executer is still registered when it is looked
        // up below.
        var (ve, calls) = Track(go, 100f, physic: true);
        host.Step(frames);
        Assert.True(Time.fixedStepCount > 0);
        // Compared with the engine's own step count, so the test does not depend on how frames and
        // 0.02 s steps line up.
        Assert.Equal(Time.fixedStepCount, calls.Count);
        Assert.Equal(Time.fixedStepCount * 0.02f, ve.passedTime, 4);
        Assert.NotNull(ValueTimeUtil.GetGameObjectValueTimeExecutersPhysicUpdate(go));
        Assert.Null(ValueTimeUtil.GetGameObjectValueTimeExecutersNormalUpdate(go));
    }

    [Fact]
    public void ExecuterWithoutCallbackIsRefused()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Panel");
        // The default executer has no callback. The refusal must come before anything is stored,
        // as the null lookup below shows.
        var ex = Assert.Throws<InvalidOperationException>(() => ValueTimeUtil.AddValueTimeExecuter(go, ValueTimeUtil.DefaultZero2OneExecuter()));
        Assert.Equal("GameObject[Panel] ValueTimeExecuter has not set [valueSet]!Ignore adding.", ex.Message);
        Assert.Null(ValueTimeUtil.GetGameObjectValueTimeExecutersNormalUpdate(go));
    }

    [Fact]
    public void CreationOperationsSetTheirFields()
    {
        var user = new object();
        updateValue cb = (_, _) => { };
        var ve = ValueTimeUtil.CreateExecuter(2f, 5f, 3f, cb, true, true, user);
        Assert.Equal((2f, 5f, 3f, true, true), (ve.startValue, ve.endValue, ve.time, ve.isNotEffectOfTimeScale, ve.isEffectOnPhysicTime));
        Assert.Same(user, ve.userObject);
        Assert.Same(cb, ve.valueSet);
        Assert.Equal((0, 0f, 0f, false), (ve.id, ve.value, ve.passedTime, ve.isEnd));
        var p = ValueTimeUtil.DefaultZero2OneExecuterPhysicTime(0.5f, cb);
        Assert.Equal((0f, 1f, 0.5f, false, true), (p.startValue, p.endValue, p.time, p.isNotEffectOfTimeScale, p.isEffectOnPhysicTime));
        var d = ValueTimeUtil.DefaultZero2OneExecuter();
        Assert.Equal((0f, 1f, 0f, false, false), (d.startValue, d.endValue, d.time, d.isNotEffectOfTimeScale, d.isEffectOnPhysicTime));
        Assert.Null(d.valueSet);
    }

    [Theory]
    [InlineData(false, 0f, 0f, false)]   // scaled and paused: no progress
    [InlineData(true, 0f, 0f, false)]
    [InlineData(false, 0.25f, 0.5f, false)]
    [InlineData(false, 0.75f, 1f, true)]
    public void ValueCalcOfTimeAdvancesLikeATick(bool unscaled, float dt, float expected, bool end)
    {
        // Advanced by hand with neither host nor registration, so the missing callback does not
        // matter here. 0.25 of 0.5 s gives 0.5; 0.75 s gives a value held at 1, while the passed
        // time stays 0.75.
        var ve = ValueTimeUtil.CreateExecuter(0f, 1f, 0.5f, null, unscaled, false, null);
        Assert.Equal(expected, ve.ValueCalcOfTime(dt), 5);
        Assert.Equal(end, ve.isEnd);
        Assert.Equal(dt, ve.passedTime, 5);
    }

    [Fact]
    public void TickerSurvivesSceneChangesAndIsRecreatedAfterDestroy()
    {
        using var host = new HeadlessHost(1f / 16f);
        SceneCatalog.Register("VtA", static () => new GameObject("a"));
        SceneCatalog.Register("VtB", static () => new GameObject("b"));
        host.Load("VtA");
        var keeper = new GameObject("keeper");
        // The target has to outlive the scene change too, or its executer would be dropped with
        // it.
        Object.DontDestroyOnLoad(keeper);
        var (ve, calls) = Track(keeper, 2f);
        var first = ValueTimeUtil.Instance();
        Assert.Equal("~ValueTimeUtilInstance", first.gameObject.name);
        host.Step(2);
        SceneManager.LoadScene("VtB");
        host.Step(3);
        Assert.Same(first, ValueTimeUtil.Instance());
        // Two ticks before the load and three after: the scene change neither loses nor repeats
        // one.
        Assert.Equal(5, calls.Count);
        Object.Destroy(first.gameObject);
        // Destroy takes effect at the end of a frame, so one step is needed before the static
        // reference reads null.
        host.Step(1);
        Assert.Null(ValueTimeUtil._instance);
        var second = ValueTimeUtil.Instance();
        Assert.NotSame(first, second);
        // The new ticker starts with an empty pool: executers registered with the destroyed one
        // are not carried over.
        Assert.Null(ValueTimeUtil.GetGameObjectValueTimeExecutersNormalUpdate(keeper));
    }
}

public class ValueTimeAllocationTests
{
    [Fact]
    public void SteadyTicksAllocateNothing()
    {
        using var host = new HeadlessHost(1f / 60f);
        // Static, so it captures nothing and adds no allocation of its own. It resets the executer
        // at each end, which keeps all 80 of them registered.
        updateValue loop = static (e, v) =>
        {
            e.startValue = MathUtil.Spring(0f, 1f, v);
            if (e.isEnd) ValueTimeUtil.ResetExecuter(e);
        };
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("anim" + i);
            ValueTimeUtil.AddValueTimeExecuter(go, ValueTimeUtil.DefaultZero2OneExecuter(0.3f, loop));
            ValueTimeUtil.AddValueTimeExecuter(go, ValueTimeUtil.DefaultZero2OneExecuterPhysicTime(0.3f, loop));
        }
        var ticker = ValueTimeUtil.Instance();
        // Warm-up: 30 frames of 1/60 s last 0.5 s, longer than the 0.3 s run, so the end and reset
        // path has been through once before measuring.
        host.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Called directly, which keeps the rest of the host's frame out of the measurement.
            ticker.Update();
            ticker.FixedUpdate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
