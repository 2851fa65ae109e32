namespace VantrelRally;

public enum LocalSdkOverlayKind { None, RewardedVideo, Interstitial, HouseAd, Purchase, Message, Exit }

public enum LocalSdkIconEdge { Left, Right, Bottom }

/// <summary>What the local SDK shows right now: one overlay at most, plus the banner strip and the icon.</summary>
public struct LocalSdkState
{
    public LocalSdkOverlayKind overlay;
    public int overlayId;
    public string pos;
    public string title;
    public string body;
    /// <summary>Elapsed share of a timed overlay, 0 to 1.</summary>
    public float progress;
    public float secondsLeft;
    public string sku;
    /// <summary>The product's shown name, for a purchase.</summary>
    public string product;
    public string price;
    public string? bannerPos;
    public bool iconShown;
    public string iconPos;
    public LocalSdkIconEdge iconEdge;
    public int iconX;
    public int iconY;
    public bool videoLoaded;
    public bool fullAdLoaded;
    public int pendingOverlays;
}
