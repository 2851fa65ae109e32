using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A developer's shortcut to coins and diamonds; only built into the store with the developer flag.</summary>
public sealed class DEBUGCoinBtn : Behaviour
{
    public void BtnCall()
    {
        GD.coin.Add(10000);
        GD.Save();
    }

    public void BtnDiamondCall()
    {
        GD.diamond.Add(1000);
        GD.Save();
    }
}
