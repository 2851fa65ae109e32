/*
 * Mix adds the clip and one-shots of each playing source into a cleared stereo buffer, then the
 * fading tails, and last applies the master volume and the limiter to the sum. Sources carry their
 * own positions and the pitch and gain reached at the end of the previous buffer, which is where
 * the next ramp starts. Tails are copies held by the mixer itself, so a cut sound can fade out
 * after its source has stopped or moved on.
 */
namespace VantrelRally.Engine;

/// <summary>
/// Software mixer: every sounding voice resampled (linear interpolation) into one stereo float
/// buffer. Pitch and gain ramp linearly across each buffer so a pitch that jumps between frames
/// (the engine hum) glides instead of clicking; a voice that is cut fades out over a few ms.
/// </summary>
internal sealed class AudioMixer
{
    /// <summary>
    /// About 5.3 ms at an output rate of 48000 Hz.
    /// </summary>
    public const int FadeFrames = 256;
    private const int MaxTails = 32;

    /// <summary>
    /// Everything needed to finish a sound without its source. The step is in clip frames per
    /// output frame, and remaining counts down from FadeFrames across buffers.
    /// </summary>
    private struct Tail
    {
        public AudioClip clip;
        public double position;
        public double step;
        public float gain;
        public bool loop;
        public int remaining;
    }

    /// <summary>
    /// The first _tailCount slots are in use and the rest are default, which keeps no clip alive.
    /// </summary>
    private readonly Tail[] _tails = new Tail[MaxTails];
    private int _tailCount;

    public int outputRate { get; }
    public float masterVolume = 1f;

    public AudioMixer(int outputRate) => this.outputRate = outputRate;

    public int tailCount => _tailCount;

    public void Clear() { Array.Clear(_tails); _tailCount = 0; }

    /// <summary>Keeps a cut voice sounding briefly while it fades to silence.</summary>
    public void AddTail(AudioClip clip, double position, float pitch, float gain, bool loop)
    {
        // An empty clip must not get in, because MixTails reads a sample without checking for one.
        if (gain <= 0f || clip.samples == 0) return;
        if (_tailCount == MaxTails) return;   // a flood of cuts: dropping a fade only risks a click
        // A 24000 Hz clip at pitch 1 on a 48000 Hz output gets step 0.5, so each clip frame is
        // heard twice.
        _tails[_tailCount++] = new Tail
        {
            clip = clip, position = position, step = pitch * (double)clip.frequency / outputRate,
            gain = gain, loop = loop, remaining = FadeFrames,
        };
    }

    /// <summary>Mixes <paramref name="frames"/> stereo frames into <paramref name="output"/> and moves the sources on.</summary>
    public void Mix(Span<float> output, int frames, List<AudioSource> sources)
    {
        // The buffer must hold at least frames * 2 floats, or the slice throws. It is cleared
        // because voices add to what is there.
        var outSpan = output[..(frames * 2)];
        outSpan.Clear();
        for (int s = 0; s < sources.Count; s++)
        {
            var src = sources[s];
            if (!src.isPlaying) continue;
            float p0 = src.mixPitch, p1 = src.pitch;
            float g0 = src.mixGain, g1 = src.TargetGain();
            if (src.playing && !src.paused && src.clip != null)
                MixVoice(outSpan, frames, src.clip, src.position, src.loop, p0, p1, g0, g1);
            // One-shots share the pitch and gain ramp of their source, scaled by their own volume,
            // and do not loop.
            for (int i = 0; i < src.oneShotCount; i++)
            {
                ref var v = ref src.oneShots[i];
                MixVoice(outSpan, frames, v.clip, v.position, false, p0, p1, g0 * v.volumeScale, g1 * v.volumeScale);
            }
            // MixVoice works on a copy of the position, so the source moves on here, after its
            // voices are mixed and with the same ramp. Storing p1 and g1 makes the next buffer
            // start where this one ended.
            src.Advance(frames, outputRate, p0, p1);
            src.mixPitch = p1;
            src.mixGain = g1;
        }
        MixTails(outSpan, frames);
        float master = masterVolume;
        for (int i = 0; i < outSpan.Length; i++) outSpan[i] = SoftLimit(outSpan[i] * master);
    }

