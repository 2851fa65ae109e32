namespace VantrelRally;

/// <summary>What a free-reward button pays: drawn at random, or fixed by scene data.</summary>
public enum BtnFreeType
{
    Random = 0,
    Coin = 1,
    Diamond = 2,
}
