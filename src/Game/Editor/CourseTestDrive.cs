using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// A run started from the editor: a banner says how to get back, F5 or Escape goes straight back to
/// editing, and so does the end of the run, a moment after the crash or the finish.
/// </summary>
public sealed class CourseTestDrive : Behaviour
{
    public const float BackAfter = 1.5f;
    [NonSerialized] private float _over;
    [NonSerialized] private bool _leaving;

    protected internal override void Start() => CourseRun.testDriveBack = Back;

    protected internal override void OnDestroy()
    {
        if (CourseRun.testDriveBack == Back) CourseRun.testDriveBack = null;
    }

    protected internal override void Update()
    {
        if (_leaving) return;
        // F5 belongs to the run screen: under the pause dialog it does nothing.
        if (InputFocus.KeyDown(this, Key.F5)) { Back(); return; }
        if (!GD.isGameOver) { _over = 0f; return; }
        _over += Time.unscaledDeltaTime;
        if (_over >= BackAfter) Back();
    }

    public void Back()
    {
        if (_leaving) return;
        _leaving = true;
        Time.timeScale = 1f;
        RunScreens.Go(CourseEditor.SceneName);
    }
}
