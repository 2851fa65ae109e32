using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The icon ad belongs to the screen that showed it: it is drawn only while that screen is on top
/// (a dialog over it, the settings' dim layer included, hides it), and it goes when that screen goes,
/// so it never follows the player into the next scene. Every show and hide of the icon comes here.
/// </summary>
public static class AdIcon
{
    private static GameObject? _owner;
    private static int _ownerScene;
    private static bool _wanted, _shown;
    private static string _pos = "";
    private static int _left, _top;
    private static int _sceneLoads;
    private static bool _hooked;

    // Cleared with the game data (tests start fresh).
    static AdIcon() => GD.stateReset += ResetState;

    /// <summary>The icon at the left edge for <paramref name="caller"/>'s screen (null: the current scene's).</summary>
    public static void ShowInLeft(Component? caller, string pos, int left, int top)
    {
        Hook();
        _owner = caller != null ? caller.gameObject : null;
        _ownerScene = _sceneLoads;
        _pos = pos;
        _left = left;
        _top = top;
        _wanted = true;
        _shown = false;
        Tick();
    }

    public static void Hide()
    {
        _wanted = false;
        _owner = null;
        if (_shown) _shown = false;
        APIU.HideIconAdView();
    }

    /// <summary>Whether the icon is drawn now for its owner.</summary>
    public static bool shownForOwner => _wanted && _shown;

    /// <summary>Once a frame: shows or hides the icon as its owner comes on top, is covered, or goes.</summary>
    public static void Tick()
    {
        if (!_wanted) return;
        bool alive = _ownerScene == _sceneLoads && (_owner == null || _owner.IsAlive());
        if (!alive)
        {
            Hide();
            return;
        }
        bool onTop = _owner != null ? _owner.activeInHierarchy && InputFocus.IsTop(_owner) : InputFocus.sceneOnTop;
        if (onTop == _shown) return;
        _shown = onTop;
        if (onTop) APIU.ShowIconAdViewInLeft(_pos, _left, _top);
        else APIU.HideIconAdView();
    }

    private static void Hook()
    {
        if (_hooked) return;
        _hooked = true;
        SceneManager.sceneLoaded += static _ => _sceneLoads++;
    }

    /// <summary>Back to a fresh process (tests).</summary>
    internal static void ResetState()
    {
        _wanted = _shown = false;
        _owner = null;
    }
}
