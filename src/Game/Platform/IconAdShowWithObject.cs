using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Shows the icon ad while its holder lives. Icons are not counted: the last call wins.</summary>
public sealed class IconAdShowWithObject : Behaviour
{
    public IconPos posType;

    public string GetPos() => AdPlacement.PosOf((int)posType);

    protected internal override void Start()
    {
        Log.Info("ShowIcon");
        AdIcon.ShowInLeft(this, GetPos(), 50, 0);
    }

    protected internal override void OnDestroy()
    {
        Log.Info("HideIcon");
        AdIcon.Hide();
    }
}
