/*
 * Compares GD.itemCount with the last count shown each frame and rewrites the two texts only when
 * it differs.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Shows the boost items held, and beside it what the next one costs.</summary>
public sealed class itemCountTextUpdater : Behaviour
{
    public Text? buyOneCostText;
    public Text? text;
    public int count;

    protected internal override void Start()
    {
        text = GetComponent<Text>();
        // With count at its default of 0 and no items held, Update returns early, so the cost has
        // to be written here.
        if (buyOneCostText != null) buyOneCostText.text = ItemBuyDialog.CalcCost(1).ToString(CultureInfo.InvariantCulture);
    }

    protected internal override void Update()
    {
        int held = GD.itemCount.IntValue();
        if (held == count) return;
        count = held;
        if (text != null) text.text = held.ToString(CultureInfo.InvariantCulture);
        if (buyOneCostText != null) buyOneCostText.text = ItemBuyDialog.CalcCost(1).ToString(CultureInfo.InvariantCulture);
    }
}
