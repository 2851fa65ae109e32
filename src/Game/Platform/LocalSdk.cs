using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The desktop SDK layer: ads are short in-game overlays, purchases a confirmation that charges
/// nothing, analytics a JSON-lines file in the data directory. It answers on its own thread, as a
/// phone SDK does; its clock is the frame time that the bridge reports through "update", so a paused
/// or headless game sees the same timings as a windowed one.
/// </summary>
public sealed partial class LocalSdk : ISdkLayer, IDisposable
{
    public const float VideoSeconds = 5f;
    public const float InterstitialSeconds = 8f;
    public const float MessageSeconds = 2.5f;
    public const float ExitSeconds = 1.5f;
    public const float FirstLoadSeconds = 2f;
    public const float ReloadSeconds = 3f;
    public const string AnalyticsFile = "analytics.jsonl";
    public const string PurchasesFile = "local-sdk-purchases.txt";
    public const string RatedFile = "local-sdk-rated.txt";

    public enum Button { Close, FinishWatching, Confirm, Cancel }

    private enum WorkKind : byte { Call, Tick, Press }

    /// <summary>
    /// One queued job. Call uses method and args, Tick uses dt, and Press uses button with the
    /// overlayId it was aimed at.
    /// </summary>
    private struct Work
    {
        public WorkKind kind;
        public string method;
        public object?[] args;
        public float dt;
        public Button button;
        public int overlayId;
    }

    private sealed class Overlay
    {
        public int id;
        public LocalSdkOverlayKind kind;
        public string pos = "";
        public string sku = "";
        public string title = "";
        public string body = "";
        /// <summary>
        /// Seconds shown so far; Tick advances it for the current overlay, so a waiting one starts
        /// its time at zero.
        /// </summary>
        public float elapsed;
        public float duration;   // 0: waits for the player
    }

    private readonly string _dataDir;
    /// <summary>
    /// Guards the queue, counters and state below, and is the monitor that WorkerLoop and WaitIdle
    /// sleep on. Proxy callbacks are made without holding it.
    /// </summary>
    private readonly object _gate = new();
    private readonly Queue<Work> _queue = new(64);
    private readonly Queue<Overlay> _waiting = new();
    /// <summary>
    /// Messages from either thread wait here until OnFrame logs them on the frame loop.
    /// </summary>
    private readonly List<string> _mainThreadErrors = new();
    private readonly Thread _thread;
    private long _enqueued;
    /// <summary>
    /// Counts finished work, failed items included; WaitIdle compares it with _enqueued.
    /// </summary>
    private long _done;
    private bool _stopping;

    // State below is guarded by _gate.
    private IAdAdapter? _proxy;
    private Overlay? _current;
    private int _nextOverlayId;
    private string? _bannerPos;
    private bool _iconShown;
    private string _iconPos = "";
    private LocalSdkIconEdge _iconEdge;
    private int _iconX, _iconY;
    private bool _started;
    /// <summary>
    /// Seconds until a video is ready: above zero it is loading, zero or below it is loaded, and
    /// infinity means no load is running.
    /// </summary>
    private float _videoLoadIn = float.PositiveInfinity;
    private float _fullLoadIn = float.PositiveInfinity;
    private bool _buyer;
    private bool _rated;
    private int _quitStage;        // 1: exit ad closed, 2: the game has had a frame to react, then quit
    private bool _analyticsFailed;
    private bool _overlayChanged;
    private string[] _skus = Array.Empty<string>();

    /// <summary>Builds and shows the overlays on the frame loop; set by the game, absent in plain state-machine use.</summary>
    public ILocalSdkPresenter? presenter;

    /// <summary>Creates the presenter of each new local SDK (the window build's overlay canvas).</summary>
    public static Func<LocalSdk, ILocalSdkPresenter?>? presenterFactory = static sdk => new LocalSdkOverlayView(sdk);

