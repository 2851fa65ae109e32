namespace VantrelRally.Engine;

public static class SceneManager
{
    internal static Scene active = new("Empty");
    internal static Scene persistent = new("DontDestroyOnLoad");
    internal static readonly Scene templates = new("Templates", live: false);
    private static string? _pending;
    private static bool _settleDue;
    internal static int buildingTemplate;

    /// <summary>Raised after a scene's builder ran and its objects woke up.</summary>
    public static event Action<Scene>? sceneLoaded;

    /// <summary>Raised after the settle step of a scene whose set-up was reported finished.</summary>
    public static event Action<Scene>? sceneSettled;

    /// <summary>
    /// Content reports that the active scene's set-up is in place (a run: car, background and the
    /// land's first fill). At the end of the frame the scene manager settles it, once.
    /// </summary>
    public static void SetUpFinished() => _settleDue = true;

    /// <summary>The scene manager's end of frame: the settle step of a scene whose set-up finished.</summary>
    internal static void EndFrame()
    {
        if (!_settleDue) return;
        _settleDue = false;
        Settle();
        try { sceneSettled?.Invoke(active); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// What a scene's set-up built lives as long as the scene: promote it to the old generation now,
    /// rather than in collections during play, which would copy megabytes in one frame of driving.
    /// Two young collections take it there (each moves survivors up one) without walking the settled
    /// old one. The physics engine is warmed up here too (once a process), so the first bridge or trap
    /// of a run does not compile contact code mid-drive.
    /// </summary>
    private static void Settle()
    {
        Physics2D.WarmUp();
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true);
    }

    public static Scene GetActiveScene() => active;

    internal static Scene SceneForNewObjects => buildingTemplate > 0 ? templates : active;

    /// <summary>Schedules the change; it happens at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!SceneCatalog.Contains(name))
        {
            Log.Error($"Scene '{name}' is not registered");
            return;
        }
        _pending = name;
    }

    public static string? pendingScene => _pending;

    /// <summary>The loaded scenes: the active one, then the persistent one.</summary>
    public static IEnumerable<Scene> LoadedScenes()
    {
        yield return active;
        yield return persistent;
    }

    /// <summary>Roots of the active scene then the persistent scene, without allocating an iterator.</summary>
    public static void GetLoadedRoots(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(active.roots);
        results.AddRange(persistent.roots);
    }

    /// <summary>Finds a root object by name in the loaded scenes (singleton look-up).</summary>
    public static GameObject? FindRoot(string name)
    {
        foreach (var r in active.roots) if (!r.destroyed && r.name == name) return r;
        foreach (var r in persistent.roots) if (!r.destroyed && r.name == name) return r;
        return null;
    }

    internal static void MoveToPersistent(GameObject root)
    {
        if (root.sceneRef == persistent || root.transform.parent != null) return;
        root.sceneRef?.RemoveRoot(root);
        root.sceneRef = persistent;
        persistent.AddRoot(root);
    }

    internal static bool ApplyPendingChange()
    {
        if (_pending == null) return false;
        var name = _pending;
        _pending = null;
        LoadNow(name);
        return true;
    }

    /// <summary>Destroys the active scene's objects and builds the named scene in their place.</summary>
    internal static void LoadNow(string name)
    {
        var builder = SceneCatalog.Get(name) ?? throw new InvalidOperationException($"Scene '{name}' is not registered");
        var old = active;
        foreach (var root in old.roots.ToArray())
            Object.DestroyImmediate(root);
        old.isLoaded = false;
        _settleDue = false;
        ComponentFailures.Reset();   // the failed components went with the old scene

        active = new Scene(name) { isLoaded = true };
        ScreenHistory.Record(name);
        Time.timeScale = 1f;
        EngineLoop.BeginWakeBatch();
        // A faulty builder leaves what it built so far; the error is logged and the game goes on.
        try { builder(); }
        catch (Exception e) { Log.Error($"Scene '{name}' failed to build: {e}"); }
        finally { EngineLoop.EndWakeBatch(); }
        try { sceneLoaded?.Invoke(active); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Drops every object of every scene: a fresh engine for tests and hosts.</summary>
    internal static void ResetAll()
    {
        foreach (var root in active.roots.ToArray()) Object.DestroyImmediate(root);
        foreach (var root in persistent.roots.ToArray()) Object.DestroyImmediate(root);
        active = new Scene("Empty") { isLoaded = true };
        persistent = new Scene("DontDestroyOnLoad") { isLoaded = true };
        _pending = null;
        _settleDue = false;
        ScreenHistory.Reset();
    }
}
