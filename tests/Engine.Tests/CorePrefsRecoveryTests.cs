/*
 * Checks how Prefs reads stores that were edited or damaged outside the game, and how it falls
 * back on its numbered good copies. Reload makes the next access read the file again, so a test
 * calls Reload, writes StorePath and then asks for a value. A load without faults adds a copy,
 * with number 1 the newest; a load with a bad entry adds none. When the store cannot be read at
 * all, the copies are tried from the newest on, and the broken file is put aside.
 */
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

/// <summary>Stores a player may hand-edit, and the last good copies that an unreadable store is restored from.</summary>
public class CorePrefsRecoveryTests : StoreInTempDir
{
    private string Good(int n) => Prefs.GoodCopyPath(StorePath, n);


    /// <summary>
    /// The "ü" is there because it is not ASCII: a decoder that guessed wrong could still get 4200
    /// right, but not this string.
    /// </summary>
    private const string Store = """{ "version": 1, "entries": { "1": { "int": 4200 }, "s": { "string": "über" } } }""";

    [Theory]
    [InlineData("utf-8 with BOM")]
    [InlineData("utf-16le with BOM")]
    [InlineData("utf-16be with BOM")]
    [InlineData("utf-16le without BOM")]
    [InlineData("utf-32le with BOM")]
    public void AStoreSavedInAnotherUnicodeEncodingIsReadInFullAndWrittenBackAsUtf8(string encoding)
    {
        // The two little-endian UTF-16 cases share one encoder and differ only in whether the mark
        // is put in front. The last arm serves the UTF-32 case.
        Encoding enc = encoding switch
        {
            "utf-8 with BOM" => new UTF8Encoding(true),
            "utf-16le with BOM" or "utf-16le without BOM" => new UnicodeEncoding(false, true),
            "utf-16be with BOM" => new UnicodeEncoding(true, true),
            _ => new UTF32Encoding(false, true),
        };
        // GetBytes never emits a byte order mark, even from an encoding built with one, so the
        // preamble is joined on by hand.
        var bytes = enc.GetBytes(Store);
        if (!encoding.EndsWith("without BOM", StringComparison.Ordinal)) bytes = [.. enc.GetPreamble(), .. bytes];
        File.WriteAllBytes(StorePath, bytes);
        using var log = new LogCapture();

        Assert.Equal(4200, Prefs.GetInt("1"));
        Assert.Equal("über", Prefs.GetString("s"));
        Assert.Equal(0, log.Count(LogType.Error));
        Assert.True(log.Any(LogType.Warning, "byte order mark") || log.Any(LogType.Warning, "UTF-"), "the warning says how it was read");
        Assert.Empty(Asides());

        Assert.True(Prefs.SaveIfDirty());
        var saved = File.ReadAllBytes(StorePath);
        // A byte order mark would come before the brace, so this first byte shows that the save
        // wrote none.
        Assert.Equal((byte)'{', saved[0]);
        Prefs.Reload();
        Assert.Equal(4200, Prefs.GetInt("1"));
    }

    /// <summary>
    /// Repeated "entries" objects are merged, and for a repeated key the later value wins: "2" is 7
    /// in the first object, 9 in the second, and reads as 9. The load warns about both repetitions,
    /// since the next save would lose the 7.
    /// </summary>
    [Fact]
    public void ASecondEntriesObjectAddsToTheFirstInsteadOfEmptyingTheStore()
    {
        var content = """{ "version": 1, "entries": { "1": { "int": 4200 }, "2": { "int": 7 } }, "entries": { "2": { "int": 9 }, "x": { "string": "y" } } }""";
        File.WriteAllText(StorePath, content);
        using var log = new LogCapture();

        Assert.Equal(4200, Prefs.GetInt("1"));
        Assert.Equal(9, Prefs.GetInt("2"));
        Assert.Equal("y", Prefs.GetString("x"));
        Assert.True(log.Any(LogType.Warning, "2 \"entries\" objects"));
        Assert.True(log.Any(LogType.Warning, "\"2\""), "the repeated key is named");
        // Saving keeps one value per key: the file as it was stays beside.
        Assert.Equal(content, File.ReadAllText(Assert.Single(Asides())));
    }

