using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Counts the run's fixed steps to its finish, and hands the player's stage back when the run scene goes.</summary>
public sealed class CourseClock : Behaviour
{
    protected internal override void Awake() => CourseRun.BeginClock();

    protected internal override void FixedUpdate()
    {
        if (!GD.isGameOver) CourseRun.steps++;
    }

    protected internal override void OnDestroy() => CourseRun.LeaveRun();
}
