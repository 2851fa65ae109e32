/*
 * Runs the built game as a separate headless process and judges it by the report and the prefs it
 * leaves behind. Each test makes a temporary folder, writes any starting prefs and key script into
 * it, calls RunGame, and deletes the folder in a finally block. Cell reads prices and tank sizes
 * straight from the shipped tables, so the expected numbers follow the data.
 */
using System.Text.Json;

namespace VantrelRally.Game.Tests;

/// <summary>The built game, headless: where it starts, and a garage visit played with keys only.</summary>
public class GarageProcessTests
{
    /// <summary>
    /// Keys only, from a fresh store holding what the shipped tables ask and 400 coins over: upgrade the
    /// starter car, buy car 2 and upgrade it, point at stage 2 and back at stage 1, start, and drive.
    /// </summary>
    internal const string KeysScript = """
        1.0 key Alpha2 down
        1.1 key Alpha2 up
        1.5 key Enter down
        1.6 key Enter up
        2.0 key Alpha1 down
        2.1 key Alpha1 up
        2.4 key Right down
        2.5 key Right up
        2.9 key Enter down
        3.0 key Enter up
        3.2 key Enter down
        3.3 key Enter up
        3.4 key Alpha2 down
        3.5 key Alpha2 up
        3.9 key Enter down
        4.0 key Enter up
        4.4 key Alpha3 down
        4.5 key Alpha3 up
        4.9 key Down down
        5.0 key Down up
        5.4 key Up down
        5.5 key Up up
        5.9 key Alpha1 down
        6.0 key Alpha1 up
        6.4 key Enter down
        6.5 key Enter up
        8.0 key Right down
        11.0 key Right up
        11.5 quit
        """;

    /// <summary>A cell of a shipped table as written, in the row whose first cells are <paramref name="keys"/> (this process runs no engine).</summary>
    private static float Cell(string table, string column, params int[] keys)
    {
        var lines = File.ReadAllLines(Path.Combine(TestsDir(), "..", "..", "src", "Game", "Resources", "config", table + ".txt"));
        // The column has to be spelled exactly as in the header, including its non-Latin part.
        int c = Array.IndexOf(lines[0].Split('\t'), column);
        foreach (var line in lines.Skip(1))
        {
            var cells = line.Split('\t');
            // Keys are compared as text with the leading cells, so the keys 2, 1 match a row that
            // begins "2", "1". Rows too short to hold the column, such as a blank last line, are
            // passed over.
            if (cells.Length > c && keys.Select((k, i) => cells[i] == Num(k)).All(m => m))
                return float.Parse(cells[c], System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"{table}: no row {string.Join(",", keys)} with {column}");
    }

    /// <summary>
    /// Called from this file, it gives the folder of this source file, not the one the tests run
    /// in.
    /// </summary>
    private static string TestsDir([System.Runtime.CompilerServices.CallerFilePath] string here = "") => Path.GetDirectoryName(here)!;

    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static JsonElement RunGame(string dir, params string[] args)
    {
        var report = Path.Combine(dir, "report.json");
        var (code, _, stderr) = CoreGameProcess.Run(120_000, [.. args, "--headless", "--report", report, "--data-dir", Path.Combine(dir, "data")]);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // The clone outlives the document, which is disposed on return and would take its elements
        // with it.
        return doc.RootElement.Clone();
    }

    [Fact]
    public void KeysAloneUpgradeBuyAndStartARunThatUsesTheBoughtCarAndItsLevel()
    {
        var dir = Directory.CreateTempSubdirectory("vr-garage-keys-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            // The prices as the game will read them, so a designer's edit of them changes nothing here.
            int carCoins = (int)Cell("car", "coin金币解锁", 2), carDiamonds = (int)Cell("car", "diamond解锁", 2);
            // Pays for level 1 of cars 1 and 2, and for car 2 if it costs coins. If the upgrades
            // cost 500 and 700 and the car 6000, the store would start with 7600 and end with 400.
            int coins = (int)Cell("levelUp", "levelcost", 1, 1) + (int)Cell("levelUp", "levelcost", 2, 1) + (carDiamonds > 0 ? 0 : carCoins);
            int diamonds = carDiamonds;
            // Entry 1 holds the coins and entry 2 the diamonds. The data folder is made above
            // because this file has to exist before the game starts.
            File.WriteAllText(Path.Combine(dir, "data", "prefs.json"),
                "{\"version\":1,\"entries\":{\"1\":{\"int\":" + Num(coins + 400) + "},\"2\":{\"int\":" + Num(diamonds) + "}}}");
            File.WriteAllText(Path.Combine(dir, "keys.script"), KeysScript);
            var r = RunGame(dir, "--scene", "Garage", "--script", Path.Combine(dir, "keys.script"));
            // One confirm dialog is expected: the Enter at 2.9 asks for car 2 and the one at 3.2
            // accepts. The upgrades before and after it ask nothing.
            Assert.Equal(["Garage", ConfirmDialog.NAME, "Main"], r.GetProperty("screens").EnumerateArray().Select(e => e.GetString()));
            Assert.Equal(0, r.GetProperty("errors").GetInt32());
            var run = r.GetProperty("run");
            Assert.Equal(2, run.GetProperty("carId").GetInt32());
            Assert.Equal(1, run.GetProperty("carLevel").GetInt32());
            Assert.Equal(1, run.GetProperty("stageId").GetInt32());
            Assert.True(run.GetProperty("distance").GetSingle() > 5f);
            // About five seconds of driving at 1.67 a second from the upgraded tank.
            float tank = Cell("car", "oil油量", 2) + Cell("levelUp", "oil", 2, 1);
            float fuel = run.GetProperty("fuel").GetSingle();
            // From the Enter released at 6.5 to the quit at 11.5 is five seconds, which burns
            // about 8.4; the margin of 12 allows for timing. A car still at level 0 is ruled out
            // by carLevel above.
            Assert.InRange(fuel, tank - 12f, tank);
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "data", "prefs.json")));
            var saved = prefs.RootElement.GetProperty("entries");
            // Exactly the surplus is left, so the car and both upgrades were each paid once.
            Assert.Equal(400, saved.GetProperty("1").GetProperty("int").GetInt32());
            // One level a car in id order: cars 1 and 2 at level 1, car 3 untouched.
            Assert.StartsWith("1,1,0", saved.GetProperty("6").GetProperty("string").GetString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheDefaultStartOpensAMenuSceneAndANamedRunSceneStartsARunAtOnce()
    {
        var dir = Directory.CreateTempSubdirectory("vr-garage-start-").FullName;
        try
        {
            var menu = RunGame(dir, "--frames", "30");
            var first = menu.GetProperty("screens")[0].GetString();
            Assert.True(first is "Title" or "Garage", $"started in {first}");
            // The report has a run section when a run was started, so its absence shows that the
            // game stayed in the menus.
            Assert.False(menu.TryGetProperty("run", out _));

            // The same folder is used again: this run overwrites report.json, whose earlier
            // content is already parsed, and finds the data folder of the first.
            var run = RunGame(dir, "--scene", "Main", "--frames", "30");
            Assert.Equal("Main", run.GetProperty("screens")[0].GetString());
            Assert.True(run.TryGetProperty("run", out _));
        }
        finally { Directory.Delete(dir, true); }
    }
}
