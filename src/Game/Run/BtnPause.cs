using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Plain pause and resume of the game clock, for buttons bound in the scene.</summary>
public sealed class BtnPause : Behaviour
{
    public void BtnPauseCall() => Time.timeScale = 0f;
    public void BtnResumeCall() => Time.timeScale = 1f;
}
