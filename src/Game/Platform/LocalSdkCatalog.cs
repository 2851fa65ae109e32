/*
 * Supplies the text of the purchase card: LocalSdk.GetState looks up title and price here by
 * product id. An id missing from the table still gets a card, since the lookups fall back instead
 * of throwing.
 */
using System.Globalization;

namespace VantrelRally;

/// <summary>The desktop store's listing of the game's products: a display name and a shown price.</summary>
public static class LocalSdkCatalog
{
    /// <summary>
    /// Prices are ready display text, not numbers.
    /// </summary>
    private static readonly Dictionary<string, (string title, string price)> Products = new()
    {
        ["buycoin_1"] = ("50,000 Coins", "$0.99"),
        ["buycoin_2"] = ("165,000 Coins", "$2.99"),
        ["buycoin_3"] = ("325,000 Coins", "$4.99"),
        ["buycoin_4"] = ("500,000 Coins", "$6.99"),
        ["buycoin_5"] = ("750,000 Coins", "$9.99"),
        ["buydiamond_1"] = ("100 Diamonds", "$0.99"),
        ["buydiamond_2"] = ("325 Diamonds", "$2.99"),
        ["buydiamond_3"] = ("650 Diamonds", "$4.99"),
        ["buydiamond_4"] = ("1,000 Diamonds", "$6.99"),
        ["buydiamond_5"] = ("1,500 Diamonds", "$9.99"),
        ["gift_1"] = ("Starter Gift Pack", "$1.99"),
    };

    public static bool IsKnown(string sku) => Products.ContainsKey(sku);

    /// <summary>
    /// An unknown id is shown as it is.
    /// </summary>
    public static string TitleOf(string sku) => Products.TryGetValue(sku, out var p) ? p.title : sku;

    public static string PriceOf(string sku) => Products.TryGetValue(sku, out var p) ? p.price : "price not listed";

    /// <summary>
    /// Rounds to whole seconds: 2.6 gives "3".
    /// </summary>
    internal static string Format(float seconds) => seconds.ToString("0", CultureInfo.InvariantCulture);
}
