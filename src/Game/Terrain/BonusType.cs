/*
 * Gives each kind of pick-up a fixed number, consecutive from 0.
 */
namespace VantrelRally;

public enum BonusType
{
    BTOil = 0,
    BTDiamond = 1,
    BTCoin5 = 2,
    BTCoin20 = 3,
    BTCoin50 = 4,
    BTCoin100 = 5,
    BTCoin200 = 6,
    BTCoin500 = 7,
}
