namespace VantrelRally;

/// <summary>Draws the local SDK's overlays; called on the frame loop once per frame.</summary>
public interface ILocalSdkPresenter : IDisposable
{
    void Sync();
}
