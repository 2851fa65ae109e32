/*
 * Checks that the static Prefs store gives back what was put in, on disk as well as in memory. The
 * constructor points Application.persistentDataPath at a new temporary directory and Dispose puts
 * the old path back, so the tests share no saved file. Most round trips go through SaveAndReload,
 * which makes the later reads come from the file and not from memory. The remaining tests cover
 * what happens when the file is missing, damaged or cannot be written, and which keys and strings
 * are refused before they are stored.
 */
using System.Text;
using VantrelRally.Engine;

namespace VantrelRally.Engine.Tests;

public class CorePrefsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _oldData = Application.persistentDataPath;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts in an empty directory. No
    /// Reload is needed here, because a changed path alone makes Prefs turn to another store.
    /// </summary>
    public CorePrefsTests() => Application.persistentDataPath = _dir.path;

    /// <summary>
    /// The path is restored before the directory is deleted, so the static path does not point at a
    /// removed directory.
    /// </summary>
    public void Dispose()
    {
        Application.persistentDataPath = _oldData;
        _dir.Dispose();
    }

    /// <summary>
    /// Reload drops the values held in memory. Without it the reads that follow would pass even if
    /// Save had written nothing.
    /// </summary>
    private static void SaveAndReload()
    {
        Assert.True(Prefs.Save());
        Prefs.Reload();
    }

    [Theory]
    [InlineData(0x00000000u)]   // 0
    [InlineData(0x80000000u)]   // -0
    [InlineData(0x3DCCCCCDu)]   // 0.1
    [InlineData(0x00000001u)]   // smallest subnormal
    [InlineData(0x7F7FFFFFu)]   // float.MaxValue
    [InlineData(0xFF800000u)]   // -infinity
    [InlineData(0x7FC00000u)]   // NaN
    [InlineData(0x7FC12345u)]   // NaN with a payload
    [InlineData(0x4B189680u)]   // 1e7
    public void FloatsSurviveASaveBitForBit(uint bits)
    {
        // The value is built from its bits and compared as bits, because float equality treats 0
        // and -0 as equal and cannot tell one NaN payload from another.
        float v = BitConverter.UInt32BitsToSingle(bits);
        Prefs.SetFloat("f", v);
        SaveAndReload();
        // The default 123 is none of the tested values, so a lost key cannot pass as a kept one.
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(Prefs.GetFloat("f", 123f)));
    }

    [Theory]
    [InlineData("plain", "value")]
    [InlineData("", "empty key")]
    [InlineData("quote\"and\\slash", "line\nbreak\ttab\u0000nul")]
    [InlineData("汉字", "混合 Chinese and English é")]
    [InlineData("emoji", "\U0001F697 car")]
    [InlineData("long", "")]
    public void KeysAndStringsSurviveExactly(string key, string value)
    {
        Prefs.SetString(key, value);
        SaveAndReload();
        // HasKey is checked apart from the value, since an empty string is a legal stored value
        // and must not count as a missing key.
        Assert.True(Prefs.HasKey(key));
        Assert.Equal(value, Prefs.GetString(key, "default"));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void IntsSurvive(int v)
    {
        Prefs.SetInt("i", v);
        SaveAndReload();
        // The default 42 is not among the cases, so 0 has to come from the file and not from a
        // fallback.
        Assert.Equal(v, Prefs.GetInt("i", 42));
    }

    [Fact]
    public void MissingKeysAndKeysOfAnotherTypeGiveTheDefault()
    {
        Prefs.SetInt("n", 5);
        Prefs.SetString("s", "x");
        Assert.Equal(9, Prefs.GetInt("missing", 9));
        Assert.Equal(0, Prefs.GetInt("missing"));
        Assert.Equal("", Prefs.GetString("missing"));
        // Numbers are not converted between types: "n" holds the int 5, yet GetFloat returns its
        // default 1.5 and not 5.
        Assert.Equal(1.5f, Prefs.GetFloat("n", 1.5f));
        Assert.Equal(3, Prefs.GetInt("s", 3));
        Assert.Equal("d", Prefs.GetString("n", "d"));
        Prefs.SetFloat("n", 2f);   // a key holds one value: the float replaces the int
        Assert.Equal(7, Prefs.GetInt("n", 7));
        Assert.Equal(2f, Prefs.GetFloat("n"));
    }

    [Fact]
    public void NothingReachesTheFileUntilSave()
    {
        Prefs.SetInt("a", 1);
        Assert.True(Prefs.Save());
        Prefs.SetInt("a", 2);
        Prefs.SetInt("b", 3);
        // Both the changed "a" and the new "b" are pending here. Reload then falls back to the
        // last save, where "a" is 1 and "b" does not exist.
        Assert.True(Prefs.isDirty);
        Prefs.Reload();   // as a crash before Save would
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.False(Prefs.HasKey("b"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllAreSavedToo()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.SetString("c", "3");
        SaveAndReload();
        Prefs.DeleteKey("a");
        // Deleting a key that does not exist must neither throw nor disturb the others.
        Prefs.DeleteKey("never-there");
        SaveAndReload();
        Assert.False(Prefs.HasKey("a"));
        Assert.Equal(2, Prefs.GetInt("b"));
        Prefs.DeleteAll();
        SaveAndReload();
        Assert.Empty(Prefs.Keys());
    }

    [Fact]
    public void SaveWritesOneJsonFileAndLeavesNoTemporaryFile()
    {
        Prefs.SetInt("coins", 250);
        Prefs.SetFloat("volume", 0.75f);
        Assert.True(Prefs.Save());
        // The whole directory listing is compared, so a temporary file left behind by Save would
        // fail the test.
        Assert.Equal([Prefs.FileName], Directory.GetFiles(_dir.path).Select(Path.GetFileName));
        var json = File.ReadAllText(Prefs.filePath);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // Each entry is an object whose property name, "int" or "float", carries the type. That is
        // how a reload can tell an int from a float.
        Assert.Equal(250, doc.RootElement.GetProperty("entries").GetProperty("coins").GetProperty("int").GetInt32());
        Assert.Equal(0.75f, doc.RootElement.GetProperty("entries").GetProperty("volume").GetProperty("float").GetSingle());
    }

    [Fact]
    public void TheStoreLoadsLazilyFromTheDataDirectory()
    {
        // The file is written by hand, not by Save, so this also pins the format that existing
        // stores must keep.
        File.WriteAllText(Path.Combine(_dir.path, Prefs.FileName), """{ "version": 1, "entries": { "k": { "int": 17 } } }""");
        Prefs.Reload();
        Assert.Equal(17, Prefs.GetInt("k"));

        using var other = new TempDir();
        // Only the path changes, with no call to Reload: the next access must notice it by itself,
        // both here and on the way back.
        Application.persistentDataPath = other.path;   // another data directory is another store
        Assert.False(Prefs.HasKey("k"));
        Application.persistentDataPath = _dir.path;
        Assert.Equal(17, Prefs.GetInt("k"));
    }

    /// <summary>
    /// The cases cover broken syntax, valid JSON of the wrong shape, missing entries, an unknown
    /// version, a version of the wrong type, an empty file and a file cut off in mid-write.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("""{ "version": 1 }""")]
    [InlineData("""{ "version": 99, "entries": {} }""")]
    [InlineData("""{ "version": "1", "entries": {} }""")]
    [InlineData("")]
    [InlineData("{\"entries\":{\"half-written")]
    public void AnUnreadableStoreIsMovedAsideLoggedAndTheGameStartsFresh(string content)
    {
        var path = Path.Combine(_dir.path, Prefs.FileName);
        File.WriteAllText(path, content, new UTF8Encoding(false));
        Prefs.Reload();
        // Capture starts after Reload and still expects the error, because the file is read at the
        // first access, which is HasKey below.
        using var log = new LogCapture();

        Assert.False(Prefs.HasKey("k"));
        Assert.Equal(1, log.Count(LogType.Error));
        Assert.True(log.Any(LogType.Error, ".corrupt-"));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(_dir.path, Prefs.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));   // kept byte for byte

        // The store must be usable again after the failure, and saving it must leave the moved
        // file untouched.
        Prefs.SetInt("fresh", 1);
        SaveAndReload();
        Assert.Equal(1, Prefs.GetInt("fresh"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void ASecondCorruptStoreGetsItsOwnAsideFile()
    {
        var path = Path.Combine(_dir.path, Prefs.FileName);
        File.WriteAllText(path, "garbage one");
        Prefs.Reload();
        // This access triggers the load that moves the first file aside. Without it the next write
        // would simply overwrite "garbage one".
        Assert.False(Prefs.HasKey("x"));
        File.WriteAllText(path, "garbage two");
        Prefs.Reload();
        Assert.False(Prefs.HasKey("x"));
        var asides = Directory.GetFiles(_dir.path, Prefs.FileName + ".corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["garbage one", "garbage two"], asides);
    }

    [Fact]
    public void AFailedSaveKeepsTheValuesInMemoryAndSaysSo()
    {
        using var log = new LogCapture();
        var blocker = Path.Combine(_dir.path, "blocked");
        File.WriteAllText(blocker, "a file where the data directory should be");
        // A directory cannot be created beneath a regular file, so Save fails here whatever rights
        // the test runs with.
        Application.persistentDataPath = Path.Combine(blocker, "sub");
        Prefs.SetInt("kept", 5);
        Assert.False(Prefs.Save());
        Assert.NotNull(Prefs.lastSaveError);
        Assert.True(log.Any(LogType.Error, "cannot save"));
        Assert.Equal(5, Prefs.GetInt("kept"));
        // The store stays dirty after the failed save, so the unsaved value is still known to be
        // pending.
        Assert.True(Prefs.isDirty);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void TextThatJsonCannotHoldExactlyIsRefusedAtOnce(int which)
    {
        // Built here: test-case data would turn lone surrogates into replacement characters.
        var (key, value) = which switch
        {
            0 => ("ok", "\uD800"),
            1 => ("ok", "tail \uDC00"),
            _ => ("\uD83D", "value"),
        };
        Prefs.SetString("kept", "safe");
        Assert.Throws<ArgumentException>(() => Prefs.SetString(key, value));
        Assert.True(Prefs.Save());
        Prefs.Reload();
        Assert.Equal("safe", Prefs.GetString("kept"));
        // Neither the refused value nor the refused key may leave an entry behind: in the first
        // two cases "ok" must be absent too.
        Assert.Equal(["kept"], Prefs.Keys());
    }

    [Fact]
    public void NullKeysAreRejected()
    {
        Assert.Throws<ArgumentNullException>(() => Prefs.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => Prefs.SetString(null!, "v"));
        Assert.Throws<ArgumentNullException>(() => Prefs.DeleteKey(null!));
    }
}
