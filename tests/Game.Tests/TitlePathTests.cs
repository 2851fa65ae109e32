using System.Globalization;
using System.Text;
using System.Text.Json;

namespace VantrelRally.Game.Tests;

/// <summary>The whole game from a fresh start, keys only, as the headless game runs it.</summary>
public class TitlePathTests
{
    /// <summary>
    /// Enter through the pages, Enter to play, Enter to start, the gas held for half a minute and
    /// then let go, so the tank runs dry whatever the land gave (a run that finds every fuel can
    /// would otherwise outlast the script), then Escape every few seconds: the revive offer declined, the results left for the garage,
    /// the garage left for the title, and the title ends the game.
    /// </summary>
    public static string KeysOnlyScript()
    {
        var s = new StringBuilder();
        void Tap(double t, string key) => s.Append(string.Create(CultureInfo.InvariantCulture,
            $"{t:0.00} key {key} down\n{t + 0.1:0.00} key {key} up\n"));
        for (int i = 0; i < 8; i++) Tap(1 + i * 0.4, "Enter");   // the pages, closed after the last
        Tap(5, "Enter");                                          // title: play
        Tap(8, "Enter");                                          // garage: start
        s.Append("11 key Right down\n40 key Right up\n");
        for (int i = 0; i < 10; i++) Tap(172 + i * 3, "Escape");
        // On the title Escape asks before the game ends and asked again cancels: one more asks, Enter quits.
        Tap(202, "Escape");
        Tap(204, "Enter");
        s.Append("215 quit\n");
        return s.ToString();
    }

    [Fact]
    public void ANewPlayerGoesFromTheTitleThroughARunAndBackWithKeysAlone()
    {
        var dir = Directory.CreateTempSubdirectory("vantrel-path-").FullName;
        try
        {
            var script = Path.Combine(dir, "path.script");
            File.WriteAllText(script, KeysOnlyScript());
            var report = Path.Combine(dir, "report.json");
            var data = Path.Combine(dir, "data");
            var (code, stdout, stderr) = CoreGameProcess.Run(120_000, "--headless", "--seed", "7", "--script", script,
                "--report", report, "--data-dir", data);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");

            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var r = doc.RootElement;
            var screens = r.GetProperty("screens").EnumerateArray().Select(e => e.GetString()!).ToList();
            string shown = string.Join(", ", screens);
            // The path in order; the revive offer and the end-of-run gift may come between.
            var path = new[] { "Title", "HowToPlay", "Garage", "Main", "GameOverDialog", "Garage", "Title", ConfirmDialog.NAME };
            int at = 0;
            foreach (var name in screens)
                if (at < path.Length && name == path[at]) at++;
            Assert.True(at == path.Length, $"screens: {shown}");
            Assert.Equal(ConfirmDialog.NAME, screens[^1]);
            Assert.Equal("Title", r.GetProperty("scene").GetString());
            Assert.Equal(0, r.GetProperty("errors").GetInt32());
            // Escape and Enter on the title ended the game, well before the script's own quit.
            Assert.True(r.GetProperty("gameTime").GetDouble() < 214, $"game time {r.GetProperty("gameTime")}");

            // The store holds the run: a best distance on the first stage and the coins it earned.
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
            var text = prefs.RootElement.ToString();
            Assert.True(StoredBest(prefs.RootElement) > 50f, $"store: {text}");
            Assert.True(StoredInt(prefs.RootElement, "1") > 0, $"store: {text}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static JsonElement Entry(JsonElement root, string key)
    {
        var entries = root.TryGetProperty("entries", out var e) ? e : root;
        return entries.GetProperty(key);
    }

    private static int StoredInt(JsonElement root, string key) => Entry(root, key).GetProperty("int").GetInt32();

    private static float StoredBest(JsonElement root)
    {
        var s = Entry(root, "8").GetProperty("string").GetString()!;
        return float.Parse(s.Split(',')[0], CultureInfo.InvariantCulture);
    }
}
