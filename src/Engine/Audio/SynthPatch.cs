/*
 * Holds the settings of one synthesised sound, fills them from text settings, and converts note
 * names to MIDI numbers and frequencies. Set receives one key and value at a time, tries the keys
 * shared by both kinds of patch, then those of effects or of instruments, and leaves the rest to
 * its caller. Values pass through range checks here because SynthVoice.Render divides by several
 * of them without checking again. Errors are built by a function the caller supplies, so this code
 * needs no knowledge of where the text came from.
 */
using System.Globalization;

namespace VantrelRally.Engine;

internal enum SynthWave { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// One sound generator's settings: an oscillator (or noise), its envelope, pitch movement, filter
/// and modulation. An effect layer and a song instrument are both patches.
/// </summary>
internal sealed class SynthPatch
{
    public SynthWave wave = SynthWave.Square;
    public float duty = 0.5f;
    /// <summary>
    /// Attack, decay and release are seconds, sustain is a level from 0 to 1. With sustain 0,
    /// SynthVoice.Render stops soon after the decay if that ends before the gate does.
    /// </summary>
    public float attack = 0.005f, decay = 0.1f, sustain = 0.7f, release = 0.1f;
    public float volume = 0.5f;
    public float vibratoRate, vibratoDepth;          // Hz, semitones
    public float tremoloRate, tremoloDepth;          // Hz, 0..1
    public float noise;                              // white noise mixed into the oscillator, 0..1
    /// <summary>
    /// A negative lowpassEnd means the cutoff does not glide; otherwise it moves linearly from
    /// lowpass over the rendered length. With lowpass at 0 the filter is off, whatever lowpassEnd
    /// and filterEnv hold.
    /// </summary>
    public float lowpass, lowpassEnd = -1f;          // Hz; 0 = open
    /// <summary>
    /// The renderer uses 1 / resonance, so this must stay above zero; Set accepts nothing below
    /// 0.3.
    /// </summary>
    public float resonance = 0.7f;                   // filter Q
    public float filterEnv;                          // cutoff × (1 + filterEnv × envelope)
    public float highpass;                           // Hz; 0 = off
    /// <summary>
    /// A negative sweepTime makes the glide last as long as the gate. A sweep of 12 starts an
    /// octave above the note, is 6 semitones above it halfway through, and then stays on it.
    /// </summary>
    public float sweep, sweepTime = -1f;             // start this many semitones off, glide to the note
    public float detune;                             // cents; adds a second oscillator
    /// <summary>
    /// The steps do not repeat: once the last offset is reached it holds to the end of the note.
    /// The step time is a divisor, so it must be above zero whenever this array is set.
    /// </summary>
    public float[]? arp;                             // semitone offsets stepping every arpStep seconds
    public float arpStep;
    public float drive;                              // soft saturation amount, 0 = clean
    // Effect layers only.
    public float pitch = 440f;
    public float pitchEnd = -1f;
    public float hold;
    public float delay;
    public float duration = -1f;
    // Song instruments only.
    public float echo;
    public float legato = 0.9f;
    public int note = 60;                            // what an 'x' step plays
    public bool fixedPitch;
    public uint seed;

    /// <summary>
    /// The copy is shallow, so both patches refer to the same arp array. Set assigns a new array
    /// instead of writing into the old one, which keeps a later arp setting on one patch from
    /// changing the other.
    /// </summary>
    public SynthPatch Copy() => (SynthPatch)MemberwiseClone();

