/*
 * Guards the dialog mechanism from two sides. A scan of the game's source looks for code that
 * makes or records a screen by itself, and the runtime tests open dialogs on the headless host and
 * check the UiScreen on the root, the top of InputFocus and the names in ScreenHistory. SceneOf
 * and ArgumentFor tell the sweep over the definitions which scene to load and what argument to
 * pass, so a new dialog with other needs must be added there.
 */
using System.Reflection;
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>
/// One way to make a dialog: every dialog and page is a definition of <see cref="Dialogs"/>, opened by its
/// name, and its screen (the input's top, the report's screens) is made by the mechanism and by nothing else.
/// </summary>
public class DialogMechanismTests : ConfigTestSupport
{
    // Back-key catchers that are no dialog: the scenes' own entries and the screens that only hold the input.
    private static readonly Type[] NotDialogs =
    {
        typeof(GameStartInit), typeof(TitleActions), typeof(CourseEditor), typeof(SceneBackCallCatch),
        typeof(TransCanvas), typeof(LocalSdkBackKey),
    };

    [Fact]
    public void NothingButTheMechanismAddsAScreenSetsOneOrRecordsOne()
    {
        var found = GameSource.shipped.Value.ScreensMadeElsewhere();
        Assert.True(found.Count == 0,
            $"{found.Count} place(s) make a dialog's screen around the mechanism: register the dialog with Dialogs.Template, " +
            "Built or Placed and open it by name (docs/ARCHITECTURE.md, A dialog):\n" + string.Join("\n", found));
    }

    [Fact]
    public void AScreenMadeByHandIsNamedWithItsFileAndLine()
    {
        var scan = GameSource.shipped.Value.With("Run/Planted.cs", """
            using VantrelRally.Engine;
            namespace VantrelRally;
            internal static class Planted
            {
                internal static void Open(GameObject go)
                {
                    go.AddComponent<UiScreen>().screenName = "Planted";
                    ScreenHistory.Record("Planted");
                }
            }
            """);
        Assert.Equal(new[]
        {
            "src/Game/Run/Planted.cs:7 adds a UiScreen",
            "src/Game/Run/Planted.cs:7 sets UiScreen.screenName",
            "src/Game/Run/Planted.cs:8 records a screen itself",
        }, scan.ScreensMadeElsewhere("Run/Planted.cs"));
    }

