namespace VantrelRally.Engine;

/// <summary>
/// Decoded PCM in memory: interleaved float samples in [-1, 1]. Clips are immutable once made, so
/// any number of sources can play one at once.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    public string name { get; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    public int channels { get; }
    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int samples { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float length => (float)samples / frequency;
    /// <summary>The recipe asked for looping (music, the engine hum); sources still decide for themselves.</summary>
    public bool loopHint { get; }

    internal float[] data => _data;

    private AudioClip(string name, float[] interleaved, int channels, int frequency, bool loopHint)
    {
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 or 2 channels");
        if (frequency < 1000 || frequency > 192_000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "sample rate out of range");
        if (interleaved.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(interleaved));
        this.name = name ?? "";
        _data = interleaved;
        this.channels = channels;
        this.frequency = frequency;
        samples = interleaved.Length / channels;
        this.loopHint = loopHint;
    }

    /// <summary>A clip over float samples (copied), interleaved when stereo.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency, bool loopHint = false)
        => new(name, interleaved.ToArray(), channels, frequency, loopHint);

    /// <summary>A clip over signed 16-bit samples, interleaved when stereo.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<short> interleaved, int channels, int frequency, bool loopHint = false)
    {
        var f = new float[interleaved.Length];
        for (int i = 0; i < f.Length; i++) f[i] = interleaved[i] / 32768f;
        return new(name, f, channels, frequency, loopHint);
    }

    /// <summary>Takes ownership of <paramref name="interleaved"/> without copying (synthesiser output).</summary>
    internal static AudioClip Wrap(string name, float[] interleaved, int channels, int frequency, bool loopHint)
        => new(name, interleaved, channels, frequency, loopHint);

    /// <summary>Copies samples starting at frame <paramref name="offsetFrames"/> into <paramref name="destination"/>.</summary>
    public int GetData(Span<float> destination, int offsetFrames)
    {
        if (offsetFrames < 0 || offsetFrames > samples) throw new ArgumentOutOfRangeException(nameof(offsetFrames));
        int start = offsetFrames * channels;
        int n = Math.Min(destination.Length, _data.Length - start);
        _data.AsSpan(start, n).CopyTo(destination);
        return n;
    }

    /// <summary>Largest absolute sample value.</summary>
    public float Peak()
    {
        float p = 0;
        foreach (var s in _data) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    public override string ToString() => $"{name} ({length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s, {channels} ch, {frequency} Hz)";
}
