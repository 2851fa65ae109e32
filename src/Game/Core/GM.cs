using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The game manager: boots the game once, owns the back-key stack and hands rewarded-video
/// answers to the game on the frame loop. One per process, kept across scene changes.
/// </summary>
public sealed class GM : Behaviour
{
    public static string GM_NAME_CACHE = "~GameManagerInstance";
    public static string BACK_CALL_MESSAGE_NAME = "OnBackCallCatch";

    public static GameObject? _gmGO;
    public static GM? _instance;

    /// <summary>The platform's bridge while it lives; null drops the calls.</summary>
    public static IPlatformCalls? platform;

    // Open garage screens show a granted gift at once through these, each set by its screen while it
    // lives (the stage panel, the car panel, the gift offer): the manager names none of them.
    public static Action<int>? unlockStageOnScreen;
    public static Action<int>? unlockCarOnScreen;
    public static Action? closeGiftOffer;

    /// <summary>The back-key stack; the last element is the top.</summary>
    [NonSerialized] public readonly List<GameObject> backKeyCallObjects = new();
    /// <summary>Rewarded videos waiting for, or holding, an answer, oldest first.</summary>
    [NonSerialized] public readonly List<VideoAdBackCall> adBackCalls = new();
    [NonSerialized] private bool _booted;

    public delegate void CallBack();

    /// <summary>One awaited rewarded video.</summary>
    public sealed class VideoAdBackCall
    {
        public Action<bool>? backCall;
        public bool isHasBackCalled;
        public bool ret;
        /// <summary>The written-down confirmation of a video that pays; marked granted as its callback pays.</summary>
        public string? journalId;
    }

    public static GM I()
    {
        if (_instance.IsAlive()) return _instance!;
        if (!_gmGO.IsAlive()) _gmGO = GetGameObjectByNameFromScenes(GM_NAME_CACHE);
        if (_gmGO == null || !_gmGO.IsAlive())
        {
            _gmGO = new GameObject(GM_NAME_CACHE);
            DontDestroyOnLoad(_gmGO);
        }
        else if (_gmGO.transform.parent == null)
        {
            // A manager object placed in a scene must outlive it too.
            DontDestroyOnLoad(_gmGO);
        }
        var gm = _gmGO.GetComponent<GM>() ?? _gmGO.AddComponent<GM>();
        _instance = gm;
        if (!gm._booted)
        {
            gm._booted = true;
            InitFuncCalls();
        }
        return gm;
    }

    /// <summary>The one-time boot: log capture, saved data, frame pacing and the 720-line resolution.</summary>
    public static void InitFuncCalls()
    {
        Log.Info("####InitFuncCalls ==< GM");
        U.CatchExceptionMsgAndShow();
        InputFocus.Install();
        FocusNav.Ensure();
        GD.Load();
        // Confirmed before the last end and not granted then: granted now, once.
        PurchaseJournal.Recover();
        _mainThreadId = Environment.CurrentManagedThreadId;
        Application.quitting -= CacheOnQuit;
        Application.quitting += CacheOnQuit;
        Application.vSyncCount = 0;
        if (Application.isAndroid) Application.targetFrameRate = 60;
        // Phones run full screen; on the desktop the window keeps the mode it was started in.
        Screen.SetResolution(ResolutionWidthFor(Screen.windowWidth, Screen.windowHeight), 720, Application.isAndroid || Screen.fullScreen);
    }

    private static int _mainThreadId;