    [Fact]
    public void EveryDialogOpensByItsNameOnTopOfTheInputAndIsRecordedOnceAndEveryDialogTypeIsOne()
    {
        GameContent.RegisterAll();
        var roots = new HashSet<Type>();
        var opened = new List<string>();
        var all = Dialogs.definitions.Where(d => !d.path.StartsWith("test/", StringComparison.Ordinal)).ToList();
        // Grouping by scene loads each scene once; the dialogs of a group then open one after
        // another in it.
        foreach (var group in all.GroupBy(SceneOf))
        {
            host.Load(group.Key);
            host.Step(2);
            foreach (var d in group)
            {
                // A placed dialog may stand open already (the first start's pages): closed, it opens again.
                if (d.kind == Dialogs.Kind.Placed) Dialogs.Open(d.path)?.SetActive(false);
                // Reset comes after the placed dialog was opened and closed above, so the history
                // holds only the opening under test and must equal exactly one name.
                ScreenHistory.Reset();
                var root = Dialogs.Open<object?>(d.path, ArgumentFor(d));
                Assert.True(root != null, d.path + " did not open");
                var screen = root!.GetComponent<UiScreen>();
                Assert.True(screen != null, d.path + " has no screen on its root");
                Assert.Equal(d.name, screen!.screenName);
                Assert.Same(root, InputFocus.topObject);
                Assert.Equal(new[] { d.name }, ScreenHistory.names);
                // Behaviour types on the root are gathered here for the stray check at the end; a
                // component on a child object would not count.
                foreach (var c in root.GetComponents<Behaviour>()) roots.Add(c.GetType());
                opened.Add(d.path);
                // Closed at once, before any of its frames: the next one opens over the scene alone.
                if (d.kind == Dialogs.Kind.Placed) root.SetActive(false);
                else Object.DestroyImmediate(root);
            }
        }
        Assert.Empty(Errors);
        // These two names prove that the sweep really reached known dialogs; with an empty list of
        // definitions the loop would pass without checking anything.
        Assert.Contains(SettingsDialog.SCREEN_NAME, opened);
        Assert.Contains(LanguageDialog.SCREEN_NAME, opened);

        // A dialog type that no definition carries on its root was made some other way.
        var strays = typeof(GD).Assembly.GetTypes()
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && t.GetMethod(GM.BACK_CALL_MESSAGE_NAME, BindingFlags.Instance | BindingFlags.Public) != null)
            .Where(t => !NotDialogs.Contains(t) && !roots.Contains(t))
            .Select(t => t.Name).ToList();
        // A stray has a public back-key method, is not listed in NotDialogs and was seen on no
        // opened root. A new back-key catcher that is no dialog belongs in NotDialogs; a new
        // dialog needs a definition.
        Assert.True(strays.Count == 0, "dialog types on no registered dialog's root: " + string.Join(", ", strays) + " (opened " + string.Join(", ", opened) + ")");
    }

    [Fact]
    public void ADialogsTemplateClonedByHandStillCountsButSaysItWasOpenedOutsideTheMechanism()
    {
        GameContent.RegisterAll();
        host.Load(GarageScene.Name);
        host.Step(2);
        // Cloning the template skips Dialogs.Open, yet the screen is still recorded, so the
        // history stays complete while the error names the culprit.
        Object.Instantiate(Templates.Get(ConfirmDialog.PATH)!);
        Assert.Contains(ConfirmDialog.NAME, ScreenHistory.names);
        Assert.Contains(Errors, e => e.Contains("\"ConfirmDialog\" opened outside Dialogs.Open"));
    }

    [Fact]
    public void ADialogBuiltOutsideItsDefinitionIsRefused()
    {
        // No definition is being built at this point, so both Root and DialogKit.Dialog must throw
        // rather than return a half-registered dialog.
        var e = Assert.Throws<InvalidOperationException>(() => Dialogs.Root(new GameObject("Loose")));
        Assert.Contains("\"Loose\" is made a dialog outside its definition", e.Message);
        Assert.Throws<InvalidOperationException>(() => DialogKit.Dialog(10));
    }

    [Fact]
    public void AWonRunsReviveOfferPassesOnUnrecorded()
    {
        GameContent.RegisterAll();
        host.Load(GarageScene.Name);
        host.Step(2);
        ScreenHistory.Reset();
        // The flag has to be set before the offer opens. While it is true the offer takes the
        // input but leaves no name in the history; with it false, the same path records
        // ReviveDialog.NAME.
        GD.isGameWinEnd = true;
        var offer = Dialogs.Open(RunOutcomeContent.ReviveDialogPath)!;
        Assert.Same(offer, InputFocus.topObject);
        Assert.Empty(ScreenHistory.names);
        // Destroyed immediately, so the first offer is gone before the second one opens.
        Object.DestroyImmediate(offer);
        GD.isGameWinEnd = false;
        Dialogs.Open(RunOutcomeContent.ReviveDialogPath);
        Assert.Equal(new[] { ReviveDialog.NAME }, ScreenHistory.names);
    }

    /// <summary>
    /// Dialogs not named here open in the garage, so a definition tied to another scene needs its
    /// own arm.
    /// </summary>
    private static string SceneOf(Dialogs.Definition d) => d.path switch
    {
        HowtoPlayCanvas.SCREEN_NAME => TitleScene.Name,
        CourseEditor.HELP_DIALOG or CourseEditor.NEW_DIALOG or CourseEditor.OPEN_DIALOG or CourseEditor.NAME_DIALOG => CourseEditor.SceneName,
        _ => GarageScene.Name,
    };

    private object? ArgumentFor(Dialogs.Definition d)
    {
        // The editor's dialogs work on the CourseEditor of the loaded scene, so this must run
        // after host.Load; before it, FindRoot would have no canvas to find. The name dialog also
        // takes the purpose, here "rename".
        if (SceneOf(d) == CourseEditor.SceneName)
        {
            var editor = SceneManager.FindRoot("EditorCanvas")!.GetComponentInChildren<CourseEditor>()!;
            return d.path == CourseEditor.NAME_DIALOG ? (editor, "rename") : editor;
        }
        // The busy screen takes a directory and a parent transform; the remaining dialogs open
        // with null.
        return d.path == BusyScreen.DialogName ? (dataDir.FullName, new GameObject("BusyScene").transform) : null;
    }
}
