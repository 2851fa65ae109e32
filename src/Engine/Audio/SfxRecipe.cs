using System.Globalization;

namespace VantrelRally.Engine;

/// <summary>
/// A sound effect recipe (.sfx): "key = value" lines, '#' comments, one or more layers, each a
/// <see cref="SynthPatch"/> started after its own delay and summed. Recipe-wide keys: loop, gain, rate.
/// A looping effect is rendered as a seamless cycle of exactly its duration.
/// </summary>
internal sealed class SfxRecipe
{
    public readonly List<SynthPatch> layers = new();
    public bool loop;
    public float gain = 1f;
    public int sampleRate = AudioSystem.OutputRate;
    public string name = "";

    public static SfxRecipe Parse(string text, string name)
    {
        var r = new SfxRecipe { name = name };
        SynthPatch? layer = null;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            int ln = lineNo;
            Exception Err(string m) => new FormatException($"{name} line {ln.ToString(CultureInfo.InvariantCulture)}: {m}");
            var line = StripComment(raw);
            if (line.Length == 0) continue;
            if (line.StartsWith('['))
            {
                if (!line.Equals("[layer]", StringComparison.OrdinalIgnoreCase)) throw Err($"unknown section '{line}' (only [layer])");
                layer = NewLayer(r, name);
                continue;
            }
            var (key, value) = KeyValue(line, Err);
            switch (key)
            {
                case "loop": r.loop = SynthPatch.Bool(value, Err, key); continue;
                case "gain": r.gain = SynthPatch.Num(value, 0f, 4f, Err, key); continue;
                case "rate": r.sampleRate = (int)SynthPatch.Num(value, 8000f, 96000f, Err, key); continue;
            }
            layer ??= NewLayer(r, name);
            if (!layer.Set(key, value, Err, effect: true)) throw Err($"unknown key '{key}'");
        }
        if (r.layers.Count == 0) throw new FormatException($"{name}: the recipe makes no sound (no settings)");
        foreach (var l in r.layers)
        {
            if (l.pitchEnd > 0)
            {
                l.sweep = 12f * MathF.Log2(l.pitch / l.pitchEnd);
                l.pitch = l.pitchEnd;
            }
            if (r.loop && (l.sweep != 0 || l.arp != null))
                throw new FormatException($"{name}: a looping sound cannot glide or arpeggiate (it must repeat exactly)");
            if (r.loop && l.duration <= 0)
                throw new FormatException($"{name}: a looping sound needs a duration");
        }
        return r;
    }

    private static SynthPatch NewLayer(SfxRecipe r, string name)
    {
        var p = new SynthPatch { seed = SynthVoice.Hash(name, (uint)r.layers.Count) };
        r.layers.Add(p);
        return p;
    }

    /// <summary>Drops a comment: '#' at the line start or after white space (so "F#4" stays a note).</summary>
    internal static string StripComment(string raw)
    {
        for (int i = 0; i < raw.Length; i++)
            if (raw[i] == '#' && (i == 0 || char.IsWhiteSpace(raw[i - 1]))) return raw[..i].Trim();
        return raw.Trim();
    }

    /// <summary>A "key = value" line: the key lower-cased, both trimmed; neither may be empty.</summary>
    internal static (string key, string value) KeyValue(string line, Func<string, Exception> error)
    {
        int eq = line.IndexOf('=');
        if (eq <= 0) throw error($"expected 'key = value', got '{line}'");
        var key = line[..eq].Trim().ToLowerInvariant();
        var value = line[(eq + 1)..].Trim();
        if (value.Length == 0) throw error($"'{key}' has no value");
        return (key, value);
    }

    /// <summary>The gate (held time) and total length of a layer, in seconds.</summary>
    private static (float gate, float total) Timing(SynthPatch l)
    {
        float gate = l.attack + l.decay + l.hold;
        float total = gate + l.release;
        if (l.duration > 0)
        {
            total = l.duration;
            gate = Math.Max(0f, Math.Min(gate, total - l.release));
            if (l.hold == 0 && l.attack + l.decay < total - l.release) gate = total - l.release;
        }
        return (gate, total);
    }

    /// <summary>The rendered clip's length in sample frames, without rendering it.</summary>
    public int frameCount
    {
        get
        {
            if (loop)
            {
                float length = 0;
                foreach (var l in layers) length = Math.Max(length, l.duration);
                return (int)MathF.Round(length * sampleRate);
            }
            float end = 0;
            foreach (var l in layers) end = Math.Max(end, l.delay + Timing(l).total);
            return (int)MathF.Ceiling(end * sampleRate);
        }
    }

    public float[] Render()
    {
        int sr = sampleRate;
        if (loop)
        {
            float length = 0;
            foreach (var l in layers) length = Math.Max(length, l.duration);
            int n = (int)MathF.Round(length * sr);
            int fade = Math.Min((int)(0.05f * sr), n / 10);
            var buf = new float[n + fade];
            foreach (var l in layers)
            {
                // Whole cycles per loop for every periodic part, so the loop repeats exactly.
                float loopSec = n / (float)sr;
                var p = Snapped(l, loopSec);
                SynthVoice.Render(p, p.pitch, loopSec + 1f, 1f, buf, 0, sr, l.seed, steady: true, frames: n + fade);
            }
            // Fold the overhang back over the start so noise and filter state also meet at the seam.
            var outp = new float[n];
            for (int i = 0; i < n; i++)
            {
                float v = buf[i];
                if (i < fade)
                {
                    float w = (float)i / fade;
                    v = buf[i] * w + buf[n + i] * (1f - w);
                }
                outp[i] = v * gain;
            }
            return outp;
        }
        else
        {
            float end = 0;
            foreach (var l in layers) end = Math.Max(end, l.delay + Timing(l).total);
            var buf = new float[(int)MathF.Ceiling(end * sr)];
            foreach (var l in layers)
            {
                var (gate, total) = Timing(l);
                SynthVoice.Render(l, l.pitch, gate, 1f, buf, (int)MathF.Round(l.delay * sr), sr, l.seed,
                    frames: (int)MathF.Ceiling(total * sr));
            }
            if (gain != 1f) for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
            return buf;
        }
    }

    private static SynthPatch Snapped(SynthPatch l, float loopSec)
    {
        var p = l.Copy();
        p.pitch = Snap(l.pitch, loopSec);
        if (p.detune > 0)
        {
            // Keep the second oscillator whole too: choose a detune that lands on a whole cycle count.
            float f2 = Snap(l.pitch * MathF.Pow(2f, l.detune / 1200f), loopSec);
            if (f2 <= p.pitch) f2 = p.pitch + 1f / loopSec;
            p.detune = 1200f * MathF.Log2(f2 / p.pitch);
        }
        if (p.vibratoRate > 0) p.vibratoRate = Math.Max(1f, MathF.Round(l.vibratoRate * loopSec)) / loopSec;
        if (p.tremoloRate > 0) p.tremoloRate = Math.Max(1f, MathF.Round(l.tremoloRate * loopSec)) / loopSec;
        if (p.lowpassEnd >= 0) p.lowpassEnd = -1f;
        return p;
    }

    internal static float Snap(float hz, float loopSec) => Math.Max(1f, MathF.Round(hz * loopSec)) / loopSec;
}