    /// <summary>
    /// False for the desktop edition players get: a pack purchase shows that packs are not sold here
    /// and answers nothing, as a failed purchase does. True (<c>--sdk local</c>) keeps the confirmation
    /// card that charges nothing, for tests and development.
    /// </summary>
    public readonly bool sellsPaidPacks;

    private int _orders;

    public LocalSdk(string dataDirectory, bool sellsPaidPacks = true)
    {
        _dataDir = dataDirectory;
        this.sellsPaidPacks = sellsPaidPacks;
        _buyer = File.Exists(Path.Combine(_dataDir, PurchasesFile));
        _rated = File.Exists(Path.Combine(_dataDir, RatedFile));
        try { presenter = presenterFactory?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
        _thread = new Thread(WorkerLoop) { IsBackground = true, Name = "LocalSdk" };
        _thread.Start();
        // A host that ends without tearing the scene down still gets the last events written.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    private void OnProcessExit(object? sender, EventArgs e) => Drain();

    public string dataDirectory => _dataDir;

    // ---- ISdkLayer (frame loop) ----------------------------------------------------------

    public void Call(string method, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        // Passing a bare null to params gives a null array, which becomes an empty one so handlers
        // can read Length.
        Enqueue(new Work { kind = WorkKind.Call, method = method, args = args ?? Array.Empty<object?>() });
    }

    public void CallFloat(string method, float value)
    {
        if (method != "update")
        {
            Call(method, value);
            return;
        }
        // Only a clock that runs (an ad loading, an overlay on a timer) or work still queued wakes the SDK thread.
        if (CountsTime()) Enqueue(new Work { kind = WorkKind.Tick, method = method, args = Array.Empty<object?>(), dt = value });
        // Runs even when no tick was queued, because errors, drawing and the quit steps depend on
        // it.
        OnFrame();
    }

    private bool CountsTime()
    {
        // Queued work counts because it may start a clock: a showVideoAd still waiting can open a
        // timed overlay, and the tick behind it then counts toward that overlay.
        lock (_gate)
            return _queue.Count > 0
                || (_started && (Counting(_videoLoadIn) || Counting(_fullLoadIn)))
                || (_current != null && _current.duration > 0f);
    }

    // A load timer runs down from a finite time; infinity waits for a show to start the next one.
    private static bool Counting(float seconds) => seconds > 0f && float.IsFinite(seconds);

    /// <summary>Work handed to the SDK thread so far (tests).</summary>
    internal long enqueued { get { lock (_gate) return _enqueued; } }

    /// <summary>Queries answer at once from the current state, as a phone SDK's getters do.</summary>
    public bool CallBool(string method, params object?[] args)
    {
        lock (_gate)
        {
            switch (method)
            {
                // A video that is showing reads as not loaded, because ShowVideo set its timer to
                // infinity. House ads need no load, only initGame.
                case "isVideoAdLoaded": return _started && _videoLoadIn <= 0f;
                case "isFullAdLoaded": return _started && _fullLoadIn <= 0f;
                case "isHaveHouseFullAd": return _started;
                case "isBuyer": return _buyer;
                case "isRate": return _rated;
                case "isAchievementAPIClientEnable": return false;
            }
        }
        QueueError($"LocalSdk: unknown query \"{method}\"");
        return false;
    }

    // ---- the player's buttons (any thread) -----------------------------------------------

    /// <summary>A button of the open overlay was pressed; the SDK thread answers. Stale presses are ignored.</summary>
    public void Press(Button button)
    {
        int id;
        // The id is taken now and checked again in HandlePress. When two clicks on Close are
        // queued before the first is handled, the second no longer matches and the next overlay
        // stays open.
        lock (_gate) id = _current?.id ?? -1;
        if (id < 0) return;
        Enqueue(new Work { kind = WorkKind.Press, method = "", args = Array.Empty<object?>(), button = button, overlayId = id });
    }

    public void CloseOverlay() => Press(Button.Close);
    public void FinishWatching() => Press(Button.FinishWatching);
    public void ConfirmPurchase() => Press(Button.Confirm);
    public void CancelPurchase() => Press(Button.Cancel);

    public LocalSdkState GetState()
    {
        lock (_gate)
        {
            // Everything is copied under one lock, so the fields agree with each other. An
            // overlayId of -1 means no overlay; real ids start at 1.
            var s = new LocalSdkState
            {
                overlay = _current?.kind ?? LocalSdkOverlayKind.None,
                overlayId = _current?.id ?? -1,
                pos = _current?.pos ?? "",
                title = _current?.title ?? "",
                body = _current?.body ?? "",
                sku = _current?.sku ?? "",
                price = _current != null && _current.kind == LocalSdkOverlayKind.Purchase ? LocalSdkCatalog.PriceOf(_current.sku) : "",
                product = _current != null && _current.kind == LocalSdkOverlayKind.Purchase ? LocalSdkCatalog.TitleOf(_current.sku) : "",
                bannerPos = _bannerPos,
                iconShown = _iconShown,
                iconPos = _iconPos,
                iconEdge = _iconEdge,
                iconX = _iconX,
                iconY = _iconY,
                videoLoaded = _started && _videoLoadIn <= 0f,
                fullAdLoaded = _started && _fullLoadIn <= 0f,
                pendingOverlays = _waiting.Count,
            };
            if (_current != null && _current.duration > 0f)
            {
                // A 5 second video after 2 seconds gives progress 0.4 and secondsLeft 3. Untimed
                // overlays keep the defaults, which also avoids dividing by zero.
                s.progress = Math.Clamp(_current.elapsed / _current.duration, 0f, 1f);
                s.secondsLeft = MathF.Max(0f, _current.duration - _current.elapsed);
            }
            return s;
        }
    }

    /// <summary>Blocks until the SDK thread has handled everything asked of it so far.</summary>
    public bool WaitIdle(int timeoutMs = 5000)
    {
        lock (_gate)
        {
            // The target is fixed on entry, so work queued during the wait does not extend it.
            // Calling this from the SDK thread would wait for its own unfinished item until the
            // timeout.
            long target = _enqueued;
            var deadline = Environment.TickCount64 + timeoutMs;
            while (_done < target)
            {
                // Each finished item pulses the lock, so the remaining time is worked out again
                // after a wake-up.
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)left);
            }
            return true;
        }
    }

