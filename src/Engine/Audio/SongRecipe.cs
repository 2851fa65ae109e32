/*
 * Turns song text into one mono buffer of samples that loops. Parse reads the text line by line
 * into settings, instruments and patterns, then calls Resolve, which checks what can only be
 * judged once the whole text is read, sets each pattern's length and expands the order line. The
 * lengths, Events and Render depend on that step, since a pattern's length is zero before it.
 * Render takes the timed notes from Events, synthesises them one instrument at a time, folds the
 * overhang back to the start, adds the echo and applies the gain.
 */
using System.Globalization;

namespace VantrelRally.Engine;

/// <summary>
/// A music recipe (.song): a header (tempo, grid, order of sections), [instrument NAME] patches and
/// [pattern NAME] blocks of step tracks. Rendered as exactly the arranged bars; release and echo tails
/// that run past the end are folded into the start, so the clip loops without a seam.
/// </summary>
internal sealed class SongRecipe
{
    public float tempo = 120f;
    public int beats = 4;
    public int steps = 4;
    public float swing;
    public float gain = 1f;
    public float echoTime = 0.375f, echoFeedback = 0.35f;
    public int sampleRate = AudioSystem.OutputRate;
    public string name = "";
    /// <summary>
    /// Names are matched case-sensitively here and in patterns, although section kinds and keys are
    /// lower-cased before they are compared.
    /// </summary>
    public readonly Dictionary<string, SynthPatch> instruments = new(StringComparer.Ordinal);
    public readonly List<string> instrumentOrder = new();
    public readonly Dictionary<string, Pattern> patterns = new(StringComparer.Ordinal);
    public readonly List<(string pattern, int transpose)> order = new();

    /// <summary>
    /// Step tokens by track, where a track's name is also the name of the instrument that plays it.
    /// A track shorter than the pattern repeats until the pattern ends.
    /// </summary>
    internal sealed class Pattern
    {
        public readonly Dictionary<string, List<string>> tracks = new(StringComparer.Ordinal);
        /// <summary>
        /// Events walks the tracks in this order, so it decides each note's index and with it the
        /// note's seed.
        /// </summary>
        public readonly List<string> trackOrder = new();
        /// <summary>
        /// Steps in the longest track; set by Resolve.
        /// </summary>
        public int length;
        /// <summary>
        /// Line of the section header, kept for errors that Resolve finds after the reading is
        /// over.
        /// </summary>
        public int line;
    }

    /// <summary>
    /// Time and gate are in seconds, time counted from the start of the song. The index is unique
    /// to each note, chord notes included, and Render varies the note's seed with it.
    /// </summary>
    internal readonly record struct NoteEvent(string instrument, int midi, double time, float gate, float velocity, int index);

    /// <summary>
    /// The steps setting counts steps per beat: tempo 120 with 4 steps gives 60 / 120 / 4 = 0.125
    /// s.
    /// </summary>
    public float stepSeconds => 60f / tempo / steps;
    public int totalSteps
    {
        get { int n = 0; foreach (var (p, _) in order) n += patterns[p].length; return n; }
    }
    public float lengthSeconds => totalSteps * stepSeconds;

