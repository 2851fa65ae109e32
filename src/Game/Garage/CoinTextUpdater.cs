namespace VantrelRally;

/// <summary>Shows the coin balance from its first frame on, redrawn only when it changes.</summary>
public sealed class CoinTextUpdater : BalanceTextUpdater
{
    protected override int Balance() => GD.coin.IntValue();
}
