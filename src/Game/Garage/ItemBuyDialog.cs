using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Sells boost items for diamonds. Each item held makes the next one dearer: 10, 20, 40 … doubling up
/// to 640 from the seventh on.
/// </summary>
public sealed class ItemBuyDialog : Behaviour
{
    public const string TEMPLATE_NAME = "ItemBuyDialog";
    public static readonly int[] COST = { 10, 20, 40, 80, 160, 320, 640 };

    public Text? dialogItemBuyCountText;
    public Text? dialogItemBuyBtnCostText;
    public Text? dialogItemCountText;
    public CoinAddBtn? coinAddBtn;
    public int buyCount = 1;

    /// <summary>The price of the <paramref name="num"/>-th item held (1-based).</summary>
    public static int CostOfCountCurrent(int num) => COST[Math.Clamp(num, 1, COST.Length) - 1];

    /// <summary>The price of <paramref name="count"/> more items on top of those held; 0 prices the next one.</summary>
    public static int CalcCost(int count)
    {
        int held = GD.itemCount.IntValue();
        if (count <= 0) return CostOfCountCurrent(held + 1);
        long sum = 0;
        for (int n = held + 1; n <= held + count; n++) sum += CostOfCountCurrent(n);
        return sum > int.MaxValue ? int.MaxValue : (int)sum;
    }

    protected internal override void Start()
    {
        SetText(dialogItemCountText, GD.itemCount.IntValue());
        SetText(dialogItemBuyCountText, 1);
        SetText(dialogItemBuyBtnCostText, CalcCost(1));
        buyCount = 1;
        if (!_shown) gameObject.SetActive(false);
    }

    // Shown before its first frame (opened on the frame it was created): the dialog stays up.
    [NonSerialized] private bool _shown;

    public void DialogShow()
    {
        _shown = true;
        Dialogs.Show(gameObject);
        buyCount = 1;
        UpdateItemBuyText();
    }

    public void DialogHide()
    {
        _shown = false;
        gameObject.SetActive(false);
    }

    // Arrows (LB and RB on the pad) change the number while the dialog is on top; Enter buys through its marked button.
    protected internal override void Update()
    {
        if (InputFocus.KeyDown(this, Key.Right) || InputFocus.KeyDown(this, Key.Up) || InputFocus.PadDown(this, PadButton.RB)) BtnItemBuyCountAdd();
        else if (InputFocus.KeyDown(this, Key.Left) || InputFocus.KeyDown(this, Key.Down) || InputFocus.PadDown(this, PadButton.LB)) BtnItemBuyCountSub();
    }

    /// <summary>The back key closes the dialog.</summary>
    public void OnBackCallCatch() => DialogHide();

    public void BtnItemBuyCountAdd()
    {
        buyCount++;
        UpdateItemBuyText();
    }

    public void BtnItemBuyCountSub()
    {
        if (buyCount > 1) buyCount--;
        UpdateItemBuyText();
    }

    public void UpdateItemBuyText()
    {
        SetText(dialogItemBuyCountText, buyCount);
        SetText(dialogItemBuyBtnCostText, CalcCost(buyCount));
        SetText(dialogItemCountText, GD.itemCount.IntValue());
    }

    public void BtnBuyItemClick()
    {
        int price = CalcCost(buyCount);
        if (GD.diamond.IntValue() < price)
        {
            DialogHide();
            CoinAddBtn.DiamondShopShowCall();
            return;
        }
        GD.diamond.Sub(price);
        GD.itemCount.Add(buyCount);
        GD.Save();
        UpdateItemBuyText();
        GameRecorder.RecordItemBuy(buyCount);
    }

    private static void SetText(Text? t, int value)
    {
        if (t != null) t.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
