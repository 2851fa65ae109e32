using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The results' coin caption on a player's own course: the coins were driven through but are not
/// paid, since anyone could fill a course with them.
/// </summary>
public sealed class CourseRewardNote : Behaviour
{
    protected internal override void Start()
    {
        if (CourseRun.active && !CourseRun.paysRewards && GetComponent<Text>() is { } t) t.text = "Coins, not paid";
    }
}
