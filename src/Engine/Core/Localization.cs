using System.Globalization;
using System.Text;

namespace VantrelRally.Engine;

/// <summary>
/// The language the player reads. Texts are looked up by their English source (the key), gettext
/// style: one table per language, English's is the source and the list of keys. A key the current
/// language lacks falls back to English with one warning naming it. Numbers are written with the
/// language's separators through <see cref="numbers"/>; everything else stays culture-invariant.
/// </summary>
public static class Localization
{
    public const string English = "en";

    private static readonly Dictionary<string, Dictionary<string, string>> Tables = new(StringComparer.Ordinal);
    private static Dictionary<string, string> _current = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, NumberFormatInfo> Formats = new(StringComparer.Ordinal);

    /// <summary>The code of the language shown ("en", "de", "zh-Hans"...).</summary>
    public static string language { get; private set; } = English;

    /// <summary>Bumped on every change of language or tables; texts keyed by source re-translate when it moves.</summary>
    public static int version { get; private set; }

    /// <summary>Raised after the language changed (main thread).</summary>
    public static event Action? LanguageChanged;

    /// <summary>Number format of the current language: its decimal and group separators.</summary>
    public static NumberFormatInfo numbers { get; private set; } = NumberFormatInfo.InvariantInfo;

    /// <summary>The English table: every key the game may ask for.</summary>
    public static IReadOnlyDictionary<string, string> source => Tables.TryGetValue(English, out var t) ? t : _current;

    public static IEnumerable<string> languages => Tables.Keys;

    public static bool HasLanguage(string code) => Tables.ContainsKey(code);

