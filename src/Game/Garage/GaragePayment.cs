namespace VantrelRally;

/// <summary>
/// Paying for a car or a stage: a diamond price above 0 is paid in diamonds, otherwise in coins; a
/// player who cannot pay is sent to that currency's store page and pays nothing.
/// </summary>
public static class GaragePayment
{
    /// <summary>True when the price was taken; the caller unlocks and saves.</summary>
    public static bool TryPay(int coinCost, int diamondCost)
    {
        bool diamonds = diamondCost > 0;
        int price = diamonds ? diamondCost : coinCost;
        var balance = diamonds ? GD.diamond : GD.coin;
        if (balance.IntValue() < price)
        {
            if (diamonds) CoinAddBtn.DiamondShopShowCall();
            else CoinAddBtn.CoinShopShowCall();
            return false;
        }
        balance.Sub(price);
        return true;
    }
}
