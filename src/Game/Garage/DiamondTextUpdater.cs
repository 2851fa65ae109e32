namespace VantrelRally;

/// <summary>Shows the diamond balance from its first frame on, redrawn only when it changes.</summary>
public sealed class DiamondTextUpdater : BalanceTextUpdater
{
    protected override int Balance() => GD.diamond.IntValue();
}