    private void MixVoice(Span<float> output, int frames, AudioClip clip, double position, bool loop,
        float p0, float p1, float g0, float g1)
    {
        int n = clip.samples;
        if (n == 0) return;
        var data = clip.data;
        int ch = clip.channels;
        double rate = (double)clip.frequency / outputRate;
        double pos = position;
        double invFrames = 1.0 / frames;
        for (int i = 0; i < frames; i++)
        {
            // Sampling the ramp at the middle of each frame makes its average exactly (p0 + p1) /
            // 2: four frames use 0.125, 0.375, 0.625 and 0.875.
            double t = (i + 0.5) * invFrames;
            if (pos >= n)
            {
                if (!loop) break;
                // Modulo rather than one subtraction, as a high pitch can step past a short clip
                // more than once.
                pos %= n;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            bool past = i1 >= n;
            // Past the last frame a loop blends into frame 0. Otherwise the index stays in range
            // and the blend goes toward zero, so the clip ends without a jump.
            if (past) i1 = loop ? 0 : i0;
            float gain = (float)(g0 + (g1 - g0) * t);
            float l, r;
            if (ch == 1)
            {
                float a = data[i0], b = past && !loop ? 0f : data[i1];
                l = r = a + (b - a) * frac;
            }
            else
            {
                float al = data[i0 * 2], ar = data[i0 * 2 + 1];
                float bl = past && !loop ? 0f : data[i1 * 2], br = past && !loop ? 0f : data[i1 * 2 + 1];
                l = al + (bl - al) * frac;
                r = ar + (br - ar) * frac;
            }
            output[i * 2] += l * gain;
            output[i * 2 + 1] += r * gain;
            pos += (p0 + (p1 - p0) * t) * rate;
        }
    }

    private void MixTails(Span<float> output, int frames)
    {
        // Runs backwards because removal moves the last tail into slot k, and that one has already
        // been mixed.
        for (int k = _tailCount - 1; k >= 0; k--)
        {
            ref var tl = ref _tails[k];
            var data = tl.clip.data;
            int n = tl.clip.samples, ch = tl.clip.channels;
            int count = Math.Min(frames, tl.remaining);
            for (int i = 0; i < count; i++)
            {
                if (tl.position >= n)
                {
                    if (!tl.loop) { tl.remaining = 0; break; }
                    tl.position %= n;
                }
                int i0 = (int)tl.position;
                // Falls in a straight line over all buffers: after a 100-frame buffer, 156 remain
                // and the next starts at 156/256 of the gain.
                float g = tl.gain * (tl.remaining - i) / FadeFrames;
                // For mono both indices are the same sample; for stereo they are left and right.
                // Tails take the nearest earlier frame without interpolation.
                float l = data[i0 * ch], r = data[i0 * ch + ch - 1];
                output[i * 2] += l * g;
                output[i * 2 + 1] += r * g;
                tl.position += tl.step;
            }
            tl.remaining -= count;
            // A clip that ran out has remaining set to 0 before count is subtracted, so the value
            // can be negative here.
            if (tl.remaining <= 0)
            {
                _tails[k] = _tails[_tailCount - 1];
                _tails[--_tailCount] = default;
            }
        }
    }

    /// <summary>Untouched below 0.8; above, bends smoothly toward 0.999 so a pile-up of effects never wraps.</summary>
    internal static float SoftLimit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        // Meets the straight part at 0.8 with a slope of 0.995, so the bend is hardly audible. An
        // input of 1.0 gives about 0.952.
        float y = 0.8f + 0.199f * MathF.Tanh((a - 0.8f) / 0.2f);
        return x < 0 ? -y : y;
    }
}
