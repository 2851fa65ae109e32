using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>A test's own dialog, made the one way the game makes them: a definition built at its open (and forgotten after).</summary>
internal static class TestDialog
{
    internal static GameObject Open(string name, Action<GameObject>? fill = null)
    {
        var path = "test/" + name;
        Dialogs.Built(path, () =>
        {
            var go = new GameObject(name);
            fill?.Invoke(go);
            return go;
        });
        try { return Dialogs.Open(path)!; }
        finally { Dialogs.Unregister(path); }
    }
}
