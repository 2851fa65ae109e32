using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// What a second start on a data directory that another game holds shows in its window: a plain
/// message and an OK button, then exit. Nothing here reads or writes the data directory (no store,
/// no log file, no platform stand-in), so the running game's progress stays as it is.
/// </summary>
public static class BusyScreen
{
    public const string SceneName = "DataDirBusy";
    public const string Title = "Already running";
    public const string DialogName = "BusyDialog";
    /// <summary>The window closes by itself after this long, should nobody answer it.</summary>
    public const float CloseAfterSeconds = BusyScreenKeys.CloseAfterSeconds;

    public const string MessageFormat =
        "Vantrel Rally is already running on this data directory:\n{0}\n\nClose the other game first, or start with --data-dir to use another one.\nNothing was changed.";

    public static string Message(string dataDir) => string.Format(System.Globalization.CultureInfo.InvariantCulture, MessageFormat, dataDir);

    /// <summary>Shows the message in a window until OK, Enter, Escape or closing it; the process then exits 1 whatever the answer.</summary>
    public static void Show(HostOptions options, string dataDir)
    {
        try
        {
            DialogKit.Configure();
            Register();
            // The other game holds the store, so the choice kept there cannot be read: the flag or the system's.
            Languages.Choose(options.lang, useStore: false);
            if (!SceneCatalog.Contains(SceneName)) SceneCatalog.Register(SceneName, () => Build(dataDir));
            var o = new HostOptions
            {
                scene = SceneName, sceneGiven = true, scriptPath = options.scriptPath, screenshotPath = options.screenshotPath,
                seconds = options.seconds, frames = options.frames, fullscreen = options.fullscreen,
                windowTitle = options.windowTitle, windowIconFile = options.windowIconFile,
            };
            EngineLoop.Reset();
            Application.ResetQuit();
            WindowHost.Run(o, new HostSession(o));
        }
        catch (Exception e)
        {
            // The console has said it already; a window that cannot be shown changes nothing.
            Console.Error.WriteLine($"(the message could not be shown in a window: {e.Message})");
        }
    }

    /// <summary>The message's dialog, built for the data directory it names and the scene it stands in.</summary>
    public static void Register() => Dialogs.Built<(string dataDir, Transform scene)>(DialogName, static a => BuildDialog(a.dataDir, a.scene));

    public static GameObject Build(string dataDir)
    {
        var root = new GameObject(SceneName);
        var cam = SceneKit.MainCamera(0f, 5f, SceneKit.DaySky);
        cam.transform.SetParent(root.transform, false);
        Dialogs.Open(DialogName, (dataDir, root.transform));
        return root;
    }

    private static GameObject BuildDialog(string dataDir, Transform scene)
    {
        var (dialog, page) = DialogKit.Dialog(10, dim: 0.35f);
        dialog.transform.SetParent(scene, false);
        var box = DialogKit.PanelBox(page, "Panel", new Vector2(0, 10), new Vector2(900, 440), Title);
        var text = DialogKit.Caption(box.transform, "Message", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(820, 260), "", 28);
        text.SetFormat(MessageFormat, dataDir);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        var ok = DialogKit.Button(box.transform, "BtnOk", new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(240, 96), DialogKit.Green, "OK", null, null, null);
        var keys = scene.gameObject.AddComponent<BusyScreenKeys>();
        ok.GetComponent<Button>()!.onClick.AddListener(keys.Close);
        return dialog;
    }
}
