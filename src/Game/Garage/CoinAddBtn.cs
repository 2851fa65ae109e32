using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Opens the store on its coin or diamond page: the plus buttons beside the balances, and every
/// purchase the player cannot pay. An open store is reused and only changes page. Until the store
/// exists in this build, a short dialog says so instead.
/// </summary>
public sealed class CoinAddBtn : Behaviour, IPointerClickHandler
{
    public const string COIN_PANEL = "coinPanel";
    public const string DIAMOND_PANEL = "diamondPanel";
    /// <summary>The dialog shown while the store is not part of the build.</summary>
    public const string STORE_CLOSED_DIALOG = "StoreClosedDialog";

    /// <summary>Kept for the scene data; the store comes from the game data.</summary>
    public GameObject? shopDialog;

    private static GameObject? _closedDialog;
    private static readonly List<CanvasRenderer> Elements = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isActiveAndEnabled) return;
        CoinShopShowCall();
    }

    /// <summary>Bound to the diamond plus button.</summary>
    public void DiamondAddBtnCall() => DiamondShopShowCall();

    public static void CoinShopShowCall()
    {
        if (OpenShop()) ShopShowCoinTab();
    }

    public static void DiamondShopShowCall()
    {
        if (OpenShop()) ShopShowDiamondTab();
    }

    public static void ShopShowCoinTab() => ShowPage(true);

    public static void ShopShowDiamondTab() => ShowPage(false);

    /// <summary>True when the store dialog is open after the call.</summary>
    private static bool OpenShop()
    {
        if (GD.shopDialog.IsAlive()) return true;
        GD.shopDialog = null;
        if (!Templates.Contains(GD.shopDialogPath))
        {
            ShowStoreClosed();
            return false;
        }
        var template = GD.GetOrCreateShopDialog();
        if (template == null) return false;
        GD.shopDialog = Dialogs.Open(template);
        return true;
    }

    private static void ShowStoreClosed()
    {
        if (_closedDialog.IsAlive()) return;
        var template = Resources.Load<GameObject>(STORE_CLOSED_DIALOG);
        if (template == null)
        {
            Log.Warning("The store is not open yet and its notice is missing");
            return;
        }
        _closedDialog = Dialogs.Open(template);
    }

    private static void ShowPage(bool coinPage)
    {
        var dialog = GD.shopDialog;
        if (!dialog.IsAlive()) return;
        dialog!.GetComponentsInChildren(true, Elements);
        foreach (var e in Elements)
        {
            if (e.gameObject.name == COIN_PANEL) e.gameObject.SetActive(coinPage);
            else if (e.gameObject.name == DIAMOND_PANEL) e.gameObject.SetActive(!coinPage);
        }
        Elements.Clear();
    }
}
