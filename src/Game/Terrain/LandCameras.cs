namespace VantrelRally;

/// <summary>Where land and background components find the main camera when they start.</summary>
public static class LandCameras
{
    public static Func<ILandCamera?>? provider;
    public static ILandCamera? main => provider?.Invoke();
}
