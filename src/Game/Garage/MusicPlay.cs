using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Starts a screen's music on the sound manager's music channel.</summary>
public sealed class MusicPlay : Behaviour
{
    public AudioClip? music;
    /// <summary>A track by resource path, played once rendered (the screen does not wait for it); used over <see cref="music"/>.</summary>
    public string? musicPath;
    public bool isLoop = true;

    protected internal override void Start()
    {
        if (!string.IsNullOrEmpty(musicPath)) SM.PlayMusicWhenReady(musicPath, isLoop);
        else SM.PlayMusic(music, isLoop);
    }
}