    // Closing the window ends the loop at once: the progress goes into the store, which the host
    // flushes on its way out. A quit from a signal thread leaves the game data alone.
    private static void CacheOnQuit()
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId) GD.CacheSave();
    }

    /// <summary>Width of a 720-line resolution at the aspect of a screen of the given size.</summary>
    public static int ResolutionWidthFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1280;
        // Integer arithmetic so an exact aspect never truncates one short.
        return (int)((long)screenWidth * 720 / screenHeight);
    }

    public static GameObject? GetGameObjectByNameFromScenes(string name) => SceneManager.FindRoot(name);

    public static void AddToBackKeyCallObjects(GameObject go)
    {
        if (go == null) return;
        var stack = I().backKeyCallObjects;
        stack.Remove(go);
        stack.Add(go);
        InputFocus.Changed();
    }

    public static void RemoveFormBackKeyCallObjects(GameObject go)
    {
        if (go == null) return;
        if (I().backKeyCallObjects.Remove(go)) InputFocus.Changed();
    }

    public static List<GameObject> GetBackKeyCallObjects() => I().backKeyCallObjects;

    /// <summary>The top live entry; destroyed entries are dropped as they reach the top.</summary>
    public static GameObject? GetLastBackKeyCallGO()
    {
        var stack = I().backKeyCallObjects;
        while (stack.Count > 0 && !stack[^1].IsAlive()) stack.RemoveAt(stack.Count - 1);
        return stack.Count > 0 ? stack[^1] : null;
    }

    /// <summary>The top live entry without creating the manager (null before it boots).</summary>
    public static GameObject? PeekLastBackKeyCallGO() => _instance.IsAlive() ? GetLastBackKeyCallGO() : null;

    /// <summary>One back-key press: the top entry decides what happens; with none the game ends.</summary>
    public static void CheckBackKeyCall()
    {
        Log.Info("BackKeyCall->");
        var top = GetLastBackKeyCallGO();
        if (top != null) top.SendMessage(BACK_CALL_MESSAGE_NAME);
        else I().GameExit();
    }

    /// <summary>Shows a rewarded video; <paramref name="callback"/> gets the answer later, on the frame loop.</summary>
    public static void WatchAdBackCall(string pos, Action<bool>? callback) => WatchAdBackCall(pos, callback, null);

    /// <summary>
    /// A video that pays <paramref name="pays"/> (coins or diamonds) when watched: the platform's answer
    /// is written down, and <paramref name="callback"/> must grant exactly that when it gets true.
    /// </summary>
    public static void WatchAdBackCall(string pos, Action<bool>? callback, (string kind, int amount)? pays)
    {
        var call = new VideoAdBackCall { backCall = callback, isHasBackCalled = false, ret = false };
        I().adBackCalls.Add(call);
        // The completion only stores the answer: the game's callback never runs inside the bridge's step.
        platform?.ShowVideoAd(pos, r =>
        {
            call.ret = r;
            call.journalId = r ? PurchaseJournal.videoAnswer : null;
            call.isHasBackCalled = true;
        }, pays);
    }

    // ---- purchases ---------------------------------------------------------------------

    /// <summary>In-app product ids; the index is the product's place in both tables.</summary>
    public static readonly string[] ITEM_KEYS =
    {
        "buycoin_1", "buycoin_2", "buycoin_3", "buycoin_4", "buycoin_5",
        "buydiamond_1", "buydiamond_2", "buydiamond_3", "buydiamond_4", "buydiamond_5", "gift_1",
    };

    /// <summary>What each product grants: coins for 0 to 4, diamonds for 5 to 9; the gift's contents are fixed.</summary>
    public static readonly int[] ITEM_COUNTS = { 50000, 165000, 325000, 500000, 750000, 100, 325, 650, 1000, 1500, 1 };

    public const int GIFT_INDEX = 10;

    public static void BuyProduct(int index)
    {
        if ((uint)index >= (uint)ITEM_KEYS.Length)
        {
            Log.Error("BuyProduct: no product " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        platform?.BuyItem(ITEM_KEYS[index], PayBack);
    }

    /// <summary>The platform reports <paramref name="key"/> as bought: grant it once.</summary>
    public static void PayBack(string? key)
    {
        if (key == null) Log.Error("Pay back call is Null");
        int index = key == null ? -1 : Array.IndexOf(ITEM_KEYS, key);
        if (index < 0)
        {
            Log.Error("Pay back faild! No this item.");
            return;
        }
        BuySuccessOf(index);
    }

    public static void BuySuccessOf(int index)
    {
        if (index >= ITEM_COUNTS.Length) Log.Error("购买结果越界！");
        if (index >= 0 && index <= 4)
        {
            GD.coin.Add(ITEM_COUNTS[index]);
            platform?.RecordPurchase(index);
            GD.isPayUser = true;
        }
        else if (index >= 5 && index <= 9)
        {
            GD.diamond.Add(ITEM_COUNTS[index]);
            platform?.RecordPurchase(index);
            GD.isPayUser = true;
        }
        else if (index == GIFT_INDEX)
        {
            GrantGift();
        }
        GD.Save();
    }

    // Stage 3, car 13, 200 diamonds and 5 boost items; what the player already owns is paid in coins.
    private static void GrantGift()
    {
        int coins = 70000;
        if (!GD.stageUnlockSign[2])
        {
            coins = 50000;
            // Through the live stage panel, so an open garage shows it at once.
            if (OnScreen(unlockStageOnScreen)) unlockStageOnScreen!(2);
            else GD.stageUnlockSign[2] = true;
        }
        if (GD.carUnlockSign[12]) coins += 20000;
        else if (OnScreen(unlockCarOnScreen)) unlockCarOnScreen!(13);
        else GD.carUnlockSign[12] = true;

        GD.coin.Add(coins);
        GD.diamond.Add(200);
        GD.itemCount.Add(5);
        platform?.RecordPurchase(GIFT_INDEX);
        GD.isPayUser = true;
        GD.isBuyGift = true;

        if (OnScreen(closeGiftOffer)) closeGiftOffer!();
    }

    private static bool OnScreen(Delegate? call) => call?.Target is Component c && c.IsAlive();

    public void GameExit()
    {
        Log.Info("Application Quit");
        GD.SaveNow();   // the progress is on disk before the window goes
        if (Application.isAndroid) platform?.ExitGame();
        else Application.Quit();
    }

    protected internal override void Awake()
    {
        if (!_instance.IsAlive() && !_gmGO.IsAlive()) I();
    }

    protected internal override void Start()
    {
        if (I() != this) Destroy(this);
    }

    protected internal override void Update()
    {
        if (I() != this)
        {
            Destroy(this);
            return;
        }
        U.ShowPendingMessages();
        GameSettings.Watch();
        InputFocus.Install();
        // A screen that came or went this frame spent the frame's presses.
        bool spent = InputFocus.changedThisFrame;
        if (!spent && Controls.backDown) CheckBackKeyCall();
        else if (!spent && Controls.pauseDown) StartPressed();
        else if (Input.padLost && InputFocus.runOnTop && InputFocus.isRunLive)
        {
            // A pad that goes away mid-run must not leave the car driving on its own.
            Log.Info("Gamepad lost: the run pauses");
            CheckBackKeyCall();
        }
        DeliverVideoAnswers();
    }

    // Start pauses a live run (as the back key does there) and resumes from the pause dialog.
    private static void StartPressed()
    {
        var top = GetLastBackKeyCallGO();
        var screen = top != null ? top.GetComponent<UiScreen>() : null;
        if (screen == null) return;
        if (screen.startCloses || (InputFocus.runOnTop && InputFocus.isRunLive)) CheckBackKeyCall();
    }

    private void DeliverVideoAnswers()
    {
        for (int i = 0; i < adBackCalls.Count;)
        {
            var call = adBackCalls[i];
            if (!call.isHasBackCalled) { i++; continue; }
            // Take it out first: a callback may request another video.
            adBackCalls.RemoveAt(i);
            // The mark and the reward go into the same save: the callback pays and saves at once.
            if (call.journalId != null && call.ret)
            {
                if (PurchaseJournal.IsGranted(call.journalId)) continue;
                PurchaseJournal.MarkGranted(call.journalId);
            }
            call.backCall?.Invoke(call.ret);
        }
    }
}
