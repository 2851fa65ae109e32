namespace VantrelRally;

/// <summary>
/// The one place that registers the game's scenes, templates and resource loaders with the engine.
/// Each subsystem adds its own Register call here; the entry point and game tests call RegisterAll.
/// </summary>
public static class GameContent
{
    public static void RegisterAll()
    {
        LanguageContent.Register();
        PlatformContent.Register();
        ServicesContent.Register();
        SmokeScene.Register();
        Pickups.Register();
        RunScene.Register();
        RunOutcomeContent.Register();
        Cars.Register();
        StageContent.Register();
        TitleScene.Register();
        GarageScene.Register();
        EditorScene.Register();
        StoreContent.Register();
        BusyScreen.Register();
        // Subsystem registrations go above this line.

        // Last, so a real scene of the same name registered above wins.
        PlaceholderScenes.Register();
    }
}
