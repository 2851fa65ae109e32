using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The results' finish line: this run's time from the start to the finish, and the best of the course or stage.</summary>
public sealed class FinishTimeText : Behaviour
{
    protected internal override void Start()
    {
        var text = GetComponent<Text>();
        if (text == null) return;
        if (CourseRun.active && transform.parent?.Find("Text")?.GetComponent<Text>() is { } title) title.text = "Course complete!";
        if (CourseRun.finishTime is not { } time)
        {
            text.text = "";
            return;
        }
        float best = CourseRun.BestTime(CourseRun.RecordKey);
        text.SetFormat("Time {0}   Best {1}", CourseRun.FormatTime(time), CourseRun.FormatTime(best > 0f ? best : time));
    }
}
