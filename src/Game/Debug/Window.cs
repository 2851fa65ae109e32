/*
 * Numbers a window's title from a shared counter when it starts.
 */
using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>A numbered debug window that can close itself.</summary>
public sealed class Window : Behaviour
{
    public static int wId;
    public Text? title;

    protected internal override void Start()
    {
        // Closing gives no number back: after windows 1 and 2, the next is 3.
        wId++;
        if (title != null) title.localize = false;
        if (title != null) title.text = "Window[" + wId.ToString(CultureInfo.InvariantCulture) + "]";
    }

    public void CloseWindow() => Destroy(gameObject);
}