    public static SongRecipe Parse(string text, string name)
    {
        var s = new SongRecipe { name = name };
        // At most one of inst and pat is set, and they decide how a line is read. Neither is set
        // before the first section and one of them is from then on, so song keys are only
        // understood at the top.
        SynthPatch? inst = null;
        Pattern? pat = null;
        // Held as text until the end, because the patterns it names are defined further down. A
        // later order line replaces an earlier one.
        string? orderText = null;
        int orderLine = 0;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            int ln = lineNo;
            Exception Err(string m) => new FormatException($"{name} line {ln.ToString(CultureInfo.InvariantCulture)}: {m}");
            var line = SfxRecipe.StripComment(raw);
            if (line.Length == 0) continue;
            if (line.StartsWith('['))
            {
                if (!line.EndsWith(']')) throw Err($"unclosed section header '{line}'");
                var parts = line[1..^1].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2) throw Err($"section header must be '[instrument NAME]' or '[pattern NAME]', got '{line}'");
                var id = parts[1];
                if (!IsName(id)) throw Err($"'{id}' is not a valid name (letters, digits, '_')");
                switch (parts[0].ToLowerInvariant())
                {
                    case "instrument":
                        if (s.instruments.ContainsKey(id)) throw Err($"instrument '{id}' is defined twice");
                        // The seed comes from the song and instrument names alone, so moving a
                        // section within the text leaves it unchanged.
                        inst = new SynthPatch { seed = SynthVoice.Hash(name + "/" + id) };
                        s.instruments[id] = inst;
                        s.instrumentOrder.Add(id);
                        pat = null;
                        break;
                    case "pattern":
                        if (s.patterns.ContainsKey(id)) throw Err($"pattern '{id}' is defined twice");
                        pat = new Pattern { line = ln };
                        s.patterns[id] = pat;
                        inst = null;
                        break;
                    default: throw Err($"unknown section kind '{parts[0]}'");
                }
                continue;
            }
            if (pat != null)
            {
                int colon = line.IndexOf(':');
                if (colon <= 0) throw Err($"a pattern line is 'track: steps…', got '{line}'");
                var track = line[..colon].Trim();
                if (!IsName(track)) throw Err($"'{track}' is not a valid track name");
                // A track named again in the same pattern continues its list, so a long track can
                // be written over several lines.
                if (!pat.tracks.TryGetValue(track, out var list))
                {
                    pat.tracks[track] = list = new List<string>();
                    pat.trackOrder.Add(track);
                }
                foreach (var tok in line[(colon + 1)..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
                {
                    // Bar lines are only for the reader: they add no step, and their position is
                    // not checked.
                    if (tok == "|") continue;
                    ValidateToken(tok, Err);
                    list.Add(tok);
                }
                continue;
            }
            var (key, value) = SfxRecipe.KeyValue(line, Err);
            if (inst != null)
            {
                if (!inst.Set(key, value, Err, effect: false)) throw Err($"unknown instrument key '{key}'");
                continue;
            }
            switch (key)
            {
                case "tempo": s.tempo = SynthPatch.Num(value, 20f, 400f, Err, key); break;
                // The cast drops any fraction, so the step grid is always made of whole numbers.
                case "beats": s.beats = (int)SynthPatch.Num(value, 1f, 16f, Err, key); break;
                case "steps": s.steps = (int)SynthPatch.Num(value, 1f, 12f, Err, key); break;
                case "swing": s.swing = SynthPatch.Num(value, 0f, 0.5f, Err, key); break;
                case "gain": s.gain = SynthPatch.Num(value, 0f, 4f, Err, key); break;
                case "echo_time": s.echoTime = SynthPatch.Num(value, 0.01f, 4f, Err, key); break;
                case "echo_feedback": s.echoFeedback = SynthPatch.Num(value, 0f, 0.9f, Err, key); break;
                case "rate": s.sampleRate = (int)SynthPatch.Num(value, 8000f, 96000f, Err, key); break;
                case "order": orderText = value; orderLine = ln; break;
                default: throw Err($"unknown song key '{key}'");
            }
        }
        s.Resolve(orderText, orderLine);
        return s;
    }

