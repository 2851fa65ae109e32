using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Shows the banner while any holder lives: the first holder shows it, the last one to go hides it,
/// so a dialog over a menu keeps one banner. Paying players never get one.
/// </summary>
public sealed class BannerShowWithGameObject : Behaviour
{
    /// <summary>Live holders that asked for the banner (process-wide).</summary>
    public static int stack;

    public BannerPos posType;

    public string GetPos() => AdPlacement.PosOf((int)posType);

    protected internal override void Start()
    {
        if (GD.isPayUser) return;
        if (stack <= 0)
        {
            Log.Info("ShowBanner");
            APIU.ShowBannerAdView(GetPos());
        }
        stack++;
    }

    protected internal override void OnDestroy()
    {
        // Uncounted holders lower it too; a paying player's count may go below zero, which only hides.
        stack--;
        if (stack > 0) return;
        Log.Info("HideBanner");
        APIU.HideBannerAdView();
    }
}
