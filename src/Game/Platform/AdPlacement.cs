namespace VantrelRally;

/// <summary>The placement name that the banner and icon holders report for their kind.</summary>
public static class AdPlacement
{
    public static string PosOf(int kind) => kind switch
    {
        0 => APIU.POS_Home,
        1 => APIU.POS_PauseDialog,
        _ => APIU.POS_LoseDialog,
    };
}
