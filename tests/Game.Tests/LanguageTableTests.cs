/*
 * Holds the shipped .po tables against the game's list of languages, against the English table and
 * against the shipped fonts. Codes yields one theory case per listed language, and Table reads and
 * parses that language's file anew on each call. The remaining tests need no files: they check how
 * locale names and environment variables lead to a language, and how numbers are lifted out of a
 * text to form its key.
 */
using VantrelRally.Engine;

namespace VantrelRally.Game.Tests;

/// <summary>The shipped tables and fonts: every language says everything English says, and can draw it.</summary>
public class LanguageTableTests
{
    private static string LangDir => Path.Combine(Resources.root, Languages.DIR);

    private static Dictionary<string, string> Table(string code) =>
        Localization.ParsePo(File.ReadAllText(Path.Combine(LangDir, code + ".po")), code + ".po");

    /// <summary>
    /// Built from Languages.ALL, so a language added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Codes()
    {
        var d = new TheoryData<string>();
        foreach (var (c, _) in Languages.ALL) d.Add(c);
        return d;
    }

    [Fact]
    public void EveryShippedTableIsALanguageOfTheGame()
    {
        var files = Directory.GetFiles(LangDir, "*.po").Select(f => Path.GetFileNameWithoutExtension(f)).Order().ToArray();
        // Both sides are sorted and compared whole, so a table without a list entry fails just as
        // a list entry without a table does.
        Assert.Equal(Languages.ALL.Select(a => a.code).Order().ToArray(), files);
        // English shows its keys, less a context such as "[key] " that tells two uses of one word apart.
        Assert.All(Table("en"), kv => Assert.Equal(System.Text.RegularExpressions.Regex.Replace(kv.Key, @"^\[[a-z]+\] ", ""), kv.Value));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void EveryTableHasEnglishsKeysTranslatedWithTheSamePlaceholders(string code)
    {
        var en = Table("en");
        var t = Table(code);
        // Checked in both directions: first keys the translation lacks, then keys that English no
        // longer has.
        Assert.Empty(en.Keys.Except(t.Keys));
        Assert.Empty(t.Keys.Except(en.Keys));
        foreach (var (key, text) in t)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{code}: \"{key}\" is not translated");
            // Sorted before comparing, because a translation may put {1} before {0}.
            Assert.Equal(Localization.Placeholders(key).Order(), Localization.Placeholders(text).Order());
            // Formatting must not throw in the language: a stray brace would at run time.
            if (Localization.Placeholders(key).Any(ph => !char.IsAsciiDigit(ph[1]))) continue;   // {gas}: the code puts key names in
            // One 1.5 per placeholder plus four spare ones: a text with {0} and {1} gets 1.5, 1.5,
            // 1, 1, 1, 1. The spares matter where an index is higher than the number of
            // placeholders, as in a text with {1} alone.
            var args = Localization.Placeholders(key).Select(_ => (object)1.5f).ToArray();
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args.Concat(Enumerable.Repeat((object)1, 4)).ToArray());
        }
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void TheShippedFontsDrawEveryCharacterOfEveryTable(string code)
    {
        // The game's own faces only: a machine without any CJK font must draw the same.
        var font = Font.CreateFromFiles(Languages.FontFiles(), ["test"], 32);
        var missing = new SortedSet<string>();
        // Runes join surrogate pairs, so a character above U+FFFF is looked up as one code point.
        // Spaces and control characters such as line breaks are skipped, and all gaps are
        // collected before the assertion so one failure names them all.
        foreach (var text in Table(code).Values.Append(Languages.NameOf(code)))
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value > ' ' && !font.ShipsCharacter(rune.Value)) missing.Add($"U+{rune.Value:X4} '{rune}'");
        Assert.True(missing.Count == 0, $"{code}: not in the shipped fonts (run tools/fonts/subset-cjk.py): {string.Join(", ", missing)}");
    }

    /// <summary>
    /// Encoding, modifier and region do not keep a language from matching: pt_PT gets pt-BR and
    /// zh_TW gets zh-Hans. Null means no match and leaves the fallback to the caller.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("pt_BR", "pt-BR")]
    [InlineData("pt_PT.UTF-8", "pt-BR")]
    [InlineData("zh_CN.UTF-8", "zh-Hans")]
    [InlineData("zh_TW", "zh-Hans")]
    [InlineData("ja_JP.eucJP", "ja")]
    [InlineData("tr_TR@euro", "tr")]
    [InlineData("en_GB", "en")]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("nl_NL", null)]
    [InlineData("", null)]
    public void ALocaleMapsToTheGamesLanguage(string locale, string? code) => Assert.Equal(code, Languages.MapLocale(locale));

    /// <summary>
    /// The first variable that is set decides even when it maps to nothing: C in LC_ALL gives null
    /// although LANG names French.
    /// </summary>
    [Theory]
    // LC_ALL, LC_MESSAGES, LANG → chosen
    [InlineData(null, null, "fr_FR.UTF-8", "fr")]
    [InlineData(null, "ko_KR.UTF-8", "fr_FR.UTF-8", "ko")]
    [InlineData("ru_RU.UTF-8", "ko_KR.UTF-8", "fr_FR.UTF-8", "ru")]
    [InlineData("C", null, "fr_FR.UTF-8", null)]
    [InlineData(null, null, null, null)]
    public void TheFirstSetLocaleVariableDecides(string? all, string? messages, string? lang, string? code)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The dictionary throws on an unknown name, so the lookup may ask for these three
        // variables only.
        Assert.Equal(code, Languages.FromLocale(n => env[n]));
    }

    /// <summary>
    /// Numbers are replaced in order of appearance, so "Drive 500 m in total" and the same text
    /// with 800 need one translation between them.
    /// </summary>
    [Theory]
    [InlineData("Drive 500 m in total", "Drive {0} m in total", "500")]
    [InlineData("Spend 5 seconds in the air (jumps of 1 s or longer count)", "Spend {0} seconds in the air (jumps of {1} s or longer count)", "5,1")]
    [InlineData("No numbers", "No numbers", "")]
    public void TableTextsWithNumbersShareOneKey(string text, string pattern, string numbers)
    {
        var (p, n) = Languages.NumberPattern(text);
        Assert.Equal(pattern, p);
        Assert.Equal(numbers, string.Join(",", n));
    }
}
