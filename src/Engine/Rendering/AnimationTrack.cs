namespace VantrelRally.Engine;

public enum AnimationProperty { Position, Rotation, Scale, Alpha }

/// <summary>
/// Key frames of one property of one object (the player's own, or a child by path "a/b").
/// Position and scale use x and y of each value; rotation (degrees) and alpha use x. Linear between keys.
/// </summary>
[Serializable]
public sealed class AnimationTrack
{
    public string path = "";
    public AnimationProperty property;
    public float[] times = [];
    public Vector3[] values = [];

    public AnimationTrack() { }

    public AnimationTrack(AnimationProperty property, string path = "")
    {
        this.property = property;
        this.path = path ?? "";
    }

    /// <summary>Adds a key; keys must come in increasing time.</summary>
    public AnimationTrack Key(float time, float x, float y = 0, float z = 0)
    {
        if (times.Length > 0 && time < times[^1]) throw new ArgumentException($"key at {time.ToString(System.Globalization.CultureInfo.InvariantCulture)} s comes before the previous key");
        Array.Resize(ref times, times.Length + 1);
        Array.Resize(ref values, values.Length + 1);
        times[^1] = time;
        values[^1] = new Vector3(x, y, z);
        return this;
    }

    public float length => times.Length > 0 ? times[^1] : 0f;

    public Vector3 Evaluate(float t)
    {
        int n = times.Length;
        if (n == 0) return default;
        if (t <= times[0]) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        int i = 1;
        while (times[i] < t) i++;
        float t0 = times[i - 1], t1 = times[i];
        float k = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
        return Vector3.Lerp(values[i - 1], values[i], k);
    }
}
