namespace VantrelRally;

/// <summary>
/// A run's recording as the run's own screens see it: whether a recorded run is playing back (the
/// player's own pedals and choices then wait), and where they note what the player did. The replay
/// plugs itself in for the run it records or plays (<see cref="RunRecording.current"/>).
/// </summary>
public interface IRunRecording
{
    bool isPlaying { get; }
    void NoteBoost();
    void NoteChoice(ReplayChoice choice);
    /// <summary>Ends the recording with the run's figures as they stand.</summary>
    void FinishRecording();
    /// <summary>Plays back the run recorded last; false when there is none to watch.</summary>
    bool WatchLast();
}
