using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// On a part of a screen (a tab's panel) that has its own default button: while the panel shows,
/// Enter is that button's, or nobody's while the button is hidden or greyed.
/// </summary>
public sealed class DefaultPanel : Behaviour
{
    public GameObject? button;

    internal static readonly List<DefaultPanel> Live = new();

    protected internal override void OnEnable() { Live.Remove(this); Live.Add(this); }
    protected internal override void OnDisable() => Live.Remove(this);
}
