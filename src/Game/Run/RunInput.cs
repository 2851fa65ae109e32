using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Where the run's inputs come in, and nowhere else: the pedals and the boost from the player (the
/// on-screen buttons, the keys, the pad) only while the run is live with nothing over it, or from
/// the replay being watched in their place. Recording notes the player's boosts and revive choices here.
/// </summary>
public static class RunInput
{
    /// <summary>A replay is playing: the player's own inputs do not drive the run.</summary>
    public static bool watching => RunRecording.isPlaying;

    /// <summary>The player's gas this frame, held on the pedal button or by key or trigger (a replay sets it itself).</summary>
    public static void Gas(bool button)
    {
        if (!watching) GD.isMovingFront = InputFocus.isRunLive && (button || Controls.gasHeld);
    }

    public static void Brake(bool button)
    {
        if (!watching) GD.isMovingBack = InputFocus.isRunLive && (button || Controls.brakeHeld);
    }

    /// <summary>The boost key or pad button was pressed this frame, in a live run.</summary>
    public static bool boostPressed => !watching && InputFocus.isRunLive && Controls.boostPressed;

    /// <summary>A touch on the boost button counts for the player in a live run only.</summary>
    public static bool PlayerMayBoost() => !watching && InputFocus.isRunLive;

    /// <summary>A boost was spent (by the player or the replay): recording stamps it with its step.</summary>
    public static void BoostSpent() => RunRecording.current?.NoteBoost();

    /// <summary>The player chose on the revive offer: recording stamps it with its frame.</summary>
    public static void Chose(ReplayChoice choice) => RunRecording.current?.NoteChoice(choice);

    /// <summary>The player's own clicks on the revive offer count only while no replay plays it.</summary>
    public static bool PlayerChooses(bool byReplay) => !watching || byReplay;
}
