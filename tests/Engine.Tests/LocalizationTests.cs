/*
 * Checks the PO table parser, text lookup with its fallback to English, number formatting by
 * language, and the Text component that follows the current language. Localization is static, so
 * the constructor resets it and installs a small English and a small German table before each
 * test, and Dispose resets it afterwards. Tests therefore begin in English and call SetLanguage
 * when they need German. Keys are the English texts themselves, including whole formats with their
 * placeholders.
 */
using System.Text;

namespace VantrelRally.Engine.Tests;

public class LocalizationTests : IDisposable
{
    public LocalizationTests()
    {
        Localization.Reset();
        Localization.SetTable("en", new Dictionary<string, string> { ["Next"] = "Next", ["Best {0:f1}m"] = "Best {0:f1}m", ["Retry"] = "Retry" });
        // The German format differs in its word and has a space before the unit, so a result shows
        // which table it came from.
        Localization.SetTable("de", new Dictionary<string, string> { ["Next"] = "Weiter", ["Best {0:f1}m"] = "Bestwert {0:f1} m", ["Retry"] = "" });
        // The comma is the decimal mark and the point the group mark.
        Localization.SetNumberFormat("de", ",", ".");
    }

    public void Dispose() => Localization.Reset();

    /// <summary>
    /// Quoted lines that follow each other are joined with nothing between them: "one " and "two"
    /// give "one two". Escapes are doubled for C#, so the parser itself sees a backslash and a
    /// letter and has to turn them into the real character.
    /// </summary>
    [Theory]
    [InlineData("msgid \"a\"\nmsgstr \"b\"\n", "a", "b")]
    [InlineData("# note\nmsgid \"a\"\nmsgstr \"\"\n\"one \"\n\"two\"\n", "a", "one two")]
    [InlineData("msgid \"line\\nnext\"\nmsgstr \"Zeile\\nnächste \\\"x\\\" \\\\ \\t.\"\n", "line\nnext", "Zeile\nnächste \"x\" \\ \t.")]
    [InlineData("msgid \"\"\nmsgstr \"Language: de\\n\"\n\nmsgid \"k\"\nmsgstr \"v\"\n", "k", "v")]
    public void PoTablesReadAsTranslatorsWriteThem(string po, string key, string text)
    {
        var t = Localization.ParsePo(po, "x.po");
        Assert.Equal(text, t[key]);
        // In a PO file the entry with the empty msgid is the header; it must not end up as a key.
        Assert.DoesNotContain("", t.Keys);
    }

