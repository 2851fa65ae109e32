namespace VantrelRally;

/// <summary>The recording of the run in progress, if any; without one nothing is noted and nothing plays back.</summary>
public static class RunRecording
{
    public static IRunRecording? current;

    public static bool isPlaying => current?.isPlaying ?? false;
}
