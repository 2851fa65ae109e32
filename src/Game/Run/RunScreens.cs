using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Where the end-of-run and pause dialogs lead: the scene change, or a clear message for a scene the game does not have yet.</summary>
public static class RunScreens
{
    public const string GARAGE = "Garage";
    public const string TITLE = "Title";
    /// <summary>The run's own scene.</summary>
    public const string RUN = "Main";

    /// <summary>Changes to <paramref name="scene"/> through the fade; false (with a message) when no such scene is registered.</summary>
    public static bool Go(string scene)
    {
        if (!SceneCatalog.Contains(scene))
        {
            Log.Warning("No scene \"" + scene + "\" in this build: staying here");
            U.ShowMsg(Localization.Format("\"{0}\" is not in this build yet", scene));
            return false;
        }
        U.TransSceneTo(scene);
        return true;
    }
}
