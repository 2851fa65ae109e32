namespace VantrelRally.Engine;

/// <summary>What the command line asked of a host.</summary>
public sealed class HostOptions
{
    public bool headless;
    public string scene = "Title";
    public int? carId;
    public int? stageId;
    public string? scriptPath;
    public float? seconds;
    public int? frames;
    public int? seed;
    public string? dataDir;
    public string sdk = "local";
    public bool fullscreen;
    public string? screenshotPath;
    public string? reportPath;
}