    private void Resolve(string? orderText, int orderLine)
    {
        Exception Err(int ln, string m) => new FormatException($"{name} line {ln.ToString(CultureInfo.InvariantCulture)}: {m}");
        if (orderText == null) throw new FormatException($"{name}: no 'order = …' line (which patterns play, in turn)");
        int bar = beats * steps;
        foreach (var (pname, p) in patterns)
        {
            int len = 0;
            foreach (var t in p.tracks.Values) len = Math.Max(len, t.Count);
            if (len == 0) throw Err(p.line, $"pattern '{pname}' has no steps");
            // With 4 beats of 4 steps a bar is 16 steps, so 16 or 32 pass and 24 does not.
            if (len % bar != 0) throw Err(p.line, $"pattern '{pname}' is {len} steps, not whole bars of {bar}");
            foreach (var (tname, t) in p.tracks)
            {
                if (!instruments.ContainsKey(tname)) throw Err(p.line, $"pattern '{pname}' plays '{tname}', which is no instrument");
                // A shorter track must fit a whole number of times: in 32 steps, 8 repeats four
                // times, while 12 is refused.
                if (len % t.Count != 0) throw Err(p.line, $"track '{tname}' of pattern '{pname}' has {t.Count} steps, which does not divide the pattern's {len}");
                // As no track starts with a tie, a held note in Events also ends where its track
                // repeats.
                if (t[0] == "-") throw Err(p.line, $"track '{tname}' of pattern '{pname}' starts with a tie '-' (nothing to hold)");
            }
            p.length = len;
        }
        foreach (var item in orderText.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            int repeat = 1, transpose = 0;
            var body = item;
            // The repeat is cut off before the transpose is looked for, so the form is name,
            // transpose, repeat. "verse+2*3" gives repeat 3, then transpose 2, then "verse", added
            // three times; "verse*3+2" fails because "3+2" is not a plain number.
            int star = body.IndexOf('*');
            if (star >= 0)
            {
                if (!int.TryParse(body.AsSpan(star + 1), NumberStyles.None, CultureInfo.InvariantCulture, out repeat) || repeat < 1 || repeat > 64)
                    throw Err(orderLine, $"bad repeat in '{item}'");
                body = body[..star];
            }
            int sign = body.IndexOfAny(['+', '-']);
            if (sign >= 0)
            {
                if (!int.TryParse(body.AsSpan(sign), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out transpose) || Math.Abs(transpose) > 24)
                    throw Err(orderLine, $"bad transpose in '{item}'");
                body = body[..sign];
            }
            if (!patterns.ContainsKey(body)) throw Err(orderLine, $"order names '{body}', which is no pattern");
            for (int r = 0; r < repeat; r++) order.Add((body, transpose));
        }
        if (order.Count == 0) throw Err(orderLine, "order is empty");
    }

