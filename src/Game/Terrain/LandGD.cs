namespace VantrelRally;

/// <summary>
/// The game-data fields the land code reads and writes, in one place so the land code does not
/// care where they are stored.
/// </summary>
public static class LandGD
{
    public static int selectedStageIndex;
    public static float cameraStartX;
    public static float cameraEndX;
    public static float cameraEndY;
}