    /// <summary>
    /// Only the value counts, not the spelling: 3.05e3 is 3050. The last case needs more than float
    /// precision, because a float would round 2147483647 up to 2147483648.
    /// </summary>
    [Theory]
    [InlineData("3050.0", 3050)]
    [InlineData("3.05e3", 3050)]
    [InlineData("-2.0", -2)]
    [InlineData("2147483647.0", int.MaxValue)]
    public void AWholeNumberWrittenAsADecimalIsThatInteger(string written, int expected)
    {
        File.WriteAllText(StorePath, $$"""{ "version": 1, "entries": { "1": { "int": {{written}} } } }""");
        using var log = new LogCapture();
        Assert.Equal(expected, Prefs.GetInt("1"));
        Assert.Equal(0, log.Count(LogType.Error));
    }

    private void LoadStoreWith(int coins)
    {
        // Reload comes before the write, and the GetInt after it does the loading. Without the
        // Reload, the values already in memory would answer and the new file would go unread.
        Prefs.Reload();
        File.WriteAllText(StorePath, $$"""{ "version": 1, "entries": { "1": { "int": {{coins}} } } }""");
        Assert.Equal(coins, Prefs.GetInt("1"));
    }

    /// <summary>
    /// Parses the file directly, without Prefs, so that looking at a copy cannot trigger a load or
    /// change the copies.
    /// </summary>
    private static int CoinsIn(string path) => System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path)).RootElement.GetProperty("entries").GetProperty("1").GetProperty("int").GetInt32();

    [Fact]
    public void TheLastThreeStoresThatLoadedCleanlyAreKeptNewestFirst()
    {
        LoadStoreWith(1);
        LoadStoreWith(2);
        LoadStoreWith(2);   // the same save again is not a new copy
        LoadStoreWith(3);
        // Four loads gave 1, 2, 2, 3. Had the repeated 2 been stored again, the copies would read
        // 3, 2, 2 and the 1 would be gone.
        Assert.Equal([3, 2, 1], new[] { CoinsIn(Good(1)), CoinsIn(Good(2)), CoinsIn(Good(3)) });
        LoadStoreWith(4);
        // The fourth distinct store moves each copy down one place and drops the 1, so no copy
        // number 4 appears.
        Assert.Equal([4, 3, 2], new[] { CoinsIn(Good(1)), CoinsIn(Good(2)), CoinsIn(Good(3)) });
        Assert.False(File.Exists(Prefs.GoodCopyPath(StorePath, 4)));
        Assert.Empty(Directory.GetFiles(_dir.path, "*.tmp"));
    }

    [Fact]
    public void AStoreWithABadEntryIsNotAGoodCopy()
    {
        LoadStoreWith(5);
        Prefs.Reload();
        File.WriteAllText(StorePath, """{ "version": 1, "entries": { "1": { "int": 6 }, "b": { "int": "x" } } }""");
        Assert.Equal(6, Prefs.GetInt("1"));
        // The good entry 6 is still served to the caller, but the file as a whole had a fault, so
        // copy 1 stays at 5 and nothing moves to place 2.
        Assert.Equal(5, CoinsIn(Good(1)));
        Assert.False(File.Exists(Good(2)));
    }

    /// <summary>
    /// Three ways to be unreadable: broken syntax, an empty file, and valid JSON that has no
    /// "entries".
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("""{ "version": 1 }""")]
    public void AnUnreadableStoreIsRestoredFromTheNewestGoodCopyThatStillReads(string broken)
    {
        // After these two loads copy 1 holds 200 and copy 2 holds 100. With copy 1 damaged below,
        // 100 is the value that must come back.
        LoadStoreWith(100);
        LoadStoreWith(200);
        Prefs.Reload();
        File.WriteAllText(Good(1), "{ damaged too");   // the newest copy is skipped, the next one serves
        File.WriteAllText(StorePath, broken);
        using var log = new LogCapture();

        Assert.Equal(100, Prefs.GetInt("1"));
        Assert.True(log.Any(LogType.Error, "restored the last good copy " + Good(2)), "the message names the copy");
        // The broken text itself is kept aside, so restoring a copy does not destroy what the
        // player had.
        Assert.Equal(broken, File.ReadAllText(Assert.Single(Asides())));
        // What was restored is saved as the store.
        Assert.True(Prefs.SaveIfDirty());
        Assert.Equal(100, CoinsIn(StorePath));
    }

    [Fact]
    public void WithoutAGoodCopyAnUnreadableStoreStartsFreshAndSaysSo()
    {
        File.WriteAllText(StorePath, "{ not json");
        using var log = new LogCapture();
        // HasKey is an access like any other and triggers the load. With no copy to turn to, the
        // store is empty and the error says so.
        Assert.False(Prefs.HasKey("1"));
        Assert.True(log.Any(LogType.Error, "no good copy to restore"));
    }
}
