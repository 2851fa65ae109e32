namespace VantrelRally.Engine;

/// <summary>Renders one note of a patch, adding it into a buffer. Pure and deterministic for a given seed.</summary>
internal static class SynthVoice
{
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Adds a note of <paramref name="frequency"/> Hz held for <paramref name="gate"/> seconds (then
    /// released) into <paramref name="buffer"/> from sample <paramref name="start"/>. With
    /// <paramref name="steady"/> the envelope is ignored (a loop body) and <paramref name="frames"/>
    /// samples are written; otherwise gate + release. Samples past the buffer's end are dropped.
    /// </summary>
    public static void Render(SynthPatch p, float frequency, float gate, float velocity, float[] buffer, int start,
        int sampleRate, uint seed, bool steady = false, int frames = -1)
    {
        float sr = sampleRate;
        if (frames < 0) frames = (int)MathF.Ceiling((gate + p.release) * sr);
        // A percussive patch is silent once its decay is over: stop there rather than render zeros.
        if (!steady && p.sustain == 0 && p.attack + p.decay < gate)
            frames = Math.Min(frames, (int)MathF.Ceiling((p.attack + p.decay) * sr) + 1);
        int end = Math.Min(buffer.Length, start + frames);
        if (start >= end) return;

        uint rng = seed == 0 ? 0x9E3779B9u : seed;
        double phase = 0, phase2 = 0;
        float detuneRatio = p.detune > 0 ? MathF.Pow(2f, p.detune / 1200f) : 1f;
        float sweepTime = p.sweepTime > 0 ? p.sweepTime : Math.Max(gate, 0.001f);
        bool pitchMoves = p.sweep != 0 || p.arp != null || p.vibratoDepth > 0;
        float baseInc = frequency / sr;
        float inc = MathF.Min(0.49f, baseInc);

        // Filter state (topology-preserving state-variable low-pass; one-pole high-pass).
        bool lp = p.lowpass > 0;
        bool lpMoves = lp && (p.filterEnv > 0 || (p.lowpassEnd >= 0 && p.lowpassEnd != p.lowpass));
        float ic1 = 0, ic2 = 0, a1 = 0, a2 = 0, a3 = 0, k = 1f / p.resonance;
        if (lp) Coeffs(p.lowpass, sr, k, out a1, out a2, out a3);
        float hpA = p.highpass > 0 ? 1f / (1f + TwoPi * p.highpass / sr) : 0f;
        float hpPrevX = 0, hpPrevY = 0;
        float driveIn = 1f + p.drive, driveNorm = p.drive > 0 ? 1f / SoftClip(driveIn) : 1f;
        float total = frames / sr;
        float level = 0f;
        float releaseFrom = -1f;

        for (int n = start, i = 0; n < end; n++, i++)
        {
            float t = i / sr;

            float env;
            if (steady) env = 1f;
            else
            {
                env = Envelope(p, t, gate, ref releaseFrom);
                level = env;
            }

            // Pitch is a control signal: every 8 samples is smooth enough and much cheaper.
            if (pitchMoves && (i & 7) == 0)
            {
                float semi = 0f;
                if (p.sweep != 0) semi += p.sweep * MathF.Max(0f, 1f - t / sweepTime);
                if (p.arp != null) semi += p.arp[Math.Min((int)(t / p.arpStep), p.arp.Length - 1)];
                if (p.vibratoDepth > 0) semi += p.vibratoDepth * Sin01(p.vibratoRate * t);
                inc = MathF.Min(0.49f, baseInc * MathF.Exp(semi * 0.05776227f));   // ln 2 / 12
            }

            float x = Osc(p, phase, inc, ref rng);
            if (p.detune > 0) x = 0.5f * (x + Osc(p, phase2, inc * detuneRatio, ref rng));
            if (p.noise > 0) x += (NextNoise(ref rng) - x) * p.noise;

            if (lpMoves && (i & 31) == 0)
            {
                float cut = p.lowpass;
                if (p.lowpassEnd >= 0) cut += (p.lowpassEnd - p.lowpass) * Math.Min(1f, t / total);
                if (p.filterEnv > 0) cut *= 1f + p.filterEnv * level;
                Coeffs(cut, sr, k, out a1, out a2, out a3);
            }
            if (lp)
            {
                float v3 = x - ic2;
                float v1 = a1 * ic1 + a2 * v3;
                float v2 = ic2 + a2 * ic1 + a3 * v3;
                ic1 = 2f * v1 - ic1;
                ic2 = 2f * v2 - ic2;
                x = v2;
            }
            if (hpA > 0)
            {
                float y = hpA * (hpPrevY + x - hpPrevX);
                hpPrevX = x;
                hpPrevY = y;
                x = y;
            }
            if (p.drive > 0) x = SoftClip(x * driveIn) * driveNorm;

            float amp = env * p.volume * velocity;
            if (p.tremoloDepth > 0) amp *= 1f - p.tremoloDepth * 0.5f * (1f - Sin01(p.tremoloRate * t + 0.25f));
            buffer[n] += x * amp;

            phase += inc;
            if (phase >= 1) phase -= 1;
            phase2 += inc * detuneRatio;
            if (phase2 >= 1) phase2 -= 1;
        }
    }

    private static float Envelope(SynthPatch p, float t, float gate, ref float releaseFrom)
    {
        if (t < gate)
        {
            if (t < p.attack) return t / p.attack;
            float d = t - p.attack;
            if (d < p.decay) return 1f - (1f - p.sustain) * (d / p.decay);
            return p.sustain;
        }
        if (releaseFrom < 0) releaseFrom = LevelAt(p, gate);
        if (p.release <= 0) return 0f;
        float r = 1f - (t - gate) / p.release;
        return r <= 0 ? 0f : releaseFrom * r * r;
    }

    private static float LevelAt(SynthPatch p, float gate)
    {
        if (gate < p.attack) return p.attack > 0 ? gate / p.attack : 1f;
        float d = gate - p.attack;
        return d < p.decay ? 1f - (1f - p.sustain) * (d / p.decay) : p.sustain;
    }

    private static void Coeffs(float cutoff, float sr, float k, out float a1, out float a2, out float a3)
    {
        float fc = Math.Clamp(cutoff, 10f, sr * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / sr);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    private static float Osc(SynthPatch p, double phaseD, float inc, ref uint rng)
    {
        float ph = (float)phaseD;
        switch (p.wave)
        {
            case SynthWave.Sine: return Sin01(ph);
            case SynthWave.Triangle: return 4f * MathF.Abs(ph - 0.5f) - 1f;
            case SynthWave.Saw: return 2f * ph - 1f - PolyBlep(ph, inc);
            case SynthWave.Square:
                {
                    float v = ph < p.duty ? 1f : -1f;
                    v += PolyBlep(ph, inc);
                    float q = ph - p.duty;
                    if (q < 0) q += 1f;
                    v -= PolyBlep(q, inc);
                    // Remove the DC a narrow pulse carries so loops and mixes stay centred.
                    return v - (2f * p.duty - 1f);
                }
            default: return NextNoise(ref rng);
        }
    }

    /// <summary>A tanh-shaped saturation (rational approximation), flat at ±1 beyond ±3.</summary>
    private static float SoftClip(float x)
    {
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>sin(2π·x) by an odd polynomial after folding into a quarter turn (error below 1e-5).</summary>
    internal static float Sin01(float x)
    {
        x -= MathF.Floor(x);
        // Fold into [-0.25, 0.25] turns, where the series converges fast.
        float t = x < 0.5f ? x : x - 1f;
        if (t > 0.25f) t = 0.5f - t;
        else if (t < -0.25f) t = -0.5f - t;
        float y = TwoPi * t, y2 = y * y;
        return y * (1f + y2 * (-1f / 6f + y2 * (1f / 120f + y2 * (-1f / 5040f + y2 * (1f / 362880f)))));
    }

    // Band-limits the steps of saw and pulse so high notes do not alias into harsh whistles.
    private static float PolyBlep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    internal static float NextNoise(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (s >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>FNV-1a of a name, for per-sound noise seeds that do not change between runs.</summary>
    public static uint Hash(string s, uint salt = 0)
    {
        uint h = 2166136261u ^ salt;
        foreach (char c in s) { h ^= c; h *= 16777619u; }
        return h == 0 ? 1u : h;
    }
}