    public void Dispose()
    {
        // The static event would otherwise keep this object reachable. Draining comes next, so
        // that queued work has up to two seconds to finish before the presenter goes.
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        Drain();
        try { presenter?.Dispose(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Stops taking work and lets the SDK thread finish what it has, so analytics sent just before quitting reach the file.</summary>
    private void Drain()
    {
        lock (_gate)
        {
            // A second caller returns at once; the first already stopped the intake.
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        // Joining the SDK thread from itself would block, which could happen if a callback
        // disposes the SDK. The two second limit keeps a stuck callback from hanging the exit.
        if (Thread.CurrentThread != _thread) _thread.Join(2000);
    }

    // ---- frame-loop side -----------------------------------------------------------------

    private void OnFrame()
    {
        string[]? errors = null;
        bool quit = false;
        lock (_gate)
        {
            if (_mainThreadErrors.Count > 0)
            {
                errors = _mainThreadErrors.ToArray();
                _mainThreadErrors.Clear();
            }
            // Stage 1 becomes 2 on one frame and 3 on the next, so Quit runs one frame after the
            // closed exit card was first seen. Stage 3 keeps it from running twice.
            if (_quitStage == 2) { quit = true; _quitStage = 3; }
            else if (_quitStage == 1) _quitStage = 2;
        }
        if (errors != null) foreach (var e in errors) Log.Error(e);
        try { presenter?.Sync(); }
        catch (Exception e) { Log.Exception(e); }
        if (quit) Application.Quit();
    }

    private void Enqueue(in Work w)
    {
        lock (_gate)
        {
            // After Drain has begun, new work is dropped without an error.
            if (_stopping) return;
            _queue.Enqueue(w);
            _enqueued++;
            // PulseAll, because WorkerLoop and WaitIdle callers sleep on the same lock and a
            // single pulse could wake the wrong one.
            Monitor.PulseAll(_gate);
        }
    }

    private void QueueError(string message)
    {
        lock (_gate) _mainThreadErrors.Add(message);
    }

    // ---- SDK thread ----------------------------------------------------------------------

    private void WorkerLoop()
    {
        while (true)
        {
            Work w;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_gate);
                // Empty here means stopping: the loop ends once the remaining work is done, not
                // when _stopping is set.
                if (_queue.Count == 0) return;
                w = _queue.Dequeue();
            }
            try
            {
                switch (w.kind)
                {
                    case WorkKind.Call: HandleCall(w.method, w.args); break;
                    case WorkKind.Tick: Tick(w.dt); break;
                    case WorkKind.Press: HandlePress(w.button, w.overlayId); break;
                }
            }
            catch (Exception e)
            {
                // A failed item becomes a logged error and the thread lives on to take the next
                // one.
                QueueError($"LocalSdk: {w.method} failed: {e.Message}");
            }
            lock (_gate)
            {
                _done++;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void HandleCall(string method, object?[] args)
    {
        switch (method)
        {
            case "initAdmobId":
                return;
            case "initGame":
            {
                var proxy = Arg<IAdAdapter>(method, args, 3, 6);
                lock (_gate)
                {
                    _proxy = proxy;
                    _skus = args[0] as string[] ?? Array.Empty<string>();
                    _started = true;
                    _videoLoadIn = FirstLoadSeconds;
                    _fullLoadIn = FirstLoadSeconds;
                }
                proxy.initOver();
                // As a phone store does: every purchase confirmed but never consumed is offered again.
                foreach (var (sku, order) in Unconsumed()) proxy.purchaseRestored(sku, order);
                return;
            }
            case "consumePurchase":
            {
                var order = Arg<string>(method, args, 0, 1);
                if (order.StartsWith(OrderPrefix, StringComparison.Ordinal)) AppendLine(PurchasesFile, Timestamp() + "\tconsumed\t" + order, durable: true);
                return;
            }
            case "hideSplash":
                return;
            case "loadAd":
                lock (_gate)
                {
                    // An explicit load request speeds up a load in progress.
                    _videoLoadIn = MathF.Min(_videoLoadIn, 1f);
                    _fullLoadIn = MathF.Min(_fullLoadIn, 1f);
                }
                return;
            case "showBannerAdView":
                lock (_gate) { _bannerPos = Arg<string>(method, args, 0, 1); _overlayChanged = true; }
                return;
            case "hideBannerAdView":
                lock (_gate) { _bannerPos = null; _overlayChanged = true; }
                return;
            case "showIconAdViewInLeft":
                SetIcon(Arg<string>(method, args, 0, 3), LocalSdkIconEdge.Left, Arg<int>(method, args, 1, 3), Arg<int>(method, args, 2, 3));
                return;
            case "showIconAdViewInRight":
                SetIcon(Arg<string>(method, args, 0, 3), LocalSdkIconEdge.Right, Arg<int>(method, args, 1, 3), Arg<int>(method, args, 2, 3));
                return;
            case "showIconAdViewInBottom":
                SetIcon(Arg<string>(method, args, 0, 2), LocalSdkIconEdge.Bottom, 0, Arg<int>(method, args, 1, 2));
                return;
            case "hideIconAdView":
                lock (_gate) { _iconShown = false; _overlayChanged = true; }
                return;
            case "showNativeAdView":
            case "hideNativeAdView":
                return;   // the game places no native ads
            case "showVideoAd":
                ShowVideo(Arg<string>(method, args, 0, 1));
                return;
            case "showFullAd":
                ShowInterstitial(Arg<string>(method, args, 0, 1), house: false);
                return;
            case "showHouseFullAd":
                ShowInterstitial(Arg<string>(method, args, 0, 1), house: true);
                return;
            case "buyItem" when args.Length == 1 && !sellsPaidPacks:
                Arg<string>(method, args, 0, 1);
                // The purchase fails as any failed purchase does: no answer, nothing changes.
                Open(new Overlay
                {
                    kind = LocalSdkOverlayKind.Message, title = "Not in this edition",
                    body = "Coin and diamond packs are not sold in the desktop edition. The sponsored breaks in the store are free.",
                    duration = MessageSeconds * 2f,
                });
                return;
            case "buyItem" when args.Length == 1:
            {
                var sku = Arg<string>(method, args, 0, 1);
                Open(new Overlay
                {
                    kind = LocalSdkOverlayKind.Purchase, sku = sku, title = "Confirm purchase",
                    body = "Desktop build: no money is charged.",
                });
                return;
            }
            case "openRate":
                lock (_gate) _rated = true;
                TouchFile(RatedFile, "rated");
                Open(new Overlay { kind = LocalSdkOverlayKind.Message, title = "Thanks!", body = "Thanks for rating Vantrel Rally!", duration = MessageSeconds });
                return;
            case "openMoreGame":
                Open(new Overlay { kind = LocalSdkOverlayKind.Message, title = "More games", body = "More Vantrel games are on the way. Stay tuned!", duration = MessageSeconds });
                return;
            case "showLeaderBoardDialog":
            case "showAchievementDialog":
                Open(new Overlay { kind = LocalSdkOverlayKind.Message, title = "Not on desktop", body = "Leaderboards and achievements need the phone build.", duration = MessageSeconds });
                return;
            case "initAchievementAPIClient":
            case "leaderboardSubmit":
            case "achievementUnlock":
            case "achievementSetValue":
                return;
            case "exitGame":
                Open(new Overlay { kind = LocalSdkOverlayKind.Exit, title = "See you soon!", body = "Thanks for playing Vantrel Rally.", duration = ExitSeconds });
                return;
            case "umengEvent":
            case "startLevel":
            case "finishLevel":
            case "failLevel":
            case "use":
            case "bonus":
            case "buyItem":
            case "pay":
            case "onProfileSignIn":
            case "onProfileSignOff":
            case "setPlayerLevel":
                WriteAnalytics(method, args);
                return;
            default:
                QueueError($"LocalSdk: unknown method \"{method}\" ({args.Length} argument(s))");
                return;
        }
    }

    private void SetIcon(string pos, LocalSdkIconEdge edge, int x, int y)
    {
        lock (_gate)
        {
            _iconShown = true;
            _iconPos = pos;
            _iconEdge = edge;
            _iconX = x;
            _iconY = y;
            _overlayChanged = true;
        }
    }

    private void ShowVideo(string pos)
    {
        bool loaded;
        lock (_gate)
        {
            loaded = _videoLoadIn <= 0f;
            // The one loaded video is taken now, so a second request cannot show it again.
            if (loaded) _videoLoadIn = float.PositiveInfinity;
        }
        if (loaded)
        {
            Open(new Overlay
            {
                kind = LocalSdkOverlayKind.RewardedVideo, pos = pos, title = "Sponsored break",
                body = "Watch to the end for your reward", duration = VideoSeconds,
            });
            return;
        }
        // The game waits for exactly one answer per video it asked for.
        Open(new Overlay { kind = LocalSdkOverlayKind.Message, title = "No video yet", body = "No sponsored break is ready. Try again in a moment.", duration = MessageSeconds });
        // Answered at once, without waiting for the message to close; closing a message sends
        // nothing, so the count stays at one.
        Answer(p => p.closeRewardedVideoAd(false));
        // Infinity becomes 3, which starts the next load; a load with 1.2 seconds left keeps its
        // 1.2.
        lock (_gate) _videoLoadIn = MathF.Min(_videoLoadIn, ReloadSeconds);
    }

    private void ShowInterstitial(string pos, bool house)
    {
        bool loaded;
        lock (_gate)
        {
            // House ads have no load timer and can be shown any time after initGame, so showing
            // one leaves the interstitial timer alone.
            loaded = house ? _started : _fullLoadIn <= 0f;
            if (loaded && !house) _fullLoadIn = float.PositiveInfinity;
        }
        if (!loaded)
        {
            // Nothing to show: close at once so the game's follow-up (a dialog) still opens.
            Answer(static p => p.closeInterstitalAd());
            lock (_gate) _fullLoadIn = MathF.Min(_fullLoadIn, ReloadSeconds);
            return;
        }
        Open(new Overlay
        {
            kind = house ? LocalSdkOverlayKind.HouseAd : LocalSdkOverlayKind.Interstitial, pos = pos,
            title = house ? "New in the garage" : "Sponsored",
            body = house ? "Upgrade your engine and tyres to reach the far hills!" : "Vantrel Rally: drive farther, flip higher.",
            duration = InterstitialSeconds,
        });
    }

    private void Open(Overlay o)
    {
        lock (_gate)
        {
            // Ids grow from 1 and are not reused, which lets HandlePress and the view tell two
            // overlays of the same kind apart.
            o.id = ++_nextOverlayId;
            if (_current == null) _current = o;
            else _waiting.Enqueue(o);   // one overlay at a time; later ones wait their turn
            _overlayChanged = true;
        }
    }

    private void Tick(float dt)
    {
        // Written as a negation so that NaN is refused along with zero and negative steps.
        if (!(dt > 0f)) return;
        Overlay? finished = null;
        lock (_gate)
        {
            if (_started)
            {
                // Infinity minus dt stays infinity. A 2 second load with steps of 0.5 reaches 0 on
                // the fourth tick and counts as loaded.
                if (_videoLoadIn > 0f) _videoLoadIn -= dt;
                if (_fullLoadIn > 0f) _fullLoadIn -= dt;
            }
            if (_current != null && _current.duration > 0f)
            {
                _current.elapsed += dt;
                if (_current.elapsed >= _current.duration) finished = _current;
            }
        }
        if (finished != null) Finish(finished, watched: true);
    }

    private void HandlePress(Button button, int overlayId)
    {
        Overlay? o;
        lock (_gate) o = _current;
        if (o == null || o.id != overlayId) return;
        switch (o.kind)
        {
            case LocalSdkOverlayKind.RewardedVideo:
                // For a video, watched decides the reward: running out the timer or FinishWatching
                // gives true, Close or Cancel gives false.
                if (button == Button.FinishWatching) Finish(o, watched: true);
                else if (button is Button.Close or Button.Cancel) Finish(o, watched: false);
                return;
            case LocalSdkOverlayKind.Purchase:
                // A purchase uses watched to mean confirmed. Its duration is zero, so the overlays
                // behind it wait until a button is pressed.
                if (button == Button.Confirm) Finish(o, watched: true);
                else if (button is Button.Close or Button.Cancel) Finish(o, watched: false);
                return;
            default:
                // Messages, exit cards and skippable ads close on these buttons; FinishWatching is
                // ignored. An exit card closed early still leads to the quit.
                if (button is Button.Close or Button.Cancel or Button.Confirm) Finish(o, watched: false);
                return;
        }
    }

    /// <summary>Closes <paramref name="o"/>, answers the game, and opens the next waiting overlay.</summary>
    private void Finish(Overlay o, bool watched)
    {
        lock (_gate)
        {
            if (_current != o) return;
            _current = _waiting.Count > 0 ? _waiting.Dequeue() : null;
            _overlayChanged = true;
            if (o.kind == LocalSdkOverlayKind.RewardedVideo) _videoLoadIn = ReloadSeconds;
            if (o.kind == LocalSdkOverlayKind.Interstitial) _fullLoadIn = ReloadSeconds;
        }
        switch (o.kind)
        {
            case LocalSdkOverlayKind.RewardedVideo:
                Answer(p => p.closeRewardedVideoAd(watched));
                break;
            case LocalSdkOverlayKind.Interstitial:
            case LocalSdkOverlayKind.HouseAd:
                Answer(static p => p.closeInterstitalAd());
                break;
            case LocalSdkOverlayKind.Purchase:
                if (!watched) break;   // cancelled: the game hears nothing
                lock (_gate) _buyer = true;
                // The sale is on disk before the game hears of it; until the game consumes it, every start offers it again.
                var order = NewOrderId();
                AppendLine(PurchasesFile, Timestamp() + "\t" + o.sku + "\t" + order, durable: true);
                var sku = o.sku;
                Answer(p => p.paySuccssCallBack(sku, order));
                break;
            case LocalSdkOverlayKind.Exit:
                Answer(static p => p.closeExitAd());
                lock (_gate) _quitStage = Math.Max(_quitStage, 1);
                break;
        }
    }

    private void Answer(Action<IAdAdapter> answer)
    {
        IAdAdapter? p;
        // The reference is read under the lock but called outside it, so a slow callback does not
        // block the frame loop. Before initGame there is no proxy and the answer is dropped.
        lock (_gate) p = _proxy;
        if (p != null) answer(p);
    }

    /// <summary>True once, when the overlays or ad strips changed since the last call (the presenter's cue).</summary>
    internal bool TakeChanged()
    {
        lock (_gate)
        {
            var c = _overlayChanged;
            _overlayChanged = false;
            return c;
        }
    }

    private static T Arg<T>(string method, object?[] args, int index, int count)
    {
        if (args.Length != count)
            throw new ArgumentException($"{method} takes {count} argument(s), got {args.Length}");
        // Unboxing needs the exact type: a boxed 50f does not match int and throws, as does null.
        if (args[index] is T t) return t;
        throw new ArgumentException($"{method}: argument {index} must be {typeof(T).Name}, got {args[index]?.GetType().Name ?? "null"}");
    }

    /// <summary>
    /// T and Z are quoted as literal characters; reading UtcNow is what makes the Z correct.
    /// </summary>
    private static string Timestamp() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private void TouchFile(string name, string text) => AppendLine(name, Timestamp() + "\t" + text);

    private const string OrderPrefix = "lsdk-";

    private string NewOrderId() => string.Create(CultureInfo.InvariantCulture,
        $"{OrderPrefix}{DateTime.UtcNow.Ticks:x}-{Environment.ProcessId}-{Interlocked.Increment(ref _orders)}");

    /// <summary>Purchases in the file with an order id and no "consumed" line for it, oldest first.</summary>
    internal List<(string sku, string order)> Unconsumed()
    {
        var list = new List<(string, string)>();
        string[] lines;
        try
        {
            var path = Path.Combine(_dataDir, PurchasesFile);
            if (FileCheck.KindOf(path).kind != FileKind.Regular || new FileInfo(path).Length > 4L << 20) return list;
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return list; }
        var consumed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var l in lines)
        {
            var p = l.Split('\t');
            if (p.Length == 3 && p[1] == "consumed") consumed.Add(p[2]);
        }
        foreach (var l in lines)
        {
            // Lines of older sessions name no order: those were granted in their frame, or never.
            var p = l.Split('\t');
            if (p.Length == 3 && p[1] != "consumed" && p[2].StartsWith(OrderPrefix, StringComparison.Ordinal) && !consumed.Contains(p[2])) list.Add((p[1], p[2]));
        }
        return list;
    }

    private void AppendLine(string name, string line, bool durable = false)
    {
        try
        {
            Directory.CreateDirectory(_dataDir);
            using var fs = new FileStream(Path.Combine(_dataDir, name), FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            fs.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
            if (durable) fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QueueError($"LocalSdk: cannot write {name} in {_dataDir}: {e.Message}");
        }
    }
}
