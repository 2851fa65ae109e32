/*
 * Opens courses in the editor scene and follows what a test drive or a file open does next.
 * Courses with faults must leave the editor scene active, while a sound one moves to the run scene
 * and F5 brings it back, unless the pause dialog is on top. CourseRun and the editor session are
 * static, so both are cleared around the tests. The steps after each command give a scene change
 * time to happen, which also makes the checks that nothing changed meaningful.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The editor refuses what cannot be driven and names what is wrong and where: a test drive of such
/// a course stays in the editor, says why and puts the fault in the middle of the view; a file that
/// is not a course opens nothing.
/// </summary>
public class EditorRefusalTests : ConfigTestSupport
{
    public EditorRefusalTests() => CourseRun.Clear();

    public override void Dispose()
    {
        CourseEditor.session = null;
        CourseRun.Clear();
        base.Dispose();
    }

    private CourseEditor Open(Course course) => EditorFixture.Open(host, course);

    public static TheoryData<string, string, float> Refusals()
    {
        var data = new TheoryData<string, string, float>();
        // The faulty courses come from the course checker's own cases, so a new case there is
        // tested here too. Rows without a message are left out, as there is no refusal to look
        // for.
        foreach (var row in CourseCheckTests.Cases())
            if (row[1] is string said) data.Add((string)row[0], said, (float)row[2]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ATestDriveOfACourseThatCannotBeDrivenStaysAndSaysWhy(string body, string said, float x)
    {
        // The cases hold only the body, so the header lines that Parse needs are put in front.
        var editor = Open(Course.Parse("vantrel-course 1\nname T\ntheme 1\n" + body, "t"));
        editor.CmdDrive();
        host.Step(30);
        Assert.Equal(CourseEditor.SceneName, SceneManager.GetActiveScene().name);
        Assert.False(CourseRun.active);
        Assert.Contains(said, editor.toast!.text);
        Assert.Contains(said, editor.problemsText!.text);
        // The camera must be centred on the fault's x, compared to two decimals.
        Assert.Equal(x, editor.cam!.transform.position.X, 2);
    }

    [Fact]
    public void ADrivableCourseGoesToTheRunAndTheRunComesBack()
    {
        var editor = Open(EditorModel.FromTemplate(1));
        editor.CmdDrive();
        host.Step(40);
        Assert.Equal(RunScene.Name, SceneManager.GetActiveScene().name);
        Assert.True(CourseRun.testDrive);
        host.Tap(Key.F5);
        host.Step(40);
        Assert.Equal(CourseEditor.SceneName, SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void F5UnderThePauseDialogLeavesTheTestDriveAlone()
    {
        var editor = Open(EditorModel.FromTemplate(1));
        editor.CmdDrive();
        host.Step(40);
        // Passing true includes inactive objects, so the pause button is found even while hidden.
        var pause = SceneManager.GetActiveScene().GetRootGameObjects().SelectMany(g => g.GetComponentsInChildren<BtnPauseInGame>(true)).First();
        // The dialog itself, as the pause button opens it once any interstitial has closed.
        Time.timeScale = 0f;
        GameObject.Instantiate(pause.dialogPause!);
        host.Step(2);
        host.Tap(Key.F5);
        host.Step(40);
        Assert.Equal(RunScene.Name, SceneManager.GetActiveScene().name);
        // Staying in the run scene is not enough: the dialog must also still be on top, so F5
        // neither left the run nor closed the pause.
        Assert.Equal("PauseDialog", InputFocus.top?.screenName);
    }

    /// <summary>
    /// The rows fail at different stages: no course header, an unknown format number, and a point
    /// list that breaks off.
    /// </summary>
    [Theory]
    [InlineData("hello\n", "it is not a course file")]
    [InlineData("vantrel-course 9\nname A\ntheme 1\n", "course format 9")]
    [InlineData("vantrel-course 1\nname A\ntheme 1\npiece a floor\npoints\n0 0\n", "has no \"end\" line")]
    public void AFileThatIsNotACourseOpensNothing(string text, string said)
    {
        var editor = Open(EditorModel.FromTemplate(0));
        // The text is taken before opening, so a partly loaded file would show as a difference.
        var before = editor.model.course.ToText();
        Directory.CreateDirectory(Courses.Directory);
        var path = Path.Combine(Courses.Directory, "bad.course");
        File.WriteAllText(path, text);
        editor.OpenFile(path);
        host.Step(2);
        Assert.Equal(before, editor.model.course.ToText());
        Assert.Contains(said, editor.toast!.text);
    }
}
