/*
 * Loads the editor scene through EditorFixture and checks two parts of its interface, the rename
 * prompt and the status line. The prompt test wraps the field's confirmed callback, so it counts
 * confirmations while the rename still happens. The open session and the chosen language are
 * static state, so Dispose resets both before the base class cleans up.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The editor's name prompt and status bar as a player meets them.</summary>
public class EditorDialogTests : ConfigTestSupport
{
    public EditorDialogTests() => CourseRun.Clear();

    public override void Dispose()
    {
        CourseEditor.session = null;
        Languages.Apply(Localization.English);
        base.Dispose();
    }

    [Theory]
    [InlineData(false)]   // Enter
    [InlineData(true)]    // the pad's A
    public void TheNamePromptsOkIsItsDefaultButtonAndEnterOrAConfirmsOnce(bool pad)
    {
        var editor = EditorFixture.Open(host, EditorModel.FromTemplate(1));
        string before = editor.model.course.name;
        editor.CmdRename();
        host.Step(2);
        var field = InputFocus.topObject!.GetComponent<NameField>()!;
        int confirmed = 0;
        var confirm = field.confirmed!;
        // The counter goes around the callback already installed, so the model is still renamed
        // and a second firing would show as 2.
        field.confirmed = name => { confirmed++; confirm(name); };
        Assert.Equal("BtnOk", DefaultButton.top?.name);

        // The typed x lands after the old name, hence before + "x" below.
        host.Tap(Key.X);
        if (pad)
        {
            Input.SetPadButton(PadButton.A, true);
            host.Step();
            Input.SetPadButton(PadButton.A, false);
            host.Step();
        }
        else host.Tap(Key.Enter);

        Assert.Equal(1, confirmed);
        Assert.Equal(before + "x", editor.model.course.name);
        Assert.False(editor.overlay.IsAlive() && editor.overlay!.activeInHierarchy);
    }

    [Fact]
    public void TheStatusLineKeepsToItsBoxClearOfTheToolInEveryLanguage()
    {
        var editor = EditorFixture.Open(host, EditorModel.FromTemplate(1));
        float statusRight = Edge(editor.status!, right: true), toolLeft = Edge(editor.toolLabel!, right: false);
        Assert.True(statusRight < toolLeft, $"the status line's box ends at {statusRight}, past the tool's, which starts at {toolLeft}");
        foreach (var (code, _) in Languages.ALL)
        {
            Languages.Apply(code);
            // The new texts need frames to be laid out before the overflow flag is read.
            host.Step(2);
            Assert.False(editor.status!.overflows, $"{code}: \"{editor.status.text}\" runs out of its box");
        }
    }

    private static float Edge(Text t, bool right)
    {
        // World corners let boxes under different parents be compared; index 2 lies on the right
        // side, index 0 on the left.
        var corners = new Vector3[4];
        t.rectTransform.GetWorldCorners(corners);
        return right ? corners[2].X : corners[0].X;
    }
}