    [Theory]
    [InlineData("msgid \"a\"\n", "x.po:1: msgid without msgstr")]
    [InlineData("msgstr \"a\"\n", "x.po:1: msgstr without msgid")]
    [InlineData("msgid \"a\"\nmsgstr \"b\"\nmsgid \"a\"\nmsgstr \"c\"\n", "x.po:3: msgid \"a\" given twice")]
    [InlineData("msgid \"a\"\nmsgstr \"b\"\n\nmsgid \"a\"\nmsgstr \"b\"\n\nmsgid \"a\"\nmsgstr \"\"\n", "x.po:7: msgid \"a\" given twice")]
    [InlineData("msgid \"a\"\nmsgstr \"b \\q\"\n", "x.po:2: unknown escape \\q")]
    [InlineData("msgid \"a\"\nmsgstr b\n", "x.po:2: a text must be in double quotes")]
    [InlineData("msgid \"a\"\nmsgstr \"b\" c\"\n", "x.po:2: a double quote inside a text must be written \\\"")]
    [InlineData("msgid \"a\"\nmsgstr \"b\"\nwhat\n", "x.po:3: cannot read \"what\"")]
    public void ABrokenTableNamesItsLine(string po, string message)
    {
        var e = Assert.Throws<FormatException>(() => Localization.ParsePo(po, "x.po"));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void AMissingTextFallsBackToEnglishWithOneWarningNamingIt()
    {
        Assert.True(Localization.SetLanguage("de"));
        Assert.Equal("Weiter", Localization.Translate("Next"));
        int before = Log.warningCount;
        var lines = new List<string>();
        void Grab(string c, string _, LogType t) { if (t == LogType.Warning) lines.Add(c); }
        Log.MessageReceived += Grab;
        try
        {
            Assert.Equal("Retry", Localization.Translate("Retry"));
            // Asked a second time on purpose: only the first miss may warn, as this lookup can run
            // again and again for the same label.
            Assert.Equal("Retry", Localization.Translate("Retry"));
        }
        finally { Log.MessageReceived -= Grab; }
        Assert.Equal(before + 1, Log.warningCount);
        Assert.Contains("\"Retry\"", Assert.Single(lines));
        // A text that is no key at all is shown as it stands, silently.
        Assert.Equal("12:05", Localization.Translate("12:05"));
        // A context-marked key no table has reads as its word, not with its marker.
        Assert.Equal("stone", Localization.Translate("[object] stone"));
        // A marker with no word after it is left whole.
        Assert.Equal("[x]", Localization.Translate("[x]"));
        Assert.Equal(before + 1, Log.warningCount);
        // An unknown language is refused with false, and the current one stays in force.
        Assert.False(Localization.SetLanguage("xx"));
        Assert.Equal("de", Localization.language);
    }

    [Fact]
    public void FormatsTranslateTheFormatThenWriteNumbersTheLanguagesWay()
    {
        // The number is rounded to the one decimal the format asks for: 12.46 becomes 12.5.
        Assert.Equal("Best 12.5m", Localization.Format("Best {0:f1}m", 12.46f));
        Localization.SetLanguage("de");
        Assert.Equal("Bestwert 12,5 m", Localization.Format("Best {0:f1}m", 12.46f));
        var sb = new StringBuilder();
        Localization.AppendFormat(sb, "Best {0:f1}m", 1234.26);
        // The group mark is not used by this format: 1234.26 becomes 1234,3 and not 1.234,3.
        Assert.Equal("Bestwert 1234,3 m", sb.ToString());
        sb.Clear();
        // Placeholders go by index and not by position, and doubled braces come out as single
        // ones. This format has no table entry, yet its number still gets the German comma.
        Localization.AppendFormat(sb, "{1}/{0} {{x}}", 3, 7.5);
        Assert.Equal("7,5/3 {x}", sb.ToString());
    }

    [Fact]
    public void PerFrameFormattingAllocatesNothing()
    {
        Localization.SetLanguage("de");
        var sb = new StringBuilder(64);
        // A first call before the count takes any one-time allocation out of the figure.
        Localization.AppendFormat(sb, "Best {0:f1}m", 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The longest text fits the builder's 64 characters, so refilling it needs no new block.
        // Boxing the number on each call would show in the count.
        for (int i = 0; i < 200; i++) { sb.Clear(); Localization.AppendFormat(sb, "Best {0:f1}m", i * 0.1); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Single Latin letters do not make a word, whether apart or next to digits, so "a b" and "F11"
    /// need no entry, while two Chinese characters do.
    /// </summary>
    [Theory]
    [InlineData("Next", true)]
    [InlineData("x12", false)]
    [InlineData("+1000 ◆", false)]
    [InlineData("12.5m", false)]
    [InlineData("00:59:59", false)]
    [InlineData("", false)]
    [InlineData("F11", false)]
    [InlineData("开始", true)]
    [InlineData("a b", false)]
    public void OnlyTextsWithAWordAreLookedUp(string text, bool needs) => Assert.Equal(needs, Localization.NeedsKey(text));

    /// <summary>
    /// Each placeholder is returned with its braces and number format, and doubled braces are
    /// skipped as literal text.
    /// </summary>
    [Theory]
    [InlineData("Level {0}:{1}m", "{0}|{1}")]
    [InlineData("{0:f1}m (Best:{1:f1}m)", "{0:f1}|{1:f1}")]
    [InlineData("{{literal}} {2}", "{2}")]
    [InlineData("none", "")]
    public void PlaceholdersAreListedInOrder(string format, string expected) =>
        Assert.Equal(expected, string.Join("|", Localization.Placeholders(format)));

    [Fact]
    public void AKeyedTextFollowsALanguageChangeAndAFormatIsRedone()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Label");
        go.AddComponent<RectTransform>();
        var t = go.AddComponent<Text>();
        t.text = "Next";
        var f = new GameObject("Best").AddComponent<Text>();
        // SetFormat has to keep the format and its argument, since the text is made again later
        // without another call.
        f.SetFormat("Best {0:f1}m", 3.26f);
        var raw = new GameObject("Raw").AddComponent<Text>();
        // Switched off before the text is set, so "Next" stays as it is although the German table
        // has it.
        raw.localize = false;
        raw.text = "Next";
        Assert.Equal("Next", t.text);
        Assert.Equal("Best 3.3m", f.text);
        // None of the components is touched between this change and the checks, so each must pick
        // up the new language by itself.
        Localization.SetLanguage("de");
        Assert.Equal("Weiter", t.text);
        Assert.Equal("Bestwert 3,3 m", f.text);
        Assert.Equal("Next", raw.text);
        // A clone keeps its key.
        var clone = Object.Instantiate(go).GetComponent<Text>()!;
        // The clone was made while "Weiter" was showing, which is not a key. Only a clone that
        // carried the key "Next" can return to English.
        Localization.SetLanguage("en");
        Assert.Equal("Next", clone.text);
    }
}
