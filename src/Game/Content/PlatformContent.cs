using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// Platform wiring: the bridge comes with whichever scene loads first, so every scene can be the
/// first one (--scene) and there is still exactly one bridge per process.
/// </summary>
public static class PlatformContent
{
    private static bool _hooked;

    public static void Register()
    {
        if (_hooked) return;
        _hooked = true;
        SceneManager.sceneLoaded += static _ =>
        {
            if (!VantrelGame.instance.IsAlive()) VantrelGame.CreateBridgeObject();
        };
    }
}