    /// <summary>
    /// Keeping '+', '-' and '*' out of names is what lets Resolve split an order item without
    /// ambiguity.
    /// </summary>
    private static bool IsName(string s)
    {
        if (s.Length == 0) return false;
        foreach (char c in s) if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    private static void ValidateToken(string tok, Func<string, Exception> err)
    {
        if (tok is "." or "-") return;
        // The marks are taken off the end of the whole token, so "C4+E4!" accents both notes.
        // Events splits tokens the same way and relies on this check when it takes a parsed note's
        // value without testing for null.
        var body = tok.TrimEnd('!', '?');
        foreach (var n in body.Split('+'))
        {
            if (n == "x" || n == "X") continue;
            if (SynthNotes.Parse(n) == null) throw err($"'{tok}' is not a step ('.', '-', 'x' or notes like C4, F#3+A3, with '!' accent or '?' soft)");
        }
    }

    /// <summary>Every note of the arrangement, in time order per track.</summary>
    public List<NoteEvent> Events()
    {
        var list = new List<NoteEvent>();
        double step = stepSeconds;
        int sectionStart = 0;
        int index = 0;
        foreach (var (pname, transpose) in order)
        {
            var p = patterns[pname];
            foreach (var tname in p.trackOrder)
            {
                var t = p.tracks[tname];
                var inst = instruments[tname];
                int len = p.length;
                for (int j = 0; j < len; j++)
                {
                    var tok = t[j % t.Count];
                    if (tok is "." or "-") continue;
                    // Counts the step itself and the ties after it, stopping at the pattern's end:
                    // "C4 - - ." holds 3 steps, or 0.375 s at 0.125 s a step, before legato scales
                    // it.
                    int held = 1;
                    while (j + held < len && t[(j + held) % t.Count] == "-") held++;
                    float vel = tok.EndsWith('!') ? 1f : tok.EndsWith('?') ? 0.5f : 0.8f;
                    // Swing delays the odd steps, counted from the start of each pattern. At 0.5
                    // with steps of 0.125 s they come 0.0625 s late, and their gate stays the same
                    // length.
                    double time = (sectionStart + j) * step + ((j & 1) == 1 ? swing * step : 0);
                    float gate = (float)(held * step * inst.legato);
                    foreach (var n in tok.TrimEnd('!', '?').Split('+'))
                    {
                        // An 'x' plays the instrument's own note. Instruments with a fixed pitch
                        // ignore the order's transpose.
                        int midi = n is "x" or "X" ? inst.note : SynthNotes.Parse(n)!.Value;
                        if (!inst.fixedPitch) midi += transpose;
                        list.Add(new NoteEvent(tname, Math.Clamp(midi, 0, 127), time, gate, vel, index++));
                    }
                }
            }
            sectionStart += p.length;
        }
        return list;
    }

    /// <summary>Sample frames of the rendered loop: the arranged bars at the sample rate.</summary>
    public int frameCount => (int)Math.Round(lengthSeconds * (double)sampleRate);

    public float[] Render()
    {
        int sr = sampleRate;
        int n = frameCount;
        float maxRelease = 0;
        foreach (var i in instruments.Values) maxRelease = Math.Max(maxRelease, i.release);
        // Room for the longest release plus a small margin. It is capped at the loop's length
        // because the fold below wraps the overhang only once.
        int tail = Math.Min(n, (int)MathF.Ceiling((maxRelease + 0.05f) * sr));
        // A song is seconds of samples (5 MB for a minute): only the buffers it needs, each reused once
        // its part is done, so rendering one does not take five times the clip's memory.
        bool echo = echoFeedback > 0 && HasEcho();
        var mix = new float[n + tail];
        var send = echo ? new float[n + tail] : null;
        var one = new float[n + tail];
        var events = Events();
        foreach (var iname in instrumentOrder)
        {
            var inst = instruments[iname];
            // Without this the previous instrument's notes would be mixed in a second time.
            Array.Clear(one);
            bool any = false;
            foreach (var e in events)
            {
                if (e.instrument != iname) continue;
                any = true;
                // The multiplier is odd, so the low 32 bits of the product differ for every index,
                // and repeated notes of one instrument get different seeds.
                SynthVoice.Render(inst, SynthNotes.Frequency(e.midi), e.gate, e.velocity, one,
                    (int)Math.Round(e.time * sr), sr, inst.seed ^ (uint)(e.index * 2654435761u));
            }
            if (!any) continue;
            for (int i = 0; i < one.Length; i++) mix[i] += one[i];
            if (send != null && inst.echo > 0) for (int i = 0; i < one.Length; i++) send[i] += one[i] * inst.echo;
        }
        // What rings past the last bar belongs to the start of the next time round.
        for (int i = 0; i < tail; i++) mix[i] += mix[n + i];
        // The send needs the same fold, since the echo loop reads only its first n samples.
        if (send != null) for (int i = 0; i < tail; i++) send[i] += send[n + i];

        if (send != null)
        {
            // A circular echo: two passes round the loop settle the line to its looping state.
            int d = Math.Clamp((int)MathF.Round(echoTime * sr), 1, n);
            var line = one;   // the instruments are done with it
            Array.Clear(line);
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < n; i++)
                    line[i] = send[i] + echoFeedback * line[(i - d + n) % n];
            // The line is read d frames back because it also contains the send itself, which would
            // otherwise double the direct sound instead of following it.
            for (int i = 0; i < n; i++) mix[i] += line[(i - d + n) % n];
        }
        one = send = null!;
        var outp = new float[n];
        for (int i = 0; i < n; i++) outp[i] = mix[i] * gain;
        return outp;
    }

    private bool HasEcho()
    {
        // Looks at all defined instruments, including those no pattern plays.
        foreach (var i in instruments.Values) if (i.echo > 0) return true;
        return false;
    }
}