    /// <summary>Applies one "key = value" setting; false when the key is not a patch key.</summary>
    public bool Set(string key, string value, Func<string, Exception> error, bool effect)
    {
        // Keys must match exactly, in lower case. A known key with a bad value throws, so false
        // only ever means that the key was not recognised.
        switch (key)
        {
            case "wave":
                wave = value.ToLowerInvariant() switch
                {
                    "sine" => SynthWave.Sine,
                    "square" or "pulse" => SynthWave.Square,
                    "saw" or "sawtooth" => SynthWave.Saw,
                    "triangle" or "tri" => SynthWave.Triangle,
                    "noise" => SynthWave.Noise,
                    _ => throw error($"unknown wave '{value}' (sine, square, saw, triangle, noise)"),
                };
                return true;
            case "duty": duty = Num(value, 0.02f, 0.98f, error, key); return true;
            case "attack": attack = Num(value, 0f, 30f, error, key); return true;
            case "decay": decay = Num(value, 0f, 30f, error, key); return true;
            case "sustain": sustain = Num(value, 0f, 1f, error, key); return true;
            case "release": release = Num(value, 0f, 30f, error, key); return true;
            case "volume": volume = Num(value, 0f, 4f, error, key); return true;
            case "vibrato_rate": vibratoRate = Num(value, 0f, 100f, error, key); return true;
            case "vibrato_depth": vibratoDepth = Num(value, 0f, 24f, error, key); return true;
            case "tremolo_rate": tremoloRate = Num(value, 0f, 200f, error, key); return true;
            case "tremolo_depth": tremoloDepth = Num(value, 0f, 1f, error, key); return true;
            case "noise": noise = Num(value, 0f, 1f, error, key); return true;
            case "lowpass": lowpass = Num(value, 0f, 20000f, error, key); return true;
            case "lowpass_end": lowpassEnd = Num(value, 0f, 20000f, error, key); return true;
            case "resonance": resonance = Num(value, 0.3f, 20f, error, key); return true;
            case "filter_env": filterEnv = Num(value, 0f, 50f, error, key); return true;
            case "highpass": highpass = Num(value, 0f, 20000f, error, key); return true;
            case "sweep": sweep = Num(value, -96f, 96f, error, key); return true;
            case "sweep_time": sweepTime = Num(value, 0.001f, 30f, error, key); return true;
            case "detune": detune = Num(value, 0f, 100f, error, key); return true;
            case "drive": drive = Num(value, 0f, 10f, error, key); return true;
            case "seed":
                // A negative number does not fit an unsigned integer, so it is refused along with
                // fractions and text.
                if (!uint.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed))
                    throw error($"seed '{value}' is not a whole number");
                return true;
            case "arp":
                {
                    // A null separator splits on any whitespace. For "0.06 0 4 7" the step is 0.06
                    // s and the offsets are 0, 4 and 7; at 0.13 s the index is 2, which gives 7.
                    var parts = value.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length < 2) throw error("arp needs a step time then semitone offsets, e.g. 'arp = 0.06 0 4 7'");
                    arpStep = Num(parts[0], 0.005f, 10f, error, "arp step");
                    arp = new float[parts.Length - 1];
                    for (int i = 1; i < parts.Length; i++) arp[i - 1] = Num(parts[i], -48f, 48f, error, "arp offset");
                    return true;
                }
        }
        // The flag keeps the two key sets apart: "pitch" on an instrument, or "echo" on an effect,
        // falls through to false.
        if (effect)
        {
            switch (key)
            {
                case "pitch": pitch = Pitch(value, error, key); return true;
                case "pitch_end": pitchEnd = Pitch(value, error, key); return true;
                case "hold": hold = Num(value, 0f, 30f, error, key); return true;
                case "delay": delay = Num(value, 0f, 30f, error, key); return true;
                case "duration": duration = Num(value, 0.001f, 30f, error, key); return true;
            }
        }
        else
        {
            switch (key)
            {
                case "echo": echo = Num(value, 0f, 1f, error, key); return true;
                case "legato": legato = Num(value, 0.05f, 1f, error, key); return true;
                // Only note names work here; a bare MIDI number such as "60" is refused.
                case "note": note = SynthNotes.Parse(value) ?? throw error($"'{value}' is not a note (like C4, F#3, Bb2)"); return true;
                case "fixed": fixedPitch = Bool(value, error, key); return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Both bounds are inclusive. Parsing is culture-independent, so "0.5" reads alike on every
    /// machine. The finite check matters because NaN would pass both range comparisons below.
    /// </summary>
    internal static float Num(string s, float min, float max, Func<string, Exception> error, string what)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw error($"{what} '{s}' is not a number");
        if (v < min || v > max)
            throw error($"{what} {s} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return v;
    }

    internal static bool Bool(string s, Func<string, Exception> error, string what) => s.ToLowerInvariant() switch
    {
        "true" or "yes" or "1" or "on" => true,
        "false" or "no" or "0" or "off" => false,
        _ => throw error($"{what} '{s}' is not true or false"),
    };

    /// <summary>A frequency in Hz, or a note name.</summary>
    private static float Pitch(string s, Func<string, Exception> error, string what)
    {
        // Names go first and cannot clash with numbers, since a name starts with a letter from A
        // to G. The 10 to 20000 range applies to plain numbers only.
        if (SynthNotes.Parse(s) is int midi) return SynthNotes.Frequency(midi);
        return Num(s, 10f, 20000f, error, what);
    }
}

internal static class SynthNotes
{
    /// <summary>MIDI number of a note name such as "C4", "F#3", "Bb2" (C4 = 60), or null.</summary>
    public static int? Parse(string s)
    {
        if (s.Length < 2) return null;
        // Semitones above C within the octave; -1 marks a letter that is not a note.
        int semi = char.ToUpperInvariant(s[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -1,
        };
        if (semi < 0) return null;
        int i = 1;
        // The flat sign must be a lower-case b, though the note letter may be either case. This
        // comes after the test for -1 because Cb lowers C to -1 and is still valid: Cb4 is 59.
        if (s[i] == '#') { semi++; i++; }
        else if (s[i] == 'b') { semi--; i++; }
        if (i >= s.Length) return null;
        if (!int.TryParse(s.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave)) return null;
        if (octave < -1 || octave > 9) return null;
        // Octave -1 starts at MIDI 0, hence the + 1. Bb2 gives 3 × 12 + 10 = 46.
        int midi = (octave + 1) * 12 + semi;
        // A valid octave can still leave the MIDI range: G#9 would be 128 and Cb-1 would be -1, so
        // both give null.
        return midi is >= 0 and <= 127 ? midi : null;
    }

    /// <summary>
    /// Equal temperament around A4, which is MIDI 69 at 440 Hz; twelve semitones down, 57 gives 220
    /// Hz.
    /// </summary>
    public static float Frequency(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}
