using System.Globalization;
using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>
/// The game's languages: the tables under Resources/lang (one gettext .po file per language, English
/// the source), the player's choice kept in the store, the first start's pick from the system's
/// locale, and the shipped font faces in the order that language wants its ideographs drawn.
/// </summary>
public static class Languages
{
    /// <summary>Store key of the player's language.</summary>
    public const string KLANGUAGE = "_key_language";
    public const string DIR = "lang";

    /// <summary>The codes in the order the language page lists them, with their own names.</summary>
    public static readonly (string code, string name)[] ALL =
    {
        ("en", "English"), ("zh-Hans", "简体中文"), ("ja", "日本語"), ("ko", "한국어"),
        ("de", "Deutsch"), ("fr", "Français"), ("es", "Español"), ("pt-BR", "Português (Brasil)"),
        ("it", "Italiano"), ("ru", "Русский"), ("pl", "Polski"), ("tr", "Türkçe"),
    };

    // Decimal and group separators as each language writes them.
    private static readonly Dictionary<string, (string dec, string group)> Separators = new(StringComparer.Ordinal)
    {
        ["en"] = (".", ","), ["zh-Hans"] = (".", ","), ["ja"] = (".", ","), ["ko"] = (".", ","),
        ["de"] = (",", "."), ["fr"] = (",", "\u202F"), ["es"] = (",", "."), ["pt-BR"] = (",", "."),
        ["it"] = (",", "."), ["ru"] = (",", "\u00A0"), ["pl"] = (",", "\u00A0"), ["tr"] = (",", "."),
    };

    public const string LATIN_FONT = "fonts/DejaVuSans.ttf";
    public const string LATIN_BOLD_FONT = "fonts/DejaVuSans-Bold.ttf";
    /// <summary>The ideograph faces; the current language's own comes first.</summary>
    public static readonly (string code, string file)[] CJK_FONTS =
    {
        ("zh-Hans", "fonts/VantrelCJK-SC.otf"), ("ja", "fonts/VantrelCJK-JP.otf"), ("ko", "fonts/VantrelCJK-KR.otf"),
    };

    private static bool _loaded;

    public static bool IsCode(string code)
    {
        foreach (var (c, _) in ALL) if (c == code) return true;
        return false;
    }

    public static string NameOf(string code)
    {
        foreach (var (c, n) in ALL) if (c == code) return n;
        return code;
    }

    public static string Codes => string.Join(", ", ALL.Select(a => a.code));

