using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The one bridge to the SDK layer. Created by the first scene that holds it and kept for the whole
/// process. Without an SDK layer (<c>--sdk none</c>) every call is dropped and every query is false.
/// </summary>
public sealed partial class VantrelGame : Behaviour
{
    public static VantrelGame? instance;
    public static VantrelGame? I => instance;

    public string admobInterId = "";
    public string admobBannerId = "";
    public string admobVedioId = "";
    public string admobNativeId = "";
    public string googlePublicKey = "";
    public string[] SKUS =
    {
        "buycoin_1", "buycoin_2", "buycoin_3", "buycoin_4", "buycoin_5",
        "buydiamond_1", "buydiamond_2", "buydiamond_3", "buydiamond_4", "buydiamond_5", "gift_1",
    };
    public int orientation;
    public string moreUrl = "";
    public string dev = "";
    public string pubsId = "";
    [NonSerialized] public AdAdapter? adAdapter;
    [NonSerialized] public ISdkLayer? activity;

    /// <summary>Makes the SDK layer for a new bridge (by default the command line's --sdk); null attaches none. Tests put their fakes here.</summary>
    public static Func<ISdkLayer?> sdkFactory = DefaultSdk;

    public static ISdkLayer? DefaultSdk() => CreateSdk(HostOptions.current.sdk);

    /// <summary>How long creation waits for "initOver" before giving up on the SDK layer.</summary>
    public static float initTimeoutSeconds = 10f;

    /// <summary>"desktop": the stand-in players get (free sponsored breaks, no paid packs); "local": the same with the purchase card, for tests and development; "none": detached.</summary>
    public static ISdkLayer? CreateSdk(string name) => name switch
    {
        "desktop" => new LocalSdk(Application.persistentDataPath, sellsPaidPacks: false),
        "local" => new LocalSdk(Application.persistentDataPath),
        "none" => null,
        _ => throw new ArgumentException($"unknown SDK layer \"{name}\" (expected \"desktop\", \"local\" or \"none\")", nameof(name)),
    };

    /// <summary>The bridge's scene object, for the first scene of a run to hold (it then outlives that scene).</summary>
    public static GameObject CreateBridgeObject()
    {
        var go = new GameObject("VantrelGame");
        go.AddComponent<VantrelGame>();
        return go;
    }

    protected internal override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        GM.platform = this;
        DontDestroyOnLoad(gameObject);

        ISdkLayer? sdk = null;
        try { sdk = sdkFactory(); }
        catch (Exception e) { Log.Exception(e); }
        if (sdk != null)
        {
            activity = sdk;
            adAdapter = new AdAdapter();
            try
            {
                sdk.Call("initAdmobId", admobInterId, admobVedioId, admobNativeId, admobBannerId, googlePublicKey);
                sdk.Call("initGame", SKUS, orientation, moreUrl, (IAdAdapter)adAdapter, dev, pubsId);
                WaitForInitOver(adAdapter);
            }
            catch (Exception e) { Log.Exception(e); }
        }
        Log.Info("Init VantrelGame");
    }

    // The SDK may answer from any thread, even from inside "initGame"; the frame loop waits meanwhile.
    private static void WaitForInitOver(AdAdapter adapter)
    {
        if (adapter.initOverSignal.Wait(TimeSpan.FromSeconds(initTimeoutSeconds))) return;
        // A hung SDK must not hang the game: it stays detached (calls dropped, queries false).
        Log.Error(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"SDK layer did not report initOver within {initTimeoutSeconds} s; ads and purchases are off"));
    }

    protected internal override void Start()
    {
        if (instance != this || activity == null || adAdapter == null || !adAdapter.isInitOver) return;
        try { activity.Call("hideSplash"); }
        catch (Exception e) { Log.Exception(e); }
    }

    protected internal override void Update()
    {
        var adapter = adAdapter;
        if (adapter == null || !adapter.isInitOver) return;
        if (activity != null)
        {
            // Unscaled: the SDK's overlays keep running while the game is paused.
            try { activity.CallFloat("update", Time.unscaledDeltaTime); }
            catch (Exception e) { Log.Exception(e); }
            // Headless frames take microseconds: an answer from the SDK's thread would land some frames
            // later or sooner with the machine's load, so a scripted session would not play the same twice.
            if (Application.isHeadless && activity is LocalSdk sdk) sdk.WaitIdle();
        }
        adapter.Poll();
        PurchaseJournal.Pump();
        AdIcon.Tick();
    }

    protected internal override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (ReferenceEquals(GM.platform, this)) GM.platform = null;
        if (activity is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception e) { Log.Exception(e); }
        }
        activity = null;
        adAdapter = null;
    }

    private bool ready => adAdapter != null && adAdapter.isInitOver && activity != null;

    /// <summary>A void call into the SDK layer; dropped until the SDK is ready.</summary>
    public void Call(string methodName, params object?[] args)
    {
        if (!ready) return;
        try { activity!.Call(methodName, args); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>A boolean query; false until the SDK is ready.</summary>
    public bool ReturnCall(string methodName, params object?[] args)
    {
        if (!ready) return false;
        try { return activity!.CallBool(methodName, args); }
        catch (Exception e) { Log.Exception(e); return false; }
    }

    public bool IsInitOver() => adAdapter != null && adAdapter.isInitOver;

    /// <summary>The SDK's map form of an event's attributes; null stays null.</summary>
    public static SdkMap? dicToMap(Dictionary<string, string>? dictionary)
    {
        if (dictionary == null) return null;
        var map = new SdkMap();
        foreach (var pair in dictionary) map.put(pair.Key, pair.Value);
        return map;
    }
}
