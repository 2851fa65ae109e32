using System.Globalization;
using System.Text.Json;
using Xunit.Abstractions;

namespace VantrelRally.Game.Tests;

/// <summary>
/// The monkey: random keys, pad buttons, sticks and clicks across the whole game, several seeds side by
/// side, each a headless game process that checks the invariants after every frame (see Monkey). Without
/// the desktop SDK a seed replays the same session; with it (its cards and sponsored breaks) the SDK's
/// own thread makes each run its own. VR_MONKEY_SECONDS (game seconds a seed) and VR_MONKEY_SEEDS (how
/// many) make a longer run.
/// </summary>
public class MonkeyTests(ITestOutputHelper output)
{
    private static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;

    // A store with money in it, so the garage and the store have something to spend.
    private const string Store = """{"version":1,"entries":{"1":{"int":40000},"2":{"int":300},"16":{"int":3}}}""";

    private sealed record Outcome(int seed, string sdk, int code, JsonElement? report, string stderr);

    private static Outcome Run(int seed, string sdk, int seconds)
    {
        var dir = Directory.CreateTempSubdirectory("vr-monkey-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "prefs.json"), Store);
            var report = Path.Combine(dir, "report.json");
            var (code, _, stderr) = CoreGameProcess.Run(600_000, "--headless", "--monkey", seed.ToString(CultureInfo.InvariantCulture),
                "--seed", seed.ToString(CultureInfo.InvariantCulture), "--sdk", sdk, "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
                "--report", report, "--data-dir", data);
            JsonElement? r = null;
            if (File.Exists(report))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(report));
                r = doc.RootElement.Clone();
            }
            return new Outcome(seed, sdk, code, r, stderr);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void RandomInputAcrossTheGameBreaksNoInvariant()
    {
        int seeds = Env("VR_MONKEY_SEEDS", 4), seconds = Env("VR_MONKEY_SECONDS", 300);
        var runs = new List<(int seed, string sdk)>();
        for (int s = 1; s <= seeds; s++) runs.Add((s, "none"));
        for (int s = 1; s <= Math.Max(1, seeds / 2); s++) runs.Add((100 + s, "local"));
        var outcomes = new Outcome[runs.Count];
        Parallel.For(0, runs.Count, i => outcomes[i] = Run(runs[i].seed, runs[i].sdk, seconds));

        var visited = new HashSet<string>();
        double gameSeconds = 0;
        foreach (var o in outcomes)
        {
            Assert.True(o.report != null, $"seed {o.seed} ({o.sdk}): no report, exit {o.code}: {o.stderr}");
            var r = o.report!.Value;
            var m = r.GetProperty("monkey");
            var failure = m.GetProperty("failure");
            Assert.True(failure.ValueKind == JsonValueKind.Null, $"monkey ({o.sdk}) {failure}");
            Assert.True(o.code == 0, $"seed {o.seed} ({o.sdk}): exit {o.code}: {o.stderr}");
            Assert.Equal(0, r.GetProperty("errors").GetInt32());
            foreach (var s in m.GetProperty("screensVisited").EnumerateArray()) visited.Add(s.GetString()!);
            gameSeconds += r.GetProperty("gameTime").GetDouble();
            output.WriteLine($"seed {o.seed} ({o.sdk}): {r.GetProperty("gameTime").GetDouble():0} s game, {m.GetProperty("frames").GetInt32()} frames, "
                + $"{m.GetProperty("keyPresses").GetInt32()} keys, {m.GetProperty("padPresses").GetInt32()} pad, {m.GetProperty("clicks").GetInt32()} clicks, "
                + $"{m.GetProperty("spends").GetInt32()} spends, {r.GetProperty("wallTime").GetDouble():0.0} s wall");
        }
        output.WriteLine($"{gameSeconds / 60:0.0} min of game time; screens: {string.Join(", ", visited.Order())}");
        Assert.True(gameSeconds >= seeds * seconds, $"the seeds drove {gameSeconds:0} s, not {seeds * seconds} s: one ended early");
        foreach (var screen in new[] { "Title", "Garage", "ShopCanvas", "Main", "ReviveDialog", "GameOverDialog" })
            Assert.Contains(screen, visited);
    }
}
