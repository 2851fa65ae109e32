using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Asks the SDK to load its ads when the screen that carries it starts.</summary>
public sealed class AdLoaderCall : Behaviour
{
    protected internal override void Start() => APIU.LoadAd();
}