    /// <summary>Reads every table once. A table that cannot be read is logged and left out (English is always there).</summary>
    public static void Load()
    {
        if (_loaded) return;
        _loaded = true;
        foreach (var (code, _) in ALL)
        {
            var (dec, group) = Separators[code];
            Localization.SetNumberFormat(code, dec, group);
            var path = Path.Combine(Resources.root, DIR, code + ".po");
            try
            {
                Localization.SetTable(code, Localization.ParsePo(File.ReadAllText(path), Path.GetFileName(path)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Log.Error($"language table {code} cannot be read: {e.Message}");
                if (code == Localization.English) Localization.SetTable(code, new Dictionary<string, string>());
            }
        }
        Localization.LanguageChanged -= OnChanged;
        Localization.LanguageChanged += OnChanged;
    }

    /// <summary>Forgets the tables so the next Load reads them again (tests).</summary>
    internal static void ResetState()
    {
        _loaded = false;
        Localization.LanguageChanged -= OnChanged;
        Localization.Reset();
    }

    /// <summary>
    /// The language of this start: <paramref name="flag"/> (--lang) for this start only, else the stored
    /// choice, else the system's (LC_ALL, LC_MESSAGES, LANG, in that order of precedence), else English.
    /// </summary>
    public static void Choose(string? flag, Func<string, string?>? env = null, bool useStore = true)
    {
        Load();
        string code = flag ?? (useStore ? Stored() : null) ?? FromLocale(env ?? Environment.GetEnvironmentVariable) ?? Localization.English;
        Apply(code);
    }

    private static string? Stored()
    {
        var s = Prefs.GetString(KLANGUAGE, "");
        return s.Length > 0 && IsCode(s) && Localization.HasLanguage(s) ? s : null;
    }

    /// <summary>Maps a POSIX locale ("de_DE.UTF-8", "zh_CN", "pt_BR@euro") to one of the game's codes; null when none fits.</summary>
    public static string? FromLocale(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (string.IsNullOrWhiteSpace(v)) continue;
            // The first set variable decides, as in the C library; "C" and "POSIX" mean no language.
            return MapLocale(v);
        }
        return null;
    }

    public static string? MapLocale(string locale)
    {
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@', ':']);
        if (cut >= 0) s = s[..cut];
        if (s.Length == 0 || s is "C" or "POSIX") return null;
        var parts = s.Replace('-', '_').Split('_');
        var lang = parts[0].ToLowerInvariant();
        var region = parts.Length > 1 ? parts[1].ToUpperInvariant() : "";
        switch (lang)
        {
            case "zh":
                // Traditional-script regions have no table of their own; Simplified is the nearer one.
                return "zh-Hans";
            case "pt": return "pt-BR";
            case "en" or "ja" or "ko" or "de" or "fr" or "es" or "it" or "ru" or "pl" or "tr": return lang;
            default: return null;
        }
    }

    /// <summary>Shows <paramref name="code"/> now; false when it is not one of the game's languages.</summary>
    public static bool Apply(string code)
    {
        Load();
        if (!IsCode(code) || !Localization.SetLanguage(code))
        {
            Log.Info($"language {code} has no table; staying with {Localization.language}");
            return false;
        }
        OnChanged();
        return true;
    }

    /// <summary>The player's pick on the language page: shown at once and kept.</summary>
    public static void Pick(string code)
    {
        if (!Apply(code)) return;
        Prefs.SetString(KLANGUAGE, code);
        Prefs.SaveInBackground();
        Log.Info($"language: {code}");
    }

    /// <summary>The font files, the current language's ideographs first.</summary>
    public static string[] FontFiles(bool bold = false)
    {
        var list = new List<string> { Path.Combine(Resources.root, bold ? LATIN_BOLD_FONT : LATIN_FONT) };
        foreach (var (c, f) in CJK_FONTS) if (c == Localization.language) list.Add(Path.Combine(Resources.root, f));
        foreach (var (c, f) in CJK_FONTS) if (c != Localization.language) list.Add(Path.Combine(Resources.root, f));
        return list.ToArray();
    }

    private static void OnChanged()
    {
        U._font?.SetFallbackFiles(FontFiles()[1..]);
        U._boldFont?.SetFallbackFiles(FontFiles(bold: true)[1..]);
    }

    /// <summary>A distance in metres with one decimal, written the language's way.</summary>
    public static string Metres(float metres) => Localization.Format("{0:f1}m", metres);

    /// <summary>Writes <paramref name="value"/> with <paramref name="decimals"/> decimals in the language's way, without allocating.</summary>
    public static void AppendNumber(System.Text.StringBuilder sb, float value, int decimals)
    {
        Span<char> buf = stackalloc char[32];
        ReadOnlySpan<char> fmt = decimals switch { 0 => "f0", 1 => "f1", 2 => "f2", _ => "f3" };
        if (value.TryFormat(buf, out int n, fmt, Localization.numbers)) sb.Append(buf[..n]);
    }

    /// <summary>
    /// A table text with numbers in it ("Drive 500 m in total"): its key has the numbers as placeholders
    /// ("Drive {0} m in total"), so one translation serves every row; a text whose pattern is no key is
    /// looked up whole.
    /// </summary>
    public static void SetNumbered(Text t, string text)
    {
        var (pattern, numbers) = NumberPattern(text);
        t.localize = true;
        if (numbers.Length > 0 && Localization.IsKey(pattern)) t.SetFormat(pattern, numbers);
        else t.text = text;
    }

    public static (string pattern, object?[] numbers) NumberPattern(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        var numbers = new List<object?>();
        for (int i = 0; i < text.Length;)
        {
            if (!char.IsAsciiDigit(text[i])) { sb.Append(text[i++]); continue; }
            int start = i;
            while (i < text.Length && char.IsAsciiDigit(text[i])) i++;
            if (int.TryParse(text.AsSpan(start, i - start), NumberStyles.None, CultureInfo.InvariantCulture, out int v))
            {
                sb.Append('{').Append(numbers.Count.ToString(CultureInfo.InvariantCulture)).Append('}');
                numbers.Add(v);
            }
            else sb.Append(text, start, i - start);
        }
        return (sb.ToString(), numbers.ToArray());
    }

    /// <summary>Sets a text that is a key when the tables have it (key names), else shows it as it is.</summary>
    public static void SetMaybeKey(Text t, string s)
    {
        t.localize = Localization.IsKey(s);
        t.text = s;
    }

    internal static string Invariant(int v) => v.ToString(CultureInfo.InvariantCulture);
}
