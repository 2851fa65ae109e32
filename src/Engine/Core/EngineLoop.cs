namespace VantrelRally.Engine;

/// <summary>
/// The frame loop and the component registry. Hooks are dispatched from typed lists kept in
/// creation order; nothing is looked up by reflection per frame.
/// </summary>
public static class EngineLoop
{
    /// <summary>
    /// Behaviours that override one hook, in creation order. While the list is being dispatched its
    /// slots never move: removals and additions wait until the pass ends (a removed behaviour is
    /// skipped by its enabled flag), so no one runs twice or is skipped.
    /// </summary>
    private sealed class HookList
    {
        private readonly List<Behaviour?> _items = new(256);
        private readonly List<Behaviour> _pendingAdd = new(16);
        private readonly List<Behaviour> _pendingRemove = new(16);
        private bool _holes;
        public int dispatching;
        public int Count => _items.Count;
        public Behaviour? this[int i] => _items[i];

        public void Add(Behaviour b)
        {
            if (dispatching > 0)
            {
                if (!_pendingRemove.Remove(b)) _pendingAdd.Add(b);
                return;
            }
            Compact();
            Insert(b);
        }

        public void Remove(Behaviour b)
        {
            if (_pendingAdd.Remove(b)) return;
            if (dispatching > 0) { _pendingRemove.Add(b); return; }
            RemoveNow(b);
        }

        private void RemoveNow(Behaviour b)
        {
            int i = _items.IndexOf(b);
            if (i < 0) return;
            _items[i] = null;
            _holes = true;
        }

