/*
 * Groups the tracks of one named animation; AddTrack returns the new track so that keys can be
 * chained onto it.
 */
namespace VantrelRally.Engine;

/// <summary>A named animation: tracks played together, once or looping.</summary>
[Serializable]
public sealed class AnimationState
{
    public string name = "";
    public bool loop;
    public List<AnimationTrack> tracks = new();

    public AnimationState() { }
    public AnimationState(string name, bool loop) { this.name = name; this.loop = loop; }

    public AnimationTrack AddTrack(AnimationProperty property, string path = "")
    {
        var t = new AnimationTrack(property, path);
        tracks.Add(t);
        return t;
    }

    /// <summary>
    /// Recomputed on each read: tracks ending at 1 and 2.5 s give 2.5, and no tracks give 0.
    /// </summary>
    public float length
    {
        get
        {
            float l = 0;
            for (int i = 0; i < tracks.Count; i++) l = MathF.Max(l, tracks[i].length);
            return l;
        }
    }
}
