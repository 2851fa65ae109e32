using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Starts a screen's music on the sound manager's music channel.</summary>
public sealed class MusicPlay : Behaviour
{
    public AudioClip? music;
    public bool isLoop = true;

    protected internal override void Start() => SM.PlayMusic(music, isLoop);
}