    /// <summary>Sets one language's table (replacing it); the English one defines the keys.</summary>
    public static void SetTable(string code, IReadOnlyDictionary<string, string> entries)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(code);
        Tables[code] = new Dictionary<string, string>(entries, StringComparer.Ordinal);
        if (code == language) _current = Tables[code];
        Warned.Clear();
        version++;
    }

    /// <summary>Sets the decimal and group separators a language writes numbers with.</summary>
    public static void SetNumberFormat(string code, string decimalSeparator, string groupSeparator)
    {
        var f = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        f.NumberDecimalSeparator = decimalSeparator;
        f.NumberGroupSeparator = groupSeparator;
        f.PercentDecimalSeparator = decimalSeparator;
        f.PercentGroupSeparator = groupSeparator;
        Formats[code] = NumberFormatInfo.ReadOnly(f);
        if (code == language) numbers = Formats[code];
    }

    /// <summary>Switches to <paramref name="code"/>; false (nothing changed) when no table has that code.</summary>
    public static bool SetLanguage(string code)
    {
        if (!Tables.TryGetValue(code, out var table)) return false;
        if (code == language && ReferenceEquals(table, _current)) return true;
        language = code;
        _current = table;
        numbers = Formats.TryGetValue(code, out var f) ? f : NumberFormatInfo.InvariantInfo;
        Warned.Clear();
        version++;
        LanguageChanged?.Invoke();
        return true;
    }

    /// <summary>Whether <paramref name="text"/> is a key of the English table.</summary>
    public static bool IsKey(string text) => source.ContainsKey(text);

    /// <summary>
    /// The current language's text for an English key. A key the language lacks gives the English text and
    /// one warning; a text that is no key at all is returned as it is (see <see cref="NeedsKey"/>).
    /// </summary>
    public static string Translate(string key)
    {
        if (_current.TryGetValue(key, out var s) && s.Length > 0) return s;
        if (!source.TryGetValue(key, out var en)) return WithoutContext(key);
        if (Warned.Add(key)) Log.Warning($"text missing in the '{language}' table, shown in English: \"{Escape(key)}\"");
        return en;
    }

    // A key such as "[key] Space" tells two uses of one word apart; with no table it still reads as the word.
    private static string WithoutContext(string key)
    {
        if (key.Length < 3 || key[0] != '[') return key;
        int end = key.IndexOf("] ", StringComparison.Ordinal);
        return end > 0 ? key[(end + 2)..] : key;
    }

    /// <summary>Translates the format, then formats with the language's numbers.</summary>
    public static string Format(string key, params object?[] args) => string.Format(numbers, Translate(key), args);

    /// <summary>
    /// Appends the translated <paramref name="key"/> with its numeric placeholders {0}, {1}, {2} (with or
    /// without a format such as ":f1") written in the language's way; no allocation, for per-frame counters.
    /// </summary>
    public static StringBuilder AppendFormat(StringBuilder sb, string key, double a, double b = 0, double c = 0)
    {
        var t = Translate(key).AsSpan();
        Span<char> buf = stackalloc char[48];
        int i = 0;
        while (i < t.Length)
        {
            char ch = t[i];
            if (ch == '{' && i + 1 < t.Length && t[i + 1] == '{') { sb.Append('{'); i += 2; continue; }
            if (ch == '}' && i + 1 < t.Length && t[i + 1] == '}') { sb.Append('}'); i += 2; continue; }
            if (ch != '{') { sb.Append(ch); i++; continue; }
            int end = t[i..].IndexOf('}');
            if (end < 0) { sb.Append(t[i..]); break; }
            var ph = t.Slice(i + 1, end - 1);
            int colon = ph.IndexOf(':');
            var index = colon >= 0 ? ph[..colon] : ph;
            var fmt = colon >= 0 ? ph[(colon + 1)..] : ReadOnlySpan<char>.Empty;
            double v = index.SequenceEqual("0") ? a : index.SequenceEqual("1") ? b : c;
            if (v.TryFormat(buf, out int n, fmt, numbers)) sb.Append(buf[..n]);
            i += end + 1;
        }
        return sb;
    }

    /// <summary>
    /// Whether a text must come from the tables: one with a word in it. Digits, signs, units of one letter
    /// ("x5", "+10", "12.5m") and symbols are written as they are in every language.
    /// </summary>
    public static bool NeedsKey(ReadOnlySpan<char> text)
    {
        int run = 0;
        foreach (var c in text)
        {
            if (char.IsLetter(c))
            {
                // One ideograph or kana is a word already.
                if (c >= 0x2E80) return true;
                if (++run >= 2) return true;
            }
            else run = 0;
        }
        return false;
    }

    /// <summary>Reports an unknown text once (a literal that was never put in the tables).</summary>
    internal static void ReportUnknown(string text)
    {
        if (Warned.Add("\u0001" + text)) Log.Warning($"text not in the language tables: \"{Escape(text)}\"");
    }

    public static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\"", "\\\"");

    /// <summary>Forgets every table (tests).</summary>
    public static void Reset()
    {
        Tables.Clear();
        Formats.Clear();
        _current = new Dictionary<string, string>(StringComparer.Ordinal);
        language = English;
        numbers = NumberFormatInfo.InvariantInfo;
        Warned.Clear();
        version++;
    }

    /// <summary>
    /// Reads a gettext .po table: msgid is the English key, msgstr the text; "#" comments; quoted strings
    /// continue on following lines; \n, \t, \" and \\ escapes. An empty msgstr means untranslated.
    /// The header entry (empty msgid) is skipped. Throws <see cref="FormatException"/> with the line.
    /// </summary>
    public static Dictionary<string, string> ParsePo(string text, string fileName)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        StringBuilder? id = null, str = null, current = null;
        int idLine = 0;
        var lines = text.Split('\n');
        void Flush(int line)
        {
            if (id == null) return;
            if (str == null) throw new FormatException($"{fileName}:{idLine}: msgid without msgstr");
            var k = id.ToString();
            var v = str.ToString();
            // Two edits adding the same entry is harmless; two texts for one key is not.
            if (k.Length > 0 && !result.TryAdd(k, v) && result[k] != v)
                throw new FormatException($"{fileName}:{idLine}: msgid \"{Escape(k)}\" given twice");
            id = str = current = null;
        }
        for (int i = 0; i < lines.Length; i++)
        {
            var l = lines[i].Trim();
            if (l.Length == 0 || l[0] == '#') { if (l.Length == 0 && str != null) Flush(i + 1); continue; }
            if (l.StartsWith("msgid ", StringComparison.Ordinal))
            {
                Flush(i + 1);
                id = new StringBuilder(); idLine = i + 1;
                current = id;
                Unquote(l.AsSpan(6), current, fileName, i + 1);
            }
            else if (l.StartsWith("msgstr ", StringComparison.Ordinal))
            {
                if (id == null || str != null) throw new FormatException($"{fileName}:{i + 1}: msgstr without msgid");
                str = new StringBuilder();
                current = str;
                Unquote(l.AsSpan(7), current, fileName, i + 1);
            }
            else if (l[0] == '"' && current != null) Unquote(l, current, fileName, i + 1);
            else throw new FormatException($"{fileName}:{i + 1}: cannot read \"{l}\"");
        }
        Flush(lines.Length);
        return result;
    }

    private static void Unquote(ReadOnlySpan<char> s, StringBuilder into, string file, int line)
    {
        s = s.Trim();
        if (s.Length < 2 || s[0] != '"' || s[^1] != '"') throw new FormatException($"{file}:{line}: a text must be in double quotes");
        for (int i = 1; i < s.Length - 1; i++)
        {
            char c = s[i];
            if (c == '"') throw new FormatException($"{file}:{line}: a double quote inside a text must be written \\\"");
            if (c != '\\') { into.Append(c); continue; }
            if (++i >= s.Length - 1) throw new FormatException($"{file}:{line}: a text ends in a lone backslash");
            into.Append(s[i] switch
            {
                'n' => '\n',
                't' => '\t',
                '"' => '"',
                '\\' => '\\',
                _ => throw new FormatException($"{file}:{line}: unknown escape \\{s[i]}"),
            });
        }
    }

    /// <summary>The placeholders of a format ("{0}", "{1:f1}"), in order of appearance, for checking translations.</summary>
    public static List<string> Placeholders(string format)
    {
        var list = new List<string>();
        for (int i = 0; i < format.Length; i++)
        {
            if (format[i] == '{')
            {
                if (i + 1 < format.Length && format[i + 1] == '{') { i++; continue; }
                int end = format.IndexOf('}', i);
                if (end < 0) break;
                list.Add(format.Substring(i, end - i + 1));
                i = end;
            }
            else if (format[i] == '}' && i + 1 < format.Length && format[i + 1] == '}') i++;
        }
        return list;
    }
}
