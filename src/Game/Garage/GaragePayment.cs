using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Paying for a car or a stage: a diamond price above 0 is paid in diamonds, otherwise in coins; a
/// player who cannot pay is sent to that currency's store page and pays nothing.
/// </summary>
public static class GaragePayment
{
    public const string ASK_CAR_COINS = "Buy this car for {0} coins?", ASK_CAR_DIAMONDS = "Buy this car for {0} diamonds?";
    public const string ASK_STAGE_COINS = "Buy this stage for {0} coins?", ASK_STAGE_DIAMONDS = "Buy this stage for {0} diamonds?";

    /// <summary>
    /// A purchase the player confirms first (one stray Enter must not spend a fortune): a player who
    /// cannot pay goes to the store at once; otherwise the question, and on yes the price is taken and
    /// <paramref name="paid"/> runs. Escape on the question pays nothing.
    /// </summary>
    public static void AskAndPay(bool stage, int coinCost, int diamondCost, Action paid)
    {
        bool diamonds = diamondCost > 0;
        int price = diamonds ? diamondCost : coinCost;
        if ((diamonds ? GD.diamond : GD.coin).IntValue() < price)
        {
            TryPay(coinCost, diamondCost);
            return;
        }
        if (ConfirmDialog.current.IsAlive()) return;
        string ask = stage ? (diamonds ? ASK_STAGE_DIAMONDS : ASK_STAGE_COINS) : (diamonds ? ASK_CAR_DIAMONDS : ASK_CAR_COINS);
        ConfirmDialog.Open(ask, [price], "Buy", () =>
        {
            if (TryPay(coinCost, diamondCost)) paid();
        });
    }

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
