using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>The back key on a local SDK card: the same as its close button.</summary>
public sealed class LocalSdkBackKey : Behaviour
{
    [NonSerialized] public LocalSdk? sdk;

    public void OnBackCallCatch() => sdk?.Press(LocalSdk.Button.Close);
}