        private void Insert(Behaviour b)
        {
            int lo = 0, hi = _items.Count;
            if (hi == 0 || _items[hi - 1]!.seq < b.seq) { _items.Add(b); return; }
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_items[mid]!.seq < b.seq) lo = mid + 1; else hi = mid;
            }
            _items.Insert(lo, b);
        }

        /// <summary>Applies the changes made during dispatch and closes holes (only when not dispatching).</summary>
        public void Compact()
        {
            if (dispatching > 0) return;
            if (_pendingRemove.Count > 0)
            {
                for (int i = 0; i < _pendingRemove.Count; i++) RemoveNow(_pendingRemove[i]);
                _pendingRemove.Clear();
            }
            if (_holes)
            {
                _items.RemoveAll(static x => x == null);
                _holes = false;
            }
            if (_pendingAdd.Count > 0)
            {
                for (int i = 0; i < _pendingAdd.Count; i++) Insert(_pendingAdd[i]);
                _pendingAdd.Clear();
            }
        }

        public void Clear() { _items.Clear(); _pendingAdd.Clear(); _pendingRemove.Clear(); _holes = false; dispatching = 0; }
    }

    private static readonly HookList FixedUpdates = new();
    private static readonly HookList Updates = new();
    private static readonly HookList LateUpdates = new();
    private static readonly HookList RenderObjects = new();
    private static readonly List<Behaviour> PendingStarts = new(64);
    private static readonly List<Behaviour> StartBuffer = new(64);
    private static readonly List<Object> DestroyQueue = new(64);
    private static readonly List<Object> DestroyBuffer = new(64);
    private static readonly List<(Object obj, float time)> DelayedDestroys = new();
    private static readonly List<Component> WakeBatch = new(64);
    private static int _wakeBatchDepth;
    private static int _batchStart;
    private static long _nextSeq;
    private static float _accumulator;

    /// <summary>Game time not yet stepped (under one fixed step): a replay starts from the same remainder as its run.</summary>
    public static float fixedStepRemainder { get => _accumulator; set => _accumulator = value; }

    /// <summary>Fraction of a fixed step left in the accumulator after this frame's steps (for interpolation).</summary>
    public static float fixedAlpha { get; private set; }

    /// <summary>Optional extra work of a host at fixed points (the script player, the report).</summary>
    public static event Action? beforeFrame;
    public static event Action? afterFrame;
    /// <summary>Called at the start of every fixed step, before any FixedUpdate (a replay feeds its inputs here).</summary>
    public static event Action? beforeFixedStep;
    /// <summary>When set, replaces the real frame time given to <see cref="RunFrame"/> (a replay plays its recorded frames).</summary>
    public static Func<float, float>? frameTimeOverride;

    internal static long NextSeq() => ++_nextSeq;

    // ---- the frame ----------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaTime"/> seconds of real time. The loop is the one
    /// place that orders the subsystems; none of them calls another's frame work:
    /// <list type="number">
    /// <item>the host's <see cref="beforeFrame"/> (the script player feeds input);</item>
    /// <item>time, then audio (voices advance on the unscaled clock);</item>
    /// <item>pending Starts, so a component made last frame runs its first step with the others;</item>
    /// <item>the fixed steps: FixedUpdate hooks, then the physics step, as often as the clock asks;</item>
    /// <item>physics interpolation, once, so Update and the cameras see the drawn pose;</item>
    /// <item>UI pointer events, Update hooks, LateUpdate hooks;</item>
    /// <item>destroys, then a scheduled scene change;</item>
    /// <item>drawing (particles, visibility, the cameras' passes, UI);</item>
    /// <item>the scene manager's end of frame (a loaded scene's settle step), input's end of frame;</item>
    /// <item>the host's <see cref="afterFrame"/> (the report's figures).</item>
    /// </list>
    /// </summary>
    public static void RunFrame(float realDeltaTime)
    {
        beforeFrame?.Invoke();
        if (frameTimeOverride != null) realDeltaTime = frameTimeOverride(realDeltaTime);
        Time.BeginFrame(realDeltaTime);
        AudioSystem.Update(Time.unscaledDeltaTime);

        RunPendingStarts();

        _accumulator += Time.deltaTime;
        float step = Time.fixedDeltaTime;
        int steps = 0;
        while (_accumulator >= step && steps < Time.maxFixedStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
            Time.BeginFixedStep();
            try
            {
                beforeFixedStep?.Invoke();
                Dispatch(FixedUpdates, HookSet.FixedUpdate);
                Physics2D.Simulate(step);
            }
            finally { Time.EndFixedStep(); }
        }
        if (steps == Time.maxFixedStepsPerFrame && _accumulator > step) _accumulator = step * 0.999f;
        fixedAlpha = step > 0 ? Math.Clamp(_accumulator / step, 0f, 1f) : 0f;
        Physics2D.ApplyInterpolation();

        EventSystem.ProcessFrame();
        Dispatch(Updates, HookSet.Update);
        Dispatch(LateUpdates, HookSet.LateUpdate);
        Text.CheckFits();

        ProcessDestroys();
        SceneManager.ApplyPendingChange();

        RenderSystem.EndFrame();
        SceneManager.EndFrame();
        Input.EndFrame();
        afterFrame?.Invoke();
    }

    /// <summary>Runs the immediate-drawing hook of every live behaviour (called by the renderer after the cameras).</summary>
    internal static void DispatchRenderObject() => Dispatch(RenderObjects, HookSet.RenderObject);

    private static void Dispatch(HookList list, HookSet hook)
    {
        list.dispatching++;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b == null || !b.startCalled || !b.enabledCalled || b.destroyed) continue;
            try
            {
                switch (hook)
                {
                    case HookSet.FixedUpdate: b.FixedUpdate(); break;
                    case HookSet.Update: b.Update(); break;
                    case HookSet.LateUpdate: b.LateUpdate(); break;
                    case HookSet.RenderObject: b.OnRenderObject(); break;
                }
            }
            catch (Exception e) { ComponentFailures.Report(b, e); }
        }
        list.dispatching--;
        list.Compact();
    }

    private static void RunPendingStarts()
    {
        if (PendingStarts.Count == 0) return;
        StartBuffer.Clear();
        StartBuffer.AddRange(PendingStarts);
        PendingStarts.Clear();
        foreach (var b in StartBuffer)
        {
            if (b.destroyed || b.startCalled) continue;
            if (!b.isActiveAndEnabled) { b.startQueued = false; continue; }   // re-queued when enabled
            b.startCalled = true;
            b.startQueued = false;
            Call(b, Hook.Start);
        }
        StartBuffer.Clear();
    }

    // ---- registration -------------------------------------------------------------------

    internal static void OnComponentAdded(Component c)
    {
        c.seq = NextSeq();
        if (!c.gameObject.activeInHierarchy) return;
        if (_wakeBatchDepth > 0) { c.wakeQueued = true; WakeBatch.Add(c); return; }
        Wake(c);
    }

    /// <summary>Defers waking until the matching End: a scene build or a clone wakes once it is whole.</summary>
    internal static void BeginWakeBatch()
    {
        if (_wakeBatchDepth == 0) _batchStart = WakeBatch.Count;
        _wakeBatchDepth++;
    }

    internal static void EndWakeBatch()
    {
        if (--_wakeBatchDepth > 0) return;
        // Only this batch's part of the list: an Awake of this pass that instantiates gets its clone
        // woken before Instantiate returns, by a nested pass over the clone's part alone.
        int start = _batchStart;
        for (int i = start; i < WakeBatch.Count; i++)
        {
            var c = WakeBatch[i];
            c.wakeQueued = false;
            if (c.destroyed || !c.gameObject.activeInHierarchy) continue;
            Wake(c);
        }
        WakeBatch.RemoveRange(start, WakeBatch.Count - start);
    }

    internal static void QueueWake(Component c)
    {
        if (c.wakeQueued) return;
        c.wakeQueued = true;
        WakeBatch.Add(c);
    }

    internal static bool Batching => _wakeBatchDepth > 0;

    /// <summary>Awake (once) then OnEnable, for a component whose object is active in the hierarchy.</summary>
    private static void Wake(Component c)
    {
        if (!c.awakeCalled)
        {
            c.awakeCalled = true;
            Call(c, Hook.EngineAwake);
            if (c is Behaviour b && (c.hooks & HookSet.Awake) != 0) Call(b, Hook.Awake);
            if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        }
        Enable(c);
    }

    private static void Enable(Component c)
    {
        if (c.enabledCalled || c.destroyed) return;
        if (c is Behaviour b0 && !b0.enabledField) return;
        c.enabledCalled = true;
        Call(c, Hook.EngineOnEnable);
        if (c is not Behaviour b) return;
        var h = c.hooks;
        if ((h & HookSet.FixedUpdate) != 0) FixedUpdates.Add(b);
        if ((h & HookSet.Update) != 0) Updates.Add(b);
        if ((h & HookSet.LateUpdate) != 0) LateUpdates.Add(b);
        if ((h & HookSet.RenderObject) != 0) RenderObjects.Add(b);
        if (!b.startCalled && !b.startQueued)
        {
            b.startQueued = true;
            PendingStarts.Add(b);
        }
        if ((h & HookSet.OnEnable) != 0) Call(b, Hook.OnEnable);
    }

    private static void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        if (c is Behaviour b)
        {
            var h = c.hooks;
            if ((h & HookSet.FixedUpdate) != 0) FixedUpdates.Remove(b);
            if ((h & HookSet.Update) != 0) Updates.Remove(b);
            if ((h & HookSet.LateUpdate) != 0) LateUpdates.Remove(b);
            if ((h & HookSet.RenderObject) != 0) RenderObjects.Remove(b);
            if ((h & HookSet.OnDisable) != 0) Call(b, Hook.OnDisable);
        }
        Call(c, Hook.EngineOnDisable);
    }

    internal static void RefreshEnabled(Behaviour b)
    {
        if (!b.gameObject.activeInHierarchy) return;
        if (b.enabledField)
        {
            if (!b.awakeCalled) { if (Batching) QueueWake(b); else Wake(b); }
            else Enable(b);
        }
        else Disable(b);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and runs the enable/disable hooks.</summary>
    internal static void RefreshActive(GameObject go)
    {
        var parent = go.transform.parent;
        bool live = parent != null ? parent.gameObject.activeInHierarchy : (go.sceneRef?.isLive ?? false);
        Propagate(go, live);
    }

    private static void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.activeSelf && !go.destroyed;
        if (now != go.activeInHierarchyCached)
        {
            go.activeInHierarchyCached = now;
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                if (now)
                {
                    if (!c.awakeCalled && Batching) QueueWake(c);
                    else Wake(c);
                }
                else Disable(c);
                if (!go.activeInHierarchyCached && now) break;   // a hook switched it off again
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Propagate(children[i].gameObject, go.activeInHierarchyCached);
    }

    // ---- destruction --------------------------------------------------------------------

    internal static void QueueDestroy(Object obj) => DestroyQueue.Add(obj);

    internal static void QueueDelayedDestroy(Object obj, float time) => DelayedDestroys.Add((obj, time));

    private static void ProcessDestroys()
    {
        for (int i = DelayedDestroys.Count - 1; i >= 0; i--)
        {
            if (DelayedDestroys[i].time <= Time.time)
            {
                var o = DelayedDestroys[i].obj;
                DelayedDestroys.RemoveAt(i);
                Object.Destroy(o);
            }
        }
        // A destroy hook may destroy more; run until the queue is empty.
        while (DestroyQueue.Count > 0)
        {
            DestroyBuffer.Clear();
            DestroyBuffer.AddRange(DestroyQueue);
            DestroyQueue.Clear();
            foreach (var o in DestroyBuffer)
            {
                o.destroyPending = false;
                Object.DestroyImmediate(o);
            }
        }
        DestroyBuffer.Clear();
    }

    internal static void TearDownObject(GameObject go)
    {
        if (go.destroyed) return;
        var children = go.transform.children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (i < children.Count) TearDownObject(children[i].gameObject);

        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) if (!comps[i].destroyed) Disable(comps[i]);
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            FinishComponent(c);
        }
        go.activeInHierarchyCached = false;
        go.destroyed = true;
        var parent = go.transform.parentRef;
        if (parent != null) { parent.children.Remove(go.transform); go.transform.parentRef = null; }
        else go.sceneRef?.RemoveRoot(go);
    }

    internal static void TearDownComponent(Component c)
    {
        if (c.destroyed) return;
        Disable(c);
        FinishComponent(c);
    }

    private static void FinishComponent(Component c)
    {
        if (c.awakeCalled)
        {
            if (c is Behaviour b && (c.hooks & HookSet.OnDestroy) != 0) Call(b, Hook.OnDestroy);
            Call(c, Hook.EngineOnDestroy);
        }
        c.destroyed = true;
        if (c is Behaviour pending) PendingStarts.Remove(pending);
    }

    /// <summary>Counts the engine's fresh starts (<see cref="Reset"/>): work queued for one world can tell when it is gone.</summary>
    public static int world { get; private set; }

    /// <summary>
    /// Forgets every object, component and queue: a fresh engine (tests and hosts). Scenes go first
    /// (their objects' destroy hooks still see live subsystems), then this loop's lists, then each
    /// subsystem's own state in frame order.
    /// </summary>
    public static void Reset()
    {
        world++;
        SceneManager.ResetAll();
        ComponentFailures.Reset();
        Templates.ClearBuilt();
        ResetLoop();
        Time.Reset();
        AudioSystem.Reset();
        Physics2D.ResetWorld();
        EventSystem.Reset();
        CanvasRegistry.Clear();
        Text.ClearRegistry();
        RenderSystem.Reset();
        Input.Reset();
    }

    private static void ResetLoop()
    {
        FixedUpdates.Clear(); Updates.Clear(); LateUpdates.Clear(); RenderObjects.Clear();
        PendingStarts.Clear(); DestroyQueue.Clear(); DelayedDestroys.Clear(); WakeBatch.Clear();
        _wakeBatchDepth = 0;
        _batchStart = 0;
        _accumulator = 0;
        fixedAlpha = 0;
    }

    private enum Hook { EngineAwake, Awake, EngineOnEnable, OnEnable, Start, OnDisable, EngineOnDisable, OnDestroy, EngineOnDestroy }

    // A switch, not a delegate: enabling and disabling pooled objects must not allocate.
    private static void Call(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.EngineAwake: c.EngineAwake(); break;
                case Hook.EngineOnEnable: c.EngineOnEnable(); break;
                case Hook.EngineOnDisable: c.EngineOnDisable(); break;
                case Hook.EngineOnDestroy: c.EngineOnDestroy(); break;
                default:
                    var b = (Behaviour)c;
                    switch (hook)
                    {
                        case Hook.Awake: b.Awake(); break;
                        case Hook.OnEnable: b.OnEnable(); break;
                        case Hook.Start: b.Start(); break;
                        case Hook.OnDisable: b.OnDisable(); break;
                        case Hook.OnDestroy: b.OnDestroy(); break;
                    }
                    break;
            }
        }
        catch (Exception e) { ComponentFailures.Report(c, e); }
    }
}
